using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrelgate.Engine.Storage;

/// <summary>The profile file is readable but is not a profile we can trust (integrity or layout).</summary>
internal sealed class ProfileDamagedException(string message) : Exception(message);

/// <summary>The profile was saved by a newer version of the game, in a layout this one does not know.</summary>
internal sealed class ProfileTooNewException(string message) : Exception(message);

/// <summary>Why a profile is served from memory instead of its file.</summary>
public enum ProfileTrouble
{
    None,
    /// <summary>The file (or its folder) cannot be written: no space, read-only, a file where the folder should be. Retried.</summary>
    CannotWrite,
    /// <summary>The file exists but cannot be read (another program holds it locked, no permission); this session starts empty and is not saved.</summary>
    CannotRead,
    /// <summary>The file was saved by a newer version; it is left untouched and not used.</summary>
    NewerVersion,
}

/// <summary>
/// The SQLite side of the profile: one table, one row per key.
/// <code>
/// CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID
/// </code>
/// type is <see cref="ProfileValueKind"/>: 1 int (value is the integer), 2 float (value is the
/// float's 32 IEEE bits as an integer, so it reads back bit for bit; SQLite would turn a NaN into
/// NULL and may fold -0.0 into 0), 3 text. Keys compare as binary, so they are case-sensitive.
/// <para>
/// Durability: the file runs in WAL mode with synchronous=NORMAL while the game is open. Every
/// batch is one transaction, so after a crash the profile holds exactly the batches committed
/// before it and never half of one. A killed or crashed game loses nothing that was committed
/// (the OS still has it); a power cut or OS crash may also roll back the commits since the last
/// checkpoint, which is synced to the disk, so the writer checkpoints at most every few seconds,
/// and a few seconds after the last commit when the game goes quiet, to bound that. FULL would
/// sync every batch, up to twenty times a second while the game writes, for protection against
/// power loss only; the checkpoints buy most of that at a fraction of the cost. On close the file is checkpointed and switched back to a rollback journal, so a
/// profile at rest is one self-contained file that a read-only reader can open without leaving
/// -wal/-shm files behind.
/// </para>
/// </summary>
internal sealed class ProfileDatabase : IDisposable
{
    const int SchemaVersion = 1;
    const string TableSql =
        "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID";

    readonly SqliteConnection connection;
    readonly ProfileStoreOptions options;
    SqliteCommand? upsert, delete, wipe, checkpoint;
    SqliteParameter? upsertKey, upsertType, upsertValue, deleteKey;
    long lastCheckpoint;

    public string FilePath { get; }

    ProfileDatabase(string path, SqliteOpenMode mode, ProfileStoreOptions options)
    {
        FilePath = path;
        this.options = options;
        connection = new SqliteConnection(ConnectionString(path, mode, options.BusyTimeoutSeconds));
        connection.Open();
    }

    static string ConnectionString(string path, SqliteOpenMode mode, int timeoutSeconds) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection would keep the file open after Close, which would stop it from
        // being moved aside (on Windows) or switched back to a rollback journal.
        Pooling = false,
        DefaultTimeout = timeoutSeconds,
    }.ToString();

    /// <summary>
    /// Opens the profile at <paramref name="path"/> for writing and loads it into <paramref name="values"/>.
    /// A damaged file is moved aside and a fresh profile started in its place. Returns null when the
    /// file cannot be read or written (the reason is logged once); <paramref name="values"/> then
    /// holds what could be read, if anything, and the caller serves it from memory only.
    /// </summary>
    public static ProfileDatabase? OpenOrRecover(string path, Dictionary<string, ProfileValue> values, ProfileStoreOptions options, out ProfileTrouble trouble)
    {
        trouble = ProfileTrouble.CannotWrite;
        string? dir = Path.GetDirectoryName(path);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Warn($"Profile: cannot create the folder {dir} ({e.Message}); progress will be kept in memory until it can be saved.");
            return null;
        }

        // Look before touching: a read-only connection never checkpoints or deletes a journal when
        // it closes, so a damaged file goes aside with its companions exactly as it was found.
        if (File.Exists(path))
        {
            try
            {
                ReadOnly(path, values);
            }
            catch (ProfileTooNewException e)
            {
                // Not damage: a newer game wrote it. Moving it aside would lose the player's progress to a side file.
                values.Clear();
                trouble = ProfileTrouble.NewerVersion;
                Log.Warn($"Profile: {path} {e.Message}; it is left untouched.");
                return null;
            }
            catch (Exception e) when (IsDamage(e))
            {
                values.Clear();
                // Left where it is, it must not be written over later either.
                if (!MoveAside(path, "is damaged (" + Reason(e) + ")")) { trouble = ProfileTrouble.CannotRead; return null; }
            }
            catch (Exception e)
            {
                values.Clear();
                trouble = ProfileTrouble.CannotRead;
                Log.Warn($"Profile: cannot read {path} ({Reason(e)}); progress will be kept in memory and not saved this session.");
                return null;
            }
        }
        else if (AnyExists(path))
        {
            // Journals whose profile is gone: SQLite would drop them (or, for a rollback journal,
            // try to play them back into the new file); keep them aside like a damaged profile.
            if (!MoveAside(path, "is missing but its journal files are not")) { trouble = ProfileTrouble.CannotRead; return null; }
        }

        var opened = OpenForWriting(path, options, out string? error);
        if (opened == null)
        {
            Log.Warn($"Profile: cannot write {path} ({error}); progress will be kept in memory until it can be saved.");
            return null;
        }
        trouble = ProfileTrouble.None;
        return opened;
    }

    /// <summary>
    /// Opens (creating it and its folder if need be) the profile for writing, without reading it;
    /// null, with the reason, when that cannot be done now. Used again while a store runs from
    /// memory, to find out whether the disk is back.
    /// </summary>
    public static ProfileDatabase? OpenForWriting(string path, ProfileStoreOptions options, out string? error)
    {
        ProfileDatabase? db = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            db = new ProfileDatabase(path, SqliteOpenMode.ReadWriteCreate, options);
            db.PrepareForWriting();
            error = null;
            return db;
        }
        catch (Exception e)
        {
            db?.Dispose();
            error = Reason(e);
            return null;
        }
    }

    /// <summary>
    /// Reads the profile at <paramref name="path"/> without changing it. A missing file reads as an
    /// empty profile and is not created. Throws when the file cannot be read or is damaged.
    /// </summary>
    public static void ReadOnly(string path, Dictionary<string, ProfileValue> values)
    {
        if (!File.Exists(path)) return;
        using var db = new ProfileDatabase(path, SqliteOpenMode.ReadOnly, ProfileStoreOptions.Default);
        if (!db.Validate()) db.Load(values);
    }

    /// <summary>True when the file at <paramref name="path"/> is a profile saved by a newer version (read-only look; false when it cannot tell).</summary>
    public static bool IsFromNewerVersion(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var db = new ProfileDatabase(path, SqliteOpenMode.ReadOnly, ProfileStoreOptions.Default);
            return db.Scalar("PRAGMA user_version") > SchemaVersion;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    static bool IsDamage(Exception e) => e switch
    {
        ProfileDamagedException => true,
        // SQLITE_CORRUPT, SQLITE_FORMAT, SQLITE_NOTADB. Access and locking errors are not the
        // file's fault: moving a good profile aside because another program held it would lose it.
        SqliteException s => s.SqliteErrorCode is 11 or 24 or 26,
        _ => false,
    };

    static string Reason(Exception e) => e is SqliteException or ProfileDamagedException or IOException or UnauthorizedAccessException
        ? e.Message
        : e.GetType().Name + ": " + e.Message;

    /// <summary>
    /// Moves the damaged file and its journal companions to "&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;"
    /// (same folder, companions keep their suffix after the new name so SQLite still pairs them).
    /// </summary>
    static bool MoveAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 2; AnyExists(target); n++) target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(path)) File.Move(path, target);
            foreach (var suffix in Companions)
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e)
        {
            Log.Error($"Profile: {path} {problem} and could not be moved aside ({e.Message}); progress will be kept in memory and not saved this session.");
            return false;
        }
        Log.Warn($"Profile: {path} {problem}; moved aside to {target} and started a fresh profile.");
        return true;
    }

    static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>The file or any of its journal companions exists.</summary>
    static bool AnyExists(string target)
    {
        if (File.Exists(target)) return true;
        foreach (var suffix in Companions)
            if (File.Exists(target + suffix)) return true;
        return false;
    }

    /// <summary>Checks integrity and layout. Returns true for an empty database (a new profile).</summary>
    bool Validate()
    {
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA integrity_check";
            using var r = cmd.ExecuteReader();
            string first = r.Read() ? r.GetString(0) : "no result";
            if (first != "ok" || r.Read()) throw new ProfileDamagedException("integrity check failed: " + first);
        }

        // Before the layout: a newer version may lay its file out differently, and that is not damage.
        long version = Scalar("PRAGMA user_version");
        if (version > SchemaVersion)
            throw new ProfileTooNewException("was saved by a newer version of the game (profile version " + version.ToString(CultureInfo.InvariantCulture) + "; this one reads " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ")");

        var objects = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type || ' ' || name FROM sqlite_schema WHERE name NOT GLOB 'sqlite_*' ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read()) objects.Add(r.GetString(0));
        }
        if (objects.Count == 0) return true;
        if (objects.Count != 1 || objects[0] != "table prefs")
            throw new ProfileDamagedException("unexpected layout: " + string.Join(", ", objects));

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name || ' ' || type || ' ' || \"notnull\" || ' ' || pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (string.Join(", ", columns) != "key TEXT 1 1, type INTEGER 1 0, value ANY 1 0")
            throw new ProfileDamagedException("unexpected layout of table prefs: " + string.Join(", ", columns));

        if (version != SchemaVersion)
            throw new ProfileDamagedException("unexpected profile version " + version.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    long Scalar(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    void Load(Dictionary<string, ProfileValue> values)
    {
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long type = r.GetInt64(1);
            object raw = r.GetValue(2);
            if (type == (long)ProfileValueKind.Text && raw is string s)
                values[key] = ProfileValue.FromText(s);
            else if (raw is long n && n >= int.MinValue && n <= int.MaxValue && type == (long)ProfileValueKind.Int)
                values[key] = ProfileValue.FromInt((int)n);
            else if (raw is long b && b >= int.MinValue && b <= int.MaxValue && type == (long)ProfileValueKind.Float)
                values[key] = ProfileValue.FromFloatBits((int)b);
            else
                skipped++;
        }
        // Only a hand-edited file gets here; keep the rest of the player's progress.
        if (skipped > 0) Log.Warn($"Profile: ignored {skipped} malformed entries in {FilePath}.");
    }

    void PrepareForWriting()
    {
        bool fresh = Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") == 0;
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=NORMAL");
        if (options.CheckpointInterval <= TimeSpan.Zero) Execute("PRAGMA wal_autocheckpoint=0");
        if (fresh)
        {
            using var tx = connection.BeginTransaction();
            Execute(TableSql, tx);
            Execute("PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture), tx);
            tx.Commit();
        }

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$t", SqliteType.Integer);
        upsertValue = upsert.CreateParameter();
        upsertValue.ParameterName = "$v";
        upsert.Parameters.Add(upsertValue);

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);

        wipe = connection.CreateCommand();
        wipe.CommandText = "DELETE FROM prefs";

        checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        lastCheckpoint = Environment.TickCount64;
    }

    void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes one batch as one transaction: first the wipe if any, then every key's latest state
    /// (a <see cref="ProfileValue.Deleted"/> value deletes the key). Runs on the writer thread.
    /// </summary>
    public void WriteBatch(Dictionary<string, ProfileValue> batch, bool wipeFirst)
    {
        using var tx = connection.BeginTransaction();
        if (wipeFirst)
        {
            wipe!.Transaction = tx;
            wipe.ExecuteNonQuery();
        }
        upsert!.Transaction = tx;
        delete!.Transaction = tx;
        foreach (var (key, value) in batch)
        {
            if (value.IsDeleted)
            {
                deleteKey!.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsertKey!.Value = key;
            upsertType!.Value = (long)value.Kind;
            upsertValue!.Value = value.Kind == ProfileValueKind.Text ? value.Text! : (long)value.Bits;
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
        if (options.CheckpointInterval > TimeSpan.Zero) CheckpointOwed = true;
    }

    /// <summary>Commits have been made since the last checkpoint. Writer thread only.</summary>
    public bool CheckpointOwed { get; private set; }

    /// <summary>When (in <see cref="Environment.TickCount64"/> milliseconds) the owed checkpoint is due.</summary>
    public long CheckpointDue => lastCheckpoint + (long)options.CheckpointInterval.TotalMilliseconds;

    /// <summary>
    /// Copies the WAL into the file, syncing both, so every commit so far survives a power cut.
    /// PASSIVE: never waits for readers. A failure is retried one interval later, never at once.
    /// </summary>
    public void Checkpoint()
    {
        lastCheckpoint = Environment.TickCount64;
        CheckpointOwed = false;
        try
        {
            checkpoint!.ExecuteNonQuery();
        }
        catch
        {
            CheckpointOwed = true;
            throw;
        }
    }

    /// <summary>Checkpoints and hands the file back as a single self-contained file, then closes it.</summary>
    public void CloseCleanly()
    {
        try
        {
            // Fails harmlessly (stays WAL) while another reader has the file open.
            Execute("PRAGMA journal_mode=DELETE");
        }
        catch (SqliteException e)
        {
            Log.Info($"Profile: left {FilePath} in WAL mode on close ({e.Message}).");
        }
        Dispose();
    }

    public void Dispose()
    {
        upsert?.Dispose();
        delete?.Dispose();
        wipe?.Dispose();
        checkpoint?.Dispose();
        connection.Dispose();
    }
}
