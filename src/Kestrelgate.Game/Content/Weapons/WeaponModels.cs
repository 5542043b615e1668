/*
 * Assembles the first-person weapon models, the grenade and the wall charge from cubes, cylinders,
 * cones and spheres at hand-set positions. The weapon builders take the transform to fill, create
 * coloured parts under it through small helpers, and return a Built record with the muzzle, the
 * hideable parts and, for the minigun, the turning barrel group. WeaponRig calls these builders
 * through its loadout table and attaches effects to the returned muzzle. Materials are created
 * once on first use and shared between the models, so changing one recolours every part that uses
 * it.
 */
using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Weapons;

/// <summary>
/// The first-person weapon models, built from primitives. Each builder fills a "Model" pivot
/// (barrel along +Z, sights up +Y) and returns where the muzzle is and which parts a scope hides.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Muzzle is the pivot that carries flash, tracer and light, and it is never listed in Parts,
    /// so hiding the parts leaves the effects alone. Parts holds top-level objects; a pivot in the
    /// list stands for everything below it. Spinner is null except for the minigun.
    /// </summary>
    public readonly record struct Built(Transform Muzzle, GameObject[] Parts, Transform? Spinner);

    /// <summary>
    /// Backing fields of the lazy materials below. Each stays null until a builder first asks for
    /// its property, and then lives as long as the program.
    /// </summary>
    static Material? metal, polymer, wood, steel, olive, tan, lens, skin, blade, red;
    static Material Metal => metal ??= new Material("GunMetal", new Color(46, 49, 54));
    static Material Polymer => polymer ??= new Material("GunPolymer", new Color(28, 29, 31));
    static Material Wood => wood ??= new Material("GunWood", new Color(112, 76, 44));
    static Material Steel => steel ??= new Material("GunSteel", new Color(132, 136, 142));
    static Material Olive => olive ??= new Material("GunOlive", new Color(78, 86, 52));
    static Material Tan => tan ??= new Material("GunTan", new Color(168, 140, 98));
    static Material Lens => lens ??= new Material("ScopeLens", new Color(40, 80, 120)) { Emission = new Color(20, 50, 90) };
    static Material Skin => skin ??= new Material("HandSkin", new Color(196, 148, 116));
    static Material Blade => blade ??= new Material("KnifeBlade", new Color(190, 196, 204));
    static Material Red => red ??= new Material("Warhead", new Color(120, 40, 32));

    static readonly Mesh Cube = Primitives.Cube;
    static Mesh Cyl => Primitives.Cylinder;

    /// <summary>
    /// Wraps ModelBuilder.Part for cubes and returns the object so that builders can list it
    /// directly. The position is the centre of the box, and a left-out rotation means none.
    /// </summary>
    static GameObject Box(Transform t, string name, Material m, Vector3 at, Vector3 size, Vector3 euler = default)
        => ModelBuilder.Part(t, name, Cube, m, at, size, euler).GameObject;

    /// <summary>A cylinder along +Z.</summary>
    static GameObject Tube(Transform t, string name, Material m, Vector3 at, float diameter, float length)
        => ModelBuilder.Part(t, name, Cyl, m, at, new Vector3(diameter, length, diameter), new Vector3(90f, 0f, 0f)).GameObject;

    /// <summary>
    /// An empty pivot, placed on the barrel's axis and level with or slightly beyond its front end.
    /// When a barrel is moved or lengthened, this point has to follow, or flash and tracer start in
    /// the wrong place.
    /// </summary>
    static Transform Muzzle(Transform t, float z, float y = 0.015f) => ModelBuilder.Pivot(t, "Muzzle", new Vector3(0f, y, z)).Transform;

    /// <summary>
    /// A hand is one skin-coloured box of fixed size. Builders add hands to their part lists, so a
    /// scope that hides the gun hides the hands with it.
    /// </summary>
    static GameObject Hand(Transform t, string name, Vector3 at, Vector3 euler)
        => Box(t, name, Skin, at, new Vector3(0.07f, 0.06f, 0.12f), euler);

    /// <summary>
    /// The slide reaches from z -0.06 to 0.12, and the short barrel from 0.119 to 0.131, so only
    /// its tip shows. The muzzle sits just ahead of it at 0.135, at the barrel's height of 0.02.
    /// </summary>
    public static Built Pistol(Transform t)
    {
        var parts = new List<GameObject>
        {
            Box(t, "Slide", Metal, new Vector3(0f, 0.02f, 0.03f), new Vector3(0.032f, 0.038f, 0.18f)),
            Box(t, "Frame", Polymer, new Vector3(0f, -0.005f, 0.02f), new Vector3(0.03f, 0.02f, 0.15f)),
            Box(t, "Grip", Polymer, new Vector3(0f, -0.06f, -0.035f), new Vector3(0.03f, 0.1f, 0.045f), new Vector3(-14f, 0f, 0f)),
            Box(t, "Guard", Polymer, new Vector3(0f, -0.03f, 0.02f), new Vector3(0.01f, 0.02f, 0.04f)),
            Box(t, "Sight", Steel, new Vector3(0f, 0.043f, 0.1f), new Vector3(0.006f, 0.01f, 0.01f)),
            Tube(t, "Barrel", Steel, new Vector3(0f, 0.02f, 0.125f), 0.014f, 0.012f),
            Hand(t, "Hand", new Vector3(0f, -0.07f, -0.06f), new Vector3(-20f, 0f, 0f)),
        };
        return new Built(Muzzle(t, 0.135f, 0.02f), parts.ToArray(), null);
    }

    /// <summary>
    /// Common body of the assault, scoped and heavy rifles. It returns a fresh list that the caller
    /// extends with its own parts. The barrel's rear end stays at z 0.38, the front of the
    /// handguard, whatever its length, so the caller must put the muzzle at 0.38 + barrelLength.
    /// The curvedMag flag changes only the magazine's tilt.
    /// </summary>
    static List<GameObject> RifleBody(Transform t, Material body, Material furniture, float barrelLength, bool curvedMag)
    {
        return new List<GameObject>
        {
            Box(t, "Receiver", body, new Vector3(0f, 0f, 0.05f), new Vector3(0.055f, 0.075f, 0.32f)),
            Box(t, "Rail", Polymer, new Vector3(0f, 0.045f, 0.06f), new Vector3(0.03f, 0.015f, 0.26f)),
            Box(t, "Handguard", furniture, new Vector3(0f, 0.0f, 0.29f), new Vector3(0.05f, 0.06f, 0.18f)),
            Tube(t, "Barrel", Steel, new Vector3(0f, 0.012f, 0.38f + barrelLength * 0.5f), 0.02f, barrelLength),
            Box(t, "Magazine", Polymer, new Vector3(0f, -0.09f, 0.11f), new Vector3(0.035f, 0.12f, 0.06f), new Vector3(curvedMag ? -14f : -4f, 0f, 0f)),
            Box(t, "Grip", furniture, new Vector3(0f, -0.075f, -0.04f), new Vector3(0.035f, 0.1f, 0.045f), new Vector3(15f, 0f, 0f)),
            Box(t, "Stock", furniture, new Vector3(0f, -0.02f, -0.19f), new Vector3(0.045f, 0.08f, 0.16f)),
            Hand(t, "HandFront", new Vector3(0f, -0.045f, 0.29f), new Vector3(0f, 0f, 0f)),
            Hand(t, "HandBack", new Vector3(0.01f, -0.09f, -0.06f), new Vector3(-10f, 0f, 0f)),
        };
    }

    /// <summary>
    /// A barrel of 0.14 ends at 0.38 + 0.14 = 0.52, which is the muzzle's z. The top of the rear
    /// sight is at 0.062 + 0.01 = 0.072, the SightHeight this gun has in the loadout.
    /// </summary>
    public static Built AssaultRifle(Transform t)
    {
        var p = RifleBody(t, Metal, Polymer, 0.14f, true);
        p.Add(Box(t, "FrontSight", Steel, new Vector3(0f, 0.055f, 0.36f), new Vector3(0.008f, 0.03f, 0.01f)));
        p.Add(Box(t, "RearSight", Steel, new Vector3(0f, 0.062f, 0.0f), new Vector3(0.02f, 0.02f, 0.02f)));
        return new Built(Muzzle(t, 0.52f, 0.012f), p.ToArray(), null);
    }

    /// <summary>
    /// Has its own short body instead of RifleBody. The front hand grips the magazine, so both
    /// share z 0.1 and have to be moved together. The barrel ends at 0.28, just behind the muzzle.
    /// </summary>
    public static Built Smg(Transform t)
    {
        var p = new List<GameObject>
        {
            Box(t, "Receiver", Polymer, new Vector3(0f, 0f, 0.06f), new Vector3(0.05f, 0.07f, 0.26f)),
            Tube(t, "Barrel", Steel, new Vector3(0f, 0.01f, 0.23f), 0.024f, 0.1f),
            Box(t, "Magazine", Metal, new Vector3(0f, -0.11f, 0.1f), new Vector3(0.03f, 0.17f, 0.045f), new Vector3(-6f, 0f, 0f)),
            Box(t, "Grip", Polymer, new Vector3(0f, -0.07f, -0.03f), new Vector3(0.034f, 0.09f, 0.045f), new Vector3(14f, 0f, 0f)),
            Box(t, "StockBar", Steel, new Vector3(0f, 0.0f, -0.16f), new Vector3(0.012f, 0.012f, 0.18f)),
            Box(t, "StockPad", Polymer, new Vector3(0f, -0.03f, -0.25f), new Vector3(0.035f, 0.08f, 0.015f)),
            Box(t, "Sight", Steel, new Vector3(0f, 0.048f, 0.05f), new Vector3(0.02f, 0.025f, 0.05f)),
            Hand(t, "HandFront", new Vector3(0f, -0.13f, 0.1f), new Vector3(-60f, 0f, 0f)),
            Hand(t, "HandBack", new Vector3(0.01f, -0.08f, -0.05f), new Vector3(-10f, 0f, 0f)),
        };
        return new Built(Muzzle(t, 0.29f, 0.01f), p.ToArray(), null);
    }

    /// <summary>
    /// The pump and the lower tube share the height -0.012, so the pump wraps around the tube, and
    /// the front hand sits under it at the same z. The bead's top, 0.04 + 0.004, gives the 0.044
    /// SightHeight in the loadout.
    /// </summary>
    public static Built Shotgun(Transform t)
    {
        var p = new List<GameObject>
        {
            Box(t, "Receiver", Metal, new Vector3(0f, 0f, 0.04f), new Vector3(0.05f, 0.07f, 0.2f)),
            Tube(t, "Barrel", Steel, new Vector3(0f, 0.02f, 0.35f), 0.028f, 0.44f),
            Tube(t, "Tube", Metal, new Vector3(0f, -0.012f, 0.3f), 0.026f, 0.36f),
            Box(t, "Pump", Wood, new Vector3(0f, -0.012f, 0.28f), new Vector3(0.045f, 0.045f, 0.14f)),
            Box(t, "Grip", Wood, new Vector3(0f, -0.06f, -0.07f), new Vector3(0.035f, 0.09f, 0.05f), new Vector3(20f, 0f, 0f)),
            Box(t, "Stock", Wood, new Vector3(0f, -0.04f, -0.22f), new Vector3(0.045f, 0.09f, 0.22f), new Vector3(-6f, 0f, 0f)),
            Box(t, "Bead", Steel, new Vector3(0f, 0.04f, 0.56f), new Vector3(0.008f, 0.008f, 0.008f)),
            Hand(t, "HandFront", new Vector3(0f, -0.05f, 0.28f), default),
            Hand(t, "HandBack", new Vector3(0.01f, -0.08f, -0.09f), new Vector3(-10f, 0f, 0f)),
        };
        return new Built(Muzzle(t, 0.58f, 0.02f), p.ToArray(), null);
    }

    public static Built Minigun(Transform t)
    {
        var p = new List<GameObject>
        {
            Box(t, "Body", Olive, new Vector3(0f, -0.01f, 0.0f), new Vector3(0.11f, 0.11f, 0.26f)),
            Box(t, "Handle", Polymer, new Vector3(0f, 0.09f, 0.02f), new Vector3(0.025f, 0.03f, 0.16f)),
            Box(t, "AmmoBox", Olive, new Vector3(-0.1f, -0.06f, -0.02f), new Vector3(0.08f, 0.12f, 0.16f)),
            Box(t, "Grip", Polymer, new Vector3(0f, -0.1f, -0.08f), new Vector3(0.035f, 0.1f, 0.045f), new Vector3(12f, 0f, 0f)),
            Hand(t, "HandBack", new Vector3(0.01f, -0.11f, -0.1f), new Vector3(-10f, 0f, 0f)),
            Hand(t, "HandTop", new Vector3(0f, 0.12f, 0.03f), new Vector3(0f, 0f, 0f)),
        };
        // The barrels hang under this pivot and are placed around its z axis, so turning the one
        // transform spins the whole cluster in place. The body, grip and hands stay outside it.
        var spinner = ModelBuilder.Pivot(t, "Barrels", new Vector3(0f, -0.01f, 0.32f)).Transform;
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees on a circle of radius 0.03: barrel 0 is at (0.03, 0), barrel
            // 1 at about (0.015, 0.026), barrel 3 at (-0.03, 0). Neighbouring centres are 0.03
            // apart, which leaves gaps between tubes 0.018 thick.
            float a = i * MathF.PI / 3f;
            p.Add(Tube(spinner, "Barrel" + i, Steel, new Vector3(MathF.Cos(a) * 0.03f, MathF.Sin(a) * 0.03f, 0f), 0.018f, 0.4f));
        }
        // The ring is 0.085 wide, slightly more than the cluster's 2 x 0.03 + 0.018 = 0.078, so it
        // encloses the barrels. Being under the spinner, it turns with them.
        p.Add(Tube(spinner, "Collar", Metal, new Vector3(0f, 0f, 0.12f), 0.085f, 0.03f));
        // The muzzle hangs from the model, not from the spinner, so the flash and tracer do not
        // circle with the barrels. The barrels end at 0.32 + 0.2 = 0.52, just short of it.
        return new Built(Muzzle(t, 0.53f, -0.01f), p.ToArray(), spinner);
    }

    /// <summary>
    /// Returns a single pivot with the scope's pieces below it, so callers list one object and
    /// hiding it hides the whole scope. Pieces are placed from length, diameter and height, which
    /// keeps them fitted together when a gun passes other sizes.
    /// </summary>
    static GameObject Scope(Transform t, float z, float length, float diameter, float height)
    {
        var scope = ModelBuilder.Pivot(t, "Scope", new Vector3(0f, height, z));
        var s = scope.Transform;
        Tube(s, "ScopeTube", Polymer, Vector3.Zero, diameter, length);
        Tube(s, "ScopeBell", Polymer, new Vector3(0f, 0f, length * 0.5f), diameter * 1.4f, length * 0.2f);
        Tube(s, "ScopeEye", Polymer, new Vector3(0f, 0f, -length * 0.5f), diameter * 1.25f, length * 0.15f);
        // The bell reaches forward to 0.6 of the length. Adding half the lens's thickness puts its
        // back flush with the bell, so it is not buried: for length 0.2 the bell ends at 0.12 and
        // the lens is centred at 0.122.
        Tube(s, "ScopeLens", Lens, new Vector3(0f, 0f, length * 0.6f + 0.002f), diameter * 1.2f, 0.004f);
        // The post runs from 0.8 to 0.1 of the height below the scope's axis. For a height of 0.08
        // that is 0.016 to 0.072 above the gun's axis, so its foot sinks into the rifle's
        // receiver, whose top is at 0.0375.
        Box(s, "MountFront", Metal, new Vector3(0f, -height * 0.45f, length * 0.25f), new Vector3(0.015f, height * 0.7f, 0.015f));
        Box(s, "MountBack", Metal, new Vector3(0f, -height * 0.45f, -length * 0.25f), new Vector3(0.015f, height * 0.7f, 0.015f));
        return scope;
    }

    /// <summary>
    /// The scope pivot is among the parts, so it disappears together with the gun when the zoomed
    /// picture is shown. The muzzle is at 0.38 + 0.2 = 0.58.
    /// </summary>
    public static Built ScopedRifle(Transform t)
    {
        var p = RifleBody(t, Tan, Polymer, 0.2f, false);
        p.Add(Scope(t, 0.06f, 0.2f, 0.035f, 0.08f));
        return new Built(Muzzle(t, 0.58f, 0.012f), p.ToArray(), null);
    }

    /// <summary>
    /// Keeps the magazine from RifleBody and puts the wider drum over it at nearly the same spot.
    /// The bipod legs are mirrored in x and tilt, and stand under the barrel, which runs from 0.38
    /// to 0.64.
    /// </summary>
    public static Built HeavyRifle(Transform t)
    {
        var p = RifleBody(t, Olive, Metal, 0.26f, false);
        p.Add(Box(t, "Drum", Metal, new Vector3(0f, -0.09f, 0.12f), new Vector3(0.06f, 0.12f, 0.12f)));
        p.Add(Box(t, "BipodL", Steel, new Vector3(-0.03f, -0.06f, 0.5f), new Vector3(0.01f, 0.1f, 0.01f), new Vector3(0f, 0f, 15f)));
        p.Add(Box(t, "BipodR", Steel, new Vector3(0.03f, -0.06f, 0.5f), new Vector3(0.01f, 0.1f, 0.01f), new Vector3(0f, 0f, -15f)));
        p.Add(Box(t, "CarryHandle", Metal, new Vector3(0f, 0.07f, 0.04f), new Vector3(0.02f, 0.03f, 0.14f)));
        return new Built(Muzzle(t, 0.64f, 0.012f), p.ToArray(), null);
    }

    /// <summary>
    /// Built without RifleBody because its proportions differ. The brake overlaps the barrel's last
    /// 0.005 and ends at 0.745, so the muzzle at 0.76 is clear of it. As on the scoped rifle, the
    /// scope counts as one part.
    /// </summary>
    public static Built Sniper(Transform t)
    {
        var p = new List<GameObject>
        {
            Box(t, "Receiver", Olive, new Vector3(0f, 0f, 0.05f), new Vector3(0.05f, 0.06f, 0.3f)),
            Tube(t, "Barrel", Steel, new Vector3(0f, 0.012f, 0.45f), 0.022f, 0.5f),
            Tube(t, "Brake", Metal, new Vector3(0f, 0.012f, 0.72f), 0.035f, 0.05f),
            Box(t, "Bolt", Steel, new Vector3(0.04f, 0.02f, -0.02f), new Vector3(0.04f, 0.012f, 0.012f)),
            Box(t, "Magazine", Polymer, new Vector3(0f, -0.06f, 0.08f), new Vector3(0.035f, 0.06f, 0.07f)),
            Box(t, "Grip", Olive, new Vector3(0f, -0.07f, -0.06f), new Vector3(0.035f, 0.1f, 0.045f), new Vector3(18f, 0f, 0f)),
            Box(t, "Stock", Olive, new Vector3(0f, -0.025f, -0.24f), new Vector3(0.045f, 0.09f, 0.22f)),
            Box(t, "Cheek", Olive, new Vector3(0f, 0.03f, -0.2f), new Vector3(0.04f, 0.03f, 0.12f)),
            Scope(t, 0.06f, 0.28f, 0.04f, 0.075f),
            Hand(t, "HandFront", new Vector3(0f, -0.04f, 0.26f), default),
            Hand(t, "HandBack", new Vector3(0.01f, -0.09f, -0.08f), new Vector3(-10f, 0f, 0f)),
        };
        return new Built(Muzzle(t, 0.76f, 0.012f), p.ToArray(), null);
    }

    /// <summary>
    /// The warhead is a cone, which neither helper covers, so it is created directly with the same
    /// 90 degree turn that Tube uses to lay a shape along z. It spans 0.54 to 0.70, with its base
    /// tucked 0.01 into the tube, and the muzzle lies ahead of it at 0.72.
    /// </summary>
    public static Built RocketLauncher(Transform t)
    {
        var p = new List<GameObject>
        {
            Tube(t, "Tube", Olive, new Vector3(0f, 0.05f, 0.1f), 0.11f, 0.9f),
            ModelBuilder.Part(t, "Warhead", Primitives.Cone, Red, new Vector3(0f, 0.05f, 0.62f), new Vector3(0.1f, 0.16f, 0.1f), new Vector3(90f, 0f, 0f)).GameObject,
            Tube(t, "Rear", Metal, new Vector3(0f, 0.05f, -0.36f), 0.13f, 0.06f),
            Box(t, "Grip", Polymer, new Vector3(0f, -0.05f, 0.0f), new Vector3(0.035f, 0.1f, 0.045f), new Vector3(10f, 0f, 0f)),
            Box(t, "FrontGrip", Polymer, new Vector3(0f, -0.04f, 0.22f), new Vector3(0.03f, 0.08f, 0.035f)),
            Box(t, "Sight", Metal, new Vector3(-0.07f, 0.1f, 0.05f), new Vector3(0.02f, 0.06f, 0.05f)),
            Hand(t, "HandBack", new Vector3(0f, -0.07f, -0.02f), new Vector3(-10f, 0f, 0f)),
            Hand(t, "HandFront", new Vector3(0f, -0.07f, 0.22f), default),
        };
        return new Built(Muzzle(t, 0.72f, 0.05f), p.ToArray(), null);
    }

    /// <summary>
    /// A knife fires nothing, but the rig hangs an effect set on every entry's muzzle, so one is
    /// still returned, just beyond the blade's tip at 0.235.
    /// </summary>
    public static Built Knife(Transform t)
    {
        var p = new List<GameObject>
        {
            Box(t, "Handle", Polymer, new Vector3(0f, -0.02f, 0f), new Vector3(0.028f, 0.03f, 0.11f)),
            Box(t, "Guard", Steel, new Vector3(0f, -0.015f, 0.06f), new Vector3(0.05f, 0.045f, 0.008f)),
            Box(t, "Blade", Blade, new Vector3(0f, -0.01f, 0.15f), new Vector3(0.004f, 0.035f, 0.17f)),
            Box(t, "Spine", Steel, new Vector3(0f, 0.008f, 0.14f), new Vector3(0.006f, 0.006f, 0.15f)),
            Hand(t, "Hand", new Vector3(0f, -0.035f, -0.01f), new Vector3(0f, 0f, 0f)),
        };
        return new Built(Muzzle(t, 0.24f, 0f), p.ToArray(), null);
    }

    /// <summary>The grenade body alone (held in the hand and thrown).</summary>
    public static void GrenadeBody(Transform t)
    {
        // Unlike the guns, the grenade stands upright along y, centred on the given transform.
        // Nothing is returned because both users, the hand model and the thrown prefab, hold the
        // parent. The shell's half sizes, 0.0375 and 0.045, stay within the prefab's 0.06 collider
        // radius.
        ModelBuilder.Part(t, "Shell", Primitives.Sphere, Olive, Vector3.Zero, new Vector3(0.075f, 0.09f, 0.075f));
        ModelBuilder.Part(t, "Fuse", Primitives.Cylinder, Steel, new Vector3(0f, 0.05f, 0f), new Vector3(0.025f, 0.02f, 0.025f));
        ModelBuilder.Part(t, "Lever", Primitives.Cube, Steel, new Vector3(0.015f, 0.03f, 0f), new Vector3(0.008f, 0.06f, 0.015f), new Vector3(0f, 0f, -15f));
        ModelBuilder.Part(t, "Ring", Primitives.Cylinder, Steel, new Vector3(-0.02f, 0.06f, 0f), new Vector3(0.025f, 0.004f, 0.025f), new Vector3(0f, 0f, 90f));
    }

    public static Built GrenadeHand(Transform t)
    {
        // The body gets its own pivot so that it enters the part list as one object, and so that
        // it can be moved in the hand without touching its inner layout.
        var g = ModelBuilder.Pivot(t, "Grenade", new Vector3(0f, 0.0f, 0.06f));
        GrenadeBody(g.Transform);
        var p = new List<GameObject>
        {
            g,
            Box(t, "Palm", Skin, new Vector3(0f, -0.05f, 0.05f), new Vector3(0.08f, 0.04f, 0.1f)),
            Box(t, "Fingers", Skin, new Vector3(0.03f, -0.01f, 0.1f), new Vector3(0.02f, 0.07f, 0.03f)),
            Box(t, "Thumb", Skin, new Vector3(-0.04f, 0.0f, 0.05f), new Vector3(0.02f, 0.05f, 0.03f), new Vector3(0f, 0f, 20f)),
        };
        return new Built(Muzzle(t, 0.1f, 0f), p.ToArray(), null);
    }

    /// <summary>The charge stuck on a wall: a block with a keypad and a red light.</summary>
    public static void StickyBombBody(Transform t)
    {
        // The block is 0.12 deep, so its -z face is at -0.06. The pad and the light are centred at
        // -0.07 and stick out of that face, which makes -z the side to be seen and +z the back.
        ModelBuilder.Part(t, "Charge", Primitives.Cube, Olive, Vector3.Zero, new Vector3(0.5f, 0.35f, 0.12f));
        ModelBuilder.Part(t, "Pad", Primitives.Cube, Polymer, new Vector3(-0.08f, 0f, -0.07f), new Vector3(0.2f, 0.15f, 0.03f));
        // The light's material is created on each call, not shared like the others, so changing it
        // on one model does not affect a model built by another call.
        ModelBuilder.Part(t, "Light", Primitives.Sphere, new Material("BombLed", new Color(255, 40, 30)) { Emission = new Color(255, 40, 30) },
            new Vector3(0.15f, 0.1f, -0.07f), new Vector3(0.06f, 0.06f, 0.06f));
    }
}
