/*
 * Builds the match's whole canvas in code and hands the live pieces to the objects that drive
 * them; nothing here runs per frame. Build calls one builder for each of the play, start, pause
 * and result panels, adds the loading screen, then gives the finished panels to the player's
 * desktop controls if there are any. What the match updates is stored straight in TDM_Manager's
 * fields, and the remaining counters, feed arrays, board and buttons go back to the caller in
 * Parts. The small helpers at the end fix the look of boxes, labels and buttons, and
 * DeathmatchLobby draws with them too, so a change there shows in both screens.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>The match's interface: score bar, kill feed, badges, countdown, pause, loading and the result board.</summary>
public static class DeathmatchHud
{
    /// <summary>
    /// Carries the pieces that are not stored on the match. The fields are declared null! and
    /// filled by the panel builders, so an instance is complete only once Build has returned it.
    /// </summary>
    public sealed class Parts
    {
        /// <summary>
        /// Both counters start at "0" and are set by BuildGamePanel; nothing in this class writes
        /// to them again.
        /// </summary>
        public Text BlueCounter = null!, RedCounter = null!;
        public GameObject[] FeedStrips = null!;
        public Text[] KillerNames = null!, VictimNames = null!;
        public TDMResultManager Board = null!;
        public Button DoubleButton = null!, HomeButton = null!, ResumeButton = null!, PauseHomeButton = null!;
    }

    /// <summary>The score bar sits below the top banner's strip (canvas y 0–70 in the middle of the screen).</summary>
    const float ScoreBarTop = 76f;

    /// <summary>
    /// The last number is the alpha: Panel at 215 of 255 lets some of the scene show through. These
    /// colours are private, and DeathmatchLobby keeps its own set, so a new shade here leaves the
    /// lobby as it was.
    /// </summary>
    static readonly Color Panel = new(14, 18, 28, 215), Gold = new(245, 196, 70, 255), White = new(236, 240, 246, 255), Dim = new(160, 170, 186, 255);
    static readonly Color BlueText = new(110, 165, 255, 255), RedText = new(255, 105, 95, 255);

    /// <summary>
    /// The kill target and the starting fill amount are read from the match while the panels are
    /// built, so both must be set before this call; the labels that print the target are not kept
    /// for a later update.
    /// </summary>
    public static Parts Build(TDM_Manager match, GameObject player)
    {
        var parts = new Parts();
        var canvas = new GameObject("TDM Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        // A lobby on its own canvas uses order 40, so it ranks above this canvas.
        canvas.SortingOrder = 20;
        var c = canvas.Transform;

        // These calls must come before the desktop wiring below, which reads the PausePanel,
        // ResulePanel, StartPanel and ResumeButton they assign.
        BuildGamePanel(match, parts, c);
        BuildStartPanel(match, c);
        BuildPausePanel(match, parts, c);
        BuildResultPanel(match, parts, c);
        var loading = FirstPersonPlayer.Ui.Full("LoadingPanel", c, new Color(8, 10, 16, 255), null);
        // Makes the full-screen image a target for presses, so that they land on it and not on the
        // controls behind while loading is shown.
        loading.RaycastTarget = true;
        Centered(Label("Loading", loading.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 60f), "LOADING...", 40f, TextAnchor.MiddleCenter, White));
        loading.GameObject.SetActive(false);
        match.LoadingPanel = loading.GameObject;

        // A player without DesktopControls skips this block, and the on-screen buttons still work
        // through the listeners added by the panel builders.
        var desktop = player.GetComponent<DesktopControls>();
        if (desktop != null)
        {
            // Only the listener depends on the pause button; without one, the controls still
            // receive the panels and the resume button.
            if (desktop.PauseButton != null) desktop.PauseButton.OnClick.AddListener(match.PauseGame);
            desktop.PausePanel = match.PausePanel;
            desktop.ResumeButton = parts.ResumeButton;
            // The null-forgiving marks hold because BuildResultPanel and BuildStartPanel have run
            // by now; moved above those calls, this line would store nulls in the array.
            desktop.Panels = new[] { match.ResulePanel!, match.StartPanel! };
        }
        return parts;
    }

    // ---- in play ------------------------------------------------------------------------------------

    static void BuildGamePanel(TDM_Manager match, Parts parts, Transform c)
    {
        // An empty rect with no image, stretched over the canvas: it groups the play widgets so
        // the match can switch them together, without tinting the view.
        var game = FirstPersonPlayer.Ui.Rect("GamePanel", c, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        game.Stretch();
        match.GamePanel = game.GameObject;
        var g = game.Transform;

        // Score bar, top centre: blue kills | target | red kills.
        var bar = Box("ScoreBar", g, new Vector2(0.5f, 0f), new Vector2(0f, ScoreBarTop), new Vector2(380f, 70f), Panel, Sprites.RoundedRect);
        // With the pivot at the top centre, the y position is the bar's upper edge, so the bar
        // covers 76 to 146. The kills box below starts at 76 + 76 = 152, which leaves a gap of 6.
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        bar.Type = ImageType.Sliced;
        var blueTile = Box("BlueTile", bar.Transform, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(120f, 54f), DeathmatchScene.BlueColor, Sprites.RoundedRect);
        blueTile.Type = ImageType.Sliced;
        blueTile.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Position and size are zero because Stretch, on the next line, makes the label fill its
        // tile; the same pattern is used for the other labels that fill their parent.
        parts.BlueCounter = Label("BlueCounter_Txt", blueTile.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "0", 38f, TextAnchor.MiddleCenter, White);
        parts.BlueCounter.RectTransform.Stretch();
        var redTile = Box("RedTile", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(120f, 54f), DeathmatchScene.RedColor, Sprites.RoundedRect);
        redTile.Type = ImageType.Sliced;
        redTile.RectTransform.Pivot = new Vector2(1f, 0.5f);
        parts.RedCounter = Label("RedCounter_Txt", redTile.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "0", 38f, TextAnchor.MiddleCenter, White);
        parts.RedCounter.RectTransform.Stretch();
        // Centred pivots make y the middle of each label: the caption at 18 with height 20 covers
        // 8 to 28, and the number at 44 with height 32 covers 28 to 60, so they meet without
        // overlapping inside the 70 high bar.
        Centered(Label("TargetCaption", bar.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(120f, 20f), "FIRST TO", 14f, TextAnchor.MiddleCenter, Dim));
        var target = Centered(Label("Target", bar.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(120f, 32f), "", 28f, TextAnchor.MiddleCenter, Gold));
        target.SetContent(match.totalKill);

        var mine = Box("YourKills", g, new Vector2(0.5f, 0f), new Vector2(0f, ScoreBarTop + 76f), new Vector2(190f, 30f), Panel, Sprites.RoundedRect);
        mine.Type = ImageType.Sliced;
        mine.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Label("YourKillsCaption", mine.Transform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(120f, 30f), "YOUR KILLS", 15f, TextAnchor.MiddleLeft, Dim).RectTransform.Pivot = new Vector2(0f, 0.5f);
        var yours = Label("YourKillsText", mine.Transform, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(50f, 30f), "0", 20f, TextAnchor.MiddleRight, Gold);
        yours.RectTransform.Pivot = new Vector2(1f, 0.5f);
        match.YourKillsText = yours;

        // The kill pop-up under the crosshair.
        var pop = FirstPersonPlayer.Ui.Rect("Kill00Box", g, new Vector2(0.5f), new Vector2(0f, 96f), new Vector2(260f, 50f));
        pop.Pivot = new Vector2(0.5f);
        // Alpha 0 keeps the pop-up invisible from the moment it is made, matching the idle state
        // of its controller. The object itself stays active, so the animator is ready when a kill
        // comes.
        pop.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var popText = Label("Kill00Txt", pop.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 34f, TextAnchor.MiddleCenter, new Color(255, 90, 70, 255));
        popText.RectTransform.Stretch();
        popText.GameObject.AddComponent<Shadow>();
        var anim = pop.GameObject.AddComponent<Animator>();
        anim.Controller = Kill00Controller;
        match.Kill00Txt = popText;
        match.Kill00Anim = anim;

        // Badges in a row above the crosshair; each goes when it has been shown.
        match.HeadShotBatch = Badge("HeadShotBatch", g, -190f, "HEADSHOT", new Color(200, 60, 40, 235));
        match.MoveUPBatch = Badge("MoveUPBatch", g, 0f, "MOVE UP", new Color(60, 120, 220, 235));
        match.DeadlyBatch = Badge("DeadlyBatch", g, 190f, "DEADLY", new Color(140, 60, 200, 235));

        // Kill feed, right side under the top buttons.
        parts.FeedStrips = new GameObject[DeathmatchScene.FeedStrips];
        parts.KillerNames = new Text[DeathmatchScene.FeedStrips];
        parts.VictimNames = new Text[DeathmatchScene.FeedStrips];
        for (int i = 0; i < DeathmatchScene.FeedStrips; i++)
        {
            // Strips are 32 high and 36 apart, so strip 0 covers 158 to 190 and strip 1 starts at
            // 194. The pivot set below puts the right edge 20 in from the screen's edge.
            var strip = Box("KillInfo_Patti " + i, g, new Vector2(1f, 0f), new Vector2(-20f, 158f + i * 36f), new Vector2(330f, 32f), new Color(10, 12, 18, 170), Sprites.RoundedRect);
            strip.Type = ImageType.Sliced;
            strip.RectTransform.Pivot = new Vector2(1f, 0f);
            var s = strip.Transform;
            // Names are aligned towards the gun icon in the middle. In the 330 wide strip the
            // killer takes 10 to 135, the icon 141 to 189 and the victim 195 to 320, so widening
            // one of them eats into a gap of only 6.
            var killer = Label("KillerName_txt", s, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(125f, 30f), "", 16f, TextAnchor.MiddleRight, White);
            killer.RectTransform.Pivot = new Vector2(0f, 0.5f);
            var victim = Label("VictomName_txt", s, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(125f, 30f), "", 16f, TextAnchor.MiddleLeft, Dim);
            victim.RectTransform.Pivot = new Vector2(1f, 0.5f);
            GunIcon(s);
            // The strip starts switched off, and its four seconds are meant to count from when it
            // is shown. Nothing here shows it: whoever writes the two names must also activate it.
            var hide = strip.GameObject.AddComponent<HideAfter>();
            hide.seconds = 4f;
            strip.GameObject.SetActive(false);
            parts.FeedStrips[i] = strip.GameObject;
            parts.KillerNames[i] = killer;
            parts.VictimNames[i] = victim;
        }
    }

    static void GunIcon(Transform strip)
    {
        var icon = FirstPersonPlayer.Ui.Rect("GunIcon", strip, new Vector2(0.5f), Vector2.Zero, new Vector2(48f, 18f));
        icon.Pivot = new Vector2(0.5f);
        var light = new Color(220, 224, 230, 255);
        // The gun is drawn from four plain boxes placed from the icon's top left corner. The
        // barrel runs from 16 to 48 and the grip down from 10 to 18, so together they just fill
        // the 48 by 18 icon.
        Box("Barrel", icon.Transform, new Vector2(0f, 0f), new Vector2(16f, 4f), new Vector2(32f, 5f), light, null);
        Box("Receiver", icon.Transform, new Vector2(0f, 0f), new Vector2(6f, 3f), new Vector2(22f, 8f), light, null);
        Box("Stock", icon.Transform, new Vector2(0f, 0f), new Vector2(0f, 4f), new Vector2(8f, 9f), light, null);
        Box("Grip", icon.Transform, new Vector2(0f, 0f), new Vector2(14f, 10f), new Vector2(5f, 8f), light, null);
    }

    static GameObject Badge(string name, Transform parent, float x, string caption, Color color)
    {
        // The top edge is 76 + 124 = 200, which clears the kills box ending at 182. The local
        // variable named badge hides the static field of the same name, which holds the cached
        // controller.
        var badge = Box(name, parent, new Vector2(0.5f, 0f), new Vector2(x, ScoreBarTop + 124f), new Vector2(170f, 44f), color, Sprites.RoundedRect);
        badge.Type = ImageType.Sliced;
        badge.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var t = Label("Caption", badge.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, caption, 22f, TextAnchor.MiddleCenter, White);
        t.RectTransform.Stretch();
        t.GameObject.AddComponent<Shadow>();
        badge.GameObject.AddComponent<Animator>().Controller = BadgeController;
        badge.GameObject.AddComponent<CanvasGroup>();
        // The delay equals the length of the BadgePop clip, whose alpha reaches 0 at 1.5 seconds.
        // A shorter delay would cut the fade off, so change the two together.
        badge.GameObject.AddComponent<HideAfter>().seconds = 1.5f;
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    /// <summary>
    /// Each controller is built on first use and then kept in its static field, so the three badges
    /// share one, and a later match reuses both. Editing one at run time would change every
    /// animator that uses it.
    /// </summary>
    static AnimatorController? kill00, badge;

    /// <summary>The kill pop-up: hidden at rest; "Kill00Box" grows it in and fades it out.</summary>
    public static AnimatorController Kill00Controller => kill00 ??= BuildKill00();

    static AnimatorController BuildKill00()
    {
        var c = new AnimatorController("Kill00");
        var l = c.BaseLayer;
        // A flat curve at 0 that loops, so the pop-up stays hidden for as long as the animator
        // rests in this state.
        var idle = l.AddState("Idle", new AnimationClip("Kill00Idle", 1f, loop: true).AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Step, new Keyframe(0f, 0f), new Keyframe(1f, 0f)));
        // The text shrinks from 1.8 to 0.9 in 0.15 seconds and settles at 1 by 0.3. It stays
        // opaque until 0.9 and then fades, being half gone at 1.1. No transition leads here from
        // Idle, so the state has to be played from outside the controller.
        var show = l.AddState("Kill00Box", new AnimationClip("Kill00Box", 1.3f)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(1.8f, 1.8f, 1f)), new Keyframe(0.15f, new Vector3(0.9f, 0.9f, 1f)), new Keyframe(0.3f, Vector3.One), new Keyframe(1.3f, Vector3.One))
            .AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.9f, 1f), new Keyframe(1.3f, 0f)));
        l.DefaultState = idle;
        // Returns to rest when the clip has run out. The blend time can be 0 because alpha is
        // already 0 at 1.3 seconds, so the jump is not seen.
        show.AddTransition(idle).AfterExitTime().Fade(0f);
        return c;
    }

    /// <summary>A badge pops in each time it is shown.</summary>
    public static AnimatorController BadgeController => badge ??= AnimatorController.Simple("BadgePop",
        new AnimationClip("BadgePop", 1.5f).AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
            new Keyframe(0f, new Vector3(0.3f, 0.3f, 1f)), new Keyframe(0.15f, new Vector3(1.15f, 1.15f, 1f)), new Keyframe(0.3f, Vector3.One), new Keyframe(1.5f, Vector3.One))
        .AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(1.2f, 1f), new Keyframe(1.5f, 0f)));

    // ---- countdown ---------------------------------------------------------------------------------------

    static void BuildStartPanel(TDM_Manager match, Transform c)
    {
        // This method leaves the panel's active state alone, as do the play and pause builders;
        // only the loading and result panels are switched off in this class.
        var start = FirstPersonPlayer.Ui.Full("StartPanel", c, new Color(6, 8, 14, 170), null);
        start.RaycastTarget = true;
        match.StartPanel = start.GameObject;
        var s = start.Transform;
        Centered(Label("Mode", s, new Vector2(0.5f), new Vector2(0f, -150f), new Vector2(800f, 50f), "TEAM DEATHMATCH", 44f, TextAnchor.MiddleCenter, Gold));
        var rule = Centered(Label("Rule", s, new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(800f, 30f), "", 20f, TextAnchor.MiddleCenter, White));
        // The target is joined into the text once, at build time: with a target of 10 it reads
        // "FIRST TEAM TO 10 KILLS WINS".
        rule.Content = "BLUE  vs  RED  -  FIRST TEAM TO " + match.totalKill + " KILLS WINS";
        Centered(Label("Starting", s, new Vector2(0.5f), new Vector2(0f, -74f), new Vector2(500f, 30f), "MATCH STARTS IN", 22f, TextAnchor.MiddleCenter, Dim));

        var back = Box("CircleBack", s, new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(230f, 230f), new Color(255, 255, 255, 40), Sprites.Ring);
        back.RectTransform.Pivot = new Vector2(0.5f);
        // Has the same place and size as the faint ring, so the gold arc appears to run round it
        // from the top as the fill amount changes. The match keeps this image in order to drive
        // it.
        var fill = Box("FillingCircle", s, new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(230f, 230f), Gold, Sprites.Ring);
        fill.RectTransform.Pivot = new Vector2(0.5f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = (int)Origin360.Top;
        fill.FillAmount = match.fillingAmount;
        match.FillingCircle = fill;

        const int count = 5;
        // Entry i shows the number i + 1, so index 0 is "1" and index 4 is "5". All five sit on
        // the same spot and start hidden, so showing one means hiding the one before.
        match.Counting_img = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var img = Box("Counting_img " + i, s, new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(170f, 170f), new Color(20, 26, 40, 230), Sprites.Circle);
            img.RectTransform.Pivot = new Vector2(0.5f);
            var t = Label("Number", img.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 96f, TextAnchor.MiddleCenter, White);
            t.SetContent(i + 1);
            t.RectTransform.Stretch();
            img.GameObject.SetActive(false);
            match.Counting_img[i] = img.GameObject;
        }

        // The two teams as the lobby left them.
        for (int team = 0; team < 2; team++)
        {
            bool blue = team == 0;
            var col = Box(blue ? "BlueRoster" : "RedRoster", s, new Vector2(0.5f), new Vector2(blue ? -420f : 420f, 70f), new Vector2(250f, 210f), Panel, Sprites.RoundedRect);
            col.Type = ImageType.Sliced;
            col.RectTransform.Pivot = new Vector2(0.5f);
            Label("Team", col.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(230f, 34f), blue ? "BLUE TEAM" : "RED TEAM", 24f, TextAnchor.MiddleCenter, blue ? BlueText : RedText).RectTransform.Pivot = new Vector2(0.5f, 0f);
            for (int i = 0; i < 4; i++)
            {
                // Names come from team and index alone. The player takes blue's first place, so
                // the blue soldiers at 1 to 3 keep their index as number, while red counts from i
                // + 1 and gets 1 to 4. The result board numbers its soldiers from 1 as well.
                string name = blue && i == 0 ? "YOU" : (blue ? "Blue " : "Red ") + "Soldier " + (blue ? i : i + 1);
                Label("Member " + i, col.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 52f + i * 38f), new Vector2(210f, 32f), name, 19f, TextAnchor.MiddleCenter, i == 0 && blue ? Gold : White).RectTransform.Pivot = new Vector2(0.5f, 0f);
            }
        }
    }

    // ---- pause -------------------------------------------------------------------------------------------

    static void BuildPausePanel(TDM_Manager match, Parts parts, Transform c)
    {
        var pause = FirstPersonPlayer.Ui.Full("PausePanel", c, new Color(8, 10, 16, 200), null);
        pause.RaycastTarget = true;
        match.PausePanel = pause.GameObject;
        Centered(Label("Paused", pause.Transform, new Vector2(0.5f), new Vector2(0f, -90f), new Vector2(400f, 60f), "PAUSED", 48f, TextAnchor.MiddleCenter, White));
        // CenteredButton places buttons by their middle: this one covers -19 to 39 and the next 55
        // to 113, which leaves 16 between them.
        parts.ResumeButton = CenteredButton("ResumeBtn", pause.Transform, new Vector2(0f, 10f), "RESUME", new Color(60, 120, 220, 255));
        parts.ResumeButton.OnClick.AddListener(match.Resume);
        parts.PauseHomeButton = CenteredButton("HomeBtn", pause.Transform, new Vector2(0f, 84f), "HOME", new Color(80, 88, 104, 255));
        parts.PauseHomeButton.OnClick.AddListener(match.Pause_GoToHome);
    }

    // ---- result board ------------------------------------------------------------------------------------

    static void BuildResultPanel(TDM_Manager match, Parts parts, Transform c)
    {
        var result = FirstPersonPlayer.Ui.Full("ResulePanel", c, new Color(8, 10, 18, 235), null);
        result.RaycastTarget = true;
        match.ResulePanel = result.GameObject;
        var r = result.Transform;

        // Win and defeat headings pair up by index.
        var win = Centered(Label("Victory", r, new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(700f, 64f), "VICTORY", 56f, TextAnchor.MiddleCenter, Gold));
        var winSub = Centered(Label("VictorySub", r, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(700f, 30f), "BLUE TEAM WINS", 20f, TextAnchor.MiddleCenter, BlueText));
        var lose = Centered(Label("Defeat", r, new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(700f, 64f), "DEFEAT", 56f, TextAnchor.MiddleCenter, RedText));
        var loseSub = Centered(Label("DefeatSub", r, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(700f, 30f), "RED TEAM WINS", 20f, TextAnchor.MiddleCenter, RedText));
        lose.GameObject.SetActive(false);
        loseSub.GameObject.SetActive(false);
        match.WinData = new[] { win.GameObject, winSub.GameObject };
        match.DefeatData = new[] { lose.GameObject, loseSub.GameObject };

        var score = Centered(Label("Score", r, new Vector2(0.5f, 0f), new Vector2(0f, 188f), new Vector2(400f, 40f), ":", 34f, TextAnchor.MiddleCenter, White));
        // The two scores are children of the colon label, and their pivots face it from 30 to
        // either side, so longer numbers grow outwards and never push into the colon.
        match.BlueKills = Label("BlueKills", score.Transform, new Vector2(0.5f), new Vector2(-30f, 0f), new Vector2(120f, 40f), "0", 34f, TextAnchor.MiddleRight, BlueText);
        match.BlueKills.RectTransform.Pivot = new Vector2(1f, 0.5f);
        match.RedKills = Label("RedKills", score.Transform, new Vector2(0.5f), new Vector2(30f, 0f), new Vector2(120f, 40f), "0", 34f, TextAnchor.MiddleLeft, RedText);
        match.RedKills.RectTransform.Pivot = new Vector2(0f, 0.5f);

        // The board: blue rows (the player first), red rows, totals.
        var boardGo = Box("ResultBoard", r, new Vector2(0f, 0f), new Vector2(50f, 222f), new Vector2(700f, 430f), Panel, Sprites.RoundedRect);
        boardGo.Type = ImageType.Sliced;
        // The component is added before its text arrays exist; they are filled row by row below,
        // so nothing should read them until this method has finished.
        var board = boardGo.GameObject.AddComponent<TDMResultManager>();
        parts.Board = board;
        var b = boardGo.Transform;
        // Left edges in board units: entry 0 is the name column and entries 1 to 4 are the values
        // that Row fills. A value is 100 wide, so the last column ends at 700, the board's full
        // width.
        float[] cols = { 20f, 300f, 400f, 500f, 600f };
        string[] heads = { "PLAYER", "KILLS", "DEATHS", "K/D", "HEADSHOTS" };
        for (int i = 0; i < heads.Length; i++)
            Label("Head " + heads[i], b, Vector2.Zero, new Vector2(cols[i], 10f), new Vector2(i == 0 ? 260f : 100f, 26f), heads[i], 14f, i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, Dim);

        // Row moves y down by 36 each time. Starting at 40, with the extra 14 between the teams,
        // ten rows end within 414 of the 430 high board; an eleventh would run over. Three are
        // fixed (the player and two totals), leaving room for seven soldiers.
        float y = 40f;
        var youRow = Row(b, cols, ref y, "YOU", Gold, new Color(60, 120, 230, 70));
        // Row returns its texts in heading order: kills, deaths, K/D, head shots. The player's row
        // goes to the match, while the soldier and total rows go to the board, so the two are
        // filled by different objects.
        match.YourKillTotal = youRow[0];
        match.YourDeaths = youRow[1];
        match.Your_KD = youRow[2];
        match.YourHeadShots = youRow[3];
        board.B_Kill_Txt = new Text[TDMResultManager.BlueRows];
        board.B_Death_Txt = new Text[TDMResultManager.BlueRows];
        board.B_KD_Txt = new Text[TDMResultManager.BlueRows];
        board.B_HeadShot_Txt = new Text[TDMResultManager.BlueRows];
        for (int i = 0; i < TDMResultManager.BlueRows; i++)
        {
            var row = Row(b, cols, ref y, "Blue Soldier " + (i + 1), BlueText, new Color(60, 120, 230, 40));
            board.B_Kill_Txt[i] = row[0]; board.B_Death_Txt[i] = row[1]; board.B_KD_Txt[i] = row[2]; board.B_HeadShot_Txt[i] = row[3];
        }
        var blueTotal = Row(b, cols, ref y, "BLUE TOTAL", White, new Color(60, 120, 230, 110));
        board.Total_Kill_Txt = blueTotal[0]; board.Total_Death_Txt = blueTotal[1]; board.Total_KD_Txt = blueTotal[2]; board.Total_HeadShot_Txt = blueTotal[3];
        y += 14f;
        board.E_Kill_Txt = new Text[TDMResultManager.RedRows];
        board.E_Death_Txt = new Text[TDMResultManager.RedRows];
        board.E_KD_Txt = new Text[TDMResultManager.RedRows];
        board.E_HeadShot_Txt = new Text[TDMResultManager.RedRows];
        for (int i = 0; i < TDMResultManager.RedRows; i++)
        {
            var row = Row(b, cols, ref y, "Red Soldier " + (i + 1), RedText, new Color(220, 60, 50, 40));
            board.E_Kill_Txt[i] = row[0]; board.E_Death_Txt[i] = row[1]; board.E_KD_Txt[i] = row[2]; board.E_HeadShot_Txt[i] = row[3];
        }
        var redTotal = Row(b, cols, ref y, "RED TOTAL", White, new Color(220, 60, 50, 110));
        board.E_Total_Kill_Txt = redTotal[0]; board.E_Total_Death_Txt = redTotal[1]; board.E_Total_KD_Txt = redTotal[2]; board.E_Total_HeadShot_Txt = redTotal[3];

        // Reward, right.
        var pay = Box("Reward", r, new Vector2(1f, 0f), new Vector2(-50f, 222f), new Vector2(420f, 430f), Panel, Sprites.RoundedRect);
        pay.Type = ImageType.Sliced;
        pay.RectTransform.Pivot = new Vector2(1f, 0f);
        var p = pay.Transform;
        Label("RewardTitle", p, Vector2.Zero, new Vector2(24f, 14f), new Vector2(372f, 34f), "REWARD", 26f, TextAnchor.MiddleLeft, Gold);
        match.Match_Reward_Txt = RewardLine(p, 64f, "Match reward");
        // The rates 20 and 50 are only caption text here and take no part in a sum; if the payout
        // changes, these words must be changed as well.
        match.Kill_hReward_Txt = RewardLine(p, 108f, "Kills  x 20");
        match.HeadShot_Reward_Txt = RewardLine(p, 152f, "Head shots  x 50");
        Box("Rule", p, Vector2.Zero, new Vector2(24f, 196f), new Vector2(372f, 2f), new Color(245, 196, 70, 120), null);
        Label("TotalCaption", p, Vector2.Zero, new Vector2(24f, 210f), new Vector2(200f, 44f), "TOTAL CASH", 22f, TextAnchor.MiddleLeft, White);
        match.Total_Reward = Label("Total_Reward", p, Vector2.Zero, new Vector2(196f, 210f), new Vector2(200f, 44f), "0", 34f, TextAnchor.MiddleRight, new Color(120, 225, 120, 255));

        parts.DoubleButton = Button("DoubleBtn", p, new Vector2(0.5f, 0f), new Vector2(0f, 272f), new Vector2(340f, 64f), "DOUBLE REWARD  (VIDEO)", new Color(220, 150, 40, 255));
        // The button gets no click listener here, unlike HomeButton; it is handed to VideoOffers
        // together with the two match methods to call.
        VideoOffers.Bind(VideoOffers.Rest(match.GameObject), parts.DoubleButton, match.DoubleRewardFun, match.VideoNotAvailable);
        match.DoubleBtn = parts.DoubleButton.GameObject;
        // Its centre at 304 is the button's top, 272, plus half of its height of 64, so the
        // message fits exactly where the button was once one is swapped for the other.
        var achieved = Centered(Label("DoubleAchieved", p, new Vector2(0.5f, 0f), new Vector2(0f, 304f), new Vector2(340f, 64f), "REWARD DOUBLED!", 28f, TextAnchor.MiddleCenter, Gold));
        achieved.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        achieved.GameObject.SetActive(false);
        match.DoubleAchieved = achieved.GameObject;
        parts.HomeButton = Button("HomeBtn", p, new Vector2(0.5f, 0f), new Vector2(0f, 352f), new Vector2(340f, 60f), "HOME", new Color(60, 120, 220, 255));
        parts.HomeButton.OnClick.AddListener(match.Pause_GoToHome);

        match.VideoNotWarning = Chapters.LevelUi.NoVideoNotice(result.Transform);
        result.GameObject.SetActive(false);
    }

    /// <summary>
    /// Draws one board line and returns its four value labels, moving y on for the next call. The
    /// labels hang on the board and not on the row's background, because cols and y are measured
    /// from the board. With y at 40, the background covers 40 to 72 and y becomes 76.
    /// </summary>
    static Text[] Row(Transform board, float[] cols, ref float y, string name, Color nameColor, Color back)
    {
        var bg = Box("Row " + name, board, Vector2.Zero, new Vector2(10f, y), new Vector2(680f, 32f), back, Sprites.RoundedRect);
        bg.Type = ImageType.Sliced;
        Label("Name", board, Vector2.Zero, new Vector2(cols[0], y), new Vector2(260f, 32f), name, 18f, TextAnchor.MiddleLeft, nameColor);
        var texts = new Text[4];
        for (int i = 0; i < 4; i++)
            texts[i] = Label("Value " + i, board, Vector2.Zero, new Vector2(cols[i + 1], y), new Vector2(100f, 32f), "0", 18f, TextAnchor.MiddleCenter, White);
        y += 36f;
        return texts;
    }

    /// <summary>
    /// Only the amount is returned, as the caption never changes. The amount is right-aligned and
    /// ends at 246 + 150 = 396, in line with the dividing rule and the total below.
    /// </summary>
    static Text RewardLine(Transform parent, float y, string caption)
    {
        Label(caption, parent, Vector2.Zero, new Vector2(24f, y), new Vector2(240f, 36f), caption, 20f, TextAnchor.MiddleLeft, Dim);
        return Label(caption + " Value", parent, Vector2.Zero, new Vector2(246f, y), new Vector2(150f, 36f), "0", 24f, TextAnchor.MiddleRight, White);
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    internal static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite)
    {
        var img = FirstPersonPlayer.Ui.Box(name, parent, anchor, position, size, color, sprite);
        // These boxes are decoration, so they let presses through to whatever lies behind. A box
        // that should block or react must turn this back on, as the full-screen panels do for
        // themselves.
        img.RaycastTarget = false;
        // Adjusts the corner scale for the rounded sprite only; callers still have to set the
        // image type to Sliced themselves.
        if (sprite == Sprites.RoundedRect) img.PixelsPerUnitMultiplier = 0.6f;
        return img;
    }

    internal static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, TextAnchor align, Color color)
    {
        var t = FirstPersonPlayer.Ui.Label(name, parent, anchor, position, size, content, fontSize, align);
        t.Color = color;
        return t;
    }

    internal static Text Centered(Text t)
    {
        // After this the position means the middle of the label and no longer the edge or corner
        // given by its former pivot, so wrapping an existing label moves it.
        t.RectTransform.Pivot = new Vector2(0.5f);
        return t;
    }

    internal static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color)
    {
        // Uses the shared Ui helper directly, because the local Box would switch off
        // RaycastTarget, which a button needs in order to be pressed. The rounded-corner settings
        // are therefore repeated here.
        var img = FirstPersonPlayer.Ui.Box(name, parent, anchor, position, size, color, Sprites.RoundedRect);
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 0.6f;
        img.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.PressedScale = 0.95f;
        var t = Label("Caption", img.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, caption, 22f, TextAnchor.MiddleCenter, White);
        t.RectTransform.Stretch();
        return b;
    }

    static Button CenteredButton(string name, Transform parent, Vector2 position, string caption, Color color)
    {
        var b = Button(name, parent, new Vector2(0.5f), position, new Vector2(260f, 58f), caption, color);
        // Replaces the top-centre pivot set by Button, so that position gives the button's middle.
        // The rect is known to exist because Button has just set its pivot.
        b.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f);
        return b;
    }
}
