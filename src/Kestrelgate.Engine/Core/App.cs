using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kestrelgate.Engine;

/// <summary>Application services: version, identifier, reachability, opening addresses, quitting.</summary>
public sealed class AppServices
{
    /// <summary>The game's version, as --version prints it and crash reports carry it.</summary>
    public const string GameVersion = "1.0.0";
    public string Version = GameVersion;
    public string Identifier = "com.kestrelgate.fps";
    public string EngineVersion = "Kestrelgate Engine 1.0";
    /// <summary>When set (<c>--offline</c>), the internet is never reachable.</summary>
    public bool ForceOffline;
    /// <summary>Replaces the system opener (tests record the addresses instead).</summary>
    public Func<string, bool>? UrlOpener;
    public bool QuitRequested { get; private set; }

    static volatile bool networkUp = ProbeNetwork();
    static Timer? probeTimer;

    public AppServices()
    {
        probeTimer ??= new Timer(static _ => networkUp = ProbeNetwork(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
    }

    static bool ProbeNetwork()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch { return false; }
    }

    /// <summary>The operating system's own answer to "is a network available", refreshed every few seconds off the main thread.</summary>
    public bool InternetReachable => !ForceOffline && networkUp;

    /// <summary>Only http, https and market addresses are opened, with the system opener started directly (never through a shell).</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char ch in url) if (char.IsControl(ch) || ch == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market";
    }

    public bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warn($"refused to open address '{url}': only http, https and market addresses are opened");
            return false;
        }
        if (UrlOpener != null) return UrlOpener(url);
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; psi.ArgumentList.Add(url); }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; psi.ArgumentList.Add(url); }
            else { psi.FileName = "xdg-open"; psi.ArgumentList.Add(url); }
            using var p = Process.Start(psi);
            Log.Info($"opened address {url}");
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warn($"could not open address {url}: {e.Message}");
            return false;
        }
    }

    public void Quit()
    {
        if (!QuitRequested) Log.Info("quit requested");
        QuitRequested = true;
    }
}

/// <summary>Static access to the application services of the running game.</summary>
public static class App
{
    static AppServices S => Runtime.Current.App;
    public static string Version => S.Version;
    public static string Identifier => S.Identifier;
    public static string EngineVersion => S.EngineVersion;
    public static bool InternetReachable => S.InternetReachable;
    public static bool OpenUrl(string url) => S.OpenUrl(url);
    public static void Quit() => S.Quit();
    public static string DataPath => AppPaths.UserData;
}

/// <summary>Size of the game's window (or of the headless host's virtual screen) in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
