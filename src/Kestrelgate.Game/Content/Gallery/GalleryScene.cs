/*
 * Builds the whole gallery in code and hands its moving pieces to one GalleryDriver, which
 * animates them each frame. BuildWorld sets the fog and ambient light, makes the materials, then
 * places level, exhibits, props, lights, particle posts, cameras, rifle and soldier. Along the way
 * it collects the spinners, orbiting lamps and one-shot emitters in lists, and the driver comes
 * last because it needs references to all of these. Several numbers and names here have a
 * counterpart in the driver and must be changed together with it.
 */
using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Gallery;

/// <summary>
/// The gallery (<c>--scene gallery</c>): every primitive and material, the lights and fog, every
/// particle look, lines, bullet holes, the weapon camera, a picture-in-picture camera, the radial
/// blur, the fade and the camera shake, so the 3D layer can be checked by eye. The view can be
/// moved with W A S D / arrow keys, Q / E for down / up, and turned while the right mouse button is held;
/// B (held) blurs, F and G play the fade's "MainFadeIN" and "MainFadeOut", H shakes the view.
/// </summary>
public static class GalleryScene
{
    /// <summary>The gallery's soldier (for the animation section).</summary>
    public static GameObject? Soldier;

    /// <summary>
    /// The scene argument is not used; the objects are created by BuildWorld, which can also be
    /// called directly.
    /// </summary>
    public static void Build(Scene scene)
    {
        BuildWorld();
    }

    /// <summary>The 3D part of the gallery.</summary>
    public static void BuildWorld()
    {
        // The fog band fits the level: from the starting camera at z = -9.5 the farthest pillar,
        // at z = 55, is about 64.5 away, still short of the 75 where the fog ends.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(150, 165, 182);
        RenderSettings.FogStartDistance = 12f;
        RenderSettings.FogEndDistance = 75f;
        RenderSettings.AmbientLight = new Color(92, 98, 112);

        // ---- materials -------------------------------------------------------------------------
        var concrete = new Material("Concrete", Color.White, ProceduralTextures.Noise("concrete", 128, 8f, new Color(110, 108, 104), new Color(170, 168, 160), 3)) { MainTextureScale = new Vector2(12, 12) };
        var bricks = new Material("Bricks", Color.White, ProceduralTextures.Bricks("bricks", 128, 8, new Color(150, 70, 50), new Color(190, 185, 175), 5)) { MainTextureScale = new Vector2(6, 2) };
        var plain = new Material("Red", new Color(200, 40, 40));
        var checker = new Material("Checker", Color.White, ProceduralTextures.Checker("checker", 64, 8, new Color(235, 235, 235), new Color(40, 40, 48)));
        var camo = new Material("Camouflage", Color.White, ProceduralTextures.Camouflage("camo", 128, new Color(70, 84, 52), new Color(110, 100, 70), new Color(40, 42, 34), 9));
        var metal = new Material("Metal", Color.White, ProceduralTextures.Panels("panels", 128, 4, new Color(150, 158, 168), 4));
        var wood = new Material("Wood", Color.White, ProceduralTextures.Wood("wood", 128, 5, new Color(150, 105, 60), 6));
        var glow = new Material("Emissive", new Color(40, 60, 40)) { Emission = new Color(90, 255, 120) };
        // Kept in a variable because the driver slides this texture sideways by half a repeat per
        // second.
        var scroll = new Material("Scrolling", Color.White, ProceduralTextures.Stripes("stripes", 64, 4, new Color(240, 200, 30), new Color(30, 30, 30)));
        var burn = new Material("Burning", new Color(80, 120, 200));
        // Matches the driver's first value: 0.5 + 0.5 * cos(0) = 1, from where it swings between 0
        // and 1.
        burn.SetFloat(Material.BurnValueProperty, 1f);
        var glass = new Material("Glass", new Color(140, 200, 255, 110)) { Transparent = true };
        // Drawn from both sides because the plane that wears it is spun, which turns its back to
        // the viewer.
        var leaf = new Material("DoubleSided", new Color(90, 170, 70)) { DoubleSided = true };
        var unlit = new Material("Unlit", new Color(255, 120, 200)) { Unlit = true };
        var pedestalMat = new Material("Pedestal", new Color(80, 84, 92));
        var crateMat = new Material("Crate", Color.White, ProceduralTextures.Wood("crate", 64, 3, new Color(170, 125, 70), 8));
        var barrelMat = new Material("Barrel", new Color(60, 90, 150), ProceduralTextures.Panels("barrel", 64, 2, Color.White, 2));

        // ---- level: floor, walls, far pillars (static, merged per material) --------------------
        ModelBuilder.Solid("Floor", Primitives.Plane, concrete, new Vector3(0, 0, 10), new Vector3(90, 1, 90), isStatic: true);
        // Nine segments of width 6 form one wall from x = -27 to 27. Its front face lies at 16 -
        // 0.3 = 15.7, and the driver puts bullet marks at z = 15.69, just in front; move the wall
        // and that number has to follow.
        for (int i = -4; i <= 4; i++)
            ModelBuilder.Solid("Wall", Primitives.Cube, bricks, new Vector3(i * 6f, 2.5f, 16f), new Vector3(6f, 5f, 0.6f), isStatic: true);
        for (int i = 0; i < 24; i++)
        {
            // Spaces the pillars 15 degrees apart on a circle of radius 45 round (0, 10), the
            // centre of the floor.
            float a = i / 24f * MathF.PI * 2f;
            ModelBuilder.Solid("Pillar", Primitives.Cube, concrete, new Vector3(MathF.Sin(a) * 45f, 4f, 10f + MathF.Cos(a) * 45f), new Vector3(2f, 8f, 2f), isStatic: true);
        }

        // ---- primitives and materials on pedestals ---------------------------------------------
        var shows = new (Mesh mesh, Material mat)[]
        {
            (Primitives.Cube, plain), (Primitives.Sphere, checker), (Primitives.Cylinder, camo), (Primitives.Capsule, metal),
            (Primitives.Cone, wood), (Pyramid(), glow), (Primitives.Cube, scroll), (Primitives.Sphere, burn),
            (Primitives.Sphere, glass), (Primitives.Plane, leaf), (Primitives.Cube, unlit),
        };
        var spinners = new List<Transform>();
        for (int i = 0; i < shows.Length; i++)
        {
            // Centres the row on x = 0: with 11 exhibits, i - 5 runs from -5 to 5, giving x from
            // -10.5 to 10.5. Dividing by 2f keeps the half step when the count is even.
            float x = (i - (shows.Length - 1) / 2f) * 2.1f;
            ModelBuilder.Solid("Pedestal", Primitives.Cylinder, pedestalMat, new Vector3(x, 0.4f, 2f), new Vector3(1.1f, 0.8f, 1.1f), isStatic: true);
            // The capsule is shrunk to 0.7 and the plane is tilted by 60 degrees so that it does
            // not lie flat; the other meshes keep their size and stand upright. The choice goes by
            // mesh, so another row with the same mesh gets the same treatment.
            var r = ModelBuilder.Solid(shows[i].mat.Name, shows[i].mesh, shows[i].mat, new Vector3(x, 1.55f, 2f), shows[i].mesh == Primitives.Capsule ? new Vector3(0.7f, 0.7f, 0.7f) : Vector3.One,
                shows[i].mesh == Primitives.Plane ? new Vector3(-60, 0, 0) : Vector3.Zero);
            // Only the exhibit is spun; its pedestal is static and must stay out of this list.
            spinners.Add(r.Transform);
        }

        // ---- repeated props: instanced crates and barrels ---------------------------------------
        for (int i = 0; i < 30; i++)
        {
            // Three rows of ten: i 0-9 at x = -15 and 10-19 at x = 15, both from z = -2 in steps
            // of 1.6, then 20-29 at x = -12.5.
            float z = -2f + i % 10 * 1.6f;
            float x = i < 10 ? -15f : i < 20 ? 15f : -12.5f;
            // Replaces z for the third row, which starts at 6 and is packed closer, 1.2 apart.
            if (i >= 20) z = 6f + (i - 20) * 1.2f;
            // Turning each crate 17 degrees further than the last keeps the rows from looking
            // uniform.
            ModelBuilder.Solid("Crate", Primitives.Cube, crateMat, new Vector3(x, 0.5f, z), Vector3.One, new Vector3(0, i * 17f, 0));
            // The negated x puts each barrel on the opposite side from its crate, a little nearer
            // the middle: a crate at -15 has its barrel at 13.5.
            ModelBuilder.Solid("Barrel", Primitives.Cylinder, barrelMat, new Vector3(-x * 0.9f, 0.6f, z + 0.8f), new Vector3(0.7f, 1.2f, 0.7f));
        }

        // ---- lights ---------------------------------------------------------------------------
        var sunGo = new GameObject("Sun");
        sunGo.Transform.LocalRotation = MathUtil.Euler(50f, 35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional; sun.Color = new Color(255, 244, 225); sun.Intensity = 0.85f;
        var orbiters = new List<Transform>();
        var lightColors = new[] { new Color(255, 70, 60), new Color(70, 255, 110), new Color(80, 130, 255) };
        for (int i = 0; i < 3; i++)
        {
            // The lamps start at the same point, and the driver's first Update spreads them along
            // their orbit. Each needs its own material for its colour, unlit so that the sphere
            // shows that colour whatever light falls on it.
            var lamp = ModelBuilder.Solid("PointLight" + i, Primitives.Sphere, new Material("Lamp" + i, lightColors[i]) { Unlit = true }, new Vector3(0, 2.5f, 4f), new Vector3(0.25f, 0.25f, 0.25f));
            var l = lamp.GameObject.AddComponent<Light>();
            l.Type = LightType.Point; l.Color = lightColors[i]; l.Intensity = 1.6f; l.Range = 7f;
            // The order in this list sets both the place on the orbit and the line's point index.
            // The driver spaces lamps by a third of a turn, so a different count would need a new
            // spacing there.
            orbiters.Add(lamp.Transform);
        }
        var line = new GameObject("LightLine").AddComponent<LineRenderer>();
        // One point per lamp, closed into a triangle by Loop. The driver fills in the positions
        // each frame and stops at the shorter of the two counts.
        line.PositionCount = 3; line.Loop = true; line.Width = 0.04f;
        line.StartColor = new Color(255, 255, 255, 200); line.EndColor = new Color(255, 220, 120, 200);

        // ---- particle looks on posts ----------------------------------------------------------
        var presets = new[]
        {
            ParticlePreset.MuzzleFlash, ParticlePreset.Tracer, ParticlePreset.Blood, ParticlePreset.ConcreteHit,
            ParticlePreset.DirtHit, ParticlePreset.WaterHit, ParticlePreset.MetalHit, ParticlePreset.WoodHit,
            ParticlePreset.Explosion, ParticlePreset.Smoke, ParticlePreset.Dust, ParticlePreset.Fire,
        };
        var oneShots = new List<ParticleEmitter>();
        for (int i = 0; i < presets.Length; i++)
        {
            // Twelve looks give an offset of 5.5, so the posts run from x = -13.2 to 13.2 with
            // none at the centre.
            float x = (i - (presets.Length - 1) / 2f) * 2.4f;
            ModelBuilder.Solid("Post", Primitives.Cube, metal, new Vector3(x, 0.5f, 9f), new Vector3(0.4f, 1f, 0.4f), isStatic: true);
            // The preset's own name is passed on purpose: the driver compares it with "Explosion"
            // to decide when to shake the view.
            var e = ParticlePresets.Create(presets[i], presets[i].ToString());
            e.Transform.LocalPosition = new Vector3(x, 1.1f, 9f);
            // The tracer flies sideways along -X, past the neighbouring posts; the others point 20
            // degrees off straight up.
            e.Transform.LocalRotation = presets[i] == ParticlePreset.Tracer ? MathUtil.Euler(0, -90, 0) : MathUtil.Euler(-70, 0, 0);
            // At 25 units per second for half a second, a tracer covers about 12.5 units.
            if (presets[i] == ParticlePreset.Tracer) { e.StartSpeed = 25f; e.StartLifetime = 0.5f; }
            // Looping effects keep running by themselves; the rest are restarted by the driver
            // every 1.6 seconds.
            if (!e.Loop) oneShots.Add(e);
        }

        // ---- the gun on the weapon layer, seen by the weapon camera ---------------------------
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.LocalPosition = new Vector3(0, 3.1f, -9.5f);
        // The pitch of 9 and yaw of 0 equal the driver's starting values. If they differed, the
        // view would jump on the first frame the right mouse button is held.
        camGo.Transform.LocalRotation = MathUtil.Euler(9f, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        // Draws every layer except the weapon's, which would otherwise appear here as well as in
        // the weapon camera.
        cam.FieldOfView = 60f; cam.FarClipPlane = 200f; cam.CullingMask = ~(1 << Layers.Weapon);
        var blur = camGo.AddComponent<RadialBlur>();
        var shake = camGo.AddComponent<CameraShake>();
        // Shaking is left to the driver, which starts it on explosions and on the H key.
        shake.ShakeOnEnable = false;
        var fade = camGo.AddComponent<ScreenFade>();

        // As a child of the main camera with no offset, it follows each move, turn and shake of
        // that transform, so the gun stays fixed in the view.
        var weaponCamGo = ModelBuilder.Pivot(camGo.Transform, "WeaponCamera", Vector3.Zero);
        weaponCamGo.Layer = Layers.Weapon;
        var weaponCam = weaponCamGo.AddComponent<Camera>();
        // Drawn after the main camera. Clearing only depth keeps the picture already there but
        // forgets its distances, so the gun is not cut off by a wall it reaches into.
        weaponCam.Depth = 1; weaponCam.ClearFlags = CameraClearFlags.DepthOnly; weaponCam.CullingMask = 1 << Layers.Weapon;
        weaponCam.NearClipPlane = 0.01f; weaponCam.FarClipPlane = 10f; weaponCam.FieldOfView = 55f;
        var gunMetal = new Material("GunMetal", Color.White, ProceduralTextures.Panels("gunmetal", 64, 2, new Color(70, 74, 80), 12));
        var gunStock = new Material("GunStock", new Color(60, 48, 36));
        var rifle = GalleryModels.Rifle("Rifle", weaponCamGo.Transform, gunMetal, gunStock);
        rifle.Transform.LocalPosition = new Vector3(0.24f, -0.22f, 0.68f);
        rifle.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        rifle.Transform.LocalRotation = MathUtil.Euler(2f, -4f, 0f);
        // Has to run after the rifle's parts exist. The flash is added later and so gets its layer
        // separately.
        ModelBuilder.SetLayerRecursively(rifle, Layers.Weapon);
        var flash = ParticlePresets.Create(ParticlePreset.MuzzleFlash, "MuzzelFlash", rifle.Transform.Find("Muzzle"));
        flash.GameObject.Layer = Layers.Weapon;
        var fireLightGo = ModelBuilder.Pivot(rifle.Transform.Find("Muzzle")!, "FireLight", Vector3.Zero);
        var fireLight = fireLightGo.AddComponent<Light>();
        // Range 0 keeps the light dark between shots. The driver raises it to 20 for the single
        // frame of a shot and sets it back to 0 on the next.
        fireLight.Type = LightType.Point; fireLight.Color = new Color(255, 190, 90); fireLight.Intensity = 2.5f; fireLight.Range = 0f;

        // ---- a soldier and a picture-in-picture camera looking at him -------------------------
        var uniform = new Material("Uniform", Color.White, ProceduralTextures.Camouflage("uniform", 128, new Color(80, 90, 60), new Color(120, 110, 80), new Color(50, 52, 40), 21));
        var skin = new Material("Skin", new Color(220, 170, 130));
        var gear = new Material("Gear", new Color(45, 48, 44));
        // Stored in the static field for use outside this method; building the gallery again
        // replaces it with the new soldier.
        Soldier = GalleryModels.Soldier("Soldier", new Vector3(10f, 0f, 5.5f), 200f, uniform, skin, gear);
        var pipGo = new GameObject("KillCamera");
        pipGo.Transform.LocalPosition = new Vector3(8.6f, 1.9f, 2.4f);
        // The position must be set first, since the direction is worked out from it. The target is
        // the soldier's place at chest height, 1.2.
        pipGo.Transform.LookAt(new Vector3(10f, 1.2f, 5.5f));
        var pip = pipGo.AddComponent<Camera>();
        // Depth 2 draws it over both other cameras. The viewport spans 0.73 to 0.97 of the width,
        // leaving a margin of 0.03 at the edge.
        pip.Depth = 2; pip.Viewport = new ViewportRect(0.73f, 0.04f, 0.24f, 0.24f); pip.ClearFlags = CameraClearFlags.SolidColor;
        pip.BackgroundColor = new Color(30, 34, 44); pip.CullingMask = ~(1 << Layers.Weapon); pip.FieldOfView = 45f;

        // ---- bullet holes on the wall ---------------------------------------------------------
        var holes = ParticlePresets.Create(ParticlePreset.BulletHole, "bulletMark");
        holes.StartSize = 0.3f;

        // The driver skips references that are null and loops over empty arrays by default, so a
        // piece left out here simply stays still.
        var driver = new GameObject("GalleryDriver").AddComponent<GalleryDriver>();
        driver.Spinners = spinners.ToArray();
        driver.Orbiters = orbiters.ToArray();
        driver.Line = line;
        driver.OneShots = oneShots.ToArray();
        driver.Scrolling = scroll;
        driver.Burning = burn;
        driver.Blur = blur;
        driver.Shake = shake;
        driver.Fade = fade;
        driver.MuzzleFlash = flash;
        driver.FireLight = fireLight;
        driver.Holes = holes;
        driver.View = camGo.Transform;
        driver.Soldier = Soldier.Transform;
    }

    /// <summary>A custom mesh: a square pyramid given vertex by vertex.</summary>
    public static Mesh Pyramid()
    {
        var b = new MeshBuilder();
        var apex = new Vector3(0, 0.5f, 0);
        var c = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f) };
        // Each side gets three vertices of its own with one shared normal, which keeps the edges
        // sharp; sharing corners would blend the shading.
        for (int i = 0; i < 4; i++)
        {
            // The modulo closes the ring: side 3 joins corner 3 to corner 0.
            var a = c[i]; var d = c[(i + 1) % 4];
            // The order of the cross product makes the normal point outward. For side 0 it gives
            // (0, 0.5, -1) before normalizing, which is toward -Z and slightly up.
            var n = Vector3.Normalize(Vector3.Cross(apex - a, d - a));
            int i0 = b.AddVertex(a, n, new Vector2(0, 1)), i1 = b.AddVertex(apex, n, new Vector2(0.5f, 0)), i2 = b.AddVertex(d, n, new Vector2(1, 1));
            b.AddTriangle(i0, i1, i2);
        }
        // The base needs separate vertices because its normal points straight down; its two
        // triangles can share four of them, being flat.
        int q0 = b.AddVertex(c[0], -Vector3.UnitY, new Vector2(0, 0)), q1 = b.AddVertex(c[1], -Vector3.UnitY, new Vector2(1, 0));
        int q2 = b.AddVertex(c[2], -Vector3.UnitY, new Vector2(1, 1)), q3 = b.AddVertex(c[3], -Vector3.UnitY, new Vector2(0, 1));
        b.AddTriangleFacingNormals(q0, q1, q2); b.AddTriangleFacingNormals(q0, q2, q3);
        return b.ToMesh("Pyramid");
    }
}
