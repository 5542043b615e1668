using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrelgate.Engine.Storage;

/// <summary>
/// The player's profile: a flat, persistent map from case-sensitive keys to one int, float or text
/// each. Reads are served from memory and never allocate; writes change memory at once and are
/// saved by a background writer within about 50 ms, one transaction per batch (see
/// <see cref="ProfileDatabase"/> for what survives a crash). Nobody waits on the disk except
/// <see cref="Flush"/> and <see cref="Close"/>.
/// <para>
/// Reading a key with another type than it was written with follows the rules on
/// <see cref="ProfileValue"/>: int reads as float, numbers read as their invariant text, text
/// reads as a number when it is one; everything else, and any missing key, reads 0, 0f or "".
/// </para>
/// <para>
/// Threading: the game calls the read and write operations from its main thread only, as it does
/// for everything else; only the hand-over to the writer is synchronised. <see cref="Flush"/> and
/// <see cref="Close"/> may be called from any thread that is not writing at the same time.
/// </para>
/// </summary>
public sealed class ProfileStore : IDisposable
{
    readonly Dictionary<string, ProfileValue> values;
    readonly ProfileStoreOptions options;
    ProfileWriter? writer;
    bool closed;
    bool warnedAfterClose;
    ProfileTrouble openTrouble;
    // While the file cannot be written: the next attempt (Environment.TickCount64) and the one running.
    long nextReopen;
    Task<ProfileDatabase?>? reopening;

    ProfileStore(string? filePath, Dictionary<string, ProfileValue> values, ProfileWriter? writer, ProfileStoreOptions options, ProfileTrouble trouble)
    {
        FilePath = filePath;
        this.values = values;
        this.writer = writer;
        this.options = options;
        openTrouble = trouble;
        nextReopen = Environment.TickCount64 + (long)options.ReopenInterval.TotalMilliseconds;
    }

    /// <summary>The profile file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while changes are being saved to the file (false in memory, after a disk failure, or after close).</summary>
    public bool IsPersistent => writer is { Failing: false };

    /// <summary>True when the file was saved by a newer version of the game: it is left untouched and this store lives in memory.</summary>
    public bool WrittenByNewerVersion => openTrouble == ProfileTrouble.NewerVersion;

    /// <summary>
    /// Why progress is not being saved right now: the file could not be opened (see
    /// <see cref="ProfileTrouble"/>), or saving to it has started failing (<see cref="ProfileTrouble.CannotWrite"/>).
    /// <see cref="ProfileTrouble.None"/> when all is well, and for an in-memory store.
    /// </summary>
    public ProfileTrouble Trouble => openTrouble != ProfileTrouble.None ? openTrouble
        : writer is { Failing: true } ? ProfileTrouble.CannotWrite : ProfileTrouble.None;

    /// <summary>
    /// Call once a frame (main thread). A store that could not write its file at open tries it again
    /// every <see cref="ProfileStoreOptions.ReopenInterval"/> on a worker thread; once the file opens,
    /// the whole profile in memory is written to it and saving goes on as normal. Costs nothing otherwise.
    /// </summary>
    public void Poll()
    {
        if (openTrouble != ProfileTrouble.CannotWrite || closed) return;
        var attempt = reopening;
        if (attempt == null)
        {
            if (Environment.TickCount64 < nextReopen) return;
            string path = FilePath!;
            var opts = options;
            reopening = Task.Run(() => ProfileDatabase.OpenForWriting(path, opts, out _));
            return;
        }
        if (!attempt.IsCompleted) return;
        reopening = null;
        var db = attempt.IsCompletedSuccessfully ? attempt.Result : null;
        if (db == null)
        {
            nextReopen = Environment.TickCount64 + (long)options.ReopenInterval.TotalMilliseconds;
            return;
        }
        // What memory holds is the whole profile (the file, if there was one, was read at open).
        writer = new ProfileWriter(db, options);
        writer.EnqueueAll(values);
        openTrouble = ProfileTrouble.None;
        Log.Info($"Profile: {FilePath} can be written again; the progress kept in memory is being saved.");
    }
    /// <summary>
    /// Opens the profile at <paramref name="path"/> (default <see cref="AppPaths.DefaultProfile"/>),
    /// creating it if missing. Never throws for a bad file or disk: a damaged profile is moved aside
    /// and a fresh one started; an unwritable one is served from memory. Either is logged.
    /// </summary>
    public static ProfileStore Open(string? path = null) => Open(path, ProfileStoreOptions.Default);

    internal static ProfileStore Open(string? path, ProfileStoreOptions options)
    {
        string full = Path.GetFullPath(path ?? AppPaths.DefaultProfile);
        var values = new Dictionary<string, ProfileValue>(256);
        ProfileWriter? writer = null;
        var trouble = ProfileTrouble.None;
        try
        {
            var db = ProfileDatabase.OpenOrRecover(full, values, options, out trouble);
            if (db != null) writer = new ProfileWriter(db, options);
        }
        catch (Exception e)
        {
            // Anything unforeseen (the native SQLite library missing, say) must not stop the game.
            Log.Error($"Profile: cannot open {full}; progress will be kept in memory and not saved this session", e);
            trouble = ProfileTrouble.CannotRead;
        }
        return new ProfileStore(full, values, writer, options, trouble);
    }

    /// <summary>
    /// True when <paramref name="path"/> holds a profile saved by a newer version of the game. Looks
    /// without changing anything; opening such a profile leaves it untouched and serves an empty one from memory.
    /// </summary>
    public static bool SavedByNewerVersion(string path) => ProfileDatabase.IsFromNewerVersion(Path.GetFullPath(path));

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public static ProfileStore InMemory() => new(null, new Dictionary<string, ProfileValue>(256), null, ProfileStoreOptions.Default, ProfileTrouble.None);

    /// <summary>Told every key that is read (tools that list what the game reads). Null in play.</summary>
    internal Action<string>? KeyRead;

    public int GetInt(string key)
    {
        KeyRead?.Invoke(key);
        return values.TryGetValue(key, out var v) ? v.AsInt() : 0;
    }

    public float GetFloat(string key)
    {
        KeyRead?.Invoke(key);
        return values.TryGetValue(key, out var v) ? v.AsFloat() : 0f;
    }

    public string GetString(string key)
    {
        KeyRead?.Invoke(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(values, key);
        // AsText caches a number's text in the slot, so repeated reads do not allocate.
        return Unsafe.IsNullRef(ref slot) ? "" : slot.AsText();
    }

    public bool HasKey(string key)
    {
        KeyRead?.Invoke(key);
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, ProfileValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, ProfileValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, ProfileValue.FromText(value ?? ""));

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        if (Persisting()) writer!.Enqueue(key, ProfileValue.Deleted);
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        if (Persisting()) writer!.EnqueueWipe();
    }

    void Set(string key, in ProfileValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool existed);
        if (existed && slot.SameAs(value)) return;
        slot = value;
        if (Persisting()) writer!.Enqueue(key, value);
    }

    bool Persisting()
    {
        if (writer != null) return true;
        if (closed && !warnedAfterClose)
        {
            warnedAfterClose = true;
            Log.Warn($"Profile: {FilePath} was changed after it was closed; the change is kept in memory only.");
        }
        return false;
    }

    /// <summary>
    /// Blocks until every change made so far is on disk. Returns false when it cannot be (in-memory
    /// or closed store, or the disk is failing; the failure has been logged).
    /// </summary>
    public bool Flush() => writer?.Flush() ?? false;

    /// <summary>Saves everything synchronously and closes the file. Reads keep working from memory.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        // A reopen still running hands its file back unused.
        if (reopening != null)
        {
            try { if (reopening.Wait(options.CloseTimeout)) reopening.Result?.Dispose(); }
            catch (AggregateException) { }
            reopening = null;
        }
        var w = writer;
        writer = null;
        w?.Close();
    }

    public void Dispose() => Close();

    /// <summary>
    /// Prints the profile at <paramref name="path"/> as one JSON object, keys in ordinal order:
    /// <c>{"Gold":{"type":"int","value":500},"SensVal":{"type":"float","value":1.7},"Name":{"type":"text","value":"Ana"}}</c>.
    /// A float that is not finite prints as the string "NaN", "Infinity" or "-Infinity". The file
    /// is opened read-only and never created: a missing profile prints <c>{}</c>. Returns false,
    /// with nothing printed and the reason logged, when the file cannot be read or is damaged.
    /// </summary>
    public static bool DumpJson(string path, TextWriter output)
    {
        string full = Path.GetFullPath(path);
        var values = new Dictionary<string, ProfileValue>();
        try
        {
            ProfileDatabase.ReadOnly(full, values);
        }
        catch (Exception e)
        {
            Log.Error($"Profile: cannot read {full}: {e.Message}");
            return false;
        }

        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>();
        var settings = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(buffer, settings))
        {
            json.WriteStartObject();
            foreach (var key in keys)
            {
                var v = values[key];
                json.WriteStartObject(key);
                json.WriteString("type", ProfileValue.KindName(v.Kind));
                switch (v.Kind)
                {
                    case ProfileValueKind.Int:
                        json.WriteNumber("value", v.Bits);
                        break;
                    case ProfileValueKind.Float:
                        float f = v.AsFloat();
                        if (float.IsFinite(f)) json.WriteNumber("value", f);
                        else json.WriteString("value", v.AsText());
                        break;
                    default:
                        json.WriteString("value", v.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
        output.Flush();
        return true;
    }
}
