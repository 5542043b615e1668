/*
 * Builds the menu's reward panels as UI trees and wires them to the components that run them.
 * BuildRewards calls the wheel, crate and free-reward builders in turn and hands back the object
 * to show for each, while BuildCardsPanel fills a rectangle that its caller already made. Each
 * builder adds a manager component, stores the labels, buttons and hidden overlays in its fields,
 * and connects the clicks to its methods. Position in an array ties the parts together: the same
 * index picks a sector, its caption and its reward label, or a crate, its price and its reveal.
 * The crate and card builders also pass on total labels held by b.Menu, so those must exist first.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Cards;
using Kestrelgate.Game.Meta;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>The menu's reward panels: the lucky wheel, crates, free rewards with the daily reward, and the cards.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Indexed by sector number, in step with SectorCaptions, SpinPointer_Trigger.SectorNames and
    /// wheelMgr.RewardType. The loops in BuildWheel run to seven, so a shorter array would throw.
    /// The same colour tints the wedge and the text of its reward label.
    /// </summary>
    static readonly Color[] SectorColors =
    {
        new(70, 170, 90, 255), new(220, 220, 225, 255), new(235, 180, 60, 255), new(110, 130, 80, 255),
        new(200, 80, 60, 255), new(90, 150, 210, 255), new(60, 64, 76, 255),
    };
    /// <summary>
    /// Drawn twice: on the wedge, where "\n" splits a double prize over two lines, and in the
    /// reward box, where it becomes "  +  ", giving "15 GOLD  +  $2000". The builder only displays
    /// these strings; payment goes through Give_Spin_Reward, so a new caption alone does not change
    /// a prize.
    /// </summary>
    static readonly string[] SectorCaptions = { "$2000", "2 MED KITS", "15 GOLD", "2 GRENADES", "15 GOLD\n$2000", "5 PILLS", "EMPTY" };

    /// <summary>
    /// Filled on the first read of Pulse and then shared by the spin button and the four
    /// achievement buttons. The clip starts and ends at scale one, so its 1.2 second loop joins
    /// without a jump, with the peak of 1.07 halfway.
    /// </summary>
    static AnimatorController? pulse;

    /// <summary>A slow swell that draws the eye to a control (spin, achievements).</summary>
    static AnimatorController Pulse => pulse ??= AnimatorController.Simple("Pulse",
        new AnimationClip("Pulse", 1.2f, loop: true).AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
            new Keyframe(0f, Vector3.One), new Keyframe(0.6f, new Vector3(1.07f, 1.07f, 1f)), new Keyframe(1.2f, Vector3.One)));

    /// <summary>Opens each reward panel; set while the panels are built.</summary>
    sealed class RewardPanels
    {
        /// <summary>
        /// The null! values last only until the initializer in BuildRewards replaces them. Each
        /// field holds the parent of the popup's box, not the box, so switching it on or off takes
        /// the whole popup with it.
        /// </summary>
        public GameObject Wheel = null!, Crates = null!, Free = null!;
    }

    /// <summary>
    /// Needs b.Menu with its gold, cash, grenade and med kit labels already assigned, because
    /// BuildCrates copies those references at once and would otherwise keep nulls.
    /// </summary>
    static RewardPanels BuildRewards(Build_ b)
    {
        var p = new RewardPanels
        {
            Wheel = BuildWheel(b),
            Crates = BuildCrates(b),
            Free = BuildFreeRewards(b),
        };
        return p;
    }

    // ---- lucky wheel ------------------------------------------------------------------------------

    static GameObject BuildWheel(Build_ b)
    {
        // Popup returns the inner box that the controls are laid out in. Its parent carries the
        // manager and is what the method returns.
        var box = Popup(b, "WheelPanel", "LUCKY WHEEL", 1040f, 620f);
        var shade = box.Parent!.GameObject;
        var wheelMgr = shade.AddComponent<Spinning_Wheel_Manager>();

        // The wheel: seven sectors turning together about the centre.
        const float size = 440f;
        // With its corner at (50, 100) and a size of 440, the wheel is centred on (270, 320). The
        // rim, hub and pointer positions below are all worked out from that point.
        var wheel = Rect("Main_Wheel", box, 50f, 100f, size, size);
        // Turning must happen about the middle; with any other pivot the wheel would swing round a
        // corner and leave the rim.
        MenuTweens.CentrePivot(wheel);
        // The rim is 12 units larger on each side (38 = 50 - 12, 464 = 440 + 24). RaycastTarget is
        // off on decoration like this so that it takes no clicks.
        Box("Wheel Rim", box, 38f, 88f, size + 24f, size + 24f, Emblem.Gold, Sprites.Circle).RaycastTarget = false;
        // The rim was created after the wheel and would be drawn over it. Moving the wheel to the
        // end puts it on top again, and the hub and pointer, created later, still land above it.
        wheel.Transform.SetAsLastSibling();
        Box("Wheel Back", wheel.Transform, 4f, 4f, size - 8f, size - 8f, new Color(20, 24, 34, 255), Sprites.Circle).RaycastTarget = false;
        for (int k = 0; k < 7; k++)
        {
            // Every sector is the same full-size wedge image laid over the whole wheel, so the
            // rotation below is all that sets it apart in place.
            var sector = Box(SpinPointer_Trigger.SectorNames[k], wheel.Transform, 0f, 0f, size, size, SectorColors[k], CardArt.Wedge);
            MenuTweens.CentrePivot(sector.RectTransform);
            sector.RaycastTarget = false;
            // A seventh of a turn per step, about 51.4 degrees: sector 0 stays upright and sector
            // 2 is turned by about 102.9.
            sector.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * (2f * MathF.PI / 7f));
            // Sectors 1 and 2 have the pale grey and yellow backgrounds, on which the usual light
            // text would be hard to read.
            var dark = k == 1 || k == 2;
            // A child of the sector, so it is turned into place with the wedge and then moves with
            // the wheel. It is centred across the wedge: 220 - 70 = 150, with a width of 140.
            var caption = Label("Caption", sector.Transform, size * 0.5f - 70f, 34f, 140f, 60f, SectorCaptions[k], 17f, TextAnchor.MiddleCenter,
                dark ? new Color(30, 30, 36, 255) : TextColor);
            caption.Wrap = true;
        }
        // Attached to the box and not to the wheel, so the hub stays still during a spin. It
        // starts at (230, 280), which puts its middle on the wheel's centre at (270, 320).
        Box("Hub", box, 50f + size * 0.5f - 40f, 100f + size * 0.5f - 40f, 80f, 80f, new Color(32, 38, 54, 255), Sprites.Circle).RaycastTarget = false;
        Box("Hub Ring", box, 50f + size * 0.5f - 40f, 100f + size * 0.5f - 40f, 80f, 80f, Emblem.Gold, Sprites.Ring).RaycastTarget = false;
        // Also fixed to the box: it spans 246 to 294 across, centred on 270, and 76 to 124 down,
        // so it overlaps the wheel's top edge at 100.
        var pointerImg = Box("SpinPointer", box, 50f + size * 0.5f - 24f, 76f, 48f, 48f, new Color(245, 240, 230, 255), CardArt.Pointer);
        pointerImg.RaycastTarget = false;
        var pointer = pointerImg.GameObject.AddComponent<SpinPointer_Trigger>();
        // The pointer gets the manager and the manager gets the wheel's transform, so both links
        // must be made before a spin.
        pointer.Wheel = wheelMgr;
        wheelMgr.Main_Wheel = wheel.Transform;

        var tick = shade.AddComponent<AudioSource>();
        tick.Clip = SoundLibrary.WheelTick;
        // Without this the tick could sound as soon as the panel becomes active.
        tick.PlayOnAwake = false;
        tick.Volume = 0.6f;
        wheelMgr.WheelSound = tick;

        // Right side: spins, the video offer and the spin bar with its achievements.
        float rx = 540f;
        Label("Spins Caption", box, rx, 90f, 200f, 30f, "SPINS", 16f, TextAnchor.MiddleLeft, Dim);
        wheelMgr.Spin_CounterTxt = Label("Spin_CounterTxt", box, rx, 118f, 200f, 60f, "0", 48f, TextAnchor.MiddleLeft, Accent);
        var spin = Button("SpinBtn", box, rx + 200f, 110f, 240f, 70f, "SPIN", Play);
        spin.GetComponentInChildren<Text>(true)!.FontSize = 28f;
        spin.OnClick.AddListener(wheelMgr.Spin_It);
        wheelMgr.SpinBtn = spin.GameObject;
        wheelMgr.SpinText = MenuTweens.Animate(spin.GameObject, Pulse);
        // The animator is handed over switched off, so the spin button keeps its normal size until
        // the animator is enabled.
        wheelMgr.SpinText.Enabled = false;

        var watch = Button("Spin Video", box, rx, 200f, 300f, 56f, "WATCH A VIDEO  +1 SPIN", Blue);
        b.Rest.SpinVideoBtn = watch.GameObject;
        // The button gets no listener of its own here. Bind receives both outcomes: the method
        // that grants the spin, and the notice for when there is no video.
        VideoOffers.Bind(b.Rest, watch, wheelMgr.WatchVideoForSpin, () => b.Menu.NoVideo(0));
        wheelMgr.VideoCouting_Text = Label("VideoCouting_Text", box, rx + 316f, 200f, 120f, 56f, "0 / 1", 18f, TextAnchor.MiddleLeft, Dim);

        Label("Bar Caption", box, rx, 290f, 440f, 26f, "EVERY SPIN COLLECTED FILLS THE BAR", 14f, TextAnchor.MiddleLeft, Dim);
        const float barW = 440f;
        Box("SpinBar Back", box, rx, 330f, barW, 22f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
        // Uses the same rectangle as the track behind it, so the fill and the marks below share
        // one scale of barW units.
        wheelMgr.SpinBar = Filled("SpinBar", box, rx, 330f, barW, 22f, Emblem.Gold, null, FillMethod.Horizontal, 0);
        wheelMgr.SpinBar.FillAmount = 0f;   // rises to the stored progress when the panel opens
        string[] achvCaptions = { "$2000", "$5000", "200 GOLD", "GUN" };
        for (int k = 0; k < 4; k++)
        {
            // A for loop has a single k shared by all lambdas. Without this copy all four buttons
            // would call ShowAchv_Panel(4) after the loop has ended.
            int kk = k;
            // AchvMarks holds fractions of the bar's length: a mark of 0.5 would stand at 540 +
            // 440 * 0.5 = 760.
            float mx = rx + barW * Spinning_Wheel_Manager.AchvMarks[k];
            Box("Mark" + k, box, mx - 1f, 326f, 2f, 30f, new Color(230, 234, 240, 120)).RaycastTarget = false;
            var arrow = Box("WhiteArrow" + k, box, mx - 10f, 356f, 20f, 16f, TextColor, CardArt.Pointer);
            // Half a turn makes the pointer image face the other way, up to the bar it stands
            // under. The centred pivot set next keeps it turning in place.
            arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            MenuTweens.CentrePivot(arrow.RectTransform);
            arrow.GameObject.SetActive(false);
            wheelMgr.WhiteArrow[k] = arrow.GameObject;
            // The buttons are spaced evenly, 112 units apart (540, 652, 764, 876), and do not
            // follow the marks; the shared index k is what links a button to its mark and arrow.
            var btn = Button("Achv_Btn" + k, box, rx + k * 112f, 382f, 104f, 50f, achvCaptions[k], new Color(170, 120, 40, 255));
            btn.GetComponentInChildren<Text>(true)!.FontSize = 14f;
            btn.OnClick.AddListener(() => wheelMgr.ShowAchv_Panel(kk));
            MenuTweens.Animate(btn.GameObject, Pulse);
            btn.GameObject.SetActive(false);
            wheelMgr.Achv_Btn[k] = btn.GameObject;
            // A child of the button, so it disappears with it. The negative offset lets the tick
            // stick out above the button's upper right corner.
            var tik = Box("Achv_Btn_Tik" + k, btn.Transform, 70f, -10f, 30f, 30f, Green, Sprites.Check);
            tik.RaycastTarget = false;
            tik.GameObject.SetActive(false);
            wheelMgr.Achv_Btn_Tik[k] = tik.GameObject;
        }

        // Totals the wheel pays into.
        Label("Totals Caption", box, rx, 460f, 440f, 24f, "YOU HAVE", 14f, TextAnchor.MiddleLeft, Dim);
        wheelMgr.TotalCash = Label("Wheel TotalCash", box, rx, 486f, 110f, 30f, "", 18f, TextAnchor.MiddleLeft, CashColor);
        wheelMgr.TotalGold = Label("Wheel TotalGold", box, rx + 110f, 486f, 110f, 30f, "", 18f, TextAnchor.MiddleLeft, Emblem.Gold);
        wheelMgr.TotalMedi = Label("Wheel TotalMedi", box, rx + 220f, 486f, 110f, 30f, "", 18f);
        wheelMgr.TotalGrenade = Label("Wheel TotalGrenade", box, rx + 330f, 486f, 110f, 30f, "", 18f);
        string[] units = { "CASH", "GOLD", "MED KITS", "GRENADES" };
        // The step of 110 must match the four total labels above, so that each unit stands under
        // its number.
        for (int u = 0; u < units.Length; u++) Label("Totals Unit " + u, box, rx + u * 110f, 514f, 110f, 20f, units[u], 12f, TextAnchor.MiddleLeft, Dim);

        // The close button is covered while the wheel turns.
        var locker = Box("BackBtnLocker", box, 1040f - 60f, 8f, 48f, 48f, new Color(32, 38, 54, 255), Sprites.RoundedRect, sliced: true);
        locker.GameObject.SetActive(false);
        wheelMgr.BackBtnLocker = locker.GameObject;

        // The reward panel: what the wheel or an achievement pays, and COLLECT.
        // It sits over the controls, so the wheel stays in sight with the winning sector under the pointer.
        var reward = Box("SpinRewardPanel", box, 0f, 0f, 1040f, 620f, new Color(8, 10, 16, 110), Sprites.RoundedRect, sliced: true);
        var card = Panel("Reward Box", reward.Transform, 560f, 150f, 400f, 320f);
        card.Color = new Color(36, 42, 60, 252);
        Label("Reward Title", card.Transform, 0f, 16f, 400f, 40f, "YOU WON", 26f, TextAnchor.MiddleCenter, Accent);
        // All seven labels lie on the same spot and start hidden, so only the one for the winning
        // sector should be switched on at a time.
        for (int k = 0; k < 7; k++)
        {
            var r = Label("RewardType" + k, card.Transform, 20f, 80f, 360f, 120f, SectorCaptions[k].Replace("\n", "  +  "), 34f, TextAnchor.MiddleCenter, SectorColors[k]);
            r.Wrap = true;
            r.GameObject.SetActive(false);
            wheelMgr.RewardType[k] = r.GameObject;
        }
        // The last achievement gives primary gun 3; it is named as the store names it.
        string[] achvRewards = { "$2000", "$5000", "200 GOLD", GunCatalogue.Primary[3].Name };
        for (int k = 0; k < 4; k++)
        {
            var r = Label("AchvReward" + k, card.Transform, 20f, 80f, 360f, 120f, achvRewards[k], 34f, TextAnchor.MiddleCenter, Emblem.Gold);
            r.GameObject.SetActive(false);
            wheelMgr.AchvReward[k] = r.GameObject;
        }
        var collect = Button("Collect Spin", card.Transform, 100f, 230f, 200f, 60f, "COLLECT", Green);
        // What is on show decides what is paid. Each visible achievement label is paid by its
        // index and hidden; the spin prize is considered only if there was none. With
        // AchvReward[2] visible, the click calls Give_Achv_Reward(2) and leaves a pending spin
        // unpaid.
        collect.OnClick.AddListener(() =>
        {
            bool achievement = false;
            for (int k = 0; k < 4; k++)
            {
                var a = wheelMgr.AchvReward[k];
                if (a == null || !a.ActiveSelf) continue;
                wheelMgr.Give_Achv_Reward(k);
                a.SetActive(false);
                achievement = true;
            }
            // The pending flag stops a click from paying a spin prize when no spin is waiting for
            // one.
            if (!achievement && wheelMgr.SpinRewardPending)
            {
                wheelMgr.Give_Spin_Reward();
                wheelMgr.StartFilling_Bar();
            }
            // Hides every sector label whichever one was showing, so the next reward starts from
            // an empty box. Empty array slots are skipped by the null check.
            foreach (var r in wheelMgr.RewardType) r?.SetActive(false);
            reward.GameObject.SetActive(false);
        });
        reward.GameObject.SetActive(false);
        wheelMgr.SpinRewardPanel = reward.GameObject;
        return shade;
    }

    // ---- crates -----------------------------------------------------------------------------------

    static GameObject BuildCrates(Build_ b)
    {
        var box = Popup(b, "CratePanel", "CRATES", 1040f, 560f);
        var shade = box.Parent!.GameObject;
        var crates = shade.AddComponent<CrateManager>();
        // Gold prices by crate index. Crate 1 is opened by videos, so its 0 is never drawn: the
        // caption below is chosen by index and not by price.
        crates.CrateGoldPrice = new[] { 40, 0, 120 };
        // These are the menu's own label objects, so the crate manager and the menu refer to the
        // same totals on screen.
        crates.TotalGold = b.Menu.TotalGold;
        crates.TotalCash = b.Menu.TotalCash;
        crates.NOFGrenades = b.Menu.NOFGrenades;
        crates.NOFMediPacks = b.Menu.NOFMediPacks;

        (string title, Color wood, string detail)[] kinds =
        {
            ("SUPPLY CRATE", new Color(150, 105, 60, 255), "Gold, cash and one item"),
            ("VIDEO CRATE", new Color(70, 110, 160, 255), "Two videos open it"),
            ("ELITE CRATE", new Color(110, 60, 130, 255), "More of everything, both items and wheel spins"),
        };
        for (int i = 0; i < 3; i++)
        {
            int ci = i;
            // Three columns starting at 30, 363 and 696; at 313 wide they leave gaps of 20 and end
            // at 1009 inside the 1040 box.
            var c = Panel("Crate" + i, box, 30f + i * 333f, 70f, 313f, 460f).Transform;
            Label("Crate Title", c, 0f, 14f, 313f, 32f, kinds[i].title, 22f, TextAnchor.MiddleCenter, Accent);
            CardArt.Crate("Crate Art", c, 66f, 60f, 180f, 170f, kinds[i].wood, new Color(60, 64, 72, 255));
            Label("Crate Detail", c, 16f, 240f, 281f, 60f, kinds[i].detail, 15f, TextAnchor.MiddleCenter, Dim).Wrap = true;
            string caption = i == 1 ? "WATCH A VIDEO" : crates.CrateGoldPrice[i] + " GOLD";
            var open = Button("Open Crate" + i, c, 40f, 380f, 233f, 60f, caption, i == 1 ? Blue : new Color(170, 120, 40, 255));
            // The gold crates open through a plain click, with ci holding this turn's index for
            // the lambda. Crate 1 must not get this listener, or a click would skip the video
            // check below.
            if (i != 1) open.OnClick.AddListener(() => crates.OpenCrate(ci));
            else
            {
                // Two watched videos open it at once; before that the button asks for a video.
                VideoOffers.Bind(b.Rest, open, () => crates.OpenCrate(1), () => b.Menu.NoVideo(0), () => !crates.VideosReady);
            }
            if (i == 1) crates.Num_Of_Videos = Label("Num_Of_Videos", c, 0f, 316f, 313f, 50f, "0/2", 30f, TextAnchor.MiddleCenter, TextColor);
        }

        // The opening: the crate's cards, drawn as they show, and COLLECT.
        var open_ = Box("CrateOpenPanel", b.Root, 0f, 0f, 1280f, 720f, new Color(8, 10, 16, 235));
        open_.RectTransform.Stretch();
        crates.CrateOpenPanel = open_.GameObject;
        crates.CrateOpenAnim = new GameObject?[3];
        // One row per crate, read in pairs of minimum and maximum: gold, cash, third card, fourth
        // card, wheel spins. Zeros stand where a crate lacks that card, except that crate 1 gets
        // its fourth-card range further down.
        int[][] ranges =
        {
            new[] { 2, 6, 300, 801, 1, 3, 0, 0, 0, 0 },
            new[] { 3, 8, 500, 1201, 1, 4, 0, 0, 0, 0 },
            new[] { 8, 21, 1500, 3001, 2, 5, 2, 5, 1, 3 },
        };
        for (int i = 0; i < 3; i++)
        {
            var rev = Rect("COP " + i, open_.Transform, 0f, 0f, 1280f, 720f);
            var r = rev.GameObject.AddComponent<Crate_Reward>();
            var g = ranges[i];
            r.Gold_mini = g[0]; r.Gold_Max = g[1]; r.Cash_mini = g[2]; r.Cash_Max = g[3];
            r.Card3_mini = g[4]; r.Card3_Max = g[5]; r.Card4_mini = g[6]; r.Card4_Max = g[7]; r.Spin_mini = g[8]; r.Spin_Max = g[9];
            r.Card4 = i != 0;
            r.Card5 = i == 2;
            // Sets the fourth-card range of crate 1 after the table has been copied, so these
            // numbers count and not the zeros in its row.
            if (i == 1) { r.Card4_mini = 1; r.Card4_Max = 3; }
            Label("Reveal Title", rev.Transform, 0f, 90f, 1280f, 50f, kinds[i].title + " OPENED", 34f, TextAnchor.MiddleCenter, Accent);
            // Crate 0 shows three cards, crate 1 four and crate 2 five.
            int count = 3 + (r.Card4 ? 1 : 0) + (r.Card5 ? 1 : 0);
            // Centres the row on the screen. Five cards take 5 * 180 + 4 * 24 = 996, so x0 is 142;
            // three take 588 and start at 346.
            float cw = 180f, gap = 24f, x0 = (1280f - (count * cw + (count - 1) * gap)) * 0.5f;
            int slot = 0;
            // Every call moves on by one slot, so call it exactly once per card and in display
            // order. For crate 2 it yields 142, 346, 550, 754 and 958.
            float X() => x0 + slot++ * (cw + gap);
            var gold = CardArt.Token("Gold Card", rev.Transform, X(), 190f, cw, 250f, "GOLD", Emblem.Gold, "G");
            r.GoldAmount_Txt = Label("GoldAmount_Txt", gold.Transform, 0f, 200f, cw, 40f, "", 28f, TextAnchor.MiddleCenter, Emblem.Gold);
            var cash = CardArt.Token("Cash Card", rev.Transform, X(), 190f, cw, 250f, "CASH", CashColor, "$");
            r.CashAmount_Txt = Label("CashAmount_Txt", cash.Transform, 0f, 200f, cw, 40f, "", 28f, TextAnchor.MiddleCenter, CashColor);
            // Holds a grenade and a med kit token on the same spot, both without a caption.
            // Crate_Reward is given both, along with the header and amount labels that describe
            // the one it shows.
            var c3 = Rect("Card3", rev.Transform, X(), 190f, cw, 250f);
            r.Grenade1 = CardArt.Token("Grenade1", c3.Transform, 0f, 0f, cw, 250f, "", new Color(110, 130, 80, 255), "*").GameObject;
            r.MediKit1 = CardArt.Token("MediKit1", c3.Transform, 0f, 0f, cw, 250f, "", new Color(235, 235, 235, 255), "+").GameObject;
            r.Card3_Header_Text = Label("Card3_Header_Text", c3.Transform, 0f, 141f, cw, 24f, "", 16f, TextAnchor.MiddleCenter, TextColor);
            r.Card3Amount_Txt = Label("Card3Amount_Txt", c3.Transform, 0f, 200f, cw, 40f, "", 28f, TextAnchor.MiddleCenter, TextColor);
            // For crate 0 the fourth-card fields stay unset, so code that uses them has to look at
            // r.Card4 first. The same goes for SpinAmount_Txt and r.Card5.
            if (r.Card4)
            {
                var c4 = Rect("Card4", rev.Transform, X(), 190f, cw, 250f);
                r.Grenade2 = CardArt.Token("Grenade2", c4.Transform, 0f, 0f, cw, 250f, "", new Color(110, 130, 80, 255), "*").GameObject;
                r.MediKit2 = CardArt.Token("MediKit2", c4.Transform, 0f, 0f, cw, 250f, "", new Color(235, 235, 235, 255), "+").GameObject;
                r.Card4_Header_Text = Label("Card4_Header_Text", c4.Transform, 0f, 141f, cw, 24f, "", 16f, TextAnchor.MiddleCenter, TextColor);
                r.Card4Amount_Txt = Label("Card4Amount_Txt", c4.Transform, 0f, 200f, cw, 40f, "", 28f, TextAnchor.MiddleCenter, TextColor);
            }
            if (r.Card5)
            {
                var sp = CardArt.Token("Spin Card", rev.Transform, X(), 190f, cw, 250f, "WHEEL SPINS", new Color(90, 150, 210, 255), "@");
                r.SpinAmount_Txt = Label("SpinAmount_Txt", sp.Transform, 0f, 200f, cw, 40f, "", 28f, TextAnchor.MiddleCenter, TextColor);
            }
            var collect = Button("Collect Crate" + i, rev.Transform, 540f, 520f, 200f, 64f, "COLLECT", Green);
            // r and rev are declared inside the loop, so each button keeps its own crate. The
            // reveal is hidden as well as the backdrop; otherwise it would still be there when
            // another crate is opened.
            collect.OnClick.AddListener(() =>
            {
                r.Collect_Reward();
                rev.GameObject.SetActive(false);
                open_.GameObject.SetActive(false);
            });
            MenuTweens.Animate(rev.GameObject, MenuTweens.PopIn);
            rev.GameObject.SetActive(false);
            crates.CrateOpenAnim[i] = rev.GameObject;
        }
        open_.GameObject.SetActive(false);
        return shade;
    }

    // ---- free rewards -----------------------------------------------------------------------------

    static GameObject BuildFreeRewards(Build_ b)
    {
        var menu = b.Menu;
        var box = Popup(b, "FreeRewardsPanel", "FREE REWARDS", 1040f, 580f);
        var shade = box.Parent!.GameObject;

        (string title, string detail, int type, Color color, string glyph)[] offers =
        {
            ("FREE CASH", "$500 for one video", 1, CashColor, "$"),
            ("FREE GOLD", "2 gold for one video", 2, Emblem.Gold, "G"),
            ("FULL ENERGY", "Every energy cell charged", 3, EnergyColor, "E"),
            ("FREE GRENADE", "One grenade per video", 103, new Color(110, 130, 80, 255), "*"),
            ("FREE MED KIT", "One med kit per video", 104, new Color(235, 235, 235, 255), "+"),
            ("CRATE VIDEO", "Counts toward the video crate", 105, new Color(90, 150, 210, 255), "#"),
        };
        for (int i = 0; i < offers.Length; i++)
        {
            var o = offers[i];
            int type = o.type;
            // Fills three columns row by row: offer 4 is in column 1 of row 1, at x = 30 + 250 =
            // 280 and y = 70 + 240 = 310.
            float x = 30f + (i % 3) * 250f, y = 70f + (i / 3) * 240f;
            var c = Panel("Offer " + type, box, x, y, 235f, 225f).Transform;
            Box("Offer Coin", c, 82f, 16f, 70f, 70f, o.color, Sprites.Circle).RaycastTarget = false;
            Label("Offer Glyph", c, 82f, 16f, 70f, 70f, o.glyph, 34f, TextAnchor.MiddleCenter, new Color(30, 24, 10, 255));
            Label("Offer Title", c, 0f, 92f, 235f, 30f, o.title, 19f, TextAnchor.MiddleCenter, Accent);
            Label("Offer Detail", c, 10f, 122f, 215f, 36f, o.detail, 14f, TextAnchor.MiddleCenter, Dim).Wrap = true;
            // The type number is the only thing that tells VideoOffer which reward the button
            // stands for, so it must stay in step with the title and detail in the table.
            VideoOffer(b, Button("Watch " + type, c, 30f, 164f, 175f, 46f, "WATCH", Blue), type);
        }

        // The daily reward.
        var d = Panel("Daily Reward", box, 780f, 70f, 230f, 465f).Transform;
        var daily = d.GameObject.AddComponent<DailyReward>();
        Label("Daily Title", d, 0f, 14f, 230f, 30f, "DAILY REWARD", 20f, TextAnchor.MiddleCenter, Accent);
        daily.DayTxt = Label("Daily Day", d, 0f, 52f, 230f, 36f, "DAY 1", 28f, TextAnchor.MiddleCenter, TextColor);
        CardArt.Crate("Daily Crate", d, 55f, 96f, 120f, 110f, new Color(150, 105, 60, 255), Emblem.Gold);
        daily.RewardTxt = Label("Daily Reward Text", d, 0f, 216f, 230f, 40f, "", 22f, TextAnchor.MiddleCenter, CashColor);
        daily.StatusTxt = Label("Daily Status", d, 10f, 262f, 210f, 60f, "", 14f, TextAnchor.MiddleCenter, Dim);
        daily.StatusTxt.Wrap = true;
        var claim = Button("Daily Claim", d, 25f, 336f, 180f, 54f, "CLAIM", Green);
        claim.OnClick.AddListener(() => daily.Claim());
        daily.ClaimBtn = claim.GameObject;
        var dbl = Button("Daily Double", d, 25f, 396f, 180f, 54f, "DOUBLE IT", Blue);
        // Doubling goes through the same video route as the other offers, as type 4, while CLAIM
        // calls the DailyReward component directly.
        VideoOffer(b, dbl, 4);
        daily.DoubleBtn = dbl.GameObject;
        var mark = Box("Daily Claimed", d, 185f, 52f, 34f, 34f, Green, Sprites.Check);
        mark.RaycastTarget = false;
        daily.ClaimedMark = mark.GameObject;
        return shade;
    }

    // ---- cards panel ------------------------------------------------------------------------------

    static void BuildCardsPanel(Build_ b, RectTransform cards)
    {
        // The caller owns the cards rectangle and shows it; the code here only fills it and lets
        // the back button hide it.
        var t = cards.Transform;
        var box = Panel("Cards Box", t, 40f, 190f, 1200f, 510f).Transform;
        Label("Cards Title", box, 24f, 12f, 300f, 40f, "CARDS", 26f, TextAnchor.MiddleLeft, Accent);
        Label("Cards Combat Caption", box, 700f, 12f, 260f, 40f, "YOUR COMBAT LEVEL", 16f, TextAnchor.MiddleRight, Dim);
        b.Combat.urCom_CardPanel_Lv = Label("urCom_CardPanel_Lv", box, 970f, 6f, 200f, 50f, "", 36f, TextAnchor.MiddleLeft, CombatColor);
        Label("Cards Text", box, 24f, 52f, 1150f, 26f, "Collect copies after missions; each upgrade raises your combat level by 5.", 15f, TextAnchor.MiddleLeft, Dim);
        // Collects the upgrade buttons in the order of CardArt.Kinds, so that index k in
        // b.Combat.UpdateBtn means card kind k.
        var buttons = new List<GameObject?>();
        for (int k = 0; k < CardArt.Kinds.Length; k++)
        {
            // Cards are 180 wide with gaps of 14. Six end at 24 + 5 * 194 + 180 = 1174, inside the
            // 1200 box; a seventh would run past its edge.
            float x = 24f + k * 194f;
            var slot = Rect("Card " + CardArt.Kinds[k].key, box, x, 88f, 180f, 420f).Transform;
            var h = slot.GameObject.AddComponent<CardHandler>();
            h.CardName = CardArt.Kinds[k].key;
            CardArt.Card("Card Art", slot, 0f, 0f, 180f, 240f, k);
            h.CardLv_Txt = Label("CardLv_Txt", slot, 0f, 246f, 180f, 28f, "LEVEL 1", 18f, TextAnchor.MiddleCenter, TextColor);
            var s = Slider("LvSlider", slot, 10f, 282f, 160f, 0f, 5f, 0f);
            // The slider only displays progress; the player must not be able to drag it.
            s.Interactable = false;
            h.LvSlider = s;
            h.NoOfCards_Txt = Label("NoOfCards_Txt", slot, 0f, 300f, 180f, 26f, "0/5", 16f, TextAnchor.MiddleCenter, Dim);
            // Shares its place with the upgrade button below, which starts hidden. The handler
            // holds both, so it can swap the hint for the button.
            var batch = Label("CardsBatch", slot, 0f, 334f, 180f, 56f, "COLLECT MORE\nCOPIES", 13f, TextAnchor.MiddleCenter, Dim);
            batch.Wrap = true;
            h.CardsBatch = batch.GameObject;
            var up = Button("UpgradeButton", slot, 10f, 334f, 160f, 64f, "", Green);
            // Taken before the price labels are added, while the button's own caption is the only
            // text under it.
            var upText = up.GetComponentInChildren<Text>(true)!;
            upText.Content = "UPGRADE";
            upText.Alignment = TextAnchor.UpperCenter;
            upText.FontSize = 16f;
            Label("Price Sign", up.Transform, 40f, 30f, 20f, 30f, "$", 18f, TextAnchor.MiddleRight, new Color(220, 255, 220, 255));
            h.UpdatePrice_txt = Label("UpdatePrice_txt", up.Transform, 62f, 30f, 90f, 30f, "", 18f, TextAnchor.MiddleLeft, new Color(220, 255, 220, 255));
            up.OnClick.AddListener(h.UpdateCard);
            up.GameObject.SetActive(false);
            h.UpgradeButton = up.GameObject;
            h.TotalCash = b.Menu.TotalCash;
            // Reaches 20 units beyond the 180 by 240 card on each side, as a glow around it.
            var fx = Box("UpgradeEffect", slot, -20f, -20f, 220f, 280f, new Color(235, 180, 60, 120), Sprites.SoftCircle);
            fx.RaycastTarget = false;
            MenuTweens.Animate(fx.GameObject, MenuTweens.PopIn);
            fx.GameObject.SetActive(false);
            h.UpgradeEffect = fx.GameObject;
            var snd = slot.GameObject.AddComponent<AudioSource>();
            snd.Clip = SoundLibrary.UiClick;
            snd.PlayOnAwake = false;
            h.UpgradeSound = snd;
            // Only the first card gets the tutorial frame; tut1 stays unset on the others. The
            // frame lets clicks through and starts hidden.
            if (k == 0)
            {
                h.tut1 = Box("Card Tut", slot, -4f, -4f, 188f, 248f, new Color(235, 180, 60, 255), Sprites.RoundedFrame, sliced: true).GameObject;
                h.tut1.GetComponent<Image>()!.RaycastTarget = false;
                h.tut1.SetActive(false);
            }
            buttons.Add(up.GameObject);
        }
        // Copied to an array once the loop is done, since buttons added to the list later would
        // not reach it.
        b.Combat.UpdateBtn = buttons.ToArray();
        var back = Button("Cards Back", t, 40f, 132f, 160f, 44f, "< BACK", Grey);
        // MainPanel is read at the click and not during the build, so it may be assigned after
        // this method but must be set before the player can go back.
        back.OnClick.AddListener(() => { cards.GameObject.SetActive(false); b.Menu.MainPanel!.SetActive(true); });
    }
}
