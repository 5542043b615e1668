using System.Text.Json;
using Kestrelgate.Game.Missions;
using Xunit;
using StageRun = Kestrelgate.AutoplayReport.StageRun;

namespace Kestrelgate.Tests.Pilot;

/// <summary>
/// The automatic player's runs of whole chapters, each stage in a child process of the built game
/// (the chapter scene built by its builder, the stage selected as the menu selects it), played side
/// by side once per test process and shared by the per-stage cases.
/// </summary>
public static class Playthrough
{
    public const int Seed = 7;
    static readonly Dictionary<int, Dictionary<int, StageRun>> chapters = new();
    static readonly object gate = new();

    static int Parallel => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    public static StageRun Stage(int chapter, int stage)
    {
        lock (gate)
        {
            if (!chapters.TryGetValue(chapter, out var runs))
            {
                runs = new Dictionary<int, StageRun>();
                foreach (var r in AutoplayReport.Run(AutoplayReport.Stages(chapter), Seed, Parallel)) runs[r.Stage] = r;
                chapters[chapter] = runs;
            }
            return runs[stage];
        }
    }

    public static StageRun Match() => Run(0, 0);

    /// <summary>One run on its own (not cached).</summary>
    public static StageRun Run(int chapter, int stage, int seed = Seed) => AutoplayReport.Run(new[] { (chapter, stage) }, seed, 1)[0];

    /// <summary>The run's summary, with what went wrong in the run when there is none.</summary>
    public static JsonElement Summary(StageRun r)
    {
        Assert.True(r.Summary.HasValue, $"{r.Name}: no SUMMARY line (exit {r.ExitCode})\n{Tail(r.Output)}");
        return r.Summary!.Value;
    }

    public static string Tail(string output)
    {
        var lines = output.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 12)));
    }

    /// <summary>Won and handled, nothing thrown, the main objective done, within the time a player takes.</summary>
    public static void AssertWon(int chapter, int stage, float limitSeconds, int seed = Seed)
    {
        var r = seed == Seed ? Stage(chapter, stage) : Run(chapter, stage, seed);
        var s = Summary(r);
        string why = $"{r.Name}: {Tail(r.Output)}";
        Assert.True(r.ExitCode == 0, why);
        Assert.True(s.GetProperty("exceptions").GetInt32() == 0, why);
        Assert.True(s.GetProperty("decidedOutcome").GetInt32() == Outcome.Won, why);
        Assert.True(s.GetProperty("outcome").GetInt32() == Outcome.Handled, why);
        Assert.True(s.GetProperty("objectives")[0].GetBoolean(), why);
        double t = s.GetProperty("stageSeconds").GetDouble();
        Assert.True(t > 5 && t < limitSeconds, $"{r.Name}: played {t:0.0} s, limit {limitSeconds} s");
        Assert.Equal(0, s.GetProperty("pilot").GetProperty("stuckReports").GetInt32());
    }

    /// <summary>
    /// The stage's enemies fought back: the player lost hit points, or (a clean run) at least a
    /// burst's worth of their rounds reached it and missed by the odds.
    /// </summary>
    public static void AssertHurt(int chapter, int stage)
    {
        var r = Stage(chapter, stage);
        var s = Summary(r);
        double damage = s.GetProperty("damageTaken").GetDouble();
        int rounds = s.GetProperty("roundsAtPlayer").GetInt32();
        Assert.True(damage > 0 || rounds >= 5, $"{r.Name}: the pilot took no damage and {rounds} rounds reached it in {s.GetProperty("stageSeconds").GetDouble():0} s");
    }
}
