/*
 * Drives a capsule character through small box-built scenes and checks where it stops, what it
 * reports as ground and contacts, and what its moves allocate. Scene fills cc and walker inside
 * the world's load, so it has to run before a test uses either. Tests then set walker.Velocity and
 * step the world, and Walker turns that into a sideways move and a gravity move per frame. Heights
 * are read through Bottom, the lowest point of the capsule.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Physics;

public class ControllerTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    CharacterController cc = null!;
    Walker walker = null!;

    /// <summary>
    /// feet is the point under the capsule: Make.Player lifts the object by half the height, so
    /// feet at y = 0 with height 2 put the centre at y = 1.
    /// </summary>
    void Scene(Vector3 feet, Action? extra = null, float height = 2f)
    {
        w.Load(() =>
        {
            Make.Floor();
            extra?.Invoke();
            cc = Make.Player(feet, height);
            walker = cc.GameObject.AddComponent<Walker>();
        });
    }

    [Fact]
    public void Falls_lands_grounded_on_the_floor_and_stays_there()
    {
        Scene(new Vector3(0, 3, 0));
        w.Frame();
        Assert.False(cc.IsGrounded);
        w.Seconds(2f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Bottom(), 1);
        // Rounding to one decimal accepts about 5 cm either way; this range is tighter and also
        // rejects sinking below the floor.
        Assert.InRange(cc.Bottom(), 0f, 0.03f);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        Scene(Vector3.Zero, () => Make.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 1)));
        walker.Velocity = new Vector3(2, 0, 2);
        w.Seconds(2f);
        var p = cc.Transform.Position;
        // The wall face is at z = 1.5: the capsule (radius 0.5) stops a skin short and keeps sliding in x.
        Assert.InRange(p.Z, 0.95f, 1.0f);
        // Two seconds at 2 m/s along x would give 4 m; the lower bound leaves room for some loss
        // against the wall.
        Assert.InRange(p.X, 3.6f, 4.05f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Bottom(), 1);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(65f, false)]
    public void Climbs_ramps_up_to_the_slope_limit(float degrees, bool climbs)
    {
        // A ramp rising toward +z from z = 2; its top edge is 2 m up.
        float rise = 2f, run = rise / MathF.Tan(degrees * MathUtil.Deg2Rad);
        // At 30° the run is 2 / 0.577 = 3.46 and the slope length is sqrt(4 + 12) = 4.
        float len = MathF.Sqrt(rise * rise + run * run);
        Scene(Vector3.Zero, () =>
        {
            var ramp = Make.Box("Ramp", Vector3.Zero, new Vector3(4, 0.2f, len));
            ramp.Transform.Rotation = MathUtil.Euler(-degrees, 0, 0);
            float a = degrees * MathUtil.Deg2Rad;
            // The middle of the top face lies at half the rise and half the run, and the 0.2 m
            // thick box is centred 0.1 m beneath it along the slope's normal. At 30° that gives y
            // = 1 - 0.087 and z = 2 + 1.73 + 0.05.
            ramp.Transform.Position = new Vector3(0, rise * 0.5f - 0.1f * MathF.Cos(a), 2f + run * 0.5f + 0.1f * MathF.Sin(a));
        });
        Assert.Equal(45f, cc.SlopeLimit);
        walker.Velocity = new Vector3(0, 0, 2);
        float y = 0f;
        // The highest point is kept, because a player that makes the climb can walk on over the
        // top edge and drop behind it.
        for (int i = 0; i < 360; i++) { w.Frame(); y = MathF.Max(y, cc.Bottom()); }
        if (climbs) Assert.True(y > rise - 0.1f, $"stopped at height {y}");
        else Assert.True(y < 0.6f, $"climbed to {y}");
    }

    [Fact]
    public void Lands_and_stands_on_a_box_and_steps_onto_a_low_ledge()
    {
        Scene(new Vector3(0, 4, 0), () =>
        {
            Make.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
            Make.Box("Kerb", new Vector3(0, 0.1f, 3), new Vector3(4, 0.2f, 1));
        });
        w.Seconds(2f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Bottom(), 1f, 1.03f);
        // Walk off the crate, across the floor and up onto the 0.2 m kerb.
        walker.Velocity = new Vector3(0, 0, 2);
        // 1.6 s at 2 m/s is 3.2 m, which ends on the kerb, whose span is z = 2.5 to 3.5.
        w.Seconds(1.6f);
        Assert.InRange(cc.Transform.Position.Z, 2.9f, 3.5f);
        Assert.InRange(cc.Bottom(), 0.2f, 0.24f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Crouches_and_stands_by_height_keeping_the_feet_on_the_floor()
    {
        Scene(Vector3.Zero, height: 3.8f);
        w.Seconds(0.5f);
        Assert.Equal(0f, cc.Bottom(), 1);
        // Bottom is the centre minus half the height, so with the centre at 1.9 a height of 2
        // leaves the feet 0.9 m up; the half second lets Walker's gravity bring them down again.
        cc.Height = 2f;
        w.Seconds(0.5f);
        Assert.InRange(cc.Bottom(), 0f, 0.03f);
        // The full name is needed because plain Physics means the namespace
        // Kestrelgate.Tests.Physics in here.
        Assert.True(Kestrelgate.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var top));
        Physics_is_top(top, 2f);
        // Stand up in steps as the game does (2 → 3 → 3.8): the grown capsule is pushed out of the floor.
        cc.Height = 3f;
        w.Frame();
        cc.Height = 3.8f;
        w.Seconds(0.5f);
        Assert.InRange(cc.Bottom(), 0f, 0.03f);
        w.Frame();
        Assert.True(Kestrelgate.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out top));
        Physics_is_top(top, 3.8f);
        Assert.True(cc.IsGrounded);
    }

    void Physics_is_top(RaycastHit hit, float height)
    {
        Assert.Same(cc.GameObject, hit.GameObject);
        Assert.InRange(hit.Point.Y, height - 0.05f, height + 0.05f);
    }

    [Fact]
    public void Reports_one_collision_enter_per_touch_to_itself_and_to_what_it_runs_into()
    {
        ContactLog hazard = null!, player = null!;
        Scene(Vector3.Zero, () =>
        {
            var sw = Make.Box("Spikes", new Vector3(0, 1, 2), new Vector3(4, 2, 1));
            sw.Tag = "SW";
            hazard = sw.AddComponent<ContactLog>();
        });
        player = cc.GameObject.AddComponent<ContactLog>();
        walker.Velocity = new Vector3(0, 0, 2);
        w.Seconds(2f);
        // The player rests on the floor and presses against the spikes for many frames, yet each
        // contact is logged once, in the order first touched.
        Assert.Equal(new[] { "hit Floor", "hit Spikes" }, player.Lines);
        Assert.Equal("SW", player.Hits[1].GameObject!.Tag);
        Assert.True(player.Hits[1].Contacts[0].Normal.Z < -0.9f);
        Assert.Equal(new[] { "hit Player" }, hazard.Lines);
        // Backing off and walking in again is a new touch.
        walker.Velocity = new Vector3(0, 0, -2);
        // Half a second back is 1 m, enough to break contact; the full second forward covers 2 m
        // and reaches the spikes again.
        w.Seconds(0.5f);
        walker.Velocity = new Vector3(0, 0, 2);
        w.Seconds(1f);
        Assert.Equal(2, hazard.Lines.Count);
    }

    [Fact]
    public void Is_carried_by_a_moving_parent_and_pushes_a_crate()
    {
        GameObject boat = null!, crate = null!;
        Scene(new Vector3(0, 0, -3), () =>
        {
            boat = new GameObject("Boat");
            crate = Make.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            crate.AddComponent<Rigidbody>().Mass = 5f;
        });
        w.Seconds(0.5f);
        walker.Velocity = new Vector3(0, 0, 2);
        w.Seconds(2f);
        // The player meets the crate after about 1 s and has 2 m of travel left, so the crate must
        // take up at least half of that push.
        Assert.True(crate.Transform.Position.Z > 1f, $"crate at {crate.Transform.Position}");
        walker.Velocity = Vector3.Zero;
        var before = cc.Transform.Position;
        cc.Transform.SetParent(boat.Transform, true);
        for (int i = 0; i < 60; i++)
        {
            boat.Transform.Position += new Vector3(0.05f, 0, 0);
            w.Frame();
        }
        // 60 frames of 0.05 m move the boat 3 m, and the player, whose own velocity is zero, must
        // have gone the same way.
        Assert.Equal(before.X + 3f, cc.Transform.Position.X, 2);
        Assert.Equal(0f, cc.Bottom(), 1);
    }

    [Fact]
    public void Move_costs_no_allocation_while_sliding()
    {
        // The wall face is at z = 0.5, right against a capsule of radius 0.5 standing at z = 0, so
        // the diagonal moves below press into it from the start.
        Scene(Vector3.Zero, () => Make.Box("Wall", new Vector3(0, 1.5f, 1f), new Vector3(20, 3, 1)));
        w.Seconds(0.3f);
        var d = new Vector3(0.03f, -0.05f, 0.03f);
        // These first moves get one-time costs such as JIT compilation out of the way before the
        // counter is read.
        for (int i = 0; i < 50; i++) cc.Move(d);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) cc.Move(d);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured moves did run into the wall; zero bytes in open space would
        // prove little.
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }
}
