/*
 * Exercises the static physics queries (rays, sphere casts, overlaps and sphere checks) against
 * scenes whose hit distances can be worked out by hand. Many tests share the lane built by Range,
 * which puts a trigger and two walls along +z; the others load a scene of their own. Queries are
 * often made straight after a load or a size change, with no frame in between, so they have to see
 * the current colliders. QueriesHitTriggers is static state, and the test that changes it puts it
 * back.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;
using P = Kestrelgate.Engine.Physics;

namespace Kestrelgate.Tests.Physics;

public class QueryTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>Floor, a trigger at z 1.5..2.5, wall "Near" (Default) with its face at z 4.5, wall "Far" (Enemy) with its face at z 9.5.</summary>
    void Range()
    {
        w.Load(() =>
        {
            Make.Floor();
            Make.Box("Zone", new Vector3(0, 2, 2), new Vector3(4, 4, 1), trigger: true);
            Make.Box("Near", new Vector3(0, 2, 5), new Vector3(4, 4, 1));
            Make.Box("Far", new Vector3(0, 2, 10), new Vector3(4, 4, 1), layer: Layers.Enemy);
        });
    }

    /// <summary>
    /// Each row is one ray through the lane built by Range. The direction of length 3 must give the
    /// same 4.5 as the unit one, so distances are in metres and not in multiples of the direction.
    /// Lengths 4.4 and 4.6 lie on either side of the near face at 4.5. The last row meets the far
    /// wall from behind, at z = 10.5, hence 0.5 and a normal along +z. Where the expected name is
    /// null, distance and normal are not looked at.
    /// </summary>
    public static IEnumerable<object?[]> Rays() => new[]
    {
        // origin, direction, max, mask, triggers, expected object, distance, normal
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 1), float.PositiveInfinity, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near", 4.5f, new Vector3(0, 0, -1) },
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 3), float.PositiveInfinity, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near", 4.5f, new Vector3(0, 0, -1) },
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 1), 4.4f, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null, 0f, Vector3.Zero },
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 1), 4.6f, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near", 4.5f, new Vector3(0, 0, -1) },
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 1), float.PositiveInfinity, 1 << Layers.Enemy, QueryTriggerInteraction.UseGlobal, "Far", 9.5f, new Vector3(0, 0, -1) },
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 1), float.PositiveInfinity, 1 << Layers.Player, QueryTriggerInteraction.UseGlobal, null, 0f, Vector3.Zero },
        new object?[] { new Vector3(0, 1, 0), new Vector3(0, 0, 1), float.PositiveInfinity, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Zone", 1.5f, new Vector3(0, 0, -1) },
        new object?[] { new Vector3(0, 3, 7), new Vector3(0, -1, 0), float.PositiveInfinity, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Floor", 3f, new Vector3(0, 1, 0) },
        // From inside the near wall: the wall itself is not reported, the far one is.
        new object?[] { new Vector3(0, 2, 5), new Vector3(0, 0, 1), float.PositiveInfinity, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Far", 4.5f, new Vector3(0, 0, -1) },
        new object?[] { new Vector3(0, 1, 11), new Vector3(0, 0, -1), float.PositiveInfinity, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Far", 0.5f, new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_hits_the_nearest_collider_within_mask_and_length(Vector3 origin, Vector3 dir, float max, int mask, QueryTriggerInteraction q, string? expected, float distance, Vector3 normal)
    {
        Range();
        bool hit = P.Raycast(origin, dir, out var h, max, mask, q);
        Assert.Equal(expected != null, hit);
        // The overload without hit details must give the same yes or no.
        Assert.Equal(hit, P.Raycast(origin, dir, max, mask, q));
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"normal {h.Normal}");
        // The direction is normalised here, so for (0, 0, 3) the expected point is (0, 1, 4.5).
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.Point) < 1e-3f, $"point {h.Point}");
    }

    [Fact]
    public void Queries_see_triggers_only_when_asked_and_the_global_switch_applies()
    {
        Range();
        var o = new Vector3(0, 1, 0);
        Assert.Equal("Near", Hit(o, QueryTriggerInteraction.Ignore));
        // The switch is static and outlives this test's world, so the finally block resets it even
        // when an assertion fails.
        P.QueriesHitTriggers = true;
        try
        {
            Assert.Equal("Zone", Hit(o, QueryTriggerInteraction.UseGlobal));
            // An explicit Ignore wins over the global switch.
            Assert.Equal("Near", Hit(o, QueryTriggerInteraction.Ignore));
        }
        finally { P.QueriesHitTriggers = false; }
        // The sphere sits in the middle of the trigger, well clear of floor and walls, so the
        // trigger is the only thing it could find.
        Assert.False(P.CheckSphere(new Vector3(0, 2, 2), 0.3f));
        Assert.True(P.CheckSphere(new Vector3(0, 2, 2), 0.3f, P.AllLayers, QueryTriggerInteraction.Collide));
        var all = new RaycastHit[8];
        int n = P.RaycastNonAlloc(o, Vector3.UnitZ, all);
        // The order matters as well as the names: the nearer wall comes first, and the trigger in
        // front of both is left out.
        Assert.Equal(new[] { "Near", "Far" }, all[..n].Select(x => x.GameObject!.Name));
    }

    /// <summary>
    /// Gives the name of the first object hit within 100 m, or null on a miss.
    /// </summary>
    static string? Hit(Vector3 o, QueryTriggerInteraction q) => P.Raycast(o, Vector3.UnitZ, out var h, 100f, P.DefaultRaycastLayers, q) ? h.GameObject!.Name : null;

    [Fact]
    public void Hits_report_the_colliders_own_object_and_the_body_it_belongs_to()
    {
        GameObject body = null!, arm = null!;
        w.Load(() =>
        {
            body = new GameObject("Crate");
            body.Transform.Position = new Vector3(0, 5, 5);
            body.AddComponent<BoxCollider>();
            arm = Make.Box("Handle", new Vector3(0, 5, 3.5f), new Vector3(0.5f, 0.5f, 0.5f), parent: body.Transform);
            // The handle is moved after it was built, and no frame runs before the ray, so the hit
            // must use this last position: 4 - 0.25 = 3.75.
            arm.Transform.Position = new Vector3(0, 5, 4);
            body.AddComponent<Rigidbody>().UseGravity = false;
        });
        Assert.True(P.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out var h));
        Assert.Same(arm, h.GameObject);
        Assert.Same(arm.Transform, h.Transform);
        // The handle has no Rigidbody of its own; the hit reports the one on its parent.
        Assert.Same(body.GetComponent<Rigidbody>(), h.Rigidbody);
        Assert.Equal(3.75f, h.Distance, 3);
    }

    [Fact]
    public void A_box_shrunk_to_zero_at_run_time_stops_blocking_and_can_grow_back()
    {
        BoxCollider door = null!;
        w.Load(() => door = Make.Box("Door", new Vector3(0, 1, 3), new Vector3(2, 2, 0.2f)).GetComponent<BoxCollider>()!);
        w.Frame();
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        door.Size = Vector3.Zero;
        // No frame has run since the size changed, so the query itself must take the change into
        // account.
        Assert.False(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        // The box must also stay gone once the simulation has stepped.
        w.Frames(2);
        Assert.False(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        door.Size = new Vector3(2, 2, 0.2f);
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        // The door is 0.2 m thick and centred at z = 3, so its near face is at 2.9.
        Assert.Equal(2.9f, h.Distance, 3);
    }

    [Fact]
    public void Overlap_sphere_finds_every_collider_of_a_multi_collider_character_in_a_stable_order()
    {
        // Expected order of the results: the root's collider first, then the children in the order
        // they are created below.
        var names = new[] { "Soldier", "Head", "ArmL", "ArmR" };
        w.Load(() =>
        {
            Make.Floor();
            var root = new GameObject("Soldier") { Layer = Layers.Enemy };
            root.Transform.Position = new Vector3(0, 1, 0);
            var body = root.AddComponent<CapsuleCollider>();
            body.Height = 1.8f; body.Radius = 0.3f;
            var head = new GameObject("Head") { Layer = Layers.Enemy };
            head.Transform.SetParent(root.Transform, false);
            head.Transform.LocalPosition = new Vector3(0, 1, 0);
            head.AddComponent<SphereCollider>().Radius = 0.15f;
            Make.Box("ArmL", new Vector3(-0.5f, 1.3f, 0), new Vector3(0.5f, 0.15f, 0.15f), Layers.Enemy, parent: root.Transform).Transform.Position = new Vector3(-0.5f, 1.3f, 0);
            Make.Box("ArmR", new Vector3(0.5f, 1.3f, 0), new Vector3(0.5f, 0.15f, 0.15f), Layers.Enemy, parent: root.Transform).Transform.Position = new Vector3(0.5f, 1.3f, 0);
            root.AddComponent<NavAgent>();
            Make.Box("FarCrate", new Vector3(6, 0.5f, 0), Vector3.One, Layers.Enemy);
            Make.Box("Sensor", new Vector3(0, 1, 0), new Vector3(3, 3, 3), Layers.Enemy, trigger: true);
        });
        w.Frames(3);
        var buffer = new Collider[16];
        // From here a radius of 2.5 reaches the whole soldier, while the crate's nearest face, at
        // x = 5.5, is 5 m away. The floor is kept out by the layer mask.
        var center = new Vector3(0.5f, 1.2f, 1.5f);
        int n = P.OverlapSphereNonAlloc(center, 2.5f, buffer, 1 << Layers.Enemy);
        Assert.Equal(names, buffer[..n].Select(c => c.GameObject.Name));
        Assert.Equal(names, P.OverlapSphere(center, 2.5f, 1 << Layers.Enemy).Select(c => c.GameObject.Name));
        // The four body parts plus the trigger box around them.
        Assert.Equal(5, P.OverlapSphereNonAlloc(center, 2.5f, buffer, 1 << Layers.Enemy, QueryTriggerInteraction.Collide));
        // Small buffer: filled to its length, never beyond.
        var two = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(center, 2.5f, two, 1 << Layers.Enemy));
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 10, 0), 1f, buffer));
    }

    [Fact]
    public void Sphere_cast_reports_the_first_surface_it_sweeps_into_but_not_what_it_starts_in()
    {
        Range();
        Assert.True(P.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Near", h.GameObject!.Name);
        // The distance is how far the centre travels: the wall face at 4.5 less the radius of 0.5.
        // The contact point lies on the face itself.
        Assert.Equal(4.0f, h.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), h.Normal) < 1e-2f);
        Assert.Equal(4.5f, h.Point.Z, 2);
        // Starting inside the near wall (radius 10 overlaps everything near): only what it meets while moving counts.
        Assert.True(P.SphereCast(new Vector3(0, 2, 5), 1f, Vector3.UnitZ, out h, 10f, 1 << Layers.Enemy));
        Assert.Equal("Far", h.GameObject!.Name);
        // With both walls in the mask, the sphere starts overlapping the near one, which must not
        // count. Its front gets to z = 5 + 2 + 1 = 8, short of the far face at 9.5.
        Assert.False(P.SphereCast(new Vector3(0, 2, 5), 1f, Vector3.UnitZ, out _, 2f));
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        Range();
        var buffer = new Collider[16];
        var hits = new RaycastHit[8];
        int sink = 0;
        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                // x runs from 0 to 1.99, which stays within the walls' half width of 2, so the
                // rays keep hitting.
                var o = new Vector3(i * 0.01f, 1, 0);
                if (P.Raycast(o, Vector3.UnitZ, out var h, 50f)) sink += (int)h.Distance;
                if (P.Raycast(o, Vector3.UnitZ)) sink++;
                if (P.SphereCast(o, 0.2f, Vector3.UnitZ, out h, 50f)) sink++;
                sink += P.OverlapSphereNonAlloc(new Vector3(0, 2, 5), 3f, buffer);
                sink += P.RaycastNonAlloc(o, Vector3.UnitZ, hits, 50f);
                if (P.CheckSphere(new Vector3(0, 2, 5), 1f)) sink++;
            }
        }
        // The first run takes the one-time costs, so the second shows what the queries themselves
        // allocate.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Confirms that the queries found something and did not just return early.
        Assert.True(sink > 0);
    }

    [Fact]
    public void A_triangle_mesh_floor_stops_rays_from_above_and_bodies_landing_but_not_rays_from_below()
    {
        GameObject ball = null!;
        w.Load(() =>
        {
            var floor = new GameObject("Ground");
            floor.Transform.Position = new Vector3(0, 1, 0);
            // The corners are local, so the object's height of 1 puts the surface at y = 1. For
            // triangle 0, 2, 1 the edges (20, 0, 20) × (20, 0, 0) give (0, 400, 0), a normal
            // pointing up.
            var verts = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
            // Counter-clockwise seen from above.
            floor.AddComponent<MeshCollider>().SetMesh(verts, new[] { 0, 2, 1, 0, 3, 2 });
            ball = Make.Ball("Ball", new Vector3(0.3f, 4, 0.2f), 0.5f);
        });
        // x and z differ so that the ray falls inside one triangle and not on the diagonal edge
        // that the two share.
        Assert.True(P.Raycast(new Vector3(3.3f, 5, 2.7f), -Vector3.UnitY, out var h));
        Assert.Equal("Ground", h.GameObject!.Name);
        Assert.Equal(1f, h.Point.Y, 3);
        Assert.True(h.Normal.Y > 0.999f);
        // From below the ray meets the back of the triangles, which does not count as a hit.
        Assert.False(P.Raycast(new Vector3(3.3f, -2, 2.7f), Vector3.UnitY, out _));
        w.Seconds(2f);
        // A ball of radius 0.5 resting on y = 1 has its centre at 1.5. The 2.5 m fall takes about
        // 0.7 s, so two seconds leave time to settle.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.52f);
        // Indices 1 and 2 point past the single vertex. Assert.Throws wants exactly this exception
        // type, not a derived one.
        Assert.Throws<ArgumentException>(() => ball.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
    }

    [Fact]
    public void Loading_another_scene_clears_the_world_but_keeps_survivors()
    {
        GameObject keeper = null!;
        w.Load(() =>
        {
            Make.Floor();
            for (int i = 0; i < 5; i++) Make.Ball("B" + i, new Vector3(i, 2, 0));
            keeper = Make.Box("Keeper", new Vector3(0, 20, 0), Vector3.One);
            EngineObject.DontDestroyOnLoad(keeper);
        });
        w.Frames(5);
        var sys = PhysicsSystem.For(w.Runtime);
        // The first number covers the two boxes without a body, floor and keeper, and the last the
        // five balls.
        Assert.Equal((2, 0, 5), sys.Counts);
        w.Load(() => { });
        w.Frames(2);
        Assert.Equal((1, 0, 0), sys.Counts);
        // The old floor would lie in this ray's way, so a miss shows that its collider went with
        // the scene.
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(P.Raycast(new Vector3(0, 25, 0), -Vector3.UnitY, out var h));
        Assert.Same(keeper, h.GameObject);
        Assert.InRange(sys.World.RigidBodies.Count, 1, 2); // the survivor (and the world's own anchor body)
    }
}
