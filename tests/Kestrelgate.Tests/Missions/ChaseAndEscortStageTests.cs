using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Missions;

public class ChaseAndEscortStageTests
{
    /// <summary>
    /// Chased down the street, the 1-6 gunman runs his whole route: he stops at both stand points on
    /// the way until the player is near again, turns at the corners, arms his trap at "MovePoint(11)",
    /// sets off the charge before his last marker and dies in its blast.
    /// </summary>
    [Fact]
    public void The_gunman_chased_down_the_street_runs_his_route_to_the_end_and_dies_in_his_trap()
    {
        using var level = new ChapterLevel(1, 6, () => Prefs.SetInt("AutoSelected", 1));
        ChapterLevel.CalmSoldiers();
        level.W.Seconds(ChapterLevel.Intro(1, 6) + 0.5f);
        var b = GameObject.Find("Butcher")!.GetComponent<ButcherManager>()!;
        Assert.True(b.Enabled);
        var pm = PlayerMovement.pm!;
        var st = ChapterLevel.Content(1).Stages[5];
        var back = Vector3.Normalize(st.start - st.finish);
        var stops = new HashSet<int>();
        bool armedBeforeTheEnd = false;
        for (int frame = 0; frame < 60 * 90 && !b.isDead; frame++)
        {
            // The player keeps 12 units behind him, on his heels.
            pm.Transform.Position = b.Transform.Position + back * 12f + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
            level.W.Frame();
            if (!b.isRunning && b.myAgent!.Speed == 0f && b.moveIndex > 0) stops.Add(b.moveIndex);
            if (b.callDestroyMeNow && b.moveIndex == StageScripts.GunmanRoute - 1) armedBeforeTheEnd = true;
        }
        Assert.True(b.isDead, $"he stopped at marker {b.moveIndex} at {b.Transform.Position}");
        Assert.Equal(StageScripts.GunmanRoute - 1, b.moveIndex);
        Assert.True(armedBeforeTheEnd);
        Assert.True(b.myAnimtor!.GetBool("hitFall"));
        // He stood at both stops on the way (each lies before the marker he was heading for).
        foreach (int s in StageScripts.GunmanStops) Assert.Contains(s + 1, stops);
        Assert.True(GameObject.FindIncludingInactive("Gunman Blast")!.ActiveSelf);
        // The charge's cut hands the controls back and goes.
        level.W.Seconds(3.5f);
        Assert.Null(GameObject.Find("Gunman Charge"));
        Assert.True(pm.buttonsPanel!.ActiveSelf);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        Assert.Equal(0, level.W.Runtime.ExceptionCount);
    }
}

public class AllyEscortStageTests
{
    /// <summary>
    /// Followed by the player, the 4-3 ally leads the whole way: he hides at his two cover points,
    /// moves on each time the player has caught up ("SW", then "SR"), and leaves at route index 9.
    /// </summary>
    [Fact]
    public void The_ally_followed_by_the_player_hides_twice_moves_on_and_reaches_the_end_of_his_route()
    {
        using var level = new ChapterLevel(4, 3, () => Prefs.SetInt("AutoSelected", 1));
        ChapterLevel.CalmSoldiers();
        var ally = GameObject.Find("Dost")!.GetComponent<DostManager>()!;
        var pm = PlayerMovement.pm!;
        var st = ChapterLevel.Content(4).Stages[2];
        var back = Vector3.Normalize(st.start - st.finish);
        Assert.True(level.W.Until(() => ally.Enabled, 60 * 60), "the ally's opening never ended");
        var hidden = new List<int>();
        int furthest = 0;
        for (int frame = 0; frame < 60 * 120 && ally != null; frame++)
        {
            // The player keeps 6 units behind him.
            pm.Transform.Position = ally.Transform.Position + back * 6f + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
            level.W.Frame();
            if (ally == null) break;
            furthest = Math.Max(furthest, ally.nextPointIndex);
            if (ally.isHiding && !hidden.Contains(ally.nextPointIndex)) hidden.Add(ally.nextPointIndex);
        }
        Assert.True(ally == null, $"he stopped at route index {furthest}");
        Assert.Equal(StageScripts.AllyHides, hidden);
        Assert.Null(GameObject.Find(DostManager.StartWalking));
        Assert.Null(GameObject.Find(DostManager.StartRunning));
        Assert.Equal(0, level.W.Runtime.ExceptionCount);
    }
}
