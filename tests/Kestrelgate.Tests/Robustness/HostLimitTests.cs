/*
 * Tests the headless host and the stored look setting at their limits, inside the test process.
 * Each test builds a GameRun on an in-memory profile store, loads a scene or stage, runs frames
 * and reads the result from the runtime, the host or its JSON summary.
 */
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

public class HostLimitTests
{
    [Fact]
    public void ASecondsLimitEndsARunWhoseGameTimeHasStopped()
    {
        using var run = new GameRun(ProfileStore.InMemory(), seed: 3);
        // The failure screen stops game time for good, a few seconds in.
        run.Runtime.LoadNow(run.Runtime.Registry.Resolve("chapter1-lost")!);
        // Ten seconds at 60 frames per second make about 600 frames, the 595 to 605 checked below.
        // The cap of 100,000 frames lies far beyond that, so only the seconds limit can end the
        // run, even with game time stopped under 9 s.
        run.Host.RunMeasured(100_000, seconds: 10f);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        Assert.True(run.Runtime.Time.Time < 9f, $"game time {run.Runtime.Time.Time} s");
        Assert.InRange(run.Host.FramesRun, 595, 605);
    }

    [Fact]
    public void ASummaryFieldThatCannotBeWrittenCostsOnlyItsOwnFields()
    {
        using var run = new GameRun(ProfileStore.InMemory(), seed: 3);
        run.Runtime.LoadNow(run.Runtime.Registry.Resolve("range")!);
        run.Frames(5);
        // JSON has no NaN, so the last write throws and leaves the "broken" object open with one
        // good field inside.
        Action<Utf8JsonWriter> broken = w =>
        {
            w.WriteStartObject("broken");
            w.WriteNumber("fine", 1);
            w.WriteNumber("speed", double.NaN);
        };
        // Placed first so that the fields of the writers after it show whether the summary
        // recovered. The list is static, so the finally block must take the writer out again for
        // later tests.
        HeadlessHost.SummaryWriters.Insert(0, broken);
        try
        {
            using var doc = JsonDocument.Parse(run.Host.Summary()["SUMMARY ".Length..]);
            var root = doc.RootElement;
            Assert.False(root.TryGetProperty("broken", out _));
            Assert.Equal(5, root.GetProperty("frames").GetInt32());
            Assert.True(root.GetProperty("player").TryGetProperty("position", out _));
        }
        finally { HeadlessHost.SummaryWriters.Remove(broken); }
    }

    /// <summary>
    /// Each row holds the stored type, the stored value and the sensitivity used. Values that are
    /// not finite become 1.7, 1e30 is cut to 10, 0.2 is raised to 0.5, and -5 becomes 0.
    /// </summary>
    public static TheoryData<string, object, float> StoredSensitivities => new()
    {
        { "float", float.NaN, 1.7f }, { "float", float.PositiveInfinity, 1.7f }, { "float", float.NegativeInfinity, 1.7f },
        { "float", 1e30f, 10f }, { "float", 0.2f, 0.5f }, { "float", -5f, 0f }, { "float", 0f, 0f },
        { "text", "NaN", 1.7f }, { "text", "1e40", 1.7f }, { "int", int.MaxValue, 10f },
    };

    [Theory]
    [MemberData(nameof(StoredSensitivities))]
    public void AnyStoredSensitivityLooksWithinTheSlidersRange(string type, object stored, float used)
    {
        // The value must be in the store before GameRun is built on it, under the type the row
        // names, since a float, a text and an int are stored through different calls.
        var store = ProfileStore.InMemory();
        switch (type)
        {
            case "float": store.SetFloat("SensVal", (float)stored); break;
            case "text": store.SetString("SensVal", (string)stored); break;
            default: store.SetInt("SensVal", (int)stored); break;
        }
        using var run = new GameRun(store, seed: 4);
        Assert.Equal(used, LookMath.StoredSensitivity);
        run.Stage(1, 2);
        run.Frames(30);
        var player = Kestrelgate.Engine.GameObject.FindWithTag("Player")!.Transform;
        float before = player.EulerAngles.Y;
        // Adds the same sideways look before each of the 60 frames, after the starting yaw was
        // read, so any change in yaw shows the sensitivity at work.
        run.Host.BeforeFrame = _ => run.Runtime.Input.AddLook(new System.Numerics.Vector2(2f, 0f));
        run.Frames(60);
        float after = player.EulerAngles.Y;
        Assert.True(float.IsFinite(after) && float.IsFinite(player.Position.X), $"the player's yaw {after}, position {player.Position}");
        // A sensitivity of 0 freezes looking; any other turns the player.
        Assert.Equal(used == 0f, before == after);
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }
}
