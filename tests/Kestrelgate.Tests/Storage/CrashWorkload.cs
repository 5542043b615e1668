using System.Globalization;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

/// <summary>
/// The write sequence the crash tests run and the check of what survives it. Write n (from 1 on)
/// sets key n % KeyCount to a value that encodes n, as an int, a float or a text depending on the
/// key, so any image of the profile tells which writes it holds.
/// </summary>
internal static class CrashWorkload
{
    public const int KeyCount = 500;
    public static readonly string[] KeyNames = Enumerable.Range(0, KeyCount).Select(j => "K" + j.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Write number n goes to key n % KeyCount with a type that depends on the key.</summary>
    public static void Write(ProfileStore store, int n)
    {
        int j = n % KeyCount;
        switch (j % 3)
        {
            case 0: store.SetInt(KeyNames[j], n); break;
            case 1: store.SetFloat(KeyNames[j], n * 0.25f); break;
            default: store.SetString(KeyNames[j], "v" + n.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The write number a stored row says it came from; fails on a wrong type or a mangled value.</summary>
    public static int Decode(int j, (long Type, object Value) row)
    {
        switch (j % 3)
        {
            case 0:
                Assert.Equal(1L, row.Type);
                return checked((int)(long)row.Value);
            case 1:
                Assert.Equal(2L, row.Type);
                float f = BitConverter.Int32BitsToSingle(checked((int)(long)row.Value));
                Assert.Equal(0f, f * 4 % 1);
                return (int)(f * 4);
            default:
                Assert.Equal(3L, row.Type);
                var s = Assert.IsType<string>(row.Value);
                Assert.StartsWith("v", s);
                return int.Parse(s.AsSpan(1), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Asserts that <paramref name="rows"/> is the profile after writes 1..M for some M no smaller
    /// than <paramref name="durable"/>: every key holds its latest write up to M and nothing else.
    /// </summary>
    public static int AssertPrefixOfWrites(Dictionary<string, (long Type, object Value)> rows, int durable)
    {
        Assert.All(rows.Keys, k => Assert.Contains(k, KeyNames));
        var seen = new int[KeyCount];
        for (int j = 0; j < KeyCount; j++)
            if (rows.TryGetValue(KeyNames[j], out var row)) seen[j] = Decode(j, row);
        int m = seen.Max();
        Assert.True(m >= durable, $"flushed writes up to {durable} are missing; the image holds up to {m}");
        for (int j = 0; j < KeyCount; j++)
        {
            int expected = m - ((m - j) % KeyCount + KeyCount) % KeyCount;
            if (expected < 1) Assert.False(rows.ContainsKey(KeyNames[j]), KeyNames[j] + " was never written before write " + m);
            else Assert.Equal(expected, seen[j]);
        }
        return m;
    }

    /// <summary>The rows a profile holds after writes 1..m.</summary>
    public static Dictionary<string, (long Type, object Value)> RowsAfter(int m)
    {
        var rows = new Dictionary<string, (long Type, object Value)>();
        for (int n = 1; n <= m; n++)
        {
            int j = n % KeyCount;
            rows[KeyNames[j]] = (j % 3) switch
            {
                0 => (1L, (object)(long)n),
                1 => (2L, (object)(long)BitConverter.SingleToInt32Bits(n * 0.25f)),
                _ => (3L, (object)("v" + n.ToString(CultureInfo.InvariantCulture))),
            };
        }
        return rows;
    }

    /// <summary>The last write a profile holds, read through the store (a resumed writer continues after it).</summary>
    public static int LastWrite(ProfileStore store)
    {
        int m = 0;
        for (int j = 0; j < KeyCount; j++)
        {
            if (!store.HasKey(KeyNames[j])) continue;
            int n = (j % 3) switch
            {
                0 => store.GetInt(KeyNames[j]),
                1 => (int)(store.GetFloat(KeyNames[j]) * 4),
                _ => int.Parse(store.GetString(KeyNames[j]).AsSpan(1), CultureInfo.InvariantCulture),
            };
            m = Math.Max(m, n);
        }
        return m;
    }
}
