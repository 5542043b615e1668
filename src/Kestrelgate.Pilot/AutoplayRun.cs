using Kestrelgate.Engine;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Pilot;

/// <summary>
/// An automatic play of the loaded stage or match: feeds the pilot's input before every frame and
/// tells a headless run when to end (a few seconds after the outcome has been handled, so the
/// completion or result screen and its payout have run).
/// </summary>
public sealed class AutoplayRun
{
    /// <summary>Frames a headless automatic run lasts at most unless told otherwise (12 minutes of play).</summary>
    public const int DefaultFrames = 60 * 60 * 12;
    /// <summary>Frames still run once the outcome has been handled.</summary>
    public const int LingerFrames = 300;

    readonly Runtime runtime;
    public Autopilot Pilot { get; }
    long endAt = -1;

    AutoplayRun(Runtime rt)
    {
        runtime = rt;
        Pilot = new Autopilot(Rand.CurrentSeed);
    }

    public static AutoplayRun Attach(Runtime rt)
    {
        Log.Info("autoplay: the automatic player plays " + rt.ActiveScene.Name);
        return new AutoplayRun(rt);
    }

    public void BeforeFrame(long frame)
    {
        long before = Measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Pilot.Feed(runtime.Input);
        if (!Measure) return;
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        allocated += used;
        if (frame % 600 == 0) { Log.Info($"pilot alloc: {allocated} bytes over the last 600 frames"); allocated = 0; }
    }

    static readonly bool Measure = Environment.GetEnvironmentVariable("KG_PILOT_ALLOC") == "1";
    long allocated;

    /// <summary>Checked after each frame: true once the outcome was handled and the screens after it had their time.</summary>
    public bool Finished()
    {
        long frame = runtime.Time.FrameCount;
        if (endAt < 0)
        {
            var tdm = TDM_Manager.instance;
            bool story = GameManager.instance != null && GameManager.CheckGameCondition == Outcome.Handled && MissionStats.DecidedOutcome != 0;
            bool match = tdm != null && TDM_Manager.isMatchOver && tdm.rewardSum > 0;
            if (story || match)
            {
                endAt = frame + LingerFrames;
                Log.Info($"autoplay: outcome {MissionStats.DecidedOutcome} after {MissionStats.StageSeconds:0.0} s, {MissionStats.Kills} kills, {MissionStats.DamageTaken:0} damage taken");
            }
        }
        return endAt >= 0 && frame >= endAt;
    }

    public void Detach() { }
}
