/*
 * Builds the scenery of four chapter levels in code. Each Build fills a ChapterLook with the
 * chapter's light, haze, ground and, where there is sea, water, then hands it with the chapter
 * number to ChapterKit.Build, along with a callback. The callback receives the kit and adds the
 * content: first the town blocks, then rocks, trees, cranes or ships. Palms, cranes and pines test
 * a spot with IsFree, build there and claim it with Take, so the order of steps decides who gets
 * the ground. Palms and pines also draw from the kit's one Rng.
 */
using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>Chapter 1, "Dust Line": a desert border town of sand-coloured blocks, walled yards and palms.</summary>
public static class Chapter1Scene
{
    public static void Build(Scene scene)
    {
        var look = new ChapterLook
        {
            // Desert noon: a high white sun, deep blue overhead, dust haze low down.
            Sky = new Color(96, 146, 206), Fog = new Color(220, 206, 176), Ambient = new Color(112, 104, 94),
            SunColor = new Color(255, 242, 215), SunIntensity = 1.0f, SunEuler = new Vector3(66f, 35f, 0f), SunDisc = 1.8f, SunGlow = 0.45f,
            Ground = new Material("Sand", Color.White, ProceduralTextures.Noise("ch1-sand", 128, 10f, new Color(186, 160, 118), new Color(214, 192, 150), 11)),
            HillHeight = 48f,
        };
        // The town goes first, then the rocks, then the palms. Palms tests its spots against
        // whatever the earlier steps have claimed, so moving it up would change which palms
        // survive.
        ChapterKit.Build(1, look, kit =>
        {
            var facades = new[]
            {
                Facade("ch1-adobe", new Color(196, 168, 126), 1),
                Facade("ch1-ochre", new Color(184, 140, 96), 2),
                Facade("ch1-white", new Color(214, 206, 188), 3),
            };
            var roof = new Material("ch1-roof", new Color(150, 128, 98));
            var door = new Material("ch1-door", Color.White, ProceduralTextures.Wood("ch1-door", 64, 3, new Color(110, 72, 44), 4));
            // Next(n) gives 0 to n - 1, so the first two values are each 10, 15 or 20 and the
            // third is 1 or 2. The two corners span the whole square from -HalfSize to +HalfSize.
            kit.Town(new Vector2(-kit.HalfSize, -kit.HalfSize), new Vector2(kit.HalfSize, kit.HalfSize), 34f,
                r => (10f + r.Next(3) * 5f, 10f + r.Next(3) * 5f, 1 + r.Next(2)), facades, roof, door, 140);
            var rock = new Material("ch1-rock", Color.White, ProceduralTextures.Noise("ch1-rock", 64, 5f, new Color(140, 120, 92), new Color(176, 156, 120), 12));
            kit.Scatter("Rock", 70, ChapterKit.RockMesh, rock, 1.5f, 4.5f, true);
            Palms(kit, 40);
        });
    }

    /// <summary>
    /// Only the wall colour and the seed differ between the three facades; the two other colours
    /// are fixed here. The colour is painted into the texture, so the material itself stays white.
    /// </summary>
    static Material Facade(string name, Color wall, int seed)
        => new(name, Color.White, ChapterKit.Facade(name, wall, new Color(44, 52, 60), new Color(120, 96, 70), seed));

    /// <summary>
    /// Makes count attempts rather than count palms: an attempt that lands on taken ground is
    /// dropped, not retried, so a crowded map gets fewer.
    /// </summary>
    static void Palms(ChapterKit kit, int count)
    {
        var trunk = new Material("ch1-palm-trunk", new Color(120, 92, 60));
        var leaves = new Material("ch1-palm-leaves", new Color(70, 120, 50));
        for (int i = 0; i < count; i++)
        {
            // NextDouble lies in [0, 1), so each axis falls between -(HalfSize - 10) and
            // +(HalfSize - 10): with a HalfSize of 100, from -90 to 90. The 10 units keep palms
            // off the border.
            var at = new Vector3(((float)kit.Rng.NextDouble() * 2f - 1f) * (kit.HalfSize - 10f), 0f, ((float)kit.Rng.NextDouble() * 2f - 1f) * (kit.HalfSize - 10f));
            if (!kit.IsFree(at, new Vector2(2f))) continue;
            // Height from 9 up to 14. It is drawn only for accepted spots, so a refused palm uses
            // two random numbers and a built one three; a change here shifts the numbers
            // everything later gets from the Rng.
            float h = 9f + (float)kit.Rng.NextDouble() * 5f;
            var palm = new GameObject("Palm " + i);
            palm.Transform.Position = at;
            // The centre is at half the height so that the trunk stands on the ground: for h = 10
            // it runs from 0 to 10.
            ModelBuilder.Part(palm.Transform, "Trunk", Primitives.Cylinder, trunk, new Vector3(0f, h * 0.5f, 0f), new Vector3(0.7f, h, 0.7f)).Static = true;
            // Each frond is a 6 unit blade centred on the trunk's top, so it sticks out on both
            // sides, one half tilted up and the other down. Five blades 72 degrees apart therefore
            // give ten leaf ends, one every 36 degrees.
            for (int k = 0; k < 5; k++)
                ModelBuilder.Part(palm.Transform, "Frond " + k, Primitives.Cube, leaves, new Vector3(0f, h, 0f), new Vector3(0.5f, 0.15f, 6f), new Vector3(25f, k * 72f, 0f)).Static = true;
            // One capsule on the palm's root stands for the trunk, with the same height and centre
            // as the trunk part; change them together.
            var c = palm.AddComponent<CapsuleCollider>();
            c.Height = h;
            c.Radius = 0.5f;
            c.Center = new Vector3(0f, h * 0.5f, 0f);
            // Claims the same 2 units the IsFree test used, after the palm is built, so that later
            // props see the spot as used.
            kit.Take(at, 2f);
        }
    }
}

/// <summary>Chapter 2, "Iron Harbour": docks with warehouses, cranes and container stacks; the sea to the north.</summary>
public static class Chapter2Scene
{
    public static void Build(Scene scene)
    {
        // SeaSides is a bit mask. Only bit 1 is set here, and Cranes lines its cranes up along the
        // +Z edge to match the sea in the north.
        var look = new ChapterLook
        {
            // Harbour dusk: a low orange sun over the water, violet overhead, a warm haze.
            Sky = new Color(74, 88, 136), Fog = new Color(206, 148, 116), Ambient = new Color(92, 86, 104),
            SunColor = new Color(255, 172, 112), SunIntensity = 1.0f, SunEuler = new Vector3(11f, -40f, 0f), SunDisc = 2.4f, SunGlow = 0.95f,
            Ground = new Material("Dock Concrete", Color.White, ProceduralTextures.Checker("ch2-slabs", 64, 4, new Color(128, 128, 124), new Color(116, 116, 112))),
            HillHeight = 30f, SeaSides = 1,
            Water = new Material("Sea", new Color(40, 70, 96, 235)),
        };
        ChapterKit.Build(2, look, kit =>
        {
            var panels = new[]
            {
                new Material("ch2-warehouse-grey", Color.White, ChapterKit.Facade("ch2-warehouse-grey", new Color(120, 126, 132), new Color(40, 46, 54), new Color(80, 84, 90), 21)),
                new Material("ch2-warehouse-teal", Color.White, ChapterKit.Facade("ch2-warehouse-teal", new Color(70, 110, 116), new Color(34, 40, 46), new Color(60, 80, 84), 22)),
                new Material("ch2-brick", Color.White, ChapterKit.Facade("ch2-brick", new Color(140, 80, 62), new Color(36, 40, 48), new Color(90, 70, 60), 23)),
            };
            var roof = new Material("ch2-roof", new Color(70, 74, 80));
            var door = new Material("ch2-door", new Color(60, 70, 80));
            // The first value is 20, 25 or 30, the second 15 or 25, the third 2 or 3, so nothing
            // here is as low as the smallest blocks of the desert town.
            kit.Town(new Vector2(-kit.HalfSize, -kit.HalfSize), new Vector2(kit.HalfSize, kit.HalfSize), 42f,
                r => (20f + r.Next(3) * 5f, 15f + r.Next(2) * 10f, 2 + r.Next(2)), panels, roof, door, 90);
            Cranes(kit);
        });
    }

    /// <summary>
    /// Sets up to six cranes in a row along the +Z edge. The places are fixed, without random
    /// draws; where a building already stands the crane is left out and its number is skipped.
    /// </summary>
    static void Cranes(ChapterKit kit)
    {
        var steel = new Material("ch2-crane", new Color(200, 150, 40));
        for (int i = 0; i < 6; i++)
        {
            // Spreads six places evenly from -HalfSize + 30 to HalfSize - 30; the divisor is the
            // number of gaps, one less than the cranes. With a HalfSize of 150 the x values are
            // -120, -72, -24, 24, 72 and 120.
            var at = new Vector3(-kit.HalfSize + 30f + i * (kit.HalfSize * 2f - 60f) / 5f, 0f, kit.HalfSize - 14f);
            if (!kit.IsFree(at, new Vector2(5f))) continue;
            var crane = new GameObject("Crane " + i);
            crane.Transform.Position = at;
            for (int k = 0; k < 4; k++)
            {
                // The index picks the corner: k < 2 is the -X side and an even k the +Z side,
                // giving (-4, 4), (-4, -4), (4, 4) and (4, -4). Each leg is centred at 14 and 28
                // tall, so it reaches from the ground to the boom.
                var leg = ModelBuilder.Part(crane.Transform, "Leg " + k, Primitives.Cube, steel, new Vector3(k < 2 ? -4f : 4f, 14f, k % 2 == 0 ? 4f : -4f), new Vector3(0.8f, 28f, 0.8f));
                leg.Static = true;
                // The collider goes on each leg's own object, so the shape follows the four legs
                // and not the crane's whole footprint.
                leg.GameObject.AddComponent<BoxCollider>();
            }
            // Centred 6 units towards +Z and 40 long, the boom runs from -14 to 26 locally. As the
            // crane stands 14 inside the edge, its tip hangs 12 units beyond it.
            ModelBuilder.Part(crane.Transform, "Boom", Primitives.Cube, steel, new Vector3(0f, 28f, 6f), new Vector3(2f, 2f, 40f)).Static = true;
            ModelBuilder.Part(crane.Transform, "Cab", Primitives.Cube, steel, new Vector3(0f, 25f, 0f), new Vector3(4f, 3f, 4f)).Static = true;
            kit.Take(at, 6f);
        }
    }
}

/// <summary>Chapter 3, "Black Tide": a naval base on an island, with its docks, hangars and the warships offshore.</summary>
public static class Chapter3Scene
{
    public static void Build(Scene scene)
    {
        // SeaSides sets all four bits (15), which puts water on every side and makes the ground an
        // island.
        var look = new ChapterLook
        {
            // Island overcast: the sun hidden in low cloud, flat grey light, much of it from the sky.
            Sky = new Color(124, 134, 146), Fog = new Color(148, 156, 164), Ambient = new Color(112, 118, 128),
            SunColor = new Color(206, 212, 222), SunIntensity = 0.65f, SunEuler = new Vector3(48f, 120f, 0f), SunDisc = 0f, SunGlow = 0.3f,
            Ground = new Material("Island Grass", Color.White, ProceduralTextures.Noise("ch3-grass", 128, 9f, new Color(78, 100, 62), new Color(108, 128, 82), 31)),
            HillHeight = 20f, SeaSides = 1 | 2 | 4 | 8,
            Water = new Material("Sea", new Color(30, 56, 80, 235)),
        };
        ChapterKit.Build(3, look, kit =>
        {
            var concrete = new[]
            {
                new Material("ch3-hangar", Color.White, ChapterKit.Facade("ch3-hangar", new Color(104, 110, 104), new Color(30, 36, 40), new Color(70, 76, 70), 32)),
                new Material("ch3-barracks", Color.White, ChapterKit.Facade("ch3-barracks", new Color(130, 126, 110), new Color(34, 40, 44), new Color(84, 80, 70), 33)),
            };
            var roof = new Material("ch3-roof", new Color(60, 66, 62));
            var door = new Material("ch3-door", new Color(50, 56, 52));
            kit.Town(new Vector2(-kit.HalfSize, -kit.HalfSize), new Vector2(kit.HalfSize, kit.HalfSize), 40f,
                r => (15f + r.Next(3) * 5f, 12f + r.Next(2) * 6f, 1 + r.Next(2)), concrete, roof, door, 80);
            Ships(kit);
        });
    }

    /// <summary>
    /// Builds two identical ships beyond the +Z edge and leaves one of them active. Their order in
    /// the array matters, because the choice at the end goes by index: 0 is DummyShip, 1 is
    /// OriginalShip.
    /// </summary>
    static void Ships(ChapterKit kit)
    {
        var hull = new Material("ch3-hull", new Color(84, 90, 98));
        var deck = new Material("ch3-deck", new Color(110, 112, 108));
        var ships = new List<GameObject>();
        foreach (var (name, at) in new[] { ("DummyShip", new Vector3(0f, 0f, kit.HalfSize + 90f)), ("OriginalShip", new Vector3(60f, 0f, kit.HalfSize + 100f)) })
        {
            var ship = new GameObject(name);
            ships.Add(ship);
            ship.Transform.Position = at;
            // The hull's long side is its local Z, so a yaw of 80 degrees lays it almost parallel
            // to the shore. The nearer ship then still keeps about 69 units of water between its
            // hull and the edge.
            ship.Transform.Rotation = MathUtil.Euler(0f, 80f, 0f);
            // The parts stack in local height: hull -3 to 7, deck 7 to 7.4, bridge 7 to 21, mast
            // 20 to 36. Changing the hull's height means moving the rest.
            ModelBuilder.Part(ship.Transform, "Hull", Primitives.Cube, hull, new Vector3(0f, 2f, 0f), new Vector3(22f, 10f, 120f));
            ModelBuilder.Part(ship.Transform, "Deck", Primitives.Cube, deck, new Vector3(0f, 7.2f, 0f), new Vector3(21f, 0.4f, 118f));
            ModelBuilder.Part(ship.Transform, "Bridge", Primitives.Cube, hull, new Vector3(0f, 14f, -20f), new Vector3(14f, 14f, 18f));
            ModelBuilder.Part(ship.Transform, "Mast", Primitives.Cylinder, hull, new Vector3(0f, 28f, -20f), new Vector3(1f, 16f, 1f));
            ModelBuilder.Part(ship.Transform, "Gun", Primitives.Cylinder, hull, new Vector3(0f, 9f, 30f), new Vector3(1.2f, 14f, 1.2f), new Vector3(80f, 0f, 0f));
        }
        // From stage 3 on the warship lies where the decoy stood.
        bool real = Meta.MenuManager.CheckStage > 2;
        // The choice is made once, while the scene is built: stages 1 and 2 get the first ship,
        // later ones the second.
        ships[0].SetActive(!real);
        ships[1].SetActive(real);
    }
}

/// <summary>Chapter 4, "Frostpeak": a mountain base in the snow, bunkers and radar masts under grey cliffs.</summary>
public static class Chapter4Scene
{
    public static void Build(Scene scene)
    {
        var look = new ChapterLook
        {
            // Snow base morning: a low pale-gold sun, clear cold blue above, white haze on the peaks.
            Sky = new Color(118, 162, 214), Fog = new Color(214, 222, 232), Ambient = new Color(118, 126, 146),
            SunColor = new Color(255, 234, 204), SunIntensity = 1.05f, SunEuler = new Vector3(20f, 200f, 0f), SunDisc = 1.6f, SunGlow = 0.7f,
            Ground = new Material("Snow", Color.White, ProceduralTextures.Noise("ch4-snow", 128, 12f, new Color(208, 214, 224), new Color(240, 244, 250), 41)),
            HillHeight = 70f,
        };
        ChapterKit.Build(4, look, kit =>
        {
            var bunker = new[]
            {
                new Material("ch4-bunker", Color.White, ChapterKit.Facade("ch4-bunker", new Color(120, 124, 120), new Color(30, 34, 40), new Color(80, 84, 80), 42)),
                new Material("ch4-cabin", Color.White, ChapterKit.Facade("ch4-cabin", new Color(120, 84, 60), new Color(40, 44, 52), new Color(200, 200, 200), 43)),
            };
            var roof = new Material("ch4-roof", new Color(230, 234, 240));
            var door = new Material("ch4-door", new Color(70, 74, 80));
            kit.Town(new Vector2(-kit.HalfSize, -kit.HalfSize), new Vector2(kit.HalfSize, kit.HalfSize), 44f,
                r => (12f + r.Next(3) * 5f, 12f + r.Next(2) * 6f, 1 + r.Next(2)), bunker, roof, door, 70);
            var rock = new Material("ch4-rock", Color.White, ProceduralTextures.Noise("ch4-rock", 64, 5f, new Color(90, 94, 100), new Color(130, 134, 140), 44));
            kit.Scatter("Boulder", 60, ChapterKit.RockMesh, rock, 2f, 6f, true);
            var pine = new Material("ch4-pine", new Color(40, 70, 52));
            for (int i = 0; i < 60; i++)
            {
                // Same scheme as the palms of chapter 1, with a margin of 8: two draws for the
                // place, and a third for the height only when the spot is free.
                var at = new Vector3(((float)kit.Rng.NextDouble() * 2f - 1f) * (kit.HalfSize - 8f), 0f, ((float)kit.Rng.NextDouble() * 2f - 1f) * (kit.HalfSize - 8f));
                if (!kit.IsFree(at, new Vector2(2.5f))) continue;
                float h = 10f + (float)kit.Rng.NextDouble() * 6f;
                // The cone is 10 to 16 tall and is lifted by half its height so that its base
                // rests on the snow.
                var tree = ModelBuilder.Solid("Pine " + i, Primitives.Cone, pine, at + new Vector3(0f, h * 0.5f, 0f), new Vector3(5f, h, 5f), isStatic: true);
                tree.GameObject.AddComponent<CapsuleCollider>().Radius = 1f;
                kit.Take(at, 2.5f);
            }
        });
    }
}
