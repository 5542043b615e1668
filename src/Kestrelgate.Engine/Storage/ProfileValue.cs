using System.Globalization;

namespace Kestrelgate.Engine.Storage;

/// <summary>The type a profile value was written with. The numbers are the ones stored on disk.</summary>
internal enum ProfileValueKind : byte
{
    /// <summary>No value: used for a pending delete, never stored.</summary>
    None = 0,
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>
/// One stored value. Floats are kept as their raw IEEE bits so that they survive the disk bit for
/// bit (NaN payloads and negative zero included).
/// </summary>
/// <remarks>
/// Reading a value with another type than it was written with:
/// <list type="bullet">
/// <item>int read as float: converted (exact up to 2^24, rounded beyond, as a cast does).</item>
/// <item>float read as int: 0. Truncating would invent a plausible-looking number from a key that
/// was never meant to be an int; the type's zero is what a mismatched read yields everywhere else,
/// and it keeps the mistake visible instead of silently half-working.</item>
/// <item>int or float read as text: the invariant-culture text of the number ("1", "0.5", "-3",
/// "1E+20", "NaN"), the shortest text that reads back to the same value. Remote-configuration
/// mirrors are written as ints and compared as text, which this makes work.</item>
/// <item>text read as int: the number if the whole text is an invariant integer within range
/// (surrounding white space and a leading sign allowed), else 0. "1.5" is not an int and reads 0,
/// as a float does.</item>
/// <item>text read as float: the number if the whole text is an invariant number ("0.5", "1e3",
/// "-2", "NaN", "Infinity"), else 0.</item>
/// </list>
/// A key that holds nothing reads 0, 0f or "" whatever type is asked for.
/// </remarks>
internal struct ProfileValue
{
    public ProfileValueKind Kind;
    /// <summary>The int itself, or the float's bits.</summary>
    public int Bits;
    /// <summary>The text of a text value; for a number, its text once it has been read as text (cached).</summary>
    public string? Text;

    public static ProfileValue FromInt(int value) => new() { Kind = ProfileValueKind.Int, Bits = value };
    public static ProfileValue FromFloat(float value) => new() { Kind = ProfileValueKind.Float, Bits = BitConverter.SingleToInt32Bits(value) };
    public static ProfileValue FromFloatBits(int bits) => new() { Kind = ProfileValueKind.Float, Bits = bits };
    public static ProfileValue FromText(string value) => new() { Kind = ProfileValueKind.Text, Text = value };
    public static readonly ProfileValue Deleted = default;

    public readonly bool IsDeleted => Kind == ProfileValueKind.None;

    /// <summary>Same type and same value (floats compared by bits; a cached text is not part of a number's value).</summary>
    public readonly bool SameAs(in ProfileValue other)
    {
        if (Kind != other.Kind) return false;
        return Kind == ProfileValueKind.Text ? string.Equals(Text, other.Text, StringComparison.Ordinal) : Bits == other.Bits;
    }

    public readonly int AsInt()
    {
        switch (Kind)
        {
            case ProfileValueKind.Int: return Bits;
            case ProfileValueKind.Text:
                return int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0;
            default: return 0;
        }
    }

    public readonly float AsFloat()
    {
        switch (Kind)
        {
            case ProfileValueKind.Float: return BitConverter.Int32BitsToSingle(Bits);
            case ProfileValueKind.Int: return Bits;
            case ProfileValueKind.Text:
                return float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
            default: return 0f;
        }
    }

    /// <summary>The value as text. A number's text is built on its first read and cached in the value.</summary>
    public string AsText()
    {
        if (Text != null) return Text;
        switch (Kind)
        {
            case ProfileValueKind.Int:
                return Text = Bits.ToString(CultureInfo.InvariantCulture);
            case ProfileValueKind.Float:
                return Text = BitConverter.Int32BitsToSingle(Bits).ToString(CultureInfo.InvariantCulture);
            default: return "";
        }
    }

    public static string KindName(ProfileValueKind kind) => kind switch
    {
        ProfileValueKind.Int => "int",
        ProfileValueKind.Float => "float",
        ProfileValueKind.Text => "text",
        _ => "none",
    };
}
