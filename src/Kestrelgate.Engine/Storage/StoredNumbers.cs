namespace Kestrelgate.Engine.Storage;

/// <summary>
/// Adds to whole numbers kept in the profile. Every currency, experience and item count the game
/// adds to goes through here, so a long-played profile tops out at the largest whole number
/// instead of wrapping round to a negative purse.
/// </summary>
public static class StoredNumbers
{
    /// <summary>Adds <paramref name="amount"/> to the stored <paramref name="key"/>, holding at the 32-bit limits; returns the new value.</summary>
    public static int Add(string key, int amount)
    {
        int value = Sum(Prefs.GetInt(key), amount);
        Prefs.SetInt(key, value);
        return value;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> and <see cref="int.MinValue"/>.</summary>
    public static int Sum(int a, int b)
    {
        long s = (long)a + b;
        return s > int.MaxValue ? int.MaxValue : s < int.MinValue ? int.MinValue : (int)s;
    }
}
