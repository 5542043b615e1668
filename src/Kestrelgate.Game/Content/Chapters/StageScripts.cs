using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// Puts the selected stage's story pieces into the level: intro comics, cut scenes, the chapter
/// scripts, helicopter and zip-line rides, the chase, the escort and the doors.
/// </summary>
public static class StageScripts
{
    /// <summary>Where each scripted piece lives (chapter, stage).</summary>
    public static readonly (int chapter, int stage) HeliRide = (2, 1), CardDoor = (2, 3), Zip = (2, 4), FlyAway = (2, 2),
        Chase = (1, 6), Escort = (4, 3), AutoDoors = (3, 8), Bomb = (4, 11);

    /// <summary>The fleeing gunman's route: markers, the corner where he turns, the corner that arms his trap, and the markers after which he stops on the way.</summary>
    public const int GunmanRoute = 13, GunmanTurn = 5, GunmanTrap = 11;
    public static readonly int[] GunmanStops = { 2, 7 };
    /// <summary>The ally's route indices at which he hides until the player catches up.</summary>
    public static readonly int[] AllyHides = { 2, 5 };

    /// <summary>
    /// The markers of the gunman's route (feet): down the street from a quarter of the way on, to
    /// either side in turn, each marker and the run to it clear of the stage's props, soldiers and the
    /// things his escape leaves in the street (he could never reach a marker inside one, and would
    /// stick on a prop his run grazes).
    /// </summary>
    static Vector3[] GunmanRoutePoints(Ctx c)
    {
        var points = new Vector3[GunmanRoute];
        var from = c.Along(0.2f);
        ReadOnlySpan<float> sides = stackalloc float[] { 4f, 5f, 3f, 6f, 2f, 1f, 0f };
        for (int i = 0; i < GunmanRoute; i++)
        {
            float t = 0.26f + i * 0.055f, first = i % 2 == 0 ? 1f : -1f;
            var chosen = c.Along(t);
            bool found = false;
            for (int k = 0; k < sides.Length * 2 && !found; k++)
            {
                var p = c.Along(t, sides[k / 2] * (k % 2 == 0 ? first : -first));
                if (Clear(c, p, 2f) && ClearRun(c, from, p)) { chosen = p; found = true; }
            }
            points[i] = chosen;
            from = chosen;
        }
        return points;
    }

    static bool ClearRun(Ctx c, Vector3 a, Vector3 b)
    {
        int steps = (int)(Vector3.Distance(a, b) / 0.75f) + 1;
        for (int k = 1; k < steps; k++)
            if (!Clear(c, Vector3.Lerp(a, b, k / (float)steps), 1.6f)) return false;
        return true;
    }

    static bool Clear(Ctx c, Vector3 p, float margin)
    {
        var content = c.Kit.Content;
        if (StageValidator.PropAt(content, c.Number, p, margin) != null) return false;
        foreach (var g in content.GroupsOf(c.Number))
            foreach (var q in g.points) if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < 3f) return false;
        foreach (var piece in content.PiecesOf(c.Number))
            foreach (var q in piece.path) if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < 3f) return false;
        return true;
    }

    /// <summary>Seconds of a stage's intro comic when its chapter's 'intro' list names no other.</summary>
    public const float ComicSeconds = ChapterContent.DefaultIntroSeconds;

    sealed class Ctx
    {
        public required ChapterKit Kit;
        public required Transform Root;
        public required StageInfo Stage;
        public required int Chapter, Number;
        public required PlayerMovement Pm;
        public required ScreenFade? Fade;
        public required Canvas Canvas;
        public Vector3 Dir => Vector3.Normalize(new Vector3(Stage.finish.X - Stage.start.X, 0f, Stage.finish.Z - Stage.start.Z));
        public Vector3 Side => new(Dir.Z, 0f, -Dir.X);
        public Vector3 Along(float t, float side = 0f) => Vector3.Lerp(Stage.start, Stage.finish, t) + Side * side;
    }

    public static void Install(ChapterKit kit, Transform stageRoot, StageInfo stage)
    {
        var pm = kit.Player.GetComponent<PlayerMovement>()!;
        var canvas = new GameObject("Story Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        canvas.SortingOrder = 15;
        var c = new Ctx
        {
            Kit = kit, Root = stageRoot, Stage = stage, Chapter = kit.Chapter, Number = stage.Number, Pm = pm,
            Fade = kit.Player.GetComponentInChildren<ScreenFade>(true), Canvas = canvas,
        };
        var comics = Comics(c);
        if (c.Chapter == 1) ChapterOne(c, comics);
        var ch3 = c.Chapter == 3 ? ChapterThree(c) : null;
        if (c.Chapter == 4 && c.Number == 1) ChapterFourOpening(c, comics);
        var at = (c.Chapter, c.Number);
        if (at == HeliRide) HelicopterRide(c);
        if (at == FlyAway) FlyAwayEnd(c);
        if (at == CardDoor) KeyCardDoor(c);
        if (at == Zip) ZipLineRide(c);
        if (at == Chase) GunmanChase(c, comics);
        if (at == Escort) AllyEscort(c, comics);
        if (at == AutoDoors) ApproachDoors(c);
        if (at == Bomb) BombCut(c);
        Pieces(c, comics, ch3);
        SoldiersAfterComic(c, comics);
    }

    /// <summary>Name of the object whose showing wakes the stage's soldiers after its intro comic.</summary>
    public const string SoldiersWake = "Soldiers Wake";

    /// <summary>
    /// The stage's soldiers, drones and mounted guns (boats' bow guns, truck turrets) hold still while
    /// its intro comic runs and take notice of the player once it has ended (a drone or a boat's gun
    /// left on would shoot a player who is still reading).
    /// </summary>
    static void SoldiersAfterComic(Ctx c, ComicManager comics)
    {
        var targets = new List<Behaviour?>();
        Collect<Kestrelgate.Game.Enemies.AI>(c, targets);
        Collect<Kestrelgate.Game.Enemies.DroneEnemy>(c, targets);
        Collect<Vehicles.MountedGun>(c, targets);
        if (targets.Count == 0) return;
        var after = AfterComic(c, comics);
        if (after == null) return;
        foreach (var t in targets) t!.Enabled = false;
        var wake = ModelBuilder.Pivot(after.Transform, SoldiersWake, Vector3.Zero).AddComponent<EnableWhenShown>();
        wake.Targets = targets.ToArray();
        // A first start asks about automatic fire as the stage opens: nobody shoots at a player
        // still reading the question.
        wake.WaitWhileOpen = c.Kit.Manager.AutoPanel_Point;
    }

    static void Collect<T>(Ctx c, List<Behaviour?> into) where T : Behaviour
    {
        var found = new List<T>();
        c.Root.GameObject.GetComponentsInChildren(found, true);
        foreach (var b in found) into.Add(b);
    }

    // ---- comics ----------------------------------------------------------------------------------

    /// <summary>What a stage's panels show when its file names no scenes: the chapter's own look twice, then the squad.</summary>
    internal static int[] DefaultScenes(Terrain t)
    {
        int own = t switch { Terrain.Desert => 0, Terrain.Snow => 3, _ => 1 };
        return new[] { own, own, 2 };
    }

    static ComicManager Comics(Ctx c)
    {
        // The flag outlives the level it was raised in: a comic that ended on an earlier level must
        // not count as this stage's (the helicopter start would take off before its comic is read).
        ComicManager.ComicEnd = false;
        var cm = new GameObject("ComicManager").AddComponent<ComicManager>();
        cm.stageSetVal = 1;
        int n = c.Kit.Content.Stages.Length;
        cm.Comic = new GameObject?[n];
        cm.WaitTime = new float[n];
        cm.ObjectToShow = new GameObject?[n];
        cm.BG_Music = new AudioSource?[n];
        cm.CamAnim = c.Fade;
        cm.BtnsPanel = c.Pm.buttonsPanel;
        cm.FightSound = SoundLibrary.Get("Music_Fight");
        var music = cm.GameObject.AddComponent<AudioSource>();
        music.Clip = SoundLibrary.Get("Music_Background");
        music.Loop = true;
        music.IsMusic = true;
        music.Volume = 0.5f;
        for (int i = 0; i < n; i++) cm.BG_Music[i] = music;
        var captions = c.Stage.Captions;
        int at = c.Number - cm.stageSetVal;
        if (captions.Length > 0 && (uint)at < (uint)n)
        {
            var sky = new[] { new Color(250, 190, 120, 255), new Color(120, 150, 190, 255), new Color(90, 100, 120, 255), new Color(200, 210, 226, 255) }[c.Chapter - 1];
            var ground = new[] { new Color(190, 150, 100, 255), new Color(40, 70, 100, 255), new Color(30, 56, 80, 255), new Color(236, 240, 246, 255) }[c.Chapter - 1];
            var panels = new SetPieceModels.ComicPanel[3];
            var scenes = c.Stage.Scenes.Length == 3 ? c.Stage.Scenes : DefaultScenes(c.Kit.Content.Info.terrain);
            var shots = new Snapshot[3];
            var posed = new string[3];
            for (int i = 0; i < 3; i++)
            {
                // Each panel is a shot of the stage itself, drawn when the comic starts.
                var shot = ComicShots.Resolve(c.Kit.Content, c.Stage, i, scenes[i]);
                shots[i] = new Snapshot($"Comic {c.Chapter}-{c.Number} panel {i + 1}", shot.Camera, ComicShots.PanelWidth, ComicShots.PanelHeight);
                posed[i] = shot.Group;
                panels[i] = new SetPieceModels.ComicPanel(captions[i], sky, ground, scenes[i], shots[i]);
            }
            var page = SetPieceModels.ComicPage(c.Canvas.Transform, "Comic " + c.Number, c.Kit.Content.Info.name.ToUpperInvariant(), panels);
            var pictures = page.AddComponent<ComicPanels>();
            pictures.Panels = shots;
            pictures.Groups = posed;
            page.SetActive(false);
            cm.Comic[at] = page;
            cm.WaitTime[at] = c.Stage.IntroSeconds;
            var skip = Button("SkipBtn", c.Canvas.Transform, 1110f, 650f, 140f, 50f, "SKIP", new Color(200, 60, 50, 255));
            skip.OnClick.AddListener(cm.SkipComic);
            skip.GameObject.SetActive(false);
            cm.SkipBtn = skip.GameObject;
        }
        return cm;
    }

    // ---- chapter 1: the opening cut scene and the low-health help ---------------------------------

    static void ChapterOne(Ctx c, ComicManager comics)
    {
        var mgr = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        mgr.fade = c.Fade;
        mgr.BtnPanel = c.Pm.buttonsPanel;
        mgr.WeaponManger = c.Pm.weaponManagerObj;
        var help = Panel("ShowHealthHelp", c.Canvas.Transform, 390f, 200f, 500f, 260f);
        Label("Help Title", help.Transform, 20f, 16f, 460f, 40f, "LOW HEALTH", 28f, TextAnchor.MiddleCenter, new Color(230, 80, 70, 255));
        Label("Help Text", help.Transform, 20f, 70f, 460f, 90f, "Use a med kit to heal. The med-kit button pulses at the right of the screen.", 18f, TextAnchor.MiddleCenter);
        var ok = Button("Help Close", help.Transform, 175f, 180f, 150f, 50f, "OK", new Color(70, 150, 90, 255));
        ok.OnClick.AddListener(mgr.HideHealthHelp);
        help.GameObject.SetActive(false);
        mgr.ShowHealthHelp = help.GameObject;
        if (c.Number != 1) return;

        // The opening cut: a slow camera pass over the depot with letterbox bars and a caption.
        var cutCam = new GameObject("Cut Camera");
        cutCam.Transform.SetParent(c.Root, false);
        var cam = cutCam.AddComponent<Camera>();
        cam.Depth = 5f;
        cam.FieldOfView = 50f;
        var path = cutCam.AddComponent<CameraPass>();
        // It opens on the two sentries at the barrier, then climbs over the gate and looks on into the depot.
        path.From = c.Along(0.05f, 6f) + new Vector3(0f, 4.5f, 0f);
        path.To = c.Along(0.34f, -12f) + new Vector3(0f, 16f, 0f);
        path.LookFrom = c.Along(0.29f) + new Vector3(0f, 2f, 0f);
        path.LookAt = c.Along(0.74f) + new Vector3(0f, 5f, 0f);
        path.Seconds = 12f;
        var bars = Rect("Cut Bars", c.Canvas.Transform, 0f, 0f, 1280f, 720f);
        bars.Stretch();
        Box("Bar Top", bars.Transform, 0f, 0f, 1280f, 90f, new Color(0, 0, 0, 255));
        Box("Bar Bottom", bars.Transform, 0f, 630f, 1280f, 90f, new Color(0, 0, 0, 255));
        Label("Cut Caption", bars.Transform, 0f, 640f, 1280f, 70f, "The depot checkpoint. Two guards at the gate, more inside.", 22f, TextAnchor.MiddleCenter);
        var skip = Button("Cut SkipBtn", bars.Transform, 1110f, 24f, 140f, 44f, "SKIP", new Color(200, 60, 50, 255));
        skip.OnClick.AddListener(mgr.SkipCutFunction);
        skip.GameObject.SetActive(false);
        mgr.SkipBtn = skip.GameObject;
        bars.GameObject.AddComponent<HideWhileShown>().Target = c.Kit.Player.Transform.Find("HUD")?.GameObject;
        cutCam.SetActive(false);
        bars.GameObject.SetActive(false);
        mgr.cutScene = new GameObject?[] { cutCam, bars.GameObject };
        var cut = new GameObject("Cut Scene");
        cut.Transform.SetParent(c.Root, false);
        cut.AddComponent<CutSceneRun>().Manager = mgr;
        cut.GetComponent<CutSceneRun>()!.Parts = mgr.cutScene;
        cut.SetActive(false);
        comics.ObjectToShow[0] = cut;
        // The weapons stay away while the cut plays.
        if (c.Pm.weaponManagerObj != null) c.Pm.weaponManagerObj.SetActive(false);
    }

    // ---- chapter 3 -------------------------------------------------------------------------------

    static Chapter3Manager ChapterThree(Ctx c)
    {
        var mgr = new GameObject("Chapter3Manager").AddComponent<Chapter3Manager>();
        mgr.Player_ = c.Kit.Player.Transform;
        mgr.DummyShip = GameObject.Find("DummyShip");
        mgr.OriginalShip = GameObject.Find("OriginalShip");
        var lamp = new Material("ch3-lamp", new Color(70, 74, 78));
        float h = c.Kit.HalfSize;
        (string, Vector3)[] parts = { ("Out1", new Vector3(-h + 6f, 0f, h - 6f)), ("Out2", new Vector3(h - 6f, 0f, h - 6f)), ("Inner1", new Vector3(-20f, 0f, 0f)), ("Inner2", new Vector3(20f, 0f, 0f)) };
        var roots = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var (name, at) = parts[i];
            roots[i] = new GameObject(name);
            for (int k = 0; k < 3; k++)
                ModelBuilder.Part(roots[i].Transform, "Lamp " + k, Primitives.Cylinder, lamp, at + new Vector3(k * 4f, 3f, 0f), new Vector3(0.3f, 6f, 0.3f));
        }
        mgr.Out1 = roots[0]; mgr.Out2 = roots[1]; mgr.Inner1 = roots[2]; mgr.Inner2 = roots[3];
        if (c.Number == 3)
        {
            var hull = new Material("ch3-boat", new Color(60, 66, 74));
            var boat = new GameObject("Boat3rd");
            boat.Transform.SetParent(c.Root, false);
            boat.Transform.SetPositionAndRotation(c.Stage.start - new Vector3(0f, 0.2f, 0f), MathUtil.Euler(0f, c.Stage.yaw, 0f));
            var floor = ModelBuilder.Part(boat.Transform, "Boat Deck", Primitives.Cube, hull, new Vector3(0f, 0f, 0f), new Vector3(5f, 0.4f, 12f));
            floor.GameObject.AddComponent<BoxCollider>();
            ModelBuilder.Part(boat.Transform, "Bow", Primitives.Cube, hull, new Vector3(0f, 0.6f, 6.5f), new Vector3(4f, 1.2f, 2f), new Vector3(0f, 45f, 0f));
            ModelBuilder.Part(boat.Transform, "Rail L", Primitives.Cube, hull, new Vector3(-2.4f, 0.7f, 0f), new Vector3(0.2f, 1f, 12f));
            ModelBuilder.Part(boat.Transform, "Rail R", Primitives.Cube, hull, new Vector3(2.4f, 0.7f, 0f), new Vector3(0.2f, 1f, 12f));
            mgr.Boat3rd = boat.Transform;
        }
        return mgr;
    }

    // ---- chapter 4's opening cut --------------------------------------------------------------------

    static void ChapterFourOpening(Ctx c, ComicManager comics)
    {
        var mgr = new GameObject("Chapter4Manager").AddComponent<Chapter4Manager>();
        mgr.CM = comics;
        mgr.MainPlayer = c.Kit.Player;
        mgr.MainCanvas = GameObject.Find("Level Canvas");
        mgr.stage1 = c.Root.GameObject;
        var cut = new GameObject("FirstCutObj");
        var cam = ModelBuilder.Pivot(cut.Transform, "Cut Camera", Vector3.Zero).AddComponent<Camera>();
        cam.Depth = 5f;
        var pass = cam.GameObject.AddComponent<CameraPass>();
        pass.From = c.Along(-0.4f, 30f) + new Vector3(0f, 40f, 0f);
        pass.To = c.Along(0.2f, -20f) + new Vector3(0f, 12f, 0f);
        pass.LookAt = c.Along(0.8f);
        pass.Seconds = 37f;
        cut.SetActive(false);
        mgr.FirstCutObj = cut;
    }

    // ---- helicopter ride ---------------------------------------------------------------------------

    static void HelicopterRide(Ctx c)
    {
        var s = c.Stage;
        var heli = SetPieceModels.Helicopter("PlayerHelicopter", s.start, s.yaw);
        heli.Transform.SetParent(c.Root, true);
        var mgr = heli.AddComponent<PlayerHeli__Manager>();
        mgr.myPlayer = c.Kit.Player;
        mgr.pm = c.Pm;
        mgr.StandPoint = heli.Transform.Find("StandPoint");
        mgr.joyStick = c.Pm.Joystick;
        mgr.HeliDust = heli.Transform.Find("HeliDust")?.GameObject;
        mgr.NoOfEnemyToKill_ToLand = 6;
        mgr.UpSpeed = 10f;
        mgr.moveSpeed = 5f;
        Transform Marker(string name, Vector3 at) { var g = new GameObject(name); g.Transform.SetParent(c.Root, false); g.Transform.Position = at; return g.Transform; }
        mgr.UpPoint = new[]
        {
            Marker("Heli Cruise", s.start + new Vector3(0f, 26f, 0f)),
            Marker("Heli Landing", s.finish - c.Dir * 14f + new Vector3(0f, 0.2f, 0f)),
            Marker("Heli Exit", s.finish + c.Dir * 400f + new Vector3(0f, 120f, 0f)),
        };
        // Cruising, the helicopter circles the point it faces. The whole circle stays well inside the
        // walls (the point is drawn toward the start until it does): the landing may come at any point
        // of it, and the rider steps out where the helicopter comes down.
        var face0 = c.Along(0.7f, 30f);
        var face = face0;
        float edge = c.Kit.HalfSize - 12f;
        for (float k = 1f; k > 0f && !OrbitInside(face, s.start, edge); k -= 0.05f) face = Vector3.Lerp(s.start, face0, k);
        mgr.faceTarget = Marker("Heli Face", face);
        var start = heli.AddComponent<_01_CutScene>();
        start.StartPosion = Marker("Heli Start", heli.Transform.Position);
        start.StartPosion.Rotation = heli.Transform.Rotation;
        start.heli = mgr;
        // Leaving the helicopter at the landing place ("PlayerStand" sends it away).
        var stand = new GameObject(c.Pm.playerStand);
        stand.Transform.SetParent(c.Root, false);
        stand.Transform.Position = mgr.UpPoint[1].Position + c.Side * 8f + new Vector3(0f, 2f, 0f);
        var box = stand.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 4f, 8f);
    }

    /// <summary>Whether the circle through <paramref name="start"/> around <paramref name="centre"/> stays within ±edge on both axes.</summary>
    internal static bool OrbitInside(Vector3 centre, Vector3 start, float edge)
    {
        float r = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(start.X, start.Z));
        return MathF.Abs(centre.X) + r <= edge && MathF.Abs(centre.Z) + r <= edge;
    }

    static void FlyAwayEnd(Ctx c)
    {
        var s = c.Stage;
        var heli = SetPieceModels.Helicopter("Extraction Helicopter", s.finish + c.Dir * 12f + new Vector3(0f, 0.7f, 0f), 0f);
        heli.Transform.SetParent(c.Root, true);
        var ctl = new AnimatorController("FlyAway");
        ctl.AddBool("isFly");
        var idle = ctl.BaseLayer.AddState("Parked", new AnimationClip("Parked", 1f, loop: true));
        var up = ctl.BaseLayer.AddState("Fly", new AnimationClip("FlyUp", 8f)
            .AddCurve("Deck", ChannelKind.Position, CurveInterpolation.Smooth, new Keyframe(0f, new Vector3(0f, -0.1f, 0f)), new Keyframe(8f, new Vector3(0f, -0.1f, 0f))));
        ctl.BaseLayer.DefaultState = idle;
        idle.AddTransition(up).When("isFly", true).Fade(0.2f);
        var anim = heli.AddComponent<Animator>();
        anim.Controller = ctl;
        var lift = heli.AddComponent<LiftWhenFlying>();
        lift.anim = anim;
        var trig = new GameObject("Stage2Complete");
        trig.Transform.SetParent(c.Root, false);
        trig.Transform.Position = s.finish + new Vector3(0f, 2f, 0f);
        var box = trig.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(7f, 4f, 7f);
        var fly = trig.AddComponent<Stage2Complete>();
        fly.vehicleAnim = anim;
        fly.fade = c.Fade;
    }

    // ---- key-card door -----------------------------------------------------------------------------

    static void KeyCardDoor(Ctx c)
    {
        var opener = new GameObject("OpenCardDoor").AddComponent<OpenCardDoor>();
        opener.Player_ = c.Kit.Player.Transform;
        opener.AllGuns = c.Pm.weaponManagerObj;
        var cam = c.Kit.Player.GetComponentInChildren<Camera>();
        if (cam != null) opener.CardHands = SetPieceModels.CardHands(cam.Transform);
        opener.myAudioSource = opener.GameObject.AddComponent<AudioSource>();
        opener.myAudioSource.Clip = SoundLibrary.Get("Landing");
        opener.myAudioSource.PlayOnAwake = false;
        var yaw = MathF.Atan2(c.Dir.X, c.Dir.Z) * 180f / MathF.PI;
        var doorAt = c.Along(0.5f);
        var door = SetPieceModels.Door(c.Root, "Card Door", doorAt, yaw, "CardDoorOpen", false);
        var frame = door.Transform.Parent!;
        // The frame's box (its solid part while locked) shrinks to nothing when the door opens.
        var lockBox = frame.GameObject.AddComponent<BoxCollider>();
        lockBox.Size = new Vector3(4f, 5.5f, 0.6f);
        lockBox.Center = new Vector3(0f, 2.75f, 0f);
        var trig = ModelBuilder.Pivot(frame, "CardDoorCollider", new Vector3(0f, 2f, -3f));
        var tb = trig.AddComponent<BoxCollider>();
        tb.IsTrigger = true;
        tb.Size = new Vector3(6f, 4f, 4f);
        var cdc = trig.AddComponent<CardDoorCollider>();
        cdc.doorAnim = door;
        var btn = Button("Open Door", c.Canvas.Transform, 980f, 470f, 180f, 56f, "OPEN DOOR", new Color(60, 120, 200, 255));
        btn.OnClick.AddListener(opener.openThisDoor);
        btn.GameObject.SetActive(false);
        cdc.doorBtn = btn.GameObject;
        // The key card lies in a drawer on the way ("DC"): the player's reaction unlocks the door.
        var desk = new Material("Drawer", new Color(110, 80, 50));
        var drawerAt = c.Along(0.3f, 2.8f);
        ModelBuilder.Solid("Drawer Desk", Primitives.Cube, desk, drawerAt + new Vector3(0f, 1f, 0f), new Vector3(1.2f, 2f, 2.4f), new Vector3(0f, yaw, 0f)).GameObject.AddComponent<BoxCollider>();
        var dc = new GameObject(c.Pm.dc);
        dc.Transform.SetParent(c.Root, false);
        dc.Transform.Position = c.Along(0.3f) + new Vector3(0f, 2f, 0f);
        var dbox = dc.AddComponent<BoxCollider>();
        dbox.IsTrigger = true;
        dbox.Size = new Vector3(3f, 4f, 3f);
        // Where the player stands at the drawer: on the way, still facing along it.
        var standAt = ModelBuilder.Pivot(dc.Transform, "Drawer Stand", Vector3.Zero);
        standAt.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        ModelBuilder.Solid("Card Glow", Primitives.Cube, new Material("Card Glow", new Color(230, 60, 50)) { Unlit = true }, drawerAt + new Vector3(0f, 2.05f, 0f), new Vector3(0.5f, 0.05f, 0.7f));
    }

    // ---- zip line ----------------------------------------------------------------------------------

    static void ZipLineRide(Ctx c)
    {
        var s = c.Stage;
        var top = c.Along(0.3f);
        var mat = new Material("Zip Platform", new Color(120, 100, 80));
        const float deck = 6f, run = 16f;
        ModelBuilder.Solid("Zip Platform", Primitives.Cube, mat, top + new Vector3(0f, deck * 0.5f, 0f), new Vector3(6f, deck, 6f)).GameObject.AddComponent<BoxCollider>();
        // A ramp up to the platform, from the player's side (about 20 degrees).
        var rampTop = top - c.Dir * 3f;
        var rampMid = rampTop - c.Dir * (run * 0.5f) + new Vector3(0f, deck * 0.5f - 0.2f, 0f);
        float rampLen = MathF.Sqrt(run * run + deck * deck) + 0.6f;
        float pitch = -MathF.Atan2(deck, run) * 180f / MathF.PI;
        float yaw = MathF.Atan2(c.Dir.X, c.Dir.Z) * 180f / MathF.PI;
        ModelBuilder.Solid("Zip Ramp", Primitives.Cube, mat, rampMid, new Vector3(4f, 0.4f, rampLen), new Vector3(pitch, yaw, 0f)).GameObject.AddComponent<BoxCollider>();
        var from = top + new Vector3(0f, deck + 6f, 0f);
        var to = c.Along(0.8f) + new Vector3(0f, 5f, 0f);
        var (hanger, end) = SetPieceModels.ZipLine(c.Root, from, to);
        hanger.Transform.Position = top + new Vector3(0f, deck + 2f, 0f);
        var zip = hanger.AddComponent<ZipHangerManager>();
        zip.EndPoint = end;
        zip.moveSpeed = 14f;
        zip.BtnPanel = c.Pm.buttonsPanel;
        zip.WeaponManagerObj = c.Pm.weaponManagerObj;
        zip.LandingSound = hanger.AddComponent<AudioSource>();
        zip.LandingSound.Clip = SoundLibrary.Get("Landing");
        zip.LandingSound.PlayOnAwake = false;
        var hang = ModelBuilder.Pivot(hanger.Transform, "HangingSoldier", Vector3.Zero);
        var arms = new Material("Zip Arms", new Color(70, 80, 60));
        ModelBuilder.Part(hang.Transform, "Arm L", Primitives.Cube, arms, new Vector3(-0.4f, 3.3f, 0.2f), new Vector3(0.2f, 1.6f, 0.2f));
        ModelBuilder.Part(hang.Transform, "Arm R", Primitives.Cube, arms, new Vector3(0.4f, 3.3f, 0.2f), new Vector3(0.2f, 1.6f, 0.2f));
        ModelBuilder.SetLayerRecursively(hang, Layers.Weapon);
        hang.SetActive(false);
        zip.HangingSoldier = hang;
        var tg = new GameObject("Zip Stop") { Tag = "TG" };
        tg.Transform.SetParent(c.Root, false);
        tg.Transform.Position = end.Position + new Vector3(0f, 2f, 0f);
        var tb = tg.AddComponent<BoxCollider>();
        tb.IsTrigger = true;
        tb.Size = new Vector3(2f, 2f, 2f);
        _ = s;
    }

    // ---- chase -------------------------------------------------------------------------------------

    static void GunmanChase(Ctx c, ComicManager comics)
    {
        var butcher = SetPieceModels.Figure(c.Root, "Butcher", c.Along(0.2f), c.Stage.yaw + 180f, new Color(30, 30, 34), new Color(200, 36, 30), "flesh");
        butcher.Layer = Layers.Enemy;
        var b = butcher.AddComponent<ButcherManager>();
        var agent = butcher.AddComponent<NavAgent>();
        agent.Radius = 0.6f;
        b.myAgent = agent;
        var anim = butcher.AddComponent<Animator>();
        anim.Controller = SetPieceModels.Parameters("Butcher", new[] { "isRunning" }, new[] { "isTurning", "hitFall" });
        b.myAnimtor = anim;
        b.targetPlayer = c.Kit.Player.Transform;
        b.awareDist = 40f;
        var gun = ModelBuilder.Pivot(butcher.Transform, "ShootPoint", new Vector3(0.5f, 2.6f, 1.2f));
        ModelBuilder.Part(gun.Transform, "Pistol", Primitives.Cube, new Material("Butcher Gun", new Color(30, 30, 30)), new Vector3(0f, 0f, -0.3f), new Vector3(0.15f, 0.25f, 0.6f));
        b.ShootPoint = gun.Transform;
        b.shootParticle = gun.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(b.shootParticle, ParticlePreset.Smoke);
        b.myAudioSource = butcher.AddComponent<AudioSource>();
        b.myAudioSource.PlayOnAwake = false;
        b.fireClip = SoundLibrary.GunShot(GunSound.Pistol);
        // His route: thirteen markers zigzagging down the street. Each is a "jump" marker (he takes the
        // next as he reaches it) but for two corners where he turns ("Finish"); the second of them,
        // "MovePoint(11)", arms his trap. Two stops lie on the way between markers ("standPoint"
        // volumes that are no route point): he stands there until the player is near again, fires and
        // runs on to the marker beyond.
        const int n = GunmanRoute;
        var route = GunmanRoutePoints(c);
        b.movePoint = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            bool turn = i == GunmanTurn || i == GunmanTrap;
            var p = new GameObject("MovePoint(" + i + ")") { Tag = turn ? "Finish" : "jump" };
            p.Transform.SetParent(c.Root, false);
            p.Transform.Position = route[i] + new Vector3(0f, 2f, 0f);
            var box = p.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3f, 4f, 3f);
            b.movePoint[i] = p.Transform;
        }
        foreach (int stop in GunmanStops)
            TriggerBox(c, "Gunman Stop " + stop, "standPoint", (route[stop] + route[stop + 1]) * 0.5f + new Vector3(0f, 2f, 0f), new Vector3(3f, 4f, 3f));
        // The trap: past "MovePoint(11)" he runs into the charge laid across the street before his last
        // marker; it goes off round that marker, and he runs into the blast.
        // Thin along the street, so that he reaches it only after the corner that arms the trap.
        var charge = TriggerBox(c, "Gunman Charge", "Untagged", Vector3.Lerp(route[GunmanTrap], route[n - 1], 0.7f) + new Vector3(0f, 2f, 0f), new Vector3(14f, 4f, 1.2f));
        charge.Transform.Rotation = MathUtil.Euler(0f, YawOf(route[n - 1] - route[GunmanTrap]), 0f);
        var bomb = charge.GameObject.AddComponent<FirstBomb>();
        bomb.waitTime = 3f;
        bomb.WeaponCamera = c.Pm.weaponManagerObj;
        bomb.GameButtons = c.Pm.buttonsPanel;
        var blast = TriggerBox(c, "Gunman Blast", "explosion", route[n - 1] + new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 6f)).GameObject;
        var fire = ModelBuilder.Pivot(blast.Transform, "Fire", new Vector3(0f, -2f, 0f)).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fire, ParticlePreset.Smoke);
        blast.SetActive(false);
        bomb.ObjectsToShow = new GameObject?[] { blast };
        ModelBuilder.SetLayerRecursively(butcher, Layers.Enemy);
        // He stands his ground behind the comic and takes notice of the player once it has ended.
        var after = AfterComic(c, comics);
        if (after != null)
        {
            b.Enabled = false;
            var wake = ModelBuilder.Pivot(after.Transform, "Chase Start", Vector3.Zero).AddComponent<EnableWhenShown>();
            wake.Targets = new Behaviour?[] { b };
        }
    }

    // ---- escort ------------------------------------------------------------------------------------

    static void AllyEscort(Ctx c, ComicManager comics)
    {
        var ally = SetPieceModels.Figure(c.Root, "Dost", c.Stage.start + c.Dir * 5f + c.Side * 2f, c.Stage.yaw, new Color(70, 90, 60), new Color(50, 70, 110), "Dost");
        var dost = ally.AddComponent<DostManager>();
        dost.myAgent = ally.AddComponent<NavAgent>();
        dost.myAgent.Radius = 0.6f;
        var anim = ally.AddComponent<Animator>();
        anim.Controller = SetPieceModels.Parameters("Dost", new[] { "movement" }, new[] { "Vault" });
        dost.myAnim = anim;
        dost.Player_ = c.Kit.Player.Transform;
        dost.stopDistance = 100f;
        dost.body = ally.Transform.Find("Body");
        const int n = 10;
        dost.DostPoints = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var p = new GameObject(DostManager.DostPoint);
            p.Transform.SetParent(c.Root, false);
            p.Transform.Position = c.Along(0.1f + i * 0.09f, i % 2 == 0 ? 2f : -2f) + new Vector3(0f, 2f, 0f);
            var box = p.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2.5f, 4f, 2.5f);
            dost.DostPoints[i] = p.Transform;
        }
        // Where he hides (after route points 1 and 4) he waits for the player to catch up; then the
        // "SW" and then the "SR" marker is put round him and he moves on.
        for (int k = 0; k < AllyHides.Length; k++)
        {
            var marker = new GameObject(k == 0 ? DostManager.StartWalking : DostManager.StartRunning);
            marker.Transform.SetParent(c.Root, false);
            var mb = marker.AddComponent<BoxCollider>();
            mb.IsTrigger = true;
            mb.Size = new Vector3(3f, 4f, 3f);
            marker.SetActive(false);
            var watch = new GameObject("Ally Restart " + (k + 1)).AddComponent<RestartWhenCaughtUp>();
            watch.Transform.SetParent(c.Root, false);
            watch.ally = dost;
            watch.marker = marker;
            watch.hideIndex = AllyHides[k];
            watch.player = c.Kit.Player.Transform;
        }
        // The opening: our man gets up beside the ally before they move off.
        var ours = SetPieceModels.Figure(c.Root, "Our Soldier", c.Stage.start + c.Dir * 4f - c.Side * 3f, c.Stage.yaw, new Color(70, 90, 60), new Color(90, 80, 60));
        var oursAnim = ours.AddComponent<Animator>();
        oursAnim.Controller = SetPieceModels.Parameters("OurSoldier", Array.Empty<string>(), new[] { "standUp" });
        var cut = new GameObject("startupCut_2nd").AddComponent<startupCut_2nd>();
        cut.ourSoldier = oursAnim;
        cut.dostSoldier = anim;
        cut.fade = c.Fade;
        cut.WeaponManager = c.Pm.weaponManagerObj;
        cut.BtnsPanel = c.Pm.buttonsPanel;
        cut.DostMain = dost;
        // With an intro comic the opening waits for it to end (the comic shows it then), and the ally
        // stays put meanwhile, so the player sees him get up.
        int s = c.Number - comics.stageSetVal;
        if (s >= 0 && s < comics.Comic.Length && comics.Comic[s] != null && comics.ObjectToShow[s] == null)
        {
            dost.Enabled = false;
            cut.GameObject.SetActive(false);
            comics.ObjectToShow[s] = cut.GameObject;
        }
    }

    // ---- doors and the finishing bomb ----------------------------------------------------------------

    static void ApproachDoors(Ctx c)
    {
        float yaw = MathF.Atan2(c.Dir.X, c.Dir.Z) * 180f / MathF.PI;
        var door = SetPieceModels.Door(c.Root, "Hangar Door", c.Along(0.4f), yaw, "Open", true);
        var trig = door.Transform.Parent!;
        var box = trig.GameObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 5f, 10f);
        box.Center = new Vector3(0f, 2.5f, 0f);
        // The opener sits on the hinge with the state machine; the frame's trigger reaches it.
        var opening = door.GameObject.AddComponent<DoorOpening>();
        opening.isAutoMatic = true;
        trig.GameObject.AddComponent<DoorRelay>().Target = opening;
    }

    static void BombCut(Ctx c)
    {
        var bomb = new GameObject("FirstBomb");
        bomb.Transform.SetParent(c.Root, false);
        bomb.Transform.Position = c.Along(0.5f) + new Vector3(0f, 2f, 0f);
        var box = bomb.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 4f, 4f);
        var fb = bomb.AddComponent<FirstBomb>();
        fb.waitTime = 3f;
        fb.WeaponCamera = c.Pm.weaponManagerObj;
        fb.GameButtons = c.Pm.buttonsPanel;
        var blast = ModelBuilder.Pivot(c.Root, "Bomb Blast", c.Along(0.62f, 12f));
        var fx = blast.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fx, ParticlePreset.Smoke);
        blast.SetActive(false);
        fb.ObjectsToShow = new GameObject?[] { blast };
    }

    // ---- pieces named by the stage file ([piece] sections) -------------------------------------------

    static void Pieces(Ctx c, ComicManager comics, Chapter3Manager? ch3)
    {
        string file = $"chapter{c.Chapter}.stages";
        foreach (var p in c.Kit.Content.PiecesOf(c.Number))
        {
            switch (p.kind)
            {
                case PieceKind.HeliSeat:
                    if ((c.Chapter, c.Number) == HeliRide)
                        throw new Kestrelgate.Engine.Content.ContentException(file, p.Line, $"[piece {p.Id}]: stage {c.Number} already has its helicopter ride");
                    HeliSeat(c, p, ch3);
                    break;
                case PieceKind.ShipDoor: ShipDoor(c, p); break;
                case PieceKind.LastCut:
                    if ((c.Chapter, c.Number) == FlyAway)
                        throw new Kestrelgate.Engine.Content.ContentException(file, p.Line, $"[piece {p.Id}]: stage {c.Number} already ends with its fly-away");
                    FinishingCut(c);
                    break;
                case PieceKind.EscapeReveal: EscapeReveal(c, p, comics); break;
            }
        }
    }

    static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    static Transform Marker(Ctx c, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(c.Root, false);
        g.Transform.Position = at;
        return g.Transform;
    }

    static BoxCollider TriggerBox(Ctx c, string name, string tag, Vector3 at, Vector3 size)
    {
        var t = Marker(c, name, at);
        t.GameObject.Tag = tag;
        var box = t.GameObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The path-flown helicopter: it waits on its pad while the comic runs, then flies one leg of
    /// its path per step of "moveToNext" (a "TG" marker at the end of each leg), nose first, with
    /// the player crouched in the open side looking out to the right of its course; the "Land"
    /// marker at the path's last point sets him down.
    /// </summary>
    static void HeliSeat(Ctx c, PieceInfo p, Chapter3Manager? ch3)
    {
        var pts = p.path;
        int legs = pts.Length;
        // The nose (−x) leads: the heading of a leg plus a quarter turn.
        var yaws = new float[legs];
        var from = p.at;
        float last = float.NaN;
        for (int k = 0; k < legs; k++)
        {
            var d = pts[k] - from;
            d.Y = 0f;
            float y = d.LengthSquared() > 1e-4f ? YawOf(d) + 90f : (float.IsNaN(last) ? 0f : last);
            if (!float.IsNaN(last)) y = last + ((y - last) % 360f + 540f) % 360f - 180f;
            yaws[k] = last = y;
            from = pts[k];
        }
        var heli = SetPieceModels.Helicopter("PlayerHeliCopter2", p.at, yaws[0]);
        heli.Transform.SetParent(c.Root, true);
        // A moving body, so the markers on its way report it.
        var rb = heli.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;

        var ctl = new AnimatorController("Heli Path");
        ctl.AddInt("moveToNext");
        var layer = ctl.BaseLayer;
        var state = layer.AddState("Parked", new AnimationClip("Heli Parked", 1f, loop: true));
        layer.DefaultState = state;
        // The first leg waits for the comic on the pad before it lifts.
        float hold = c.Stage.IntroSeconds + 1f;
        from = p.at;
        for (int k = 0; k < legs; k++)
        {
            float fly = MathF.Max(Vector3.Distance(from, pts[k]) / p.speed, 1.5f);
            float wait = k == 0 ? hold : 0f;
            var clip = new AnimationClip("Heli Leg " + (k + 1), wait + fly);
            // Steady along the way; the lift-off starts slowly and the landing slows down.
            var to = pts[k];
            if (k == 0)
                clip.AddCurve("", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, from), new Keyframe(wait, from),
                    new Keyframe(wait + fly * 0.3f, Vector3.Lerp(from, to, 0.12f)), new Keyframe(wait + fly, to));
            else if (k == legs - 1)
                clip.AddCurve("", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, from),
                    new Keyframe(fly * 0.7f, Vector3.Lerp(from, to, 0.88f)), new Keyframe(fly, to));
            else clip.AddCurve("", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, from), new Keyframe(fly, to));
            float before = k == 0 ? yaws[0] : yaws[k - 1];
            clip.AddCurve("", ChannelKind.Rotation, CurveInterpolation.Linear,
                new Keyframe(0f, new Vector3(0f, before, 0f)), new Keyframe(wait + MathF.Min(2f, fly * 0.4f), new Vector3(0f, yaws[k], 0f)), new Keyframe(wait + fly, new Vector3(0f, yaws[k], 0f)));
            var leg = layer.AddState("Leg " + (k + 1), clip);
            var go = state.AddTransition(leg).WhenGreater("moveToNext", k + 0.5f).Fade(0f);
            // A leg is flown to its end before the next starts.
            if (k > 0) go.AfterExitTime(1f);
            state = leg;
            from = pts[k];
        }
        var anim = heli.AddComponent<Animator>();
        anim.Controller = ctl;
        // Chapter 3's script starts the flight of its fifth stage; anywhere else the helicopter starts it.
        if (ch3 != null) ch3.PlayerHeliCopter2 = anim;
        if (ch3 == null || c.Number != 5) heli.AddComponent<FlightPathStart>().anim = anim;

        var seat = heli.AddComponent<setPlayerinHelicopter>();
        seat.myPlayer = c.Kit.Player;
        seat.pm = c.Pm;
        seat.StandPoint = heli.Transform.Find("StandPoint");
        seat.joyStick = c.Pm.Joystick;
        seat.heliAnim = anim;
        // The path markers are the helicopter's alone: the rider's own reaction to "TG" markers would
        // take them first wherever his head leads (climbing into one from below).
        Physics.IgnoreLayerCollision(Layers.Player, RideMarkerLayer);
        for (int k = 0; k < legs - 1; k++)
            TriggerBox(c, "Heli Path " + (k + 1), "TG", pts[k], new Vector3(7f, 7f, 7f)).GameObject.Layer = RideMarkerLayer;
        // A thin slab just under the deck's landed bottom (0.3 below the helicopter's origin): the deck
        // reaches it only in the last few centimetres of the descent.
        TriggerBox(c, "Land", "Untagged", pts[legs - 1] - new Vector3(0f, 0.4f, 0f), new Vector3(1f, 0.3f, 1f)).GameObject.Layer = RideMarkerLayer;
    }

    /// <summary>The layer of a path-flown helicopter's markers, which the player's layer ignores.</summary>
    public const int RideMarkerLayer = 11;

    /// <summary>
    /// A gunboat's hull across the way with its hatch: walking up to it puts the player square in
    /// front, his hands turn the wheel, the hatch swings in and the lamp over it turns green.
    /// </summary>
    static void ShipDoor(Ctx c, PieceInfo p)
    {
        var hull = SetPieceModels.ShipHull(c.Root, "Gunboat Hull", p.at, p.yaw);
        var rot = MathUtil.Euler(0f, p.yaw, 0f);
        var door = new GameObject("ShipDoorOpen");
        door.Transform.SetParent(c.Root, false);
        var front = p.at + Vector3.Transform(new Vector3(0f, 0f, -(SetPieceModels.HullBeam * 0.5f + 2.6f)), rot);
        door.Transform.SetPositionAndRotation(front + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f), rot);
        var box = door.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 4f, 3f);
        // The hatch's own animation moves parts below the opener.
        hull.Hinge.SetParent(door.Transform, true);
        var ctl = new AnimatorController("Hatch");
        var open = ctl.BaseLayer.AddState("Hatch Open", new AnimationClip("Hatch Open", 1.5f)
            .AddCurve("Hatch Wheel", ChannelKind.Rotation, CurveInterpolation.Smooth, new Keyframe(0f, Vector3.Zero), new Keyframe(0.6f, new Vector3(0f, 0f, -270f)))
            .AddCurve("Hatch Hinge", ChannelKind.Rotation, CurveInterpolation.Smooth, new Keyframe(0f, Vector3.Zero), new Keyframe(0.5f, Vector3.Zero), new Keyframe(1.5f, new Vector3(0f, 100f, 0f))));
        ctl.BaseLayer.DefaultState = open;
        var anim = door.AddComponent<Animator>();
        anim.Controller = ctl;
        anim.Enabled = false;
        var sdo = door.AddComponent<ShipDoorOpen>();
        sdo.playOwnAnimation = true;
        sdo.waitTime = 1.5f;
        sdo.ButtonsPanel = c.Pm.buttonsPanel;
        sdo.weaponManager = c.Pm.weaponManagerObj;
        sdo.KuchShowKerwaDo = hull.OpenLamp;
        sdo.Kuch_Hide_KerLo = hull.LockedLamp;
        sdo.kuchShowkerwaneyKaTime = 1f;
        var cam = c.Kit.Player.GetComponentInChildren<Camera>();
        if (cam == null) return;
        var hands = SetPieceModels.WheelHands(cam.Transform);
        hands.AddComponent<TurnWhileShown>();
        sdo.animatedHands = hands;
        // A closer look at the hatch while the hands work.
        var close = ModelBuilder.Pivot(cam.Transform, "Hatch Camera", Vector3.Zero);
        var closeCam = close.AddComponent<Camera>();
        closeCam.FieldOfView = 44f;
        closeCam.NearClipPlane = 0.05f;
        closeCam.FarClipPlane = 600f;
        closeCam.Depth = 0.5f;
        closeCam.CullingMask = Layers.Everything & ~(1 << Layers.Weapon);
        close.SetActive(false);
        sdo.AnimationCamera = close;
    }

    /// <summary>
    /// The stage ends at its extraction point with a finishing cut: the helicopter waiting there
    /// takes the player aboard and climbs away, the view fades, and the fade's end wins the stage.
    /// </summary>
    static void FinishingCut(Ctx c)
    {
        var exit = c.Root.Find("Extraction")!.GameObject;
        // Reaching the point starts the cut instead of ending the stage at once; it still opens
        // only when the main objective is done.
        exit.Tag = "Untagged";
        var fade = c.Fade;
        var ctl = new AnimatorController("LastCut");
        ctl.AddBool("fadeIn");
        var wait = ctl.BaseLayer.AddState("Waiting", new AnimationClip("LastCut Waiting", 1f, loop: true));
        var dark = ctl.BaseLayer.AddState("FadeIn", new AnimationClip("LastCut FadeIn", 3f)
            .AddEvent(0f, _ => fade?.FadeIn())
            .AddEvent(2f, _ =>
            {
                if (GameManager.CheckGameCondition == Outcome.Playing) GameManager.CheckGameCondition = Outcome.Won;
                fade?.FadeOut();
            }));
        ctl.BaseLayer.DefaultState = wait;
        wait.AddTransition(dark).When("fadeIn", true).Fade(0f);
        exit.AddComponent<Animator>().Controller = ctl;

        var s = c.Stage;
        var heli = SetPieceModels.Helicopter("Pickup Helicopter", s.finish, s.yaw + 180f);
        heli.Transform.SetParent(c.Root, true);
        var fly = heli.AddComponent<_01_PlayerHeli__Manager>();
        fly.myPlayer = c.Kit.Player;
        fly.pm = c.Pm;
        fly.StandPoint = heli.Transform.Find("StandPoint");
        var nose = -heli.Transform.Right;
        fly.UpPoint = new[]
        {
            Marker(c, "Pickup Cruise", s.finish + new Vector3(0f, 30f, 0f)),
            Marker(c, "Pickup Pad", s.finish),
            Marker(c, "Pickup Exit", s.finish + nose * 400f + new Vector3(0f, 40f, 0f)),
        };
        // Straight up to the exit height, then away along the nose.
        fly.countUpPoint = 2;
        fly.UpSpeed = 8f;
        fly.moveSpeed = 16f;
        var board = heli.AddComponent<BoardOnShow>();
        board.pm = c.Pm;
        board.hide = exit.Transform.Find("Beacon")?.GameObject;
        heli.SetActive(false);

        var cut = exit.AddComponent<LastCut>();
        cut.ObjectsToShow = new GameObject?[] { heli };
        cut.WeaponCamera = c.Pm.weaponManagerObj;
        cut.GameButtons = c.Pm.buttonsPanel;
        cut.FadeIn_Time = 5f;
    }

    /// <summary>
    /// The gunman's escape: after the comic, the barricades he kicks over burn one after another
    /// along his way, each its time after the one before.
    /// </summary>
    static void EscapeReveal(Ctx c, PieceInfo p, ComicManager comics)
    {
        var root = new GameObject("ButcherStage2Cut");
        root.Transform.SetParent(c.Root, false);
        var reveal = root.AddComponent<ButcherStage2Cut>();
        var drum = new Material("Escape Drum", new Color(150, 60, 40));
        var objs = new GameObject?[p.path.Length];
        for (int i = 0; i < objs.Length; i++)
        {
            var o = ModelBuilder.Pivot(c.Root, "Escape " + (i + 1), p.path[i]);
            o.Transform.Rotation = MathUtil.Euler(0f, c.Stage.yaw + 70f * i, 0f);
            ModelBuilder.Part(o.Transform, "Drum A", Primitives.Cylinder, drum, new Vector3(-0.7f, 0.6f, 0f), new Vector3(1.2f, 1.8f, 1.2f), new Vector3(90f, 0f, 0f));
            ModelBuilder.Part(o.Transform, "Drum B", Primitives.Cylinder, drum, new Vector3(0.8f, 0.6f, 0.4f), new Vector3(1.2f, 1.8f, 1.2f), new Vector3(90f, 40f, 0f));
            ParticlePresets.Apply(ModelBuilder.Pivot(o.Transform, "Fire", new Vector3(0f, 0.8f, 0f)).AddComponent<ParticleEmitter>(), ParticlePreset.Fire);
            ParticlePresets.Apply(ModelBuilder.Pivot(o.Transform, "Smoke", new Vector3(0f, 1.6f, 0f)).AddComponent<ParticleEmitter>(), ParticlePreset.Smoke);
            o.SetActive(false);
            objs[i] = o;
        }
        reveal.Objs = objs;
        reveal.waitTime = (float[])p.times.Clone();
        // The reveal starts as the comic ends, or with the stage when it has none.
        var after = AfterComic(c, comics);
        if (after != null) root.Transform.SetParent(after.Transform, true);
    }

    /// <summary>
    /// The object the stage's comic shows when it ends; what must wait for the comic hangs below it.
    /// Null when the stage has no comic (then nothing waits).
    /// </summary>
    static GameObject? AfterComic(Ctx c, ComicManager comics)
    {
        int s = c.Number - comics.stageSetVal;
        if ((uint)s >= (uint)comics.Comic.Length || comics.Comic[s] == null) return null;
        var shown = comics.ObjectToShow[s];
        if (shown != null && shown.Name == AfterComicName) return shown;
        var hub = new GameObject(AfterComicName);
        hub.Transform.SetParent(c.Root, false);
        hub.SetActive(false);
        // Whatever the comic already showed is shown with the rest.
        if (shown != null)
        {
            shown.Transform.SetParent(hub.Transform, true);
            // It waited switched off; now the hub's showing shows it.
            shown.SetActive(true);
        }
        comics.ObjectToShow[s] = hub;
        return hub;
    }

    const string AfterComicName = "After Comic";
}

/// <summary>
/// Puts a restart marker round the ally where he hides once the player has caught up with him (is
/// within <see cref="reach"/>), so that he moves on; once.
/// </summary>
public sealed class RestartWhenCaughtUp : Behaviour
{
    public DostManager? ally;
    public GameObject? marker;
    public Transform? player;
    /// <summary>The route index he hides at (the one he is heading for while he hides).</summary>
    public int hideIndex;
    public float reach = 10f;

    public override void Update()
    {
        if (ally == null || marker == null || player == null) { Enabled = false; return; }
        if (!ally.isHiding || ally.nextPointIndex != hideIndex) return;
        if (Vector3.Distance(ally.Transform.Position, player.Position) > reach) return;
        marker.Transform.Position = ally.Transform.Position + new Vector3(0f, 2f, 0f);
        marker.SetActive(true);
        Enabled = false;
    }
}

/// <summary>Switches behaviours on when its object is shown (a stage's pieces that wait for the comic).</summary>
public sealed class EnableWhenShown : Behaviour
{
    public Behaviour?[] Targets = Array.Empty<Behaviour?>();
    /// <summary>While this is up (even under a cut scene that hides its screen) the targets wait for it to close.</summary>
    public GameObject? WaitWhileOpen;
    bool pending;

    public override void OnEnable()
    {
        pending = true;
        TryEnable();
    }

    public override void Update()
    {
        if (pending) TryEnable();
    }

    void TryEnable()
    {
        if (WaitWhileOpen != null && WaitWhileOpen.ActiveSelf) return;
        pending = false;
        foreach (var t in Targets) if (t != null) t.Enabled = true;
    }
}

/// <summary>Starts a path-flown helicopter's first leg ("moveToNext" 1) when the stage starts.</summary>
public sealed class FlightPathStart : Behaviour
{
    public Animator? anim;
    public override void Start() => anim?.SetInteger("moveToNext", 1);
}

/// <summary>Makes the helicopter it sits on take the player aboard when it appears (and hides the pad's beacon).</summary>
public sealed class BoardOnShow : Behaviour
{
    public PlayerMovement? pm;
    public GameObject? hide;
    public override void OnEnable()
    {
        if (pm != null) pm.checkHeliMission = true;
        if (hide != null) hide.SetActive(false);
    }
}

/// <summary>Turns hands on a wheel a quarter and back while they are shown.</summary>
public sealed class TurnWhileShown : Behaviour
{
    public float DegreesPerSecond = 200f;
    float t;
    public override void OnEnable() => t = 0f;
    public override void Update()
    {
        t += Time.DeltaTime;
        float turn = MathF.Sin(t * DegreesPerSecond * MathF.PI / 180f) * 45f;
        Transform.LocalRotation = MathUtil.Euler(0f, 0f, turn);
    }
}

/// <summary>Moves a cut-scene camera from one place to another over its time, looking at one spot.</summary>
public sealed class CameraPass : Behaviour
{
    public Vector3 From, To, LookAt;
    /// <summary>Where the camera looks as the pass begins, if it pans (else at <see cref="LookAt"/> throughout).</summary>
    public Vector3? LookFrom;
    public float Seconds = 10f;
    float t;

    public override void OnEnable() => t = 0f;

    public override void Update()
    {
        t += Time.DeltaTime;
        float k = Seconds > 0f ? MathUtil.Clamp01(t / Seconds) : 1f;
        k = k * k * (3f - 2f * k);
        Transform.Position = Vector3.Lerp(From, To, k);
        var look = LookFrom is { } first ? Vector3.Lerp(first, LookAt, k) : LookAt;
        var d = look - Transform.Position;
        if (d.LengthSquared() > 1e-4f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}

/// <summary>Shows the opening cut's parts and ends it by itself when nobody skips it.</summary>
public sealed class CutSceneRun : Behaviour
{
    public ChapterManager? Manager;
    public GameObject?[] Parts = Array.Empty<GameObject?>();
    public float Seconds = 12f;

    public override void OnEnable()
    {
        foreach (var p in Parts) if (p != null) p.SetActive(true);
        end.Start();
    }

    readonly Routine end;

    public CutSceneRun() => end = MakeRoutine(End);

    Wait End(int step)
    {
        if (step == 0) return Wait.Seconds(Seconds);
        bool still = false;
        foreach (var p in Parts) if (p != null && p.ActiveSelf) still = true;
        if (still) Manager?.SkipCutFunction();
        return Wait.Done;
    }
}

/// <summary>Keeps another object hidden while this one shows (the HUD behind a cut scene).</summary>
public sealed class HideWhileShown : Behaviour
{
    public GameObject? Target;
    public override void OnEnable() { if (Target != null) Target.SetActive(false); }
    public override void OnDisable() { if (Target != null) Target.SetActive(true); }
}

/// <summary>Lifts the fly-away helicopter once its state machine says it flies.</summary>
public sealed class LiftWhenFlying : Behaviour
{
    public Animator? anim;
    static readonly int IsFly = Animator.StringToHash("isFly");
    float speed;

    public override void Update()
    {
        if (anim == null || !anim.GetBool(IsFly)) return;
        speed = MathF.Min(speed + 4f * Time.DeltaTime, 14f);
        Transform.Position += new Vector3(0f, speed, speed * 0.4f) * Time.DeltaTime;
    }
}

/// <summary>Passes a door frame's trigger contacts to the door's opener on the hinge.</summary>
public sealed class DoorRelay : Behaviour
{
    public DoorOpening? Target;
    public override void OnTriggerEnter(Collider other) { if (Target != null && Target.GameObject != GameObject) Target.OnTriggerEnter(other); }
    public override void OnTriggerExit(Collider other) { if (Target != null && Target.GameObject != GameObject) Target.OnTriggerExit(other); }
}
