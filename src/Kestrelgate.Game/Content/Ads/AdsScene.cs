/*
 * Builds a test screen for the ad layer and runs it frame by frame. Build creates the ad objects
 * first, then the canvas, one AdsDemo, the buttons, the status and log panels and the promotion
 * slots, and assigns the fields AdsDemo reads. Keys and buttons lead to the same AdsDemo methods,
 * which mostly forward to the ad singletons. Each Update handles keys and then refreshes the
 * panels from the current SDK state. Coins take a separate path: a request subscribes GiveCoins,
 * and the completion event pays later.
 */
using System.Numerics;
using System.Text;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Ads;

/// <summary>
/// Drives the ads development scene: buttons and number keys for every ad kind, a rewarded offer
/// that pays demo coins, the network switches, and a status panel.
/// Keys: 1 interstitial, 2 rewarded video, 3 top banner, 4 big banner bottom right, 5 big banner top
/// left, 6 hide big banner, 7 app-open ad, 8 "no video" on/off, 9 "no network" on/off, 0 offer wall.
/// </summary>
public sealed class AdsDemo : Behaviour
{
    /// <summary>
    /// Assigned by Build after the component is added. RefreshStatus and Rewarded check them for
    /// null, so the component also runs with any of them unset.
    /// </summary>
    public Text? status, remoteLog;
    public IsRewarded_Loaded? rest;
    public int coins;
    /// <summary>
    /// The first key has no coins in it and no high bits set, so it differs from this start value
    /// and the first refresh writes the status text.
    /// </summary>
    int lastKey = int.MinValue;
    /// <summary>
    /// No string has length -1, so the first log found is copied even when it is empty.
    /// </summary>
    int lastLogLength = -1;

    /// <summary>
    /// Keys are read before the refresh, so a switch flipped by a key shows in the status text in
    /// the same frame.
    /// </summary>
    public override void Update()
    {
        if (Input.GetKeyDown(Key.Alpha1)) Interstitial();
        if (Input.GetKeyDown(Key.Alpha2)) Rewarded();
        if (Input.GetKeyDown(Key.Alpha3)) TopBanner();
        // Keys reach two of the four corners; the other two corners, and destroying the banner,
        // have only buttons in this scene.
        if (Input.GetKeyDown(Key.Alpha4)) BigBanner(BigBannerEnum.RightBottom);
        if (Input.GetKeyDown(Key.Alpha5)) BigBanner(BigBannerEnum.LeftTop);
        if (Input.GetKeyDown(Key.Alpha6)) HideBigBanner();
        if (Input.GetKeyDown(Key.Alpha7)) AppOpen();
        if (Input.GetKeyDown(Key.Alpha8)) ToggleNoVideo();
        if (Input.GetKeyDown(Key.Alpha9)) ToggleNoNetwork();
        if (Input.GetKeyDown(Key.Alpha0)) Offerwall();
        RefreshStatus();
    }

    /// <summary>
    /// With no ISM instance the call does nothing. The other one-line forwarders below treat a
    /// missing singleton the same way.
    /// </summary>
    public void Interstitial() => ISM.Instance?.ShowInterstitial();

    /// <summary>The demo's reward offer: subscribe the grant, ask for a video, rest the offers.</summary>
    public void Rewarded()
    {
        // The blocker only covers the button, so key 2 needs this check to respect the rest period
        // too. With no rest component the offer counts as open.
        if (rest != null && !rest.isVideoAvailable) return;
        // Subscribed before the video is requested, so a completion raised during the call itself
        // would still pay.
        ISM.OnRewardedAdCompleteEvent += GiveCoins;
        ISM.Instance?.ShowRewardedAd();
        rest?.Call_rewarded_wait();
    }

    public void GiveCoins()
    {
        coins += 100;
        // The event is static and outlives this one request. Without the removal, a later
        // completion would pay this grant again.
        ISM.OnRewardedAdCompleteEvent -= GiveCoins;
    }

    public void TopBanner() => ISM.Instance?.ShowBanner();
    public void BigBanner(BigBannerEnum corner) => ISM.Instance?.ShowBigBanner(corner);
    public void HideBigBanner() => ISM.Instance?.HideBigBanner();
    public void DestroyBigBanner() => ISM.Instance?.DestroyBigBanner();
    public void AppOpen() => AppOpenAdManager.Instance?.ShowAppOpenAd();
    public void Offerwall() => ISM.Instance?.ShowOfferwall();

    public void ToggleNoVideo()
    {
        // The new value comes from the mediation SDK alone and is written to both, so one press
        // brings them into step even if they differed before.
        bool on = !MediationSdk.Current.Conditions.NoVideo;
        MediationSdk.Current.Conditions.NoVideo = on;
        MobileAdsSdk.Current.Conditions.NoVideo = on;
    }

    public void ToggleNoNetwork()
    {
        // Works as in ToggleNoVideo: one SDK is read, both are set to the opposite of what it
        // held.
        bool on = !MediationSdk.Current.Conditions.NoNetwork;
        MediationSdk.Current.Conditions.NoNetwork = on;
        MobileAdsSdk.Current.Conditions.NoNetwork = on;
    }

    void RefreshStatus()
    {
        var m = MediationSdk.Current;
        var d = MobileAdsSdk.Current;
        var ism = ISM.Instance;
        // The checks run left to right and stop at the first null, so CanShowAd is called only on
        // an ad object that exists.
        bool dInter = ism != null && ism.vuntaInterstitial != null && ism.vuntaInterstitial.interstitial is { } i && i.CanShowAd();
        bool dVideo = ism != null && ism.vuntaRewardedScript != null && ism.vuntaRewardedScript.rewardedAd is { } r && r.CanShowAd();
        bool appOpen = AppOpenAdManager.Instance != null && AppOpenAdManager.Instance.IsAppOpenAdAvailable;
        // Packs eight yes/no states into bits 0 to 7. An interstitial ready in mediation and an
        // open offer, with the rest off, give 1 + 128 = 129.
        int flags = (m.IsInterstitialReady() ? 1 : 0) | (m.IsRewardedVideoAvailable() ? 2 : 0) | (dInter ? 4 : 0) | (dVideo ? 8 : 0)
            | (appOpen ? 16 : 0) | (m.Conditions.NoVideo ? 32 : 0) | (m.Conditions.NoNetwork ? 64 : 0) | (rest != null && rest.isVideoAvailable ? 128 : 0);
        // Coins start at bit 8 and waiting grants at bit 24. Flags of 129 with 100 coins and no
        // grants give 129 + 25600 = 25729. A ninth flag, 256, would land on the coin bits, so the
        // shifts must move if flags are added.
        int key = flags ^ (coins << 8) ^ (ISM.PendingGrants << 24);
        // The text is rebuilt only when the key changes, not every frame. While status is null the
        // key is not stored, so the text is written once a label is assigned.
        if (key != lastKey && status != null)
        {
            lastKey = key;
            var sb = new StringBuilder();
            sb.Append("Coins: ").Append(coins).Append("     grants waiting: ").Append(ISM.PendingGrants).Append('\n');
            sb.Append("Mediation:  interstitial ").Append(Yes(flags & 1)).Append("   video ").Append(Yes(flags & 2)).Append('\n');
            sb.Append("Display:    interstitial ").Append(Yes(flags & 4)).Append("   video ").Append(Yes(flags & 8)).Append("   app-open ").Append(Yes(flags & 16)).Append('\n');
            sb.Append("No video: ").Append(Yes(flags & 32)).Append("   no network: ").Append(Yes(flags & 64)).Append("   offers open: ").Append(Yes(flags & 128));
            status.Content = sb.ToString();
        }
        var sky = SkyvaultInit.Instance;
        if (remoteLog != null && sky != null && sky.logText.Length != lastLogLength)
        {
            lastLogLength = sky.logText.Length;
            remoteLog.Content = sky.logText;
        }
    }

    /// <summary>
    /// Takes a masked value, not 0 or 1: flags &amp; 64 yields 64 when set, so any non-zero input
    /// means yes.
    /// </summary>
    static string Yes(int bit) => bit != 0 ? "yes" : "no";
}

/// <summary>The ads development scene (<c>--scene ads</c>): every ad kind, the reward flow and the promotion slots.</summary>
public static class AdsScene
{
    public static void Build(Scene scene)
    {
        AdLayerSetup.Create(launchSequence: false);
        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var root = canvas.Transform;
        Box("Backdrop", root, 0f, 0f, 0f, 0f, new Color(16, 20, 28, 255), Sprites.VerticalGradient).RectTransform.Stretch();
        Label("Heading", root, 40f, 90f, 600f, 40f, "AD LAYER", 30f, TextAnchor.MiddleLeft, Accent);
        Label("Hint", root, 40f, 126f, 700f, 24f, "Buttons or number keys 1-0. Ads run on real time; Esc closes an ad that may be closed.", 14f, TextAnchor.MiddleLeft, Dim);

        var demo = new GameObject("AdsDemo").AddComponent<AdsDemo>();
        // Button positions below are relative to this area. Two 270-wide columns start at x 0 and
        // 290, and rows are 52 apart for 40-high buttons.
        var col = Rect("Buttons", root, 40f, 160f, 560f, 400f);
        var blue = new Color(52, 92, 150, 255);
        var grey = new Color(70, 78, 96, 255);
        void Add(string caption, float x, float y, float w, Action act, Color c) => Button(caption, col.Transform, x, y, w, 40f, caption, c).OnClick.AddListener(act);

        Add("1  Interstitial", 0f, 0f, 270f, demo.Interstitial, blue);
        var rewarded = Button("2  Rewarded video  (+100 coins)", col.Transform, 290f, 0f, 270f, 40f, "2  Rewarded video  (+100 coins)", new Color(60, 140, 80, 255));
        rewarded.OnClick.AddListener(demo.Rewarded);
        Add("3  Top banner", 0f, 52f, 270f, demo.TopBanner, blue);
        Add("0  Offer wall", 290f, 52f, 270f, demo.Offerwall, grey);
        // BigBanner takes a corner, so these buttons need lambdas where the parameterless methods
        // are passed directly.
        Add("4  Big banner: bottom right", 0f, 104f, 270f, () => demo.BigBanner(BigBannerEnum.RightBottom), blue);
        Add("Big banner: bottom left", 290f, 104f, 270f, () => demo.BigBanner(BigBannerEnum.LeftBottom), blue);
        Add("5  Big banner: top left", 0f, 156f, 270f, () => demo.BigBanner(BigBannerEnum.LeftTop), blue);
        Add("Big banner: top right", 290f, 156f, 270f, () => demo.BigBanner(BigBannerEnum.RightTop), blue);
        Add("6  Hide big banner", 0f, 208f, 270f, demo.HideBigBanner, grey);
        Add("Destroy big banner", 290f, 208f, 270f, demo.DestroyBigBanner, grey);
        Add("7  App-open ad", 0f, 260f, 270f, demo.AppOpen, blue);
        // The two switches share one column: 130 + 10 + 130 = 270.
        Add("8  No video on/off", 290f, 260f, 130f, demo.ToggleNoVideo, new Color(150, 70, 60, 255));
        Add("9  No network", 430f, 260f, 130f, demo.ToggleNoNetwork, new Color(150, 70, 60, 255));

        // The rewarded offer rests 30 s after each use: a blocker covers it meanwhile.
        var blocker = Box("Video Blocker", col.Transform, 290f, 0f, 270f, 40f, new Color(10, 12, 16, 210), Sprites.RoundedRect, sliced: true);
        Label("Resting", blocker.Transform, 0f, 0f, 270f, 40f, "next video in a moment...", 15f, TextAnchor.MiddleCenter, Dim);
        // Starts hidden so the offer can be used at once. Its position and size match the rewarded
        // button exactly, so moving one means moving the other.
        blocker.GameObject.SetActive(false);
        var rest = new GameObject("IsRewarded_Loaded").AddComponent<IsRewarded_Loaded>();
        rest.WatchVideo_Blocker = new[] { blocker.GameObject };
        // Connects the rest period to Rewarded and to the "offers open" status; both read it
        // through this field.
        demo.rest = rest;

        var statusPanel = Panel("Status", root, 40f, 480f, 560f, 110f);
        // Left empty here; RefreshStatus fills it on the first update.
        demo.status = Label("Status Text", statusPanel.Transform, 14f, 8f, 540f, 96f, "", 15f, TextAnchor.UpperLeft);
        var logPanel = Panel("Remote Log", root, 40f, 600f, 560f, 100f);
        Label("Remote Heading", logPanel.Transform, 14f, 4f, 540f, 20f, "Remote configuration", 13f, TextAnchor.MiddleLeft, Accent);
        demo.remoteLog = Label("Remote Text", logPanel.Transform, 14f, 24f, 540f, 74f, "", 12f, TextAnchor.UpperLeft, Dim);
        demo.remoteLog.Wrap = true;

        // Cross-promotion: a native slot, a rectangle slot and a panel of fixed tiles.
        Label("Promo Heading", root, 640f, 160f, 600f, 24f, "From our studio", 18f, TextAnchor.MiddleLeft, Accent);
        var native = Rect("Native Slot", root, 640f, 196f, 370f, 80f);
        var nativeRot = native.GameObject.AddComponent<RandomActivationNative>();
        // The slot's own object is handed to the component that sits on it, as with the rectangle
        // slot below.
        nativeRot.masControllerNative = native.GameObject;
        var rect = Rect("Rectangle Slot", root, 640f, 290f, 300f, 250f);
        rect.GameObject.AddComponent<RandomActivationRectangle>().masControllerRectangle = rect.GameObject;

        var tiles = Rect("Custom Ads", root, 960f, 290f, 280f, 160f);
        var manager = tiles.GameObject.AddComponent<CustomAdManager>();
        var list = new List<GameObject>();
        foreach (var g in HouseGames.All)
        {
            // All tiles share the same position and size, so they lie on top of one another. Each
            // is switched off below, leaving CustomAdManager with a stack of hidden tiles.
            var tile = Box("Tile " + g.Id, tiles.Transform, 0f, 0f, 280f, 160f, g.Colour, Sprites.RoundedRect, sliced: true);
            Label("Title", tile.Transform, 14f, 14f, 252f, 40f, g.title, 24f, TextAnchor.MiddleLeft, Color.White);
            Label("Tagline", tile.Transform, 14f, 56f, 252f, 50f, g.tagline, 14f, TextAnchor.UpperLeft, new Color(255, 255, 255, 220)).Wrap = true;
            // The button sits on the tile itself, so the whole tile is the click area, not just
            // its text.
            var b = tile.GameObject.AddComponent<Button>();
            b.TargetGraphic = tile;
            // The link is bound for each tile here, so one manager method serves every game.
            b.OnClick.AddListener(manager.CustomAdLink, g.link);
            tile.GameObject.SetActive(false);
            list.Add(tile.GameObject);
        }
        // The array keeps the order of HouseGames.All; a game added there gets a tile with no
        // change here.
        manager.custom_Ad = list.ToArray();
        manager.WaitTime = 1f;
    }
}
