using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Player;

/// <summary>
/// A stage started straight from the command line (`--scene chapterC-S`) on a profile the menu has
/// never seen: the player can look around, carries the first-run kit and meets the stage's soldiers
/// at their own strength, as after a first start through the menu.
/// </summary>
public class StraightStartTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 2)]
    public void A_fresh_profile_started_in_a_stage_plays_as_after_the_menus_first_start(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage, () =>
        {
            // What the command line leaves: nothing stored, the requirement at its resting value.
            Prefs.DeleteKey("Com_Lv");
            CombatLevel_Manager.RequiredCom_Lv = 500;
        });
        var w = level.W;
        w.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);

        Assert.Equal(LookMath.SensitivityDefault, LookMath.StoredSensitivity);
        var yaw = PlayerMovement.pm!.GameObject.GetComponent<playerrotate>()!;
        float x = yaw.rotationX;
        w.Input.AddLook(new System.Numerics.Vector2(1f, 0f));
        w.Frame();
        Assert.Equal(LookMath.SensitivityDefault, yaw.rotationX - x, 2);

        Assert.Equal((5, 2, 3), (Prefs.GetInt("Grenade"), Prefs.GetInt("MediKit"), Prefs.GetInt("Pills")));
        Assert.Equal(500, Prefs.GetInt("Com_Lv"));
        var soldiers = ChapterLevel.StageEnemies();
        Assert.NotEmpty(soldiers);
        foreach (var s in soldiers)
        {
            var ai = s.GetComponent<AI>();
            if (ai != null) Assert.True(ai.damage < 2f, $"{s.GameObject.Name} hits for {ai.damage} a round");
        }
    }
}
