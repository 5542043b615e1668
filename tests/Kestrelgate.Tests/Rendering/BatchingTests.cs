/*
 * Checks how the render world turns a loaded scene into few draws: static boxes merge into chunks
 * by material and region, repeated props share a group with one matrix per copy, and transparent
 * pieces stay separate, sorted by depth. Each test builds its scene inside World.Load, since
 * static pieces are merged there, and then reads Chunks directly or extracts the draw list for a
 * camera. A test that changes a static piece afterwards calls Prepare before it looks at the chunk
 * again. The last test runs the whole per-frame path and measures its allocations.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

public class BatchingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own fixture
    /// and a changed ChunkSize does not carry over to the next.
    /// </summary>
    readonly RenderFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void StaticGeometryIsMergedPerMaterialAndRegionInWorldSpaceAtLoad()
    {
        var stone = new Material("stone"); var wood = new Material("wood");
        // Set before Load, because the regions are cut while loading. With 50 units the near row,
        // x from 0 to 38, falls into one region and the box at x 500 into another.
        f.Render.World.ChunkSize = 50f;
        f.World.Load(() =>
        {
            for (int i = 0; i < 20; i++) RenderFixture.Box("s", new Vector3(i * 2, 0, 5), stone, isStatic: true);
            for (int i = 0; i < 5; i++) RenderFixture.Box("w", new Vector3(i * 2, 3, 5), wood, isStatic: true);
            RenderFixture.Box("far", new Vector3(500, 0, 5), stone, isStatic: true);
        });
        var chunks = f.Render.World.Chunks;
        Assert.Equal(3, chunks.Count);                     // stone near, wood near, stone far away
        // The far stone box has the same material, so the member count is what tells the two stone
        // chunks apart.
        var near = chunks.Single(c => c.Material == stone && c.MemberCount == 20);
        var merged = Assert.Single(near.Parts);
        Assert.Equal(20 * Primitives.Cube.VertexCount, merged.VertexCount);
        // World-space bounds prove that positions were baked in: the unit cubes are centred at x 0
        // to 38 (19 * 2), which gives -0.5 to 38.5 with the half size added.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 4.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(38.5f, 0.5f, 5.5f), merged.Bounds.Max);
        Assert.Equal(0, f.Render.World.DynamicCount);
    }

    [Fact]
    public void HidingOrMovingAStaticPieceRemergesOnlyItsChunk()
    {
        var stone = new Material("stone"); var wood = new Material("wood");
        MeshRenderer? hide = null, move = null;
        f.World.Load(() =>
        {
            for (int i = 0; i < 4; i++) { var r = RenderFixture.Box("s", new Vector3(i * 2, 0, 5), stone, isStatic: true); if (i == 0) hide = r; if (i == 1) move = r; }
            RenderFixture.Box("w", new Vector3(0, 3, 5), wood, isStatic: true);
        });
        var stoneChunk = f.Render.World.Chunks.Single(c => c.Material == stone);
        var woodPart = f.Render.World.Chunks.Single(c => c.Material == wood).Parts[0];
        var before = stoneChunk.Parts[0];
        // Empties the list of meshes retired so far, so that the later call returns just what the
        // hiding caused.
        f.Render.World.TakeRetired(new List<Mesh>());

        hide!.GameObject.SetActive(false);
        f.Render.World.Prepare();
        Assert.True(before.Released);
        // Three of the four boxes remain, with 24 vertices each (four per cube face). The chunk
        // object stays the same while its part is replaced, so Parts is read anew.
        Assert.Equal(3 * 24, stoneChunk.Parts[0].VertexCount);
        // The same mesh instance shows that the wood chunk was left alone, not rebuilt with equal
        // content.
        Assert.Same(woodPart, f.Render.World.Chunks.Single(c => c.Material == wood).Parts[0]);
        var retired = new List<Mesh>();
        f.Render.World.TakeRetired(retired);
        Assert.Equal(new[] { before }, retired);

        move!.Transform.Position = new Vector3(2, 10, 5);
        f.Render.World.Prepare();
        // The box centre is at y 10 and its half height is 0.5. The float argument is a tolerance,
        // so 6.5 to 14.5 passes, while a chunk that missed the move would still top out at 0.5.
        Assert.Equal(10.5f, stoneChunk.Parts[0].Bounds.Max.Y, 4f);
    }

    [Fact]
    public void MergedChunksSplitBeforeSixteenBitIndicesOverflow()
    {
        var stone = new Material("stone");
        var ball = Primitives.CreateSphere(0.5f, 40, 60);   // 2,501 vertices
        // Integer division lays the balls out in rows of eight, x and y from 0 to 7, close enough
        // together to share one chunk.
        f.World.Load(() => { for (int i = 0; i < 60; i++) RenderFixture.Box("b", new Vector3(i % 8, i / 8, 5), stone, isStatic: true, mesh: ball); });
        var parts = f.Render.World.Chunks.Single().Parts;
        // 60 * 2,501 is 150,060 vertices, and a 16-bit index reaches 65,536, so two parts could
        // not hold them.
        Assert.True(parts.Count >= 3);
        Assert.All(parts, p => Assert.True(p.VertexCount <= RenderWorld.MaxChunkVertices));
        // The sum shows that splitting neither drops nor repeats a ball.
        Assert.Equal(60 * ball.VertexCount, parts.Sum(p => p.VertexCount));
    }

    [Fact]
    public void RepeatedPropsShareOneGroupAndOwnMaterialsSplitOff()
    {
        var crate = new Material("crate");
        Camera? cam = null;
        var props = new List<MeshRenderer>();
        f.World.Load(() =>
        {
            cam = RenderFixture.CameraAt(Vector3.Zero);
            for (int i = 0; i < 10; i++) props.Add(RenderFixture.Box("crate", new Vector3(i - 5, 0, 12), crate));
        });
        var list = f.Extract(cam!);
        var g = Assert.Single(list.Groups);
        Assert.Equal(10, g.Count);

        props[3].Material.Color = Color.Red;                      // reading Material makes an own copy
        Assert.Equal(Color.White, crate.Color);
        list = f.Extract(cam!);
        Assert.Equal(2, list.Groups.Count);
        // Sorted by size because the order of the groups does not matter here: the recoloured
        // crate stands alone and the other nine stay together.
        Assert.Equal(new[] { 1, 9 }, list.Groups.Select(x => x.Count).OrderBy(x => x).ToArray());

        props[0].Transform.Position = new Vector3(0, 2, 12);
        list = f.Extract(cam!);
        // Only the first Count matrices belong to a group, so the rest of the array must not be
        // searched.
        Assert.Contains(list.Groups.SelectMany(x => x.Matrices.Take(x.Count)), m => m.Translation == new Vector3(0, 2, 12));
    }

    [Fact]
    public void TransparentSurfacesComeFarthestFirst()
    {
        var glass = new Material("glass") { Transparent = true };
        Camera? cam = null;
        f.World.Load(() =>
        {
            cam = RenderFixture.CameraAt(Vector3.Zero);
            // The distances are deliberately out of order, so neither creation order nor its
            // reverse would give 20, 10, 5.
            foreach (var z in new[] { 5f, 20f, 10f }) RenderFixture.Box("g", new Vector3(0, 0, z), glass, isStatic: true);
        });
        var list = f.Extract(cam!);
        Assert.Empty(f.Render.World.Chunks);                     // never merged
        Assert.Equal(new[] { 20f, 10f, 5f }, list.Transparent.Select(t => t.World.Translation.Z).ToArray());
    }

    [Fact]
    public void TemplateCopiesShareMeshAndMaterialAndJoinTheSameGroup()
    {
        var mat = new Material("enemy");
        var template = new Prefab("Enemy", go => ModelBuilder.Part(go.Transform, "Body", Primitives.Capsule, mat, Vector3.Zero, Vector3.One));
        Camera? cam = null;
        f.World.Load(() => cam = RenderFixture.CameraAt(Vector3.Zero));
        // These copies are made after the load, so grouping has to pick up objects that appear
        // during play. The count of 3 below also shows that the template itself is not drawn.
        for (int i = 0; i < 3; i++) EngineObject.Instantiate(template, new Vector3(i, 0, 10), Quaternion.Identity);
        var g = Assert.Single(f.Extract(cam!).Groups);
        Assert.Equal(3, g.Count);
        Assert.Same(mat, g.Material);
        Assert.Same(Primitives.Capsule, g.Mesh);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Camera? cam = null;
        var mats = Enumerable.Range(0, 4).Select(i => new Material("m" + i)).ToArray();
        f.World.Load(() =>
        {
            cam = RenderFixture.CameraAt(new Vector3(0, 5, -10), new Vector3(15, 0, 0));
            for (int i = 0; i < 300; i++) RenderFixture.Box("s", new Vector3(i % 20 * 3 - 30, 0, i / 20 * 3), mats[i % 4], isStatic: true);
            for (int i = 0; i < 100; i++) RenderFixture.Box("p", new Vector3(i % 10 * 2, 1, i / 10 * 2), mats[i % 2]);
            var glass = new Material("glass") { Transparent = true };
            for (int i = 0; i < 5; i++) RenderFixture.Box("g", new Vector3(i, 2, 6), glass);
            var fire = ParticlePresets.Create(ParticlePreset.Fire, "fire");
            var smoke = ParticlePresets.Create(ParticlePreset.Smoke, "smoke");
            var l = new GameObject("light").AddComponent<Light>();
            new GameObject("fade").AddComponent<ScreenFade>().PlayOnEnable = ScreenFade.FadeOutState;
            new GameObject("shake").AddComponent<CameraShake>();
        });
        // Read before any frame runs: 100 props and 5 glass boxes make 105, with the 300 static
        // boxes left out.
        var movers = f.Render.World.DynamicCount;
        // Allocated once outside the frame, so the light selection can fill it again without
        // adding to the measurement.
        var lights = new Light[8];
        void OneFrame()
        {
            f.World.Frame();
            var view = f.Render.ShakenView(cam!, 1280, 720);
            // Prepare comes before Extract so that the draw list is built from up-to-date chunks.
            f.Render.World.Prepare();
            f.Render.World.Extract(view, cam!.CullingMask, f.List);
            f.Render.SelectPointLights(view.Position, lights, 4);
            f.Render.FadeState();
            Decals.Add(new Vector3(0, 1, 5), -Vector3.UnitZ);
        }
        // A warm-up of the same length as the measured run, so that first-use costs such as
        // growing buffers fall outside the measurement.
        for (int i = 0; i < 120; i++) OneFrame();
        Assert.Equal(0, SteadyAllocation.Bytes(() => { for (int i = 0; i < 120; i++) OneFrame(); }));
        Assert.Equal(105, movers);
    }
}
