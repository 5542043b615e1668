/*
 * Exercises NavAgent and the navigation grid: walking round a wall, stopping, keeping apart, being
 * moved from outside, and the grid following colliders that appear, shrink or slide. Scenes are
 * built inside w.Load, agents get a goal through SetDestination, and the world is then stepped by
 * frames, by seconds or by Until, which polls a condition up to a limit. A path is still pending
 * when SetDestination returns, so the waits check PathPending along with RemainingDistance. The
 * last tests reach the grid through PhysicsSystem.Current to compare rebuild counts and cell
 * labels.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Physics;

public class NavigationTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>A 30 × 30 floor with a wall across the middle (x −8..8 at z 0) and the agent south of it.</summary>
    NavAgent WallScene(Vector3 start, float stopping = 0f)
    {
        NavAgent agent = null!;
        w.Load(() =>
        {
            Make.Floor(30f);
            Make.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(16, 3, 1));
            var go = new GameObject("Soldier") { Layer = Layers.Enemy };
            go.Transform.Position = start;
            go.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            agent = go.AddComponent<NavAgent>();
            agent.Speed = 4f;
            agent.StoppingDistance = stopping;
        });
        return agent;
    }

    /// <summary>
    /// The wall's 16 by 1 footprint grown by r on each side: r = 0.3 gives x within 8.3 and z
    /// within 0.8. Height is ignored and the corners stay square, which is a little stricter than a
    /// round agent needs.
    /// </summary>
    static bool InWall(Vector3 p, float r) => MathF.Abs(p.X) < 8f + r && MathF.Abs(p.Z) < 0.5f + r;

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_walks_around_a_wall_to_a_goal_behind_it_and_stops_within_stopping_distance(float stopping)
    {
        var agent = WallScene(new Vector3(0, 0, -6), stopping);
        var goal = new Vector3(1, 0, 6);
        agent.SetDestination(goal);
        Assert.True(agent.PathPending);
        float widest = 0f;
        bool hitWall = false;
        // The condition also records as it polls, so widest and hitWall cover the walk and not
        // just its end. Arrival needs all three parts: the path is in, the goal is within stopping
        // distance, and the agent has come to rest.
        bool arrived = w.Until(() =>
        {
            var p = agent.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(p.X));
            hitWall |= InWall(p, 0.3f);
            return !agent.PathPending && agent.RemainingDistance <= stopping + 0.05f && agent.Velocity.Length() < 0.05f;
        }, 900);
        Assert.True(arrived, $"agent at {agent.Transform.Position}, remaining {agent.RemainingDistance}");
        Assert.False(hitWall);
        Assert.True(widest > 8.2f, $"went only {widest} wide");
        float dist = Vector3.Distance(agent.Transform.Position with { Y = 0 }, goal);
        Assert.InRange(dist, stopping - 0.3f, stopping + 0.3f);
        Assert.Equal(0f, agent.Transform.Position.Y, 2);
        // It turned toward its movement: it faces along the last leg of its path.
        var corners = agent.PathCorners;
        Assert.True(corners.Count >= 3, $"{corners.Count} corners");
        // A detour has a start, at least one bend and a goal, hence three corners. The last two
        // give the final leg, flattened to the ground; a dot product over 0.8 lets the facing be
        // off by up to about 37 degrees.
        var leg = Vector3.Normalize((corners[^1] - corners[^2]) with { Y = 0 });
        Assert.True(Vector3.Dot(agent.Transform.Forward, leg) > 0.8f, $"forward {agent.Transform.Forward}, last leg {leg}");
        var rest = agent.Transform.Position;
        w.Seconds(1f);
        Assert.True(Vector3.Distance(rest, agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_re_enabled_agent_resumes_from_where_its_object_was_moved()
    {
        var agent = WallScene(new Vector3(-3, 0, -6));
        agent.SetDestination(new Vector3(-3, 0, -12));
        w.Seconds(1f);
        // The agent is switched off during its walk and its object is put on the far side of the
        // wall. While off it must not write its own position back, and once on again it must start
        // from z 10, not from the old path beyond z -6.
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(12, 0, 10);
        w.Frames(3);
        Assert.Equal(new Vector3(12, 0, 10), agent.Transform.Position);
        agent.Enabled = true;
        w.Frame();
        var p = agent.Transform.Position;
        Assert.True(Vector3.Distance(p, new Vector3(12, 0, 10)) < 0.3f, $"jumped to {p}");
        agent.SetDestination(new Vector3(12, 0, 4));
        bool arrived = w.Until(() => !agent.PathPending && agent.RemainingDistance < 0.05f, 600);
        Assert.True(arrived);
        Assert.True(Vector3.Distance(agent.Transform.Position with { Y = 0 }, new Vector3(12, 0, 4)) < 0.2f);
    }

    [Fact]
    public void Agents_keep_apart_and_a_stopped_agent_stays_put()
    {
        var agents = new List<NavAgent>();
        w.Load(() =>
        {
            Make.Floor(30f);
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("A" + i);
                go.Transform.Position = new Vector3(-6 + 4 * i, 0, -8);
                var a = go.AddComponent<NavAgent>();
                a.Radius = 0.4f;
                agents.Add(a);
            }
        });
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 5));
        // Agent 3 has the same goal as the others but is stopped, so it must hold its exact start
        // at x -6 + 4 × 3 = 6. The other three crowd one point and are compared pairwise; two
        // radii make 0.8, and 0.75 leaves a small margin.
        agents[3].IsStopped = true;
        w.Seconds(8f);
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                var d = agents[i].Transform.Position - agents[j].Transform.Position;
                Assert.True(d.Length() >= 0.75f, $"agents {i} and {j} are {d.Length()} apart");
            }
        Assert.True(agents[0].Transform.Position.Z > 3f);
        Assert.Equal(new Vector3(6, 0, -8), agents[3].Transform.Position);
    }

    [Theory]
    [InlineData(1000)]   // every pair checked
    [InlineData(0)]      // agents sorted into buckets of nearby ground first
    public void A_crowd_put_down_on_one_spot_spreads_until_no_two_overlap(int allPairsUpTo)
    {
        var agents = new List<NavAgent>();
        w.Load(() =>
        {
            Make.Floor(30f);
            for (int i = 0; i < 60; i++)
            {
                var go = new GameObject("A" + i);
                // 17 and 19 share no factor, so the remainders give 60 different spots on a 0.2
                // lattice, about 3.2 by 3.6 in extent: i = 1 gives 3 and 15, so x -1.0 and z 1.2.
                // The spots differ because two agents on the very same point would have no
                // direction to part in.
                go.Transform.Position = new Vector3((i * 37 % 17) * 0.2f - 1.6f, 0, (i * 53 % 19) * 0.2f - 1.8f);
                agents.Add(go.AddComponent<NavAgent>());
            }
        });
        // With 60 agents, a limit of 1000 checks the pairs directly and 0 forces the bucketed way;
        // both must reach the same spacing.
        PhysicsSystem.Current!.Navigation.SeparateAllPairsUpTo = allPairsUpTo;
        w.Seconds(2f);
        float closest = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
        Assert.True(closest >= 0.75f, $"two agents are {closest} apart");
    }

    [Fact]
    public void Without_position_updates_the_agent_steers_but_leaves_its_object_alone()
    {
        var agent = WallScene(new Vector3(0, 0, -6));
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(0, 0, -12));
        w.Seconds(1f);
        Assert.Equal(new Vector3(0, 0, -6), agent.Transform.Position);
        Assert.True(agent.DesiredVelocity.Z < -1f);
        // Something else (root motion) moves the object: the agent follows from there.
        agent.Transform.Position = new Vector3(0, 0, -9);
        // The object now stands at z -9 and the goal is at z -12, so about 3 must remain. A
        // distance measured from where the agent itself had steered to would fall outside the
        // range.
        w.Frame();
        Assert.InRange(agent.RemainingDistance, 2.8f, 3.2f);
    }

    [Fact]
    public void Navigation_follows_static_colliders_that_change_and_an_agent_trigger_fires()
    {
        NavAgent agent = null!;
        BoxCollider door = null!;
        ContactLog sensor = null!;
        w.Load(() =>
        {
            Make.Floor(30f);
            // A corridor closed by a door: walls at x = ±1.5, the door across it at z = 0.
            Make.Box("WallL", new Vector3(-2, 1.5f, 0), new Vector3(1, 3, 30));
            Make.Box("WallR", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 30));
            door = Make.Box("Door", new Vector3(0, 1.5f, 0), new Vector3(3, 3, 0.3f)).GetComponent<BoxCollider>()!;
            sensor = Make.Box("Gate", new Vector3(0, 1, 4), new Vector3(3, 2, 1), trigger: true).AddComponent<ContactLog>();
            var go = new GameObject("Ally");
            go.Transform.Position = new Vector3(0, 0, -5);
            go.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            agent = go.AddComponent<NavAgent>();
        });
        agent.SetDestination(new Vector3(0, 0, 8));
        w.Seconds(3f);
        Assert.False(agent.PathComplete);
        Assert.True(agent.Transform.Position.Z < -0.4f, $"passed the door: {agent.Transform.Position}");
        // Shrinking the box to nothing opens the corridor. SetDestination is not called again, so
        // the agent has to find the complete path by itself once the grid has changed.
        door.Size = Vector3.Zero;
        Assert.True(w.Until(() => agent.RemainingDistance < 0.05f && !agent.PathPending, 600));
        Assert.True(agent.PathComplete);
        Assert.Equal(new[] { "enter Ally", "exit Ally" }, sensor.Lines);
    }

    [Fact]
    public void A_collider_without_a_body_that_keeps_moving_moves_as_a_kinematic_body_and_rejoins_the_grid_where_it_stops()
    {
        NavAgent agent = null!;
        GameObject crate = null!;
        w.Load(() =>
        {
            Make.Floor(30f);
            crate = Make.Box("Sliding Crate", new Vector3(-6, 1, 3), new Vector3(2, 2, 2));
            var go = new GameObject("Guard");
            go.Transform.Position = new Vector3(0, 0, -8);
            go.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            agent = go.AddComponent<NavAgent>();
        });
        agent.SetDestination(new Vector3(0, 0, 8));
        w.Frames(2);
        var sys = PhysicsSystem.Current!;
        int kinematics = sys.Counts.kinematics;
        Assert.False(NavMesh.SamplePosition(new Vector3(-6, 0, 3), out _, 0.1f), "the crate's place is not walkable at first");

        int frame = 0;
        // The crate moves 0.1 along x each frame, from -6 to 5.9 in 120 frames, then jumps back.
        // The first 120 calls warm up and the next 120 are measured; the last, with frame at 239,
        // leaves it at x 5.9, so its starting place is free when sampled.
        void Slide() { crate.Transform.Position = new Vector3(-6 + (frame++ % 120) * 0.1f, 1, 3); w.Frame(); }
        int rebuilds = sys.Navigation.Rebuilds;
        for (int i = 0; i < 120; i++) Slide();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Slide();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Four seconds of sliding: the grid forgot the crate once instead of following it.
        Assert.InRange(sys.Navigation.Rebuilds - rebuilds, 1, 2);
        // One kinematic body more than before the slide: the crate is carried as one while it
        // moves, and the count must fall back after its rest.
        Assert.Equal(kinematics + 1, sys.Counts.kinematics);
        Assert.True(NavMesh.SamplePosition(new Vector3(-6, 0, 3), out _, 0.1f), "the grid still holds the crate where it started");
        // Still solid where it is now.
        var at = crate.Transform.Position;
        Assert.True(Kestrelgate.Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(2f, hit.Point.Y, 2);

        // At rest for a second it is scenery again, in the grid where it stopped.
        w.Seconds(1.5f);
        Assert.Equal(kinematics, sys.Counts.kinematics);
        Assert.False(NavMesh.SamplePosition(new Vector3(at.X, 0, 3), out _, 0.1f), "the crate's resting place is walkable");
        Assert.True(NavMesh.SamplePosition(new Vector3(-6, 0, 3), out _, 0.1f));
    }

    [Theory]
    [InlineData(256, 10_000)]   // the game's budgets
    [InlineData(1, 7)]          // a row a frame and a few surfaces a frame: many frames of half-done work
    public void A_wall_put_up_mid_game_splits_the_areas_as_a_fresh_build_would_however_the_work_is_spread(int columns, int labels)
    {
        GameObject wall = null!;
        w.Load(() =>
        {
            Make.Floor(30f);
            // At 40 long on a 30 floor the wall leaves no way round, so once shown it must cut the
            // ground in two.
            wall = Make.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(40, 3, 1));
            wall.SetActive(false);
            var go = new GameObject("Guard");
            go.Transform.Position = new Vector3(0, 0, -8);
            go.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            go.AddComponent<NavAgent>();
        });
        w.Frames(2);
        var nav = PhysicsSystem.Current!.Navigation;
        nav.RebuildColumnsPerFrame = columns;
        nav.RelabelPerFrame = labels;
        var grid = nav.Grid!;
        int Area(float z) => grid.Region[grid.Nearest(new Vector3(0, 0, z), 2)];
        Assert.Equal(Area(-5), Area(5));

        wall.SetActive(true);
        int rebuilds = nav.Rebuilds;
        // Both parts are needed: a rebuild can be counted while relabelling, spread over frames,
        // is still under way, and labels read then could be half old.
        Assert.True(w.Until(() => nav.Rebuilds > rebuilds && !grid.Relabeling, 20_000));
        Assert.NotEqual(Area(-5), Area(5));

        // The far corner comes from the grid's own cell counts and cell size, so both grids have
        // their cells in the same places and can be compared element by element. Equal Region
        // arrays mean that the label numbers agree too, not just the split.
        var fresh = new NavGrid(grid.Settings, grid.Origin, grid.Origin + new Vector3(grid.NX * grid.Cell, grid.Top - grid.Origin.Y, grid.NZ * grid.Cell));
        fresh.BuildColumns(PhysicsSystem.Current!.Queries, 0, 0, fresh.NX - 1, fresh.NZ - 1);
        fresh.LabelRegions();
        Assert.Equal(fresh.Walk, grid.Walk);
        Assert.Equal(fresh.Region, grid.Region);
    }

}
