using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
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
