using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>
/// Analytics events. Until a real service exists, every event is appended as one JSON line
/// (time, channel, name) to analytics.jsonl in the user-data folder; nothing leaves the machine.
/// Channel "sdk" is the analytics SDK (callers send there only when the internet is reachable, as
/// each screen's rules say); channel "engine" is the engine's own service (always sent).
/// </summary>
public static class Analytics
{
    public const string SdkChannel = "sdk", EngineChannel = "engine";

    static readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), 1024);
    static Thread? writer;
    static readonly object gate = new();
    static string? path;

    /// <summary>The last events sent in this run (newest last), for the developer overlay and tests.</summary>
    public static readonly List<(string channel, string name)> Recent = new();
    public static int Sent { get; private set; }

    /// <summary>An event of the analytics SDK.</summary>
    public static void LogEvent(string name) => Send(SdkChannel, name);

    /// <summary>An event of the engine's own analytics service.</summary>
    public static void EngineEvent(string name) => Send(EngineChannel, name);

    static void Send(string channel, string name)
    {
        Sent++;
        lock (Recent)
        {
            Recent.Add((channel, name));
            if (Recent.Count > 256) Recent.RemoveAt(0);
        }
        Log.Info($"analytics [{channel}] {name}");
        var ms = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("channel", channel);
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        EnsureWriter();
        queue.TryAdd(Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length));
    }

    public static void Clear() { lock (Recent) Recent.Clear(); Sent = 0; }

    static void EnsureWriter()
    {
        lock (gate)
        {
            if (writer != null) return;
            path = AppPaths.AnalyticsLog;
            writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics-writer" };
            writer.Start();
        }
    }

    static void WriteLoop()
    {
        foreach (var line in queue.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path!)!);
                File.AppendAllText(path!, line + "\n");
            }
            catch (Exception e)
            {
                Log.Warn($"analytics event could not be written to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Waits (briefly) until queued events are on disk.</summary>
    public static void Flush()
    {
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (queue.Count > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
    }
}

/// <summary>
/// What gameplay and menus may ask of the ad layer. The ad layer object sets <see cref="Current"/>
/// when it is created; while it is absent every request does nothing.
/// </summary>
public interface IAdLayer
{
    void ShowInterstitial();
}

public static class AdLayer
{
    public static IAdLayer? Current;
}
