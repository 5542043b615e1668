namespace Kestrelgate.Engine;

/// <summary>Where the game keeps its files: one folder per user under the platform's user-data location.</summary>
public static class AppPaths
{
    public const string FolderName = "kestrelgate";
    static string? overrideRoot;

    /// <summary>
    /// The user-data folder: $XDG_DATA_HOME/kestrelgate (default ~/.local/share/kestrelgate) on Linux,
    /// %APPDATA%\kestrelgate on Windows, ~/Library/Application Support/kestrelgate on macOS.
    /// KESTRELGATE_DATA overrides it (tests and CI point it at a temporary folder).
    /// </summary>
    public static string UserData
    {
        get
        {
            if (overrideRoot != null) return overrideRoot;
            var env = Environment.GetEnvironmentVariable("KESTRELGATE_DATA");
            if (!string.IsNullOrEmpty(env)) return env;
            string root;
            if (OperatingSystem.IsWindows())
                root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            else if (OperatingSystem.IsMacOS())
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
            else
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                root = !string.IsNullOrEmpty(xdg) ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }
            return Path.Combine(root, FolderName);
        }
    }

    /// <summary>Points the user-data folder somewhere else for this process (tests).</summary>
    public static void SetUserDataRoot(string? path) => overrideRoot = path;

    public static string LogFile => Path.Combine(UserData, "kestrelgate.log");
    public static string DefaultProfile => Path.Combine(UserData, "profile.db");
    public static string AnalyticsLog => Path.Combine(UserData, "analytics.jsonl");

    public static string EnsureUserData()
    {
        var dir = UserData;
        Directory.CreateDirectory(dir);
        return dir;
    }
}
