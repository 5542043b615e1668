/*
 * Creates a chapter level's interface in code and hands the pieces to the objects that drive it.
 * Build is the entry: it adds the objective list, target marker and automatic-fire controls to the
 * player's HUD, and puts the pause, completion, failure and waiting screens on a canvas of their
 * own. Buttons call GameManager methods, while GameManager, ObjectiveManager, DesktopControls and
 * XpManager receive references to the panels and texts they change. The steps in Build depend on
 * each other, since later ones read fields that earlier ones set. The screens are hidden once
 * built, and texts filled during play start empty.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Shell;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// The interface of a chapter level: the objective list, counters, target marker and automatic-fire
/// switch on the player's HUD, and the pause, completion, failure and waiting screens above it.
/// </summary>
public static class LevelUi
{
    static readonly Color Green = new(90, 200, 110, 255), Red = new(215, 70, 60, 255), Blue = new(70, 110, 190, 255),
        Grey = new(70, 78, 96, 255), CashColor = new(120, 220, 120, 255), Shade = new(10, 12, 18, 200);

    /// <summary>Builds everything and wires it to the level's manager and objectives; returns the target marker and its distance text.</summary>
    public static (Image marker, Text meter) Build(GameManager gm, ObjectiveManager om, GameObject player, string title)
    {
        // The player must already have a child named HUD and a DesktopControls component; the
        // null-forgiving marks check nothing at run time, so a player without them ends in a null
        // reference while the level is being built.
        var hud = player.Transform.Find("HUD")!.GameObject;
        gm.GamePanel = hud;
        var desktop = player.GetComponent<DesktopControls>()!;
        BuildObjectiveList(hud.Transform, om, title);
        var indicator = BuildIndicator(hud.Transform);
        BuildAutoFire(hud.Transform, gm);

        var canvas = new GameObject("Level Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        // Puts the screens above canvases with a lower order.
        canvas.SortingOrder = 20;
        var root = canvas.Transform;
        BuildPause(root, gm, desktop);
        // Must follow BuildPause, which sets gm.PauseSettings; before it the field would give no
        // slider and the binding would quietly do nothing.
        BindSensitivity(gm.PauseSettings, player);
        BuildComplete(root, gm, om);
        BuildFail(root, gm);
        // Added after the other screens, so it draws over them. Its alpha of 250 hides nearly
        // everything behind it.
        var wait = Box("Waitpanel", root, 0f, 0f, 1280f, 720f, new Color(12, 15, 22, 250));
        // The 1280 by 720 size is only the design size; Stretch then fits the cover to its parent.
        // The other full screens do the same.
        wait.RectTransform.Stretch();
        Emblem.Build(wait.Transform, 600f, 250f, 80f);
        Label("Wait Text", wait.Transform, 0f, 350f, 1280f, 50f, "LOADING", 32f, TextAnchor.MiddleCenter);
        wait.GameObject.SetActive(false);
        gm.Waitpanel = wait.GameObject;

        desktop.PauseButton!.OnClick.AddListener(gm.PauseGame);
        // The array copies the references as they are now, so this line has to come after
        // BuildAutoFire, BuildComplete and BuildFail have filled the three fields.
        desktop.Panels = new[] { gm.CompletePanel!, gm.FailPanel!, gm.AutoPanel_Point! };
        return indicator;
    }

    // ---- HUD ---------------------------------------------------------------------------------------

    static void BuildObjectiveList(Transform hud, ObjectiveManager om, string title)
    {
        // The list is 118 high and its rows start at 26, 56 and 86, each 26 high, so the last ends
        // at 112. A fourth row would need a taller box.
        var list = Box("Objectives", hud, 24f, 158f, 470f, 118f, new Color(10, 12, 16, 150), Sprites.RoundedRect, sliced: true);
        list.PixelsPerUnitMultiplier = 0.5f;
        // The list only displays; without this it would catch clicks meant for what lies under it.
        // The same goes for its title, the rings and the marks.
        list.RaycastTarget = false;
        var t = list.Transform;
        Label("Objectives Title", t, 12f, 4f, 440f, 20f, title, 13f, TextAnchor.MiddleLeft, Accent).RaycastTarget = false;
        // Index i serves objective i + 1 in both arrays: Objective_Anim[0] belongs to the row
        // whose text is ObjectiveTxt1.
        om.Objective_Anim = new Animator?[3];
        var texts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 26f + i * 30f;
            // The first row gets the bright text colour; the two bonus objectives below it are
            // dimmed.
            var (anim, text) = Row(t, "Objective" + (i + 1), 10f, y, 370f, i == 0 ? TextColor : Dim);
            om.Objective_Anim[i] = anim;
            texts[i] = text;
        }
        om.ObjectiveTxt1 = texts[0];
        om.ObjectiveTxt2 = texts[1];
        om.ObjectiveTxt3 = texts[2];
        // The HUD is hidden and shown again around a respawn; its marks come back with it.
        list.GameObject.AddComponent<ObjectiveMarkReplay>();
        // The counters sit at y 56 and 86, level with the second and third rows; the first
        // objective has none. They are empty until something writes a count.
        om.Counter_Text1 = Label("Counter_Text1", t, 392f, 56f, 70f, 26f, "", 17f, TextAnchor.MiddleRight, Accent);
        om.Counter_Text2 = Label("Counter_Text2", t, 392f, 86f, 70f, 26f, "", 17f, TextAnchor.MiddleRight, Accent);
    }

    /// <summary>An objective row: a ring with the completion mark that "Complete" pops in, and the text.</summary>
    static (Animator, Text) Row(Transform parent, string name, float x, float y, float w, Color textColor)
    {
        var row = Rect(name, parent, x, y, w + 30f, 26f);
        // The names Ring and Mark form the path "Ring/Mark" that the clips in MakeObjectiveMark
        // animate, relative to the row that carries the Animator. Renaming or re-parenting either
        // one breaks the mark.
        var ring = Box("Ring", row.Transform, 0f, 3f, 20f, 20f, new Color(255, 255, 255, 120), Sprites.Ring);
        ring.RaycastTarget = false;
        var mark = Box("Mark", ring.Transform, -2f, -2f, 24f, 24f, Green, Sprites.Check);
        mark.RaycastTarget = false;
        // Moving the pivot to the middle makes the mark grow from its centre. The position must
        // then be given again for the new pivot: (10, 10) is the centre of the 20 unit ring.
        mark.RectTransform.Pivot = new Vector2(0.5f);
        mark.RectTransform.AnchoredPosition = new Vector2(10f, 10f);
        // Hides the mark from the start, before the Animator has applied its first state.
        mark.Transform.LocalScale = Vector3.Zero;
        var text = Label("Text", row.Transform, 30f, 0f, w - 10f, 26f, "", 15f, TextAnchor.MiddleLeft, textColor);
        text.Wrap = false;
        var anim = row.GameObject.AddComponent<Animator>();
        anim.Controller = ObjectiveMark;
        return (anim, text);
    }

    /// <summary>
    /// Made on first use and then shared by every row; each row has its own Animator to play it.
    /// </summary>
    static AnimatorController? objectiveMark;

    /// <summary>An objective row's mark: hidden until "Complete" is set, then it pops in and stays.</summary>
    public static AnimatorController ObjectiveMark => objectiveMark ??= MakeObjectiveMark();

    /// <summary>
    /// Two states and one way between them: "Open" holds the mark at scale zero and "Complete"
    /// plays the pop. There is no transition back, so clearing the flag does not hide the mark
    /// again.
    /// </summary>
    static AnimatorController MakeObjectiveMark()
    {
        var c = new AnimatorController("ObjectiveRow");
        c.AddBool("Complete");
        var idle = c.BaseLayer.AddState("Open", new AnimationClip("Open", 1f, loop: true)
            .AddCurve("Ring/Mark", ChannelKind.Scale, CurveInterpolation.Step, new Keyframe(0f, Vector3.Zero)));
        // The scale goes from 0.2 to 1.4 at 0.25 seconds and settles at 1 at 0.45, so the 24 unit
        // mark swells to almost 34 before it comes to rest. The clip does not loop.
        var done = c.BaseLayer.AddState("Complete", new AnimationClip("Complete", 0.45f)
            .AddCurve("Ring/Mark", ChannelKind.Scale, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.2f, 0.2f, 1f)), new Keyframe(0.25f, new Vector3(1.4f, 1.4f, 1f)), new Keyframe(0.45f, Vector3.One)));
        // A fade of zero starts the pop at once; a longer one would blend in the zero scale of
        // "Open" and swallow its beginning.
        idle.AddTransition(done).When("Complete").Fade(0f);
        return c;
    }

    /// <summary>
    /// Builds the marker as one invisible box with the arrow and the distance text as its children,
    /// so whoever moves the returned image moves all three. Nothing here places the marker or fills
    /// in the text.
    /// </summary>
    static (Image marker, Text meter) BuildIndicator(Transform hud)
    {
        // The name comes from HideIndicator's own constant, so that the object and the code that
        // knows it by name cannot drift apart.
        var panel = Rect(HideIndicator.IndicatorName, hud, 0f, 0f, 0f, 0f);
        panel.Stretch();
        var marker = Box("Waypoint", panel.Transform, 0f, 0f, 34f, 34f, Color.Clear);
        marker.RectTransform.Pivot = new Vector2(0.5f);
        marker.RaycastTarget = false;
        var chevron = Box("Arrow", marker.Transform, 0f, 0f, 28f, 24f, new Color(255, 205, 70, 235), Sprites.Arrow);
        chevron.RectTransform.Pivot = new Vector2(0.5f);
        // (17, 17) is the centre of the 34 unit marker, so the arrow turns about the marker's own
        // middle.
        chevron.RectTransform.AnchoredPosition = new Vector2(17f, 17f);
        chevron.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 180f);
        chevron.RaycastTarget = false;
        // Starting at -23 and 80 wide, the text is centred on 17, the marker's middle, and it
        // begins at 34, just below the marker.
        var meter = Label("Meter", marker.Transform, -23f, 34f, 80f, 20f, "", 15f, TextAnchor.MiddleCenter, new Color(255, 225, 140, 255));
        meter.GameObject.AddComponent<Shadow>();
        panel.GameObject.AddComponent<HideIndicator>();
        return (marker, meter);
    }

    /// <summary>
    /// Adds the two switch buttons, the question whether to play with automatic fire, and a hint.
    /// All of them start hidden and are handed to the GameManager, which holds the references to
    /// show them.
    /// </summary>
    static void BuildAutoFire(Transform hud, GameManager gm)
    {
        var on = Button("AutoOn", hud, 470f, 24f, 150f, 34f, "AUTO FIRE: ON", new Color(60, 140, 80, 220));
        // Each button names the present state and its click asks for the opposite: "ON" passes
        // false, "OFF" passes true. Both occupy the same place, so only one should be visible at a
        // time.
        on.OnClick.AddListener(gm.ToggleAutoFire, false);
        var off = Button("AutoOff", hud, 470f, 24f, 150f, 34f, "AUTO FIRE: OFF", new Color(70, 78, 96, 220));
        off.OnClick.AddListener(gm.ToggleAutoFire, true);
        on.GameObject.SetActive(false);
        off.GameObject.SetActive(false);
        gm.AutoOn = on.GameObject;
        gm.AutoOff = off.GameObject;

        var ask = Panel("AutoPanel_Point", hud, 390f, 250f, 500f, 200f);
        Label("Ask Text", ask.Transform, 20f, 18f, 460f, 90f, "Play with automatic fire?\nYour gun fires on its own while an enemy is in the sights.", 19f, TextAnchor.MiddleCenter);
        var yes = Button("Auto Yes", ask.Transform, 50f, 126f, 180f, 50f, "YES", Green);
        yes.OnClick.AddListener(gm.AutoShoot);
        // A second listener beside AutoShoot: it closes the question and sets the mode. NO mirrors
        // it with AutoShootNo and false.
        yes.OnClick.AddListener(() => { ask.GameObject.SetActive(false); gm.ToggleAutoFire(true); });
        var no = Button("Auto No", ask.Transform, 270f, 126f, 180f, 50f, "NO", Grey);
        no.OnClick.AddListener(gm.AutoShootNo);
        no.OnClick.AddListener(() => { ask.GameObject.SetActive(false); gm.ToggleAutoFire(false); });
        ask.GameObject.SetActive(false);
        gm.AutoPanel_Point = ask.GameObject;

        var hint = Label("No_AutoPanel_Point", hud, 390f, 640f, 500f, 28f, "Automatic fire can be switched at the top of the screen.", 15f, TextAnchor.MiddleCenter, Dim);
        hint.GameObject.AddComponent<Shadow>();
        hint.GameObject.AddComponent<DestroyMe>().destroyTime = 5f;
        hint.GameObject.SetActive(false);
        gm.No_AutoPanel_Point = hint.GameObject;
    }

    // ---- screens -----------------------------------------------------------------------------------

    static void BuildPause(Transform root, GameManager gm, DesktopControls desktop)
    {
        var pause = Box("PausePanel", root, 0f, 0f, 1280f, 720f, Shade);
        pause.RectTransform.Stretch();
        // Everything below is a child of the pause panel, so showing or hiding that one object
        // covers the card, the buttons and the settings.
        var t = pause.Transform;
        // A card behind the column, so the objectives list under it does not show through the title.
        var card = Box("Pause Card", t, 16f, 130f, 488f, 530f, new Color(18, 21, 30, 245), Sprites.RoundedRect, sliced: true);
        card.PixelsPerUnitMultiplier = 0.5f;
        card.RaycastTarget = false;
        Label("Paused Title", t, 100f, 150f, 420f, 70f, "PAUSED", 54f, TextAnchor.MiddleLeft, Accent);
        // The column keeps 16 units between buttons: they span 250 to 314, 330 to 386, 402 to 458
        // and 474 to 522. A new button means moving everything beneath it, and the card ends at
        // 660.
        var resume = Button("ResumeBtn", t, 100f, 250f, 360f, 64f, "RESUME", Green);
        resume.OnClick.AddListener(gm.ResumeGame);
        Button("RestartBtn", t, 100f, 330f, 360f, 56f, "RESTART", Blue).OnClick.AddListener(gm.RestartLevel);
        Button("HomeBtn", t, 100f, 402f, 360f, 56f, "MAIN MENU", Grey).OnClick.AddListener(gm.Pause_GoToHome);
        var settings = SettingsPanel.Build(t);
        Button("SettingsBtn", t, 100f, 474f, 360f, 48f, "SETTINGS", Grey).OnClick.AddListener(() => settings.GameObject.SetActive(true));
        // Kept for BindSensitivity, which takes the slider from here.
        gm.PauseSettings = settings;
        Label("Promo Caption", t, 100f, 540f, 370f, 22f, "MORE FROM OUR STUDIO", 13f, TextAnchor.MiddleLeft, Dim);
        Promotion.NativeSlot(t, 100f, 566f);
        // Opened over the column, the settings draw (and take clicks) above its buttons and promotion.
        settings.Transform.SetAsLastSibling();
        pause.GameObject.SetActive(false);
        gm.PausePanel = pause.GameObject;
        // DesktopControls gets the same pause panel, resume button and settings object as the
        // screen uses, not copies, so both sides act on one state.
        desktop.PausePanel = pause.GameObject;
        desktop.ResumeButton = resume;
        desktop.SettingsPanel = settings.GameObject;
    }

    /// <summary>The pause panel's sensitivity slider also drives both look components, so a change turns the view by the new amount at once.</summary>
    static void BindSensitivity(Game.Shell.GameSettingS? settings, GameObject player)
    {
        var slider = settings?.SensitivtySlider;
        // Without settings or without a slider nothing is bound. The two look components below are
        // optional too, each on its own.
        if (slider == null) return;
        var yaw = player.GetComponent<playerrotate>();
        // The argument true includes inactive children, so the camera's look component is found
        // even while its object is switched off.
        var pitch = player.GetComponentInChildren<CameraLook>(true);
        if (yaw != null)
        {
            yaw.sensSlider = slider;
            // Adding the listener does not call it; the look component hears of a value through it
            // only when the slider next changes.
            slider.OnValueChanged.AddListener(yaw.SetSensitivity_Value);
        }
        if (pitch != null)
        {
            pitch.sensSlider = slider;
            slider.OnValueChanged.AddListener(pitch.SetSensitivity_Value);
        }
    }

    /// <summary>
    /// Lays out the result card: objectives and experience on the left, rewards and the ways onward
    /// on the right. The amounts and objective texts are left empty for the GameManager and
    /// ObjectiveManager to fill. Order matters at the end, where the rank-up and the video notice
    /// are added last so that they cover the rest.
    /// </summary>
    static void BuildComplete(Transform root, GameManager gm, ObjectiveManager om)
    {
        var cover = Box("CompletePanel", root, 0f, 0f, 1280f, 720f, Shade);
        cover.RectTransform.Stretch();
        // The card is centred on the design size: (1280 - 900) / 2 = 190 and (720 - 580) / 2 = 70.
        // Positions below are relative to the card.
        var p = Panel("Complete Card", cover.Transform, 190f, 70f, 900f, 580f).Transform;
        Label("Complete Title", p, 0f, 18f, 900f, 64f, "MISSION COMPLETE", 46f, TextAnchor.MiddleCenter, Accent);
        Box("Title Rule", p, 60f, 88f, 780f, 2f, new Color(235, 180, 60, 90));

        // Objectives with their marks.
        Heading(p, 50f, 110f, 380f, "Objectives");
        var texts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // The texts start at 150, 196 and 242 and are 40 high; the 28 unit marks start 6
            // lower, which centres them on their rows. Move both together.
            float y = 150f + i * 46f;
            texts[i] = Label("F_ObjectiveTxt" + (i + 1), p, 92f, y, 340f, 40f, "", 16f, TextAnchor.MiddleLeft);
            texts[i].Wrap = true;
        }
        // The first objective has a tick and no cross, and no reference is kept: on this screen it
        // always counts as done.
        Box("Obj1_Tik", p, 50f, 156f, 28f, 28f, Green, Sprites.Check);
        // Tick and cross of a bonus objective lie on the same spot, and the GameManager holds both
        // so that it can show the one that applies. The head shot pair further down works the same
        // way.
        gm.Obj2_Tik = Box("Obj2_Tik", p, 50f, 202f, 28f, 28f, Green, Sprites.Check).GameObject;
        gm.obj2_Cross = Box("obj2_Cross", p, 50f, 202f, 28f, 28f, Red, Sprites.Cross).GameObject;
        gm.Obj3_Tik = Box("Obj3_Tik", p, 50f, 248f, 28f, 28f, Green, Sprites.Check).GameObject;
        gm.obj3_Cross = Box("obj3_Cross", p, 50f, 248f, 28f, 28f, Red, Sprites.Cross).GameObject;
        om.F_ObjectiveTxt1 = texts[0];
        om.F_ObjectiveTxt2 = texts[1];
        om.F_ObjectiveTxt3 = texts[2];
        Label("Cards Hint", p, 50f, 300f, 380f, 40f, "Every bonus objective opens one more card box.", 14f, TextAnchor.MiddleLeft, Dim).Wrap = true;
        var xp = BuildXpBar(p);

        // Rewards.
        Heading(p, 480f, 110f, 370f, "Rewards");
        Label("Stage Caption", p, 480f, 150f, 220f, 32f, "Stage reward", 17f, TextAnchor.MiddleLeft, Dim);
        gm.CashText = Label("CashText", p, 700f, 150f, 150f, 32f, "", 20f, TextAnchor.MiddleRight, CashColor);
        Label("HeadShot Caption", p, 480f, 188f, 220f, 32f, "Head shots", 17f, TextAnchor.MiddleLeft, Dim);
        gm.HS_Tik = Box("HS_Tik", p, 610f, 192f, 24f, 24f, Green, Sprites.Check).GameObject;
        gm.HS_Cross = Box("HS_Cross", p, 610f, 192f, 24f, 24f, Red, Sprites.Cross).GameObject;
        gm.HeadShotRewardText = Label("HeadShotRewardText", p, 700f, 188f, 150f, 32f, "", 20f, TextAnchor.MiddleRight, CashColor);
        Label("Gold Caption", p, 480f, 226f, 220f, 32f, "Gold", 17f, TextAnchor.MiddleLeft, Dim);
        gm.GoldText = Label("GoldText", p, 700f, 226f, 150f, 32f, "", 20f, TextAnchor.MiddleRight, Emblem.Gold);
        Box("Total Rule", p, 480f, 266f, 370f, 2f, new Color(255, 255, 255, 60));
        Label("Total Caption", p, 480f, 276f, 160f, 40f, "TOTAL", 20f, TextAnchor.MiddleLeft);
        // Cash ends at 750 and gold at 850; the unit captions below repeat the same x and width,
        // so they line up with the right edges of the figures.
        gm.TotalCash = Label("TotalCash", p, 620f, 276f, 130f, 40f, "", 26f, TextAnchor.MiddleRight, CashColor);
        gm.TotalGold = Label("TotalGold", p, 760f, 276f, 90f, 40f, "", 26f, TextAnchor.MiddleRight, Emblem.Gold);
        Label("Cash Unit", p, 620f, 312f, 130f, 18f, "CASH", 12f, TextAnchor.MiddleRight, Dim);
        Label("Gold Unit", p, 760f, 312f, 90f, 18f, "GOLD", 12f, TextAnchor.MiddleRight, Dim);

        var doubled = Label("DoubleAddedAnimObj", p, 480f, 340f, 370f, 40f, "REWARD DOUBLED!", 26f, TextAnchor.MiddleCenter, Accent);
        doubled.GameObject.AddComponent<Shadow>();
        doubled.GameObject.AddComponent<Pulse>().Target = doubled;
        doubled.GameObject.SetActive(false);
        gm.DoubleAddedAnimObj = doubled.GameObject;

        // The button's own text is empty because it carries two labels, the caption on the left
        // and the doubled amount on the right.
        var dbl = Button("DoubleBtn", p, 480f, 390f, 370f, 64f, "", new Color(200, 140, 40, 255));
        // The click goes through VideoOffers, which is given two GameManager methods,
        // DoubleRewardFun and VideoNotAvailable, instead of adding DoubleRewardFun as a plain
        // listener.
        VideoOffers.Bind(VideoOffers.Rest(gm.GameObject), dbl, gm.DoubleRewardFun, gm.VideoNotAvailable);
        Label("Double Caption", dbl.Transform, 16f, 6f, 200f, 52f, "WATCH VIDEO\nDOUBLE REWARD", 15f, TextAnchor.MiddleLeft);
        gm.DoubleCash_Text = Label("DoubleCash_Text", dbl.Transform, 200f, 6f, 154f, 52f, "", 24f, TextAnchor.MiddleRight);
        gm.DoubleBtn = dbl.GameObject;

        Button("NextBtn", p, 480f, 480f, 370f, 64f, "CONTINUE", Green).OnClick.AddListener(gm.Next);
        Button("UpgradeBtn", p, 50f, 480f, 380f, 64f, "UPGRADE CARDS", Blue).OnClick.AddListener(gm.Goto_UpgradePanel);
        // Needs the XpManager that BuildXpBar returned, and comes after the card's buttons so that
        // the rank-up panel lies over them.
        BuildRankUp(p, xp);
        // The parent is the full-screen cover and not the card, so the notice shades the whole
        // screen, the rank-up included.
        gm.VideoNotWarning = NoVideoNotice(cover.Transform);
        cover.GameObject.SetActive(false);
        gm.CompletePanel = cover.GameObject;
    }

    /// <summary>The experience bar: it counts up from what the last screen showed to the new total when the panel opens.</summary>
    static XpManager BuildXpBar(Transform p)
    {
        Heading(p, 50f, 350f, 380f, "Experience");
        // Three bars share this rectangle, from back to front: the dark base, the gold part that
        // fills from empty, and the bright full bar, which stays hidden here.
        Box("XP Back", p, 50f, 392f, 380f, 20f, new Color(50, 58, 76, 255), Sprites.RoundedRect, sliced: true).PixelsPerUnitMultiplier = 0.3f;
        var bar = Filled("XPyellowBar", p, 50f, 392f, 380f, 20f, Emblem.Gold, null, FillMethod.Horizontal, 0);
        bar.FillAmount = 0f;
        var full = Box("FullXPBar", p, 50f, 392f, 380f, 20f, new Color(255, 220, 120, 255), Sprites.RoundedRect, sliced: true);
        full.PixelsPerUnitMultiplier = 0.3f;
        full.RaycastTarget = false;
        full.GameObject.SetActive(false);
        // The XpManager sits on the filling bar's own object. Its rank-up fields are still unset
        // at this point; BuildRankUp fills them.
        var xp = bar.GameObject.AddComponent<XpManager>();
        xp.FullXPBar = full.GameObject;
        xp.TotalXPText = Label("TotalXPText", p, 50f, 416f, 380f, 26f, "", 17f, TextAnchor.MiddleRight, Emblem.Gold);
        Label("XP Caption", p, 50f, 416f, 200f, 26f, "XP", 15f, TextAnchor.MiddleLeft, Dim);
        return xp;
    }

    /// <summary>The rank-up over the completion card: the rank left, the rank reached, and OK.</summary>
    static void BuildRankUp(Transform p, XpManager xp)
    {
        // As large as the card, 900 by 580, so it covers all of it while the rank-up shows.
        var panel = Box("LvUpPanel", p, 0f, 0f, 900f, 580f, new Color(8, 10, 16, 215), Sprites.RoundedRect, sliced: true);
        var t = Panel("Rank Up Card", panel.Transform, 200f, 110f, 500f, 340f).Transform;
        var title = Label("Rank Up Title", t, 0f, 18f, 500f, 56f, "RANK UP!", 44f, TextAnchor.MiddleCenter, Accent);
        title.GameObject.AddComponent<Shadow>();
        title.GameObject.AddComponent<Pulse>().Target = title;
        // Index r stands for the step from rank r to rank r + 1: RankImgOld[2] shows badge 2 and
        // RankImgNew[2] badge 3. Four steps therefore use badges 0 to 4. All start hidden.
        xp.RankImgOld = new GameObject?[4];
        xp.RankImgNew = new GameObject?[4];
        for (int r = 0; r < 4; r++)
        {
            var old = MenuScene.RankBadge("RankImgOld" + r, t, 70f, 96f, 120f, r);
            old.GameObject.SetActive(false);
            xp.RankImgOld[r] = old.GameObject;
            var now = MenuScene.RankBadge("RankImgNew" + r, t, 310f, 96f, 120f, r + 1);
            now.GameObject.SetActive(false);
            xp.RankImgNew[r] = now.GameObject;
        }
        var arrow = Box("Rank Up Arrow", t, 226f, 136f, 48f, 40f, Accent, Sprites.Arrow);
        arrow.RaycastTarget = false;
        arrow.RectTransform.Pivot = new Vector2(0.5f);
        // (250, 156) is the middle of the 500 wide card and of the badges, which start at 96 and
        // are 120 in size. It has to be set again once the pivot has moved to the centre.
        arrow.RectTransform.AnchoredPosition = new Vector2(250f, 156f);
        arrow.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -90f);
        // Each caption is centred under its badge: 40 + 90 and 70 + 60 both give 130, and 280 + 90
        // and 310 + 60 both give 370.
        xp.OldLv = Label("OldLv", t, 40f, 220f, 180f, 34f, "", 24f, TextAnchor.MiddleCenter, Dim);
        xp.NewLv = Label("NewLv", t, 280f, 220f, 180f, 34f, "", 24f, TextAnchor.MiddleCenter, Accent);
        // Closes only the rank-up; the completion card beneath stays open.
        Button("Rank Up OK", t, 160f, 270f, 180f, 52f, "OK", Green).OnClick.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);
        xp.LvUpPanel = panel.GameObject;
    }

    /// <summary>"No video is ready" over a result screen, with OK.</summary>
    public static GameObject NoVideoNotice(Transform parent)
    {
        // The notice is returned hidden, and the caller keeps the reference to show it. OK hides
        // the shade, and the box goes with it as its child, so the same notice can be shown again.
        var shade = Box("VideoNotWarning", parent, 0f, 0f, 1280f, 720f, new Color(8, 10, 16, 140));
        shade.RectTransform.Stretch();
        var p = Panel("VideoNotWarning Box", shade.Transform, 440f, 250f, 400f, 200f);
        p.Color = new Color(36, 42, 60, 250);
        Label("VideoNotWarning Text", p.Transform, 20f, 20f, 360f, 100f, "No video is ready yet.\nTry again in a moment.", 20f, TextAnchor.MiddleCenter).Wrap = true;
        Button("VideoNotWarning Close", p.Transform, 120f, 130f, 160f, 48f, "OK", Blue).OnClick.AddListener(() => shade.GameObject.SetActive(false));
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>
    /// Builds the failure screen with two ways out, using the same GameManager methods as the pause
    /// screen: RestartLevel and Pause_GoToHome.
    /// </summary>
    static void BuildFail(Transform root, GameManager gm)
    {
        var cover = Box("FailPanel", root, 0f, 0f, 1280f, 720f, new Color(40, 8, 8, 210));
        cover.RectTransform.Stretch();
        var p = Panel("Fail Card", cover.Transform, 340f, 170f, 600f, 360f).Transform;
        Label("Fail Title", p, 0f, 26f, 600f, 70f, "MISSION FAILED", 50f, TextAnchor.MiddleCenter, Red);
        Label("Fail Text", p, 40f, 110f, 520f, 60f, "You were taken down. Regroup and try again.", 19f, TextAnchor.MiddleCenter, Dim);
        // The two 230 wide buttons leave 60 at either side of the 600 wide card and 20 between
        // them.
        Button("FailRestartBtn", p, 60f, 210f, 230f, 70f, "RETRY", Green).OnClick.AddListener(gm.RestartLevel);
        Button("FailHomeBtn", p, 310f, 210f, 230f, 70f, "MAIN MENU", Grey).OnClick.AddListener(gm.Pause_GoToHome);
        // The large banner sits in the corner beside the card while the failure shows.
        cover.GameObject.AddComponent<Kestrelgate.Game.Ads.ShowBigBanner>();
        cover.GameObject.SetActive(false);
        gm.FailPanel = cover.GameObject;
    }
}

