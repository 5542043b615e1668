namespace Kestrelgate.Engine.Storage;

/// <summary>
/// The profile as the game sees it: <c>Prefs.GetInt("Gold")</c>, <c>Prefs.SetFloat("SensVal", 1.7f)</c>.
/// Every call goes to <see cref="Current"/>, the store opened at start-up. Main thread only,
/// like the store itself.
/// </summary>
public static class Prefs
{
    static volatile ProfileStore? current;
    static int exitHooked;

    /// <summary>
    /// The store in use. If none was opened, a temporary in-memory store is installed (and the
    /// mistake logged) rather than failing: the game goes on, it just forgets on quit.
    /// </summary>
    public static ProfileStore Current => current ?? Fallback();

    static ProfileStore Fallback()
    {
        var store = ProfileStore.InMemory();
        if (Interlocked.CompareExchange(ref current, store, null) != null) return current!;
        Log.Warn("Profile: used before one was opened; using a temporary in-memory profile that will not be saved.");
        return store;
    }

    /// <summary>
    /// Opens the profile at <paramref name="path"/> (default <see cref="AppPaths.DefaultProfile"/>)
    /// and makes it current, closing the previous one. The store is also closed, and so saved, when
    /// the process exits normally.
    /// </summary>
    public static ProfileStore Open(string? path = null)
    {
        var store = ProfileStore.Open(path);
        Use(store);
        if (Interlocked.Exchange(ref exitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
        return store;
    }

    /// <summary>Makes <paramref name="store"/> current (tests install <see cref="ProfileStore.InMemory"/>), closing the previous one.</summary>
    public static void Use(ProfileStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var previous = Interlocked.Exchange(ref current, store);
        if (previous != null && previous != store) previous.Close();
    }

    /// <summary>Saves and closes the current store; later calls get a fresh in-memory one.</summary>
    public static void Close() => Interlocked.Exchange(ref current, null)?.Close();

    /// <summary>Blocks until every change so far is on disk; see <see cref="ProfileStore.Flush"/>.</summary>
    public static bool Flush() => Current.Flush();

    public static int GetInt(string key) => Current.GetInt(key);
    public static float GetFloat(string key) => Current.GetFloat(key);
    public static string GetString(string key) => Current.GetString(key);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
}
