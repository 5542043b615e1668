using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Tests.Meta;

/// <summary>The real menu scene in a headless world, with helpers to seed the profile, start it and press things.</summary>
public sealed class MenuWorld : IDisposable
{
    public readonly TestWorld W = new(SceneTable.CreateRegistry());
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public MenuWorld() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        W.Dispose();
    }

    /// <summary>A profile past its first run (so the first-run values do not overwrite the seeds).</summary>
    public static void Returning() => Prefs.SetFloat("FirstTime", 1f);

    /// <summary>
    /// Builds the ad layer (without the launch sequence's banner and app-open ad) with quick networks
    /// that always have a video, as a normal start has it when the menu opens. Call before <see cref="Start"/>.
    /// </summary>
    public void WithAds()
    {
        foreach (var c in new[] { MediationSdk.Current.Conditions, MobileAdsSdk.Current.Conditions })
        {
            c.Network = true;
            c.LoadSeconds = 0.2f;
            c.VideoSeconds = 1f;
            c.InterstitialCloseAfter = 0.5f;
        }
        SkyvaultSdk.Current.SourcePathOverride = Path.Combine(Path.GetTempPath(), "kg-no-remote-" + Environment.ProcessId, SkyvaultSdk.FileName);
        W.Load(() => AdLayerSetup.Create(launchSequence: false));
    }

    /// <summary>Runs until the ad layer has a rewarded video to show.</summary>
    public void UntilVideoReady()
    {
        if (!W.Until(() => ISM.Instance != null && ISM.Instance.IsRewardedReady, 1200))
            throw new Xunit.Sdk.XunitException("no rewarded video loaded");
    }

    /// <summary>Lets the rewarded video on the screen run to its end and closes it (the reward is paid at the close).</summary>
    public void WatchVideo()
    {
        if (!W.Until(() => AdStage.Current != null, 120)) throw new Xunit.Sdk.XunitException("no video is showing");
        var p = AdStage.Current!;
        if (!W.Until(() => p.Finished, 1200)) throw new Xunit.Sdk.XunitException("the video never finished");
        p.Close();
        W.Frame();
    }

    /// <summary>The centre of an object's rectangle on the screen.</summary>
    public static Vector2 Centre(string name)
    {
        var rt = Obj(name).GetComponent<RectTransform>()!;
        var r = rt.Rect;
        return rt.ScreenPosition + new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
    }

    /// <summary>A press and release at the centre of the named object.</summary>
    public void Click(string name)
    {
        var c = Centre(name);
        Click(c.X, c.Y);
    }

    public MenuManager Start()
    {
        W.Runtime.LoadNow(SceneTable.Menu);
        W.Frame();
        return MenuManager.instance!;
    }

    public MenuManager Menu => MenuManager.instance!;
    public StageManager Stages => StageManager.instance!;
    public GunsManager Guns => GunsManager.instance!;

    public static GameObject Obj(string name) => GameObject.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);
    public static bool Shown(string name) => Obj(name).ActiveInHierarchy;
    public static string TextOf(string name) => Obj(name).GetComponent<Text>()!.Content;

    /// <summary>A press and release at a canvas point (the headless screen is 1280 × 720, scale 1).</summary>
    public void Click(float x, float y)
    {
        W.Input.SetPointer(new Vector2(x, y), true);
        W.Frame();
        W.Input.SetPointer(new Vector2(x, y), false);
        W.Frame();
        W.Frame();
    }

    public void Tap(Key key)
    {
        W.Input.SetScripted(key, true);
        W.Frame();
        W.Input.SetScripted(key, false);
        W.Frame();
    }
}
