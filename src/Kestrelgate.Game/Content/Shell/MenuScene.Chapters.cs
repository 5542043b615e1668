/*
 * Builds the menu's campaign screens: the chapter cards, the stage strips with their locks, and
 * the mission card with the load-out. BuildChapters adds the StageManager, builds the chapter
 * panel, calls BuildStageList and finally fills the cards panel. Little is decided here: the
 * methods create the objects, hand them to the menu, StageManager, Combat and Guns objects carried
 * by Build_, and connect the buttons to their methods. The panels are left hidden for those
 * objects to open. SelectedSecondaryPicture works on its own once the mission card is active.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

public static partial class MenuScene
{
    // The chapters' names come from their stage files, as the levels show them.
    static string[]? chapterNames;
    /// <summary>
    /// Loaded on first use and then kept in a static field, so rebuilding the menu does not read
    /// the stage files again. If loading throws, the field stays null and the next use tries once
    /// more.
    /// </summary>
    static string[] ChapterNames => chapterNames ??= LoadChapterNames();

    /// <summary>
    /// Chapters count from 1 and the arrays from 0. The name is taken from the stage whose number
    /// equals the chapter's stage count, for example stage 8 in a chapter of 8, and only that one
    /// is loaded per chapter.
    /// </summary>
    static string[] LoadChapterNames()
    {
        var names = new string[GameManager.StagesPerChapter.Length];
        for (int c = 1; c <= names.Length; c++)
            names[c - 1] = Chapters.ChapterContent.Load(c, GameManager.StagesPerChapter[c - 1]).Info.name.ToUpperInvariant();
        return names;
    }

    static readonly string[] ChapterBlurbs =
    {
        "Retake the border town street by street, from the fuel depot to the ridge.",
        "Clear the docks, sink the patrol boats and hold the harbour.",
        "Find the island base that does not exist and board the warship before she sails.",
        "The last of them dug into the mountain. This ends in the snow.",
    };
    static readonly Color[] ChapterColors = { new(190, 110, 60, 255), new(60, 130, 180, 255), new(120, 120, 130, 255), new(170, 60, 60, 255) };

    /// <summary>
    /// A tile of 140 in a stride of 160 leaves 20 between neighbours. Positions, scroll steps and
    /// strip widths all derive from these two.
    /// </summary>
    const float TileStride = 160f, TileSize = 140f;

    /// <summary>
    /// Menu, its MainPanel, Root, Combat and Guns must be set on the builder before this call,
    /// because they are read here and in BuildStageList. Stages is set here.
    /// </summary>
    static void BuildChapters(Build_ b)
    {
        var menu = b.Menu;
        var stages = b.Stages = menu.GameObject.AddComponent<StageManager>();
        stages.MainPanel = menu.MainPanel;
        // Equals -800, exactly five strides: a strip at that x shows stage 6 where stage 1 stood.
        stages.LaterStagesX = -5f * TileStride;

        // Chapter choice.
        var chapters = Rect("ChapterPanel", b.Root, 0f, 0f, 1280f, 720f);
        chapters.Stretch();
        chapters.GameObject.AddComponent<CanvasGroup>();
        MenuTweens.Animate(chapters.GameObject, MenuTweens.ZoomOut);
        var ct = chapters.Transform;
        // The menu and the StageManager hold the same object, so hiding it through one hides it
        // for the other.
        menu.ChapterPanel = stages.chapterPanel = chapters.GameObject;
        Button("Chapters Back", ct, 60f, 184f, 140f, 40f, "< BACK", Grey).OnClick.AddListener(menu.backFromChapterPanel);
        Label("Chapters Heading", ct, 220f, 184f, 500f, 40f, "CHOOSE A CHAPTER", 24f, TextAnchor.MiddleLeft, Accent);

        stages.ChapterHeaderPatti = new Kestrelgate.Engine.Animation.Animator[4];
        stages.NextBtn = new GameObject[4];
        stages.LockIcon = new GameObject[4];
        var fills = new Image[4];
        var texts = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            int chapter = i + 1;
            // Four cards of 275 with gaps of 20 run from x 60 to 945 + 275 = 1220, the same edges
            // as the campaign bar below. A fifth card would not fit.
            var card = Panel("Chapter Card" + chapter, ct, 60f + i * 295f, 240f, 275f, 330f).Transform;
            var tab = Box("ChapterHeader" + chapter, card, 0f, 0f, 275f, 56f, ChapterColors[i], Sprites.RoundedRect, sliced: true);
            tab.PixelsPerUnitMultiplier = 0.5f;
            Label("Header Text", tab.Transform, 16f, 0f, 250f, 56f, "CHAPTER " + chapter, 20f, TextAnchor.MiddleLeft);
            stages.ChapterHeaderPatti[i] = MenuTweens.Animate(tab.GameObject, MenuTweens.Selected);
            Label("Chapter Name", card, 16f, 70f, 250f, 30f, ChapterNames[i], 18f, TextAnchor.MiddleLeft, Accent);
            Label("Chapter Blurb", card, 16f, 104f, 243f, 80f, ChapterBlurbs[i], 14f, TextAnchor.UpperLeft, Dim).Wrap = true;
            Label("Stage Count", card, 16f, 184f, 243f, 22f, StageManager.StageCounts[i] + " STAGES", 13f, TextAnchor.MiddleLeft, Dim);
            Box("Progress Back", card, 16f, 214f, 243f, 12f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
            // Takes the same rectangle as the grey bar before it and is created later, so it is
            // drawn on top and covers it as it fills.
            fills[i] = Filled("GamePercentage" + chapter, card, 16f, 214f, 243f, 12f, ChapterColors[i], null, FillMethod.Horizontal, 0);
            texts[i] = Label("GamePercent_In_Text" + chapter, card, 16f, 230f, 243f, 24f, "0.0%", 15f, TextAnchor.MiddleRight);
            var open = Button("NextBtn" + chapter, card, 16f, 266f, 243f, 48f, "OPEN", Play);
            open.OnClick.AddListener(stages.OpenChapterStages, chapter);
            stages.NextBtn[i] = open.GameObject;
            // Covers exactly the OPEN button. Being created after it, the lock lies on top when it
            // is active; it starts hidden, and StageManager receives both objects.
            var locked = Box("LockIcon" + chapter, card, 16f, 266f, 243f, 48f, new Color(20, 24, 34, 255), Sprites.RoundedRect, sliced: true);
            locked.PixelsPerUnitMultiplier = 0.5f;
            LockGlyph(locked.Transform, 16f, 16f, 22f);
            // The loop index equals the number of the chapter before: the card of chapter 2 has i
            // = 1 and reads "FINISH CHAPTER 1".
            Label("Lock Text", locked.Transform, 50f, 0f, 190f, 48f, "FINISH CHAPTER " + i, 14f, TextAnchor.MiddleLeft, Dim);
            stages.LockIcon[i] = locked.GameObject;
            locked.GameObject.SetActive(false);
        }
        // StageManager has a separate field for each chapter instead of arrays, so the bars and
        // texts gathered in the loop are handed over one by one.
        stages.GamePercentage = fills[0]; stages.GamePercentage2 = fills[1]; stages.GamePercentage3 = fills[2]; stages.GamePercentage4 = fills[3];
        stages.GamePercent_In_Text = texts[0]; stages.GamePercent_In_Text2 = texts[1]; stages.GamePercent_In_Text3 = texts[2]; stages.GamePercent_In_Text4 = texts[3];

        var total = Panel("Campaign Progress", ct, 60f, 590f, 1160f, 70f);
        menu.ChpaterOne = MenuTweens.Animate(total.GameObject, MenuTweens.Cover);
        Label("Campaign Caption", total.Transform, 20f, 0f, 200f, 70f, "CAMPAIGN", 18f, TextAnchor.MiddleLeft, Accent);
        Box("Campaign Back", total.Transform, 220f, 29f, 780f, 12f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
        stages.GamePercentage_Total = Filled("GamePercentage_Total", total.Transform, 220f, 29f, 780f, 12f, Emblem.Gold, null, FillMethod.Horizontal, 0);
        stages.GamePercent_In_Text_Total = Label("GamePercent_In_Text_Total", total.Transform, 1010f, 0f, 130f, 70f, "0.0%", 20f, TextAnchor.MiddleRight);
        chapters.GameObject.SetActive(false);

        // Has to come after b.Stages is assigned, since the stage list stores its objects there.
        BuildStageList(b);

        // Cards: one card per kind with its copies and the upgrade that raises the combat level.
        var cards = Rect("CardsPanel", b.Root, 0f, 0f, 1280f, 720f);
        cards.Stretch();
        BuildCardsPanel(b, cards);
        stages.CardsPanel = cards.GameObject;
        cards.GameObject.SetActive(false);
    }

    /// <summary>
    /// Fills the panel that shows one chapter's stages, and below them the card of the chosen
    /// mission. It runs once and builds all four chapters, so opening a chapter only has to switch
    /// objects on and off.
    /// </summary>
    static void BuildStageList(Build_ b)
    {
        var menu = b.Menu;
        var stages = b.Stages;
        var list = Rect("StagesPanel", b.Root, 0f, 0f, 1280f, 720f);
        list.Stretch();
        var lt = list.Transform;
        stages.StagesPanel = list.GameObject;
        menu.LoadOut = list.GameObject;
        // Closes the mission card along with the list, so that it is not still open at the next
        // visit. Hero_Main is looked up at the time of the click, as it is assigned only further
        // down.
        Button("Stages Back", lt, 60f, 184f, 160f, 40f, "< CHAPTERS", Grey).OnClick.AddListener(() =>
        {
            list.GameObject.SetActive(false);
            menu.Hero_Main?.SetActive(false);
            menu.BackFromStages();
        });

        // The strips are children of this masked area, which cuts off tiles outside its 1160
        // units. About seven tiles fit.
        var viewport = Rect("Stage Viewport", lt, 60f, 240f, 1160f, 150f);
        viewport.GameObject.AddComponent<RectMask2D>();
        // Moves by three tiles, 480 units. The left button passes a positive distance because the
        // strip must move right to reveal earlier stages.
        Button("Scroll Left", lt, 14f, 280f, 40f, 70f, "<", Grey).OnClick.AddListener(stages.ScrollStages, 3f * TileStride);
        Button("Scroll Right", lt, 1226f, 280f, 40f, 70f, ">", Grey).OnClick.AddListener(stages.ScrollStages, -3f * TileStride);

        stages.ChapterSlider = new GameObject[4];
        stages.ChapDescription = new GameObject[4];
        for (int c = 1; c <= 4; c++)
        {
            int count = StageManager.StageCounts[c - 1];
            var desc = Label("ChapDescription" + c, lt, 240f, 184f, 980f, 40f, "CHAPTER " + c + "  ·  " + ChapterNames[c - 1], 22f, TextAnchor.MiddleLeft, Accent);
            stages.ChapDescription[c - 1] = desc.GameObject;
            // All four strips start at the same place, as do the four headings, so only one
            // chapter's pair can be readable at a time. The arrays give StageManager a handle on
            // each.
            var strip = Rect("ChapterSlider" + c, viewport.Transform, 0f, 5f, count * TileStride, TileSize);
            stages.ChapterSlider[c - 1] = strip.GameObject;
            var locks = new GameObject[count];
            var crosses = new GameObject[count];
            for (int s = 1; s <= count; s++)
            {
                int stage = s;
                // The 10 is half the gap between tiles: stage 1 starts at x 10, stage 2 at 170,
                // stage 3 at 330.
                float x = (s - 1) * TileStride + 10f;
                var tile = Button("Stage" + s, strip.Transform, x, 0f, TileSize, TileSize, "", new Color(44, 54, 76, 255));
                // Only the stage number is passed, not the chapter, so SelectStage depends on the
                // chapter having been chosen before.
                tile.OnClick.AddListener(menu.SelectStage, stage);
                Label("Stage Caption", tile.Transform, 0f, 18f, TileSize, 24f, "STAGE", 14f, TextAnchor.MiddleCenter, Dim);
                Label("Stage Number", tile.Transform, 0f, 42f, TileSize, 70f, s.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 46f, TextAnchor.MiddleCenter);
                // Locked: covers the tile and takes its taps.
                var locked = Box("StageLock" + c + "_" + s, strip.Transform, x, 0f, TileSize, TileSize, new Color(12, 14, 20, 185), Sprites.RoundedRect, sliced: true);
                locked.PixelsPerUnitMultiplier = 0.6f;
                LockGlyph(locked.Transform, TileSize * 0.5f - 11f, TileSize - 34f, 22f);
                // Unlike the marker below, the lock is left active, so a tile counts as locked
                // until its lock is switched off.
                locks[s - 1] = locked.GameObject;
                // The next stage to play: drawn over its lock, and playable.
                var next = Box("StageCross" + c + "_" + s, strip.Transform, x, 0f, TileSize, TileSize, new Color(235, 180, 60, 255), Sprites.RoundedRect, sliced: true);
                next.PixelsPerUnitMultiplier = 0.6f;
                Box("Next Inner", next.Transform, 5f, 5f, TileSize - 10f, TileSize - 10f, new Color(54, 46, 30, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.6f;
                Label("Next Caption", next.Transform, 0f, 14f, TileSize, 24f, "NEXT", 14f, TextAnchor.MiddleCenter, Emblem.Gold);
                Label("Next Number", next.Transform, 0f, 42f, TileSize, 70f, s.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 46f, TextAnchor.MiddleCenter, Emblem.Gold);
                // The marker lies above both the lock and the tile and would swallow the tap, so
                // it gets a button of its own that selects the same stage.
                var pick = next.GameObject.AddComponent<Button>();
                pick.TargetGraphic = next;
                pick.PressedScale = 0.95f;
                pick.OnClick.AddListener(menu.SelectStage, stage);
                crosses[s - 1] = next.GameObject;
                next.GameObject.SetActive(false);
            }
            // The last arm also takes any chapter above 4, so a fifth would overwrite the fourth's
            // fields. Raising the loop's limit needs new fields here as well as longer arrays.
            switch (c)
            {
                case 1: stages.StageLock1 = locks; stages.StageCross1 = crosses; stages.Slider1 = strip; break;
                case 2: stages.StageLock2 = locks; stages.StageCross2 = crosses; stages.Slider2 = strip; break;
                case 3: stages.StageLock3 = locks; stages.StageCross3 = crosses; stages.Slider3 = strip; break;
                default: stages.StageLock4 = locks; stages.StageCross4 = crosses; stages.Slider4 = strip; break;
            }
            if (c == 1)
            {
                // Ten units wider than the tile on each side and five above and below. Since the
                // strip sits at y 5, the frame spans 0 to 150, just the height of the viewport,
                // and is not clipped.
                var glow = Box("Stage1Yellow", strip.Transform, 0f, -5f, TileSize + 20f, TileSize + 10f, new Color(255, 210, 90, 200), Sprites.RoundedFrame, sliced: true);
                // The frame lies over the first tile, so it must let the tap through to the button
                // below.
                glow.RaycastTarget = false;
                glow.GameObject.AddComponent<Pulse>().Target = glow;
                glow.GameObject.SetActive(false);
                menu.Stage1Yellow = glow.GameObject;
                // Only darkens the second stage: it takes no taps, so whether that stage can be
                // chosen still depends on the real lock and the marker beneath it.
                var lock2 = Box("Stage2Lock", strip.Transform, TileStride + 10f, 0f, TileSize, TileSize, new Color(12, 14, 20, 120), Sprites.RoundedRect, sliced: true);
                lock2.PixelsPerUnitMultiplier = 0.6f;
                lock2.RaycastTarget = false;
                lock2.GameObject.SetActive(false);
                menu.Stage2Lock = lock2.GameObject;
            }
        }

        // The mission card of the selected stage, with the load-out.
        var card = Panel("Hero_Main", lt, 60f, 410f, 1160f, 250f);
        // The card is a child of the stage list, so it shows only while both are active.
        menu.Hero_Main = card.GameObject;
        var h = card.Transform;
        Label("Mission Caption", h, 24f, 16f, 300f, 24f, "MISSION", 15f, TextAnchor.MiddleLeft, Dim);
        menu.LO_StageNo = Label("LO_StageNo", h, 24f, 40f, 300f, 56f, "LEVEL 01", 40f, TextAnchor.MiddleLeft, Accent);
        Label("Required Caption", h, 24f, 110f, 300f, 24f, "REQUIRED COMBAT LV", 14f, TextAnchor.MiddleLeft, Dim);
        b.Combat.Requir_Com_Lv = Label("Requir_Com_Lv", h, 24f, 134f, 300f, 44f, "500", 32f, TextAnchor.MiddleLeft, CombatColor);

        Label("LO Primary Caption", h, 360f, 16f, 200f, 24f, "PRIMARY", 14f, TextAnchor.MiddleLeft, Dim);
        var pguns = new GameObject[8];
        // All the pictures share one rectangle and none is hidden here; the Guns object gets the
        // array to show the right one. GunCatalogue.Primary must have at least eight entries for
        // this loop.
        for (int i = 0; i < 8; i++) pguns[i] = GunArt.Silhouette("P_gun" + i, h, 360f, 44f, 220f, 90f, GunCatalogue.Primary[i]).GameObject;
        b.Guns.P_gun = pguns;
        b.Guns.LO_PrimaryName = Label("LO_PrimaryName", h, 360f, 140f, 220f, 26f, "", 17f);
        b.Guns.LO_P_G_Lv = Label("LO_P_G_Lv", h, 360f, 166f, 100f, 24f, "", 15f, TextAnchor.MiddleLeft, Accent);
        // The argument tells the guns panel which list is wanted: 1 for primary here, 2 for
        // secondary below.
        Button("Change Primary", h, 360f, 196f, 160f, 40f, "CHANGE", Grey).OnClick.AddListener(menu.GotoGunsPanel, 1);

        Label("LO Secondary Caption", h, 620f, 16f, 200f, 24f, "SECONDARY", 14f, TextAnchor.MiddleLeft, Dim);
        var sguns = new GameObject[GunCatalogue.Secondary.Length];
        for (int i = 0; i < sguns.Length; i++) sguns[i] = GunArt.Silhouette("S_gun" + i, h, 640f, 54f, 130f, 72f, GunCatalogue.Secondary[i]).GameObject;
        // Placed on the card itself, so the sidearm's picture is refreshed only while the card is
        // active.
        card.GameObject.AddComponent<SelectedSecondaryPicture>().Guns = sguns;
        b.Guns.LO_SecondaryName = Label("LO_SecondaryName", h, 620f, 140f, 220f, 26f, "", 17f);
        b.Guns.LO_L_G_Lv = Label("LO_L_G_Lv", h, 620f, 166f, 100f, 24f, "", 15f, TextAnchor.MiddleLeft, Accent);
        Button("Change Secondary", h, 620f, 196f, 160f, 40f, "CHANGE", Grey).OnClick.AddListener(menu.GotoGunsPanel, 2);

        var start = Button("Start Mission", h, 880f, 70f, 250f, 110f, "START", Play);
        // Relies on the Button helper having created its caption as a child text.
        start.GetComponentInChildren<Text>()!.FontSize = 28f;
        start.OnClick.AddListener(menu.LoadGame);
        Label("Energy Note", h, 880f, 186f, 250f, 24f, "USES 1 ENERGY CELL", 13f, TextAnchor.MiddleCenter, EnergyColor);
        card.GameObject.SetActive(false);
        list.GameObject.SetActive(false);
    }
}

/// <summary>Shows the picture of the selected sidearm (stored "SSG") among <see cref="Guns"/> while its panel is open.</summary>
public sealed class SelectedSecondaryPicture : Behaviour
{
    public GameObject[] Guns = Array.Empty<GameObject>();
    int shown = -2;

    /// <summary>
    /// -2 matches no index, so the first Update after opening sets the pictures afresh, even if the
    /// selection is the same as before.
    /// </summary>
    public override void OnEnable() => shown = -2;

    public override void Update()
    {
        int selected = Prefs.GetInt("SSG");
        // The setting is read every frame, but the objects are touched only when it has changed.
        if (selected == shown) return;
        shown = selected;
        // A stored number outside the array matches no index and hides all the pictures.
        for (int i = 0; i < Guns.Length; i++) Guns[i].SetActive(i == selected);
    }
}
