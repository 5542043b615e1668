using Kestrelgate.Engine;
using Kestrelgate.Game.Deathmatch;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

/// <summary>The countdown's last moment: the soldiers come out and head off.</summary>
public class ReleaseTests
{
    [Fact]
    public void The_soldiers_join_the_physics_at_the_load_and_come_out_of_the_countdown_with_those_shapes()
    {
        using var r = new MatchRig(release: false, ai: true);
        var nav = PhysicsSystem.For(r.W.Runtime).Navigation;
        r.W.Frames(5);
        Assert.False(r.Match.AI_MainObject!.ActiveInHierarchy);
        // Nothing of them is in play yet: only the player is a fighter, no hit zone can be struck,
        // no agent walks, no timed sequence runs.
        Assert.Equal(1, SetTeamId.InPlayCount);
        Assert.Same(r.B.Player, SetTeamId.InPlay(0).GameObject);
        var shapes = new Dictionary<Collider, object>();
        foreach (var f in r.All)
        {
            Assert.DoesNotContain(f.Agent, nav.Agents);
            Assert.Equal(0, f.Ai.VolumeSequencesRunning);
            foreach (var c in f.Root.GetComponentsInChildren<Collider>(true))
            {
                Assert.False(c.IsRegistered, c.GameObject.Path);
                // ...but each part's shape was made while the match loaded.
                Assert.True(c.spareShape != null, c.GameObject.Path + " has no shape made at the load");
                shapes[c] = c.spareShape!;
            }
        }

        Assert.True(r.W.Until(() => r.Match.released, 1200));
        Assert.Equal(8, SetTeamId.InPlayCount);
        foreach (var (c, shape) in shapes)
        {
            Assert.True(c.IsRegistered, c.GameObject.Path);
            Assert.Same(shape, Assert.Single(c.shapes));
        }
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void The_soldiers_first_paths_are_planned_over_a_few_frames_and_all_of_them_set_off()
    {
        using var r = new MatchRig(release: false, ai: true);
        var nav = PhysicsSystem.For(r.W.Runtime).Navigation;
        // Stop at the frame before the release: its own frame is the one measured.
        Assert.True(r.W.Until(() => r.W.Runtime.Time.Time >= MatchRig.Countdown - 0.1f, 1200));
        var fighters = r.All.ToList();
        int releaseFrame = -1;
        var planned = new List<int>();
        for (int i = 0; i < 20 && planned.Count < 4; i++)
        {
            int n0 = nav.PathsPlanned;
            r.W.Frame();
            if (releaseFrame < 0 && r.Match.released) releaseFrame = i;
            if (releaseFrame >= 0) planned.Add(nav.PathsPlanned - n0);
        }
        Assert.True(releaseFrame >= 0, "the countdown released the soldiers");
        // Seven soldiers ask at once; the frame that switched them on plans only some of them...
        Assert.InRange(planned[0], 1, fighters.Count - 2);
        // ...and within three frames every one has its path.
        Assert.True(planned.Take(3).Sum() >= fighters.Count, string.Join(",", planned));
        Assert.All(fighters, f => Assert.True(f.Agent.HasPath, f.Root.Name));
        r.W.Frames(3);
        Assert.All(fighters, f => Assert.True(f.Agent.Velocity.Length() > 0.1f, f.Root.Name + " stands"));
        Assert.Empty(r.W.Errors);
    }
}
