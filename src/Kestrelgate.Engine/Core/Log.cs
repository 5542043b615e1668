using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Kestrelgate.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Lines go to the console (stderr for warnings and errors) and to a log file in
/// the user-data folder. Writing to the file happens on a background thread so a frame never waits
/// on the disk. Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly BlockingCollection<string> pending = new(new ConcurrentQueue<string>(), 4096);
    static Thread? writer;
    static string? filePath;
    static int errorCount, warningCount;

    /// <summary>Lowest level echoed to the console (the file gets everything).</summary>
    public static LogLevel ConsoleLevel = LogLevel.Info;
    /// <summary>When false nothing is printed to the console (tests keep it quiet).</summary>
    public static bool ConsoleEnabled = true;

    /// <summary>Optional observer, e.g. tests that assert a line was logged. Called on the logging thread.</summary>
    public static event Action<LogLevel, string>? Written;

    public static int ErrorCount => errorCount;
    public static int WarningCount => warningCount;
    public static string? FilePath => filePath;

    /// <summary>Starts writing to <paramref name="path"/> (appending). Call once at start-up.</summary>
    public static void OpenFile(string path)
    {
        lock (pending)
        {
            if (writer != null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                filePath = path;
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "log-writer" };
                writer.Start();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Longest piece of outside text (a file's line, a key name, a remote value) echoed into a message.</summary>
    public const int EchoLimit = 200;

    /// <summary>
    /// <paramref name="text"/> as it may be quoted in a message: at most <see cref="EchoLimit"/>
    /// characters, control characters shown as '?', and a note of how long it really was.
    /// </summary>
    public static string Clip(string? text)
    {
        if (text == null) return "";
        bool plain = text.Length <= EchoLimit;
        if (plain)
            foreach (char ch in text) if (char.IsControl(ch)) { plain = false; break; }
        if (plain) return text;
        var sb = new StringBuilder(EchoLimit + 32);
        int n = Math.Min(text.Length, EchoLimit);
        for (int i = 0; i < n; i++) sb.Append(char.IsControl(text[i]) ? '?' : text[i]);
        if (text.Length > EchoLimit) sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string message, Exception e) => Write(LogLevel.Error, message + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref warningCount);
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine("[" + tag + "] " + message);
        }
        if (writer != null)
        {
            string line = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + tag + " " + message;
            pending.TryAdd(line);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Blocks until every queued line is on disk (used at quit).</summary>
    public static void Flush()
    {
        if (writer == null) return;
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (pending.Count > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        lock (flushGate) { }
    }

    static readonly object flushGate = new();

    static void WriterLoop()
    {
        try
        {
            using var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var w = new StreamWriter(stream, new UTF8Encoding(false));
            foreach (var line in pending.GetConsumingEnumerable())
            {
                lock (flushGate)
                {
                    w.WriteLine(line);
                    if (pending.Count == 0) w.Flush();
                }
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[log] log file writer stopped: {e.Message}");
        }
    }
}
