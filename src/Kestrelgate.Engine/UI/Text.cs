using System.Numerics;

namespace Kestrelgate.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Measures text for layout. The window backend installs one that matches its font; without a
/// window an estimate is used (so headless layout is close to, not equal to, the drawn one).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas units of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The headless estimate: proportional-looking widths from a few character classes.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (char c in text)
            w += c switch
            {
                ' ' => 0.3f,
                'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.58f,
                _ => 0.55f,
            };
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>
/// Puts a label's text together on the stack without making strings:
/// <code>var t = new TextComposer(stackalloc char[64]); t.Append(ammo); t.Append(" / "); t.Append(total); label.SetContent(t.Written);</code>
/// Whatever does not fit is dropped.
/// </summary>
public ref struct TextComposer
{
    readonly Span<char> buffer;
    int used;

    public TextComposer(Span<char> buffer) { this.buffer = buffer; used = 0; }

    public readonly ReadOnlySpan<char> Written => buffer[..used];

    public void Append(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, buffer.Length - used);
        text[..n].CopyTo(buffer[used..]);
        used += n;
    }

    public void Append(string text) => Append(text.AsSpan());

    public void Append(int value)
    {
        if (value.TryFormat(buffer[used..], out int n, default, System.Globalization.CultureInfo.InvariantCulture)) used += n;
    }

    public void Append(float value, string format)
    {
        if (value.TryFormat(buffer[used..], out int n, format, System.Globalization.CultureInfo.InvariantCulture)) used += n;
    }
}

/// <summary>
/// A text label: content, size, colour and alignment inside its rectangle. Lines are broken at
/// '\n' and, with <see cref="Wrap"/>, at spaces to fit the width; the broken lines are kept until
/// the content, size, width or font change, so a label that does not change costs nothing per frame.
/// The characters live in a buffer of the label's own: <see cref="SetContent(ReadOnlySpan{char})"/>
/// and the number overloads change a counter or a timer every frame without making strings.
/// </summary>
public sealed class Text : Graphic
{
    char[] chars = new char[16];
    int length;
    string? contentString = "";
    float fontSize = 24f;
    bool wrap = true;
    float lineSpacing = 1f;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public Text() => RaycastTarget = false;

    /// <summary>The shown string (never null). Reading it after a span or number change makes the string once.</summary>
    public string Content
    {
        get => contentString ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, contentString)) return;
            if (!Store(value)) { contentString = value; return; }
            contentString = value;
        }
    }

    /// <summary>The shown characters (valid until the next change).</summary>
    public ReadOnlySpan<char> ContentSpan => chars.AsSpan(0, length);

    /// <summary>Shows these characters (copied; nothing is allocated once the buffer is large enough).</summary>
    public void SetContent(ReadOnlySpan<char> text)
    {
        if (Store(text)) contentString = null;
    }

    /// <summary>Shows a whole number without making a string.</summary>
    public void SetContent(int value)
    {
        Span<char> tmp = stackalloc char[16];
        value.TryFormat(tmp, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetContent(tmp[..n]);
    }

    /// <summary>Shows a number in a .NET format ("0.0", "00") with an optional prefix and suffix, without making a string.</summary>
    public void SetContent(float value, string format, string prefix = "", string suffix = "")
    {
        Span<char> tmp = stackalloc char[64];
        int n = 0;
        if (prefix.Length <= 24) { prefix.AsSpan().CopyTo(tmp); n = prefix.Length; }
        value.TryFormat(tmp[n..], out int w, format, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        int room = Math.Min(suffix.Length, tmp.Length - n);
        suffix.AsSpan(0, room).CopyTo(tmp[n..]);
        SetContent(tmp[..(n + room)]);
    }

    /// <summary>Copies new characters in; false when they are the same as now.</summary>
    bool Store(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(chars.AsSpan(0, length))) return false;
        if (text.Length > chars.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        text.CopyTo(chars);
        length = text.Length;
        layoutKey++;
        return true;
    }

    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize { get => fontSize; set { if (value != fontSize) { fontSize = MathF.Max(1f, value); layoutKey++; } } }
    /// <summary>Breaks lines at spaces to fit the rectangle's width (otherwise lines run past it).</summary>
    public bool Wrap { get => wrap; set { if (value != wrap) { wrap = value; layoutKey++; } } }
    public float LineSpacing { get => lineSpacing; set { if (value != lineSpacing) { lineSpacing = value; layoutKey++; } } }

    // ---- cached lines (ranges of the buffer) ----
    internal int layoutKey = 1;
    internal int breaks;             // how many times the lines were broken (tests)
    int builtKey;
    float builtWidth = -1f;
    ITextMeasurer? builtMeasurer;
    int[] lineStart = new int[4], lineLength = new int[4];
    float[] lineWidths = new float[4];
    int lineCount;
    float lineHeight;

    public int LineCount => lineCount;
    /// <summary>The characters of line <paramref name="index"/> from the last layout.</summary>
    public ReadOnlySpan<char> GetLineSpan(int index) => chars.AsSpan(lineStart[index], lineLength[index]);
    /// <summary>Line <paramref name="index"/> as a new string (for inspection; drawing uses the span).</summary>
    public string GetLine(int index) => new(GetLineSpan(index));
    public float GetLineWidth(int index) => lineWidths[index];
    /// <summary>Distance between lines in canvas units (from the last layout).</summary>
    public float LineAdvance => lineHeight;

    /// <summary>Width the text would take on one line per '\n'.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = UiSystem.MeasurerFor(Runtime.CurrentOrNull);
            float best = 0f;
            var span = ContentSpan;
            while (true)
            {
                int nl = span.IndexOf('\n');
                var line = nl < 0 ? span : span[..nl];
                best = MathF.Max(best, m.MeasureWidth(line, fontSize));
                if (nl < 0) break;
                span = span[(nl + 1)..];
            }
            return best;
        }
    }

    /// <summary>Height of the laid-out lines.</summary>
    public float PreferredHeight => lineCount == 0 ? 0f : lineHeight * lineCount;

    /// <summary>Breaks the content into lines when something it depends on changed.</summary>
    internal void EnsureLines(ITextMeasurer measurer, float width)
    {
        if (builtKey == layoutKey && ReferenceEquals(builtMeasurer, measurer) && (!wrap || MathF.Abs(builtWidth - width) < 0.01f)) return;
        builtKey = layoutKey;
        builtMeasurer = measurer;
        builtWidth = width;
        breaks++;
        lineHeight = measurer.LineHeight(fontSize) * lineSpacing;
        lineCount = 0;
        var s = ContentSpan;
        int start = 0;
        while (start <= s.Length)
        {
            int rel = s[start..].IndexOf('\n');
            int end = rel < 0 ? s.Length : start + rel;
            if (wrap) BreakParagraph(start, end, width, measurer);
            else AddLine(start, end, measurer);
            if (rel < 0) break;
            start = end + 1;
        }
    }

    void BreakParagraph(int start, int end, float width, ITextMeasurer m)
    {
        var s = chars;
        if (start == end) { AddLine(start, end, m); return; }
        int ls = start;
        while (ls < end)
        {
            // Longest run of whole words that fits; a single word too long is cut by characters.
            int lastFit = -1;
            for (int i = ls; i <= end; i++)
            {
                if (i != end && s[i] != ' ') continue;
                if (m.MeasureWidth(s.AsSpan(ls, i - ls), fontSize) <= width + 0.01f) lastFit = i;
                else break;
            }
            if (lastFit < 0)
            {
                int j = ls + 1;
                while (j < end && m.MeasureWidth(s.AsSpan(ls, j + 1 - ls), fontSize) <= width + 0.01f) j++;
                lastFit = j;
            }
            AddLine(ls, lastFit, m);
            ls = lastFit;
            while (ls < end && s[ls] == ' ') ls++;
        }
    }

    void AddLine(int start, int end, ITextMeasurer m)
    {
        if (lineCount == lineStart.Length)
        {
            Array.Resize(ref lineStart, lineCount * 2);
            Array.Resize(ref lineLength, lineCount * 2);
            Array.Resize(ref lineWidths, lineCount * 2);
        }
        lineStart[lineCount] = start;
        lineLength[lineCount] = end - start;
        lineWidths[lineCount] = m.MeasureWidth(chars.AsSpan(start, end - start), fontSize);
        lineCount++;
    }

    /// <summary>Top-left of line <paramref name="index"/> in the element's local coordinates (relative to its pivot).</summary>
    public Vector2 GetLineOrigin(int index)
    {
        var rt = RectTransform;
        var min = rt.rectMin;
        var size = rt.size;
        float total = lineHeight * lineCount;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => min.Y, 1 => min.Y + (size.Y - total) * 0.5f, _ => min.Y + size.Y - total };
        float w = lineWidths[index];
        float x = col switch { 0 => min.X, 1 => min.X + (size.X - w) * 0.5f, _ => min.X + size.X - w };
        return new Vector2(x, y + lineHeight * index + (lineHeight - fontSize) * 0.5f);
    }

    public override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var t = (Text)source;
        chars = (char[])t.chars.Clone();
        length = t.length;
        contentString = t.contentString;
        fontSize = t.fontSize; wrap = t.wrap; lineSpacing = t.lineSpacing;
        layoutKey++;
        lineStart = new int[4];
        lineLength = new int[4];
        lineWidths = new float[4];
        lineCount = 0;
    }
}
