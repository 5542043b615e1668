/*
 * Gives each story stage two cases, one that it is won and one that its enemies fight back, both
 * judged from the same run. Playthrough.Stage plays a whole chapter in child processes when one of
 * its stages is first asked for, holding its lock meanwhile, and answers later cases from its
 * cache, so the cases may come in any order. Only a seed other than Playthrough.Seed gets a run of
 * its own.
 */
using Xunit;

namespace Kestrelgate.Tests.Pilot;

/// <summary>
/// Every story stage played to its end by the automatic player: won and handled, nothing thrown,
/// the main objective done, within a player's time, and hurt by the stage's enemies on the way.
/// </summary>
public class ChapterPlaythroughTests
{
    /// <summary>
    /// Compared with the summary's stageSeconds, which must lie above 5 and below this: 299.9
    /// passes, 300 fails.
    /// </summary>
    const float Limit = 300f;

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
    public void Chapter1StageIsWonByThePilot(int stage) => Playthrough.AssertWon(1, stage, Limit);

    /// <summary>
    /// Nothing is played again here if the chapter is already cached. A run without damage still
    /// passes once 5 rounds have reached the player; 4 rounds and no damage fail.
    /// </summary>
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
    public void Chapter1StageHurtsThePilot(int stage) => Playthrough.AssertHurt(1, stage);

    /// <summary>
    /// A number that AutoplayReport.Stages does not give for the chapter fails in the dictionary
    /// lookup, before any assertion about the play.
    /// </summary>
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

    /// <summary>Stages whose play turns on the seed's timing: the helicopter ride lands wherever its circle has reached, the gunship comes when the last post falls.</summary>
    [Theory]
    [InlineData(2, 1, 11)]
    [InlineData(4, 11, 11)]
    public void StageIsWonByThePilotOnOtherSeeds(int chapter, int stage, int seed) => Playthrough.AssertWon(chapter, stage, Limit, seed);

    /// <summary>
    /// The rows repeat those of the won cases, so a stage added there needs its row here too.
    /// </summary>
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
    public void Chapter4StageHurtsThePilot(int stage) => Playthrough.AssertHurt(4, stage);
}
