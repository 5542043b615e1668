/*
 * Turns the vehicle and spot entries of a stage's content into live objects under that stage's
 * root: drones, gunships, trucks, boats and the trigger volumes the player walks into. Encounters
 * drives the work, vehicles first and spots second, so a Reveal spot can find by name what the
 * vehicles put under the root. Trucks and gunships are built switched off; either a trigger volume
 * from Call wakes them, or AfterFinalGroup hangs them on the final enemy group, which must already
 * stand under the root. ClearEncounters is a separate pass that hands the same places to Clear,
 * across stages rather than for one.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Vehicles;
using Kestrelgate.Game.Decor;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// The vehicles and player pieces of a stage, built from its [vehicle] and [spot] sections with the
/// same vehicle templates the airfield uses.
/// </summary>
public sealed partial class ChapterKit
{
    /// <summary>The patrol boat drawn at the chapters' scale (a soldier is 3.8 tall).</summary>
    public const float BoatScale = 2.2f;

    /// <summary>What one minigun round of a stage's gunship takes from the player.</summary>
    public const float GunshipRoundDamage = 0.15f;

    /// <summary>How far a stage boat's bow gun reaches: the quay, not the streets behind it.</summary>
    public const float BoatGunRange = 60f;

    /// <summary>How far ahead of his cover a truck's crewman steps out to fire, and how far beside the bed he lands.</summary>
    public const float CrewStepOut = 3f, CrewSideStep = 2.4f;

    /// <summary>The sea's surface where the boats sail.</summary>
    public const float SeaLevel = -2.1f;

    /// <summary>Names the builders give, for the stage scripts and tests.</summary>
    public const string DronePackName = "Drones", GunshipPostName = "RTD", TruckCrewName = "Truck Crew", TruckCallName = "Truck Call",
        GunshipCallName = "Gunship Call", MountedGunName = "Mounted Launcher";

    /// <summary>
    /// Made on first use with ??= and then shared by later stages and kits, since they are static.
    /// The launcher and crate materials are asked for both by a vehicle and by Spot, with the same
    /// arguments, because either may come first.
    /// </summary>
    static Material? ammoMat, launcherMat, hazardMat, hazardGlow, rifleMat, wallMat, spotCrate;

    /// <summary>
    /// Works from the content data alone, so it needs none of the objects that Encounters builds.
    /// The second argument to Clear grows with the size of what will stand there: 8 along a truck's
    /// lane and at a breach wall, less for crew places, triggers and other spots.
    /// </summary>
    void ClearEncounters()
    {
        foreach (var v in Content.Vehicles)
        {
            if (v.kind == VehicleKind.Truck)
            {
                // The truck's lane from its start to its stop.
                var end = v.at with { Z = v.stop };
                // About one step per 6 units of lane, rounded down: a run of 40 gives 6 steps and
                // so 7 points, some 6.7 apart. The floor of 1 keeps the division below from being
                // by zero when the truck starts at its stop or close to it.
                int steps = Math.Max(1, (int)(MathF.Abs(v.stop - v.at.Z) / 6f));
                for (int i = 0; i <= steps; i++) Clear(Vector3.Lerp(v.at, end, i / (float)steps), 8f);
                foreach (var q in v.path) Clear(q, 4f);
            }
            // The trigger place counts only when the entry gives one; without the check an unset
            // position would be cleared too.
            if (v.Has("trigger")) Clear(v.trigger, 5f);
        }
        foreach (var s in Content.Spots) Clear(s.at, s.kind == SpotKind.WallBomb ? 8f : 4f);
    }

    /// <summary>
    /// Expects the stage's enemy groups to be under root already, because a truck or gunship
    /// without a trigger looks there for the final group while it is being built. The Player must
    /// carry a PlayerMovement.
    /// </summary>
    void Encounters(Transform root, int stage)
    {
        var pm = Player.GetComponent<PlayerMovement>()!;
        List<DroneEnemy>? drones = null;
        foreach (var v in Content.VehiclesOf(stage))
        {
            switch (v.kind)
            {
                // Drones are gathered here and grouped after the loop, since their shared counter
                // needs the full number; the list stays null when the stage has none, and then no
                // pack is made.
                case VehicleKind.Drone: (drones ??= new()).Add(Drone(root, v)); break;
                case VehicleKind.Gunship: Gunship(root, v, pm); break;
                case VehicleKind.Truck: Truck(root, v, pm); break;
                case VehicleKind.Boat: Boat(root, v, pm); break;
            }
        }
        if (drones != null)
        {
            var pack = new GameObject(DronePackName);
            pack.Transform.SetParent(root, false);
            var counter = pack.AddComponent<EnemyCounterForPack>();
            var members = new GameObject[drones.Count];
            // The link runs both ways: the counter holds the drones and each drone holds the
            // counter. The count must equal the number of members, so the stage's drones fall as
            // one group however many entries they came from.
            for (int i = 0; i < drones.Count; i++) { members[i] = drones[i].GameObject; drones[i].ECP = counter; }
            counter.myEnemy = members;
            counter.countEnemy = members.Length;
        }
        foreach (var s in Content.SpotsOf(stage)) Spot(root, s, pm);
    }

    // ---- vehicles ----------------------------------------------------------------------------------

    DroneEnemy Drone(Transform root, VehicleInfo v)
    {
        // Builds one drone and leaves its ECP unset; Encounters fills that in once the pack
        // exists.
        var go = EngineObject.Instantiate(VehicleModels.Drone, v.at, MathUtil.Euler(0f, v.yaw, 0f));
        go.Name = "Drone " + v.Id;
        go.Transform.SetParent(root, true);
        var de = go.GetComponent<DroneEnemy>()!;
        de._targetPlayer = Player;
        // One marker for each path point, in path order; an entry without a path gives an empty
        // array rather than null.
        var hover = new GameObject?[v.path.Length];
        for (int i = 0; i < hover.Length; i++) hover[i] = Marker(root, $"Drone {v.Id} Hover {i}", v.path[i]);
        de.points = hover;
        // Out of the player's reach it holds its waiting point.
        var wait = Marker(root, $"Drone {v.Id} Wait", v.at);
        // Both ends are the same marker, at the spot where the drone is created, so there is no
        // distance between them to cover.
        de.Point1 = wait;
        de.Point2 = wait;
        var blood = ParticlePresets.Create(ParticlePreset.Blood, go.Name + " Blood", root);
        blood.BurstCount = 5;
        blood.StartSize = 0.035f;
        de.bloodParticle = blood;
        de.metalParticle = ParticlePresets.Create(ParticlePreset.DirtHit, go.Name + " Hits", root);
        return de;
    }

    void Gunship(Transform root, VehicleInfo v, PlayerMovement pm)
    {
        // Stage numbers in the content count from 1 and the list from 0, so stage 1 reads entry 0.
        var start = Content.Stages[v.stage - 1].start;
        // Without a yaw of its own it faces the player's start. The start is lifted to the
        // gunship's height first, which keeps the nose level: from (0, 20, 50) towards a start at
        // (0, 0, 0) the direction is (0, 0, -50), with no downward pitch.
        var face = v.Has("yaw") ? MathUtil.Euler(0f, v.yaw, 0f) : MathUtil.LookRotation((start with { Y = v.at.Y }) - v.at);
        var post = EngineObject.Instantiate(VehicleModels.Gunship, v.at, face);
        post.Name = "Gunship " + v.Id;
        post.Transform.SetParent(root, true);
        var gunship = post.GetComponentInChildren<GunShipAttack01>()!;
        gunship.PlayerTarget = Player.Transform;
        gunship.JoyStick = pm.Joystick;
        gunship.fpsCamAnimator = pm.fpsCamAnimator;
        gunship.metalHit = ParticlePresets.Create(ParticlePreset.DirtHit, "Gunship Hits", root);
        // Its minigun sprays a wide cone over the stage: a long burst in the open hurts, cover saves.
        gunship.damage = GunshipRoundDamage;
        gunship.applySpredValue = 0.035f;
        // The launcher's stand, left behind when the gunship falls (at the rocket position, or where the player started).
        Vector3 standAt = start;
        // The loop does not stop at a match, so with several rocket spots the last one decides
        // where the stand goes.
        foreach (var s in Content.SpotsOf(v.stage)) if (s.kind == SpotKind.Rocket) standAt = s.at;
        launcherMat ??= new Material("Launcher Stand", new Color(70, 74, 64));
        var stand = ModelBuilder.Part(root, MountedGunName, Primitives.Cube, launcherMat, standAt + new Vector3(1.6f, 1f, 0f), new Vector3(0.5f, 0.5f, 1.8f));
        stand.GameObject.AddComponent<BoxCollider>();
        // Off until needed; the gunship holds the reference through MachinGun, as it does for the
        // explosion below.
        stand.GameObject.SetActive(false);
        gunship.MachinGun = stand.GameObject;
        var blast = EngineObject.Instantiate(VehicleModels.Explosion);
        blast.Name = "Gunship Explosion";
        blast.Transform.SetParent(root, true);
        blast.GetComponent<VehicleBlast>()!.radius = 14f;
        // The explosion hangs under the stage root rather than under the gunship, so it needs
        // ShowAt and a target to tie its place to the gunship's.
        blast.AddComponent<ShowAt>().Target = gunship.Transform;
        blast.SetActive(false);
        gunship.DeathExplosions = blast;
        // Its post: reached, the gunship settles in for the fight and its armour doubles.
        var rtd = new GameObject(GunshipPostName);
        rtd.Transform.SetParent(root, false);
        rtd.Transform.Position = v.at;
        // A 6 unit cube centred on the post, not standing on it as the volumes from Call and
        // Volume do, because the post is a point in the air.
        var box = rtd.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 6f, 6f);
        box.IsTrigger = true;
        // Both branches switch the gunship off as they register it, so this has to come last,
        // after its components have been found and filled in. The post's trigger box is a separate
        // object and stays on.
        if (v.Has("trigger")) Call(root, GunshipCallName + " " + v.Id, v.trigger, new Vector3(14f, 6f, 14f), post);
        else AfterFinalGroup(root, GunshipCallName + " " + v.Id, post);
    }

    void Truck(Transform root, VehicleInfo v, PlayerMovement pm)
    {
        var go = EngineObject.Instantiate(VehicleModels.Truck, v.at, MathUtil.Euler(0f, v.yaw, 0f));
        go.Name = "Truck " + v.Id;
        go.Transform.SetParent(root, true);
        var truck = go.GetComponent<TruckHealth>()!;
        truck.WeaponManager = pm.weaponManagerObj;
        truck.main_Player = Player;
        // The truck is given a Z to stop at and no X, so its lane runs along Z; ClearEncounters
        // and the falling crate rely on the same rule.
        go.GetComponent<TruckDriver>()!.stopZ = v.stop;

        AirfieldScene.AddTruckCutScene(truck, pm, root);
        // What the wrecked truck's blast brings down from the gantry over the road.
        spotCrate ??= new Material("Falling Crate", Color.White, ProceduralTextures.Wood("falling-crate", 64, 3, new Color(150, 112, 66), 7));
        // Hung at height 26 over the truck's own X and its stopping Z, so it is above the place
        // where the truck comes to rest, not where it starts.
        var falling = ModelBuilder.Part(root, "Falling Crate", Primitives.Cube, spotCrate, new Vector3(v.at.X, 26f, v.stop), new Vector3(1.8f, 1.8f, 1.8f));
        falling.GameObject.AddComponent<BoxCollider>();
        falling.GameObject.AddComponent<Rigidbody>().Mass = 300f;
        falling.GameObject.SetActive(false);
        truck.FallingObj = falling.GameObject;

        // What the call must wake: the truck, plus the crew object when there is one. The crew
        // hangs under the root, not under the truck, so waking the truck alone would leave it off.
        var switchOn = new List<GameObject> { go };
        // Each path point is one crewman's cover, so the length of the path sets the size of the
        // crew; an empty path means a truck without one.
        if (v.path.Length > 0)
        {
            var crew = new GameObject(TruckCrewName + " " + v.Id);
            crew.Transform.SetParent(root, false);
            var counter = crew.AddComponent<EnemyCounterForPack>();
            var members = new GameObject[v.path.Length];
            // Places relative to the truck, filled in pairs: even members on the negative X side,
            // odd ones on the positive, and each further pair 1.4 back. Members 0 and 1 get (-2.4,
            // 0, -1.6) and (2.4, 0, -1.6), and member 2 gets (-2.4, 0, -3).
            var seats = new Vector3[members.Length];
            // The truck's heading as a unit vector; yaw 0 is +Z. Cover at (10, 0, 40) then has its
            // firing step at (10, 0, 43).
            var ahead = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, v.yaw, 0f));
            for (int i = 0; i < members.Length; i++)
            {
                // Each makes for cover at his place near the stop, and steps out a little ahead of it to
                // fire crouching, back and forth.
                var routeGo = new GameObject("Route " + i);
                routeGo.Transform.SetParent(crew.Transform, false);
                var cover = v.path[i];
                var step = cover + ahead * CrewStepOut;
                var route = new[]
                {
                    Soldiers.SoldierFactory.Waypoint("takeCover", cover.X, cover.Z, v.yaw, routeGo.Transform),
                    Soldiers.SoldierFactory.Waypoint("Crouch", step.X, step.Z, v.yaw, routeGo.Transform),
                };
                members[i] = CreateEnemy(crew.Transform, v.path[i], v.yaw, false, counter, Player.Transform, route);
                members[i].GetComponent<AI>()!.foeKind = Missions.FoeKind.Crew;
                // Switched off one by one as well as through the crew object, so waking the crew
                // object does not by itself show the men. TruckCrew gets them together with their
                // seats and covers; the three arrays share one index.
                members[i].SetActive(false);
                // They ride in the bed and jump down either side of it.
                seats[i] = new Vector3(i % 2 == 0 ? -CrewSideStep : CrewSideStep, 0f, -1.6f - (i / 2) * 1.4f);
            }
            counter.myEnemy = members;
            counter.countEnemy = members.Length;
            var ride = crew.AddComponent<TruckCrew>();
            ride.truck = go.Transform;
            ride.members = members;
            ride.seats = seats;
            ride.covers = v.path;
            crew.SetActive(false);
            truck.EnemyPack = crew;
            switchOn.Add(crew);
        }
        go.SetActive(false);
        // The return matters: a truck with its own trigger must not also be hung on the final
        // group.
        if (v.Has("trigger")) { Call(root, TruckCallName + " " + v.Id, v.trigger, new Vector3(16f, 6f, 6f), switchOn.ToArray()); return; }
        // Without a call of its own the truck is the stage's last act: it comes when the final group is
        // down (the main objective done), so beating it and its crew ends a stage whose objectives hold.
        AfterFinalGroup(root, TruckCallName + " " + v.Id, switchOn.ToArray());
    }

    /// <summary>Switches <paramref name="on"/> on (off until then) when the stage's final group is down.</summary>
    static void AfterFinalGroup(Transform root, string name, params GameObject[] on)
    {
        // The call object is itself the switch: it starts off, and the final group's counter turns
        // it on through enableTheseEnemies, which brings its EnvHandler and the listed objects
        // into play.
        var call = new GameObject(name);
        call.Transform.SetParent(root, false);
        var show = call.AddComponent<EnvHandler>();
        show.ObjToShow = on;
        foreach (var o in on) o.SetActive(false);
        call.SetActive(false);
        // Looks only at what is under the root at this moment. If no counter there is marked
        // final, nothing gets linked and the objects stay off.
        foreach (var counter in root.GetComponentsInChildren<EnemyCounterForPack>(true))
        {
            if (!counter.isFinal_Enemies) continue;
            // A counter has room for one follow-up, so what it held before is carried along
            // instead of lost. With a gunship and then a truck both waiting on the final group,
            // the counter ends up holding the truck's call, whose list holds the truck, its crew
            // and the gunship's call, which in turn shows the gunship.
            if (counter.enableTheseEnemies != null) show.ObjToShow = [.. show.ObjToShow, counter.enableTheseEnemies];
            counter.enableTheseEnemies = call;
        }
    }

    void Boat(Transform root, VehicleInfo v, PlayerMovement pm)
    {
        // The route is a row of tagged trigger boxes, with the height of the path points replaced
        // by sea level so that they lie in the plane the boat sails in.
        var loop = new Transform?[v.path.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            var wp = new GameObject($"Boat {v.Id} Point {i}") { Tag = BoatController.NextPointTag };
            wp.Transform.SetParent(root, false);
            wp.Transform.Position = v.path[i] with { Y = SeaLevel };
            var box = wp.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 4f, 4f);
            box.IsTrigger = true;
            loop[i] = wp.Transform;
        }
        var go = EngineObject.Instantiate(VehicleModels.Boat, v.at with { Y = SeaLevel }, Quaternion.Identity);
        go.Name = "Boat " + v.Id;
        // The scale has to be set before the gunners are placed, as their deck positions are
        // worked out through this transform.
        go.Transform.LocalScale = new Vector3(BoatScale, BoatScale, BoatScale);
        go.Transform.SetParent(root, true);
        var drive = go.GetComponent<BoatController>()!;
        drive.Pos = loop;
        // Begins with the first path point, so the order of the path is the order of the route.
        drive.PosIndex = 0;
        var boat = go.GetComponent<DestroyAbleBoat>()!;
        boat.EarthQuickObj = pm.EarthQuick_OBJ;
        // The bow gun covers the shore, not the whole stage behind it.
        float reach = v.reach > 0f ? v.reach : BoatGunRange;
        // A reach of zero or less in the content means the default of 60. The same figure goes to
        // the crew's watch further down, so gun and gunners keep to one limit.
        foreach (var gun in go.GetComponentsInChildren<MountedGun>()) gun.range = reach;
        // A boat without crew still gets its route and gun range; it just has no enemy counter or
        // watch.
        if (v.crew <= 0) return;
        // The gunners stand on the deck; when the last of them is down the boat goes with them.
        var crew = new GameObject($"Boat {v.Id} Crew");
        crew.Transform.SetParent(root, false);
        var counter = crew.AddComponent<EnemyCounterForPack>();
        // Ties the counter to the boat's DestroyAbleBoat, which is what lets the loss of the crew
        // take the boat down.
        counter.isBoat = true;
        counter.DB = boat;
        var members = new GameObject[v.crew];
        var gunners = new AI[v.crew];
        for (int i = 0; i < v.crew; i++)
        {
            // Deck places in the boat's own space, two abreast: gunners 0 and 1 at Z -1.6, the
            // next pair at -0.2, even ones on the negative X side.
            var feet = go.Transform.TransformPoint(new Vector3(i % 2 == 0 ? -0.55f : 0.55f, 0.7f, -1.6f + (i / 2) * 1.4f));
            var soldier = CreateEnemy(crew.Transform, feet, 0f, false, counter, Player.Transform);
            soldier.Transform.SetParent(go.Transform, true);
            // Undoes the boat's scale, which the soldier takes on as its child: 2.2 times 1/2.2 is
            // 1, so he keeps his normal size.
            soldier.Transform.LocalScale = new Vector3(1f / BoatScale, 1f / BoatScale, 1f / BoatScale);
            // Off the ground, they do not walk; they fire from the deck.
            var agent = soldier.GetComponent<NavAgent>();
            // Left on, the agent would go on steering a soldier who stands on a moving deck and
            // not on walkable ground.
            if (agent != null) agent.Enabled = false;
            var ai = soldier.GetComponent<AI>()!;
            ai.foeKind = Missions.FoeKind.BoatCrew;
            ai.aboard = go.GetComponent<Rigidbody>();
            members[i] = soldier;
            gunners[i] = ai;
        }
        counter.myEnemy = members;
        counter.countEnemy = members.Length;
        boat.Gunners = members;
        var watch = crew.AddComponent<BoatCrew>();
        watch.boat = go.Transform;
        watch.gunners = gunners;
        watch.reach = reach;
    }

    /// <summary>A volume that switches <paramref name="on"/> on the first time the player walks in.</summary>
    static void Call(Transform root, string name, Vector3 at, Vector3 size, params GameObject[] on)
    {
        // The given position is the floor of the volume, so the box is raised by half its height:
        // at ground 0 with height 6 the centre is at 3 and the box spans 0 to 6.
        var go = new GameObject(name);
        go.Transform.SetParent(root, false);
        go.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<EnemySpawner>().obj = on;
        // Switching off happens here, so a caller needs to finish setting the objects up first and
        // hand them over last.
        foreach (var o in on) o.SetActive(false);
    }

    static GameObject Marker(Transform root, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root, false);
        go.Transform.Position = at;
        return go;
    }

    // ---- player pieces ---------------------------------------------------------------------------

    void Spot(Transform root, SpotInfo s, PlayerMovement pm)
    {
        // Made for whichever spot comes first, whatever its kind. GunOnCrate counts on this, as it
        // uses the crate and rifle materials without a null check.
        ammoMat ??= new Material("Ammo Box", new Color(74, 92, 52));
        launcherMat ??= new Material("Launcher Stand", new Color(70, 74, 64));
        hazardMat ??= new Material("Hazard", new Color(230, 90, 30, 200)) { Transparent = true, Emission = new Color(160, 60, 10) };
        hazardGlow ??= new Material("Hazard Stripe", new Color(236, 196, 40));
        rifleMat ??= new Material("Spot Rifle", new Color(40, 40, 42));
        wallMat ??= new Material("Breach Wall", Color.White, ProceduralTextures.Noise("breach-wall", 64, 6f, new Color(118, 112, 104), new Color(150, 144, 134), 3));
        spotCrate ??= new Material("Falling Crate", Color.White, ProceduralTextures.Wood("falling-crate", 64, 3, new Color(150, 112, 66), 7));
        var rot = MathUtil.Euler(0f, s.yaw, 0f);
        // The spot's facing as a unit vector; the cases subtract it to get the side the player
        // comes from.
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        string name = s.kind + " " + s.Id;
        switch (s.kind)
        {
            case SpotKind.Stealth:
            {
                // The sentry looks out along 'yaw'; the kill point is a step behind him, facing the same way.
                var pack = new GameObject("Sentry " + s.Id);
                pack.Transform.SetParent(root, false);
                var counter = pack.AddComponent<EnemyCounterForPack>();
                // With a beat he walks it across his post, end to end, pausing at each end.
                GameObject[]? beat = null;
                // The beat is the full width of the walk, so half goes to each side: a beat of 6
                // at yaw 0 puts the waypoints at X -3 and +3 from the post. At zero the route
                // stays null and he is created without patrol.
                if (s.beat > 0f)
                {
                    var across = Vector3.Transform(Vector3.UnitX, rot) * (s.beat * 0.5f);
                    var routeGo = new GameObject("Beat");
                    routeGo.Transform.SetParent(pack.Transform, false);
                    beat = new[]
                    {
                        Soldiers.SoldierFactory.Waypoint("standPoint", s.at.X - across.X, s.at.Z - across.Z, s.yaw, routeGo.Transform),
                        Soldiers.SoldierFactory.Waypoint("standPoint", s.at.X + across.X, s.at.Z + across.Z, s.yaw, routeGo.Transform),
                    };
                }
                var sentry = CreateEnemy(pack.Transform, s.at, s.yaw, false, counter, Player.Transform, beat, patrol: beat != null);
                counter.myEnemy = new[] { sentry };
                counter.countEnemy = 1;
                // Set 2.6 behind the sentry's post and fixed to the stage, not to him, so it does
                // not move along when he walks a beat.
                var t = Volume(root, name, s.at - fwd * 2.6f, rot, Size(s, new Vector3(2.6f, 3.8f, 2.2f)));
                t.Tag = "stealth";
                var kill = t.AddComponent<StealthKill_me>();
                kill.EH = sentry.GetComponent<EnemyHealth>();
                kill.myAnimator = sentry.GetComponentInChildren<Animator>();
                // He looks out along his post's facing until something gives the player away.
                var watch = sentry.AddComponent<SentryWatch>();
                watch.ai = sentry.GetComponent<AI>();
                watch.ai!.foeKind = Missions.FoeKind.Sentry;
                // The same EnemyHealth that the kill volume holds, so both scripts judge one
                // sentry by one state.
                watch.health = kill.EH;
                watch.killSpot = t;
                watch.stage = root;
                watch.sightRange = Content.Info.soldier_awareness;
                watch.lookOutYaw = s.yaw;
                break;
            }
            case SpotKind.WallBomb:
            {
                var size = Size(s, new Vector3(8f, 5.2f, 0.8f));
                var wall = ModelBuilder.Part(root, "Breach Wall " + s.Id, Primitives.Cube, wallMat, s.at + new Vector3(0f, size.Y * 0.5f, 0f), size, new Vector3(0f, s.yaw, 0f));
                wall.GameObject.AddComponent<BoxCollider>();
                // On the wall's face toward the player; turned away from him (he is put facing the wall).
                var point = Volume(root, "WallBomb_Point", s.at - fwd * (size.Z * 0.5f + 1.2f), MathUtil.Euler(0f, s.yaw + 180f, 0f), new Vector3(4f, 3.8f, 2.4f));
                // The point stands 1.2 off the wall's near face and is turned by 180 degrees, so
                // its local +Z leads away from the wall. The stand at +1 is thus further out, and
                // the breach at -1.2 lies right on the face, whatever the wall's thickness.
                point.Name = "WallBomb_Point";
                ModelBuilder.Pivot(point.Transform, "Bomb Stand", new Vector3(0f, 0f, 1f));
                var anim = ModelBuilder.Pivot(point.Transform, "Wall Anim", Vector3.Zero).AddComponent<Animator>();
                anim.Enabled = false;
                var breach = ModelBuilder.Pivot(point.Transform, "Breach", new Vector3(0f, 0f, -1.2f));
                breach.AddComponent<EnvHandler>().ObjToHide = new GameObject?[] { wall.GameObject };
                var smoke = ParticlePresets.Create(ParticlePreset.Explosion, "Blast", breach.Transform);
                smoke.PlayOnAwake = true;
                // Off until the charge goes off: switching it on is what brings in both the
                // handler that hides the wall and the blast, which plays on awake. The wall itself
                // is not a child, so it stays visible meanwhile.
                breach.SetActive(false);
                break;
            }
            case SpotKind.Ammo:
            {
                var t = Volume(root, "Reload", s.at + new Vector3(0f, 0f, 0f), rot, Size(s, new Vector3(3f, 3.8f, 3f)));
                t.Name = "Reload";
                // Offsets count from the middle of the volume. At the default height of 3.8 the
                // middle is 1.9 up, so a box 0.8 high at -1.5 has its underside on the ground.
                ModelBuilder.Part(t.Transform, "Ammo Box", Primitives.Cube, ammoMat, new Vector3(0f, -1.5f, 0f), new Vector3(1.6f, 0.8f, 0.9f));
                ModelBuilder.Part(t.Transform, "Ammo Lid", Primitives.Cube, hazardGlow, new Vector3(0f, -1.08f, 0f), new Vector3(1.62f, 0.06f, 0.92f));
                break;
            }
            case SpotKind.Rocket:
            {
                var t = Volume(root, name, s.at, rot, Size(s, new Vector3(2.4f, 3.8f, 2.4f)));
                t.Tag = "Bakoza";
                // The player is put on the trigger's own place, at standing height.
                ModelBuilder.Part(root, "Launcher Stand " + s.Id, Primitives.Cube, launcherMat, s.at + fwd * 1.4f + new Vector3(0f, 0.6f, 0f), new Vector3(1.4f, 1.2f, 0.6f), new Vector3(0f, s.yaw, 0f));
                break;
            }
            case SpotKind.Rifle:
            {
                var t = Volume(root, name, s.at, rot, Size(s, new Vector3(2.4f, 3.8f, 2.4f)));
                // No script is added to this volume, so the tag alone says what it is for; the
                // same goes for the rocket, quake and hazard spots.
                t.Tag = "scarL";
                GunOnCrate(t.Transform);
                break;
            }
            case SpotKind.Quake:
            {
                var t = Volume(root, name, s.at, rot, Size(s, new Vector3(10f, 3.8f, 4f)));
                t.Tag = "EQ";
                break;
            }
            case SpotKind.Hazard:
            {
                var size = Size(s, new Vector3(5f, 1f, 5f));
                var t = Volume(root, name, s.at, rot, size, centred: false);
                t.Tag = "SW";
                // Worked from the volume's height so that the slab lies from 0 to 0.1 above the
                // ground for any size.
                ModelBuilder.Part(t.Transform, "Burning Fuel", Primitives.Cube, hazardMat, new Vector3(0f, -size.Y * 0.5f + 0.05f, 0f), new Vector3(size.X, 0.1f, size.Z));
                var fire = ParticlePresets.Create(ParticlePreset.Fire, "Flames", t.Transform);
                fire.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f, 0f);
                // Taken from the shorter side to keep the flames inside the volume: 5 by 5 gives a
                // radius of 2.
                fire.ShapeRadius = MathF.Min(size.X, size.Z) * 0.4f;
                // Runs for -1 and +1, one post at either side, 0.4 outside the volume. They stand
                // on the edge facing against the spot's yaw, so the yaw should point the way the
                // player crosses.
                for (int k = -1; k <= 1; k += 2)
                    ModelBuilder.Part(t.Transform, "Warning Post " + k, Primitives.Cube, hazardGlow, new Vector3(k * (size.X * 0.5f + 0.4f), 0.2f, -size.Z * 0.5f), new Vector3(0.2f, 1.4f, 0.2f));
                break;
            }
            case SpotKind.GunPickup:
            {
                var t = Volume(root, name, s.at, rot, Size(s, new Vector3(2.4f, 3.8f, 2.4f)));
                var pick = t.AddComponent<GunPickUp>();
                pick.GunIndex = s.gun;
                // A negative gun number means no particular gun and sets the flag instead; the
                // number is still passed on as it is.
                pick.isSelectedGun = s.gun < 0;
                pick.isSecondry = s.secondary;
                GunOnCrate(t.Transform);
                break;
            }
            case SpotKind.HandBack:
            {
                var t = Volume(root, name, s.at, rot, Size(s, new Vector3(3f, 3.8f, 3f)));
                var back = t.AddComponent<ChangeWeapon>();
                back.fpsCamAnimator = pm.fpsCamAnimator;
                back.JoyStick = pm.Joystick;
                break;
            }
            case SpotKind.Reveal:
            {
                var t = Volume(root, name, s.at, rot, Size(s, new Vector3(6f, 3.8f, 6f)));
                var reveal = t.AddComponent<HideObjects>();
                reveal.HideObj = PropsNamed(root, s.hide);
                reveal.ShowObj = PropsNamed(root, s.show);
                // Things to be revealed must be hidden from the start, so they go off here, while
                // those to be hidden are left alone. Ids that matched nothing are null and are
                // skipped.
                foreach (var o in reveal.ShowObj) o?.SetActive(false);
                break;
            }
        }
    }

    /// <summary>
    /// The default applies when the whole size is zero. A size with one part set is used as given,
    /// so (4, 0, 4) makes a flat volume and does not borrow the missing height.
    /// </summary>
    static Vector3 Size(SpotInfo s, Vector3 fallback) => s.size == Vector3.Zero ? fallback : s.size;

    /// <summary>A trigger volume standing on the ground at <paramref name="feet"/> (or centred there).</summary>
    static GameObject Volume(Transform root, string name, Vector3 feet, Quaternion rot, Vector3 size, bool centred = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root, false);
        // The lift is by half the height along the world's up, so callers give ground positions,
        // and children placed in the volume count from its centre.
        go.Transform.Position = feet + new Vector3(0f, centred ? 0f : size.Y * 0.5f, 0f);
        go.Transform.Rotation = rot;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    static void GunOnCrate(Transform t)
    {
        // Like the ammo box, set for a volume 3.8 high: the crate's underside meets the ground and
        // the gun lies on its top, at 0.7 below the centre.
        ModelBuilder.Part(t, "Crate", Primitives.Cube, spotCrate!, new Vector3(0f, -1.3f, 0f), new Vector3(1.6f, 1.2f, 1.2f));
        ModelBuilder.Part(t, "Gun", Primitives.Cube, rifleMat!, new Vector3(0f, -0.6f, 0f), new Vector3(0.2f, 0.25f, 1.4f), new Vector3(0f, 30f, 0f));
    }

    static GameObject?[] PropsNamed(Transform root, string[] ids)
    {
        // The result keeps the length and order of the ids, with null where nothing matched, so
        // callers must expect gaps. The search covers direct children of the root and takes the
        // first match.
        var found = new GameObject?[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            string id = ids[i].Trim();
            for (int c = 0; c < root.ChildCount && found[i] == null; c++)
            {
                var child = root.GetChild(c).GameObject;
                var n = child.Name;
                int space = n.LastIndexOf(' ');
                // Compares the text after the last space, exactly and with case: "Truck 12"
                // answers to "12" but not to "2". A name without a space gives -1 and is passed
                // over.
                if (space > 0 && n.AsSpan(space + 1).SequenceEqual(id)) found[i] = child;
            }
        }
        return found;
    }
}
