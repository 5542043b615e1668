using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// Procedural models of the scripted stages: the story characters (one figure maker, so a
/// finished soldier model can take its place in one spot), the helicopter, the zip line, doors
/// and the comic pages.
/// </summary>
public static class SetPieceModels
{
    static Material M(string name, Color c) => new(name, c);
    static Material? heliBody, heliGlass, heliRotor, heliBlur, steel, cable, doorMat, frameMat, cardMat;

    /// <summary>A standing character; "Body" holds everything that animates.</summary>
    public static GameObject Figure(Transform? parent, string name, Vector3 feet, float yaw, Color cloth, Color accent, string tag = "Untagged")
    {
        var root = new GameObject(name) { Tag = tag };
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.SetPositionAndRotation(feet, MathUtil.Euler(0f, yaw, 0f));
        var body = ModelBuilder.Pivot(root.Transform, "Body", Vector3.Zero).Transform;
        ContactShadow.Under(root, 1.3f, 0.7f);
        var c = M(name + " Cloth", cloth);
        var a = M(name + " Accent", accent);
        var skin = M(name + " Skin", new Color(196, 150, 118));
        ModelBuilder.Part(body, "Leg L", Primitives.Cube, c, new Vector3(-0.32f, 0.85f, 0f), new Vector3(0.42f, 1.7f, 0.5f));
        ModelBuilder.Part(body, "Leg R", Primitives.Cube, c, new Vector3(0.32f, 0.85f, 0f), new Vector3(0.42f, 1.7f, 0.5f));
        ModelBuilder.Part(body, "Torso", Primitives.Cube, a, new Vector3(0f, 2.45f, 0f), new Vector3(1.15f, 1.5f, 0.62f));
        ModelBuilder.Part(body, "Arm L", Primitives.Cube, c, new Vector3(-0.72f, 2.4f, 0.1f), new Vector3(0.3f, 1.3f, 0.32f));
        ModelBuilder.Part(body, "Arm R", Primitives.Cube, c, new Vector3(0.72f, 2.4f, 0.1f), new Vector3(0.3f, 1.3f, 0.32f));
        ModelBuilder.Part(body, "Head", Primitives.Sphere, skin, new Vector3(0f, 3.45f, 0f), new Vector3(0.6f, 0.66f, 0.6f));
        ModelBuilder.Part(body, "Cap", Primitives.Sphere, a, new Vector3(0f, 3.65f, 0f), new Vector3(0.64f, 0.34f, 0.66f));
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.6f;
        col.Height = 3.8f;
        col.Center = new Vector3(0f, 1.9f, 0f);
        return root;
    }

    /// <summary>A state machine carrying only parameters (what the scripts set and the tests read).</summary>
    public static AnimatorController Parameters(string name, string[] ints, string[] bools)
    {
        // Adds no transitions, and the Idle clip has no curves, so setting a parameter stores a
        // value without moving the model. The Idle state is there to give the layer a default.
        var c = new AnimatorController(name);
        foreach (var i in ints) c.AddInt(i);
        foreach (var b in bools) c.AddBool(b);
        c.BaseLayer.DefaultState = c.BaseLayer.AddState("Idle", new AnimationClip(name + " Idle", 1f, loop: true));
        return c;
    }

    /// <summary>
    /// The transport helicopter; its nose points along −x (the way it cruises). "Deck" is the
    /// floor the player stands on, "StandPoint" where he stands, "Rotor" spins.
    /// </summary>
    public static GameObject Helicopter(string name, Vector3 at, float yaw)
    {
        heliBody ??= new Material("Heli Body", Color.White, ProceduralTextures.Camouflage("heli-camo", 64, new Color(70, 84, 60), new Color(52, 62, 46), new Color(90, 96, 74), 7));
        heliGlass ??= new Material("Heli Glass", new Color(120, 160, 190, 170)) { Transparent = true };
        heliRotor ??= M("Heli Rotor", new Color(30, 32, 34));
        heliBlur ??= new Material("Heli Rotor Blur", new Color(30, 32, 34, 40), BlurTexture(64)) { Transparent = true };
        var heli = new GameObject(name);
        heli.Transform.SetPositionAndRotation(at, MathUtil.Euler(0f, yaw, 0f));
        var t = heli.Transform;
        var deck = ModelBuilder.Part(t, "Deck", Primitives.Cube, heliBody, new Vector3(0f, -0.15f, 0f), new Vector3(9f, 0.3f, 5f));
        deck.GameObject.AddComponent<BoxCollider>();
        ModelBuilder.Part(t, "Roof", Primitives.Cube, heliBody, new Vector3(0f, 4.6f, 0f), new Vector3(9f, 0.3f, 5f));
        ModelBuilder.Part(t, "Back Wall", Primitives.Cube, heliBody, new Vector3(4.4f, 2.3f, 0f), new Vector3(0.3f, 4.6f, 5f));
        ModelBuilder.Part(t, "Side Wall", Primitives.Cube, heliBody, new Vector3(0f, 2.3f, -2.4f), new Vector3(9f, 4.6f, 0.3f));
        ModelBuilder.Part(t, "Pillar", Primitives.Cube, heliBody, new Vector3(-4.2f, 2.3f, 2.4f), new Vector3(0.3f, 4.6f, 0.3f));
        ModelBuilder.Part(t, "Nose", Primitives.Sphere, heliBody, new Vector3(-5.5f, 2.2f, 0f), new Vector3(4f, 4.2f, 4.8f));
        ModelBuilder.Part(t, "Windscreen", Primitives.Sphere, heliGlass, new Vector3(-6.3f, 2.8f, 0f), new Vector3(2.6f, 2.4f, 4f));
        ModelBuilder.Part(t, "Tail Boom", Primitives.Cube, heliBody, new Vector3(10f, 3.4f, 0f), new Vector3(11f, 1.1f, 1.1f));
        ModelBuilder.Part(t, "Tail Fin", Primitives.Cube, heliBody, new Vector3(15.2f, 5f, 0f), new Vector3(1.6f, 3.4f, 0.25f));
        ModelBuilder.Part(t, "Mast", Primitives.Cylinder, heliRotor, new Vector3(0f, 5.3f, 0f), new Vector3(0.5f, 1.2f, 0.5f));
        // At full speed the blades are a faint blur, not four solid bars: drawn as solid blades they
        // strobed across the rider's view out of the open side, a dark bar jumping about the top of the screen.
        // The blur faces down only, where riders and the soldiers on the ground see it; from above (the
        // comic's high shots) its slight shade would split the ground into the comic's light bands.
        var rotor = ModelBuilder.Pivot(t, "Rotor", new Vector3(0f, 5.9f, 0f));
        ModelBuilder.Part(rotor.Transform, "Hub", Primitives.Cylinder, heliRotor, Vector3.Zero, new Vector3(1.2f, 0.25f, 1.2f));
        rotorDisc ??= UnderDisc(24);
        ModelBuilder.Part(rotor.Transform, "Blade Blur", rotorDisc, heliBlur, new Vector3(0f, -0.05f, 0f), new Vector3(22f, 1f, 22f));
        rotor.AddComponent<Spinner>().DegreesPerSecond = 900f;
        ModelBuilder.Part(t, "Skid L", Primitives.Cube, heliRotor, new Vector3(0f, -0.6f, -2.2f), new Vector3(10f, 0.25f, 0.25f));
        ModelBuilder.Part(t, "Skid R", Primitives.Cube, heliRotor, new Vector3(0f, -0.6f, 2.2f), new Vector3(10f, 0.25f, 0.25f));
        // The rider faces out of the open side (+z) while the helicopter flies along its nose (−x).
        ModelBuilder.Pivot(t, "StandPoint", new Vector3(0f, StandHeight, 0f));
        var dust = ModelBuilder.Pivot(t, "HeliDust", new Vector3(0f, -0.8f, 0f)).AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(dust, ParticlePreset.Smoke);
        dust.StartColor = new Color(190, 170, 140, 120);
        return heli;
    }

    static Mesh? rotorDisc;

    /// <summary>
    /// The swept blades' shade: thin near the hub, densest towards the tips and fading out before the
    /// rim, so from the cabin it reads as a blur overhead rather than a dark dome with a hard edge.
    /// </summary>
    static Texture BlurTexture(int size) => ProceduralTextures.RadialAlpha("heli-rotor-blur", size, static d =>
    {
        float edge = MathUtil.Clamp01((1f - d) / 0.3f);
        return (0.3f + 0.7f * MathUtil.Clamp01(d / 0.7f)) * edge * edge * (3f - 2f * edge);
    });

    /// <summary>A disc of radius 0.5 in XZ seen only from below (its one face points down).</summary>
    static Mesh UnderDisc(int slices)
    {
        var b = new MeshBuilder();
        int centre = b.AddVertex(Vector3.Zero, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= slices; i++)
        {
            float a = 2f * MathF.PI * i / slices;
            b.AddVertex(new Vector3(MathF.Sin(a) * 0.5f, 0f, MathF.Cos(a) * 0.5f), -Vector3.UnitY, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < slices; i++) b.AddTriangleFacingNormals(centre, 1 + i, 2 + i);
        return b.ToMesh("Rotor Disc");
    }

    /// <summary>Height of the rider's centre above the helicopter's origin (the deck's top is at the origin).</summary>
    public const float StandHeight = 1.92f;

    /// <summary>A zip line from <paramref name="from"/> to <paramref name="to"/> (the cable's ends) with its hanger at the start.</summary>
    public static (GameObject hanger, Transform end) ZipLine(Transform parent, Vector3 from, Vector3 to)
    {
        steel ??= M("Zip Steel", new Color(90, 94, 100));
        cable ??= M("Zip Cable", new Color(30, 30, 30));
        var line = new GameObject("Zip Line");
        line.Transform.SetParent(parent, false);
        var mid = (from + to) * 0.5f;
        var dir = to - from;
        // The two ends must differ: with a zero length, normalising the direction gives NaN and
        // spoils the cable's rotation and the end point.
        float len = dir.Length();
        // The box is stretched along its z axis and centred on the midpoint; the look rotation
        // then turns z onto the line, so the cable reaches exactly from one end to the other.
        var cab = ModelBuilder.Part(line.Transform, "Cable", Primitives.Cube, cable, mid, new Vector3(0.12f, 0.12f, len));
        cab.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        foreach (var (n, p) in new[] { ("Pole Start", from), ("Pole End", to) })
        {
            // Poles rise from y = 0 to one unit above the cable, so the ground is taken to be at
            // height 0. For a cable end at y = 12 the pole is 13 tall and centred at 6.5.
            float h = p.Y + 1f;
            ModelBuilder.Part(line.Transform, n, Primitives.Cylinder, steel, new Vector3(p.X, h * 0.5f, p.Z), new Vector3(0.6f, h, 0.6f));
        }
        var end = new GameObject("Zip End");
        end.Transform.SetParent(parent, false);
        // Stops 3 units short of the far pole, measured along the cable, and 4.3 straight below
        // it. For a line from (0, 14.3, 0) to (0, 14.3, 30) this gives (0, 10, 27). The hanger
        // starts with the same 4.3 drop, so moving it in a straight line to this point keeps its
        // trolley on the cable, on a slope too.
        end.Transform.Position = to - new Vector3(0f, 4.3f, 0f) - Vector3.Normalize(dir) * 3f;
        var hanger = new GameObject("ZipHanger");
        hanger.Transform.SetParent(parent, false);
        hanger.Transform.Position = from - new Vector3(0f, 4.3f, 0f);
        // Undoes the hanger's 4.3 drop, which puts the wheel box back on the cable. Keep this
        // number equal to the one used for the hanger and the end.
        var trolley = ModelBuilder.Pivot(hanger.Transform, "Trolley", new Vector3(0f, 4.3f, 0f));
        ModelBuilder.Part(trolley.Transform, "Wheel Box", Primitives.Cube, steel, Vector3.Zero, new Vector3(0.4f, 0.5f, 0.9f));
        // Runs from the wheel box down 2.2 units to the grip, which therefore hangs 2.1 above the
        // hanger's origin.
        ModelBuilder.Part(trolley.Transform, "Strap", Primitives.Cube, cable, new Vector3(0f, -1.1f, 0f), new Vector3(0.08f, 2.2f, 0.08f));
        ModelBuilder.Part(trolley.Transform, "Grip", Primitives.Cube, steel, new Vector3(0f, -2.2f, 0f), new Vector3(1.2f, 0.12f, 0.12f));
        // A trigger, so it reports the player without blocking him. It covers 0 to 4 above the
        // hanger's origin and 1.5 to either side.
        var box = hanger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 4f, 3f);
        box.Center = new Vector3(0f, 2f, 0f);
        return (hanger, end.Transform);
    }

    /// <summary>A door leaf in a wall with a state machine whose <paramref name="openState"/> slides the "Leaf" aside.</summary>
    public static Animator Door(Transform parent, string name, Vector3 at, float yaw, string openState, bool automatic)
    {
        doorMat ??= new Material("Door Steel", Color.White, ProceduralTextures.Checker("door-plate", 32, 2, new Color(96, 104, 110), new Color(84, 92, 98)));
        frameMat ??= M("Door Frame", new Color(60, 64, 70));
        var frame = new GameObject(name);
        frame.Transform.SetParent(parent, false);
        frame.Transform.SetPositionAndRotation(at, MathUtil.Euler(0f, yaw, 0f));
        var t = frame.Transform;
        // Each wall is 9 wide and centred 6.5 out, so it covers 2 to 11 and leaves a gap of 4, the
        // width of the leaf. The lintel fills 5.5 to 7 above it.
        foreach (float x in new[] { -6.5f, 6.5f })
        {
            var w = ModelBuilder.Part(t, "Wall " + x, Primitives.Cube, frameMat, new Vector3(x, 3.5f, 0f), new Vector3(9f, 7f, 0.8f));
            w.GameObject.AddComponent<BoxCollider>();
        }
        ModelBuilder.Part(t, "Lintel", Primitives.Cube, frameMat, new Vector3(0f, 6.25f, 0f), new Vector3(4f, 1.5f, 0.8f));
        // Despite the variable's name this pivot does not turn. It carries the animator, and the
        // clips address the leaf beneath it by the name "Leaf", so renaming that part would
        // disconnect the curves.
        var hinge = ModelBuilder.Pivot(t, "Door", Vector3.Zero);
        var leaf = ModelBuilder.Part(hinge.Transform, "Leaf", Primitives.Cube, doorMat, new Vector3(0f, 2.75f, 0f), new Vector3(4f, 5.5f, 0.3f));
        leaf.GameObject.AddComponent<BoxCollider>();
        var c = new AnimatorController(name);
        c.AddBool("DoorOpen");
        var l = c.BaseLayer;
        // Holds the leaf at its built position with two equal keys. Driving the same channel as
        // the open clip gives the fades something to blend back to.
        var shut = l.AddState("Closed", new AnimationClip(name + " Closed", 1f, loop: true)
            .AddCurve("Leaf", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(0f, 2.75f, 0f)), new Keyframe(1f, new Vector3(0f, 2.75f, 0f))));
        // Slides the leaf 4.2 along x in 1.2 seconds. It then covers 2.2 to 6.2, clear of the
        // opening that ends at 2 and hidden inside the thicker wall. The clip is not looped.
        var open = l.AddState(openState, new AnimationClip(name + " Open", 1.2f)
            .AddCurve("Leaf", ChannelKind.Position, CurveInterpolation.Smooth, new Keyframe(0f, new Vector3(0f, 2.75f, 0f)), new Keyframe(1.2f, new Vector3(4.2f, 2.75f, 0f))));
        l.DefaultState = shut;
        // An automatic door follows the "DoorOpen" parameter both ways. Without these transitions
        // the parameter moves nothing, and the caller has to play the open state by its name.
        if (automatic)
        {
            shut.AddTransition(open).When("DoorOpen", true).Fade(0.1f);
            open.AddTransition(shut).When("DoorOpen", false).Fade(0.4f);
        }
        var anim = hinge.AddComponent<Animator>();
        anim.Controller = c;
        return anim;
    }

    /// <summary>The parts of a hull section built by <see cref="ShipHull"/>.</summary>
    public readonly record struct Hull(GameObject Root, Transform Hinge, GameObject LockedLamp, GameObject OpenLamp);

    /// <summary>Half the length of a hull section along its side, its beam and its height.</summary>
    public const float HullHalfLength = 18f, HullBeam = 8f, HullHeight = 9f;
    /// <summary>The hatch opening: width and height (the player is 3.8 tall and 1.2 wide).</summary>
    public const float HatchWidth = 3f, HatchHeight = 4.8f;

    /// <summary>
    /// A gunboat's hull section standing on the ground across the way: the way in is a watertight
    /// hatch in the near side (local −z), whose leaf hangs on "Hatch Hinge" and swings inward; the
    /// far side has an open hatchway. A red lamp over the hatch says locked, a green one (hidden) open.
    /// <paramref name="yaw"/> is the heading of someone going through it.
    /// </summary>
    public static Hull ShipHull(Transform parent, string name, Vector3 at, float yaw)
    {
        // Local x runs along the hull with the bow at −x, z runs across it, and y = 0 is the
        // ground. The near side lies at z = −4, so someone entering walks toward +z.
        var hull = new Material("Hull Plate", Color.White, ProceduralTextures.Noise("hull-plate", 64, 6f, new Color(96, 104, 112), new Color(112, 120, 128), 51));
        var red = M("Hull Antifouling", new Color(130, 46, 40));
        var dark = M("Hatch Steel", new Color(58, 64, 70));
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        root.Transform.SetPositionAndRotation(at, MathUtil.Euler(0f, yaw, 0f));
        var t = root.Transform;
        const float L = HullHalfLength, B = HullBeam * 0.5f, H = HullHeight;
        // Builds one long side around a centred gap: a plate to the left, one to the right and one
        // above. The gap must be smaller than the side itself, and z must not be 0, because its
        // sign decides which face gets the red band.
        void Wall(string n, float z, float gapW, float gapH)
        {
            // What the gap leaves, split in two. For the hatch side (36 − 3) / 2 = 16.5, so the
            // right plate is centred at 9.75 and covers 1.5 to 18.
            float side = (2f * L - gapW) * 0.5f;
            foreach (float sx in new[] { -1f, 1f })
                Solid(t, n + (sx < 0 ? " L" : " R"), hull, new Vector3(sx * (gapW * 0.5f + side * 0.5f), H * 0.5f, z), new Vector3(side, H, 0.5f));
            Solid(t, n + " Over", hull, new Vector3(0f, gapH + (H - gapH) * 0.5f, z), new Vector3(gapW, H - gapH, 0.5f));
            // The red lower band of a hull out of the water.
            foreach (float sx in new[] { -1f, 1f })
                ModelBuilder.Part(t, n + " Band" + (sx < 0 ? " L" : " R"), Primitives.Cube, red, new Vector3(sx * (gapW * 0.5f + side * 0.5f), 0.9f, z + MathF.Sign(z) * 0.27f), new Vector3(side, 1.8f, 0.05f)).Static = true;
        }
        // The extra 0.4 makes room for the sill, so the clear opening runs from 0.4 to 5.2 and
        // still measures the full HatchHeight.
        Wall("Near Side", -B, HatchWidth, HatchHeight + 0.4f);
        Wall("Far Side", B, 4f, 6f);
        Solid(t, "Sill", hull, new Vector3(0f, 0.2f, -B), new Vector3(HatchWidth, 0.4f, 0.5f));
        foreach (float sx in new[] { -1f, 1f }) Solid(t, sx < 0 ? "Bow" : "Stern", hull, new Vector3(sx * L, H * 0.5f, 0f), new Vector3(0.5f, H, 2f * B));
        // A square block turned 45 degrees, so that one corner points forward. Its diagonal is
        // about 7.9, close to the beam of 8, which makes it taper from nearly full width.
        Solid(t, "Bow Point", hull, new Vector3(-L - 2.4f, H * 0.5f, 0f), new Vector3(5.6f, H, 5.6f), new Vector3(0f, 45f, 0f));
        // The extra 0.5 in length and width brings the deck's edges flush with the outer faces of
        // the plates, whose centres lie on the nominal size.
        Solid(t, "Deck", hull, new Vector3(0f, H + 0.25f, 0f), new Vector3(2f * L + 0.5f, 0.5f, 2f * B + 0.5f));
        ModelBuilder.Part(t, "Bridge", Primitives.Cube, hull, new Vector3(6f, H + 3f, 0f), new Vector3(8f, 5f, 6f)).Static = true;
        ModelBuilder.Part(t, "Turret", Primitives.Cylinder, dark, new Vector3(-9f, H + 1.2f, 0f), new Vector3(3.6f, 1.8f, 3.6f)).Static = true;
        // The cylinder's length lies along y, so a quarter turn about z lays the barrel along the
        // hull, toward the bow.
        ModelBuilder.Part(t, "Barrel", Primitives.Cylinder, dark, new Vector3(-12.5f, H + 1.4f, 0f), new Vector3(0.5f, 5f, 0.5f), new Vector3(0f, 0f, 90f)).Static = true;
        foreach (float sx in new[] { -12f, 0f, 12f })
            ModelBuilder.Part(t, "Keel Block " + sx, Primitives.Cube, M("Keel Block", new Color(110, 84, 58)), new Vector3(sx, 0.3f, 0f), new Vector3(1.6f, 0.6f, 2f * B - 1f)).Static = true;
        // The hatch: the leaf hangs on its hinge at the opening's right edge, just outside the plate.
        var hinge = ModelBuilder.Pivot(t, "Hatch Hinge", new Vector3(HatchWidth * 0.5f, 0.4f, -B - 0.3f));
        // Offset by half its width from the hinge, so the leaf fills x from −1.5 to 1.5 while its
        // edge stays on the axis. It is not marked static, because it has to swing.
        var leaf = ModelBuilder.Part(hinge.Transform, "Hatch Leaf", Primitives.Cube, dark, new Vector3(-HatchWidth * 0.5f, HatchHeight * 0.5f, 0f), new Vector3(HatchWidth, HatchHeight, 0.25f));
        leaf.GameObject.AddComponent<BoxCollider>();
        // A child of the hinge, so the wheel travels with the leaf, yet with its own pivot so it
        // can be spun separately.
        var wheel = ModelBuilder.Pivot(hinge.Transform, "Hatch Wheel", new Vector3(-HatchWidth * 0.5f, HatchHeight * 0.52f, -0.25f));
        ModelBuilder.Part(wheel.Transform, "Rim", Primitives.Cylinder, M("Hatch Wheel", new Color(170, 40, 36)), Vector3.Zero, new Vector3(1.1f, 0.08f, 1.1f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(wheel.Transform, "Spoke A", Primitives.Cube, dark, Vector3.Zero, new Vector3(1f, 0.1f, 0.1f));
        ModelBuilder.Part(wheel.Transform, "Spoke B", Primitives.Cube, dark, Vector3.Zero, new Vector3(0.1f, 1f, 0.1f));
        // Half a unit above the top of the opening, which is at 5.2.
        var lampY = HatchHeight + 0.9f;
        // Both lamps occupy the same spot, so only one should be active at a time. Whoever unlocks
        // the hatch swaps them through the returned Hull.
        var locked = ModelBuilder.Part(t, "Hatch Lamp Locked", Primitives.Sphere, new Material("Lamp Red", new Color(240, 50, 40)) { Unlit = true }, new Vector3(0f, lampY, -B - 0.35f), new Vector3(0.5f, 0.5f, 0.5f)).GameObject;
        var open = ModelBuilder.Part(t, "Hatch Lamp Open", Primitives.Sphere, new Material("Lamp Green", new Color(60, 230, 90)) { Unlit = true }, new Vector3(0f, lampY, -B - 0.35f), new Vector3(0.5f, 0.5f, 0.5f)).GameObject;
        open.SetActive(false);
        return new Hull(root, hinge.Transform, locked, open);
    }

    /// <summary>
    /// For pieces that stay where they are built: the part is marked static and gets a box
    /// collider. Leaving out the angles means no rotation.
    /// </summary>
    static void Solid(Transform parent, string name, Material m, Vector3 at, Vector3 size, Vector3 euler = default)
    {
        var part = ModelBuilder.Part(parent, name, Primitives.Cube, m, at, size, euler);
        part.Static = true;
        part.GameObject.AddComponent<BoxCollider>();
    }

    /// <summary>Two hands on a hatch wheel in front of the camera (weapon layer), hidden until shown.</summary>
    public static GameObject WheelHands(Transform camera)
    {
        var skin = M("Wheel Hand", new Color(196, 150, 118));
        var sleeve = M("Wheel Sleeve", new Color(70, 80, 60));
        var hands = ModelBuilder.Pivot(camera, "WheelHands", new Vector3(0f, -0.3f, 0.9f));
        // Shrinks the children and their offsets but not the pivot's own place before the camera.
        // A hand at 0.27 ends up about 0.15 from the centre.
        hands.Transform.LocalScale = new Vector3(0.55f);
        ModelBuilder.Part(hands.Transform, "Wheel", Primitives.Cylinder, M("Hands Wheel", new Color(170, 40, 36)), new Vector3(0f, 0f, 0.12f), new Vector3(0.62f, 0.03f, 0.62f), new Vector3(90f, 0f, 0f));
        foreach (float sx in new[] { -1f, 1f })
        {
            // At 0.27 from the middle the hands rest near the rim of the wheel, whose radius is
            // 0.31.
            ModelBuilder.Part(hands.Transform, sx < 0 ? "Hand L" : "Hand R", Primitives.Cube, skin, new Vector3(sx * 0.27f, 0.05f, 0.08f), new Vector3(0.12f, 0.16f, 0.14f));
            ModelBuilder.Part(hands.Transform, sx < 0 ? "Sleeve L" : "Sleeve R", Primitives.Cube, sleeve, new Vector3(sx * 0.33f, -0.08f, -0.18f), new Vector3(0.14f, 0.14f, 0.45f), new Vector3(-20f, 0f, 0f));
        }
        // Has to come after the last part is added, since the recursion reaches only children that
        // already exist.
        ModelBuilder.SetLayerRecursively(hands, Layers.Weapon);
        hands.SetActive(false);
        return hands;
    }

    /// <summary>The key card shown in the player's hands while a card door opens.</summary>
    public static GameObject CardHands(Transform camera)
    {
        // The card's material is shared between calls, while the hand's is new each time.
        cardMat ??= M("Key Card", new Color(220, 60, 50));
        var skin = M("Card Hand", new Color(196, 150, 118));
        var hands = ModelBuilder.Pivot(camera, "CardHands", new Vector3(0.25f, -0.3f, 0.9f));
        ModelBuilder.Part(hands.Transform, "Hand", Primitives.Cube, skin, Vector3.Zero, new Vector3(0.18f, 0.14f, 0.4f));
        ModelBuilder.Part(hands.Transform, "Card", Primitives.Cube, cardMat, new Vector3(0f, 0.1f, 0.2f), new Vector3(0.22f, 0.02f, 0.32f), new Vector3(-30f, 0f, 0f));
        ModelBuilder.SetLayerRecursively(hands, 9);
        // Comes back hidden; the caller activates it when the card is to be seen.
        hands.SetActive(false);
        return hands;
    }

    // ---- comic pages ---------------------------------------------------------------------------

    /// <param name="Picture">The panel's shot of the stage; without one the panel is drawn from shapes.</param>
    public readonly record struct ComicPanel(string Caption, Color Sky, Color Ground, int Scene, Snapshot? Picture = null);

    /// <summary>
    /// A comic page of three panels drawn from shapes: sky and ground, silhouettes for the panel's
    /// scene (0 town at dawn, 1 helicopter over water, 2 soldiers, 3 mountains) and a caption box.
    /// </summary>
    public static GameObject ComicPage(Transform canvas, string name, string title, ComicPanel[] panels)
    {
        var page = Box(name, canvas, 0f, 0f, 1280f, 720f, new Color(246, 238, 214, 255));
        page.RectTransform.Stretch();
        var t = page.Transform;
        Label("Title", t, 40f, 14f, 1200f, 44f, title, 30f, TextAnchor.MiddleLeft, new Color(30, 30, 36, 255));
        float[] xs = { 40f, 450f, 860f };
        for (int i = 0; i < panels.Length && i < 3; i++)
        {
            var p = panels[i];
            var border = Box("Panel " + (i + 1), t, xs[i], 70f, 380f, 560f, new Color(20, 20, 24, 255));
            var bt = border.Transform;
            if (p.Picture != null)
            {
                var shot = Box("Shot", bt, 6f, 6f, 368f, 548f, Color.White);
                shot.Sprite = p.Picture.Picture;
            }
            else
            {
                Box("Sky", bt, 6f, 6f, 368f, 360f, p.Sky);
                Box("Ground", bt, 6f, 366f, 368f, 188f, p.Ground);
                Silhouettes(bt, p.Scene, i);
            }
            var cap = Box("Caption", bt, 14f, 14f, 300f, 70f, new Color(250, 220, 90, 255));
            Label("Caption Text", cap.Transform, 8f, 4f, 284f, 62f, p.Caption, 15f, TextAnchor.MiddleLeft, new Color(20, 20, 24, 255));
        }
        return page.GameObject;
    }

    /// <summary>
    /// Coordinates are those of the panel, where the horizon is at y = 366. The seed is the panel's
    /// index; it varies the town only, so a page looks the same each time it is built.
    /// </summary>
    static void Silhouettes(Transform panel, int scene, int seed)
    {
        var dark = new Color(36, 34, 40, 255);
        var sun = new Color(255, 236, 170, 255);
        switch (scene)
        {
            case 0:
                Box("Sun", panel, 250f, 120f, 70f, 70f, sun, Sprites.Circle);
                // The same offset raises the roof and lengthens the house, so the base stays on
                // the horizon. With k = 2 and seed = 1 it is (74 + 23) % 70 = 27: top 223, height
                // 143, bottom 366.
                for (int k = 0; k < 5; k++) Box("House " + k, panel, 16f + k * 72f, 250f - (k * 37 + seed * 23) % 70, 60f, 116f + (k * 37 + seed * 23) % 70, dark);
                break;
            case 1:
                Box("Sea Glint", panel, 6f, 366f, 368f, 16f, new Color(200, 220, 240, 255));
                Box("Heli Body", panel, 110f, 170f, 150f, 50f, dark, Sprites.RoundedRect, sliced: true);
                Box("Heli Tail", panel, 250f, 185f, 90f, 14f, dark);
                Box("Heli Rotor", panel, 70f, 150f, 230f, 6f, dark);
                Box("Heli Mast", panel, 180f, 150f, 8f, 22f, dark);
                break;
            case 2:
                for (int k = 0; k < 3; k++)
                {
                    // The middle soldier stands 20 lower, which breaks up the row. Feet are at y +
                    // 170, so 420 or 440, on the ground below the horizon.
                    float x = 60f + k * 100f, y = 250f + (k % 2) * 20f;
                    Box("Head " + k, panel, x + 14f, y, 30f, 30f, dark, Sprites.Circle);
                    Box("Body " + k, panel, x, y + 30f, 58f, 80f, dark);
                    Box("Legs " + k, panel, x + 6f, y + 110f, 46f, 60f, dark);
                    Box("Rifle " + k, panel, x + 40f, y + 50f, 60f, 8f, dark);
                }
                break;
            // Scene 3 lands here, and so does any number without a case of its own, so an unknown
            // scene still gets a picture.
            default:
                // Both peaks end on the horizon (180 + 186 and 130 + 236 are 366). The snow cap
                // comes after Peak B because it covers its top.
                Box("Peak A", panel, 20f, 180f, 160f, 186f, new Color(110, 120, 140, 255));
                Box("Peak B", panel, 150f, 130f, 200f, 236f, new Color(90, 100, 120, 255));
                Box("Snow Cap", panel, 195f, 130f, 110f, 40f, new Color(240, 244, 250, 255));
                Box("Bunker", panel, 120f, 330f, 140f, 50f, dark);
                break;
        }
    }
}

/// <summary>Spins its object about its own up axis (rotors).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>
    /// Zero stops the spin and a negative value reverses it. It is read every frame, so it can be
    /// changed while running.
    /// </summary>
    public float DegreesPerSecond = 360f;
    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 900 degrees a
    /// second, a frame of 1/60 second turns 15 degrees.
    /// </summary>
    public override void Update() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
