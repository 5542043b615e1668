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
