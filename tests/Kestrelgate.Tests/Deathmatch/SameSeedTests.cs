using System.Numerics;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

public class SameSeedTests
{
    /// <summary>Every fighter's position and path, frame by frame, through the match start and the first fights.</summary>
    static List<string> Record(int seed, int frames)
    {
        using var r = new MatchRig(killTarget: 100, seed: seed, ai: true);
        var fighters = r.All.ToList();
        var log = new List<string>(frames);
        for (int i = 0; i < frames; i++)
        {
            r.W.Frame();
            var line = new System.Text.StringBuilder();
            foreach (var f in fighters)
            {
                var a = f.Agent;
                Vector3 p = f.Transform.Position, s = a.SteeringTarget;
                line.Append(p.X).Append(',').Append(p.Y).Append(',').Append(p.Z).Append(' ')
                    .Append(a.PathPending ? 'P' : '-').Append(a.PathCorners.Count).Append('>')
                    .Append(s.X).Append(',').Append(s.Z).Append(f.Health.healthPoints).Append(';');
            }
            log.Add(line.ToString());
        }
        Assert.Equal(0, r.W.Runtime.ExceptionCount);
        return log;
    }

    [Fact]
    public void Two_runs_with_one_seed_move_every_fighter_along_the_same_paths()
    {
        // The first run also pays for compiling the code, the second does not: what the agents do
        // must not depend on how long planning took.
        var first = Record(77, 900);
        var second = Record(77, 900);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"frame {i + 1} differs:\n{first[i]}\n{second[i]}");
        Assert.NotEqual(first[0], first[^1]);
    }
}
