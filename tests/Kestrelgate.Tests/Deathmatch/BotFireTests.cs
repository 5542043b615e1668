using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

public class BotFireTests
{
    /// <summary>
    /// A red soldier busy with a blue one 14 m off, the player in the open beside it: the soldier turns
    /// on the player and its rounds hurt him, whether he stands a step away, at arm's length or across
    /// the lane, in front of it, beside it or behind it.
    /// </summary>
    [Theory]
    // red soldier, the player's distance, his bearing from the soldier's line to the blue one (degrees)
    [InlineData(0, 0.6f, 90f)]
    [InlineData(1, 2f, 90f)]
    [InlineData(2, 4f, -90f)]
    [InlineData(3, 6f, 150f)]
    [InlineData(1, 9f, 60f)]
    [InlineData(2, 3f, 180f)]
    public void A_red_soldier_with_the_player_near_and_in_sight_fires_at_him_and_hurts_him(int redIndex, float distance, float bearing)
    {
        using var r = new MatchRig();
        var red = r.Red(redIndex);
        var blue = r.Blue(1);
        red.Agent.Warp(new Vector3(26f, 0f, 14f));
        blue.Agent.Warp(new Vector3(26f, 0f, 0f));
        red.Ai.nextPos = Array.Empty<GameObject>();
        red.Ai.targetPlayer = blue.Transform;
        red.Ai.isShooting = true;
        red.Ai.Enabled = true;
        var pm = PlayerMovement.pm!;
        var toBlue = -Vector3.UnitZ;
        var dir = Vector3.Transform(toBlue, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f));
        var hp = PlayerHealth.instance!;
        hp.healthPoints = 1000f;   // he takes the rounds and stays up
        for (int i = 0; i < 40; i++)
        {
            pm.Transform.Position = red.Transform.Position + dir * distance + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
            r.W.Seconds(0.1f);
        }
        Assert.Same(pm.Transform, red.Ai.targetPlayer);
        Assert.True(hp.healthPoints < 1000f, $"{red.Ai.ShotsFired} shots, health {hp.healthPoints}");
    }
}
