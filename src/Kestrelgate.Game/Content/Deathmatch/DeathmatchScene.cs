using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>
/// The deathmatch scene: a walled yard with cover, four spawn points per team (blue in the south,
/// red in the north), the player on blue with three blue teammates against four red soldiers, the
/// match manager with its countdown, score, kill feed, badges, kill cameras, pause panel and result board.
/// </summary>
public static class DeathmatchScene
{
    /// <summary>Half the yard's width (x) and length (z).</summary>
    public const float HalfWidth = 30f, HalfLength = 38f;
    public const int FightersPerTeam = 4;
    public const int FeedStrips = 5;

    public static readonly Vector3[] BlueSpawns =
    {
        new(-12f, 0f, -33f), new(-4f, 0f, -34f), new(4f, 0f, -34f), new(12f, 0f, -33f),
    };
    public static readonly Vector3[] RedSpawns =
    {
        new(-12f, 0f, 33f), new(-4f, 0f, 34f), new(4f, 0f, 34f), new(12f, 0f, 33f),
    };

    /// <summary>The player's own spawn points on the blue side, clear of the soldiers' points.</summary>
    public static readonly Vector3[] PlayerSpawns = { new(-8f, 0f, -31f), new(0f, 0f, -31f), new(8f, 0f, -31f) };

    /// <summary>The match's soldiers: hit points, damage per round, odds divisors for hitting the player far and near.</summary>
    public const float FighterHealth = 100f, FighterDamage = 10f;
    public const int FighterAccuracyFar = 8, FighterAccuracyNear = 3;

    public static readonly Color BlueColor = new(60, 120, 230, 255), RedColor = new(220, 60, 50, 255);

    /// <summary>What the scene built, for the scene's tests and the development driver.</summary>
    public sealed class Built
    {
        public TDM_Manager Match = null!;
        public TDMResultManager Board = null!;
        public GameObject Player = null!;
        public Transform[] BlueSpawnPoints = null!, RedSpawnPoints = null!, PlayerSpawnPoints = null!;
        public readonly List<GameObject> Fighters = new();
        /// <summary>The points the soldiers roam between, each with its route volume.</summary>
        public GameObject[] Waypoints = Array.Empty<GameObject>();
    }

    public static void Build(Scene scene) => Build(scene, 20);

    public static Built Build(Scene scene, int killTarget)
    {
        // Started straight from the command line no lobby has said so: the soldiers read it as they come out.
        MenuManager.isTDM = true;
        MenuManager.FillFirstRunGaps();
        var built = new Built();

        BuildArena();

        var spawnRoot = new GameObject("SpawnPoints").Transform;
        built.BlueSpawnPoints = SpawnPoints(spawnRoot, "Blue", BlueSpawns, 0f);
        built.RedSpawnPoints = SpawnPoints(spawnRoot, "Red", RedSpawns, 180f);
        built.PlayerSpawnPoints = RaisedForPlayer(SpawnPoints(spawnRoot, "Blue", PlayerSpawns, 0f, "Player"));

        var matchGo = new GameObject("TDM_Manager");
        var match = matchGo.AddComponent<TDM_Manager>();
        built.Match = match;
        match.totalKill = killTarget;
        match.fillingAmount = 0.375f;
        match.myAudioSource = matchGo.AddComponent<AudioSource>();
        match.myAudioSource.PlayOnAwake = false;
        match.audioClip = new[] { SoundLibrary.Get("Shout_1")!, SoundLibrary.Get("Shout_2")!, SoundLibrary.Get("Wheel_Tick")! };

        // The player, on blue, waiting at its start marker.
        var playerPos = new GameObject("PlayerPos").Transform;
        playerPos.Position = new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, -31f);
        // Started straight from the command line no launch has handed over the guns: take the profile's equipped ones.
        WeaponLayout.TakeEquippedGuns();
        var player = FirstPersonPlayer.Spawn(new Vector3(0f, 0f, -31f), 0f);
        WeaponRig.Install(player);
        built.Player = player;
        match.Player_ = player;
        match.PlayerPos = playerPos;

        var hud = DeathmatchHud.Build(match, player);
        built.Board = hud.Board;
        // A head shot shows the match's badge, which the kill badges wait for.
        foreach (var gun in player.GetComponentsInChildren<WeaponBehaviour>(true)) gun.headShotImg = match.HeadShotBatch;

        var playerTeam = player.AddComponent<SetTeamId>();
        Team(playerTeam, SetTeamId.BlueTeam, hud);
        var playerRespawn = player.AddComponent<RespawnCharacter>();
        playerRespawn.isPlayer = true;
        playerRespawn.thisCharacter = player.Transform;
        playerRespawn.pos = built.PlayerSpawnPoints;
        playerRespawn.Weapons_Obj = player.GetComponent<PlayerMovement>()!.weaponManagerObj;

        // Every soldier sits under one root that the countdown releases; they roam the yard's waypoints.
        built.Waypoints = Waypoints(new GameObject("Waypoints").Transform);
        var yard = new GameObject("Yard Navigation").AddComponent<YardNavigation>();
        var ai = new GameObject("AI_MainObject");
        yard.fighters = ai;
        match.AI_MainObject = ai;
        var blues = new GameObject[FightersPerTeam];
        var reds = new GameObject[FightersPerTeam];
        for (int i = 1; i < FightersPerTeam; i++)
            built.Fighters.Add(blues[i] = CreateFighter(ai.Transform, built.BlueSpawnPoints[i], SetTeamId.BlueTeam, built.BlueSpawnPoints, hud, built.Waypoints, null));
        for (int i = 0; i < FightersPerTeam; i++)
            built.Fighters.Add(reds[i] = CreateFighter(ai.Transform, built.RedSpawnPoints[i], SetTeamId.RedTeam, built.RedSpawnPoints, hud, built.Waypoints, null));
        // First opponents pair off across the yard: red 0 goes for the player, the others for the
        // blue soldier of their number; each side switches to whoever its sweep or its rounds find.
        for (int i = 0; i < FightersPerTeam; i++)
        {
            reds[i].GetComponent<AI>()!.targetPlayer = i == 0 ? player.Transform : blues[i].Transform;
            if (i > 0) blues[i].GetComponent<AI>()!.targetPlayer = reds[i].Transform;
        }
        ai.SetActive(false);

        match.EnemyKillCam = KillCams();
        ReserveParticles(player);
        // As many guns on the ground as fighters: each lies 8 s and a fighter is down 2 s of each death.
        SetTeamId.ReserveDroppedGuns(DroppedGun.Root, 2 * FightersPerTeam);
        return built;
    }

    /// <summary>
    /// Makes one soldier of <paramref name="team"/> standing at <paramref name="spawn"/> under
    /// <paramref name="parent"/>: the real soldier (<see cref="SoldierFactory.Create"/>) with its team
    /// marker filled for the match, its respawn at <paramref name="teamSpawns"/>, the yard's
    /// <paramref name="waypoints"/> to roam and <paramref name="target"/> as its first opponent.
    /// </summary>
    public static GameObject CreateFighter(Transform parent, Transform spawn, int team, Transform[] teamSpawns, DeathmatchHud.Parts hud,
        GameObject[] waypoints, Transform? target)
    {
        bool blue = team == SetTeamId.BlueTeam;
        var root = SoldierFactory.Create(spawn.Position, spawn.EulerAngles.Y, new SoldierSetup
        {
            Target = target,
            Waypoints = waypoints,
            Team = blue ? SoldierTeam.Blue : SoldierTeam.Red,
            TeamId = team,
            Health = FighterHealth,
            Damage = FighterDamage,
            TargetAccuracy = FighterAccuracyFar,
            CloseAccuracy = FighterAccuracyNear,
        });
        root.Name = blue ? "Blue Soldier" : "Red Soldier";
        root.Transform.SetParent(parent, true);

        var marker = root.GetComponent<SetTeamId>()!;
        Team(marker, team, hud);
        // Hits may land before the zones' own start (the soldiers come out at the release).
        foreach (var zone in root.GetComponentsInChildren<getHit>(true)) zone.Resolve();

        var soldier = root.GetComponent<AI>()!;
        var respawn = root.AddComponent<RespawnCharacter>();
        respawn.thisCharacter = root.Transform;
        respawn.pos = teamSpawns;
        respawn.ai = soldier;
        var keeper = root.AddComponent<RouteKeeper>();
        keeper.ai = soldier;
        keeper.agent = soldier.myAgent;
        ReserveParticles(root);
        return root;
    }

    /// <summary>
    /// Gives every effect under <paramref name="root"/> its particles now: a flash, tracer or impact
    /// first used in the middle of the fight then allocates nothing.
    /// </summary>
    public static void ReserveParticles(GameObject root)
    {
        foreach (var emitter in root.GetComponentsInChildren<ParticleEmitter>(true)) emitter.Reserve();
    }

    /// <summary>A soldier's head zone (tagged "head"), or its first body zone (tagged "flesh").</summary>
    public static getHit Zone(GameObject fighter, bool head)
    {
        string tag = head ? AI.HeadTag : AI.FleshTag;
        foreach (var z in fighter.GetComponentsInChildren<getHit>(true))
            if (z.CompareTag(tag)) return z;
        throw new InvalidOperationException(fighter.Name + " has no " + tag + " zone");
    }

    static void Team(SetTeamId marker, int team, DeathmatchHud.Parts hud)
    {
        marker.myID = team;
        marker.OpponentID = team == SetTeamId.BlueTeam ? SetTeamId.RedTeam : SetTeamId.BlueTeam;
        marker.RedCounter_Txt = hud.RedCounter;
        marker.BlueCounter_Txt = hud.BlueCounter;
        marker.KillInfo_Patti = hud.FeedStrips;
        marker.KillerName_txt = hud.KillerNames;
        marker.VictomName_txt = hud.VictimNames;
        marker.Drop_Wali_Gun = DroppedGun.Root;
    }

    /// <summary>The gun a fighter leaves where it died; it goes after a while (hidden, to be set out again by a later death).</summary>
    public static readonly Prefab DroppedGun = new("Drop_Wali_Gun", root =>
    {
        var dark = new Material("DroppedGun", new Color(40, 42, 40));
        var wood = new Material("DroppedGunStock", new Color(120, 80, 50));
        ModelBuilder.Part(root.Transform, "Receiver", Primitives.Cube, dark, new Vector3(0f, 0.08f, 0f), new Vector3(0.16f, 0.16f, 1.0f), new Vector3(0f, 35f, 0f));
        ModelBuilder.Part(root.Transform, "Stock", Primitives.Cube, wood, new Vector3(-0.22f, 0.1f, -0.32f), new Vector3(0.14f, 0.2f, 0.4f), new Vector3(0f, 35f, 0f));
        var gone = root.AddComponent<HideAfter>();
        gone.seconds = 8f;
    });

    /// <summary>
    /// The soldiers' route through the yard, mirrored between the halves: open ground, the gaps
    /// beside the containers (a cover stop), behind the low walls (a crouch to fire over them) and
    /// round the centre.
    /// </summary>
    public static readonly (string Tag, float X, float Z, float Yaw)[] Route =
    {
        ("nextPoint", -22f, -26f, 0f), ("nextPoint", 14f, -28f, 0f),
        ("Crouch", -8f, -25.4f, 0f), ("Crouch", 9f, -23.4f, 0f),
        ("nextPoint", 0f, -19f, 0f), ("nextPoint", -6f, -16f, 0f),
        ("takeCover", -13.6f, -8f, 0f), ("nextPoint", 24f, -12f, 0f),
        ("nextPoint", 24f, 2f, 0f), ("nextPoint", 6f, -4f, 0f),
    };

    static GameObject[] Waypoints(Transform parent)
    {
        var points = new GameObject[Route.Length * 2];
        for (int i = 0; i < Route.Length; i++)
        {
            var (tag, x, z, yaw) = Route[i];
            points[2 * i] = Waypoint(parent, tag, x, z, yaw);
            points[2 * i + 1] = Waypoint(parent, tag, -x, -z, yaw + 180f);
        }
        return points;
    }

    /// <summary>A waypoint with its route volume (tagged for what the soldier does there; a cover stop faces <paramref name="yaw"/>).</summary>
    static GameObject Waypoint(Transform parent, string tag, float x, float z, float yaw) => SoldierFactory.Waypoint(tag, x, z, yaw, parent);

    static Transform[] SpawnPoints(Transform parent, string team, Vector3[] at, float yaw, string? label = null)
    {
        var points = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = ModelBuilder.Pivot(parent, (label ?? team) + " Spawn " + i, at[i], new Vector3(0f, yaw, 0f));
            points[i] = p.Transform;
            var mark = new Material(team + "SpawnMark", team == "Blue" ? new Color(60, 120, 230, 120) : new Color(220, 60, 50, 120)) { Transparent = true };
            ModelBuilder.Part(p.Transform, "Mark", Primitives.Cylinder, mark, new Vector3(0f, 0.02f, 0f), new Vector3(2.2f, 0.02f, 2.2f));
        }
        return points;
    }

    /// <summary>The player's respawn points: the blue spawn points raised to the controller's centre.</summary>
    static Transform[] RaisedForPlayer(Transform[] spawns)
    {
        var raised = new Transform[spawns.Length];
        for (int i = 0; i < spawns.Length; i++)
            raised[i] = ModelBuilder.Pivot(spawns[i], "Player Point", new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.05f, 0f)).Transform;
        return raised;
    }

    static GameObject[] KillCams()
    {
        var cams = new GameObject[3];
        var spots = new[] { (new Vector3(-22f, 14f, 30f), new Vector3(35f, 150f, 0f)), (new Vector3(22f, 14f, 30f), new Vector3(35f, 210f, 0f)), (new Vector3(0f, 18f, 10f), new Vector3(50f, 180f, 0f)) };
        for (int i = 0; i < cams.Length; i++)
        {
            var go = new GameObject("EnemyKillCam " + i);
            go.Transform.Position = spots[i].Item1;
            go.Transform.Rotation = MathUtil.Euler(spots[i].Item2.X, spots[i].Item2.Y, spots[i].Item2.Z);
            var cam = go.AddComponent<Camera>();
            cam.Depth = 4f;
            cam.FieldOfView = 55f;
            var hide = go.AddComponent<HideAfter>();
            hide.seconds = 2.6f;
            go.SetActive(false);
            cams[i] = go;
        }
        return cams;
    }

    static void BuildArena()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(170, 176, 184);
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 140f;
        RenderSettings.AmbientLight = new Color(104, 106, 116);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);

        var sand = new Material("ArenaGround", Color.White, ProceduralTextures.Noise("arena-ground", 128, 6f, new Color(150, 136, 108), new Color(184, 170, 140), 5)) { MainTextureScale = new Vector2(14, 18) };
        var wall = new Material("ArenaWall", Color.White, ProceduralTextures.Bricks("arena-bricks", 128, 8, new Color(160, 120, 86), new Color(196, 188, 172), 9)) { MainTextureScale = new Vector2(12, 2) };
        var concrete = new Material("ArenaConcrete", Color.White, ProceduralTextures.Noise("arena-concrete", 128, 8f, new Color(110, 112, 116), new Color(156, 158, 164), 3)) { MainTextureScale = new Vector2(2, 1) };
        var crate = new Material("ArenaCrate", Color.White, ProceduralTextures.Wood("arena-crate", 64, 3, new Color(160, 118, 66), 4));
        var metal = new Material("ArenaContainer", Color.White, ProceduralTextures.Panels("arena-container", 128, 6, new Color(70, 110, 90), 7)) { MainTextureScale = new Vector2(3, 1) };

        float w = HalfWidth * 2f, l = HalfLength * 2f;
        Solid("Ground", sand, new Vector3(0f, -2f, 0f), new Vector3(w + 2f, 4f, l + 2f), Layers.Ground);
        Solid("Wall North", wall, new Vector3(0f, 4f, HalfLength + 0.5f), new Vector3(w + 2f, 8f, 1f));
        Solid("Wall South", wall, new Vector3(0f, 4f, -HalfLength - 0.5f), new Vector3(w + 2f, 8f, 1f));
        Solid("Wall East", wall, new Vector3(HalfWidth + 0.5f, 4f, 0f), new Vector3(1f, 8f, l + 2f));
        Solid("Wall West", wall, new Vector3(-HalfWidth - 0.5f, 4f, 0f), new Vector3(1f, 8f, l + 2f));

        // Cover, mirrored between the halves: low walls to crouch behind, crates, containers to hide behind.
        void Mirrored(string name, Material m, Vector3 at, Vector3 size, float yaw = 0f)
        {
            Solid(name + " S", m, at, size, Layers.Default, new Vector3(0f, yaw, 0f));
            Solid(name + " N", m, new Vector3(-at.X, at.Y, -at.Z), size, Layers.Default, new Vector3(0f, yaw, 0f));
        }
        Mirrored("Low Wall A", concrete, new Vector3(-8f, 1.3f, -24f), new Vector3(7f, 2.6f, 0.8f));
        Mirrored("Low Wall B", concrete, new Vector3(9f, 1.3f, -22f), new Vector3(6f, 2.6f, 0.8f));
        Mirrored("Crate A", crate, new Vector3(-18f, 1.25f, -15f), new Vector3(2.5f, 2.5f, 2.5f), 12f);
        Mirrored("Crate B", crate, new Vector3(-16f, 1.25f, -12.5f), new Vector3(2.5f, 2.5f, 2.5f), -8f);
        Mirrored("Crate C", crate, new Vector3(17f, 1.25f, -12f), new Vector3(2.5f, 2.5f, 2.5f), 20f);
        Mirrored("Crate D", crate, new Vector3(4f, 1.25f, -14f), new Vector3(2.5f, 2.5f, 2.5f), 0f);
        Mirrored("Container", metal, new Vector3(-6f, 2.6f, -8f), new Vector3(12f, 5.2f, 4.8f), 0f);
        Mirrored("Pillar", concrete, new Vector3(20f, 3f, -4f), new Vector3(3f, 6f, 3f));
        Solid("Centre Block", concrete, new Vector3(0f, 2.2f, 0f), new Vector3(5f, 4.4f, 5f), Layers.Default, new Vector3(0f, 45f, 0f));
        Solid("Centre Crate W", crate, new Vector3(-12f, 1.25f, 1.5f), new Vector3(2.5f, 2.5f, 2.5f), Layers.Default, new Vector3(0f, 30f, 0f));
        Solid("Centre Crate E", crate, new Vector3(12f, 1.25f, -1.5f), new Vector3(2.5f, 2.5f, 2.5f), Layers.Default, new Vector3(0f, -15f, 0f));
    }

    static void Solid(string name, Material mat, Vector3 at, Vector3 scale, int layer = Layers.Default, Vector3 euler = default)
    {
        var r = ModelBuilder.Solid(name, Primitives.Cube, mat, at, scale, euler, isStatic: true, layer: layer);
        r.GameObject.AddComponent<BoxCollider>();
    }
}
