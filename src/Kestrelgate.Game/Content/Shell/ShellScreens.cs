/*
 * Lays out the splash scene and holds the small behaviours that animate it. SplashScene.Build puts
 * three full-screen panels on one canvas over a shared backdrop, hides them and passes them to
 * SpalshLoading; nothing in Build shows one again. Emblem.Build draws the logo on two of them and
 * adds a Pulse that swings its glow. LoadingBar sits on the loading panel itself, so showing that
 * panel restarts the fill. Both behaviours take their timing from Time.Now.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>Fills an image from empty to full over <see cref="Duration"/> seconds of game time each time it is shown.</summary>
public sealed class LoadingBar : Behaviour
{
    public Image? Fill;
    public float Duration = 4.5f;
    float started;

    public override void OnEnable()
    {
        started = Time.Now;
        // Clears what the last showing left, before the first Update. Fill can still be null here,
        // because SplashScene assigns it only after AddComponent.
        if (Fill != null) Fill.FillAmount = 0f;
    }

    public override void Update()
    {
        // With the default 4.5 seconds, 1.8 seconds after showing gives 0.4, and past the end the
        // clamp keeps it at 1. A Duration of zero or less fills at once and avoids the division.
        if (Fill != null) Fill.FillAmount = Duration <= 0f ? 1f : MathUtil.Clamp01((Time.Now - started) / Duration);
    }
}

/// <summary>Slowly pulses a graphic's alpha (the logo's glow).</summary>
public sealed class Pulse : Behaviour
{
    public Graphic? Target;
    public float Speed = 1.6f, Min = 0.35f, Max = 1f;

    public override void Update()
    {
        if (Target == null) return;
        // Maps the sine from -1..1 to 0..1, so alpha stays between Min and Max: a sine of 0 gives
        // 0.5, which is 0.675 with the defaults. One full pulse takes 2π / Speed, about 3.9
        // seconds.
        float t = 0.5f + 0.5f * MathF.Sin(Time.Now * Speed);
        Target.SetAlpha(Min + (Max - Min) * t);
    }
}

/// <summary>The game's own emblem, drawn from stock sprites and text: a gold ring around a "K" over a soft glow.</summary>
public static class Emblem
{
    public static readonly Color Gold = new(235, 180, 60, 255);

    public static RectTransform Build(Transform parent, float x, float y, float size)
    {
        var root = Rect("Emblem", parent, x, y, size, size);
        // The glow is half as large again as the emblem and shifted back by a quarter to stay
        // centred: at size 160 it is 240 wide and starts at -40.
        var glow = Box("Glow", root.Transform, -size * 0.25f, -size * 0.25f, size * 1.5f, size * 1.5f, new Color(235, 180, 60, 90), Sprites.SoftCircle);
        glow.RaycastTarget = false;
        root.GameObject.AddComponent<Pulse>().Target = glow;
        Box("Disc", root.Transform, size * 0.08f, size * 0.08f, size * 0.84f, size * 0.84f, new Color(24, 28, 38, 255), Sprites.Circle).RaycastTarget = false;
        Box("Ring", root.Transform, 0f, 0f, size, size, Gold, Sprites.Ring).RaycastTarget = false;
        var k = Label("Letter", root.Transform, 0f, 0f, size, size, "K", size * 0.56f, TextAnchor.MiddleCenter, new Color(245, 236, 215, 255));
        k.RaycastTarget = false;
        return root;
    }
}

/// <summary>The splash scene: studio splash, game logo and the loading screen, run by <see cref="SpalshLoading"/>.</summary>
public static class SplashScene
{
    public static readonly Color Backdrop = new(12, 15, 22, 255);

    public static void Build(Scene scene)
    {
        new GameObject("Performance").AddComponent<PerformanceSettings>().targetFrameRate = 60;
        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var root = canvas.Transform;
        // Belongs to the canvas and not to a panel, so it stays active while all three panels are
        // hidden.
        var bg = Box("Backdrop", root, 0f, 0f, 1280f, 720f, Backdrop);
        bg.RectTransform.Stretch();

        // Studio splash.
        var splash = Rect("SplashPanel", root, 0f, 0f, 1280f, 720f);
        splash.Stretch();
        Box("Splash Shade", splash.Transform, 0f, 0f, 1280f, 720f, new Color(20, 24, 34, 255), Sprites.VerticalGradient).RectTransform.Stretch();
        Label("Studio", splash.Transform, 0f, 300f, 1280f, 70f, "IRONQUILL  STUDIO", 54f, TextAnchor.MiddleCenter, new Color(230, 234, 240, 255));
        Label("Presents", splash.Transform, 0f, 372f, 1280f, 40f, "presents", 22f, TextAnchor.MiddleCenter, Dim);
        splash.GameObject.SetActive(false);

        // Game logo.
        var logo = Rect("LogoPanel", root, 0f, 0f, 1280f, 720f);
        logo.Stretch();
        Emblem.Build(logo.Transform, 560f, 150f, 160f);
        Label("Title", logo.Transform, 0f, 360f, 1280f, 90f, "KESTRELGATE", 80f, TextAnchor.MiddleCenter, Emblem.Gold);
        Label("Tagline", logo.Transform, 0f, 455f, 1280f, 40f, "Four chapters. Forty-eight missions. One front line.", 22f, TextAnchor.MiddleCenter, Dim);
        logo.GameObject.SetActive(false);

        // Loading screen.
        var loading = Rect("LoadingPanel", root, 0f, 0f, 1280f, 720f);
        loading.Stretch();
        Emblem.Build(loading.Transform, 600f, 240f, 80f);
        Label("Loading", loading.Transform, 0f, 350f, 1280f, 50f, "LOADING", 36f, TextAnchor.MiddleCenter, new Color(230, 234, 240, 255));
        Box("Bar Back", loading.Transform, 390f, 420f, 500f, 12f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true);
        // Keeps the same rectangle as Bar Back; change both together, or the full bar no longer
        // matches its track.
        var fill = Filled("Bar Fill", loading.Transform, 390f, 420f, 500f, 12f, Emblem.Gold, null, FillMethod.Horizontal, 0);
        var bar = loading.GameObject.AddComponent<LoadingBar>();
        bar.Fill = fill;
        Label("Tip", loading.Transform, 0f, 460f, 1280f, 30f, "Tip: crouch behind cover to steady your aim.", 18f, TextAnchor.MiddleCenter, Dim);
        loading.GameObject.SetActive(false);

        // Lives outside the three panels, so switching them on and off does not disable it.
        var s = new GameObject("SpalshLoading").AddComponent<SpalshLoading>();
        s.SplashPanel = splash.GameObject;
        s.LogoPanel = logo.GameObject;
        s.LoadingPanel = loading.GameObject;
    }
}
