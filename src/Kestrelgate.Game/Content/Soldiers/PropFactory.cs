/*
 * Builds shootable props from primitive shapes: each public builder creates a root object, adds
 * colliders and visible parts, then fills in a damage component and returns the root. A barrel
 * refers to one shared explosion prefab, while cars and tanks carry their own explosion as a
 * child. Cars and tanks also hold two complete looks, an intact subtree and a wreck subtree, and
 * hand both to DestroyableObj with the explosion. FadeLight sits beside each explosion's point
 * light and shrinks its range from the moment the object is enabled.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Game.Content.Soldiers;

/// <summary>
/// Props that can be shot to pieces, built in code for the level builders: explosive barrels,
/// cars that turn into burning wrecks, and protected props whose loss fails the level.
/// </summary>
public static class PropFactory
{
    /// <summary>Barrel size (feet to top, radius), in the player's scale.</summary>
    public const float BarrelHeight = 1.7f, BarrelRadius = 0.55f;

    /// <summary>
    /// These materials are created once and passed to every prop built here, so changing one at run
    /// time would reach beyond a single prop. Car paint is the exception: it is made per call.
    /// </summary>
    static readonly Material BarrelPaint = new("BarrelPaint", Color.White, ProceduralTextures.Stripes("barrel-stripes", 64, 6, new Color(196, 46, 34), new Color(170, 36, 28)));
    static readonly Material BarrelRim = new("BarrelRim", new Color(70, 70, 74));
    static readonly Material Hazard = new("BarrelHazard", new Color(236, 196, 40));
    static readonly Material Tyre = new("CarTyre", new Color(24, 24, 26));
    static readonly Material Glass = new("CarGlass", new Color(60, 80, 96));
    static readonly Material Charred = new("CarCharred", new Color(34, 30, 28));
    static readonly Material Rust = new("CarRust", new Color(84, 52, 36));
    static readonly Material Lamp = new("CarLamp", new Color(250, 240, 200)) { Emission = new Color(120, 110, 80) };
    static readonly Material TankPaint = new("TankPaint", new Color(200, 200, 190));
    static readonly Material TankStripe = new("TankStripe", new Color(40, 120, 70));

    /// <summary>The fireball a barrel leaves: flash, smoke, sparks, a bang, a shake, push and damage around it.</summary>
    public static readonly Prefab BarrelExplosion = new("Barrel Explosion", root =>
    {
        var fx = ParticlePresets.Create(ParticlePreset.Explosion, "Fireball", root.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        fx.StartSize *= 2.6f;
        fx.StartSpeed *= 2f;
        // Looping is switched off and the duration set to 2.5, so the embers burn out rather than
        // emit for as long as the object exists.
        var fire = ParticlePresets.Create(ParticlePreset.Fire, "Embers", root.Transform);
        fire.Duration = 2.5f;
        fire.Loop = false;
        fire.StartSize *= 1.6f;
        var sound = root.AddComponent<AudioSource>();
        // The length check keeps an empty sound library from throwing; the source then simply has
        // no clip.
        sound.Clip = SoundLibrary.Explosions.Length > 0 ? SoundLibrary.Explosions[0] : null;
        // Neither this source nor the fireball is set to play on awake here; both are handed to
        // Blast below. The explosions made by Explosion differ, as they start themselves when
        // activated.
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 12f;
        sound.MaxDistance = 160f;
        var shake = root.AddComponent<CameraShake>();
        shake.Amplitude = 0.1f;
        shake.Duration = 0.8f;
        var light = ModelBuilder.Pivot(root.Transform, "Flash", new Vector3(0f, 1.5f, 0f)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(255, 170, 80);
        light.Intensity = 3f;
        light.Range = 14f;
        root.AddComponent<FadeLight>().target = light;
        var blast = root.AddComponent<Blast>();
        blast.Effect = fx;
        blast.Sound = sound;
    });

    /// <summary>An explosive barrel standing at <paramref name="feet"/>; it goes off half a second after its hit points run out.</summary>
    public static GameObject Barrel(Vector3 feet, float health = 30f)
    {
        // The batch stays open until the method returns, so it covers the whole assembly,
        // including the fields set after each AddComponent. Keep new set-up code inside this
        // scope.
        using var _ = Runtime.Current.Batch();
        var root = new GameObject("Barrel");
        // The root sits at the drum's middle, 0.85 above the feet, so the parts and the capsule
        // collider can be centred on it. Heights below are therefore relative to the middle, not
        // to the ground.
        root.Transform.Position = feet + new Vector3(0f, BarrelHeight * 0.5f, 0f);
        // The offset undoes the raised root: 0.04 - 0.85 = -0.81, which leaves the shadow 0.04
        // above the feet instead of at mid-drum.
        ContactShadow.Under(root, BarrelRadius * 2.2f, 0.5f).Offset = new Vector3(0f, 0.04f - BarrelHeight * 0.5f, 0f);
        ModelBuilder.Part(root.Transform, "Drum", Primitives.Cylinder, BarrelPaint, Vector3.Zero, new Vector3(BarrelRadius * 2f, BarrelHeight, BarrelRadius * 2f));
        // The rims and the hazard band are slightly wider than the drum (1.122 and 1.111 against
        // 1.1), so their sides stand out from its surface instead of coinciding with it.
        ModelBuilder.Part(root.Transform, "Rim Top", Primitives.Cylinder, BarrelRim, new Vector3(0f, BarrelHeight * 0.48f, 0f), new Vector3(BarrelRadius * 2.04f, 0.06f, BarrelRadius * 2.04f));
        ModelBuilder.Part(root.Transform, "Rim Bottom", Primitives.Cylinder, BarrelRim, new Vector3(0f, -BarrelHeight * 0.48f, 0f), new Vector3(BarrelRadius * 2.04f, 0.06f, BarrelRadius * 2.04f));
        ModelBuilder.Part(root.Transform, "Hazard", Primitives.Cylinder, Hazard, new Vector3(0f, 0.1f, 0f), new Vector3(BarrelRadius * 2.02f, 0.22f, BarrelRadius * 2.02f));
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = BarrelRadius;
        col.Height = BarrelHeight;
        var barrel = root.AddComponent<ExplodableObjs>();
        barrel.healthPoints = health;
        // Every barrel points to the same prefab root, so a change to that object affects them
        // all.
        barrel.Explosion = BarrelExplosion.Root;
        var zone = root.AddComponent<getHit>();
        // The hit zone has to name the object that carries the hit points; here that is the root
        // itself, which also holds the collider.
        zone.myHealthOBJ = root;
        return root;
    }

    /// <summary>
    /// A car at <paramref name="position"/> (ground) facing <paramref name="yaw"/>: shot to a burning wreck it blasts
    /// what is near and counts for the car objective.
    /// </summary>
    public static GameObject Car(Vector3 position, float yaw, Color paint, float health = 100f)
    {
        using var _ = Runtime.Current.Batch();
        var root = new GameObject("Car");
        // Unlike the barrel, the car's root lies on the ground, so part heights are measured from
        // the ground up.
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        ContactShadow.Under(root, 2.4f, 0.55f, 2.1f);
        var size = new Vector3(3.4f, 2.6f, 8.2f);
        var col = root.AddComponent<BoxCollider>();
        col.Size = size;
        // Raising the box by half its height (1.3) puts its underside at ground level. Its width
        // and length equal the chassis, and its top at 2.6 clears the cabin roof at 2.45.
        col.Center = new Vector3(0f, size.Y * 0.5f, 0f);

        // A new material per car lets each have its own colour without repainting the others.
        var body = new Material("CarPaint", paint);
        var main = ModelBuilder.Pivot(root.Transform, "Intact", Vector3.Zero);
        CarShell(main.Transform, body, Glass, lit: true);
        // Fire, smoke and the loose hood are parented to this pivot rather than to the root, so
        // they appear and disappear together with the wreck.
        var wreck = ModelBuilder.Pivot(root.Transform, "Wreck", Vector3.Zero);
        CarShell(wreck.Transform, Charred, Rust, lit: false);
        var fire = ParticlePresets.Create(ParticlePreset.Fire, "Fire", wreck.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 2f, 1.2f);
        fire.StartSize *= 2f;
        fire.ShapeRadius = 1.2f;
        var smoke = ParticlePresets.Create(ParticlePreset.Smoke, "Smoke", wreck.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 2.6f, 1f);
        smoke.StartSize *= 2.5f;
        var hood = ModelBuilder.Pivot(wreck.Transform, "Hood", new Vector3(0f, 2.1f, 2.6f));
        ModelBuilder.Part(hood.Transform, "Panel", Primitives.Cube, Charred, Vector3.Zero, new Vector3(3f, 0.12f, 2.2f));
        // The hood has its own collider, matched to the panel's size, and its own rigidbody, so it
        // can move apart from the car, whose root has no rigidbody.
        var hoodCol = hood.AddComponent<BoxCollider>();
        hoodCol.Size = new Vector3(3f, 0.12f, 2.2f);
        var hoodBody = hood.AddComponent<Rigidbody>();
        hoodBody.Mass = 20f;
        var kick = hood.AddComponent<my_AddForce>();
        kick.forcePower = 16000f;

        // The explosion hangs from the root, not from either look, so switching the intact body or
        // the wreck on or off does not affect it.
        var bang = Explosion(root.Transform, "Explosion", new Vector3(0f, 1.5f, 0f), 3f);

        var prop = root.AddComponent<DestroyableObj>();
        prop.healthPoints = health;
        prop.MainObj = main;
        prop.DestroyedObj = wreck;
        prop.EarthQuickObj = bang;
        prop.blastRadius = 9f;
        return root;
    }

    /// <summary>
    /// A protected fuel tank with a health bar at <paramref name="position"/>: if it is destroyed the level is lost.
    /// </summary>
    public static GameObject ProtectedTank(Vector3 position, float yaw, float health = 300f)
    {
        using var _ = Runtime.Current.Batch();
        var root = new GameObject("Fuel Tank");
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        ContactShadow.Under(root, 2.3f, 0.5f, 1.8f);
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(3.2f, 3.4f, 6.4f);
        // Half of the 3.4 height, so the box stands on the ground like the car's.
        col.Center = new Vector3(0f, 1.7f, 0f);
        var main = ModelBuilder.Pivot(root.Transform, "Intact", Vector3.Zero);
        Tank(main.Transform, TankPaint, TankStripe);
        var wreck = ModelBuilder.Pivot(root.Transform, "Wreck", Vector3.Zero);
        Tank(wreck.Transform, Charred, Rust);
        var fire = ParticlePresets.Create(ParticlePreset.Fire, "Fire", wreck.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        fire.StartSize *= 2.5f;
        var bang = Explosion(root.Transform, "Explosion", new Vector3(0f, 2f, 0f), 4f);

        var barGo = new GameObject("Health Bar") { Layer = Layers.UI };
        barGo.Transform.SetParent(root.Transform, false);
        barGo.Transform.LocalPosition = new Vector3(0f, 4.6f, 0f);
        var canvas = barGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(160f, 16f);
        // The scale turns canvas units into world units: 160 x 0.016 = 2.56 wide and 16 x 0.016 =
        // 0.256 high.
        canvas.WorldScale = 0.016f;
        UiKit.Box("Back", barGo.Transform, 0f, 0f, 160f, 16f, new Color(16, 16, 18, 200));
        // Starting at (1, 1) and measuring 158 by 14, the fill leaves a border of one canvas unit
        // of the backing on each side.
        var fill = UiKit.Filled("Fill", barGo.Transform, 1f, 1f, 158f, 14f, new Color(70, 200, 90), null, FillMethod.Horizontal, 0);
        var sight = barGo.AddComponent<HealthBarSight>();
        sight.Owner = root.Transform;
        // Collected from the intact look only, and after Tank has added its parts; run earlier,
        // the search would miss them.
        sight.Top = main.GetComponentsInChildren<MeshRenderer>(true);
        sight.Bar = canvas;

        var prop = root.AddComponent<DestroyableObj>();
        prop.healthPoints = health;
        prop.MainObj = main;
        prop.DestroyedObj = wreck;
        prop.EarthQuickObj = bang;
        prop.showHealthBar = true;
        // DestroyableObj receives the fill image, not the canvas, which goes to the sight
        // component instead.
        prop.ObjectHealthBar = fill;
        prop.blastRadius = 10f;
        return root;
    }

    /// <summary>An inactive explosion under <paramref name="parent"/> that flashes, bangs and shakes when shown.</summary>
    public static GameObject Explosion(Transform parent, string name, Vector3 at, float scale)
    {
        var go = ModelBuilder.Pivot(parent, name, at);
        var fx = ParticlePresets.Create(ParticlePreset.Explosion, "Fireball", go.Transform);
        fx.StartSize *= scale;
        fx.StartSpeed *= 1.5f;
        fx.PlayOnAwake = true;
        // A preset can consist of several emitters, each with its own flag, so setting the parent
        // alone would leave the nested ones unstarted.
        foreach (var child in fx.GetComponentsInChildren<ParticleEmitter>(true)) child.PlayOnAwake = true;
        var sound = go.AddComponent<AudioSource>();
        // Takes the second clip, where the barrel takes the first; with fewer than two clips the
        // explosion has none.
        sound.Clip = SoundLibrary.Explosions.Length > 1 ? SoundLibrary.Explosions[1] : null;
        sound.PlayOnAwake = true;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 14f;
        sound.MaxDistance = 180f;
        var shake = go.AddComponent<CameraShake>();
        shake.Amplitude = 0.14f;
        shake.Duration = 1f;
        var light = ModelBuilder.Pivot(go.Transform, "Flash", Vector3.Zero).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(255, 170, 80);
        light.Intensity = 3f;
        light.Range = 18f;
        go.AddComponent<FadeLight>().target = light;
        // Deactivated last, once the light has been given to FadeLight. Activating the object
        // later runs FadeLight's OnEnable, which restarts the fade.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Both looks of a car share this geometry, so a change of shape reaches intact body and wreck
    /// alike. Only the materials and the headlamps, added when lit is true, differ.
    /// </summary>
    static void CarShell(Transform t, Material paint, Material windows, bool lit)
    {
        ModelBuilder.Part(t, "Chassis", Primitives.Cube, paint, new Vector3(0f, 1.05f, 0f), new Vector3(3.4f, 1.1f, 8.2f));
        ModelBuilder.Part(t, "Cabin", Primitives.Cube, paint, new Vector3(0f, 2.0f, -0.6f), new Vector3(3.0f, 0.9f, 4.2f));
        ModelBuilder.Part(t, "Windscreen", Primitives.Cube, windows, new Vector3(0f, 2.0f, 1.52f), new Vector3(2.8f, 0.75f, 0.06f), new Vector3(-18f, 0f, 0f));
        // One block serves both sides: at 3.04 wide it passes through the 3.0 cabin and shows 0.02
        // on either side.
        ModelBuilder.Part(t, "Side Windows", Primitives.Cube, windows, new Vector3(0f, 2.05f, -0.6f), new Vector3(3.04f, 0.6f, 3.6f));
        // Turning the cylinder 90 degrees about Z lays its axis across the car. With a diameter of
        // 1.1 and its centre at 0.55, each wheel just touches the ground.
        foreach (var (x, z) in new[] { (-1.55f, 2.6f), (1.55f, 2.6f), (-1.55f, -2.7f), (1.55f, -2.7f) })
            ModelBuilder.Part(t, "Wheel", Primitives.Cylinder, Tyre, new Vector3(x, 0.55f, z), new Vector3(1.1f, 0.4f, 1.1f), new Vector3(0f, 0f, 90f));
        if (lit)
            foreach (var x in new[] { -1.2f, 1.2f })
                ModelBuilder.Part(t, "Headlamp", Primitives.Cube, Lamp, new Vector3(x, 1.2f, 4.11f), new Vector3(0.6f, 0.25f, 0.04f));
    }

    /// <summary>
    /// The vessel and its band are turned 90 degrees about X to lie along the tank's length, so
    /// their Y scale runs lengthwise. The band is 3.08 across against 3, which keeps it visible
    /// around the vessel.
    /// </summary>
    static void Tank(Transform t, Material paint, Material stripe)
    {
        ModelBuilder.Part(t, "Cradle", Primitives.Cube, stripe, new Vector3(0f, 0.35f, 0f), new Vector3(2.6f, 0.7f, 5.6f));
        ModelBuilder.Part(t, "Vessel", Primitives.Capsule, paint, new Vector3(0f, 2.0f, 0f), new Vector3(3f, 1.6f, 3f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(t, "Band", Primitives.Cylinder, stripe, new Vector3(0f, 2.0f, 0f), new Vector3(3.08f, 0.5f, 3.08f), new Vector3(90f, 0f, 0f));
    }
}

/// <summary>Dims an explosion's light to nothing over a short time after it appears.</summary>
public sealed class FadeLight : Behaviour
{
    /// <summary>
    /// Needs to be set before an enable for the starting range to be read; without a target, Update
    /// does nothing.
    /// </summary>
    public Light? target;
    public float duration = 0.6f;
    /// <summary>
    /// The -1 marks a starting range not yet read; OnEnable replaces it once a target is present.
    /// </summary>
    float start, range = -1f;

    public override void OnEnable()
    {
        start = Time.Now;
        // The light's own range, taken once: a blast shown again starts from it, not from the faded 0.
        if (target != null && range < 0f) range = target.Range;
    }

    public override void Update()
    {
        if (target == null) return;
        // Elapsed time as a fraction of the duration. A duration of zero or less counts as
        // finished, which avoids dividing by zero and puts the light out at the first update.
        float u = duration > 0f ? (Time.Now - start) / duration : 1f;
        // Fades the range in a straight line and leaves the intensity alone: a range of 18 is 9
        // after 0.3 of 0.6 seconds. From u = 1 on it is held at exactly 0, so it cannot turn
        // negative.
        target.Range = u >= 1f ? 0f : range * (1f - u);
    }
}
