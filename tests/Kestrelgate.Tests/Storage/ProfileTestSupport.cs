/*
 * Gives profile-store tests a disposable temporary directory that also captures log output, and a
 * separate way into the SQLite files found there. A ProfileFolder is created first, hands out
 * paths under its root and collects log lines through a static event until it is disposed. The
 * RawProfile helpers open and close one connection per call on such a path, so a test can inspect
 * or alter what is on disk without going through the store.
 */
using System.Collections.Concurrent;
using Kestrelgate.Engine;
using Microsoft.Data.Sqlite;

namespace Kestrelgate.Tests.Storage;

/// <summary>A temporary folder for profile files, removed afterwards, that also records what the store logs.</summary>
public sealed class ProfileFolder : IDisposable
{
    readonly bool consoleWas;
    /// <summary>
    /// A concurrent queue, because the static log event may be raised on a thread other than the
    /// test's.
    /// </summary>
    readonly ConcurrentQueue<(LogLevel Level, string Message)> lines = new();

    public ProfileFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrelgate-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // The console switch is shared by the whole process, so its old value is kept here and put
        // back by Dispose.
        consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
    }

    public string Root { get; }

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>
    /// Directory order is not guaranteed; the ordinal sort lets tests compare the array directly.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Profile lines logged at warning level or above since the folder was made.</summary>
    public string[] Warnings() => lines.Where(l => l.Level >= LogLevel.Warning && l.Message.StartsWith("Profile:", StringComparison.Ordinal))
                                       .Select(l => l.Message).ToArray();

    public string[] Infos() => lines.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("Profile:", StringComparison.Ordinal))
                                    .Select(l => l.Message).ToArray();

    void OnLog(LogLevel level, string message) => lines.Enqueue((level, message));

    public void Dispose()
    {
        // Unsubscribing matters: the static event would otherwise keep this object alive and go on
        // feeding it lines from later tests.
        Log.Written -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Reads and pokes profile files with plain SQL, independently of the store.</summary>
public static class RawProfile
{
    public static SqliteConnection Connect(string path, bool readOnly = true)
    {
        // With pooling off, disposing the connection really closes the file, so the folder can be
        // deleted straight afterwards.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Every row as key → (type, value as SQLite typed it).</summary>
    public static Dictionary<string, (long Type, object Value)> Rows(string path)
    {
        using var c = Connect(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, (long, object)>();
        while (r.Read()) rows[r.GetString(0)] = (r.GetInt64(1), r.GetValue(2));
        return rows;
    }

    public static void Execute(string path, string sql)
    {
        // This mode creates the database when the path does not exist, while the read-only default
        // fails instead.
        using var c = Connect(path, readOnly: false);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static string IntegrityCheck(string path)
    {
        using var c = Connect(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single word "ok" when it finds no damage.
        return Convert.ToString(cmd.ExecuteScalar())!;
    }
}
