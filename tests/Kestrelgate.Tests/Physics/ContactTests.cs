/*
 * Checks what the engine's physics reports and does to bodies: trigger entries and exits,
 * collisions, explosions, force modes, bodies added or removed at run time, and template copies.
 * Scenes are built inside w.Load with the Make builders; the test then steps the world with Frame,
 * Frames or Seconds and asserts on positions, velocities or the text lines gathered by ContactLog.
 * The expected numbers reckon with steps of 1/60 s, so they can be worked out by hand. Tests that
 * count allocated bytes warm the scene up first, because first-time work may allocate.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Physics;

public class ContactTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_body_passing_through_a_trigger_enters_and_exits_once_and_keeps_its_course(int extraChildColliders)
    {
        ContactLog zone = null!, ball = null!;
        GameObject b = null!;
        w.Load(() =>
        {
            zone = Make.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
            b = Make.Ball("Ball", new Vector3(0, 0, -4), 0.3f, gravity: false);
            // Make.Box gives the part a world position, so LocalPosition is set afterwards to hang
            // it beside the ball's centre, at x 0.2 and 0.4. The parts cross the zone too, yet
            // both logs must hold one entry and one exit under the name Ball: contacts count per
            // body, not per collider.
            for (int i = 0; i < extraChildColliders; i++)
                Make.Box("Part" + i, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), parent: b.Transform).Transform.LocalPosition = new Vector3(0.2f * (i + 1), 0, 0);
            ball = b.AddComponent<ContactLog>();
        });
        // At 4 units a second for 2.5 s the ball covers 10 units, from z -4 to z 6. The zone's
        // faces are at z -1 and 1, so the ball starts and ends well clear of it.
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4);
        w.Seconds(2.5f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ball.Lines);
        // The trigger does not push: the ball flew straight on at its speed.
        Assert.Equal(6f, b.Transform.Position.Z, 1);
        Assert.Equal(0f, b.Transform.Position.X, 3);
    }

    /// <summary>
    /// A trigger switched off and on again (a boat's next waypoint, a group's volumes) keeps its body
    /// and shape for the next time, but not a shape made stale by a size or scale change while off.
    /// </summary>
    [Theory]
    [InlineData("same")]
    [InlineData("size")]
    [InlineData("scale")]
    public void A_trigger_shown_again_catches_what_its_current_size_covers(string changeWhileOff)
    {
        ContactLog zone = null!;
        GameObject z = null!, b = null!;
        w.Load(() =>
        {
            // The box reaches 1 from its centre and the ball's near edge is at z -2.2, so they are
            // apart. Either change below makes the half-width 3, by 6 / 2 or by 2 × 3 / 2, which
            // takes in the ball without moving it.
            z = Make.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone = z.AddComponent<ContactLog>();
            b = Make.Ball("Ball", new Vector3(0, 0, -2.5f), 0.3f, gravity: false);
        });
        void OffAndOn(int rounds)
        {
            for (int round = 0; round < rounds; round++)
            {
                z.SetActive(false);
                w.Frames(2);
                z.SetActive(true);
                w.Frames(2);
            }
        }
        OffAndOn(2);
        // Switched off and on again and again, once its body and shape are kept: nothing is made.
        Assert.Equal(0, SteadyAllocation.Bytes(() => OffAndOn(3)));
        Assert.Empty(zone.Lines);          // 2.5 from the centre: outside a 2-wide box

        z.SetActive(false);
        w.Frames(2);
        // The change is made while the zone is inactive. If the kept shape were used again
        // unchecked, the ball at 2.5 would stay outside the old box and the size and scale rows
        // would log nothing.
        if (changeWhileOff == "size") z.GetComponent<BoxCollider>()!.Size = new Vector3(6, 6, 6);
        if (changeWhileOff == "scale") z.Transform.LocalScale = new Vector3(3, 3, 3);
        z.SetActive(true);
        w.Frames(3);
        if (changeWhileOff == "same") Assert.Empty(zone.Lines);
        else Assert.Equal(new[] { "enter Ball" }, zone.Lines);

        // And it still stops a ray where it stands, as solid boxes do once shown again.
        z.GetComponent<BoxCollider>()!.IsTrigger = false;
        w.Frames(1);
        Assert.True(Kestrelgate.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(z, hit.GameObject);
    }

    [Fact]
    public void The_character_controller_enters_and_leaves_a_trigger_once()
    {
        ContactLog zone = null!, player = null!;
        w.Load(() =>
        {
            Make.Floor();
            zone = Make.Box("Finish", new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true).AddComponent<ContactLog>();
            var cc = Make.Player(new Vector3(0, 0, 0));
            player = cc.GameObject.AddComponent<ContactLog>();
            // At 3 units a second for 3 s the player goes from z 0 to about z 9, through the zone
            // at z 2.5 to 3.5. Walker also presses the controller onto the floor, so floor hits
            // can turn up in the player's log and are filtered out below.
            cc.GameObject.AddComponent<Walker>().Velocity = new Vector3(0, 0, 3);
        });
        w.Seconds(3f);
        Assert.Equal(new[] { "enter Player", "exit Player" }, zone.Lines);
        Assert.Equal(new[] { "enter Finish", "exit Finish" }, player.Lines.Where(l => !l.StartsWith("hit")));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_get_nothing_and_a_removed_trigger_sends_no_exit()
    {
        ContactLog off = null!, inactive = null!, removed = null!, hidden = null!, ball = null!;
        GameObject inactiveGo = null!, removedGo = null!, hiddenGo = null!;
        w.Load(() =>
        {
            var a = Make.Box("Off", new Vector3(0, 0, 0), new Vector3(3, 3, 3), trigger: true);
            // Two ways of being off are covered: here the object is active and its collider
            // disabled, while Inactive has an enabled collider on an inactive object. The ball
            // sits at the centre of all four boxes, so distance cannot be the reason for a missing
            // entry.
            a.GetComponent<BoxCollider>()!.Enabled = false;
            off = a.AddComponent<ContactLog>();
            inactiveGo = Make.Box("Inactive", new Vector3(0, 0, 0), new Vector3(3, 3, 3), trigger: true);
            inactive = inactiveGo.AddComponent<ContactLog>();
            inactiveGo.SetActive(false);
            removedGo = Make.Box("Removed", new Vector3(0, 0, 0), new Vector3(3, 3, 3), trigger: true);
            removed = removedGo.AddComponent<ContactLog>();
            hiddenGo = Make.Box("Hidden", new Vector3(0, 0, 0), new Vector3(3, 3, 3), trigger: true);
            hidden = hiddenGo.AddComponent<ContactLog>();
            var b = Make.Ball("Ball", Vector3.Zero, 0.3f, gravity: false);
            ball = b.AddComponent<ContactLog>();
        });
        w.Frames(3);
        Assert.Empty(off.Lines);
        Assert.Empty(inactive.Lines);
        Assert.Equal(new[] { "enter Ball" }, removed.Lines);
        Assert.Equal(new[] { "enter Removed", "enter Hidden" }, ball.Lines);
        // Neither destroying a trigger nor hiding it may add an exit line to the ball's log, so a
        // listener that waits for an exit cannot count on one in these two cases.
        EngineObject.Destroy(removedGo);
        hiddenGo.SetActive(false);
        w.Frames(5);
        Assert.Equal(new[] { "enter Removed", "enter Hidden" }, ball.Lines);
        Assert.Empty(hidden.Lines.Skip(1));
        // Coming back while the ball is inside is a new entry.
        hiddenGo.SetActive(true);
        w.Frames(2);
        Assert.Equal(new[] { "enter Removed", "enter Hidden", "enter Hidden" }, ball.Lines);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Entries_of_one_step_arrive_in_creation_order()
    {
        ContactLog zone = null!;
        var balls = new List<GameObject>();
        w.Load(() =>
        {
            zone = Make.Box("Zone", Vector3.Zero, new Vector3(10, 2, 2), trigger: true).AddComponent<ContactLog>();
            // Created right to left, so the tree's own order is unlikely to match.
            foreach (var (name, x) in new[] { ("C", 4f), ("A", -4f), ("B", 0f), ("D", 2f) })
                balls.Add(Make.Ball(name, new Vector3(x, 0, -1.6f), 0.3f, gravity: false));
        });
        // The balls share one z and one speed, so they reach the zone in the same step: from their
        // front at -1.3 to the face at -1 takes 0.3 / 2 = 0.15 s, about 9 of the 20 frames. The
        // log must then follow creation, not position.
        foreach (var b in balls) b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 2);
        w.Frames(20);
        Assert.Equal(new[] { "enter C", "enter A", "enter B", "enter D" }, zone.Lines);
    }

    [Fact]
    public void A_grenade_landing_on_the_floor_reports_one_collision_to_both()
    {
        ContactLog grenade = null!, floor = null!;
        w.Load(() =>
        {
            floor = Make.Floor().AddComponent<ContactLog>();
            var g = Make.Ball("Grenade", new Vector3(0, 2, 0), 0.05f, mass: 0.4f);
            grenade = g.AddComponent<ContactLog>();
        });
        // The fall takes about 0.63 s, so the grenade spends over a second on the floor. A report
        // repeated while it rests, or a bounce counted as a new hit, would add lines and fail the
        // checks below.
        w.Seconds(2f);
        Assert.Equal(new[] { "hit Floor" }, grenade.Lines);
        Assert.Equal(new[] { "hit Grenade" }, floor.Lines);
        var hit = grenade.Hits[0];
        Assert.Equal(1, hit.ContactCount);
        Assert.True(hit.Contacts[0].Normal.Y > 0.99f, $"normal {hit.Contacts[0].Normal}");
        Assert.Equal(0f, hit.Contacts[0].Point.Y, 1);
        // Falling 1.95 m: about 6.2 m/s at impact.
        Assert.InRange(hit.RelativeVelocity.Length(), 5.5f, 6.6f);
        // Rigidbody in a report is that of the other party: the floor has none, so the grenade
        // sees null, while the floor sees the grenade's.
        Assert.Null(hit.Rigidbody);
        Assert.NotNull(floor.Hits[0].Rigidbody);
        var rest = grenade.GameObject.Transform.Position.Y;
        Assert.InRange(rest, 0.02f, 0.06f);
    }

    [Fact]
    public void Explosion_pushes_bodies_away_with_linear_falloff_and_leaves_far_and_static_ones()
    {
        var bodies = new Dictionary<string, Rigidbody>();
        GameObject wall = null!;
        w.Load(() =>
        {
            foreach (var (name, pos) in new[] { ("Near", new Vector3(1.5f, 0, 0)), ("Mid", new Vector3(0, 0, -3.5f)), ("Far", new Vector3(-8, 0, 0)) })
            {
                var go = Make.Box(name, pos, Vector3.One);
                var rb = go.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                rb.Mass = 2f;
                bodies[name] = rb;
            }
            wall = Make.Box("Wall", new Vector3(0, 0, 2), Vector3.One);
        });
        w.Frames(70); // long enough for the bodies to fall asleep
        Assert.True(bodies["Near"].IsSleeping);
        var center = Vector3.Zero;
        // The loop goes through colliders, so it visits the wall too, whose missing body is
        // skipped by the null check. Each body has one box here; one with several would be pushed
        // once per collider.
        foreach (var c in EngineObject.FindObjectsOfType<BoxCollider>())
            c.AttachedRigidbody?.AddExplosionForce(700f, center, 5f);
        w.Frame();
        float dt = 1f / 60f;
        // Nearest surfaces are 1 m and 3 m away: 700 N over one step on 2 kg, times (1 - d / 5).
        var near = bodies["Near"].Velocity;
        var mid = bodies["Mid"].Velocity;
        // 700 / 60 / 2 is about 5.83, which gives 4.67 for Near and 2.33 for Mid. Far's nearest
        // face is 7.5 away, beyond the radius of 5, so its velocity must be exactly zero.
        Assert.Equal(700f * dt / 2f * 0.8f, near.Length(), 1);
        Assert.Equal(700f * dt / 2f * 0.4f, mid.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(near), Vector3.UnitX) > 0.99f);
        Assert.True(Vector3.Dot(Vector3.Normalize(mid), -Vector3.UnitZ) > 0.99f);
        Assert.Equal(Vector3.Zero, bodies["Far"].Velocity);
        Assert.Equal(new Vector3(0, 0, 2), wall.Transform.Position);
        w.Frames(30);
        Assert.True(bodies["Near"].Transform.Position.X > 3f);

        // The upward modifier lifts.
        bodies["Far"].AddExplosionForce(100f, new Vector3(-6, 0, 0), 5f, upwardsModifier: 2f, ForceMode.Impulse);
        var v = bodies["Far"].Velocity;
        Assert.True(v.Y > 0.5f * -v.X && v.X < 0f, $"velocity {v}");
    }

    [Fact]
    public void A_rigid_body_added_at_run_time_takes_its_colliders_with_it()
    {
        GameObject drone = null!;
        w.Load(() =>
        {
            Make.Floor();
            drone = Make.Box("Drone", new Vector3(0, 5, 0), new Vector3(1, 0.4f, 1));
            Make.Box("Wing", new Vector3(1, 5, 0), new Vector3(1, 0.1f, 0.5f), parent: drone.Transform).Transform.Position = new Vector3(1, 5, 0);
        });
        w.Frames(10);
        Assert.Equal(5f, drone.Transform.Position.Y, 3);
        // Until now the drone was static and hung at y 5. Adding the body must also claim the
        // child Wing's collider at once, since AttachedRigidbody is checked before another frame
        // runs.
        var rb = drone.AddComponent<Rigidbody>();
        Assert.Same(rb, drone.Transform.GetChild(0).GetComponent<BoxCollider>()!.AttachedRigidbody);
        w.Seconds(3f);
        Assert.InRange(drone.Transform.Position.Y, 0.0f, 0.6f);
        // Removing the body leaves the colliders as static scenery where they lie.
        EngineObject.Destroy(rb);
        w.Frame();
        Assert.Null(drone.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Kestrelgate.Engine.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var h));
        Assert.Same(drone, h.GameObject);
    }

    [Fact]
    public void Steady_frames_with_moving_bodies_and_triggers_allocate_nothing()
    {
        w.Load(() =>
        {
            Make.Floor();
            Make.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<ContactLog>();
            var cc = Make.Player(new Vector3(-3, 0, 0));
            cc.GameObject.AddComponent<Walker>().Velocity = new Vector3(0.5f, 0, 0);
            for (int i = 0; i < 5; i++) Make.Ball("B" + i, new Vector3(i * 2 - 4, 0.5f, 3), 0.5f);
            var spinner = Make.Box("Spinner", new Vector3(0, 0.5f, -4), new Vector3(3, 1, 0.3f));
            spinner.AddComponent<Rigidbody>().IsKinematic = true;
        });
        // The warm-up must outlast the player's entry into the zone, because ContactLog builds a
        // string for it. From x -3 at 0.5 a second, the player's edge meets the face at x -2 after
        // about 1 s. The 60 counted frames then take it from about x -2 to -1.5, with no entry or
        // exit.
        w.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Counts the reports of landing on the floor (reading them as a listener does, making nothing).</summary>
    sealed class LandingCounter : Behaviour
    {
        public int Landings;
        public override void OnCollisionEnter(Collision collision)
        {
            var c = collision.GetContact(0);
            // A landing counts only if the report names the floor, has one contact whose normal
            // points up, and has this ball's own collider on its side. The last condition catches
            // a reused report that still holds another ball's contact.
            if (collision.ContactCount == 1 && collision.GameObject!.Name == "Floor" && c.Normal.Y > 0.5f && ReferenceEquals(c.ThisCollider!.GameObject, GameObject)) Landings++;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_landing_again_and_again_allocate_nothing_whether_or_not_anyone_listens(bool listening)
    {
        var balls = new List<GameObject>();
        var counters = new List<LandingCounter>();
        w.Load(() =>
        {
            Make.Floor();
            for (int i = 0; i < 20; i++) balls.Add(Make.Ball("B" + i, new Vector3(i % 5 * 3 - 6, 1f, i / 5 * 3 - 6), 0.4f));
            if (listening) foreach (var b in balls) counters.Add(b.AddComponent<LandingCounter>());
        });
        int landings = 0;
        void Drops(int n)
        {
            for (int k = 0; k < n; k++)
            {
                // Lifted clear of the floor and let fall: every landing is a new contact.
                foreach (var b in balls) { b.Transform.Position = new Vector3(b.Transform.Position.X, 1.5f, b.Transform.Position.Z); b.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero; }
                // From 1.5 down to the resting height of 0.4 takes about 0.47 s, so 0.8 s leaves
                // time to settle. The 0.45 limit then counts a ball only when it lies on the
                // floor.
                w.Seconds(0.8f);
                foreach (var b in balls) if (b.Transform.Position.Y < 0.45f) landings++;
            }
        }
        Drops(2);
        // Counting the runs ties the expected total to how often the measured action was invoked:
        // one run would give (2 + 5) × 20 = 140.
        int runs = 0;
        Assert.Equal(0, SteadyAllocation.Bytes(() => { Drops(5); runs++; }));
        Assert.Equal((2 + 5 * runs) * balls.Count, landings);
        // Each landing reached its ball's listener with its own contact, though the report object is reused.
        if (listening) Assert.All(counters, c => Assert.InRange(c.Landings, 7, 8));
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f / 60f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_their_rule_and_kinematic_bodies_ignore_them(ForceMode mode, float expected)
    {
        Rigidbody rb = null!, kin = null!;
        w.Load(() =>
        {
            rb = Make.Ball("Ball", Vector3.Zero, gravity: false, mass: 2f).GetComponent<Rigidbody>()!;
            kin = Make.Ball("Kin", new Vector3(5, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
            kin.IsKinematic = true;
        });
        w.Frame();
        rb.Sleep();
        w.Frames(2); // the library puts it to sleep at the start of a step
        Assert.True(rb.IsSleeping);
        // The velocity is read before another frame runs, so even Force and Acceleration must show
        // at once, as one step's worth. On mass 2 a push of 10 gives 10 / 60 / 2 for Force, 10 /
        // 60 for Acceleration, 10 / 2 for Impulse and 10 for VelocityChange.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        kin.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(expected, rb.Velocity.X, 4);
        w.Frame();
        Assert.False(rb.IsSleeping);
        Assert.Equal(expected / 60f, rb.Transform.Position.X, 3);
        Assert.Equal(new Vector3(5, 0, 0), kin.Transform.Position);
    }

    [Fact]
    public void Copies_of_a_template_get_its_collider_body_and_controller_settings()
    {
        var crate = new Prefab("Crate", go =>
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1, 2);
            box.Center = new Vector3(0, 0.5f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 3f;
            rb.Drag = 2f;
            rb.UseGravity = false;
        });
        var guard = new Prefab("Guard", go =>
        {
            var cc = go.AddComponent<CharacterController>();
            cc.Height = 3.8f;
            cc.Radius = 0.4f;
            cc.Center = new Vector3(0, 1.9f, 0);
            cc.SlopeLimit = 90f;
        });
        w.Load(() => Make.Floor());
        var a = EngineObject.Instantiate(crate, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(guard, new Vector3(5, 0.01f, 0), Quaternion.Identity);
        // No frame runs after Instantiate, so the copies must be open to rays at once. The crate's
        // top is at 3 + 0.5 + 1 / 2 = 4, and a ray at 0.9 meets the box only if its half-width is
        // at least that, which shows that Size was taken over.
        Assert.True(Kestrelgate.Engine.Physics.Raycast(new Vector3(0.9f, 10, 0.9f), -Vector3.UnitY, out var h));
        Assert.Same(a, h.GameObject);
        Assert.Equal(4f, h.Point.Y, 3);
        var rb = a.GetComponent<Rigidbody>()!;
        Assert.Equal((3f, 2f, false), (rb.Mass, rb.Drag, rb.UseGravity));
        var cc = b.GetComponent<CharacterController>()!;
        Assert.Equal((3.8f, 0.4f, 90f), (cc.Height, cc.Radius, cc.SlopeLimit));
        Assert.True(Kestrelgate.Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out h));
        Assert.Same(b, h.GameObject);
        // Base 0.01 plus centre 1.9 plus half of 3.8 gives 3.81, the top of the guard's
        // controller.
        Assert.Equal(3.81f, h.Point.Y, 2);
    }
}
