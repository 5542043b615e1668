using Kestrelgate.Engine;

namespace Kestrelgate;

/// <summary>
/// A run that stopped on an unexpected error, or had a frame fail, leaves a folder the player can
/// send: the run's recording (it plays the run again), the end of the log, the SUMMARY and the version.
/// </summary>
public static class CrashReport
{
    /// <summary>Lines of the log kept in the report.</summary>
    public const int LogTail = 400;

    public static string Folder => Path.Combine(AppPaths.UserData, "reports");

    /// <summary>Writes the report and returns its folder, or null if it could not be written (the reason is logged).
    /// <paramref name="logFile"/> defaults to the log this run writes.</summary>
    public static string? Write(string? recording, string? summary, Exception? failure, string? logFile = null)
    {
        try
        {
            Log.Flush();
            string dir = Path.Combine(Folder, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
            for (int n = 2; Directory.Exists(dir); n++) dir = Path.Combine(Folder, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + n);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "version.txt"), Program.VersionLine + "\n");
            if (recording != null && File.Exists(recording)) File.Copy(recording, Path.Combine(dir, "recording.txt"));
            File.WriteAllText(Path.Combine(dir, "summary.txt"), (summary ?? "no SUMMARY: the run stopped before it could write one") + "\n"
                + (failure != null ? $"stopped on {failure.GetType().Name}: {failure.Message}\n{failure.StackTrace}\n" : ""));
            string log = logFile ?? Log.FilePath ?? AppPaths.LogFile;
            if (!File.Exists(log)) File.WriteAllText(Path.Combine(dir, "log-tail.txt"), $"no log file at {log}\n");
            else
            {
                string[] lines;
                using (var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                using (var r = new StreamReader(s))
                    lines = r.ReadToEnd().Split('\n');
                File.WriteAllLines(Path.Combine(dir, "log-tail.txt"), lines[Math.Max(0, lines.Length - LogTail)..]);
            }
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the crash report could not be written: {Log.Clip(e.Message)}");
            return null;
        }
    }
}
