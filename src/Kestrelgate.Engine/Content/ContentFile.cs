/*
 * Turns content text into typed objects in two stages. ContentFile splits the text into
 * ContentSection objects that hold raw strings with their line numbers, and Bind later matches
 * each key to a public field by reflection and has ContentValues convert the string to that
 * field's type. A file that parses has therefore only proved its line structure; unknown keys and
 * bad values surface when a section is bound. Content errors from both stages are thrown as
 * ContentException.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Kestrelgate.Engine.Content;

/// <summary>A content file error: which file, which line, and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public int Line { get; }
    public ContentException(string source, int line, string what) : base($"{source}:{line}: {what}")
    {
        File = source;
        Line = line;
    }
}

/// <summary>Marks a field that a content section must set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>One "[kind id]" section of a content file with its "key = value" lines.</summary>
public sealed class ContentSection
{
    public required string Kind { get; init; }
    public required string Id { get; init; }
    public required string Source { get; init; }
    /// <summary>
    /// The head's line, counted from 1; Bind reports a missing required field here because no entry
    /// exists to point at.
    /// </summary>
    public int Line { get; init; }
    public readonly List<(string key, string value, int line)> Entries = new();

    /// <summary>
    /// Fills a new <typeparamref name="T"/> from this section: each key names a public field
    /// (case-insensitive). Unknown keys, duplicate keys, unparsable values and missing
    /// [Required] fields are reported with file:line.
    /// </summary>
    public T Bind<T>() where T : new()
    {
        // A field that no key names keeps whatever T's constructor or initializers gave it, so
        // defaults belong in T.
        var result = new T();
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value, line) in Entries)
        {
            var f = Array.Find(fields, x => string.Equals(x.Name, key, StringComparison.OrdinalIgnoreCase))
                ?? throw new ContentException(Source, line, $"unknown field '{Log.Clip(key)}' in [{Kind} {Log.Clip(Id)}] (known: {string.Join(", ", Array.ConvertAll(fields, x => x.Name))})");
            if (!seen.Add(f.Name)) throw new ContentException(Source, line, $"field '{Log.Clip(key)}' is set twice in [{Kind} {Log.Clip(Id)}]");
            f.SetValue(result, ContentValues.Parse(f.FieldType, value, Source, line, key));
        }
        // Runs after the entries so that key order doesn't matter. Presence is what counts: "name
        // =" satisfies a required string field with empty text.
        foreach (var f in fields)
            if (f.IsDefined(typeof(RequiredAttribute)) && !seen.Contains(f.Name))
                throw new ContentException(Source, Line, $"[{Kind} {Id}] needs a value for '{f.Name}'");
        return result;
    }
}

/// <summary>
/// Reads the game's content files: '#' comments, "[kind id]" section heads and "key = value" lines.
/// <code>
/// [stage 3]
/// start = 12.5, 0, -40
/// enemies = Group1, Group2
/// </code>
/// </summary>
public static class ContentFile
{
    public static List<ContentSection> Load(string path) => Parse(System.IO.File.ReadAllText(path), Path.GetFileName(path));

    public static List<ContentSection> Parse(string text, string source)
    {
        var sections = new List<ContentSection>();
        ContentSection? cur = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var line = lines[i];
            // The cut comes before any other reading, so a value can't contain '#': "name = Gate
            // #2" yields "Gate".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (line[0] == '[')
            {
                // A lone "[" fails here too, which guarantees the slice below at least two
                // characters.
                if (line[^1] != ']') throw new ContentException(source, n, "a section head must end with ']'");
                // Splits on whitespace into at most two parts, so an id may contain spaces:
                // "[stage north gate]" gives kind "stage" and id "north gate".
                var head = line[1..^1].Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
                if (head.Length == 0) throw new ContentException(source, n, "empty section head");
                cur = new ContentSection { Kind = head[0], Id = head.Length > 1 ? head[1].Trim() : "", Source = source, Line = n };
                // Added while still empty; later lines fill the same object through cur. A
                // repeated head starts another section and isn't merged.
                sections.Add(cur);
                continue;
            }
            int eq = line.IndexOf('=');
            // Rejects both a missing '=' (-1) and an empty key (0). The first '=' divides, so "a =
            // b = c" gives "b = c" as the value.
            if (eq <= 0) throw new ContentException(source, n, $"expected 'key = value', found '{Log.Clip(line)}'");
            if (cur == null) throw new ContentException(source, n, "a value outside any [section]");
            cur.Entries.Add((line[..eq].Trim(), line[(eq + 1)..].Trim(), n));
        }
        return sections;
    }
}

/// <summary>Parses content values: numbers (invariant), booleans, text, enums, vectors "x, y, z" and comma lists.</summary>
public static class ContentValues
{
    public static object Parse(Type t, string v, string source, int line, string key)
    {
        // Builds the exception without throwing it, so callers can write "throw Bad(...)" inside
        // expressions.
        ContentException Bad(string what) => new(source, line, $"'{Log.Clip(key)}': {what}, found '{Log.Clip(v)}'");
        if (t == typeof(string)) return v;
        if (t == typeof(int))
            return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : throw Bad("expected a whole number");
        if (t == typeof(float))
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : throw Bad("expected a number");
        if (t == typeof(bool))
            return v.ToLowerInvariant() switch { "true" or "yes" or "1" => true, "false" or "no" or "0" => false, _ => throw Bad("expected true or false") };
        // TryParse also accepts numbers, even undefined ones; IsDefined turns those away.
        if (t.IsEnum)
            return Enum.TryParse(t, v, true, out var e) && Enum.IsDefined(t, e!) ? e! : throw Bad($"expected one of {string.Join(", ", Enum.GetNames(t))}");
        if (t == typeof(Vector3))
        {
            var p = v.Split(',');
            if (p.Length != 3) throw Bad("expected three numbers 'x, y, z'");
            return new Vector3(Num(p[0]), Num(p[1]), Num(p[2]));
        }
        if (t == typeof(Vector2))
        {
            var p = v.Split(',');
            if (p.Length != 2) throw Bad("expected two numbers 'x, y'");
            return new Vector2(Num(p[0]), Num(p[1]));
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            // Splitting empty text would give one empty element, not none.
            if (v.Length == 0) return Array.CreateInstance(et, 0);
            // Vectors use commas internally, hence "0,0,0; 1,2,3" for two of them.
            var sep = et == typeof(Vector3) ? ';' : ',';
            var parts = v.Split(sep);
            var arr = Array.CreateInstance(et, parts.Length);
            // Each element is parsed by recursion, so an error quotes the bad element rather than
            // the whole list.
            for (int i = 0; i < parts.Length; i++) arr.SetValue(Parse(et, parts[i].Trim(), source, line, key), i);
            return arr;
        }
        throw Bad($"fields of type {t.Name} cannot be set from content");

        float Num(string s) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : throw Bad("expected numbers");
    }
}
