namespace Kestrelgate.Engine;

internal static class ListRemoval
{
    /// <summary>
    /// Takes this very object out of the list. <see cref="List{T}.Remove"/> compares with
    /// <c>Equals</c>, which holds for any two destroyed engine objects, and makes the list's
    /// comparer at its first use (mid-play, the first time a camera or a light goes out).
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>True when this very object is in the list (no comparer made, see <see cref="RemoveSame{T}"/>).</summary>
    public static bool ContainsSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }
}
