namespace Kestrelgate.Tests;

/// <summary>
/// Bytes a repeatable stretch of play allocates on the test's thread once it is steady. A stretch
/// that allocates is run again, up to three times in all, and the least is returned: something
/// that allocates every frame, every contact or every round shows in each run, while a one-off
/// (a pool of the physics engine growing once, a value arriving from a worker thread) shows in one.
/// </summary>
public static class SteadyAllocation
{
    public static long Bytes(Action stretch)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
