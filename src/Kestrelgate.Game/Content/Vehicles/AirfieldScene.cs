/*
 * Builds the airfield level and runs its keys. Build resets the static game state, sets the light
 * and fog, lays the ground, spawns the player, then makes the drones, gunship, boats and truck,
 * which are handed references to the player and its components, so the player has to exist first.
 * Last, the finished vehicles go to an AirfieldDirector, which reads keys each frame, deals
 * damage, switches the ViewingCamera and polls GameManager.CheckGameCondition for a win or a loss.
 * A loss reloads the scene; a win shows a message and lets play go on.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Decor;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Content.Vehicles;

/// <summary>
/// The airfield (<c>--scene airfield</c>): a runway by a lake with the first-person player, one drone
/// attacking from its hover points and one patrolling further out, the gunship flying in to its post
/// and firing, two patrol boats looping on the lake and, on demand, the truck charging down the
/// runway. Viewing cameras and keys to hurt each vehicle stand in for the guns.
/// </summary>
public static class AirfieldScene
{
    /// <summary>
    /// Gives a charging truck its cut-scene camera (beside the cab, looking along it) and the quake
    /// shown while it charges, which shakes the player's view; the quake goes under <paramref name="quakeParent"/>.
    /// </summary>
    public static void AddTruckCutScene(TruckHealth truck, PlayerMovement pm, Transform? quakeParent)
    {
        // The camera is made a child of the truck, so it travels with it and is inactive as long
        // as the truck is.
        var body = truck.GameObject.Transform;
        var cut = new GameObject("Truck Cut Scene");
        cut.Transform.SetParent(body, false);
        cut.Transform.LocalPosition = new Vector3(4.5f, 1.6f, 13f);
        // LookAt works on a world point, so the spot on the truck is converted from its local
        // space first. The position has to be set before this, because the direction is worked out
        // from it.
        cut.Transform.LookAt(body.TransformPoint(new Vector3(0f, 1.8f, 1f)));
        var cam = cut.AddComponent<Camera>();
        // One above the viewing camera's depth of 4, so the cut scene is drawn over it when both
        // are on.
        cam.Depth = 5f;
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 800f;
        // Clears the Weapon and UI bits from the full mask, so the first-person gun and interface
        // objects stay out of the shot.
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Weapon) & ~(1 << Layers.UI);
        // Left inactive and handed to the truck, which decides when to show it; the quake below is
        // treated the same way.
        cut.SetActive(false);
        truck.CutTimeLine = cut;
        var quake = new GameObject("Truck Quake");
        // With null the quake stays at the root of the scene, which is what Build asks for. It is
        // never put under the truck, so it does not move with it.
        if (quakeParent != null) quake.Transform.SetParent(quakeParent, false);
        quake.AddComponent<ShakeOnShow>().PlayerShake = pm.EarthQuick_OBJ;
        quake.SetActive(false);
        truck.EarthQuick = quake;
    }

    /// <summary>
    /// The sandbags, the mounted gun and the gunship's facing are worked out from this point, so
    /// moving it moves or turns them too.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(30f, 0f, 0f);
    /// <summary>Surface of the lake (the ground ends at <see cref="ShoreX"/>).</summary>
    public const float WaterY = -0.6f, ShoreX = 62f;
    public static readonly Vector3 GunshipPost = new(8f, 24f, 78f);
    /// <summary>
    /// The attacking drone also spawns on the first entry, so the array must hold at least one
    /// point.
    /// </summary>
    public static readonly Vector3[] DroneHover = { new(18f, 13f, 34f), new(36f, 15f, 40f), new(46f, 12f, 30f), new(24f, 16f, 46f) };
    /// <summary>
    /// The ends differ only in x, giving a straight beat of 130 units. The patroller starts at the
    /// middle, (-5, 20, 170).
    /// </summary>
    public static readonly Vector3 PatrolA = new(-70f, 20f, 170f), PatrolB = new(60f, 20f, 170f);
    /// <summary>
    /// Each x is greater than ShoreX, which keeps the loop over the lake. The boats start at
    /// entries 0 and 2, so the order of the points matters as well as their places.
    /// </summary>
    public static readonly Vector3[] BoatLoop = { new(80f, WaterY, 22f), new(104f, WaterY, 46f), new(86f, WaterY, 76f), new(70f, WaterY, 48f) };
    /// <summary>
    /// On the runway's centre line, x = -18, and turned 180 degrees when spawned so that it faces
    /// back toward z = 0.
    /// </summary>
    public static readonly Vector3 TruckStart = new(-18f, 0f, 150f);

    public static void Build(Scene scene)
    {
        // These values are static and outlive the objects of a scene. Without the reset, a reload
        // after the player's death would start with the outcome still lost, and perhaps with the
        // gunship marked dead.
        StageManager.CheckChapter = 0;
        GameManager.CheckGameCondition = Outcome.Playing;
        GunShipAttack01.isDead = false;
        GunShipAttack01.readyToDie = false;
        PlayerMovement.LimitMouseLook = 0;
        Time.TimeScale = 1f;
        MenuManager.FillFirstRunGaps();

        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(172, 186, 200);
        RenderSettings.FogStartDistance = 80f;
        RenderSettings.FogEndDistance = 420f;
        RenderSettings.AmbientLight = new Color(104, 110, 122);
        RenderSettings.SkyColor = new Color(150, 176, 204);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.15f;
        sun.Color = new Color(255, 244, 226);
        sun.Transform.Rotation = MathUtil.Euler(42f, -35f, 0f);

        BuildGround();
        var player = FirstPersonPlayer.Spawn(PlayerStart, 0f);
        var pm = player.GetComponent<PlayerMovement>()!;
        var director = new GameObject("Airfield").AddComponent<AirfieldDirector>();

        // Drones: one attacking from hover points in front of the player, one patrolling far out.
        var hover = new GameObject?[DroneHover.Length];
        for (int i = 0; i < hover.Length; i++) hover[i] = Marker("Hover Point " + i, DroneHover[i]);
        var attacker = SpawnDrone("Drone Attacker", DroneHover[0], player, hover, null, null);
        var wpA = WayPoint("WayPoint", PatrolA);
        var wpB = WayPoint("WayPoint2", PatrolB);
        var patroller = SpawnDrone("Drone Patrol", (PatrolA + PatrolB) * 0.5f, player, Array.Empty<GameObject?>(), wpA, wpB);
        var pack = new GameObject("Drone Pack").AddComponent<EnemyCounterForPack>();
        // The links run both ways: the pack lists both drones and each drone holds the pack. That
        // is why the pack is filled only after both have been spawned.
        pack.myEnemy = new[] { attacker.GameObject, patroller.GameObject };
        attacker.ECP = pack;
        patroller.ECP = pack;

        // The gunship: flies in to its post in front of the player and attacks from there.
        var post = EngineObject.Instantiate(VehicleModels.Gunship, GunshipPost, MathUtil.LookRotation((PlayerStart with { Y = GunshipPost.Y }) - GunshipPost));
        // The post looks at the player's start raised to the post's own height, a direction of
        // (22, 0, -78), so it has yaw but no pitch. The flight clip moves the gunship in the
        // post's space, and a tilted post would tilt the whole path.
        var gunship = post.GetComponentInChildren<GunShipAttack01>()!;
        gunship.PlayerTarget = player.Transform;
        gunship.JoyStick = pm.Joystick;
        gunship.fpsCamAnimator = pm.fpsCamAnimator;
        gunship.metalHit = ImpactEffect("Gunship Hits", ParticlePreset.DirtHit);
        var mounted = ModelBuilder.Solid("Mounted Gun", Primitives.Cube, VehicleLooks.GunMetal, PlayerStart + new Vector3(-3f, 1f, 2f), new Vector3(0.4f, 0.4f, 1.6f));
        mounted.GameObject.AddComponent<BoxCollider>();
        // Kept inactive at (27, 1, 2), beside the player's start; the gunship only receives the
        // reference.
        mounted.GameObject.SetActive(false);
        gunship.MachinGun = mounted.GameObject;
        var deathBlast = EngineObject.Instantiate(VehicleModels.Explosion);
        deathBlast.Name = "Gunship Explosion";
        var blast = deathBlast.GetComponent<VehicleBlast>()!;
        blast.radius = 14f;
        // The blast is a separate root object, so it does not depend on the gunship's own
        // hierarchy; the target tells it where the gunship is, as that moves away from its post.
        deathBlast.AddComponent<ShowAt>().Target = gunship.Transform;
        deathBlast.SetActive(false);
        gunship.DeathExplosions = deathBlast;
        var rtd = new GameObject("RTD");
        rtd.Transform.Position = GunshipPost;
        var rtdBox = rtd.AddComponent<BoxCollider>();
        rtdBox.Size = new Vector3(6f, 6f, 6f);
        // A trigger, so it does not block the gunship whose post it surrounds by 3 units each way.
        rtdBox.IsTrigger = true;

        // Boats on the lake.
        var loop = new Transform?[BoatLoop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            // Each point needs both the tag and the trigger box: BoatController owns the tag name,
            // and the box gives the boat something to enter. The trigger reaches 2 units from its
            // centre.
            var wp = new GameObject("Boat Point " + i) { Tag = BoatController.NextPointTag };
            wp.Transform.Position = BoatLoop[i];
            var box = wp.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 4f, 4f);
            box.IsTrigger = true;
            loop[i] = wp.Transform;
        }
        var boats = new DestroyAbleBoat[2];
        for (int i = 0; i < boats.Length; i++)
        {
            // Boat 0 takes point 0 and boat 1 takes point 2, half a loop apart. Each starts 8
            // units short of its point in z, well outside the 2-unit reach of the trigger. With
            // four points, a third boat would ask for entry 4 and run off the array.
            var go = EngineObject.Instantiate(VehicleModels.Boat, BoatLoop[i * 2] + new Vector3(0f, 0f, -8f), Quaternion.Identity);
            go.Name = "Enemy Boat " + (i + 1);
            var drive = go.GetComponent<BoatController>()!;
            drive.Pos = loop;
            // Must name the same entry as the spawn position above, so that the boat's first goal
            // is the point just ahead of it.
            drive.PosIndex = i * 2;
            var boat = go.GetComponent<DestroyAbleBoat>()!;
            boat.EarthQuickObj = pm.EarthQuick_OBJ;
            boats[i] = boat;
        }

        // The truck waits at the far end of the runway until it is called.
        var truckGo = EngineObject.Instantiate(VehicleModels.Truck, TruckStart, MathUtil.Euler(0f, 180f, 0f));
        var truck = truckGo.GetComponent<TruckHealth>()!;
        truck.WeaponManager = pm.weaponManagerObj;
        truck.main_Player = player;
        AddTruckCutScene(truck, pm, null);
        var crew = new GameObject("Truck Crew");
        crew.Transform.Position = new Vector3(-22f, 0f, 24f);
        // Offsets of -1.6, 0 and 1.6 place the three figures evenly about the crew object's
        // position.
        for (int i = 0; i < 3; i++)
            ModelBuilder.Part(crew.Transform, "Crewman " + i, Primitives.Capsule, new Material("TruckCrew", new Color(80, 84, 60)), new Vector3(i * 1.6f - 1.6f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        crew.AddComponent<CrewStandIn>().truck = truck;
        truck.EnemyPack = crew;
        var falling = ModelBuilder.Solid("Falling Container", Primitives.Cube, new Material("Container", Color.White, ProceduralTextures.Stripes("container", 64, 10, new Color(150, 60, 40), new Color(120, 46, 30))), new Vector3(0f, 28f, 0f), new Vector3(2.4f, 2.4f, 5f));
        falling.GameObject.AddComponent<BoxCollider>();
        falling.GameObject.AddComponent<Rigidbody>().Mass = 800f;
        // Inactive, so the rigidbody does not drop from its height of 28 until the object is
        // switched on.
        falling.GameObject.SetActive(false);
        truck.FallingObj = falling.GameObject;
        // The truck starts at z = 150, so this leaves a run of 134 units and puts the stop a
        // little past the crew at z = 24.
        truckGo.GetComponent<TruckDriver>()!.stopZ = 16f;
        // Switched off only after everything is wired. From here on, an inactive truck means "not
        // called yet": CallTruck and CallOrHitTruck both test for that.
        truckGo.SetActive(false);

        director.player = player;
        // Found by its object name. If there is no such child the field stays null and ShowView
        // just leaves the HUD alone.
        director.hud = player.Transform.Find("HUD")?.GameObject;
        director.drones = new[] { attacker, patroller };
        director.gunship = gunship;
        director.boats = boats;
        director.truck = truck;
        // The viewing camera follows the attacking drone and the first boat only; the other drone
        // and boat have no view of their own.
        BuildViews(director, attacker, gunship, boats[0], truck);
        BuildHud(director);
    }

    /// <summary>
    /// The role comes from the arguments: the attacker gets hover points and null waypoints, the
    /// patroller an empty array and both waypoints. The array is passed empty, not null, when there
    /// are no points. Each drone gets its own pair of emitters, so two drones firing at once do not
    /// share one.
    /// </summary>
    static DroneEnemy SpawnDrone(string name, Vector3 at, GameObject player, GameObject?[] hover, GameObject? p1, GameObject? p2)
    {
        var go = EngineObject.Instantiate(VehicleModels.Drone, at, Quaternion.Identity);
        go.Name = name;
        var de = go.GetComponent<DroneEnemy>()!;
        de._targetPlayer = player;
        de.points = hover;
        de.Point1 = p1;
        de.Point2 = p2;
        // Rounds land on the player's own capsule, right before its eyes: a light spray only.
        var blood = ImpactEffect(name + " Blood", ParticlePreset.Blood);
        blood.BurstCount = 5;
        blood.StartSize = 0.035f;
        de.bloodParticle = blood;
        de.metalParticle = ImpactEffect(name + " Hits", ParticlePreset.DirtHit);
        return de;
    }

    static ParticleEmitter ImpactEffect(string name, ParticlePreset look) => ParticlePresets.Create(look, name);

    static GameObject Marker(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// The box is a trigger reaching 4 units each way, so a drone can fly through it and need not
    /// meet the exact point.
    /// </summary>
    static GameObject WayPoint(string name, Vector3 at)
    {
        var go = Marker(name, at);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 8f, 8f);
        box.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// The ground slab is 240 + 62 = 302 units wide and centred on x = -89, so it spans -240 to 62
    /// and ends exactly at the shore. Centred at y = -2 and 4 high, its top is at y = 0, the level
    /// the other heights here are measured from.
    /// </summary>
    static void BuildGround()
    {
        var grass = new Material("AirfieldGrass", Color.White, ProceduralTextures.Noise("airfield-grass", 128, 8f, new Color(86, 104, 58), new Color(116, 132, 76), 4)) { MainTextureScale = new Vector2(40, 40) };
        var tarmac = new Material("Runway", Color.White, ProceduralTextures.Noise("runway", 128, 12f, new Color(58, 60, 62), new Color(78, 80, 82), 8)) { MainTextureScale = new Vector2(4, 40) };
        var paint = new Material("RunwayPaint", new Color(226, 226, 218));
        var hangar = new Material("Hangar", Color.White, ProceduralTextures.Panels("hangar", 64, 6, new Color(132, 136, 140), 2)) { MainTextureScale = new Vector2(6, 2) };
        var concrete = new Material("Concrete", Color.White, ProceduralTextures.Noise("airfield-concrete", 64, 6f, new Color(140, 138, 132), new Color(166, 164, 158), 6));
        var crate = new Material("Crate", Color.White, ProceduralTextures.Wood("airfield-crate", 64, 3, new Color(164, 124, 72), 5));

        // Land west of the shore, a sandy bank, the lake bed and the water beyond.
        Solid("Ground", grass, new Vector3((ShoreX - 240f) * 0.5f, -2f, 80f), new Vector3(240f + ShoreX, 4f, 420f), Layers.Ground);
        Solid("Shore", VehicleLooks.Sand, new Vector3(ShoreX + 3f, -2.4f, 80f), new Vector3(6f, 4f, 420f), Layers.Ground, new Vector3(0f, 0f, 8f));
        // The top of the bed is at y = -5, which leaves 4.4 units of water below the surface at
        // -0.6. Bed and water share the same centre and width, x 62 to 302.
        Solid("Lake Bed", VehicleLooks.Sand, new Vector3(ShoreX + 120f, -6f, 80f), new Vector3(240f, 2f, 420f), Layers.Ground);
        // Made through ModelBuilder, not the local Solid helper, so no BoxCollider is added here.
        // The tag and the MaterialType are what let other code tell that this is water.
        var water = ModelBuilder.Solid("Water", Primitives.Plane, VehicleLooks.Water, new Vector3(ShoreX + 120f, WaterY, 80f), new Vector3(240f, 1f, 420f));
        water.GameObject.Tag = "Water";
        var scroll = water.GameObject.AddComponent<UVScroller_C>();
        scroll.scrollSpeed = 0.02f;
        scroll.MainoffsetX = 1f;
        scroll.MainoffsetY = 0.6f;
        water.GameObject.AddComponent<MaterialType>().TypeOfMaterial = MaterialTypeEnum.Water;

        // Spans x -29 to -7 and z -70 to 250. It gets no collider here; the ground slab 0.04 below
        // its top already has one.
        ModelBuilder.Solid("Runway", Primitives.Cube, tarmac, new Vector3(-18f, 0.02f, 90f), new Vector3(22f, 0.04f, 320f), isStatic: true, layer: Layers.Ground);
        // A mark every 20 units, 9 long, leaves gaps of 11. Each runs from y 0.04 to 0.06, so it
        // rests on the runway's top and does not flicker against it.
        for (int i = 0; i < 16; i++)
            ModelBuilder.Solid("Runway Mark " + i, Primitives.Cube, paint, new Vector3(-18f, 0.05f, -50f + i * 20f), new Vector3(0.8f, 0.02f, 9f), isStatic: true);
        ModelBuilder.Solid("Apron", Primitives.Cube, concrete, new Vector3(22f, 0.02f, 8f), new Vector3(30f, 0.04f, 30f), isStatic: true, layer: Layers.Ground);

        Solid("Hangar", hangar, new Vector3(-62f, 8f, 70f), new Vector3(34f, 16f, 44f));
        Solid("Hangar Roof", concrete, new Vector3(-62f, 16.5f, 70f), new Vector3(36f, 1f, 46f));
        Solid("Tower", concrete, new Vector3(-48f, 10f, 12f), new Vector3(6f, 20f, 6f));
        Solid("Tower Cab", new Material("TowerGlass", new Color(60, 90, 110)), new Vector3(-48f, 21.5f, 12f), new Vector3(9f, 3f, 9f));
        // Three columns 2.2 apart and two layers 1.8 apart, the height of a crate, so the upper
        // ones rest on the lower. Crate 4 has column 1 and layer 1 and lands at (14.2, 2.7, 20);
        // crate 1 below it is at z 19.6, which gives the stack its uneven look.
        for (int i = 0; i < 6; i++)
            Solid("Crate " + i, crate, new Vector3(12f + (i % 3) * 2.2f, 0.9f + (i / 3) * 1.8f, 20f - (i % 2) * 0.4f), new Vector3(1.8f, 1.8f, 1.8f));
        var sandbag = new Material("Sandbags", new Color(150, 136, 100));
        // Five bags centred from x = 16 to 24, 9 units ahead of the player's start; at 1.9 wide
        // and 2 apart they leave gaps of 0.1.
        for (int i = 0; i < 5; i++)
            Solid("Sandbags " + i, sandbag, new Vector3(PlayerStart.X - 14f + i * 2f, 0.5f, PlayerStart.Z + 9f), new Vector3(1.9f, 1f, 0.9f));
    }

    /// <summary>
    /// For scenery that stays put: the cube is marked static and gets a box collider. Things that
    /// must move or be switched on later, such as the falling container, call ModelBuilder
    /// directly.
    /// </summary>
    static void Solid(string name, Material mat, Vector3 at, Vector3 scale, int layer = Layers.Default, Vector3 euler = default)
    {
        var r = ModelBuilder.Solid(name, Primitives.Cube, mat, at, scale, euler, isStatic: true, layer: layer);
        r.GameObject.AddComponent<BoxCollider>();
    }

    static void BuildViews(AirfieldDirector director, DroneEnemy drone, GunShipAttack01 gunship, DestroyAbleBoat boat, TruckHealth truck)
    {
        var go = new GameObject("Viewing Camera");
        var cam = go.AddComponent<Camera>();
        cam.Depth = 4f;
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 900f;
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Weapon) & ~(1 << Layers.UI);
        var view = go.AddComponent<ViewingCamera>();
        view.cam = cam;
        director.view = view;
        // The position in this array is the vehicle's number: F5 to F8 give 0 to 3, and ShowView
        // takes 3 to be the truck. The offsets below run in the same order and must be as many,
        // because ShowView checks an index against the targets only.
        director.viewTargets = new Transform?[] { drone.Transform, gunship.Transform, boat.Transform, truck.Transform };
        director.viewOffsets = new[] { new Vector3(5f, 2f, -8f), new Vector3(-12f, 2f, 20f), new Vector3(10f, 5f, -14f), new Vector3(9f, 4f, 14f) };
        // Only the Camera component is off. The object stays active, so ViewingCamera keeps
        // getting its LateUpdate and returns early until the camera is enabled.
        cam.Enabled = false;
    }

    static void BuildHud(AirfieldDirector director)
    {
        // A root object of its own, not part of the player's HUD, so the help line and outcome
        // message are not switched off when ShowView hides that HUD.
        var canvas = new GameObject("Airfield Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        var help = FirstPersonPlayer.Ui.Label("Help", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(1100f, 28f),
            "F5 drone  F6 gunship  F7 boat  F8 truck  F9 player view   |   J hit drone  K hit gunship  B hit boat  T call / hit truck", 18f, TextAnchor.MiddleCenter);
        help.RectTransform.Pivot = new Vector2(0.5f, 0f);
        help.GameObject.AddComponent<Shadow>();
        // Starts empty; the director writes the outcome text into it and clears it after a win.
        var message = FirstPersonPlayer.Ui.Label("Outcome", canvas.Transform, new Vector2(0.5f), new Vector2(0f, -160f), new Vector2(700f, 60f), "", 40f, TextAnchor.MiddleCenter);
        message.RectTransform.Pivot = new Vector2(0.5f);
        message.GameObject.AddComponent<Shadow>();
        director.message = message;
    }
}

/// <summary>The truck's crew waiting at its stop: they leave a few seconds after the truck is wrecked.</summary>
public sealed class CrewStandIn : Behaviour
{
    public TruckHealth? truck;
    public float leaveAfter = 3f;
    /// <summary>
    /// Time the truck was first seen beaten; a negative value means not yet.
    /// </summary>
    float beatenAt = -1f;

    /// <summary>
    /// The first frame with a beaten truck only notes the time. Seen at 10.0 with the default
    /// delay, the crew goes on the first frame later than 13.0. Deactivating the object also ends
    /// these updates.
    /// </summary>
    public override void Update()
    {
        if (truck == null || !truck.IsBeaten) return;
        if (beatenAt < 0f) beatenAt = Time.Now;
        else if (Time.Now - beatenAt > leaveAfter) GameObject.SetActive(false);
    }
}

/// <summary>A camera that follows a vehicle from an offset in the vehicle's own space and looks at it.</summary>
public sealed class ViewingCamera : Behaviour
{
    public Camera? cam;
    public Transform? target;
    public Vector3 offset;
    /// <summary>
    /// Refreshed on every followed frame, so the last known place is at hand once the target is
    /// gone.
    /// </summary>
    Vector3 lastAt;

    /// <summary>
    /// Runs after the Update calls, so the camera is placed from where the vehicle ended up this
    /// frame and does not trail it.
    /// </summary>
    public override void LateUpdate()
    {
        if (cam == null || !cam.Enabled) return;
        // A vehicle that is gone leaves the camera where it was, looking at where it ended.
        if (target == null) { Transform.LookAt(lastAt); return; }
        // Only the heading is used, so a banking drone or a tipping truck does not swing the
        // camera about. An offset of (5, 2, -8) stays 2 units above and 8 behind however the
        // vehicle leans.
        var flat = target.Forward;
        flat.Y = 0f;
        // A vehicle pointing straight up or down has almost no horizontal direction left to turn
        // by, so the offset is then used unrotated.
        var yaw = flat.LengthSquared() > 1e-6f ? MathUtil.LookRotation(flat) : Quaternion.Identity;
        var at = target.Position;
        lastAt = at;
        Transform.Position = at + Vector3.Transform(offset, yaw);
        Transform.LookAt(at);
    }
}

/// <summary>
/// The airfield's keys: viewing cameras on each vehicle, hits that stand in for the player's guns,
/// calling the truck, and what follows the truck stage's end or the player's death.
/// </summary>
public sealed class AirfieldDirector : Behaviour
{
    public GameObject? player;
    public DroneEnemy?[] drones = Array.Empty<DroneEnemy?>();
    public GunShipAttack01? gunship;
    public DestroyAbleBoat?[] boats = Array.Empty<DestroyAbleBoat?>();
    public TruckHealth? truck;
    public ViewingCamera? view;
    public Transform?[] viewTargets = Array.Empty<Transform?>();
    public Vector3[] viewOffsets = Array.Empty<Vector3>();
    public Text? message;
    /// <summary>The player's HUD, hidden while a viewing camera shows.</summary>
    public GameObject? hud;
    /// <summary>Damage of one key press on each vehicle.</summary>
    public float droneHit = 100f, gunshipHit = 500f, boatHit = 50f, truckHit = 50f;
    /// <summary>
    /// True while an outcome is being played out. The condition stays set for the whole wait, so
    /// without this flag each frame would start another routine.
    /// </summary>
    bool handling;

    public override void Update()
    {
        // Counts up from F5, so it relies on F5 to F8 being consecutive in the Key enum and on the
        // four entries of viewTargets.
        for (int i = 0; i < 4; i++)
            if (Input.GetKeyDown(Key.F5 + i)) ShowView(i);
        if (Input.GetKeyDown(Key.F9)) ShowView(-1);

        if (Input.GetKeyDown(Key.J)) HitDrone();
        if (Input.GetKeyDown(Key.K) && gunship != null) gunship.GetComponent<EnemyHeliHealth>()?.Damage(gunshipHit);
        if (Input.GetKeyDown(Key.B)) HitBoat();
        if (Input.GetKeyDown(Key.T)) CallOrHitTruck();

        // Placed after the keys, so views and hits keep working while a message is up.
        if (handling) return;
        int code = GameManager.CheckGameCondition;
        if (code == Outcome.Won) StartRoutine(Announce("TRUCK DESTROYED"));
        else if (code == Outcome.Lost) StartRoutine(Died());
    }

    /// <summary>Shows the viewing camera on vehicle <paramref name="index"/> (drone, gunship, boat, truck), or the player's view for −1.</summary>
    public void ShowView(int index)
    {
        if (view == null || view.cam == null) return;
        // F9 arrives here as -1. A vehicle that no longer exists also lands here, so pressing its
        // key goes back to the player's view instead of showing an empty spot.
        if (index < 0 || index >= viewTargets.Length || viewTargets[index] == null)
        {
            view.cam.Enabled = false;
            if (hud != null) hud.SetActive(true);
            return;
        }
        if (hud != null) hud.SetActive(false);
        // The truck is inactive until called, so looking at it also starts its run.
        if (index == 3) CallTruck();
        view.target = viewTargets[index];
        view.offset = viewOffsets[index];
        view.cam.Enabled = true;
    }

    /// <summary>A body hit of <see cref="droneHit"/> on the first drone still flying.</summary>
    public void HitDrone()
    {
        foreach (var d in drones)
        {
            // Drones already going down are passed over, so once the attacker is crashing the next
            // press hits the patroller. One press reaches one drone at most.
            if (d == null || d.IsCrashing) continue;
            d.GetComponentInChildren<DroneBodyHealth>()?.Damage(droneHit);
            return;
        }
    }

    /// <summary>A hit of <see cref="boatHit"/> on the first boat still afloat.</summary>
    public void HitBoat()
    {
        foreach (var b in boats)
        {
            // A boat counts as afloat while its BoatWater object is active; a missing or hidden
            // one sends the hit on to the next boat.
            if (b == null || b.BoatWater == null || !b.BoatWater.ActiveSelf) continue;
            b.Damage(boatHit);
            return;
        }
    }

    /// <summary>
    /// Has an effect only while the truck is inactive, so F8 and T can both call it repeatedly
    /// without restarting the run.
    /// </summary>
    public void CallTruck()
    {
        if (truck != null && !truck.GameObject.ActiveSelf) truck.GameObject.SetActive(true);
    }

    /// <summary>
    /// The first press only brings the truck in; each later one deals truckHit.
    /// </summary>
    void CallOrHitTruck()
    {
        if (truck == null) return;
        if (!truck.GameObject.ActiveSelf) CallTruck();
        else truck.Damage(truckHit);
    }

    IEnumerator<Wait> Announce(string text)
    {
        handling = true;
        if (message != null) message.Content = text;
        yield return Wait.Seconds(3f);
        if (message != null) message.Content = "";
        // Goes back to Playing before the flag is released. In the other order of things, with the
        // condition left at Won, the next Update would announce the same win again.
        GameManager.CheckGameCondition = Outcome.Playing;
        handling = false;
    }

    IEnumerator<Wait> Died()
    {
        handling = true;
        if (message != null) message.Content = "YOU DIED";
        // Counted in real time, so the wait ends even if the time scale was lowered or stopped at
        // death. The scale is then restored before the reload. The handling flag stays set, since
        // this director goes with the scene.
        yield return Wait.Realtime(3f);
        Time.TimeScale = 1f;
        Scenes.Reload();
    }
}
