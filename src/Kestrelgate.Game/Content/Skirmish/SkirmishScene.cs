using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Content.Skirmish;

/// <summary>
/// The skirmish yard (<c>--scene skirmish</c>): the player at the south end of a walled yard with
/// low walls, crates and a container for cover; a first group of four soldiers (two patrolling
/// their routes, two guards that take cover and crouch to fire), and behind them a second group of
/// two that comes on when the first is cleared, the last of them a boss whose kill plays the kill
/// camera and clears the yard. Barrels, a car (the car objective: one) and a protected fuel tank
/// stand between them.
/// </summary>
public static class SkirmishScene
{
    /// <summary>Where the player starts (feet), facing north (+Z).</summary>
    public static readonly Vector3 Start = new(0f, 0f, -22f);

    /// <summary>The yard's soldiers hit for 1 (5 within the usual range): a burst hurts but rarely kills.</summary>
    public const float YardDamage = 1f;

    /// <summary>The guards notice the player this close (the player starts just beyond it).</summary>
    public const float GuardAwareness = 15f;

    public const string FirstGroupName = "Group A", SecondGroupName = "Group B";

    public static void Build(Scene scene)
    {
        StageManager.CheckChapter = 0;
        MenuManager.isTDM = false;
        GameManager.CheckGameCondition = Outcome.Playing;
        GameManager.EnemyKillCounter = 0;
        DestroyableObj.CountCars = 0;
        PlayerMovement.LimitMouseLook = 0;
        CombatLevel_Manager.RequiredCom_Lv = 500;
        MenuManager.FillFirstRunGaps();
        // Not launched from the menu: carry the first rifle and the pistol.
        MenuManager.CheckPrimaryWeapon = 3;
        MenuManager.CheckSecondaryWeapon = 2;

        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(176, 168, 150);
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 160f;
        RenderSettings.AmbientLight = new Color(108, 104, 100);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.15f;
        sun.Color = new Color(255, 244, 226);
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);

        var ground = new Material("SkirmishGround", Color.White, ProceduralTextures.Noise("skirmish-ground", 128, 10f, new Color(146, 132, 108), new Color(176, 160, 130), 7)) { MainTextureScale = new Vector2(18, 18) };
        var wall = new Material("SkirmishWall", Color.White, ProceduralTextures.Bricks("skirmish-bricks", 128, 8, new Color(160, 120, 90), new Color(196, 190, 178), 5)) { MainTextureScale = new Vector2(10, 2) };
        var concrete = new Material("SkirmishConcrete", Color.White, ProceduralTextures.Noise("skirmish-concrete", 128, 8f, new Color(120, 120, 124), new Color(168, 168, 172), 3)) { MainTextureScale = new Vector2(2, 1) };
        var wood = new Material("SkirmishCrate", Color.White, ProceduralTextures.Wood("skirmish-crate", 64, 3, new Color(164, 120, 68), 9));
        var container = new Material("SkirmishContainer", Color.White, ProceduralTextures.Stripes("skirmish-container", 64, 12, new Color(46, 96, 120), new Color(38, 82, 104))) { MainTextureScale = new Vector2(3, 1) };
        var sand = new Material("SkirmishSandbag", new Color(150, 136, 100));

        // Yard, 100 × 100.
        Solid("Ground", ground, new Vector3(0f, -1f, 0f), new Vector3(100f, 2f, 100f), Layers.Ground);
        Solid("Wall North", wall, new Vector3(0f, 4f, 50f), new Vector3(100f, 8f, 1f));
        Solid("Wall South", wall, new Vector3(0f, 4f, -50f), new Vector3(100f, 8f, 1f));
        Solid("Wall East", wall, new Vector3(50f, 4f, 0f), new Vector3(1f, 8f, 100f));
        Solid("Wall West", wall, new Vector3(-50f, 4f, 0f), new Vector3(1f, 8f, 100f));

        // Cover: low walls the soldiers crouch behind, crates, sandbags, a container.
        Solid("Low Wall West", concrete, new Vector3(-9f, 1.1f, -9f), new Vector3(7f, 2.2f, 0.8f));
        Solid("Low Wall East", concrete, new Vector3(7f, 1.1f, -7f), new Vector3(6f, 2.2f, 0.8f));
        Solid("Low Wall Back", concrete, new Vector3(-2f, 1.1f, 24f), new Vector3(9f, 2.2f, 0.8f));
        Solid("Crate 1", wood, new Vector3(-20f, 1.5f, -2f), new Vector3(3f, 3f, 3f));
        Solid("Crate 2", wood, new Vector3(-20f, 4.2f, -2f), new Vector3(2.4f, 2.4f, 2.4f), euler: new Vector3(0f, 20f, 0f));
        Solid("Crate 3", wood, new Vector3(20f, 1.5f, 4f), new Vector3(3f, 3f, 3f), euler: new Vector3(0f, 12f, 0f));
        Solid("Crate 4", wood, new Vector3(-17f, 1.5f, -20f), new Vector3(3f, 3f, 3f));
        Solid("Container", container, new Vector3(26f, 2.8f, 24f), new Vector3(6f, 5.6f, 13f));
        for (int i = 0; i < 4; i++)
            Solid("Sandbags", sand, new Vector3(10f + i * 1.6f, 0.6f, 22f), new Vector3(1.5f, 1.2f, 1.0f));

        // Props.
        PropFactory.Barrel(new Vector3(-5f, 0f, -10.6f));
        PropFactory.Barrel(new Vector3(-3.7f, 0f, -11.4f));
        PropFactory.Barrel(new Vector3(11.5f, 0f, -12f));
        PropFactory.Barrel(new Vector3(-14f, 0f, 20f));
        PropFactory.Car(new Vector3(16f, 0f, -14f), 62f, new Color(170, 40, 36));
        PropFactory.ProtectedTank(new Vector3(-30f, 0f, -32f), 90f);

        // The player.
        var player = FirstPersonPlayer.Spawn(Start, 0f);
        Weapons.WeaponRig.Install(player);
        var target = player.Transform;

        // First group: two patrols, two guards.
        var groupA = new GameObject(FirstGroupName);
        var packA = groupA.AddComponent<EnemyCounterForPack>();
        var members = new List<GameObject>();
        members.Add(Member(groupA, SoldierFactory.Create(new Vector3(-14f, 0f, 6f), 90f, new SoldierSetup
        {
            Target = target, Damage = YardDamage, TargetAccuracy = 8, CloseAccuracy = 3, Patrol = true, Pack = packA,
            Waypoints = new[] { Point("nextPoint", -14f, 6f), Point("standPoint", -2f, 12f), Point("nextPoint", -16f, 17f), Point("nextPoint", -6f, 2f) },
        })));
        members.Add(Member(groupA, SoldierFactory.Create(new Vector3(14f, 0f, 8f), -90f, new SoldierSetup
        {
            Target = target, Damage = YardDamage, TargetAccuracy = 8, CloseAccuracy = 3, Patrol = true, Pack = packA,
            Waypoints = new[] { Point("nextPoint", 14f, 8f), Point("nextPoint", 20f, 15f), Point("standPoint", 6f, 16f), Point("nextPoint", 4f, 4f) },
        })));
        members.Add(Member(groupA, SoldierFactory.Create(new Vector3(-8f, 0f, -4f), 180f, new SoldierSetup
        {
            Target = target, Damage = YardDamage, TargetAccuracy = 8, CloseAccuracy = 3, StandUntilAlerted = true, AwareDistance = GuardAwareness, Pack = packA,
            Waypoints = new[] { Point("takeCover", -10f, -7.6f, 180f), Point("Crouch", -6.5f, -7.6f), Point("nextPoint", -13f, -3f) },
        })));
        members.Add(Member(groupA, SoldierFactory.Create(new Vector3(7f, 0f, -3f), 180f, new SoldierSetup
        {
            Target = target, Damage = YardDamage, TargetAccuracy = 8, CloseAccuracy = 3, StandUntilAlerted = true, AwareDistance = GuardAwareness, Pack = packA,
            Waypoints = new[] { Point("CoverR_Lo", 6f, -5.6f, 180f), Point("Crouch", 9f, -5.6f), Point("nextPoint", 3f, -1f) },
        })));
        packA.myEnemy = members.ToArray();

        // Second group: comes on when the first is cleared; its boss ends the skirmish.
        var groupB = new GameObject(SecondGroupName);
        var packB = groupB.AddComponent<EnemyCounterForPack>();
        packB.isFinal_Enemies = true;
        var b1 = Member(groupB, SoldierFactory.Create(new Vector3(-8f, 0f, 30f), 180f, new SoldierSetup
        {
            Target = target, Damage = YardDamage, TargetAccuracy = 8, CloseAccuracy = 3, Pack = packB,
            Waypoints = new[] { Point("takeCover", -4f, 22.6f, 180f), Point("nextPoint", -12f, 26f), Point("Crouch", 1f, 22.6f) },
        }));
        var boss = Member(groupB, SoldierFactory.Create(new Vector3(8f, 0f, 34f), 180f, new SoldierSetup
        {
            Target = target, Damage = YardDamage, TargetAccuracy = 8, CloseAccuracy = 3, Pack = packB, IsBoss = true, Health = 200f, Team = SoldierTeam.Red,
            Waypoints = new[] { Point("nextPoint", 12f, 26f), Point("takeRightCover", 20f, 24f, 180f), Point("nextPoint", 4f, 28f) },
        }));
        packB.myEnemy = new[] { b1, boss };
        groupB.SetActive(false);
        packA.enableTheseEnemies = groupB;

        // The boss's kill camera.
        KillCamera.Install(player, boss.Transform, finishLevel: true);

        var objectives = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        var flow = new GameObject("Skirmish").AddComponent<SkirmishFlow>();
        flow.Objectives = objectives;
        flow.Groups = new[] { packA, packB };
        BuildHud(flow);
    }

    static GameObject Member(GameObject group, GameObject soldier)
    {
        soldier.Transform.SetParent(group.Transform, true);
        return soldier;
    }

    /// <summary>A waypoint with a trigger volume of the given tag; cover volumes face <paramref name="yaw"/>.</summary>
    static GameObject Point(string tag, float x, float z, float yaw = 0f) => SoldierFactory.Waypoint(tag, x, z, yaw);

    static void Solid(string name, Material mat, Vector3 at, Vector3 scale, int layer = Layers.Default, Vector3 euler = default)
    {
        var r = ModelBuilder.Solid(name, Primitives.Cube, mat, at, scale, euler, isStatic: true, layer: layer);
        r.GameObject.AddComponent<BoxCollider>();
    }

    static void BuildHud(SkirmishFlow flow)
    {
        var canvas = new GameObject("Skirmish Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        var c = canvas.Transform;
        var status = UiKit.Label("Status", c, 500f, 12f, 280f, 30f, "", 20f, TextAnchor.MiddleCenter);
        status.GameObject.AddComponent<Shadow>();
        var message = UiKit.Label("Outcome", c, 340f, 200f, 600f, 60f, "", 40f, TextAnchor.MiddleCenter);
        message.GameObject.AddComponent<Shadow>();
        flow.Status = status;
        flow.Message = message;
    }
}

/// <summary>The skirmish's status line and what follows a clear, a death or the loss of the fuel tank.</summary>
public sealed class SkirmishFlow : Behaviour
{
    public ObjectiveManager? Objectives;
    public EnemyCounterForPack[] Groups = Array.Empty<EnemyCounterForPack>();
    public Text? Status, Message;

    int shownLeft = -1, shownCars = -1, shownKills = -1;
    bool handling;

    public override void Start()
    {
        if (Objectives != null)
        {
            Objectives.CountCars = true;
            Objectives.CarsCounter = 1;
        }
    }

    /// <summary>Soldiers still standing in groups that have not handed over yet.</summary>
    public int SoldiersLeft()
    {
        int n = 0;
        foreach (var g in Groups) if (g != null) n += g.countEnemy > 0 ? g.countEnemy : 0;
        return n;
    }

    public override void Update()
    {
        int left = SoldiersLeft(), cars = DestroyableObj.CountCars, kills = GameManager.EnemyKillCounter;
        if (Status != null && (left != shownLeft || cars != shownCars || kills != shownKills))
        {
            shownLeft = left; shownCars = cars; shownKills = kills;
            Status.Content = "Enemies " + left.ToString(CultureInfo.InvariantCulture) + "   Kills " + kills.ToString(CultureInfo.InvariantCulture)
                + "   Cars " + cars.ToString(CultureInfo.InvariantCulture) + "/1";
        }
        if (Input.GetKeyDown(Key.T)) TestRound(soldiers: true);
        if (Input.GetKeyDown(Key.B)) TestRound(soldiers: false);
        if (handling) return;
        int code = GameManager.CheckGameCondition;
        if (code == Outcome.Won) StartRoutine(Finish("YARD CLEARED"));
        else if (code == Outcome.Lost) StartRoutine(Finish(PlayerHealth.instance != null && PlayerHealth.instance.healthPoints < 1f ? "YOU DIED" : "FUEL TANK LOST"));
    }

    /// <summary>
    /// The yard's test round for quick checks and pictures: T puts a head shot into the living
    /// soldier nearest the crosshair, B a 100-point hit into the nearest barrel or car in front.
    /// </summary>
    public void TestRound(bool soldiers)
    {
        var pm = PlayerMovement.pm;
        var cam = pm != null ? pm.GetComponentInChildren<Camera>() : null;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        var look = cam.Transform.Forward;
        // Soldiers: the smallest angle off the crosshair within 75°. Props: the nearest within 30°.
        float cone = MathF.Cos((soldiers ? 75f : 30f) * MathUtil.Deg2Rad);
        float best = float.MaxValue;
        Behaviour? pick = null;
        void Consider(Behaviour b, Vector3 at)
        {
            var to = at - eye;
            float d = to.Length();
            if (d < 1e-3f) return;
            float cos = Vector3.Dot(to / d, look);
            if (cos < cone) return;
            float score = soldiers ? -cos : d;
            if (score < best) { best = score; pick = b; }
        }
        if (soldiers)
        {
            foreach (var ai in FindObjectsOfType<AI>())
                if (!ai.isDead) Consider(ai, ai.Transform.Position + new Vector3(0f, 2.5f, 0f));
            if (pick is AI hit)
                foreach (var zone in hit.GetComponentsInChildren<getHit>())
                    if (zone.CompareTag(AI.HeadTag)) { zone.applyDamage(300f, true, true); break; }
        }
        else
        {
            foreach (var barrel in FindObjectsOfType<ExplodableObjs>()) if (!barrel.isExplode) Consider(barrel, barrel.Transform.Position);
            foreach (var car in FindObjectsOfType<DestroyableObj>()) if (car.Enabled) Consider(car, car.Transform.Position + new Vector3(0f, 1.2f, 0f));
            if (pick is ExplodableObjs e) e.GetComponent<getHit>()?.applyDamage(100f, false, true);
            else if (pick is DestroyableObj p) p.Damage(100f);
        }
    }

    IEnumerator<Wait> Finish(string text)
    {
        handling = true;
        GameManager.CheckGameCondition = Outcome.Handled;
        if (Message != null) Message.Content = text;
        yield return Wait.Seconds(4f);
        Scenes.Reload();
    }
}
