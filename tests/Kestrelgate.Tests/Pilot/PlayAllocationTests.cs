using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Pilot;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Pilot;

/// <summary>
/// A long stretch of real play, the automatic player at the controls, through kills, hits on the
/// player, groups coming on and respawns: after the warm-up the game's frames allocate nothing but
/// at a few events. The pilot's own bytes (it stands in for a person) are counted apart by the host.
/// </summary>
public class PlayAllocationTests
{
    /// <summary>
    /// The game's bytes (not the pilot's) over up to <paramref name="frames"/> frames, and how many
    /// frames allocated at all. A frame in which <paramref name="over"/> comes true ends the stretch
    /// and is not counted (the outcome's screens are not play). <paramref name="look"/> runs between
    /// frames, outside what is counted.
    /// </summary>
    static (long bytes, int frames, int allocating) Measure(TestWorld w, int frames, Func<bool> over, Action? look = null)
    {
        long total = 0;
        int n = 0, allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread() - w.Host.DriverAllocatedBytes;
            w.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - w.Host.DriverAllocatedBytes - before;
            if (over()) break;
            look?.Invoke();
            total += used;
            n++;
            if (used != 0) allocating++;
        }
        return (total, n, allocating);
    }

    [Fact]
    public void A_chapter_stage_fought_through_its_groups_allocates_in_no_more_than_one_frame_in_two_hundred()
    {
        // Chapter 1 stage 2: a pair at the start, a group of three coming on once they are down, a last group later.
        using var level = new ChapterLevel(1, 2);
        var w = level.W;
        w.Host.BeforeFrame = AutoplayRun.Attach(w.Runtime).BeforeFrame;
        w.Seconds(10f);                        // the intro, the first shots on both sides
        w.UntilRemoteValuesIn();
        int kills = MissionStats.Kills;
        float health = level.Health.healthPoints;
        int enemies = ChapterLevel.StageEnemies().Count, cameOn = 0, frame = 0;
        void Count()
        {
            if (++frame % 30 != 0) return;
            int now = ChapterLevel.StageEnemies().Count;
            if (now > enemies) cameOn++;
            enemies = now;
        }
        var (bytes, frames, allocating) = Measure(w, 60 * 55, () => MissionStats.DecidedOutcome != 0, Count);
        string figures = $"{bytes} bytes in {allocating} of {frames} frames";
        Assert.True(cameOn >= 1, "a group came on while measured");
        Assert.True(MissionStats.Kills >= kills + 3, $"kills {kills} -> {MissionStats.Kills}");
        Assert.True(level.Health.healthPoints < health, "the soldiers' rounds landed on the player");
        Assert.True(frames > 60 * 30, figures);
        // Nothing is allocated per frame, nor when a group comes on or a fallen soldier is taken away,
        // nor by the timed actions of either side; what is left comes with a few events (the kill
        // camera coming on, an impact effect): 10.6 KB in 8 of 3,095 frames when this was written.
        Assert.True(allocating * 200 <= frames, figures);
        Assert.InRange(bytes, 0, 16 * 1024);
    }

    [Fact]
    public void The_match_with_kills_and_respawns_allocates_in_no_more_than_one_frame_in_a_thousand()
    {
        using var w = new TestWorld(SceneTable.CreateRegistry(), seed: 7);
        w.Runtime.AddSystem(new RenderSystem());
        w.Runtime.AddSystem(new AnimationSystem());
        w.Runtime.AddSystem(new AudioSystem());
        w.Runtime.AddSystem(new UiSystem());
        w.Runtime.LoadNow(7);
        w.Host.BeforeFrame = AutoplayRun.Attach(w.Runtime).BeforeFrame;
        w.Until(() => TDM_Manager.instance is { released: true }, 60 * 15);
        w.Seconds(4f);                         // the soldiers out and the first rounds exchanged
        w.UntilRemoteValuesIn();
        int kills = SetTeamId.Blue_Counter + SetTeamId.Red_Counter;
        var m = TDM_Manager.instance!;
        int deaths = m.YourDeathCounter, mine = m.YourKillCounter;
        var (bytes, frames, allocating) = Measure(w, 60 * 60, () => TDM_Manager.isMatchOver);
        string figures = $"{bytes} bytes in {allocating} of {frames} frames";
        Assert.True(frames > 60 * 40, figures);
        Assert.True(SetTeamId.Blue_Counter + SetTeamId.Red_Counter >= kills + 6, $"kills {kills} -> {SetTeamId.Blue_Counter + SetTeamId.Red_Counter}");
        Assert.True(m.YourKillCounter > mine || m.YourDeathCounter > deaths, "the player killed or fell and came back");
        // Nothing is allocated per frame, nor at kills, falls, respawns, reloads or pills: 0 bytes in
        // 3,600 frames when this was written. The bound leaves room for a one-off of the runtime.
        Assert.True(allocating * 1000 <= frames, figures);
        Assert.InRange(bytes, 0, 2 * 1024);
    }
}
