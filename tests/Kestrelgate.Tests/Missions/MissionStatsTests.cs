/*
 * Checks the tally that MissionStats adds to the host's summary line, read back as JSON after a
 * played stage or after single machines are destroyed. Kills, damage and time build up in static
 * state while a level runs, and loading the level again or calling Reset clears them. The first
 * test follows one stage from damage to win and replay; the second hits each kind of machine
 * repeatedly and reads the counters directly.
 */
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The level's tally as a headless run prints it: outcome, kills by kind, shots, damage taken, time.</summary>
public class MissionStatsTests
{
    static JsonElement Summary(TestWorld w)
    {
        // Installed before the summary is asked for, so that the tally is part of the line.
        MissionStats.Install();
        var line = w.Host.Summary();
        // The text after the "SUMMARY " prefix is plain JSON. Clone gives an element that no
        // longer depends on the document it was parsed from.
        return JsonDocument.Parse(line["SUMMARY ".Length..]).RootElement.Clone();
    }

    [Fact]
    public void ClearedStageShowsItsWinHandledKillsAndMainObjective()
    {
        using var level = new ChapterLevel(1, 2);
        var w = level.W;
        // Every soldier of the stage, those of the groups still waiting to come on too.
        int soldiers = level.Gm.LevelData[1].GetComponentsInChildren<Kestrelgate.Game.Enemies.EnemyHealth>(true).Length;
        Assert.True(soldiers > 0);
        // Two uneven hits show that damage is summed: 12.5 + 7.5 = 20.
        level.Health.Damage(12.5f, null);
        level.Health.Damage(7.5f, null);
        level.ClearStage();
        // The extraction point: walk the player onto it as the development view does.
        var finish = level.Gm.LevelData[1].Transform.Find("Extraction")!;
        var pm = Kestrelgate.Game.Players.PlayerMovement.pm!;
        pm.Transform.Position = finish.Position + new System.Numerics.Vector3(0f, 2f, 0f);
        Assert.True(w.Until(() => GameManager.CheckGameCondition == Outcome.Handled, 600));
        // Noted when the win is handled, two seconds before the summary is read. If the clock ran
        // on, the figures would differ by about 2.
        float decidedAt = MissionStats.StageSeconds;
        w.Seconds(2f);

        var s = Summary(w);
        Assert.Equal(Outcome.Handled, s.GetProperty("outcome").GetInt32());
        Assert.Equal(Outcome.Won, s.GetProperty("decidedOutcome").GetInt32());
        Assert.Equal(1, s.GetProperty("chapter").GetInt32());
        Assert.Equal(2, s.GetProperty("stage").GetInt32());
        Assert.True(s.GetProperty("objectives")[0].GetBoolean());
        Assert.Equal(soldiers, s.GetProperty("kills").GetInt32());
        Assert.Equal(soldiers, s.GetProperty("killsByKind").GetProperty("soldier").GetInt32());
        Assert.Equal(20.0, s.GetProperty("damageTaken").GetDouble(), 2);
        // ClearStage kills without the player's weapon, so kills rise while shots stay at 0.
        Assert.Equal(0, s.GetProperty("shots").GetInt32());
        // The stage's time stops when its outcome is decided.
        Assert.Equal(decidedAt, s.GetProperty("stageSeconds").GetDouble(), 1);
        Assert.Equal(JsonValueKind.Null, s.GetProperty("pilot").ValueKind);

        // Playing the stage again starts a fresh tally.
        w.Runtime.LoadNow(SceneTable.Chapter1);
        w.Frames(3);
        var again = Summary(w);
        Assert.Equal(0, again.GetProperty("kills").GetInt32());
        Assert.Equal(0.0, again.GetProperty("damageTaken").GetDouble());
        Assert.Equal(0, again.GetProperty("decidedOutcome").GetInt32());
    }

    public static TheoryData<string, KillKind> Machines => new()
    {
        { "drone", KillKind.Drone }, { "gunship", KillKind.Gunship }, { "truck", KillKind.Truck }, { "boat", KillKind.Boat },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void DestroyedMachineCountsOnceUnderItsKind(string which, KillKind kind)
    {
        using var w = new TestWorld(SceneTable.CreateRegistry());
        MenuManager.isTDM = false;
        w.Runtime.LoadNow(w.Runtime.Registry.Resolve("airfield")!);
        w.Frames(2);
        // Reset comes after loading, so that only the hits below can appear in the counters.
        MissionStats.Reset();
        // The first hit is far beyond what the machine can take; the other two strike a wreck and
        // must not count again.
        for (int hit = 0; hit < 3; hit++)
        {
            switch (which)
            {
                case "drone": First<DroneBodyHealth>().Damage(1000f); break;
                case "gunship": First<EnemyHeliHealth>().Damage(100000f); break;
                case "truck": First<TruckHealth>().Damage(100000f); break;
                case "boat": First<DestroyAbleBoat>().Damage(100000f); break;
            }
        }
        w.Frames(2);
        // Every kind is checked, so a kill filed under a second kind as well fails here.
        for (int k = 0; k < MissionStats.KindCount; k++)
            Assert.Equal(k == (int)kind ? 1 : 0, MissionStats.KillsByKind[k]);
        Assert.Equal(1, MissionStats.Kills);
    }

    /// <summary>
    /// Searches all roots of the running scene and throws a named error if the type is missing,
    /// which is easier to read than a null reference.
    /// </summary>
    static T First<T>() where T : Component
    {
        var all = new List<T>();
        // The truck waits switched off until its part of the run.
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return all.Count > 0 ? all[0] : throw new InvalidOperationException("the airfield has no " + typeof(T).Name);
    }
}
