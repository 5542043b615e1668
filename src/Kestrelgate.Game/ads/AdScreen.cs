/*
 * Keeps what is drawn in step with the ad state held in AdStage and the two network SDKs. Build
 * creates the whole canvas once and wires the buttons, whose handlers just call into that state.
 * Update then ticks the clocks and runs the Sync methods, which compare the state with what was
 * last drawn and touch the widgets where it differs. While a full-screen ad is up, Own holds the
 * game's time scale and input until the ad goes or the screen is disabled. BannerPanel builds,
 * places and fills a single banner, for the top banner and the display banners alike.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Ads;

/// <summary>
/// Draws what the local ad networks show, above everything else: a full-screen ad (interstitial,
/// rewarded video, app-open ad, offer wall) with its countdown and close button, the mediation
/// network's top banner and the display network's banners in their corners. It also runs both
/// networks' clocks on real time and passes the application's foreground/background changes on.
/// </summary>
public sealed class AdScreen : Behaviour
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy; OwnsScreen reads it, so without a screen the game
    /// counts as not held by an ad.
    /// </summary>
    public static AdScreen? Instance;
    /// <summary>Drawn above every other canvas.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// Build fills these references after adding the component. The sync methods check them for
    /// null, so a screen with some parts missing still runs.
    /// </summary>
    public Canvas? canvas;
    /// <summary>Holds the banners, below the full-screen ad.</summary>
    public Transform? bannerLayer;
    // Full-screen ad.
    public GameObject? fullScreen;
    public Image? art, artGlow, progressFill;
    public Text? kindText, titleText, taglineText, letterText, countdownText, artTitle;
    public Button? closeButton, skipButton, callToAction;
    public GameObject? progressBar;
    // Banners.
    public BannerPanel? topBanner;
    /// <summary>
    /// One entry per display banner that has a panel. The version is the one last drawn, and -1
    /// means the panel has not been drawn yet.
    /// </summary>
    readonly List<(BannerView view, BannerPanel panel, int version)> displayBanners = new(4);

    /// <summary>
    /// The playback last bound to the widgets, compared by reference to notice that an ad has
    /// started, ended or been replaced.
    /// </summary>
    AdPlayback? shown;
    /// <summary>
    /// -1 stands for nothing drawn yet, so the first pass for a new ad differs from any remaining
    /// time of zero or more and draws everything.
    /// </summary>
    int shownSeconds = -1;
    bool shownFinished;
    /// <summary>
    /// Visibility last applied to the top banner; ReserveBannerStrip relies on it too.
    /// </summary>
    bool topVisible;
    /// <summary>
    /// Picked when the top banner is first shown, then kept, so hiding and showing the banner again
    /// does not change the game in it.
    /// </summary>
    HouseGame? topGame;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        // A newer screen may already have taken Instance; destroying the older one must not clear
        // it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public override void Update()
    {
        // Own sets the time scale to 0, which would make a scaled delta zero and stop the ad's own
        // countdown, so the unscaled one is needed.
        float dt = Time.UnscaledDeltaTime;
        MediationSdk.Current.Tick(dt);
        MobileAdsSdk.Current.Tick(dt);
        AdStage.Tick(dt);
        // Syncing after the ticks lets a change made by this frame's tick show in the same frame.
        // SyncTopBanner has to precede ReserveBannerStrip, which reads the topVisible it sets.
        SyncFullScreen();
        SyncTopBanner();
        ReserveBannerStrip();
        SyncDisplayBanners();
    }

    /// <summary>
    /// The engine reports paused while the SDK expects foreground, hence the negation.
    /// </summary>
    public override void OnApplicationPause(bool paused) => MobileAdsSdk.Current.NotifyAppState(!paused);

    // ---- full-screen ads ----

    void SyncFullScreen()
    {
        var p = AdStage.Current;
        // Covers one ad directly following another as well: Bind runs again, while Own(true)
        // returns early and keeps the time scale saved for the first.
        if (!ReferenceEquals(p, shown))
        {
            shown = p;
            shownSeconds = -1;
            if (fullScreen != null) fullScreen.SetActive(p != null);
            if (p != null) Bind(p);
            Own(p != null);
        }
        if (p == null) return;
        var input = Runtime.Current.Input;
        // Repeated each frame while the ad shows, so a cursor lock set elsewhere in the meantime
        // does not last.
        input.CursorLocked = false;
        // Read unfiltered because Own has suspended game input. The panel is not hidden here; that
        // happens in the pass that finds AdStage.Current changed.
        if (input.GetKeyDownUnfiltered(Key.Escape)) { p.Close(); return; }
        int secs = p.RemainingSeconds;
        // Text and buttons are refreshed when the whole second or the finished flag changes. The
        // flag is compared separately because it can flip while the second stays the same.
        if (secs == shownSeconds && p.Finished == shownFinished)
        {
            // The reward bar moves every frame, not once a second: 7.5 s of a 30 s video fills
            // 0.25. A length of zero counts as full, which avoids dividing by zero.
            if (progressFill != null && p.Kind == AdKind.RewardedVideo) progressFill.FillAmount = p.Length > 0f ? p.Elapsed / p.Length : 1f;
            return;
        }
        shownSeconds = secs;
        shownFinished = p.Finished;
        if (closeButton != null) closeButton.GameObject.SetActive(p.CanClose);
        if (skipButton != null) skipButton.GameObject.SetActive(p.CanSkip);
        if (progressFill != null) progressFill.FillAmount = p.Length > 0f ? p.Elapsed / p.Length : 1f;
        if (countdownText == null) return;
        // Forty characters are enough: the longest text is "Reward in ", at most 11 characters of
        // number and " s", 23 in all. A longer wording needs this checked again.
        var t = new TextComposer(stackalloc char[40]);
        // App-open ads and offer walls have no case, and a finished interstitial appends nothing,
        // so the label is set to empty text and an old countdown does not linger.
        switch (p.Kind)
        {
            case AdKind.RewardedVideo:
                if (p.Finished) t.Append("Reward earned");
                else { t.Append("Reward in "); t.Append(secs); t.Append(" s"); }
                break;
            case AdKind.Interstitial:
                if (!p.Finished) { t.Append("Close in "); t.Append(secs); }
                break;
        }
        countdownText.SetContent(t.Written);
    }

    /// <summary>
    /// True from Own(true) to the matching Own(false); pausedScale holds the game's own scale
    /// during that time.
    /// </summary>
    bool owning;
    float pausedScale = 1f;

    /// <summary>
    /// A full-screen ad owns the screen while it shows: the game is paused (time scale 0), the cursor is free,
    /// and the game sees no input (the ad's buttons and Escape still work). Closing gives the game back its
    /// time scale unless something else changed it meanwhile.
    /// </summary>
    void Own(bool on)
    {
        // Without this guard a second Own(true) would save the 0 set by the first as pausedScale,
        // and the game would stay frozen after the ad.
        if (on == owning) return;
        owning = on;
        var input = Runtime.Current.Input;
        input.GameInputSuspended = on;
        if (on)
        {
            // Has to be saved before it is overwritten. A game at 0.5 goes to 0 and back to 0.5 on
            // release; if other code has set 1 in the meantime, the 1 stays.
            pausedScale = Time.TimeScale;
            Time.TimeScale = 0f;
            input.CursorLocked = false;
        }
        else if (Time.TimeScale == 0f) Time.TimeScale = pausedScale;
    }

    /// <summary>A full-screen ad shows and holds the game.</summary>
    public static bool OwnsScreen => Instance != null && Instance.owning;

    /// <summary>
    /// A disabled screen no longer gets updates that could notice the ad's end, so the hold on time
    /// and input is released here.
    /// </summary>
    public override void OnDisable() => Own(false);

    /// <summary>
    /// Fills the parts that stay the same for the whole ad. Countdown, close and skip buttons and
    /// bar fill are left to SyncFullScreen, which runs on after this in the same pass.
    /// </summary>
    void Bind(AdPlayback p)
    {
        var g = p.Game;
        if (art != null) art.Color = g.Colour;
        if (artGlow != null) artGlow.Color = g.AccentColour.WithAlpha(0.6f);
        // Substring(0, 1) would throw on an empty title, so that case shows "?".
        if (letterText != null) { letterText.Content = g.title.Length > 0 ? g.title.Substring(0, 1) : "?"; letterText.Color = g.AccentColour; }
        if (artTitle != null) artTitle.Content = g.title;
        if (titleText != null) titleText.Content = g.title;
        if (taglineText != null) taglineText.Content = g.tagline;
        if (kindText != null)
            kindText.Content = p.Kind switch
            {
                AdKind.RewardedVideo => "REWARDED VIDEO  ·  watch to the end for your reward",
                AdKind.AppOpen => "WELCOME BACK  ·  a word from our studio",
                AdKind.Offerwall => "OFFER WALL  ·  no offers in your region yet",
                _ => "ADVERTISEMENT",
            };
        // Other kinds have no visible bar, which is why SyncFullScreen's per-frame fill update is
        // limited to rewarded videos.
        if (progressBar != null) progressBar.SetActive(p.Kind == AdKind.RewardedVideo);
        if (callToAction != null) callToAction.GameObject.SetActive(p.Kind != AdKind.Offerwall);
    }

    /// <summary>The close button.</summary>
    public void CloseAd() => AdStage.Current?.Close();

    /// <summary>The skip button of a rewarded video (no reward).</summary>
    public void SkipAd() => AdStage.Current?.Close();

    /// <summary>The call to action.</summary>
    public void ClickAd() => AdStage.Current?.Click();

    // ---- banners ----

    void SyncTopBanner()
    {
        var m = MediationSdk.Current;
        bool want = m.BannerVisible;
        // With no panel, topVisible is left as it was, so no strip gets reserved for a banner that
        // cannot be drawn.
        if (want == topVisible || topBanner == null) return;
        topVisible = want;
        if (want && topGame == null) topBanner.Bind(topGame = HouseGames.Pick(1));
        topBanner.Root.GameObject.SetActive(want);
    }

    /// <summary>The strip the top banner takes is kept free of the interface below it (in pixels, so every frame).</summary>
    void ReserveBannerStrip()
    {
        var ui = Runtime.Current.GetSystem<UiSystem>();
        if (ui == null) return;
        // Converts canvas units to pixels: (64 + 12) at a scale of 1.5 reserves 114. The 12 is the
        // 6 above the strip, set by Place, plus 6 below it. Written on every pass because the
        // scale can change while the banner stays up; a hidden banner gives back 0.
        ui.ReservedTop = topVisible ? (BannerPanel.StripHeight + BannerPanel.Margin) * (canvas != null ? MathF.Max(canvas.CurrentScale, 0.01f) : 1f) : 0f;
    }

    void SyncDisplayBanners()
    {
        // The first loop gives new views a panel and redraws changed ones; the second removes
        // panels whose view was destroyed.
        var views = MobileAdsSdk.Current.Banners;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            int at = IndexOf(v);
            if (at < 0)
            {
                // The view stays unlisted, so it is tried again next frame.
                if (bannerLayer == null) continue;
                var panel = BannerPanel.Build(bannerLayer, "Display Banner", v.Size == AdSize.MediumRectangle);
                panel.Clicked = v.Click;
                // Version -1 differs from the view's own, so the check below places, fills and
                // shows the new panel in this same pass.
                displayBanners.Add((v, panel, -1));
                at = displayBanners.Count - 1;
            }
            var (view, pnl, version) = displayBanners[at];
            // Position, game and visibility are all redrawn on a version change alone; a view that
            // changes one of them without a new Version keeps its old look.
            if (version == v.Version) continue;
            // The entry is a value tuple and the locals are copies, so the new version has to be
            // written back into the list.
            displayBanners[at] = (view, pnl, v.Version);
            pnl.Place(v.Position);
            pnl.Bind(v.Game);
            pnl.Root.GameObject.SetActive(v.Visible);
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited. It goes
        // through this list rather than the network's, so a destroyed view is found even if the
        // network no longer lists it.
        for (int i = displayBanners.Count - 1; i >= 0; i--)
        {
            if (!displayBanners[i].view.Destroyed) continue;
            Destroy(displayBanners[i].panel.Root.GameObject);
            displayBanners.RemoveAt(i);
        }
    }

    /// <summary>
    /// Matches by identity. An index holds until the next removal, so use it at once and do not
    /// store it.
    /// </summary>
    int IndexOf(BannerView v)
    {
        for (int i = 0; i < displayBanners.Count; i++) if (ReferenceEquals(displayBanners[i].view, v)) return i;
        return -1;
    }

    /// <summary>The visible panel of a display banner (tests and the development scene).</summary>
    public BannerPanel? PanelOf(BannerView v)
    {
        // A hidden banner's panel is returned too; null means that none has been built yet or that
        // it has been removed.
        int i = IndexOf(v);
        return i < 0 ? null : displayBanners[i].panel;
    }

    // ---- building ----

    public static AdScreen Build(Transform parent)
    {
        var go = new GameObject("AdScreen") { Layer = Layers.UI };
        go.Transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // The reserved strip makes room for this canvas's own banner; obeying it would push that
        // banner down out of its own space.
        canvas.IgnoreReservedStrips = true;
        var s = go.AddComponent<AdScreen>();
        s.canvas = canvas;
        var root = canvas.Transform;
        // Banners first, so a full-screen ad covers them as it does on a phone.
        var banners = Rect("Banners", root, 0f, 0f, 0f, 0f);
        banners.Stretch();
        s.bannerLayer = banners.Transform;

        var fs = Rect("FullScreenAd", root, 0f, 0f, 0f, 0f);
        fs.Stretch();
        s.fullScreen = fs.GameObject;
        Box("Backdrop", fs.Transform, 0f, 0f, 0f, 0f, new Color(6, 8, 12, 245)).RectTransform.Stretch();

        var card = Rect("Card", fs.Transform, 0f, 0f, 940f, 500f);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(940f, 500f));
        Box("Card Back", card.Transform, 0f, 0f, 940f, 500f, new Color(24, 29, 40, 255), Sprites.RoundedRect, sliced: true);
        s.art = Box("Art", card.Transform, 0f, 0f, 440f, 500f, new Color(60, 90, 140, 255), Sprites.RoundedRect, sliced: true);
        // Decoration is taken out of pointer hit testing so that it cannot catch clicks.
        s.art.RaycastTarget = false;
        s.artGlow = Box("Glow", card.Transform, 130f, 60f, 300f, 300f, new Color(235, 180, 60, 150), Sprites.SoftCircle);
        s.artGlow.RaycastTarget = false;
        Box("Emblem", card.Transform, 150f, 100f, 140f, 140f, new Color(16, 20, 28, 200), Sprites.Circle).RaycastTarget = false;
        Box("Emblem Ring", card.Transform, 150f, 100f, 140f, 140f, new Color(255, 255, 255, 220), Sprites.Ring).RaycastTarget = false;
        s.letterText = Label("Letter", card.Transform, 150f, 100f, 140f, 140f, "?", 80f, TextAnchor.MiddleCenter);
        s.artTitle = Label("Art Title", card.Transform, 20f, 300f, 400f, 60f, "", 38f, TextAnchor.MiddleCenter, Color.White);
        Label("Studio", card.Transform, 20f, 360f, 400f, 30f, "IRONQUILL  STUDIO", 16f, TextAnchor.MiddleCenter, new Color(255, 255, 255, 200));

        s.kindText = Label("Kind", card.Transform, 480f, 40f, 440f, 26f, "", 14f, TextAnchor.MiddleLeft, Accent);
        s.titleText = Label("Title", card.Transform, 480f, 80f, 440f, 60f, "", 40f, TextAnchor.MiddleLeft, TextColor);
        s.taglineText = Label("Tagline", card.Transform, 480f, 150f, 420f, 90f, "", 21f, TextAnchor.UpperLeft, Dim);
        s.taglineText.Wrap = true;
        Label("Free", card.Transform, 480f, 260f, 420f, 30f, "Free to play  ·  offline campaign  ·  no account needed", 16f, TextAnchor.MiddleLeft, Dim);
        s.callToAction = Button("Call To Action", card.Transform, 480f, 380f, 260f, 64f, "PLAY FREE", Accent);
        s.callToAction.OnClick.AddListener(s.ClickAd);

        var badge = Box("Ad Badge", fs.Transform, 24f, 20f, 54f, 30f, Accent, Sprites.RoundedRect, sliced: true);
        Label("Ad", badge.Transform, 0f, 0f, 54f, 30f, "AD", 16f, TextAnchor.MiddleCenter, new Color(20, 20, 24, 255));

        var top = Rect("Top Right", fs.Transform, 0f, 0f, 420f, 70f);
        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, so this sits 20
        // in from the right edge and 16 down.
        top.Place(new Vector2(1f, 0f), new Vector2(-20f, 16f), new Vector2(420f, 70f));
        s.countdownText = Label("Countdown", top.Transform, 0f, 0f, 330f, 56f, "", 24f, TextAnchor.MiddleRight, TextColor);
        var close = Box("Close", top.Transform, 350f, 0f, 56f, 56f, new Color(235, 238, 244, 255), Sprites.Circle);
        s.closeButton = close.GameObject.AddComponent<Button>();
        s.closeButton.TargetGraphic = close;
        s.closeButton.PressedScale = 0.92f;
        s.closeButton.OnClick.AddListener(s.CloseAd);
        Box("Cross", close.Transform, 14f, 14f, 28f, 28f, new Color(20, 22, 28, 255), Sprites.Cross).RaycastTarget = false;
        // Right edge at 250 + 156 = 406, level with the close button's 350 + 56.
        s.skipButton = Button("Skip", top.Transform, 250f, 60f, 156f, 36f, "Skip (no reward)", new Color(70, 78, 96, 255));
        s.skipButton.OnClick.AddListener(s.SkipAd);

        var bar = Rect("Progress", fs.Transform, 0f, 0f, 940f, 10f);
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(940f, 10f));
        s.progressBar = bar.GameObject;
        Box("Progress Back", bar.Transform, 0f, 0f, 940f, 10f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
        s.progressFill = Filled("Progress Fill", bar.Transform, 0f, 0f, 940f, 10f, Accent, null, FillMethod.Horizontal, 0);
        // Starts hidden to match shown being null; SyncFullScreen switches it on a change alone
        // and would not hide it at the start.
        fs.GameObject.SetActive(false);

        s.topBanner = BannerPanel.Build(banners.Transform, "Top Banner", large: false);
        s.topBanner.Place(AdPosition.Top);
        // Looks up Current at the click, so a replaced SDK instance gets it.
        s.topBanner.Clicked = () => MediationSdk.Current.ClickBanner();
        // Hidden to match topVisible starting false, for the same reason as the full-screen ad.
        s.topBanner.Root.GameObject.SetActive(false);
        return s;
    }
}

/// <summary>A banner as drawn: a standard strip or a medium rectangle showing one of the studio's games.</summary>
public sealed class BannerPanel
{
    /// <summary>
    /// The widget fields are filled by Build; a panel made with plain new has nulls here and fails
    /// in Place and Bind.
    /// </summary>
    public RectTransform Root = null!;
    public Image Art = null!;
    public Text Title = null!, Tagline = null!, Letter = null!;
    /// <summary>
    /// Chosen in Build together with the child layout. Place takes its size from it, so changing it
    /// later would resize the panel without rearranging its contents.
    /// </summary>
    public bool Large;
    public Action? Clicked;
    public HouseGame? Game { get; private set; }

    /// <summary>
    /// Sizes in canvas units, not pixels. ReserveBannerStrip also uses StripHeight and Margin, so a
    /// change here moves the interface below the banner.
    /// </summary>
    public const float StripWidth = 400f, StripHeight = 64f, RectWidth = 300f, RectHeight = 250f, Margin = 12f;

    public static BannerPanel Build(Transform canvas, string name, bool large)
    {
        var p = new BannerPanel { Large = large };
        float w = large ? RectWidth : StripWidth, h = large ? RectHeight : StripHeight;
        var bg = Box(name, canvas, 0f, 0f, w, h, new Color(250, 250, 252, 255), Sprites.RoundedRect, sliced: true);
        bg.PixelsPerUnitMultiplier = 0.5f;
        p.Root = bg.RectTransform;
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // Clicked is read at the click, so callers can assign it after Build, as both do here;
        // while it is null a click does nothing.
        button.OnClick.AddListener(() => p.Clicked?.Invoke());
        var dark = new Color(28, 32, 42, 255);
        if (large)
        {
            p.Art = Box("Art", bg.Transform, 8f, 8f, 284f, 140f, new Color(60, 90, 140, 255), Sprites.RoundedRect, sliced: true);
            p.Letter = Label("Letter", p.Art.Transform, 190f, 20f, 90f, 100f, "?", 72f, TextAnchor.MiddleCenter);
            // In the large layout the title is a child of the art and its coordinates count from
            // there; in the strip it hangs on the background.
            p.Title = Label("Title", p.Art.Transform, 14f, 86f, 200f, 44f, "", 26f, TextAnchor.MiddleLeft, Color.White);
            p.Tagline = Label("Tagline", bg.Transform, 12f, 154f, 276f, 44f, "", 15f, TextAnchor.UpperLeft, dark);
            p.Tagline.Wrap = true;
            var get = Box("Install", bg.Transform, 170f, 204f, 120f, 36f, Accent, Sprites.RoundedRect, sliced: true);
            get.RaycastTarget = false;
            Label("Install Caption", get.Transform, 0f, 0f, 120f, 36f, "INSTALL", 16f, TextAnchor.MiddleCenter, new Color(20, 20, 24, 255));
            Label("Studio", bg.Transform, 12f, 210f, 150f, 24f, "Ironquill Studio", 13f, TextAnchor.MiddleLeft, new Color(110, 118, 132, 255));
        }
        else
        {
            p.Art = Box("Art", bg.Transform, 8f, 8f, 48f, 48f, new Color(60, 90, 140, 255), Sprites.RoundedRect, sliced: true);
            p.Letter = Label("Letter", p.Art.Transform, 0f, 0f, 48f, 48f, "?", 28f, TextAnchor.MiddleCenter);
            p.Title = Label("Title", bg.Transform, 66f, 6f, 230f, 26f, "", 18f, TextAnchor.MiddleLeft, dark);
            p.Tagline = Label("Tagline", bg.Transform, 66f, 32f, 244f, 26f, "", 11f, TextAnchor.MiddleLeft, new Color(90, 98, 112, 255));
            p.Tagline.Wrap = false;
            p.Art.PixelsPerUnitMultiplier = 0.5f;
            var get = Box("Install", bg.Transform, 312f, 16f, 78f, 34f, Accent, Sprites.RoundedRect, sliced: true);
            get.RaycastTarget = false;
            Label("Install Caption", get.Transform, 0f, 0f, 78f, 34f, "GET", 15f, TextAnchor.MiddleCenter, new Color(20, 20, 24, 255));
        }
        // Lets clicks on the art reach the background, whose button covers the whole banner.
        p.Art.RaycastTarget = false;
        // Flush with the right edge in both layouts: x is 370 on the strip and 270 on the
        // rectangle.
        var ad = Box("Ad Badge", bg.Transform, w - 30f, 0f, 30f, 16f, new Color(235, 180, 60, 255), Sprites.RoundedRect, sliced: true);
        ad.PixelsPerUnitMultiplier = 0.3f;
        ad.RaycastTarget = false;
        Label("Ad", ad.Transform, 0f, 0f, 30f, 16f, "AD", 11f, TextAnchor.MiddleCenter, new Color(20, 20, 24, 255));
        return p;
    }

    public void Place(AdPosition position)
    {
        // Offsets point inward from the anchored edge: positive from the left or top, negative
        // from the right or bottom. Positions not named below fall to the bottom right corner.
        float w = Large ? RectWidth : StripWidth, h = Large ? RectHeight : StripHeight;
        (Vector2 anchor, Vector2 offset) = position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 0f), new Vector2(0f, Margin * 0.5f)),
            AdPosition.Bottom => (new Vector2(0.5f, 1f), new Vector2(0f, -Margin * 0.5f)),
            AdPosition.TopLeft => (new Vector2(0f, 0f), new Vector2(Margin, Margin)),
            AdPosition.TopRight => (new Vector2(1f, 0f), new Vector2(-Margin, Margin)),
            AdPosition.BottomLeft => (new Vector2(0f, 1f), new Vector2(Margin, -Margin)),
            _ => (new Vector2(1f, 1f), new Vector2(-Margin, -Margin)),
        };
        Root.Place(anchor, offset, new Vector2(w, h));
    }

    public void Bind(HouseGame g)
    {
        // A version change that concerns just position or visibility arrives with the same game
        // and skips the text work. Game is null before the first call, so the first game gets
        // through.
        if (ReferenceEquals(Game, g)) return;
        Game = g;
        Art.Color = g.Colour;
        Letter.Content = g.title.Length > 0 ? g.title.Substring(0, 1) : "?";
        Letter.Color = g.AccentColour;
        Title.Content = g.title;
        Tagline.Content = g.tagline;
    }
}
