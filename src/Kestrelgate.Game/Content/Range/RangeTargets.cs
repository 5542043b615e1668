/*
 * Builds the range's line of dummies and vehicles and its row of surface panels, and keeps a score
 * of the damage each target takes. Build first creates the hit board, then the targets, each an
 * object carrying a RangeTarget and tied to the text of a floating sign. When DamageRouting raises
 * Dealt, the board climbs from the damaged object through its parents to the nearest RangeTarget,
 * whose Count updates the totals and rewrites the sign. The panels carry no RangeTarget, so they
 * have signs but no score.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Kestrelgate.Game.Content.Weapons;

namespace Kestrelgate.Game.Content.Range;

/// <summary>
/// The range's shooting targets and hit surfaces. Each target carries the damage receivers of the
/// real thing and a sign that counts the hits, damage and head shots it took.
/// </summary>
public static class RangeTargets
{
    /// <summary>Where the target line stands (z) and the row of surfaces (z).</summary>
    public const float TargetZ = -2f, SurfaceZ = -14f;

    /// <summary>The weapon the range starts with: KESTRELGATE_RANGE_WEAPON (an index 3 to 10), else the assault rifle (3).</summary>
    public static int StartWeapon()
    {
        var v = Environment.GetEnvironmentVariable("KESTRELGATE_RANGE_WEAPON");
        // An unset or non-numeric variable fails the parse, and an index outside 2 to SlotCount -
        // 1 is refused, so "abc" and "1" both give 3.
        return int.TryParse(v, out int i) && i >= 2 && i < WeaponLayout.SlotCount ? i : 3;
    }

    /// <summary>Surface rows: tag (or layer "DGD") and look.</summary>
    public static readonly (string name, string tag, bool dgd, Color color)[] Surfaces =
    {
        ("Concrete", "Concrete", false, new Color(150, 150, 150)),
        ("Dirt", "Dirt", false, new Color(110, 84, 56)),
        ("Wood", "Wood", false, new Color(160, 112, 60)),
        ("Water", "Water", false, new Color(60, 110, 170, 200)),
        ("Metal", Tags.Untagged, false, new Color(96, 104, 116)),
        ("Shield (DGD)", Tags.Untagged, true, new Color(120, 60, 160, 160)),
    };

    /// <summary>
    /// The target line shares its z with the tunnel, whose walls reach x = -3.5 and 3.5, so the
    /// targets keep to x = -8 and below or 8 and above.
    /// </summary>
    public static void Build()
    {
        // One board per scene: a second would also subscribe to Dealt and every hit would count
        // twice.
        new GameObject("Hit Board").AddComponent<RangeHitBoard>();
        var skin = new Material("DummySkin", new Color(170, 120, 90));
        var cloth = new Material("DummyCloth", new Color(90, 96, 70));
        var allyCloth = new Material("AllyCloth", new Color(60, 120, 200));
        var shieldMat = new Material("DummyShield", new Color(120, 60, 160, 120)) { Transparent = true };

        // Untagged asks Soldier for the "flesh" and "head" tags; the ally's own tag replaces both,
        // so its head is not tagged as one.
        Soldier("Soldier A", new Vector3(-8f, 0f, TargetZ), cloth, skin, Tags.Untagged, false);
        Soldier("Soldier B", new Vector3(-12f, 0f, TargetZ), cloth, skin, Tags.Untagged, false);
        Soldier("Ally", new Vector3(-16f, 0f, TargetZ), allyCloth, skin, "Dost", false);
        // The last argument puts both hit zones on the DGD layer instead of Enemy; the sphere
        // added next only makes that visible.
        var shielded = Soldier("Shielded Soldier", new Vector3(-20f, 0f, TargetZ), cloth, skin, Tags.Untagged, true);
        ModelBuilder.Part(shielded.Transform, "Shield Look", Primitives.Sphere, shieldMat, new Vector3(0f, 2f, 0f), new Vector3(2.2f, 4.4f, 2.2f));

        var carMat = new Material("RangeCar", new Color(170, 40, 40));
        var car = Target("Car", new Vector3(8f, 0f, TargetZ), "car");
        ModelBuilder.Part(car.Transform, "Body", Primitives.Cube, carMat, new Vector3(0f, 0.9f, 0f), new Vector3(2.2f, 1.2f, 4.2f));
        ModelBuilder.Part(car.Transform, "Cabin", Primitives.Cube, new Material("RangeGlass", new Color(40, 50, 60)), new Vector3(0f, 1.85f, -0.3f), new Vector3(2f, 0.8f, 2.2f));
        car.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 2.4f, 4.2f);
        // The car's origin is on the floor, so the 2.4 high box is raised by half its height to
        // span 0 to 2.4, over body and cabin (top at 2.25).
        car.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1.2f, 0f);
        car.AddComponent<DestroyableObj>();

        var heliMat = new Material("RangeGunship", new Color(70, 76, 66));
        var heli = Target("Gunship", new Vector3(12.5f, 5f, TargetZ + 2f), "gunship");
        heli.Tag = "FlyingObj";
        ModelBuilder.Part(heli.Transform, "Hull", Primitives.Capsule, heliMat, Vector3.Zero, new Vector3(1.4f, 1.1f, 1.4f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(heli.Transform, "Tail", Primitives.Cylinder, heliMat, new Vector3(0f, 0.2f, -2.4f), new Vector3(0.3f, 2.4f, 0.3f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(heli.Transform, "Rotor", Primitives.Cube, heliMat, new Vector3(0f, 0.85f, 0f), new Vector3(5f, 0.05f, 0.25f));
        var hc = heli.AddComponent<CapsuleCollider>();
        hc.Radius = 0.7f; hc.Height = 3f; hc.Direction = 2;
        heli.AddComponent<EnemyHeliHealth>();

        var pool = ModelBuilder.Solid("Pool", Primitives.Cube, new Material("RangeWater", new Color(50, 100, 160, 190)) { Transparent = true },
            new Vector3(16.5f, 0.05f, TargetZ), new Vector3(4f, 0.1f, 6f));
        pool.GameObject.Tag = "Water";
        pool.GameObject.AddComponent<BoxCollider>();
        // The boat's origin is at 0.1, level with the top of the pool's 0.1 thick slab.
        var boat = Target("Boat", new Vector3(16.5f, 0.1f, TargetZ), "boat");
        var boatMat = new Material("RangeBoat", new Color(220, 220, 210));
        ModelBuilder.Part(boat.Transform, "Hull", Primitives.Cube, boatMat, new Vector3(0f, 0.4f, 0f), new Vector3(1.6f, 0.6f, 3.6f));
        ModelBuilder.Part(boat.Transform, "Bow", Primitives.Cone, boatMat, new Vector3(0f, 0.4f, 2.2f), new Vector3(1.6f, 0.8f, 0.6f), new Vector3(90f, 0f, 0f));
        var bc = boat.AddComponent<BoxCollider>();
        bc.Size = new Vector3(1.6f, 0.8f, 3.6f); bc.Center = new Vector3(0f, 0.4f, 0f);
        boat.AddComponent<DestroyAbleBoat>();

        var gunman = Target("Gunman", new Vector3(21f, 0f, TargetZ), "gunman");
        var coat = new Material("GunmanCoat", new Color(40, 40, 44));
        ModelBuilder.Part(gunman.Transform, "Body", Primitives.Capsule, coat, new Vector3(0f, 1.6f, 0f), new Vector3(1f, 1.3f, 1f));
        ModelBuilder.Part(gunman.Transform, "Head", Primitives.Sphere, skin, new Vector3(0f, 3.3f, 0f), new Vector3(0.7f, 0.7f, 0.7f));
        var gc = gunman.AddComponent<CapsuleCollider>();
        // A single capsule from 0 to 3.8 covers body and head, so unlike the soldiers the gunman
        // has no separate head zone.
        gc.Radius = 0.5f; gc.Height = 3.8f; gc.Center = new Vector3(0f, 1.9f, 0f);
        gunman.AddComponent<ButcherManager>();

        // Surfaces: a low row in front of the tunnel, one panel of every kind.
        for (int i = 0; i < Surfaces.Length; i++)
        {
            var (name, tag, dgd, color) = Surfaces[i];
            // Six panels 2.5 apart run from x = -6.25 to 6.25, centred on 0; changing the number
            // of surfaces means changing the start offset too. The height of 0.9 is half a panel,
            // so it stands on the floor.
            var at = new Vector3(-6.25f + i * 2.5f, 0.9f, SurfaceZ);
            var mat = new Material("Surface " + name, color) { Transparent = color.A < 255 };
            var r = ModelBuilder.Solid("Surface " + name, Primitives.Cube, mat, at, new Vector3(2.2f, 1.8f, 0.5f), isStatic: true, layer: dgd ? Layers.DGD : Layers.Default);
            r.GameObject.Tag = tag;
            r.GameObject.AddComponent<BoxCollider>();
            // At this scale the 240 wide sign measures 2.4 units, which fits the 2.5 spacing; the
            // default 0.016 would give 3.84 and overlap the neighbours.
            Sign(name, at + new Vector3(0f, 1.3f, 0f), out _, 0.01f);
        }
    }

    /// <summary>A soldier dummy: body hit zone (tagged "flesh") and head (tagged "head"), both serving one health.</summary>
    static GameObject Soldier(string name, Vector3 feet, Material cloth, Material skin, string tag, bool dgd)
    {
        var root = Target(name, feet, name);
        // Health sits on the root because both getHit receivers below point there, so body and
        // head hits drain the same health.
        var health = root.AddComponent<EnemyHealth>();
        _ = health;
        int layer = dgd ? Layers.DGD : Layers.Enemy;
        var body = ModelBuilder.Pivot(root.Transform, "Body", new Vector3(0f, 1.6f, 0f));
        body.Layer = layer;
        body.Tag = tag == Tags.Untagged ? "flesh" : tag;
        ModelBuilder.Part(body.Transform, "Torso", Primitives.Capsule, cloth, Vector3.Zero, new Vector3(1.1f, 1.3f, 0.8f));
        var bcol = body.AddComponent<CapsuleCollider>();
        // Centred at 1.6, the body capsule ends at 3.2, where the head sphere (3.55 with radius
        // 0.36) begins, so the two zones barely overlap.
        bcol.Radius = 0.5f; bcol.Height = 3.2f;
        body.AddComponent<getHit>().myHealthOBJ = root;
        var head = ModelBuilder.Pivot(root.Transform, "Head", new Vector3(0f, 3.55f, 0f));
        head.Layer = layer;
        head.Tag = tag == Tags.Untagged ? "head" : tag;
        ModelBuilder.Part(head.Transform, "Face", Primitives.Sphere, skin, Vector3.Zero, new Vector3(0.7f, 0.75f, 0.7f));
        head.AddComponent<SphereCollider>().Radius = 0.36f;
        head.AddComponent<getHit>().myHealthOBJ = root;
        return root;
    }

    /// <summary>
    /// Creates the bare object with its counter and sign; the caller adds the shape, collider and
    /// damage receiver. The sign is not a child of the target, so it stays put if the target moves.
    /// </summary>
    static GameObject Target(string name, Vector3 at, string label)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var t = go.AddComponent<RangeTarget>();
        t.label = label.ToUpperInvariant();
        // The sign hangs 2.2 above the origin but no lower than 5, clear of the soldiers' heads:
        // the car's is at 5, the gunship's at 7.2.
        Sign(t.label, new Vector3(at.X, MathF.Max(at.Y + 2.2f, 5f), at.Z), out t.text);
        return go;
    }

    static void Sign(string text, Vector3 at, out Text label, float scale = 0.016f)
    {
        var go = new GameObject("Sign " + text) { Layer = Layers.UI };
        go.Transform.Position = at;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(240f, 44f);
        canvas.WorldScale = scale;
        var back = FirstPersonPlayer.Ui.Full("Back", go.Transform, new Color(16, 20, 28, 200), Sprites.RoundedRect);
        back.Type = ImageType.Sliced;
        label = FirstPersonPlayer.Ui.Label("Text", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, text, 17f, TextAnchor.MiddleCenter);
        // The label is created with zero size and takes its area from this stretch over the
        // canvas.
        label.RectTransform.Stretch();
    }
}

/// <summary>A shooting target's counters, shown on its sign.</summary>
public sealed class RangeTarget : Behaviour
{
    public string label = "";
    public Text? text;
    public int hits, headShots;
    /// <summary>
    /// Summed with fractions and cut only for display: two hits of 12.6 show as 25.
    /// </summary>
    public float damage;

    public void Count(in DamageEvent e)
    {
        hits++;
        if (e.HeadShot) headShots++;
        damage += e.Amount;
        // The totals above are kept even when there is no sign to write to.
        if (text == null) return;
        // The longest label, SHIELDED SOLDIER, and the fixed words take 36 of the 64 characters,
        // leaving 28 for the three numbers; allow for this when lengthening a label.
        var t = new TextComposer(stackalloc char[64]);
        t.Append(label);
        t.Append("  HITS ");
        t.Append(hits);
        t.Append("  DMG ");
        t.Append((int)damage);
        if (headShots > 0) { t.Append("  HEAD "); t.Append(headShots); }
        text.SetContent(t.Written);
    }
}

/// <summary>Listens to every delivery of the player's weapon damage and counts it on the target it landed on.</summary>
public sealed class RangeHitBoard : Behaviour
{
    Action<DamageEvent>? handler;

    public override void Awake()
    {
        handler = OnDealt;
        DamageRouting.Dealt += handler;
    }

    /// <summary>
    /// Dealt is static and outlives the scene, so without this a board from before a reload would
    /// go on receiving hits beside the new one.
    /// </summary>
    public override void OnDestroy()
    {
        if (handler != null) DamageRouting.Dealt -= handler;
    }

    void OnDealt(DamageEvent e)
    {
        // The search starts at the damaged object itself, so a hit reported on a soldier's Head
        // reaches the root one step up, while one on the car matches at once. With no RangeTarget
        // up to the top, the hit is ignored.
        for (var t = e.Target.Transform; t != null; t = t.Parent)
        {
            var target = t.GameObject.GetComponent<RangeTarget>();
            if (target != null) { target.Count(e); return; }
        }
    }
}
