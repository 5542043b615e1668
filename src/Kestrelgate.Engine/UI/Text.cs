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
/// A text label: content, size, colour and alignment inside its rectangle. Lines are broken at
/// '\n' and, with <see cref="Wrap"/>, at spaces to fit the width; the broken lines are kept until
/// the content, size, width or font change, so a label that does not change costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    string content = "";
    float fontSize = 24f;
    bool wrap = true;
    float lineSpacing = 1f;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public Text() => RaycastTarget = false;

    /// <summary>The shown string (never null).</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, content) || value == content) return;
            content = value;
            layoutKey++;
        }
    }

    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize { get => fontSize; set { if (value != fontSize) { fontSize = MathF.Max(1f, value); layoutKey++; } } }
    /// <summary>Breaks lines at spaces to fit the rectangle's width (otherwise lines run past it).</summary>
    public bool Wrap { get => wrap; set { if (value != wrap) { wrap = value; layoutKey++; } } }
    public float LineSpacing { get => lineSpacing; set { if (value != lineSpacing) { lineSpacing = value; layoutKey++; } } }

    // ---- cached lines ----
    internal int layoutKey = 1;
    int builtKey;
    float builtWidth = -1f;
    ITextMeasurer? builtMeasurer;
    string[] lines = new string[4];
    float[] lineWidths = new float[4];
    int lineCount;
    float lineHeight;

    public int LineCount => lineCount;
    public string GetLine(int index) => lines[index];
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
            var span = content.AsSpan();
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
        bool widthMatters = wrap;
        if (builtKey == layoutKey && ReferenceEquals(builtMeasurer, measurer) && (!widthMatters || MathF.Abs(builtWidth - width) < 0.01f)) return;
        builtKey = layoutKey;
        builtMeasurer = measurer;
        builtWidth = width;
        lineHeight = measurer.LineHeight(fontSize) * lineSpacing;
        lineCount = 0;
        var s = content;
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            if (widthMatters) BreakParagraph(s, start, end, width, measurer);
            else AddLine(s, start, end, measurer);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    void BreakParagraph(string s, int start, int end, float width, ITextMeasurer m)
    {
        if (start == end) { AddLine(s, start, end, m); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            // Longest run of whole words that fits; a single word too long is cut by characters.
            int lastFit = -1;
            int i = lineStart;
            while (i <= end)
            {
                bool boundary = i == end || s[i] == ' ';
                if (boundary)
                {
                    if (m.MeasureWidth(s.AsSpan(lineStart, i - lineStart), fontSize) <= width + 0.01f) lastFit = i;
                    else break;
                }
                i++;
            }
            if (lastFit < 0)
            {
                int j = lineStart + 1;
                while (j < end && m.MeasureWidth(s.AsSpan(lineStart, j + 1 - lineStart), fontSize) <= width + 0.01f) j++;
                lastFit = j;
            }
            AddLine(s, lineStart, lastFit, m);
            lineStart = lastFit;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    void AddLine(string s, int start, int end, ITextMeasurer m)
    {
        if (lineCount == lines.Length)
        {
            Array.Resize(ref lines, lineCount * 2);
            Array.Resize(ref lineWidths, lineCount * 2);
        }
        lines[lineCount] = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        lineWidths[lineCount] = m.MeasureWidth(s.AsSpan(start, end - start), fontSize);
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
        content = t.content; fontSize = t.fontSize; wrap = t.wrap; lineSpacing = t.lineSpacing;
        layoutKey++;
        lines = new string[4];
        lineWidths = new float[4];
        lineCount = 0;
    }
}
