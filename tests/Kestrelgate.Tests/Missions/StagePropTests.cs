/*
 * Loads each stage listed in CarStages, reads its cars from the chapter content and shoots them
 * one after another with the held weapon. For each car StageGunner.TakeAim moves the player to a
 * clear spot, then FireUntil shoots until the main object is gone or inactive. The car objective,
 * the static wreck count and the error list are checked once the last car is down.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The destructible props of the chapter stages, shot with the player's own gun in the real scenes.</summary>
public class StagePropTests
{
    static ChapterLevel Level(int chapter, int stage)
    {
        var level = new ChapterLevel(chapter, stage, StageGunner.Armed);
        ChapterLevel.CalmSoldiers();
        return level;
    }


    /// <summary>Every stage whose second objective counts destroyed cars.</summary>
    public static TheoryData<int, int> CarStages => new()
    {
        { 1, 4 }, { 1, 5 }, { 1, 8 },
        { 2, 4 }, { 2, 5 }, { 2, 8 }, { 2, 13 },
        { 3, 4 }, { 3, 5 }, { 3, 8 },
        { 4, 4 }, { 4, 5 }, { 4, 8 },
    };

    [Theory]
    [MemberData(nameof(CarStages))]
    public void EveryCarOfACarStageIsShotToAWreckAndTheCarObjectiveCompletes(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var om = level.Om;
        Assert.True(om.CountCars, "the stage counts cars");
        var cars = ChapterLevel.Content(chapter).PropsOf(stage).Where(p => p.kind == PropKind.Car).ToList();
        // The objective may ask for fewer cars than the stage holds, never for more, or it could
        // not be completed.
        Assert.True(cars.Count >= om._CarsCounter, $"{cars.Count} cars for an objective of {om._CarsCounter}");
        foreach (var p in cars)
        {
            var car = ChapterLevel.Find("Car " + p.Id).GetComponent<DestroyableObj>()!;
            var aim = car.Transform.Position + new Vector3(0f, 1.4f, 0f);
            Assert.True(StageGunner.TakeAim(level, car, aim), $"no spot from which a round reaches car {p.Id}");
            int rounds = StageGunner.FireUntil(level, () => aim, () => car.MainObj == null || !car.MainObj.ActiveSelf);
            // FireUntil gives 0 when the car was already down and -1 when it outlasts the rounds,
            // so only a wreck made by these shots passes.
            Assert.True(rounds > 0, $"car {p.Id} still stands after 200 rounds (health {car.healthPoints})");
            Assert.True(car.DestroyedObj!.ActiveInHierarchy, $"car {p.Id} shows its wreck");
        }
        Assert.True(om.Lv_Objective_2, "the car objective is done");
        // CountCars is static, so this equality also needs the count to start from zero in each
        // loaded level.
        Assert.Equal(cars.Count, DestroyableObj.CountCars);
        Assert.Empty(level.W.Errors);
    }
}
