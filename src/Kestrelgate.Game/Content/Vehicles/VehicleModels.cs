/*
 * Builds the vehicle templates as static Prefab fields, each made from a name and a builder that
 * receives a root GameObject and fills it. A builder adds behaviours, physics and audio, hangs
 * pivots and primitive parts below them, and stores references in the behaviours' public fields,
 * so an object has to exist before the line that hands it on. Materials, animator controllers and
 * wheel names come from VehicleLooks through the static using. Static fields initialise in textual
 * order, and the drone and boat builders read Explosion, so it stays declared above them. Fires,
 * the gunship's muzzle trail and the boat's wreck are built in place and left inactive. Per-frame
 * behaviour belongs to the attached components.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Decor;
using Kestrelgate.Game.Enemies;
using static Kestrelgate.Game.Content.Vehicles.VehicleLooks;

namespace Kestrelgate.Game.Content.Vehicles;

/// <summary>
/// The enemy vehicles built from primitives: the combat drone, the gunship, the armed truck, the
/// patrol boat and their explosion. Each template carries its behaviours wired inside itself; the
/// scene fills in what lies outside it (the player, waypoints, packs).
/// </summary>
public static class VehicleModels
{
    // ---- explosion ------------------------------------------------------------------------------

    public static readonly Prefab Explosion = new("Vehicle Explosion", root =>
    {
        // VehicleBlast is handed only the fireball, the flash and the sound, through the fields
        // set below. The afterburn and smoke column are not passed to it, so they depend on their
        // own emitter settings to start and end.
        var blast = root.AddComponent<VehicleBlast>();
        var fx = ParticlePresets.Create(ParticlePreset.Explosion, "Fireball", root.Transform);
        fx.StartSize = 2.2f;
        fx.BurstCount = 40;
        fx.StartSpeed = 9f;
        blast.fireball = fx;
        var fire = ParticlePresets.Create(ParticlePreset.Fire, "Afterburn", root.Transform);
        // Loop is turned off so that Duration bounds the fire: it emits for 1.5 seconds, and the
        // smoke below for 3, which leaves smoke rising after the flames have stopped.
        fire.Loop = false;
        fire.Duration = 1.5f;
        fire.StartSize = 1.4f;
        fire.ShapeRadius = 1f;
        // A pitch of -90 degrees stands the emitter's Z axis upright. The smoke here and the fires
        // on the vehicles use the same turn.
        fire.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var smoke = ParticlePresets.Create(ParticlePreset.Smoke, "Smoke Column", root.Transform);
        smoke.Duration = 3f;
        smoke.Loop = false;
        smoke.StartSize = 2f;
        smoke.EmissionRate = 12f;
        smoke.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var light = ModelBuilder.Pivot(root.Transform, "Flash", new Vector3(0f, 1.5f, 0f)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(255, 170, 80);
        light.Intensity = 4f;
        light.Range = 30f;
        blast.flash = light;
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = SoundLibrary.Explosions[0];
        // The source does not start by itself, so the blast is silent until something plays it
        // through blast.sound.
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 12f;
        blast.sound = audio;
    });

    // ---- drone -------------------------------------------------------------------------------------

    /// <summary>Wing span of the drone.</summary>
    public const float DroneSpan = 3.6f;

    public static readonly Prefab Drone = new("Drone", BuildDrone);

    /// <summary>
    /// Fills the drone from the top down: DroneEnemy goes on the root first because nearly every
    /// later step stores something in it. The root holds the physics body and engine sound, while
    /// the model, colliders and gun hang from the DroneBody pivot, so animating that pivot moves
    /// them relative to the root.
    /// </summary>
    static void BuildDrone(GameObject root)
    {
        root.Layer = Layers.Enemy;
        var de = root.AddComponent<DroneEnemy>();
        var rb = root.AddComponent<Rigidbody>();
        // A kinematic body is moved by script and ignores forces, so the mass below has no effect
        // on its motion unless something clears this flag.
        rb.IsKinematic = true;
        rb.Mass = 40f;
        rb.UseGravity = false;

        var engine = root.AddComponent<AudioSource>();
        engine.PlayOnAwake = false;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 6f;
        engine.Volume = 0.7f;
        de.myAudioSource = engine;
        de.flyingClip = SoundLibrary.DroneEngine;
        de.DestryClip = SoundLibrary.Explosions[1];

        var bodyPivot = ModelBuilder.Pivot(root.Transform, "DroneBody", Vector3.Zero);
        var anim = bodyPivot.AddComponent<Animator>();
        // The qualifier is needed: this class has its own Drone, a Prefab, which hides the
        // controller of the same name brought in by the static using. Truck and Boat need it for
        // the same reason, while GunshipFlight does not.
        anim.Controller = VehicleLooks.Drone;
        de.InnerDrone = anim;
        var spin = bodyPivot.AddComponent<RotateMen>();
        spin.xSide = 2f; spin.ySide = 9f; spin.zSide = 4f;
        // The spin starts disabled, and nothing in this builder enables it. As it sits on the
        // DroneBody pivot, enabling it turns the hull, wings, rotors and gun together.
        spin.Enabled = false;
        var b = bodyPivot.Transform;

        var body = ModelBuilder.Part(b, "Body", Primitives.Cube, DroneGrey, Vector3.Zero, new Vector3(1.1f, 0.5f, 1.9f));
        body.GameObject.AddComponent<BoxCollider>();
        var bodyHealth = body.GameObject.AddComponent<DroneBodyHealth>();
        HitZone(body.GameObject);
        ModelBuilder.Part(b, "Nose", Primitives.Sphere, DroneGrey, new Vector3(0f, -0.02f, 0.95f), new Vector3(0.9f, 0.42f, 0.7f));
        ModelBuilder.Part(b, "Eye", Primitives.Sphere, RedEye, new Vector3(0f, -0.05f, 1.27f), new Vector3(0.22f, 0.22f, 0.12f));
        ModelBuilder.Part(b, "Spine", Primitives.Cube, DarkMetal, new Vector3(0f, 0.3f, -0.1f), new Vector3(0.4f, 0.14f, 1.4f));
        ModelBuilder.Part(b, "Tail", Primitives.Cube, DarkMetal, new Vector3(0f, 0.35f, -1.05f), new Vector3(0.08f, 0.6f, 0.4f));

        // Both wings are made before any damage wiring, because the body's health component below
        // needs references to their components as well as to DroneEnemy. A negative side means
        // left, towards -X.
        var left = Wing(b, "Left Wing", -1f);
        var right = Wing(b, "Right Wing", 1f);
        // Wing has already called HitZone by now. That works because HitZone stores the game
        // object, not a component, so a component added to the same object afterwards can still be
        // found through it.
        var lw = left.AddComponent<LeftWing_Drone>();
        var rw = right.AddComponent<RightWing_Drone>();
        lw.DE = de; rw.DE = de;
        bodyHealth.LFD = lw; bodyHealth.RFD = rw; bodyHealth.DE = de;
        de.LeftFire = WingFire(b, "Left Fire", -1f);
        de.RightFire = WingFire(b, "Right Fire", 1f);

        var gun = ModelBuilder.Pivot(b, "DroneGun", new Vector3(0f, -0.42f, 0.45f));
        de.DroneGun = gun;
        ModelBuilder.Part(gun.Transform, "Mount", Primitives.Sphere, GunMetal, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f));
        ModelBuilder.Part(gun.Transform, "Barrel", Primitives.Cylinder, GunMetal, new Vector3(0f, 0f, 0.4f), new Vector3(0.09f, 0.8f, 0.09f), new Vector3(90f, 0f, 0f));
        // The shoot point is a child of the gun, so the flash, tracer and gunshot source created
        // under it follow the gun's aim. At z 0.85 it lies just past the barrel, which is 0.8 long
        // and centred at 0.4.
        var shootPoint = ModelBuilder.Pivot(gun.Transform, "ShootPoint", new Vector3(0f, 0f, 0.85f));
        de.ShootPoint = shootPoint;
        de.MuzzelFlash = ParticlePresets.Create(ParticlePreset.MuzzleFlash, "MuzzleFlash", shootPoint.Transform);
        de.bulletTracer = ParticlePresets.Create(ParticlePreset.Tracer, "Tracer", shootPoint.Transform);
        // A second source, separate from the engine's on the root, lets shots and engine sound
        // overlap and gives the gun its own distance setting.
        var gunAudio = shootPoint.AddComponent<AudioSource>();
        gunAudio.PlayOnAwake = false;
        gunAudio.SpatialBlend = 1f;
        gunAudio.MinDistance = 10f;
        de.shootAudioSource = gunAudio;
        de.ShootSound = DroneBurst;
        // Hands over the template's root object, not a copy placed in the drone. The boat differs:
        // it carries its own instance inside its wreck.
        de.DeathExplosion = Explosion.Root;
    }

    /// <summary>
    /// Builds one wing with its motor and rotor, and returns only the wing plate. The motor and
    /// rotor are children of the body, so deactivating the returned object does not hide them. Side
    /// must be -1 or 1, since it scales both positions and rotor speed.
    /// </summary>
    static GameObject Wing(Transform body, string name, float side)
    {
        // The plate's centre is 1.15 out and its width 1.3, so it ends 1.15 + 0.65 = 1.8 from the
        // middle, which gives the 3.6 of DroneSpan for both wings. The constant is a separate
        // number and has to be changed along with these.
        var wing = ModelBuilder.Part(body, name, Primitives.Cube, DroneGrey, new Vector3(side * 1.15f, 0.08f, -0.1f), new Vector3(1.3f, 0.08f, 0.7f));
        wing.GameObject.AddComponent<BoxCollider>();
        HitZone(wing.GameObject);
        float tip = side * 1.75f;
        ModelBuilder.Part(body, name + " Motor", Primitives.Cylinder, DarkMetal, new Vector3(tip, 0.12f, -0.1f), new Vector3(0.26f, 0.3f, 0.26f));
        var rotor = ModelBuilder.Pivot(body, name + " Rotor", new Vector3(tip, 0.3f, -0.1f));
        var r = rotor.AddComponent<RotateMen>();
        // Multiplying by side makes the rotors turn in opposite directions: -31 on the left and 31
        // on the right.
        r.ySide = side * 31f;
        ModelBuilder.Part(rotor.Transform, "Blade A", Primitives.Cube, GunMetal, Vector3.Zero, new Vector3(1.1f, 0.02f, 0.09f));
        ModelBuilder.Part(rotor.Transform, "Blade B", Primitives.Cube, GunMetal, Vector3.Zero, new Vector3(0.09f, 0.02f, 1.1f));
        ModelBuilder.Part(rotor.Transform, "Blur", Primitives.Cylinder, RotorBlur, Vector3.Zero, new Vector3(1.1f, 0.005f, 1.1f));
        return wing.GameObject;
    }

    /// <summary>
    /// Builds a wing's fire with smoke beneath it and returns it switched off. Activating the
    /// returned object brings on both emitters, since the smoke is its child and also inherits its
    /// upright turn.
    /// </summary>
    static GameObject WingFire(Transform body, string name, float side)
    {
        var go = ModelBuilder.Pivot(body, name, new Vector3(side * 1.2f, 0.15f, -0.1f), new Vector3(-90f, 0f, 0f));
        var fire = go.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fire, ParticlePreset.Fire);
        // Settings that differ from the preset are written after Apply, so that the preset's
        // values do not replace them. The other emitters here follow the same order.
        fire.StartSize = 0.6f;
        fire.WorldSpace = true;
        var smoke = ModelBuilder.Pivot(go.Transform, "Smoke", Vector3.Zero).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(smoke, ParticlePreset.Smoke);
        smoke.StartColor = new Color(30, 30, 30, 170);
        smoke.StartSize = 0.7f;
        go.SetActive(false);
        return go;
    }

    /// <summary>A collider object that passes shots and blasts to the health component on itself.</summary>
    static void HitZone(GameObject go) => go.AddComponent<getHit>().myHealthOBJ = go;

    // ---- gunship -----------------------------------------------------------------------------------

    /// <summary>
    /// The gunship: "Gunship" (flight post) → "Heli" (the flight state machine, engine sound) →
    /// "GunShip" (the attack, hit points, colliders and the model; turns toward the player).
    /// </summary>
    public static readonly Prefab Gunship = new("Gunship", BuildGunship);

    /// <summary>
    /// Builds three nested levels so that movements add up instead of competing: the animator works
    /// on Heli, and the ship's turning happens on its child GunShip. The attack component sits on
    /// the inner level and reaches back up to the flight animator through myHeliAnimator.
    /// </summary>
    static void BuildGunship(GameObject root)
    {
        // The helicopter starts where its flight in begins, not on its post.
        var heli = ModelBuilder.Pivot(root.Transform, "Heli", GunshipApproachStart);
        var flight = heli.AddComponent<Animator>();
        flight.Controller = GunshipFlight;
        var engine = heli.AddComponent<AudioSource>();
        engine.Clip = SoundLibrary.HelicopterEngine;
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 25f;

        var ship = ModelBuilder.Pivot(heli.Transform, "GunShip", Vector3.Zero);
        // The enemy layer is set on this level because the rigid body, both collider boxes and the
        // health component are here, not on the root or Heli.
        ship.Layer = Layers.Enemy;
        var attack = ship.AddComponent<GunShipAttack01>();
        attack.myHeliAnimator = flight;
        KinematicHull(ship, new Vector3(2.6f, 2.6f, 7f), new Vector3(0f, 0f, 0.6f));
        // A second box covers the tail. The hull box runs from z -2.9 to 4.1 and this one from
        // -8.6 to -2.6, so they overlap by 0.3 and leave no gap. Moving either one means checking
        // that overlap.
        var tailBox = ship.AddComponent<BoxCollider>();
        tailBox.Size = new Vector3(0.8f, 1.2f, 6f);
        tailBox.Center = new Vector3(0f, 0.4f, -5.6f);
        ship.AddComponent<EnemyHeliHealth>().WaitTime = 0.4f;

        var s = ship.Transform;
        ModelBuilder.Part(s, "Fuselage", Primitives.Cube, Olive, new Vector3(0f, 0f, 0.3f), new Vector3(2.3f, 2.2f, 5.2f));
        ModelBuilder.Part(s, "Nose", Primitives.Sphere, Olive, new Vector3(0f, -0.25f, 3.1f), new Vector3(2.1f, 1.7f, 2.4f));
        ModelBuilder.Part(s, "Canopy", Primitives.Sphere, Glass, new Vector3(0f, 0.55f, 2.6f), new Vector3(1.5f, 1.1f, 2.3f));
        ModelBuilder.Part(s, "Engine Deck", Primitives.Cube, OliveDark, new Vector3(0f, 1.25f, -0.3f), new Vector3(1.6f, 0.6f, 2.8f));
        ModelBuilder.Part(s, "Tail Boom", Primitives.Cylinder, Olive, new Vector3(0f, 0.5f, -5f), new Vector3(0.6f, 6.5f, 0.6f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(s, "Tail Fin", Primitives.Cube, Olive, new Vector3(0f, 1.3f, -8f), new Vector3(0.12f, 1.8f, 1.1f), new Vector3(-20f, 0f, 0f));
        ModelBuilder.Part(s, "Stabiliser", Primitives.Cube, Olive, new Vector3(0f, 0.6f, -7.4f), new Vector3(2.2f, 0.08f, 0.6f));
        // Stepping by 2 gives k the values -1 and 1 only, so each part is built once per side,
        // mirrored in X, with k as a suffix that keeps the names distinct.
        for (int k = -1; k <= 1; k += 2)
        {
            ModelBuilder.Part(s, "Stub Wing " + k, Primitives.Cube, OliveDark, new Vector3(k * 1.7f, -0.2f, 0.2f), new Vector3(1.6f, 0.12f, 0.9f));
            ModelBuilder.Part(s, "Rocket Pod " + k, Primitives.Cylinder, GunMetal, new Vector3(k * 2.2f, -0.45f, 0.3f), new Vector3(0.42f, 1.5f, 0.42f), new Vector3(90f, 0f, 0f));
            ModelBuilder.Part(s, "Skid " + k, Primitives.Cube, GunMetal, new Vector3(k * 1f, -1.55f, 0.4f), new Vector3(0.1f, 0.1f, 4.2f));
            ModelBuilder.Part(s, "Strut " + k, Primitives.Cube, GunMetal, new Vector3(k * 0.95f, -1.3f, 0.8f), new Vector3(0.08f, 0.5f, 0.08f));
        }
        var mast = ModelBuilder.Pivot(s, "Main Rotor", new Vector3(0f, 1.75f, -0.2f));
        mast.AddComponent<RotateMen>().ySide = 23f;
        ModelBuilder.Part(mast.Transform, "Hub", Primitives.Cylinder, GunMetal, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f));
        for (int i = 0; i < 4; i++)
            ModelBuilder.Part(mast.Transform, "Blade " + i, Primitives.Cube, GunMetal, Vector3.Zero, new Vector3(0.32f, 0.04f, 13f), new Vector3(0f, i * 45f + (i % 2) * 45f, 0f));
        ModelBuilder.Part(mast.Transform, "Disc", Primitives.Cylinder, RotorBlur, new Vector3(0f, 0.02f, 0f), new Vector3(13f, 0.005f, 13f));
        var tailRotor = ModelBuilder.Pivot(s, "Tail Rotor", new Vector3(0.2f, 1.5f, -8.1f));
        // Each RotateMen is given the axis its part turns about: Y for the main rotor, X for the
        // tail rotor and Z for the minigun barrels.
        tailRotor.AddComponent<RotateMen>().xSide = 37f;
        ModelBuilder.Part(tailRotor.Transform, "Tail Blades", Primitives.Cube, GunMetal, Vector3.Zero, new Vector3(0.04f, 2.2f, 0.18f));
        ModelBuilder.Part(tailRotor.Transform, "Tail Blades 2", Primitives.Cube, GunMetal, Vector3.Zero, new Vector3(0.04f, 0.18f, 2.2f));

        // The chin minigun: barrels turning, sight and shots from the muzzle.
        var turret = ModelBuilder.Pivot(s, "Minigun", new Vector3(0f, -1.15f, 3.4f));
        ModelBuilder.Part(turret.Transform, "Mount", Primitives.Sphere, GunMetal, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        var barrels = ModelBuilder.Pivot(turret.Transform, "Barrels", new Vector3(0f, 0f, 0.7f));
        barrels.AddComponent<RotateMen>().zSide = 25f;
        for (int i = 0; i < 6; i++)
        {
            // Spaces six barrels 60 degrees apart on a circle of radius 0.1 around the pivot's Z
            // axis, the axis the pivot spins about. For i = 1 the angle is 60 degrees and the
            // barrel sits at about (0.05, 0.087).
            float a = i * MathF.PI / 3f;
            ModelBuilder.Part(barrels.Transform, "Barrel " + i, Primitives.Cylinder, GunMetal, new Vector3(0.1f * MathF.Cos(a), 0.1f * MathF.Sin(a), 0f), new Vector3(0.06f, 1.2f, 0.06f), new Vector3(90f, 0f, 0f));
        }
        // The shot point hangs from the turret, not from the spinning Barrels pivot, so it does
        // not roll with them. The barrels end at 0.7 + 0.6 = 1.3, which puts this point 0.1 in
        // front of them.
        var shot = ModelBuilder.Pivot(turret.Transform, "ShotPoint", new Vector3(0f, 0f, 1.4f));
        attack.ShotPoint = shot;
        var trail = ModelBuilder.Pivot(shot.Transform, "MuzzelTrail", Vector3.Zero);
        var flame = trail.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(flame, ParticlePreset.MuzzleFlash);
        // Turns the muzzle flash preset into a steady stream: looping, no burst, 90 particles a
        // second. With at most 24 alive, the cap starts to limit the stream once particles live
        // longer than about 24 / 90 = 0.27 seconds.
        flame.Loop = true;
        flame.PlayOnAwake = true;
        flame.BurstCount = 0;
        flame.EmissionRate = 90f;
        flame.StartSize = 0.9f;
        flame.MaxParticles = 24;
        var tracer = ModelBuilder.Pivot(trail.Transform, "Tracers", Vector3.Zero).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(tracer, ParticlePreset.Tracer);
        tracer.Loop = true;
        tracer.PlayOnAwake = true;
        tracer.EmissionRate = 15f;
        tracer.ShapeAngle = 1f;
        tracer.StartSize = 0.08f;
        var glow = ModelBuilder.Pivot(trail.Transform, "Glow", Vector3.Zero).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(255, 200, 110);
        glow.Intensity = 2f;
        glow.Range = 12f;
        // Flame, tracers and glow all sit under this object, so the attack has one thing to switch
        // for the whole firing effect. It is turned off last, once its children are in place.
        trail.SetActive(false);
        attack.MuzzelTrail = trail;

        var gunAudio = turret.AddComponent<AudioSource>();
        gunAudio.PlayOnAwake = false;
        gunAudio.SpatialBlend = 1f;
        gunAudio.MinDistance = 30f;
        // The source gets no clip here. The attack component receives it with separate start,
        // firing and end clips, and the engine sound stays on Heli's own source.
        attack.myAudioSource = gunAudio;
        attack.startGunClip = SoundLibrary.MinigunSpinUp;
        attack.firingClip = SoundLibrary.MinigunLoop;
        attack.endGunClip = SoundLibrary.MinigunSpinDown;
    }

    /// <summary>A script-driven vehicle's body: a kinematic rigid body (it pushes, gravity does not move it) and its hull box.</summary>
    static BoxCollider KinematicHull(GameObject root, Vector3 size, Vector3 center)
    {
        // Expects an object without a Rigidbody, as it adds one. The box is measured in the
        // object's local space, with center as an offset from its origin. The gunship, truck and
        // boat use this and ignore the returned box.
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        return box;
    }

    // ---- truck ---------------------------------------------------------------------------------------

    public static readonly Prefab Truck = new("Enemy Truck", BuildTruck);

    /// <summary>
    /// Puts the hull, health, animator and driver on the root, and the model, gun, wheels and wreck
    /// fire under a Body pivot. Moving Body therefore shifts what is seen without shifting the hull
    /// box or the ram zone.
    /// </summary>
    static void BuildTruck(GameObject root)
    {
        root.Layer = Layers.Enemy;
        KinematicHull(root, new Vector3(2.8f, 2.8f, 7.6f), new Vector3(0f, 1.6f, 0f));
        ContactShadow.Under(root, 2.1f, 0.55f, 2.3f);
        var health = root.AddComponent<TruckHealth>();
        // Does the same as HitZone: hits on the root are directed to the root itself, where
        // TruckHealth was just added.
        root.AddComponent<getHit>().myHealthOBJ = root;
        var anim = root.AddComponent<Animator>();
        anim.Controller = VehicleLooks.Truck;
        health.myAnimator = anim;
        var driver = root.AddComponent<TruckDriver>();
        driver.truck = health;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = SoundLibrary.TruckEngine;
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 15f;
        driver.engine = engine;

        // A trigger reports overlaps without pushing. It spans z 3.5 to 4.9 while the hull box
        // ends at 3.8, so it reaches 1.1 beyond the truck's front, and at 3.2 wide it is also 0.2
        // wider on each side.
        var ram = ModelBuilder.Pivot(root.Transform, "Ram Zone", new Vector3(0f, 1.2f, 4.2f));
        var ramBox = ram.AddComponent<BoxCollider>();
        ramBox.Size = new Vector3(3.2f, 2.4f, 1.4f);
        ramBox.IsTrigger = true;

        var body = ModelBuilder.Pivot(root.Transform, "Body", Vector3.Zero).Transform;
        ModelBuilder.Part(body, "Chassis", Primitives.Cube, GunMetal, new Vector3(0f, 0.85f, 0f), new Vector3(2.4f, 0.4f, 7.4f));
        ModelBuilder.Part(body, "Cab", Primitives.Cube, OliveDark, new Vector3(0f, 2f, 2.1f), new Vector3(2.5f, 1.9f, 2.2f));
        ModelBuilder.Part(body, "Hood", Primitives.Cube, OliveDark, new Vector3(0f, 1.55f, 3.55f), new Vector3(2.3f, 1f, 1.1f));
        ModelBuilder.Part(body, "Windscreen", Primitives.Cube, Glass, new Vector3(0f, 2.45f, 3.22f), new Vector3(2.2f, 0.7f, 0.06f), new Vector3(-15f, 0f, 0f));
        ModelBuilder.Part(body, "Grille Plate", Primitives.Cube, DarkMetal, new Vector3(0f, 1.35f, 4.15f), new Vector3(2.6f, 1.2f, 0.2f));
        ModelBuilder.Part(body, "Ram", Primitives.Cube, GunMetal, new Vector3(0f, 0.9f, 4.35f), new Vector3(2.9f, 0.35f, 0.3f));
        ModelBuilder.Part(body, "Bed", Primitives.Cube, OliveDark, new Vector3(0f, 1.35f, -1.6f), new Vector3(2.5f, 0.6f, 4.2f));
        for (int k = -1; k <= 1; k += 2)
            ModelBuilder.Part(body, "Armour " + k, Primitives.Cube, Olive, new Vector3(k * 1.22f, 2f, -1.6f), new Vector3(0.1f, 0.8f, 4.2f));
        var turret = ModelBuilder.Pivot(body, "Turret", new Vector3(0f, 2.6f, -1.2f));
        ModelBuilder.Part(turret.Transform, "Ring", Primitives.Cylinder, GunMetal, Vector3.Zero, new Vector3(0.9f, 0.3f, 0.9f));
        // The receiver, barrel, shield and muzzle all hang from this pivot, which also carries
        // MountedGun, so turning it swings the whole gun and keeps the flash and tracer at the
        // barrel's end.
        var gunPivot = ModelBuilder.Pivot(turret.Transform, "Gun", new Vector3(0f, 0.35f, 0f));
        ModelBuilder.Part(gunPivot.Transform, "Receiver", Primitives.Cube, GunMetal, new Vector3(0f, 0f, 0.2f), new Vector3(0.3f, 0.3f, 0.8f));
        ModelBuilder.Part(gunPivot.Transform, "Barrel", Primitives.Cylinder, GunMetal, new Vector3(0f, 0f, 1f), new Vector3(0.1f, 1.2f, 0.1f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(gunPivot.Transform, "Shield", Primitives.Cube, Olive, new Vector3(0f, 0.1f, 0.55f), new Vector3(1f, 0.6f, 0.06f));
        var muzzle = ModelBuilder.Pivot(gunPivot.Transform, "Muzzle", new Vector3(0f, 0f, 1.7f));
        var mg = gunPivot.AddComponent<MountedGun>();
        mg.muzzle = muzzle.Transform;
        mg.flash = ParticlePresets.Create(ParticlePreset.MuzzleFlash, "Flash", muzzle.Transform);
        mg.tracer = ParticlePresets.Create(ParticlePreset.Tracer, "Tracer", muzzle.Transform);
        mg.sound = gunPivot.AddComponent<AudioSource>();
        mg.sound.PlayOnAwake = false;
        mg.sound.SpatialBlend = 1f;
        mg.sound.MinDistance = 12f;
        mg.interval = 0.9f;
        // The truck's gun is given the health component as its sign of life, where the boat's gun
        // is given a game object. Interval and kind are set only here; the boat's gun keeps the
        // component's defaults.
        mg.aliveWhileEnabled = health;
        mg.kind = Missions.FoeKind.TruckGun;
        for (int i = 0; i < TruckWheels.Length; i++)
        {
            // The index picks the place: even is left and odd is right, with 0 and 1 in front, 2
            // and 3 in the middle and the rest at the back. For i = 3 this gives x 1.25 and z
            // -0.9. The order of TruckWheels therefore decides where each name lands, and entries
            // past the sixth would share the rear positions.
            float x = i % 2 == 0 ? -1.25f : 1.25f;
            float z = i < 2 ? 2.7f : i < 4 ? -0.9f : -2.5f;
            var w = ModelBuilder.Pivot(body, TruckWheels[i], new Vector3(x, 0.6f, z));
            ModelBuilder.Part(w.Transform, "Tyre", Primitives.Cylinder, Rubber, Vector3.Zero, new Vector3(1.2f, 0.45f, 1.2f), new Vector3(0f, 0f, 90f));
            // The sign of x pushes the hub outwards. The tyre is 0.45 wide, so its face is at
            // 0.225, and a hub from 0.215 to 0.265 shows through on the outer side only.
            ModelBuilder.Part(w.Transform, "Hub", Primitives.Cube, GunMetal, new Vector3(x > 0 ? 0.24f : -0.24f, 0f, 0f), new Vector3(0.05f, 0.5f, 0.5f));
        }
        // No component field receives this object, unlike the fires of the drone and boat, so it
        // can only be reached through the hierarchy, for example by name. Keep that in mind before
        // renaming or moving it.
        var wreckFire = ModelBuilder.Pivot(body, "Wreck Fire", new Vector3(0f, 2.6f, 3.2f), new Vector3(-90f, 0f, 0f));
        var fire = wreckFire.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fire, ParticlePreset.Fire);
        fire.StartSize = 1.2f;
        fire.ShapeRadius = 0.7f;
        var smoke = ModelBuilder.Pivot(wreckFire.Transform, "Smoke", Vector3.Zero).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(smoke, ParticlePreset.Smoke);
        smoke.StartSize = 1.6f;
        smoke.StartColor = new Color(26, 26, 26, 180);
        wreckFire.SetActive(false);
    }

    // ---- boat ------------------------------------------------------------------------------------------

    public static readonly Prefab Boat = new("Enemy Boat", BuildBoat);

    /// <summary>
    /// Splits the boat in two: the root carries the collider, drive, animator and spray, while the
    /// Hull pivot carries the visible model, gun, damage fire and wreck. DestroyAbleBoat on the
    /// root collects the references to the parts it works with.
    /// </summary>
    static void BuildBoat(GameObject root)
    {
        root.Layer = Layers.Enemy;
        KinematicHull(root, new Vector3(2.4f, 1.6f, 6.2f), new Vector3(0f, 0.5f, 0f));
        var boat = root.AddComponent<DestroyAbleBoat>();
        boat.MainBoatOBJ = root;
        var drive = root.AddComponent<BoatController>();
        drive.myBoat = root.Transform;
        drive.lerpTime = 0.35f;
        boat.myController = drive;
        var anim = root.AddComponent<Animator>();
        anim.Controller = VehicleLooks.Boat;
        boat.myAnimation = anim;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = SoundLibrary.BoatEngine;
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 10f;

        var hullPivot = ModelBuilder.Pivot(root.Transform, "Hull", Vector3.Zero);
        // The component sits on Hull but is given the root as its Mover. Any turn it gives Hull
        // carries the model and gun along, but not the root's hull box or the spray.
        hullPivot.AddComponent<FaceTravel>().Mover = root.Transform;
        var h = hullPivot.Transform;
        ModelBuilder.Part(h, "Hull Body", Primitives.Cube, HullWhite, new Vector3(0f, 0.2f, -0.4f), new Vector3(2.3f, 0.9f, 4.6f));
        // A square block turned 45 degrees forms the pointed bow. Its diagonal is 1.63 × 1.414 =
        // 2.3, the width of the hull body, so its corners meet the hull's sides.
        ModelBuilder.Part(h, "Bow", Primitives.Cube, HullWhite, new Vector3(0f, 0.3f, 2.35f), new Vector3(1.63f, 0.8f, 1.63f), new Vector3(0f, 45f, 0f));
        // Slightly larger than the hull body, 2.34 against 2.3 wide and 4.62 against 4.6 long, so
        // that the stripe stands proud of the surface and does not flicker against it.
        ModelBuilder.Part(h, "Stripe", Primitives.Cube, HullStripe, new Vector3(0f, 0.45f, -0.4f), new Vector3(2.34f, 0.16f, 4.62f));
        ModelBuilder.Part(h, "Deck", Primitives.Cube, DarkMetal, new Vector3(0f, 0.66f, -0.6f), new Vector3(2.1f, 0.04f, 4f));
        ModelBuilder.Part(h, "Console", Primitives.Cube, HullWhite, new Vector3(0f, 1.1f, 0.1f), new Vector3(1f, 0.9f, 0.7f));
        ModelBuilder.Part(h, "Windshield", Primitives.Cube, Glass, new Vector3(0f, 1.7f, 0.4f), new Vector3(1.1f, 0.4f, 0.05f), new Vector3(-20f, 0f, 0f));
        ModelBuilder.Part(h, "Motor", Primitives.Cube, GunMetal, new Vector3(0f, 0.4f, -2.85f), new Vector3(0.55f, 1.2f, 0.5f));
        ModelBuilder.Part(h, "Driver", Primitives.Capsule, new Material("BoatCrew", new Color(70, 78, 58)), new Vector3(0.3f, 1.4f, -0.6f), new Vector3(0.5f, 0.5f, 0.5f));
        var gunPivot = ModelBuilder.Pivot(h, "Bow Gun", new Vector3(0f, 1.35f, 1.6f));
        ModelBuilder.Part(gunPivot.Transform, "Receiver", Primitives.Cube, GunMetal, new Vector3(0f, 0f, 0.15f), new Vector3(0.22f, 0.22f, 0.6f));
        ModelBuilder.Part(gunPivot.Transform, "Barrel", Primitives.Cylinder, GunMetal, new Vector3(0f, 0f, 0.8f), new Vector3(0.08f, 1f, 0.08f), new Vector3(90f, 0f, 0f));
        var muzzle = ModelBuilder.Pivot(gunPivot.Transform, "Muzzle", new Vector3(0f, 0f, 1.35f));
        // The post is parented to the hull, not the gun pivot, so it stays upright and still when
        // the gun turns.
        ModelBuilder.Part(h, "Post", Primitives.Cylinder, GunMetal, new Vector3(0f, 0.95f, 1.6f), new Vector3(0.1f, 0.7f, 0.1f));

        // Sits at the stern, level with the rear of the hull box. A pitch of -150 is 60 degrees
        // past the upright used for the fires, so the emitter's Z axis leans backwards: 0.87 along
        // -Z and 0.5 vertically.
        var water = ModelBuilder.Pivot(root.Transform, "BoatWater", new Vector3(0f, 0f, -3.1f), new Vector3(-150f, 0f, 0f));
        var spray = water.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(spray, ParticlePreset.WaterHit);
        spray.Loop = true;
        spray.PlayOnAwake = true;
        // No burst, with a steady 40 particles a second, makes a continuous wake out of a preset
        // for single hits.
        spray.BurstCount = 0;
        spray.EmissionRate = 40f;
        spray.StartSpeed = 3f;
        spray.ShapeAngle = 30f;
        spray.StartSize = 0.18f;
        boat.BoatWater = water;

        var mg = gunPivot.AddComponent<MountedGun>();
        mg.muzzle = muzzle.Transform;
        mg.flash = ParticlePresets.Create(ParticlePreset.MuzzleFlash, "Flash", muzzle.Transform);
        mg.tracer = ParticlePresets.Create(ParticlePreset.Tracer, "Tracer", muzzle.Transform);
        mg.sound = gunPivot.AddComponent<AudioSource>();
        mg.sound.PlayOnAwake = false;
        mg.sound.SpatialBlend = 1f;
        mg.sound.MinDistance = 10f;
        // The spray object has two users: DestroyAbleBoat holds it as BoatWater and the gun takes
        // it as its sign of life. Replacing it or changing when it is active therefore affects the
        // gun too.
        mg.aliveWhile = water;

        var fireGo = ModelBuilder.Pivot(h, "DamageFire", new Vector3(0f, 1.6f, -1.6f), new Vector3(-90f, 0f, 0f));
        var fire = fireGo.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fire, ParticlePreset.Fire);
        fire.StartSize = 0.7f;
        var fireSmoke = ModelBuilder.Pivot(fireGo.Transform, "Smoke", Vector3.Zero).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fireSmoke, ParticlePreset.Smoke);
        fireGo.SetActive(false);
        boat.DamageFire = fireGo;

        // The wreck is prepared in full and kept inactive under Hull, so it shares the hull's
        // position and heading when it is shown.
        var wreck = ModelBuilder.Pivot(h, "DestroyedObj", Vector3.Zero);
        // Covers the deck: its top is at 0.71 and the deck's at 0.68, so the charred surface hides
        // the intact one.
        ModelBuilder.Part(wreck.Transform, "Scorch", Primitives.Cube, Charred, new Vector3(0f, 0.68f, -0.4f), new Vector3(2.2f, 0.06f, 4.2f));
        ModelBuilder.Part(wreck.Transform, "Broken Console", Primitives.Cube, Charred, new Vector3(0.2f, 1f, 0f), new Vector3(0.9f, 0.6f, 0.7f), new Vector3(0f, 20f, 25f));
        // Places a real copy of the explosion inside the wreck, raised by 1 on the next line.
        // Because the wreck is switched off afterwards, activating it brings up the charred parts
        // and the blast together.
        var wreckBlast = EngineObject.Instantiate(Explosion, wreck.Transform);
        wreckBlast.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        wreck.SetActive(false);
        boat.DestroyedObj = wreck;
    }
}
