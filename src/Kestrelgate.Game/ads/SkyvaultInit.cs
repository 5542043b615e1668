using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;

namespace Kestrelgate.Game.Ads;

public enum FetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Other, Throttled, Error }

/// <summary>The remote-configuration service's application object.</summary>
public sealed class SkyvaultApp
{
    public string Name { get; } = "[DEFAULT]";
}

/// <summary>
/// The analytics and remote-configuration service, served locally: the remote values are the
/// "key = value" lines of remote-config.txt in the user-data folder ('#' starts a comment). No file
/// means the server holds no values; a fetch needs the internet like the real one, and a malformed
/// file fails the fetch with file:line and what is wrong.
/// </summary>
public sealed class SkyvaultSdk
{
    /// <summary>The service of the running game.</summary>
    public static SkyvaultSdk Current => PerRuntime<SkyvaultSdk>.Get();

    public const string FileName = "remote-config.txt";

    /// <summary>Null follows the machine's reachability; true or false forces it.</summary>
    public bool? Network;
    /// <summary>The answer of the dependency check (0: everything is available).</summary>
    public int DependencyStatus;
    /// <summary>Fetches fail as throttled until this time (device clock), when set.</summary>
    public DateTime? ThrottleUntil;
    /// <summary>Where the values are read from; empty means the user-data folder's file.</summary>
    public string SourcePathOverride = "";

    public string SourcePath => SourcePathOverride.Length > 0 ? SourcePathOverride : Path.Combine(AppPaths.UserData, FileName);

    public bool AnalyticsCollectionEnabled { get; private set; }
    public SkyvaultApp DefaultInstance { get; } = new();

    // Written by the fetch's worker and read on the main loop once its task has completed.
    public FetchStatus LastFetchStatus { get; private set; } = FetchStatus.Pending;
    public FetchFailureReason LastFailureReason { get; private set; }
    public DateTime ThrottledEndTime { get; private set; }
    public DateTime FetchTime { get; private set; }

    Dictionary<string, string> fetched = new(), active = new();

    public Task<int> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus);

    public void SetAnalyticsCollectionEnabled(bool on) => AnalyticsCollectionEnabled = on;

    bool Reachable => Network ?? (Runtime.CurrentOrNull?.App.InternetReachable ?? false);

    /// <summary>Fetches the remote values (not yet active). The cache expiry is ignored: every call reads the source.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        bool online = Reachable;
        var throttle = ThrottleUntil;
        string path = SourcePath;
        LastFetchStatus = FetchStatus.Pending;
        return Task.Run(() =>
        {
            try
            {
                if (throttle.HasValue && DateTime.Now < throttle.Value)
                {
                    LastFailureReason = FetchFailureReason.Throttled;
                    ThrottledEndTime = throttle.Value;
                    throw new InvalidOperationException("fetches are throttled");
                }
                if (!online) throw new IOException("no internet connection");
                var values = File.Exists(path) ? Parse(File.ReadAllText(path), Path.GetFileName(path)) : new Dictionary<string, string>();
                lock (this) fetched = values;
                FetchTime = DateTime.Now;
                LastFetchStatus = FetchStatus.Success;
            }
            catch (Exception e)
            {
                if (e is not InvalidOperationException) LastFailureReason = FetchFailureReason.Error;
                LastFetchStatus = FetchStatus.Failure;
                throw;
            }
        });
    }

    /// <summary>Fetches again and makes the fetched values the active ones.</summary>
    public Task FetchAndActivateAsync() => FetchAsync(TimeSpan.Zero).ContinueWith(t =>
    {
        if (t.IsFaulted) throw t.Exception!.GetBaseException();
        lock (this) active = fetched;
    }, TaskScheduler.Default);

    /// <summary>An active value as text; empty when the server has none.</summary>
    public string GetValue(string key)
    {
        lock (this) return active.TryGetValue(key, out var v) ? v : "";
    }

    public static Dictionary<string, string> Parse(string text, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            string key = eq > 0 ? line[..eq].Trim() : "";
            if (key.Length == 0) throw new FormatException($"{source}:{i + 1}: expected 'key = value', found '{Log.Clip(line)}'");
            if (!values.TryAdd(key, line[(eq + 1)..].Trim())) throw new FormatException($"{source}:{i + 1}: '{Log.Clip(key)}' is set twice");
        }
        return values;
    }
}

/// <summary>
/// Brings the analytics and remote-configuration service up at start-up, fetches the remote values
/// and copies "StoryMultiButtonPos" and "ShowUpdatePanel" into the profile as whole numbers. Every
/// step is written to the engine log and to an on-screen log buffer.
/// </summary>
public sealed class SkyvaultInit : Behaviour
{
    public static SkyvaultInit? Instance;
    public SkyvaultApp? app;
    public string logText = "";
    public const int kMaxLogSize = 16382;
    public Vector2 scrollViewVector = Vector2.Zero;

    /// <summary>The remote keys copied into the profile under the same names.</summary>
    public static readonly string[] RemoteKeys = { "StoryMultiButtonPos", "ShowUpdatePanel" };

    /// <summary>The start-up sequence has finished (whatever its outcome).</summary>
    public bool Done { get; private set; }

    static SkyvaultSdk Sdk => SkyvaultSdk.Current;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        Log.Info("In Start");
        StartRoutine(StartUp());
    }

    IEnumerator<Wait> StartUp()
    {
        var deps = Sdk.CheckAndFixDependenciesAsync();
        yield return Wait.Until(() => deps.IsCompleted);
        int status = deps.IsCompletedSuccessfully ? deps.Result : -1;
        if (status != 0)
        {
            DebugLog("Could not resolve all Skyvault dependencies: " + status.ToString(CultureInfo.InvariantCulture));
            Done = true;
            yield break;
        }
        Sdk.SetAnalyticsCollectionEnabled(true);
        app = Sdk.DefaultInstance;
        DebugLog("Skyvault is ready: analytics collection on");

        DebugLog("Fetching data...");
        var fetch = Sdk.FetchAsync(TimeSpan.Zero);
        yield return Wait.Until(() => fetch.IsCompleted);
        if (fetch.IsCanceled) DebugLog("Fetch canceled.");
        else if (fetch.IsFaulted)
        {
            DebugLog("Fetch encountered an error.");
            DebugLog(fetch.Exception!.GetBaseException().Message);
        }
        else DebugLog("Fetch completed successfully!");

        switch (Sdk.LastFetchStatus)
        {
            case FetchStatus.Success:
                var activate = Sdk.FetchAndActivateAsync();
                DebugLog(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", Sdk.FetchTime));
                // The values are copied once they are active, so this start already sees the new ones.
                yield return Wait.Until(() => activate.IsCompleted);
                if (activate.IsFaulted) DebugLog("Fetch encountered an error.");
                else CopyValues();
                break;
            case FetchStatus.Failure:
                if (Sdk.LastFailureReason == FetchFailureReason.Throttled)
                    DebugLog("Fetch throttled until " + Sdk.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (Sdk.LastFailureReason == FetchFailureReason.Error)
                    DebugLog("Fetch failed for unknown reason");
                break;
            case FetchStatus.Pending:
                DebugLog("Latest Fetch call still pending.");
                break;
        }
        Done = true;
    }

    static void CopyValues()
    {
        foreach (var key in RemoteKeys)
        {
            string text = Sdk.GetValue(key);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) Prefs.SetInt(key, value);
            else if (text.Length > 0) Log.Warn($"remote value {key} = '{Log.Clip(text)}' is not a whole number; the profile keeps its own");
        }
    }

    /// <summary>Writes an analytics event name to the log.</summary>
    public void LogEvent(string name) => Log.Info("name " + name);

    /// <summary>Prints a line and keeps it in the on-screen buffer (oldest lines dropped beyond <see cref="kMaxLogSize"/> characters).</summary>
    public void DebugLog(string s)
    {
        Log.Info(s);
        logText += s + "\n";
        while (logText.Length > kMaxLogSize)
        {
            int nl = logText.IndexOf('\n');
            logText = nl < 0 ? "" : logText[(nl + 1)..];
        }
        scrollViewVector = new Vector2(scrollViewVector.X, 2147483648f);
    }
}
