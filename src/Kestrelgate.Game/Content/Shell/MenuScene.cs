/*
 * Builds the menu scene in code: it creates objects on one canvas, hands them to manager
 * components through public fields, and connects the buttons to the managers' methods. Build is
 * the entry point. It makes the managers first, then runs the section builders one after another,
 * passing them a single Build_ object that holds the root, the managers and the growing list of
 * closable popups. The order of those calls matters twice, since later siblings are drawn over
 * earlier ones and later builders use what earlier ones stored. Popup, Notice, Hint and Cover
 * create hidden overlays that managers or button handlers switch on afterwards.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>
/// The menu scene ("MME"): the main panel, chapters and stages, the gun store, ranks, energy, the
/// item shop, settings and the notices, over a top bar with the currencies, items and energy cells.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// The combat level each stage asks for, by chapter, then stage. It climbs about as fast as one
    /// pass through the campaign opening each stage's card boxes raises it (about 530 after chapter 1,
    /// about 600 at the end), so a player is asked for a replay or a crate now and then rather than
    /// walled off: at 920 a single pass was stopped around chapter 1 stage 9 and needed hundreds of replays.
    /// </summary>
    public static readonly int[][] CombatLevels =
    {
        new[] { 500, 500, 500, 500, 505, 505, 510, 510, 515, 515, 520, 520 },
        new[] { 525, 525, 530, 530, 535, 535, 540, 540, 545, 545, 550, 550, 555, 555 },
        new[] { 560, 560, 565, 565, 570, 570, 575, 575, 580, 580, 585 },
        new[] { 585, 585, 590, 590, 595, 595, 600, 600, 605, 605, 610 },
    };

    /// <summary>
    /// The four numbers are red, green, blue and alpha on a 0 to 255 scale, so Shade further down,
    /// with alpha 200, darkens the menu behind a popup without hiding it completely.
    /// </summary>
    static readonly Color Play = new(200, 80, 60, 255), Blue = new(70, 110, 190, 255), Grey = new(70, 78, 96, 255);
    static readonly Color CashColor = new(120, 220, 120, 255), CombatColor = new(120, 190, 255, 255), EnergyColor = new(90, 200, 255, 255);
    static readonly Color Green = new(60, 150, 90, 255), Shade = new(8, 10, 16, 200);
    /// <summary>
    /// Indexed by zero-based rank and read by both the rank card and the rank list. Both loops run
    /// to a fixed 5, so a shorter array would throw and a longer one would leave names unshown.
    /// </summary>
    internal static readonly string[] RankNames = { "RECRUIT", "PRIVATE", "SERGEANT", "LIEUTENANT", "COMMANDER" };

    /// <summary>Everything the builders below share while one menu is built.</summary>
    sealed class Build_
    {
        /// <summary>
        /// The canvas transform. Overlays are parented here rather than to the main panel, so
        /// hiding the main panel does not take them away.
        /// </summary>
        public Transform Root = null!;
        public MenuManager Menu = null!;
        /// <summary>
        /// Build does not fill this itself. It has to be set by one of the section builders,
        /// because Build writes to its LoadingPanel once they have run, and a null there would
        /// throw.
        /// </summary>
        public StageManager Stages = null!;
        public GunsManager Guns = null!;
        /// <summary>
        /// Receives the combat level label from the top bar and the alert icon from the vertical
        /// button pack, so it must exist before either is built.
        /// </summary>
        public CombatLevel_Manager Combat = null!;
        /// <summary>
        /// Objects that Escape may close, in closing priority: the end of the list goes first.
        /// Popup, Notice and Hint add themselves, while panels made by hand have to be added
        /// explicitly.
        /// </summary>
        public readonly List<GameObject?> Popups = new();
        /// <summary>
        /// Null while the main panel is being built, although that panel's buttons open these
        /// rewards. OpenReward therefore reads the field at click time instead of capturing its
        /// value early.
        /// </summary>
        public RewardPanels? Rewards;
        /// <summary>
        /// Kept apart from Popups so that Build can find this one card again and move it to the
        /// front.
        /// </summary>
        public GameObject? Settings;
        /// <summary>The rest every video offer of the menu shares.</summary>
        public Kestrelgate.Game.Ads.IsRewarded_Loaded Rest = null!;
    }

    /// <summary>
    /// Creates the scene's objects in dependency order: canvas, managers, section builders, covers,
    /// and finally the Escape list. A new section belongs after the managers are stored in b and
    /// before EscapeClosable is assigned.
    /// </summary>
    public static void Build(Scene scene)
    {
        new GameObject("Performance").AddComponent<PerformanceSettings>().targetFrameRate = 60;
        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var b = new Build_ { Root = canvas.Transform };
        var root = b.Root;

        // Managers first: the panels below are handed to them as they are made.
        var managers = new GameObject("MenuManager");
        // The managers share one object, which is also where BuildTopBar later attaches the energy
        // refill component.
        b.Menu = managers.AddComponent<MenuManager>();
        b.Combat = managers.AddComponent<CombatLevel_Manager>();
        var tables = managers.AddComponent<Set_CombatLevel>();
        // Chapters are mapped to fields by hand, one array each, with 12, 14, 11 and 11 stages. A
        // fifth row in CombatLevels would reach nothing without another assignment here.
        tables.Com_Lv = CombatLevels[0];
        tables.Com_Lv2 = CombatLevels[1];
        tables.Com_Lv3 = CombatLevels[2];
        tables.Com_Lv4 = CombatLevels[3];
        b.Guns = managers.AddComponent<GunsManager>();
        // Must be set before any builder calls VideoOffer, which passes it on for each video
        // button.
        b.Rest = VideoOffers.Rest(managers);
        var menu = b.Menu;

        // The menu's own surroundings, hidden while the store shows a gun.
        var env = Rect("Env", root, 0f, 0f, 1280f, 720f);
        // Coordinates throughout are laid out on a 1280 by 720 design area; full-screen pieces are
        // given that size and then stretched.
        env.Stretch();
        Box("Backdrop", env.Transform, 0f, 0f, 1280f, 720f, new Color(20, 26, 38, 255), Sprites.VerticalGradient).RectTransform.Stretch();
        Emblem.Build(env.Transform, 60f, 30f, 90f);
        Label("Title", env.Transform, 170f, 40f, 420f, 70f, "KESTRELGATE", 56f, TextAnchor.MiddleLeft, Emblem.Gold);
        // Only the backdrop, emblem and title hang under this object, so switching it off leaves
        // the panels and the wallet in place.
        menu.Env = env.GameObject;

        // The call order sets the stacking. The top bar comes after the main panel, chapters and
        // store so that it stays visible over them, and the popups come after the top bar so that
        // their shade covers it.
        BuildMain(b);
        BuildChapters(b);
        BuildStore(b);
        BuildTopBar(b);
        b.Rewards = BuildRewards(b);
        BuildPopups(b);
        // The settings card covers the wallet and the hints too, and Escape closes it first.
        b.Settings?.Transform.SetAsLastSibling();
        // Remove returns true only if the card was in the list, so it is moved to the end and
        // never entered twice. This has to run after BuildPopups, which appends its own entries.
        if (b.Settings != null && b.Popups.Remove(b.Settings)) b.Popups.Add(b.Settings);

        // Alpha is 1 out of 255, so the layer is practically invisible when shown. Unlike the
        // decorative boxes it keeps its RaycastTarget setting, and it lies over the panels made
        // before it, so it can catch their clicks.
        menu.BlockLayer = Box("BlockLayer", root, 0f, 0f, 1280f, 720f, new Color(0, 0, 0, 1)).GameObject;
        menu.BlockLayer.GetComponent<RectTransform>()!.Stretch();
        menu.BlockLayer.SetActive(false);
        menu.LoadingPanel = Cover(root, "LoadingPanel", "LOADING MISSION");
        menu.TDM_Loading = Cover(root, "TDM_Loading", "ENTERING TEAM DEATHMATCH");
        // The stage manager and the menu hold the same cover object, so either of them can show it
        // and neither has a copy to keep in step.
        b.Stages.LoadingPanel = menu.LoadingPanel;

        var update = Notice(b, "UpdatePanel", "A new version of Kestrelgate is available.");
        var version = new GameObject("GetVersion");
        // The notice starts hidden; this component is handed the reference it needs to show it.
        version.AddComponent<GetVersion>().UpdatePanel = update;
        Label("Version", root, 1040f, 694f, 220f, 22f, "v" + App.Version, 14f, TextAnchor.MiddleRight, Dim);

        // ToArray takes a snapshot, so a popup created after this line would not be closable by
        // Escape. Keep this as the last step.
        menu.EscapeClosable = b.Popups.ToArray();
    }

    // ---- top bar ----------------------------------------------------------------------------------

    static void BuildTopBar(Build_ b)
    {
        var menu = b.Menu;
        // The wallet keeps to the right of the top strip: the top banner sits at the top centre.
        var top = Panel("Wallet", b.Root, 850f, 24f, 390f, 70f).Transform;
        Box("Gold Icon", top, 12f, 19f, 32f, 32f, Emblem.Gold, Sprites.Circle);
        Label("Gold Sign", top, 12f, 19f, 32f, 32f, "G", 18f, TextAnchor.MiddleCenter, new Color(90, 60, 10, 255));
        // The "0" is only a starting text. The label is stored on the menu, which can then write
        // the real amount into it; the cash and item counters below follow the same pattern.
        menu.TotalGold = Label("TotalGold", top, 50f, 8f, 84f, 34f, "0", 24f, TextAnchor.MiddleLeft, Emblem.Gold);
        Label("Gold Caption", top, 50f, 40f, 84f, 22f, "GOLD", 13f, TextAnchor.MiddleLeft, Dim);
        Box("Cash Icon", top, 134f, 21f, 36f, 28f, CashColor, Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.4f;
        Label("Cash Sign", top, 134f, 21f, 36f, 28f, "$", 18f, TextAnchor.MiddleCenter, new Color(20, 60, 20, 255));
        menu.TotalCash = Label("TotalCash", top, 176f, 8f, 100f, 34f, "0", 24f, TextAnchor.MiddleLeft, CashColor);
        Label("Cash Caption", top, 176f, 40f, 100f, 22f, "CASH", 13f, TextAnchor.MiddleLeft, Dim);
        Box("Combat Icon", top, 280f, 19f, 28f, 28f, CombatColor, Sprites.Ring);
        // This label goes to the combat level manager rather than to the menu, unlike the gold and
        // cash labels beside it.
        b.Combat.urCom_Lv = Label("urCom_Lv", top, 314f, 8f, 72f, 34f, "", 24f, TextAnchor.MiddleLeft, CombatColor);
        Label("Combat Caption", top, 314f, 40f, 72f, 22f, "COMBAT LV", 12f, TextAnchor.MiddleLeft, Dim);

        var row = Panel("Items", b.Root, 600f, 102f, 640f, 56f).Transform;
        Box("Grenade Icon", row, 14f, 14f, 28f, 28f, new Color(110, 130, 80, 255), Sprites.Circle);
        Box("Grenade Pin", row, 24f, 8f, 8f, 10f, new Color(170, 170, 170, 255));
        menu.NOFGrenades = Label("NOFGrenades", row, 48f, 0f, 50f, 56f, "0", 20f);
        // The argument picks the shop section: 0 for grenades and 1 for med kits, the same numbers
        // the shop's own tabs pass.
        Plus(row, "Grenade Plus", 96f, () => menu.Open_Grenade_Medi_Panel(0));
        Box("Medi Icon", row, 150f, 14f, 28f, 28f, new Color(235, 235, 235, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
        Box("Medi Cross V", row, 161f, 18f, 6f, 20f, new Color(210, 50, 50, 255));
        Box("Medi Cross H", row, 154f, 25f, 20f, 6f, new Color(210, 50, 50, 255));
        menu.NOFMediPacks = Label("NOFMediPacks", row, 184f, 0f, 50f, 56f, "0", 20f);
        Plus(row, "Medi Plus", 232f, () => menu.Open_Grenade_Medi_Panel(1));

        Label("Energy Caption", row, 292f, 0f, 80f, 56f, "ENERGY", 15f, TextAnchor.MiddleLeft, Dim);
        // Index 0 is the leftmost cell. Cells sit 40 apart from x 372, so the fifth covers 532 to
        // 564 and leaves room for the plus button at 580.
        menu.EnergyCell = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // The faint slot is drawn first at the same position as the cell, so when a cell is
            // switched off its empty outline remains visible.
            Box("Cell Slot" + i, row, 372f + i * 40f, 14f, 32f, 28f, new Color(90, 200, 255, 50), Sprites.RoundedFrame, sliced: true).PixelsPerUnitMultiplier = 0.4f;
            var cell = Box("EnergyCell" + i, row, 372f + i * 40f, 14f, 32f, 28f, EnergyColor, Sprites.RoundedRect, sliced: true);
            cell.PixelsPerUnitMultiplier = 0.4f;
            MenuTweens.Animate(cell.GameObject, MenuTweens.PopIn);
            menu.EnergyCell[i] = cell.GameObject;
        }
        Plus(row, "Energy Plus", 580f, menu.OpenEnergyPanel);

        var timerGroup = Rect("EnergyTimerGroup", b.Root, 900f, 160f, 340f, 26f);
        Label("Timer Caption", timerGroup.Transform, 0f, 0f, 210f, 26f, "NEXT CELL IN", 14f, TextAnchor.MiddleRight, Dim);
        // The refill component sits on the manager object and not on the timer group. The group is
        // switched off below, and hiding it must not switch off the component that writes the
        // countdown.
        var refill = managers(b).AddComponent<EnergyRefill>();
        refill.timer = Label("EnergyTimer", timerGroup.Transform, 220f, 0f, 120f, 26f, "", 16f, TextAnchor.MiddleLeft, EnergyColor);
        menu.EnergyTimerGroup = timerGroup.GameObject;
        timerGroup.GameObject.SetActive(false);
    }

    /// <summary>
    /// Gives the object that carries the manager components, found through the menu manager so that
    /// Build_ needs no separate field for it.
    /// </summary>
    static GameObject managers(Build_ b) => b.Menu.GameObject;

    /// <summary>
    /// Adds a green plus button at a fixed height: 12 above, 32 for the button and 12 below fill
    /// the 56 high item row, so a caller chooses only x.
    /// </summary>
    static void Plus(Transform parent, string name, float x, Action onClick)
    {
        var plus = Button(name, parent, x, 12f, 32f, 32f, "+", Green);
        plus.GetComponentInChildren<Text>()!.FontSize = 22f;
        plus.OnClick.AddListener(onClick);
    }

    // ---- main panel -------------------------------------------------------------------------------

    static void BuildMain(Build_ b)
    {
        var menu = b.Menu;
        var main = Rect("MainPanel", b.Root, 0f, 0f, 1280f, 720f);
        main.Stretch();
        main.GameObject.AddComponent<CanvasGroup>();
        MenuTweens.Animate(main.GameObject, MenuTweens.ZoomOut);
        menu.MainPanel = main.GameObject;
        var t = main.Transform;

        var play = Button("Play", t, 60f, 200f, 400f, 76f, "PLAY  CAMPAIGN", Play);
        play.GetComponentInChildren<Text>()!.FontSize = 22f;
        // The method is bound to the menu instance directly, which works because Build created the
        // manager before calling this builder.
        play.OnClick.AddListener(menu.GoToChapterPanel);
        // The lobby shows the players joining, then runs the deathmatch launch.
        var lobby = Deathmatch.DeathmatchLobby.Create(b.Root, menu);
        Button("Deathmatch", t, 60f, 292f, 400f, 60f, "TEAM DEATHMATCH", Blue).OnClick.AddListener(lobby.Open);
        Button("Gun Store", t, 60f, 368f, 400f, 60f, "GUN STORE", new Color(170, 120, 40, 255)).OnClick.AddListener(() => menu.GotoGunsPanel(0));
        var settings = SettingsPanel.Build(b.Root);
        // Build needs this reference later to lift the card above the wallet, which does not exist
        // yet at this point.
        b.Settings = settings.GameObject;
        Button("Settings", t, 60f, 444f, 195f, 52f, "SETTINGS", Grey).OnClick.AddListener(() => settings.GameObject.SetActive(true));
        b.Popups.Add(settings.GameObject);

        var rate = Panel("RateUsDialog", b.Root, 440f, 250f, 400f, 200f);
        var dialog = rate.GameObject.AddComponent<RateUsDialog>();
        Label("Rate Text", rate.Transform, 20f, 20f, 360f, 80f, "Enjoying Kestrelgate? Rate it in the store.", 20f, TextAnchor.MiddleCenter);
        Button("Rate", rate.Transform, 30f, 120f, 160f, 50f, "Rate", Play).OnClick.AddListener(dialog.RateUs);
        Button("Later", rate.Transform, 210f, 120f, 160f, 50f, "Later", Grey).OnClick.AddListener(() => rate.GameObject.SetActive(false));
        rate.GameObject.SetActive(false);
        Button("Rate Us", t, 265f, 444f, 195f, 52f, "RATE US", Grey).OnClick.AddListener(() => rate.GameObject.SetActive(true));

        // Reset behind a confirmation: one tap must not wipe a profile.
        var confirm = Panel("ResetConfirm", b.Root, 440f, 250f, 400f, 200f);
        Label("Reset Text", confirm.Transform, 20f, 20f, 360f, 80f, "Erase all progress, guns and currencies?", 20f, TextAnchor.MiddleCenter);
        Button("Reset Yes", confirm.Transform, 30f, 120f, 160f, 50f, "Erase", Play).OnClick.AddListener(menu.ResetGame);
        Button("Reset No", confirm.Transform, 210f, 120f, 160f, 50f, "Keep", Grey).OnClick.AddListener(() => confirm.GameObject.SetActive(false));
        confirm.GameObject.SetActive(false);
        Button("Reset", t, 60f, 508f, 195f, 48f, "RESET PROGRESS", Grey).OnClick.AddListener(() => confirm.GameObject.SetActive(true));
        Button("Exit", t, 265f, 508f, 195f, 48f, "EXIT", Grey).OnClick.AddListener(menu.ShowExitPanel);
        // These two panels are made with Panel rather than Popup, so nothing has registered them
        // for Escape until here.
        b.Popups.Add(rate.GameObject);
        b.Popups.Add(confirm.GameObject);

        // Our studio's other games, under the reward buttons.
        Promotion.Tiles(t, 960f, 470f, 280f, 170f);

        // Rank and experience.
        var rank = Panel("Rank Card", t, 500f, 200f, 420f, 150f).Transform;
        Label("Rank Heading", rank, 20f, 10f, 80f, 26f, "RANK", 16f, TextAnchor.MiddleLeft, Accent);
        // The five badges lie on the same spot and start hidden. The one for the current rank has
        // to be switched on through this array, whose index is the zero-based rank.
        menu.RankIcon = new GameObject[5];
        for (int r = 0; r < 5; r++)
        {
            var badge = RankBadge("RankIcon" + r, rank, 20f, 44f, 80f, r);
            // The name sits on a patch of the card's colour, so a newer badge covers an older one whole.
            var plate = Box("Rank Name Plate", badge.Transform, 90f, -34f, 200f, 26f, new Color(28, 34, 48, 255));
            plate.RaycastTarget = false;
            // Ranks are shown counting from one: r = 0 gives "Lv. 01  RECRUIT". The leading zero
            // is fixed text, so a tenth rank would read "Lv. 010".
            Label("Rank Name", plate.Transform, 0f, 0f, 200f, 26f, "Lv. 0" + (r + 1) + "  " + RankNames[r], 16f, TextAnchor.MiddleLeft);
            badge.GameObject.SetActive(false);
            menu.RankIcon[r] = badge.GameObject;
        }
        Box("XP Back", rank, 116f, 74f, 284f, 16f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
        // Has the same rectangle as the dark bar made just before it, so the unfilled part shows
        // that bar through.
        menu.XpBar1 = Filled("XpBar1", rank, 116f, 74f, 284f, 16f, Emblem.Gold, null, FillMethod.Horizontal, 0);
        menu.TotalXPs = Label("TotalXPs", rank, 116f, 96f, 180f, 26f, "", 17f);
        Label("XP Caption", rank, 116f, 44f, 200f, 26f, "EXPERIENCE", 14f, TextAnchor.MiddleLeft, Dim);
        Button("Ranks", rank, 300f, 100f, 100f, 36f, "RANKS", Grey).OnClick.AddListener(menu.ShowRank);

        // The equipped guns.
        var lo = Panel("Loadout Card", t, 500f, 366f, 420f, 190f).Transform;
        Label("Loadout Heading", lo, 20f, 10f, 200f, 26f, "LOADOUT", 16f, TextAnchor.MiddleLeft, Accent);
        Label("Primary Caption", lo, 20f, 40f, 180f, 20f, "PRIMARY", 13f, TextAnchor.MiddleLeft, Dim);
        Label("Secondary Caption", lo, 230f, 40f, 170f, 20f, "SECONDARY", 13f, TextAnchor.MiddleLeft, Dim);
        // The array index equals the index in GunCatalogue.Primary, which therefore needs at least
        // eight entries. The silhouettes share one position and this loop hides none of them, so
        // the visible gun is chosen through the array.
        menu.Primary_Guns = new GameObject[8];
        for (int i = 0; i < 8; i++)
        {
            var g = GunCatalogue.Primary[i];
            var art = GunArt.Silhouette("Primary_Guns" + i, lo, 20f, 62f, 190f, 80f, g);
            Label("Name", art.Transform, 0f, 84f, 190f, 22f, g.Name, 14f);
            menu.Primary_Guns[i] = art.GameObject;
        }
        // Same scheme as the primary guns, with four entries taken from GunCatalogue.Secondary in
        // catalogue order.
        menu.Secondary_Guns = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var g = GunCatalogue.Secondary[i];
            var art = GunArt.Silhouette("Secondary_Guns" + i, lo, 250f, 72f, 120f, 66f, g);
            Label("Name", art.Transform, -20f, 74f, 170f, 22f, g.Name, 14f);
            menu.Secondary_Guns[i] = art.GameObject;
        }

        // Right-hand buttons in two arrangements: the wheel, crates, free rewards and cards.
        menu.RightPck_1 = RightPack(b, t, "RightPck_1", 960f, 200f, vertical: true);
        menu.RightPck_2 = RightPack(b, t, "RightPck_2", 960f, 200f, vertical: false);
        menu.RightPck_2.SetActive(false);

        // First-stage help for a new player.
        // On the main panel, so they leave with it (store, cards, chapters); the second keeps clear of the resource bar.
        menu.Tut1 = Hint(b, t, "Tut1", 60f, 130f, "Start here: play the campaign and pick chapter 1, stage 1.");
        menu.Tut2 = Hint(b, t, "Tut2", 500f, 580f, "Stage cleared! Collect cards to raise your combat level for harder stages.");
    }

    /// <summary>
    /// Makes the four reward buttons as one column or as a two by two grid. Both forms share the
    /// captions, the colours and the click handling, so a change here affects both packs.
    /// </summary>
    static GameObject RightPack(Build_ b, Transform parent, string name, float x, float y, bool vertical)
    {
        var pack = Rect(name, parent, x, y, 280f, 360f);
        // The position in this array is the number given to OpenReward, so reordering the captions
        // means reordering its cases too. The colours must keep the same length and order.
        string[] captions = { "LUCKY WHEEL", "CRATES", "FREE REWARDS", "CARDS" };
        Color[] colors = { new(170, 120, 40, 255), new(120, 80, 50, 255), Blue, new(90, 70, 140, 255) };
        for (int i = 0; i < captions.Length; i++)
        {
            // A for loop has one variable for all its passes, so capturing i directly would make
            // each button pass its final value, 4, and open the cards. The copy fixes the number
            // per button.
            int which = i;
            // Integer division gives the grid row and the remainder gives the column: i = 3 lands
            // at x 140, y 64, the lower right place.
            float bx = vertical ? 0f : (i % 2) * 140f, by = vertical ? i * 64f : (i / 2) * 64f;
            var btn = Button(captions[i], pack.Transform, bx, by, vertical ? 280f : 134f, 54f, captions[i], colors[i]);
            btn.OnClick.AddListener(() => OpenReward(b, which));
            // Index 3 is the CARDS button. The mark sits on its upper right corner, at x 258 in
            // the column and 112 in the grid, and does not take clicks away from the button.
            if (i == 3)
            {
                var alert = Box("AlrtIcon", btn.Transform, (vertical ? 280f : 134f) - 22f, -6f, 22f, 22f, Play, Sprites.Circle);
                alert.RaycastTarget = false;
                Label("Alert Mark", alert.Transform, 0f, 0f, 22f, 22f, "!", 15f, TextAnchor.MiddleCenter);
                alert.GameObject.SetActive(false);
                // The combat manager holds a single icon, and this condition makes it the one in
                // the vertical pack whatever order the packs are built in.
                if (vertical) b.Combat.AlrtIcon = alert.GameObject;
            }
        }
        return pack.GameObject;
    }

    /// <summary>
    /// Opens the reward whose index matches the button's place in RightPack. The wheel, crates and
    /// free rewards open while the main panel stays active; the cards replace it.
    /// </summary>
    static void OpenReward(Build_ b, int which)
    {
        var r = b.Rewards;
        // Guards the time before BuildRewards has returned, when there is no panel to open. It
        // also stops the cards case, which does not use r.
        if (r == null) return;
        switch (which)
        {
            case 0: r.Wheel.SetActive(true); break;
            case 1: r.Crates.SetActive(true); break;
            case 2: r.Free.SetActive(true); break;
            default:
                b.Menu.MainPanel?.SetActive(false);
                b.Stages.CardsPanel?.SetActive(true);
                break;
        }
    }

    /// <summary>A rank badge: a shield with one chevron per rank.</summary>
    internal static RectTransform RankBadge(string name, Transform parent, float x, float y, float size, int rank)
    {
        var root = Rect(name, parent, x, y, size, size);
        Box("Shield", root.Transform, 0f, 0f, size, size, new Color(40, 48, 66, 255), Sprites.Circle);
        Box("Rim", root.Transform, 0f, 0f, size, size, Emblem.Gold, Sprites.Ring);
        // One bar per rank, stacked from the bottom of the shield up.
        float bw = size * 0.46f, bh = size * 0.09f, gap = size * 0.045f;
        // Centres the stack on the shield. With size 80 a bar and its gap take 10.8, so rank 0
        // gives top = 45.4 and one bar at 34.6, while rank 4 gives top = 67 and bars from 56.2 up
        // to 13.
        float top = size * 0.5f + (rank + 1) * (bh + gap) * 0.5f;
        // Rank is zero-based, so the inclusive bound draws one bar for rank 0 and five for rank 4.
        // Bar 0 is the lowest, since y grows downwards.
        for (int i = 0; i <= rank; i++)
        {
            var bar = Box("Bar" + i, root.Transform, (size - bw) * 0.5f, top - (i + 1) * (bh + gap), bw, bh, Emblem.Gold, Sprites.RoundedRect, sliced: true);
            bar.PixelsPerUnitMultiplier = 0.2f;
            bar.RaycastTarget = false;
        }
        return root;
    }

    /// <summary>
    /// Makes a hidden hint that closes when tapped anywhere on it. It is registered for Escape
    /// here, so callers only need to store it and switch it on.
    /// </summary>
    static GameObject Hint(Build_ b, Transform parent, string name, float x, float y, string text)
    {
        var hint = Box(name, parent, x, y, 420f, 60f, new Color(235, 180, 60, 240), Sprites.RoundedRect, sliced: true);
        hint.PixelsPerUnitMultiplier = 0.5f;
        Label(name + " Text", hint.Transform, 14f, 0f, 392f, 60f, text, 16f, TextAnchor.MiddleLeft, new Color(30, 24, 10, 255)).Wrap = true;
        var close = hint.GameObject.AddComponent<Button>();
        // The box itself becomes the button, so the component has to be told which graphic it
        // belongs to.
        close.TargetGraphic = hint;
        close.OnClick.AddListener(() => hint.GameObject.SetActive(false));
        hint.GameObject.SetActive(false);
        b.Popups.Add(hint.GameObject);
        return hint.GameObject;
    }

    // ---- popups -----------------------------------------------------------------------------------

    static void BuildPopups(Build_ b)
    {
        var menu = b.Menu;

        // Item shop: grenades and med kits for gold.
        var shop = Popup(b, "Grenade_Medi_Panel", "ITEM SHOP", 640f, 420f);
        // Popup returns the inner box, where the content goes, but what must be shown and hidden
        // is its parent, the full-screen shade. Storing the box instead would leave the shade
        // inactive and nothing would appear.
        menu.Grenade_Medi_Panel = shop.Parent!.GameObject;
        Button("Grenade Tab", shop, 24f, 60f, 200f, 40f, "GRENADES", Grey).OnClick.AddListener(() => menu.Open_Grenade_Medi_Panel(0));
        Button("Medi Tab", shop, 234f, 60f, 200f, 40f, "MED KITS", Grey).OnClick.AddListener(() => menu.Open_Grenade_Medi_Panel(1));
        // The number is the reward type for the section's video button; it travels through
        // ItemSection and VideoOffer to the menu's reward methods.
        menu.GrenadeSection = ItemSection(b, shop, "GrenadeSection", "GRENADE", menu.BuyGrenade, 103, out var freeG);
        menu.MediSection = ItemSection(b, shop, "MediSection", "MED KIT", menu.BuyMediKit, 104, out var freeM);
        menu.NumOfGrenade = freeG;
        menu.NumOfMedi = freeM;
        // Both sections fill the same area of the shop, so only one may be active; grenades are
        // the starting one.
        menu.MediSection.SetActive(false);

        // Energy refill.
        var refill = Popup(b, "RefillPanel", "ENERGY", 560f, 330f);
        menu.RefillPanel = refill.Parent!.GameObject;
        // A second set of five cells, larger but in the same left to right order as the top bar's,
        // so both arrays can be driven by the same cell index.
        menu.EnergyCell2 = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            Box("Cell Slot" + i, refill, 110f + i * 72f, 70f, 60f, 48f, new Color(90, 200, 255, 50), Sprites.RoundedFrame, sliced: true).PixelsPerUnitMultiplier = 0.5f;
            var cell = Box("EnergyCell2_" + i, refill, 110f + i * 72f, 70f, 60f, 48f, EnergyColor, Sprites.RoundedRect, sliced: true);
            cell.PixelsPerUnitMultiplier = 0.5f;
            MenuTweens.Animate(cell.GameObject, MenuTweens.PopIn);
            menu.EnergyCell2[i] = cell.GameObject;
        }
        var full = Rect("FullEnergyMid", refill, 0f, 130f, 560f, 190f);
        Label("Full Text", full.Transform, 20f, 10f, 520f, 60f, "Every cell is charged. Each mission uses one cell.", 18f, TextAnchor.MiddleCenter);
        menu.FullEnergyMid = full.GameObject;
        // Occupies the same rectangle as the fully charged message and starts hidden, so the two
        // must be switched as a pair.
        var used = Rect("UsedEnergyMid", refill, 0f, 130f, 560f, 190f);
        Label("Used Text", used.Transform, 20f, 0f, 520f, 50f, "Cells come back one at a time while the menu is open.", 17f, TextAnchor.MiddleCenter, Dim);
        var buy = Button("Refill Gold", used.Transform, 40f, 64f, 230f, 60f, "REFILL ALL  10 GOLD", new Color(170, 120, 40, 255));
        // The handler receives no price. The 10 gold on the button is plain text and has to be
        // kept in step with what BuyEnergyCell charges.
        buy.OnClick.AddListener(menu.BuyEnergyCell);
        VideoOffer(b, Button("Refill Video", used.Transform, 290f, 64f, 230f, 60f, "WATCH A VIDEO", Blue), 3);
        menu.UsedEnergyMid = used.GameObject;
        used.GameObject.SetActive(false);

        // Rank list.
        var ranks = Popup(b, "RankPack", "RANKS", 520f, 440f, menu.ShowRank);
        menu.RankPack = ranks.Parent!.GameObject;
        var names = RankNames;
        // Four limits for five ranks: the last entry prints MAX instead, and r < 4 keeps the index
        // in range. These numbers are only displayed here, so a change must also be made where
        // ranks are worked out.
        int[] limits = { 500, 2000, 3275, 4625 };
        // Element k covers the entry of rank k; the menu shows it while rank k is not yet left behind.
        menu.RankLock = new GameObject[5];
        for (int r = 0; r < 5; r++)
        {
            float y = 60f + r * 70f;
            RankBadge("Rank Entry Badge" + r, ranks, 30f, y, 60f, r);
            Label("Rank Entry Name" + r, ranks, 110f, y, 220f, 60f, "Lv. 0" + (r + 1) + "  " + names[r], 18f);
            Label("Rank Entry XP" + r, ranks, 250f, y, 170f, 60f, r < 4 ? limits[r] + " XP" : "MAX", 16f, TextAnchor.MiddleRight, Dim);
            // Drawn after the entry so that it dims it. At 66 high with entries 70 apart,
            // neighbouring covers stay 4 apart and do not darken each other.
            var lockBox = Box("RankLock" + r, ranks, 24f, y - 4f, 472f, 66f, new Color(10, 12, 18, 170), Sprites.RoundedRect, sliced: true);
            lockBox.RaycastTarget = false;
            LockGlyph(lockBox.Transform, 436f, 18f, 26f);
            menu.RankLock[r] = lockBox.GameObject;
        }

        // Bonus offer and the reward notices.
        var bonus = Popup(b, "BounusPanel", "BONUS GOLD", 480f, 250f);
        Label("Bonus Text", bonus, 20f, 60f, 440f, 70f, "Watch a short video and take 5 gold.", 19f, TextAnchor.MiddleCenter);
        // Only the type number goes to the menu, so the 5 gold in the text above and in the notice
        // below must match what the menu pays for type 6.
        VideoOffer(b, Button("Bonus Watch", bonus, 140f, 160f, 200f, 56f, "WATCH", Blue), 6);
        menu.BounusPanel = bonus.Parent!.GameObject;
        menu.CashReward_Panel = Notice(b, "CashReward_Panel", "+500 cash");
        menu.GoldReward_Panel = Notice(b, "GoldReward_Panel", "+2 gold");
        menu.BounusReward_Panel = Notice(b, "BounusReward_Panel", "+5 bonus gold");
        menu.GrenadePanel = Notice(b, "GrenadePanel", "+1 grenade");
        menu.MediPanel = Notice(b, "MediPanel", "+1 med kit");

        var exit = Popup(b, "ExitPanel", "LEAVE", 420f, 480f);
        Label("Exit Text", exit, 20f, 56f, 380f, 40f, "Leave Kestrelgate?", 20f, TextAnchor.MiddleCenter);
        Label("Exit Promo Caption", exit, 20f, 100f, 380f, 24f, "Before you go, try another of our games:", 14f, TextAnchor.MiddleCenter, Dim);
        Promotion.RectangleSlot(exit, 60f, 130f);
        Button("Exit Yes", exit, 30f, 400f, 170f, 52f, "QUIT", Play).OnClick.AddListener(menu.ExitGame);
        // The same method as the EXIT button on the main panel, so staying goes through the menu
        // just as opening did.
        Button("Exit No", exit, 220f, 400f, 170f, 52f, "STAY", Grey).OnClick.AddListener(menu.ShowExitPanel);
        menu.ExitPanel = exit.Parent!.GameObject;

        // Refusals, on top of everything else.
        menu.HardWarningPanel = Notice(b, "HardWarningPanel", "Combat level too low for this stage.\nUpgrade your cards to raise it.");
        menu.NotEnoughGold = Notice(b, "NotEnoughGold", "Not enough gold.");
        menu.NotEnoughCash = Notice(b, "NotEnoughCash", "Not enough cash.");
        // The gun store shares the menu's notice, so a refused purchase looks the same in both
        // places and only one object exists for it.
        b.Guns.NotEnoughCash = menu.NotEnoughCash;
        menu.InterNetWarning = Notice(b, "InterNetWarning", "No internet connection.\nVideos need the internet.");
        menu.VideoNotWarning = Notice(b, "VideoNotWarning", "No video is ready yet.\nTry again in a moment.");
        menu.DoubleVideoNot = Notice(b, "DoubleVideoNot", "No video is ready to double the daily reward.");
    }

    /// <summary>A menu button that asks for a rewarded video paying reward <paramref name="type"/>.</summary>
    static void VideoOffer(Build_ b, Button button, int type)
    {
        var menu = b.Menu;
        // Binds two outcomes to the button: the reward itself, and the case where no video can be
        // shown. Both get the same type, so the menu can tell which offer was involved.
        VideoOffers.Bind(b.Rest, button, () => menu.fREEReward(type), () => menu.NoVideo(type));
    }

    /// <summary>
    /// Builds one shop page: four priced packs and a video button. The section is returned for
    /// switching, and the progress label comes back through the out parameter so that the caller
    /// can store it in the matching menu field.
    /// </summary>
    static GameObject ItemSection(Build_ b, Transform shop, string name, string item, Action<int> buy, int freeType, out Text freeProgress)
    {
        var sec = Rect(name, shop, 0f, 110f, 640f, 300f);
        int[] prices = { 50, 200, 350, 1500 };
        for (int i = 0; i < prices.Length; i++)
        {
            int price = prices[i];
            // The count is derived from the price by the menu's own rule and is not listed here,
            // so a new price in the array also has to be one that ItemsForPrice knows.
            int count = MenuManager.ItemsForPrice(price);
            // Cards are 140 wide and 150 apart from x 24, so the fourth ends at 614 inside the 640
            // wide shop. A fifth would run out of the box.
            var card = Panel(name + " Pack" + i, sec.Transform, 24f + i * 150f, 10f, 140f, 190f).Transform;
            Label("Count", card, 0f, 16f, 140f, 50f, "x" + count, 30f, TextAnchor.MiddleCenter, TextColor);
            // The plural is made by adding an S, which suits GRENADE and MED KIT; a caller should
            // pass the singular form of a word that follows this pattern.
            Label("Item", card, 0f, 64f, 140f, 24f, count == 1 ? item : item + "S", 13f, TextAnchor.MiddleCenter, Dim);
            var btn = Button("Buy", card, 12f, 120f, 116f, 52f, price + " GOLD", new Color(170, 120, 40, 255));
            // The price is bound as the argument, so the handler learns what was bought from the
            // price alone and not from the pack's position.
            btn.OnClick.AddListener(buy, price);
        }
        var free = Button(name + " Free", sec.Transform, 24f, 216f, 290f, 50f, "FREE WITH A VIDEO", Blue);
        VideoOffer(b, free, freeType);
        freeProgress = Label(name + " Progress", sec.Transform, 330f, 216f, 120f, 50f, "0/1", 18f, TextAnchor.MiddleLeft, Dim);
        return sec.GameObject;
    }

    /// <summary>A centred popup with a title and a close button; hidden, and closed by Escape.</summary>
    static Transform Popup(Build_ b, string name, string title, float w, float h, Action? onClose = null)
    {
        var shade = Box(name, b.Root, 0f, 0f, 1280f, 720f, Shade);
        shade.RectTransform.Stretch();
        // Centres the box and shifts it 20 down: a 640 by 420 shop lands at 320, 170. Boxes much
        // taller than the 480 high exit popup would come close to the lower edge.
        var p = Panel(name + " Box", shade.Transform, (1280f - w) * 0.5f, (720f - h) * 0.5f + 20f, w, h);
        p.Color = new Color(32, 38, 54, 250);
        Label(name + " Title", p.Transform, 24f, 12f, w - 100f, 36f, title, 24f, TextAnchor.MiddleLeft, Accent);
        var close = Button(name + " Close", p.Transform, w - 56f, 12f, 40f, 40f, "X", Play);
        // Without an onClose the button just hides the shade. A caller passes its own action when
        // the menu should handle the closing.
        close.OnClick.AddListener(onClose ?? (() => shade.GameObject.SetActive(false)));
        shade.GameObject.SetActive(false);
        b.Popups.Add(shade.GameObject);
        return p.Transform;
    }

    /// <summary>
    /// A small message with a fixed box and an OK button. It returns the shade itself, unlike
    /// Popup, so callers store the result directly without going through Parent.
    /// </summary>
    static GameObject Notice(Build_ b, string name, string text)
    {
        var shade = Box(name, b.Root, 0f, 0f, 1280f, 720f, new Color(8, 10, 16, 140));
        shade.RectTransform.Stretch();
        var p = Panel(name + " Box", shade.Transform, 440f, 250f, 400f, 200f);
        p.Color = new Color(36, 42, 60, 250);
        // Wrapping handles long sentences, while some callers also put their own line breaks in
        // the text.
        Label(name + " Text", p.Transform, 20f, 20f, 360f, 100f, text, 20f, TextAnchor.MiddleCenter).Wrap = true;
        Button(name + " Close", p.Transform, 120f, 130f, 160f, 48f, "OK", Blue).OnClick.AddListener(() => shade.GameObject.SetActive(false));
        shade.GameObject.SetActive(false);
        b.Popups.Add(shade.GameObject);
        return shade.GameObject;
    }

    /// <summary>
    /// A full-screen loading cover. It has no close button and is not added to Popups, so neither a
    /// tap nor Escape can dismiss it; the code that shows it has to hide it or leave the scene.
    /// </summary>
    static GameObject Cover(Transform root, string name, string text)
    {
        var c = Box(name, root, 0f, 0f, 1280f, 720f, new Color(12, 15, 22, 250));
        c.RectTransform.Stretch();
        Emblem.Build(c.Transform, 600f, 250f, 80f);
        Label(name + " Text", c.Transform, 0f, 350f, 1280f, 50f, text, 32f, TextAnchor.MiddleCenter);
        c.GameObject.SetActive(false);
        return c.GameObject;
    }

    /// <summary>A padlock drawn from a ring and a box.</summary>
    static void LockGlyph(Transform parent, float x, float y, float size)
    {
        // The ring is drawn first so that the body hides its lower part and only the arch shows.
        // With size 26 it starts 11.7 above the body and reaches 9.1 into it, centred by margins
        // of 0.15 on both sides.
        var ring = Box("Shackle", parent, x + size * 0.15f, y - size * 0.45f, size * 0.7f, size * 0.8f, new Color(200, 205, 215, 255), Sprites.Ring);
        ring.RaycastTarget = false;
        var body = Box("Lock Body", parent, x, y, size, size * 0.8f, new Color(200, 205, 215, 255), Sprites.RoundedRect, sliced: true);
        body.PixelsPerUnitMultiplier = 0.3f;
        body.RaycastTarget = false;
    }
}
