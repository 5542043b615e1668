using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

/// <summary>Long headless runs stay flat: scene loads do not pile up memory, random play throws nothing.</summary>
public class LongRunTests
{
    static long HeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void FiftyChapterLoadsLeaveTheHeapWhereTheFifthLeftIt()
    {
        // Five stages over the four chapters in turn: by the 5th load each has been built once (the
        // models a stage shares are made on its first load), and the 50th is the same stage as the 5th.
        (int chapter, int stage)[] cycle = [(1, 1), (2, 4), (3, 7), (4, 10), (2, 14)];
        using var run = new GameRun(ProfileStore.InMemory(), seed: 21);
        long fifth = 0;
        for (int load = 1; load <= 50; load++)
        {
            var (chapter, stage) = cycle[load % cycle.Length];
            run.Stage(chapter, stage);
            run.Frames(10);
            if (load == 5) fifth = HeapAfterFullCollection();
        }
        long last = HeapAfterFullCollection();
        Assert.Equal(0, run.Runtime.ExceptionCount);
        Assert.True(last <= fifth * 1.05, $"heap after the 5th load {fifth / 1e6:0.0} MB, after the 50th {last / 1e6:0.0} MB");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TenThousandFramesOfRandomPlayThrowNothing(int seed)
    {
        using var run = new GameRun(ProfileStore.InMemory(), seed);
        int entered = run.Play(3000, seed, run.Menu)
            + run.Play(3500, seed + 100, () => run.Stage(seed, 2 + seed))
            + run.Play(3500, seed + 200, run.Deathmatch);
        Assert.True(run.Runtime.ExceptionCount == 0, $"{run.Runtime.ExceptionCount} exceptions over {entered} scene loads:\n{run.FirstErrors()}");
        Assert.Equal(10_000, run.Host.FramesRun);
    }
}
