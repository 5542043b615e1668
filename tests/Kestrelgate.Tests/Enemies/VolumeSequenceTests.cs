/*
 * Plays short written timelines against one soldier and checks how its cover and waiting sequences
 * run over game time. Each case builds a yard with a soldier, two waypoints and three tagged
 * volumes, then steps the world to each entry's time before carrying out its action. Volume
 * entries are made by calling the soldier's trigger handler directly, so no timing depends on its
 * walk. Entries must stand in time order, because the world can only be run forward.
 */
using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Enemies;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

public class VolumeSequenceTests
{
    static readonly int TakeCoverId = Animator.StringToHash("takeCover");
    static readonly int CrouchShootId = Animator.StringToHash("crouchShoot");

    /// <summary>
    /// A timeline, seconds after the first entry: "enter TAG" walks the soldier into a volume of
    /// that tag, "off" / "on" takes its object out of play and back, "check k=v ..." looks at
    /// inCover, the cover parameter, crouchShoot, the agent's speed (0 or walk) and whether the
    /// agent has been sent to the chosen waypoint (dest).
    /// </summary>
    [Theory]
    [InlineData("0 enter takeCover; 0.1 check inCover=1 cover=0 speed=0; 0.3 check cover=1 speed=0; 2.3 check cover=0 speed=walk inCover=1 dest=1; 2.6 check inCover=0")]
    [InlineData("0 enter takeCover; 1 enter takeCover; 1.5 check cover=1 speed=0; 2.3 check cover=0 speed=walk inCover=1; 2.6 check inCover=0; 3.3 check cover=0 speed=walk; 3.6 check inCover=0")]
    [InlineData("0 enter Crouch; 0.1 check crouch=1 speed=0 dest=0; 2.9 check crouch=1 speed=0; 3.1 check crouch=0 speed=walk dest=1")]
    [InlineData("0 enter standPoint; 0.1 check dest=0; 2.9 check dest=0; 3.1 check dest=1")]
    [InlineData("0 enter takeCover; 0.1 off; 0.5 on; 0.7 check cover=0 speed=0; 2.5 check cover=0 speed=0 inCover=1")]
    public void Volume_sequences_keep_their_waits_overlap_and_end_with_their_soldier(string timeline)
    {
        GameObject s = null!;
        // Filled by the yard builder and keyed by tag, so the second word of an "enter" step must
        // be one of the three tags built there.
        var volumes = new Dictionary<string, Collider>();
        using var y = new EnemyYard(yard =>
        {
            s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { Waypoints = new[] { EnemyYard.Point(0f, 20f, tag: null), EnemyYard.Point(0f, -20f, tag: null) } });
            // Well away from the soldier's way, so that only the timeline walks it into one.
            foreach (var tag in new[] { "takeCover", "Crouch", "standPoint" })
                volumes[tag] = EnemyYard.Point(40f + volumes.Count * 5f, 40f, tag, yaw: 90f).GetComponent<BoxCollider>()!;
        });
        var ai = EnemyYard.Ai(s);
        var agent = ai.myAgent!;
        y.W.Frames(3);
        // Taken after three settling frames, so timeline times count from here and not from the
        // creation of the world.
        float t0 = Time.Now;
        foreach (var step in timeline.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float at = float.Parse(words[0], CultureInfo.InvariantCulture);
            // The wait is worked out from the absolute time, so an overshoot in one step does not
            // add up over later ones. A step whose time has already come runs at once.
            float wait = t0 + at - Time.Now;
            if (wait > 0f) y.W.Seconds(wait);
            switch (words[1])
            {
                // A second entry may arrive while the first sequence is still running, as at 1 s
                // in the second timeline, which is how overlap is tested.
                case "enter": ai.OnTriggerEnter(volumes[words[2]]); break;
                case "off": s.SetActive(false); break;
                case "on": s.SetActive(true); break;
                case "check":
                    foreach (var kv in words.Skip(2))
                    {
                        var (key, value) = (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]);
                        // Reads as 0 while no waypoint is chosen; otherwise the agent's
                        // destination must lie within 0.01 of it.
                        bool dest = ai.CurrentPosition != null && Vector3.Distance(agent.Destination, ai.CurrentPosition.Transform.Position) < 0.01f;
                        object seen = key switch
                        {
                            "inCover" => ai.inCover ? "1" : "0",
                            "cover" => ai.myAnimator!.GetBool(TakeCoverId) ? "1" : "0",
                            "crouch" => ai.myAnimator!.GetBool(CrouchShootId) ? "1" : "0",
                            "speed" => agent.Speed == 0f ? "0" : agent.Speed == ai.walkSpeed ? "walk" : agent.Speed.ToString(CultureInfo.InvariantCulture),
                            "dest" => dest ? "1" : "0",
                            _ => throw new ArgumentException(key),
                        };
                        Assert.True(value == (string)seen, $"at {at} s: {key} is {seen}, expected {value}");
                    }
                    break;
            }
        }
        // Catches errors logged during the run that did not upset any of the checked values.
        Assert.Empty(y.W.Errors);
    }
}
