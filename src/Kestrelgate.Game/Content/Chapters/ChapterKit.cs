using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>Colours and surfaces of one chapter's world.</summary>
public sealed class ChapterLook
{
    public Color Sky = new(150, 180, 210), Fog = new(170, 185, 200), Ambient = new(100, 104, 116);
    public Color SunColor = new(255, 244, 225);
    public float SunIntensity = 1.1f;
    public Vector3 SunEuler = new(50f, 30f, 0f);
    /// <summary>The sun's disc (angular radius, degrees; 0 behind cloud) and the strength of its glow in the sky.</summary>
    public float SunDisc = 1.6f, SunGlow = 0.5f;
    public Material Ground = new("Ground", new Color(160, 150, 120));
    public Material Hills = new("Hills", new Color(140, 130, 100));
    /// <summary>Height of the hills beyond the play area (negative: the ground drops into the sea).</summary>
    public float HillHeight = 40f;
    /// <summary>Sides that fall into the sea (bit 0 north +z, 1 east +x, 2 south −z, 3 west −x).</summary>
    public int SeaSides;
    public Material? Water;
}

/// <summary>
/// Builds a chapter scene from its stage file: the ground and the hills around the play area, the
/// chapter's own buildings (through the callback, which keeps clear of every stage's places), each
/// stage's content under one root (enemy groups, props, bonus places, the extraction point), the
/// start markers, the player, the level manager, the objectives and the level interface.
/// Sizes follow the player: 3.8 units tall, walking 2 units a second; a storey is about 6 units.
/// </summary>
public sealed partial class ChapterKit
{
    public readonly int Chapter;
    public readonly ChapterContent Content;
    public readonly ChapterLook Look;
    public readonly Random Rng;
    readonly List<(Vector2 at, float radius)> clear = new();
    public float HalfSize => Content.Info.half_size;

    ChapterKit(int chapter, ChapterContent content, ChapterLook look)
    {
        Chapter = chapter;
        Content = content;
        Look = look;
        Rng = new Random(content.Info.seed);
    }

    /// <summary>Builds chapter <paramref name="chapter"/> at the selected stage; <paramref name="world"/> adds the chapter's buildings.</summary>
    public static ChapterKit Build(int chapter, ChapterLook look, Action<ChapterKit> world)
    {
        var content = ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);
        var kit = new ChapterKit(chapter, content, look);
        kit.BuildAll(world);
        return kit;
    }

    /// <summary>Builds from already read content (tests and tools).</summary>
    public static ChapterKit Build(ChapterContent content, ChapterLook look, Action<ChapterKit>? world = null)
    {
        var kit = new ChapterKit(content.Chapter, content, look);
        kit.BuildAll(world);
        return kit;
    }

    public GameManager Manager { get; private set; } = null!;
    public ObjectiveManager Objectives { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;

    void BuildAll(Action<ChapterKit>? world)
    {
        MenuManager.FillFirstRunGaps();
        int stageCount = Content.Stages.Length;
        int selected = Math.Clamp(MenuManager.CheckStage, 1, stageCount);
        var sel = Content.Stages[selected - 1];

        // ---- light and air
        RenderSettings.SkyColor = Look.Sky;
        RenderSettings.AmbientLight = Look.Ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Look.Fog;
        // The sky runs from the chapter's sky colour overhead down into its haze, with the sun in it.
        RenderSettings.GradientSky = true;
        RenderSettings.SunDiscSize = Look.SunDisc;
        RenderSettings.SunGlow = Look.SunGlow;
        float fogEnd = sel.fog_end > 0f ? sel.fog_end : Content.Info.fog_end;
        RenderSettings.FogEndDistance = fogEnd;
        RenderSettings.FogStartDistance = fogEnd * 0.25f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Look.SunColor;
        sun.Intensity = Look.SunIntensity;
        sun.Transform.Rotation = MathUtil.Euler(Look.SunEuler);

        // ---- what the buildings must leave free
        foreach (var st in Content.Stages)
        {
            Clear(st.start, 9f);
            Clear(st.finish, 8f);
            var a = new Vector2(st.start.X, st.start.Z);
            var b = new Vector2(st.finish.X, st.finish.Z);
            int steps = (int)(Vector2.Distance(a, b) / 6f);
            for (int i = 1; i < steps; i++) clear.Add((Vector2.Lerp(a, b, i / (float)steps), 5f));
        }
        foreach (var g in Content.Groups) foreach (var p in g.points) Clear(p, 4.5f);
        foreach (var r in Content.Routes) foreach (var p in r.points) Clear(p, 3f);
        foreach (var p in Content.Props) Clear(p.at, p.kind is PropKind.Container or PropKind.Car or PropKind.Wall ? 8f : 4.5f);
        foreach (var p in Content.Places) Clear(p.at, 6f);
        foreach (var p in Content.Pieces)
        {
            // A hull is long across the way; a helicopter needs its pad and its landing place.
            if (p.kind == PieceKind.ShipDoor) Clear(p.at, SetPieceModels.HullHalfLength + 5f);
            else if (p.kind == PieceKind.HeliSeat) Clear(p.at, 12f);
            // The pickup helicopter's tail reaches 16 behind it.
            else if (p.kind == PieceKind.LastCut) Clear(Content.Stages[p.stage - 1].finish, 18f);
            foreach (var q in p.path) if (q.Y < 8f) Clear(q, p.kind == PieceKind.HeliSeat ? 12f : 4f);
        }

        ClearEncounters();
        Ground();
        world?.Invoke(this);

        Player = FirstPersonPlayer.Spawn(sel.start, sel.yaw);
        Game.Weapons.WeaponLayout.TakeEquippedGuns();
        Weapons.WeaponRig.Install(Player);

        // ---- stages
        GameObject? stageBoss = null;
        var levelData = new GameObject[stageCount];
        var markers = new Transform[stageCount];
        var finishes = new Transform[stageCount];
        for (int i = 0; i < stageCount; i++)
        {
            var st = Content.Stages[i];
            var root = new GameObject("Stage " + (i + 1));
            levelData[i] = root;
            var marker = new GameObject("StagePosition " + (i + 1));
            marker.Transform.Position = st.start + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
            marker.Transform.Rotation = MathUtil.Euler(0f, st.yaw, 0f);
            markers[i] = marker.Transform;
            finishes[i] = Extraction(root.Transform, st).Transform;
            buildingStage = i + 1;
            var propObjects = new Dictionary<string, GameObject>();
            foreach (var p in Content.PropsOf(i + 1)) propObjects[p.Id] = Prop(root.Transform, p);
            var leader = Groups(root.Transform, i + 1, propObjects);
            if (leader != null && i + 1 == selected) stageBoss = leader;
            foreach (var p in Content.PlacesOf(i + 1)) Place(root.Transform, p);
            Encounters(root.Transform, i + 1);
        }

        // ---- manager, objectives, interface
        var gmGo = new GameObject("GameManager");
        Manager = gmGo.AddComponent<GameManager>();
        Manager.mainPlayer = Player;
        Manager.LevelData = levelData;
        Manager.StagePosition = markers;
        Objectives = new GameObject("ObjectiveManager").AddComponent<ObjectiveManager>();
        Objectives.First_Objectives = new string[stageCount];
        Objectives.Second_Objectives = new string[stageCount];
        Objectives.Third_Objectives = new string[stageCount];
        for (int i = 0; i < stageCount; i++)
        {
            Objectives.First_Objectives[i] = Content.Stages[i].objective1;
            Objectives.Second_Objectives[i] = Content.Stages[i].objective2;
            Objectives.Third_Objectives[i] = Content.Stages[i].objective3;
        }
        string title = Content.Info.name.ToUpperInvariant() + "  \u00b7  STAGE " + selected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (marker2, meter) = LevelUi.Build(Manager, Objectives, Player, title);
        var waypoint = Player.AddComponent<MissionWaypoint>();
        waypoint.img = marker2;
        waypoint.meter = meter;
        waypoint.target = finishes;
        waypoint.targetIndex = selected - 1;
        waypoint.offset = new Vector3(0f, 3f, 0f);

        // The final group's leader dies in slow motion seen from over his shoulder; then the stage goes on.
        if (stageBoss != null) Soldiers.KillCamera.Install(Player, stageBoss.Transform, finishLevel: false);

        StageScripts.Install(this, levelData[selected - 1].Transform, sel);
    }

    void Clear(Vector3 at, float r) => clear.Add((new Vector2(at.X, at.Z), r));

    /// <summary>True when a footprint (centre, half extents turned by yaw) keeps clear of every stage place.</summary>
    public bool IsFree(Vector3 center, Vector2 halfExtents)
    {
        float reach = halfExtents.Length();
        var c = new Vector2(center.X, center.Z);
        if (MathF.Abs(c.X) + reach > HalfSize - 4f || MathF.Abs(c.Y) + reach > HalfSize - 4f) return false;
        foreach (var (at, r) in clear)
            if (Vector2.Distance(at, c) < r + reach) return false;
        return true;
    }

    /// <summary>Marks a footprint as taken, so later pieces keep clear of it.</summary>
    public void Take(Vector3 center, float radius) => Clear(center, radius);

    // ---- ground ----------------------------------------------------------------------------------

    void Ground()
    {
        float half = HalfSize, outer = HalfSize + 140f;
        const float cell = 10f;
        int n = (int)(outer * 2f / cell);
        var mb = new MeshBuilder();
        var idx = new int[n + 1, n + 1];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float wx = -outer + x * cell, wz = -outer + z * cell;
                var p = new Vector3(wx, Height(wx, wz), wz);
                idx[x, z] = mb.AddVertex(p, Vector3.UnitY, new Vector2(wx / 12f, wz / 12f));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = idx[x, z], b = idx[x, z + 1], c = idx[x + 1, z + 1], d = idx[x + 1, z];
                mb.AddTriangleFacingNormals(a, b, c);
                mb.AddTriangleFacingNormals(a, c, d);
            }
        var mesh = mb.ToMesh("Chapter Ground");
        mesh.RecalculateNormals();
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        MeshRenderer.Add(ground, mesh, Look.Ground, true);

        // The walkable floor is one flat box; the hills beyond are scenery behind a boundary.
        var floor = new GameObject("Floor") { Layer = Layers.Ground };
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2f + 20f, 2f, half * 2f + 20f);
        float wallAt = half + 2f;
        Boundary("Boundary North", new Vector3(0f, 10f, wallAt), new Vector3(half * 2f + 8f, 20f, 2f));
        Boundary("Boundary South", new Vector3(0f, 10f, -wallAt), new Vector3(half * 2f + 8f, 20f, 2f));
        Boundary("Boundary East", new Vector3(wallAt, 10f, 0f), new Vector3(2f, 20f, half * 2f + 8f));
        Boundary("Boundary West", new Vector3(-wallAt, 10f, 0f), new Vector3(2f, 20f, half * 2f + 8f));

        if (Look.Water != null && Look.SeaSides != 0)
        {
            var sea = ModelBuilder.Solid("Sea", Primitives.Cube, Look.Water, new Vector3(0f, -2.2f, 0f), new Vector3(outer * 2f, 0.2f, outer * 2f), isStatic: true, layer: Layers.Water);
            _ = sea;
        }
    }

    /// <summary>An invisible wall round the play area: it stops walkers, not rounds (boats out at sea can be shot).</summary>
    static void Boundary(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Ground height: flat inside the play area, hills (or a drop into the sea) beyond it.</summary>
    public float Height(float x, float z)
    {
        float half = HalfSize;
        float d = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - half;
        if (d <= 0f) return 0f;
        bool sea = (Look.SeaSides & 1) != 0 && z > half && z >= MathF.Abs(x)
                   || (Look.SeaSides & 2) != 0 && x > half && x >= MathF.Abs(z)
                   || (Look.SeaSides & 4) != 0 && z < -half && -z >= MathF.Abs(x)
                   || (Look.SeaSides & 8) != 0 && x < -half && -x >= MathF.Abs(z);
        float t = MathUtil.Clamp01(d / 70f);
        t = t * t * (3f - 2f * t);
        if (sea) return -6f * t;
        float noise = ProceduralTextures.Fbm(x / 90f, z / 90f, Content.Info.seed, 64);
        return t * Look.HillHeight * (0.45f + noise);
    }

    // ---- stage content ---------------------------------------------------------------------------

    static Material? beaconMat, placeMat;

    /// <summary>
    /// Whether the extraction point opens only after the stage's final group has been cleared
    /// (the main objective).
    /// </summary>
    public static bool ExtractionAfterFinalGroup = true;

    /// <summary>The extraction point: a trigger tagged "Finish" with a green smoke column and a pad.</summary>
    GameObject Extraction(Transform parent, StageInfo st)
    {
        var go = new GameObject("Extraction");
        go.Tag = "Finish";
        go.Transform.SetParent(parent, false);
        go.Transform.Position = st.finish + new Vector3(0f, 2f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 4f, 6f);
        box.IsTrigger = true;
        beaconMat ??= new Material("Beacon", new Color(80, 230, 120, 110)) { Transparent = true, Unlit = true };
        var beacon = ModelBuilder.Pivot(go.Transform, "Beacon", Vector3.Zero);
        ModelBuilder.Part(beacon.Transform, "Column", Primitives.Cylinder, beaconMat, new Vector3(0f, 8f, 0f), new Vector3(2.4f, 20f, 2.4f));
        ModelBuilder.Part(beacon.Transform, "Pad", Primitives.Cylinder, beaconMat, new Vector3(0f, -1.95f, 0f), new Vector3(6f, 0.05f, 6f));
        var smoke = ModelBuilder.Pivot(beacon.Transform, "Smoke", new Vector3(0f, -1.8f, 0f)).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(smoke, ParticlePreset.Smoke);
        smoke.StartColor = new Color(110, 230, 140, 150);
        var point = go.AddComponent<ExtractionPoint>();
        point.needsMainObjective = ExtractionAfterFinalGroup;
        point.zone = box;
        point.beacon = beacon;
        return go;
    }

    /// <summary>
    /// Builds the stage's groups with their routes, the stage's main pack over all of them, the links
    /// from each group to the one it switches on and the prop it removes, and the spawners across the
    /// way; a group that waits for a spawner or for the group before it starts switched off. Returns
    /// the leader of the stage's final group.
    /// </summary>
    GameObject? Groups(Transform parent, int stage, Dictionary<string, GameObject> props)
    {
        var roots = new Dictionary<string, GameObject>();
        var counters = new Dictionary<string, EnemyCounterForPack>();
        var all = new List<GameObject>();
        GameObject? leader = null;
        var packGo = new GameObject("Stage Pack");
        packGo.Transform.SetParent(parent, false);
        var pack = packGo.AddComponent<MainEnemyPack>();
        var fight = packGo.AddComponent<Engine.Audio.AudioSource>();
        fight.Clip = Engine.Audio.SoundLibrary.Get("Music_Fight");
        fight.Loop = true;
        fight.PlayOnAwake = false;
        pack.FightSound = fight;
        var info = Content.Info;
        foreach (var g in Content.GroupsOf(stage))
        {
            var root = new GameObject("Group " + g.Id);
            root.Transform.SetParent(parent, false);
            // The counter has an object of its own: removing it when the group is cleared leaves the bodies.
            var counterGo = new GameObject("Counter");
            counterGo.Transform.SetParent(root.Transform, false);
            var counter = counterGo.AddComponent<EnemyCounterForPack>();
            counter.isFinal_Enemies = g.final;
            var route = Content.RouteOf(g);
            var waypoints = new List<GameObject>();
            if (route != null)
            {
                var routeGo = new GameObject("Route");
                routeGo.Transform.SetParent(root.Transform, false);
                float face = float.IsNaN(route.face) ? g.yaw : route.face;
                for (int k = 0; k < route.points.Length && k < route.tags.Length; k++)
                {
                    var volume = Soldiers.SoldierFactory.Waypoint(route.tags[k], route.points[k].X, route.points[k].Z, face, routeGo.Transform);
                    // A run volume lies on the way between stops: a soldier sent to it would arrive,
                    // start running and stand there holding his fire for good.
                    if (!RouteInfo.IsOnTheWay(route.tags[k])) waypoints.Add(volume);
                }
            }
            var setup = new Soldiers.SoldierSetup
            {
                Target = Player.Transform,
                Pack = counter,
                MainPack = pack,
                Waypoints = waypoints.ToArray(),
                Patrol = g.role == GroupRole.Patrol,
                StandUntilAlerted = g.role == GroupRole.Guard,
                AwareDistance = info.soldier_awareness,
                Damage = info.SoldierDamage(stage),
                TargetAccuracy = info.soldier_odds[0],
                CloseAccuracy = info.soldier_odds[1],
            };
            var members = new GameObject[g.points.Length];
            for (int i = 0; i < g.points.Length; i++)
            {
                setup.IsBoss = g.final && i == 0;
                members[i] = CreateEnemy(root.Transform, g.points[i], g.yaw, setup);
                all.Add(members[i]);
            }
            counter.myEnemy = members;
            counter.countEnemy = members.Length;
            if (g.opens.Length > 0 && props.TryGetValue(g.opens, out var obstacle)) counter.ObjToDestroy = obstacle;
            roots[g.Id] = root;
            counters[g.Id] = counter;
            if (g.final && members.Length > 0) leader = members[0];
        }
        foreach (var g in Content.GroupsOf(stage))
        {
            if (g.next.Length > 0 && roots.TryGetValue(g.next, out var next)) counters[g.Id].enableTheseEnemies = next;
            if (StageValidator.StartsOff(Content, g)) roots[g.Id].SetActive(false);
        }
        pack.myEnemy = all.ToArray();
        pack.countEnemy = all.Count;
        foreach (var sp in Content.SpawnersOf(stage))
        {
            var go = new GameObject("EnemySpawner " + sp.Id);
            go.Transform.SetParent(parent, false);
            go.Transform.Position = sp.at + new Vector3(0f, sp.size.Y * 0.5f, 0f);
            go.Transform.Rotation = MathUtil.Euler(0f, sp.yaw, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.Size = sp.size;
            box.IsTrigger = true;
            var spawner = go.AddComponent<EnemySpawner>();
            var list = new List<GameObject>();
            foreach (var id in sp.groups) if (roots.TryGetValue(id, out var r)) list.Add(r);
            spawner.obj = list.ToArray();
        }
        return leader;
    }

    /// <summary>
    /// Makes the enemy soldier standing at one spawn point of a group (<paramref name="pack"/> counts its
    /// members; <paramref name="boss"/> marks the leader of the stage's last group, whose kill shows the death
    /// camera for a moment; <paramref name="player"/> is whom it fights). Without a <paramref name="route"/> he
    /// holds his post until alerted; with one he makes for its stops (walking them, unengaged, while he
    /// <paramref name="patrol"/>s until alerted).
    /// </summary>
    public GameObject CreateEnemy(Transform parent, Vector3 feet, float yaw, bool boss, EnemyCounterForPack pack, Transform player, GameObject[]? route = null, bool patrol = false)
    {
        // Crews and sentries hit as hard as the stage's groups: the chapter's tuning for the stage being built.
        var info = Content.Info;
        return CreateEnemy(parent, feet, yaw, new Soldiers.SoldierSetup
        {
            Target = player, Pack = pack, IsBoss = boss, StandUntilAlerted = route == null, Waypoints = route ?? Array.Empty<GameObject>(), Patrol = patrol,
            AwareDistance = info.soldier_awareness, Damage = info.SoldierDamage(buildingStage),
            TargetAccuracy = info.soldier_odds[0], CloseAccuracy = info.soldier_odds[1],
        });
    }

    /// <summary>The stage whose content is being built.</summary>
    int buildingStage = 1;

    /// <summary>Makes one soldier of a group as <paramref name="setup"/> says.</summary>
    public static GameObject CreateEnemy(Transform parent, Vector3 feet, float yaw, Soldiers.SoldierSetup setup)
    {
        var soldier = Soldiers.SoldierFactory.Create(feet, yaw, setup);
        soldier.Transform.SetParent(parent, true);
        return soldier;
    }

    static Material? crate, barrelRed, barrelBlue, sandbag, carBody, carGlass, wreckBody, wreckGlass, tyre, concrete, towerWood, containerA, containerB, canvas;

    GameObject Prop(Transform parent, PropInfo p)
    {
        crate ??= new Material("Crate", Color.White, ProceduralTextures.Wood("chapter-crate", 64, 4, new Color(165, 122, 72), 3));
        barrelRed ??= new Material("Barrel Red", new Color(170, 50, 40));
        barrelBlue ??= new Material("Barrel Blue", new Color(50, 80, 150));
        sandbag ??= new Material("Sandbag", Color.White, ProceduralTextures.Noise("chapter-sandbag", 64, 6f, new Color(150, 135, 100), new Color(190, 175, 135), 4));
        carBody ??= new Material("Car Body", new Color(120, 110, 90));
        carGlass ??= new Material("Car Glass", new Color(40, 55, 70));
        tyre ??= new Material("Tyre", new Color(25, 25, 28));
        concrete ??= new Material("Concrete Wall", Color.White, ProceduralTextures.Noise("chapter-concrete", 128, 8f, new Color(120, 120, 118), new Color(165, 164, 158), 6)) { MainTextureScale = new Vector2(3f, 1f) };
        towerWood ??= new Material("Tower Wood", Color.White, ProceduralTextures.Wood("chapter-tower", 64, 5, new Color(120, 90, 60), 9));
        containerA ??= new Material("Container Red", Color.White, ProceduralTextures.Stripes("chapter-container-a", 64, 16, new Color(150, 55, 40), new Color(125, 45, 34)));
        containerB ??= new Material("Container Blue", Color.White, ProceduralTextures.Stripes("chapter-container-b", 64, 16, new Color(50, 90, 140), new Color(40, 74, 118)));
        canvas ??= new Material("Tent Canvas", new Color(110, 112, 80));

        if (p.kind is PropKind.Explosive or PropKind.FuelTank)
        {
            var built = p.kind == PropKind.Explosive ? Soldiers.PropFactory.Barrel(p.at) : Soldiers.PropFactory.ProtectedTank(p.at, p.yaw);
            built.Name = p.kind + " " + p.Id;
            built.Transform.SetParent(parent, true);
            return built;
        }
        var go = new GameObject(p.kind + " " + p.Id);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = p.at;
        go.Transform.Rotation = MathUtil.Euler(0f, p.yaw, 0f);
        var t = go.Transform;
        switch (p.kind)
        {
            case PropKind.Crate:
                SolidPart(t, "Crate", crate, new Vector3(0f, 1.2f, 0f), new Vector3(2.4f, 2.4f, 2.4f));
                SolidPart(t, "Crate Top", crate, new Vector3(0.3f, 3.3f, -0.2f), new Vector3(1.8f, 1.8f, 1.8f), new Vector3(0f, 25f, 0f));
                break;
            case PropKind.Barrels:
                for (int i = 0; i < 3; i++)
                {
                    var part = ModelBuilder.Part(t, "Barrel " + i, Primitives.Cylinder, i == 1 ? barrelBlue : barrelRed, new Vector3(-1.3f + i * 1.3f, 0.95f, (i % 2) * 0.6f), new Vector3(1.2f, 1.9f, 1.2f));
                    var c = part.GameObject.AddComponent<CapsuleCollider>();
                    c.Radius = 0.5f;
                    c.Height = 1f;
                }
                break;
            case PropKind.Sandbags:
                SolidPart(t, "Sandbags", sandbag, new Vector3(0f, 0.9f, 0f), new Vector3(7f, 1.8f, 1.5f));
                SolidPart(t, "Sandbags Top", sandbag, new Vector3(0f, 2.0f, 0f), new Vector3(6.2f, 0.5f, 1.2f));
                break;
            case PropKind.Car:
            {
                // Intact and wrecked shells, each of parts with their own colliders; the damage of a round on
                // any part reaches the car's one receiver on this object.
                wreckBody ??= new Material("Car Wreck", new Color(38, 33, 30));
                wreckGlass ??= new Material("Car Wreck Glass", new Color(20, 18, 18));
                var intact = ModelBuilder.Pivot(t, "Intact", Vector3.Zero);
                CarShell(intact.Transform, carBody, carGlass, 0f);
                var wreck = ModelBuilder.Pivot(t, "Wreck", Vector3.Zero);
                CarShell(wreck.Transform, wreckBody, wreckGlass, 0.35f);
                var fire = ParticlePresets.Create(ParticlePreset.Fire, "Fire", wreck.Transform);
                fire.Transform.LocalPosition = new Vector3(0f, 2.4f, 2f);
                fire.StartSize *= 2f;
                fire.ShapeRadius = 1.2f;
                var smoke = ParticlePresets.Create(ParticlePreset.Smoke, "Smoke", wreck.Transform);
                smoke.Transform.LocalPosition = new Vector3(0f, 3f, 1.5f);
                smoke.StartSize *= 2.5f;
                wreck.SetActive(false);
                var prop = go.AddComponent<DestroyableObj>();
                prop.MainObj = intact;
                prop.DestroyedObj = wreck;
                prop.EarthQuickObj = Soldiers.PropFactory.Explosion(t, "Explosion", new Vector3(0f, 1.6f, 0f), 3f);
                prop.blastRadius = 9f;
                break;
            }
            case PropKind.Wall:
                SolidPart(t, "Wall", concrete, new Vector3(0f, 2.6f, 0f), new Vector3(12f, 5.2f, 0.8f));
                break;
            case PropKind.Tower:
                for (int i = 0; i < 4; i++)
                    SolidPart(t, "Leg " + i, towerWood, new Vector3(i < 2 ? -1.8f : 1.8f, 5f, i % 2 == 0 ? 1.8f : -1.8f), new Vector3(0.4f, 10f, 0.4f));
                SolidPart(t, "Platform", towerWood, new Vector3(0f, 10.1f, 0f), new Vector3(5f, 0.3f, 5f));
                ModelBuilder.Part(t, "Rail", Primitives.Cube, towerWood, new Vector3(0f, 11.2f, 2.4f), new Vector3(5f, 1.8f, 0.2f));
                ModelBuilder.Part(t, "Roof", Primitives.Cube, towerWood, new Vector3(0f, 14f, 0f), new Vector3(5.6f, 0.3f, 5.6f));
                break;
            case PropKind.Container:
                SolidPart(t, "Container", Rng.Next(2) == 0 ? containerA : containerB, new Vector3(0f, 2.7f, 0f), new Vector3(5f, 5.4f, 12.6f));
                break;
            case PropKind.Tent:
                SolidPart(t, "Tent", canvas, new Vector3(0f, 1.8f, 0f), new Vector3(7f, 3.6f, 9f));
                ModelBuilder.Part(t, "Ridge", Primitives.Cube, canvas, new Vector3(0f, 3.9f, 0f), new Vector3(4.9f, 4.9f, 9f), new Vector3(0f, 0f, 45f)).Transform.LocalScale = new Vector3(3.6f, 3.6f, 9f);
                break;
        }
        // The dark patch each prop leaves on the ground round its foot: half its width across, its length along.
        var (across, along) = p.kind switch
        {
            PropKind.Crate => (1.9f, 1.9f),
            PropKind.Barrels => (2.5f, 1.4f),
            PropKind.Sandbags => (4.6f, 1.3f),
            PropKind.Car => (2.6f, 5.6f),
            PropKind.Wall => (7.4f, 1.1f),
            PropKind.Tower => (3.0f, 3.0f),
            PropKind.Container => (3.4f, 7.6f),
            PropKind.Tent => (4.6f, 5.8f),
            _ => (0f, 0f),
        };
        if (across > 0f) ContactShadow.Under(go, across, 0.6f, along / across);
        return go;
    }

    /// <summary>A car's shell: body and cabin (each with a collider) and four wheels; <paramref name="sag"/> lowers a wreck on its burst tyres.</summary>
    static void CarShell(Transform t, Material body, Material glass, float sag)
    {
        SolidPart(t, "Car Body", body, new Vector3(0f, 1.35f - sag, 0f), new Vector3(3.8f, 1.6f, 9f), new Vector3(sag * 6f, 0f, sag * 4f));
        SolidPart(t, "Cabin", glass, new Vector3(0f, 2.75f - sag * 1.6f, -0.6f), new Vector3(3.4f, 1.3f - sag, 4.4f));
        for (int i = 0; i < 4; i++)
            ModelBuilder.Part(t, "Wheel " + i, Primitives.Cylinder, tyre!, new Vector3(i < 2 ? -1.85f : 1.85f, 0.7f - sag, i % 2 == 0 ? 2.9f : -2.9f), new Vector3(1.4f, 0.5f, 1.4f), new Vector3(0f, 0f, 90f));
    }

    static void SolidPart(Transform parent, string name, Material mat, Vector3 at, Vector3 scale, Vector3 euler = default)
    {
        var r = ModelBuilder.Part(parent, name, Primitives.Cube, mat, at, scale, euler);
        r.GameObject.AddComponent<BoxCollider>();
    }

    void Place(Transform parent, PlaceInfo p)
    {
        var go = new GameObject("Objective Place " + p.Id);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = p.at + new Vector3(0f, p.size.Y * 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = p.size;
        box.IsTrigger = true;
        go.AddComponent<Objective_Collider>().Objective_No = p.row;
        placeMat ??= new Material("Objective Place", new Color(255, 200, 60, 90)) { Transparent = true, Unlit = true };
        ModelBuilder.Part(go.Transform, "Marker", Primitives.Cylinder, placeMat, new Vector3(0f, -p.size.Y * 0.5f + 0.05f, 0f), new Vector3(p.size.X, 0.08f, p.size.Z));
        ModelBuilder.Part(go.Transform, "Post", Primitives.Cylinder, placeMat, new Vector3(0f, 2f, 0f), new Vector3(0.5f, 8f, 0.5f));
    }

    // ---- buildings -------------------------------------------------------------------------------

    /// <summary>
    /// A building standing on the ground: a block with a facade texture (one tile = one window bay of
    /// 5 × 6.3 units, so every storey lines up), a flat roof with a parapet, and a door on its front.
    /// </summary>
    public GameObject Building(string name, Vector3 center, float width, float depth, int storeys, float yaw, Material facade, Material roof, Material? door = null)
    {
        const float storey = 6.3f;
        float height = storeys * storey;
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(center.X, 0f, center.Z);
        go.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var body = new GameObject("Block");
        body.Transform.SetParent(go.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
        MeshRenderer.Add(body, FacadeBox(new Vector3(width, height, depth)), facade, true);
        body.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        var slab = ModelBuilder.Part(go.Transform, "Roof", Primitives.Cube, roof, new Vector3(0f, height + 0.25f, 0f), new Vector3(width + 0.6f, 0.5f, depth + 0.6f));
        slab.Static = true;
        var parapet = ModelBuilder.Part(go.Transform, "Parapet", Primitives.Cube, roof, new Vector3(0f, height + 0.9f, depth * 0.5f + 0.1f), new Vector3(width + 0.6f, 0.8f, 0.4f));
        parapet.Static = true;
        if (door != null)
        {
            var d = ModelBuilder.Part(go.Transform, "Door", Primitives.Cube, door, new Vector3(0f, 2.5f, -depth * 0.5f - 0.06f), new Vector3(3f, 5f, 0.12f));
            d.Static = true;
        }
        Take(center, MathF.Max(width, depth) * 0.5f);
        return go;
    }

    static readonly Dictionary<(int, int, int), Mesh> facadeMeshes = new();

    /// <summary>A block whose side faces tile the facade texture per window bay (5 wide, 6.3 high); the top is not textured by bays.</summary>
    static Mesh FacadeBox(Vector3 size)
    {
        var key = ((int)(size.X * 4f), (int)(size.Y * 4f), (int)(size.Z * 4f));
        lock (facadeMeshes)
        {
            if (facadeMeshes.TryGetValue(key, out var m)) return m;
            var h = size * 0.5f;
            var mb = new MeshBuilder();
            var bay = new Vector2(5f, 6.3f);
            mb.AddFace(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, new Vector2(size.X, size.Y) / bay);
            mb.AddFace(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, new Vector2(size.X, size.Y) / bay);
            mb.AddFace(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, new Vector2(size.Z, size.Y) / bay);
            mb.AddFace(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, new Vector2(size.Z, size.Y) / bay);
            mb.AddFace(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z, new Vector2(0.01f, 0.01f));
            m = mb.ToMesh($"Facade {size.X}x{size.Y}x{size.Z}");
            facadeMeshes[key] = m;
            return m;
        }
    }

    /// <summary>
    /// A facade texture of one window bay: wall with a dark window (lit frame, sill) in the middle;
    /// the bottom rows of the tile read as the storey's floor band.
    /// </summary>
    public static Texture Facade(string name, Color wall, Color window, Color frame, int seed)
    {
        const int w = 64, h = 80;
        var tex = new Texture(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = ProceduralTextures.Hash(x / 3, y / 3, seed) * 0.12f - 0.06f;
                Color c = Shade(wall, 1f + n);
                bool inWin = x >= 18 && x < 46 && y >= 18 && y < 58;
                bool inFrame = x >= 16 && x < 48 && y >= 16 && y < 60;
                if (inWin)
                {
                    float glint = (x - 18 + (58 - y)) < 10 ? 1.25f : 1f;
                    c = Shade(window, glint + n);
                }
                else if (inFrame) c = frame;
                else if (y >= 60 && y < 63 && x >= 14 && x < 50) c = Shade(frame, 0.85f);
                else if (y >= h - 4) c = Shade(wall, 0.78f);
                tex.SetPixel(x, y, c);
            }
        return tex;
    }

    static Color Shade(Color c, float f) => new((byte)Math.Clamp(c.R * f, 0f, 255f), (byte)Math.Clamp(c.G * f, 0f, 255f), (byte)Math.Clamp(c.B * f, 0f, 255f), c.A);

    /// <summary>Fills a rectangle of the play area with blocks of buildings along a street grid, wherever the stages leave room.</summary>
    public void Town(Vector2 min, Vector2 max, float block, Func<Random, (float w, float d, int storeys)> size, Material[] facades, Material roof, Material door, int maxBuildings)
    {
        int made = 0;
        for (float z = min.Y + block * 0.5f; z < max.Y && made < maxBuildings; z += block)
            for (float x = min.X + block * 0.5f; x < max.X && made < maxBuildings; x += block)
            {
                if (Rng.NextDouble() < 0.18) continue;   // an open lot now and then
                var (w, d, storeys) = size(Rng);
                float yaw = Rng.Next(4) * 90f;
                var half = yaw % 180f == 0f ? new Vector2(w, d) * 0.5f : new Vector2(d, w) * 0.5f;
                var at = new Vector3(x + (float)(Rng.NextDouble() - 0.5) * 3f, 0f, z + (float)(Rng.NextDouble() - 0.5) * 3f);
                if (!IsFree(at, half)) continue;
                Building("Building " + made, at, w, d, storeys, yaw, facades[Rng.Next(facades.Length)], roof, door);
                made++;
            }
    }

    /// <summary>Scatters small pieces (rocks, shrubs, debris) where the stages leave room.</summary>
    static Mesh? rockMesh;

    /// <summary>
    /// A coarse ball for rocks and boulders: its facets read as stone, and with dozens of them in a
    /// chapter it draws a quarter of the triangles of the round sphere.
    /// </summary>
    public static Mesh RockMesh => rockMesh ??= Primitives.CreateSphere(0.5f, 5, 8);

    public void Scatter(string name, int count, Mesh mesh, Material mat, float minSize, float maxSize, bool solid)
    {
        for (int i = 0; i < count; i++)
        {
            float s = minSize + (float)Rng.NextDouble() * (maxSize - minSize);
            var at = new Vector3(((float)Rng.NextDouble() * 2f - 1f) * (HalfSize - 8f), 0f, ((float)Rng.NextDouble() * 2f - 1f) * (HalfSize - 8f));
            if (!IsFree(at, new Vector2(s * 0.5f))) continue;
            var r = ModelBuilder.Solid(name + " " + i, mesh, mat, at + new Vector3(0f, s * 0.35f, 0f), new Vector3(s, s * 0.7f, s), new Vector3(0f, (float)Rng.NextDouble() * 360f, 0f), isStatic: true);
            if (solid) r.GameObject.AddComponent<BoxCollider>();
        }
    }
}
