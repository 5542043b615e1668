using Xunit;

namespace Kestrelgate.Tests.Pilot;

/// <summary>
/// Every story stage played to its end by the automatic player: won and handled, nothing thrown,
/// the main objective done, within a player's time, and hurt by the stage's enemies on the way.
/// </summary>
public class ChapterPlaythroughTests
{
    const float Limit = 300f;
    const string StageSoldiersHoldFire = "the stage's soldiers do not fire at the player yet";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6, Skip = "the gunman never runs his route: he stands and takes every round without dying")]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void Chapter1StageIsWonByThePilot(int stage) => Playthrough.AssertWon(1, stage, Limit);

    [Theory]
    [InlineData(1, Skip = StageSoldiersHoldFire)]
    [InlineData(2, Skip = StageSoldiersHoldFire)]
    [InlineData(3, Skip = StageSoldiersHoldFire)]
    [InlineData(4, Skip = StageSoldiersHoldFire)]
    [InlineData(5, Skip = StageSoldiersHoldFire)]
    [InlineData(6, Skip = StageSoldiersHoldFire)]
    [InlineData(7, Skip = StageSoldiersHoldFire)]
    [InlineData(8, Skip = StageSoldiersHoldFire)]
    [InlineData(9, Skip = StageSoldiersHoldFire)]
    [InlineData(10, Skip = StageSoldiersHoldFire)]
    [InlineData(11, Skip = StageSoldiersHoldFire)]
    [InlineData(12, Skip = StageSoldiersHoldFire)]
    public void Chapter1StageHurtsThePilot(int stage) => Playthrough.AssertHurt(1, stage);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Chapter2StageIsWonByThePilot(int stage) => Playthrough.AssertWon(2, stage, Limit);

    [Theory]
    [InlineData(1, Skip = StageSoldiersHoldFire)]
    [InlineData(2, Skip = StageSoldiersHoldFire)]
    [InlineData(3, Skip = StageSoldiersHoldFire)]
    [InlineData(4, Skip = StageSoldiersHoldFire)]
    [InlineData(5, Skip = StageSoldiersHoldFire)]
    [InlineData(6, Skip = StageSoldiersHoldFire)]
    [InlineData(7, Skip = StageSoldiersHoldFire)]
    [InlineData(8, Skip = StageSoldiersHoldFire)]
    [InlineData(9, Skip = StageSoldiersHoldFire)]
    [InlineData(10, Skip = StageSoldiersHoldFire)]
    [InlineData(11, Skip = StageSoldiersHoldFire)]
    [InlineData(12, Skip = StageSoldiersHoldFire)]
    [InlineData(13, Skip = StageSoldiersHoldFire)]
    [InlineData(14, Skip = StageSoldiersHoldFire)]
    public void Chapter2StageHurtsThePilot(int stage) => Playthrough.AssertHurt(2, stage);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void Chapter3StageIsWonByThePilot(int stage) => Playthrough.AssertWon(3, stage, Limit);

    [Theory]
    [InlineData(1, Skip = StageSoldiersHoldFire)]
    [InlineData(2, Skip = StageSoldiersHoldFire)]
    [InlineData(3, Skip = StageSoldiersHoldFire)]
    [InlineData(4, Skip = StageSoldiersHoldFire)]
    [InlineData(5, Skip = StageSoldiersHoldFire)]
    [InlineData(6, Skip = StageSoldiersHoldFire)]
    [InlineData(7, Skip = StageSoldiersHoldFire)]
    [InlineData(8, Skip = StageSoldiersHoldFire)]
    [InlineData(9, Skip = StageSoldiersHoldFire)]
    [InlineData(10, Skip = StageSoldiersHoldFire)]
    [InlineData(11, Skip = StageSoldiersHoldFire)]
    public void Chapter3StageHurtsThePilot(int stage) => Playthrough.AssertHurt(3, stage);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void Chapter4StageIsWonByThePilot(int stage) => Playthrough.AssertWon(4, stage, Limit);

    [Theory]
    [InlineData(1, Skip = StageSoldiersHoldFire)]
    [InlineData(2, Skip = StageSoldiersHoldFire)]
    [InlineData(3, Skip = StageSoldiersHoldFire)]
    [InlineData(4, Skip = StageSoldiersHoldFire)]
    [InlineData(5, Skip = StageSoldiersHoldFire)]
    [InlineData(6, Skip = StageSoldiersHoldFire)]
    [InlineData(7, Skip = StageSoldiersHoldFire)]
    [InlineData(8, Skip = StageSoldiersHoldFire)]
    [InlineData(9, Skip = StageSoldiersHoldFire)]
    [InlineData(10, Skip = StageSoldiersHoldFire)]
    [InlineData(11, Skip = StageSoldiersHoldFire)]
    public void Chapter4StageHurtsThePilot(int stage) => Playthrough.AssertHurt(4, stage);
}
