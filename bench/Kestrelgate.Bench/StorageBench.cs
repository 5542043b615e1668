/*
 * Measures a file-backed profile store from the calling thread: single reads and writes, a mixed
 * frame, and a bulk write followed by a flush. Run fills 10,000 keys, warms up with Frame, then
 * times each case in turn on the same store. Flushes separate the stages, so that writes queued by
 * one do not run on into the next frame or bulk measurement. Read results are summed into a sink
 * that later feeds the bulk write, which keeps the reads from being dead code.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrelgate.Engine.Storage;

namespace Kestrelgate.Bench;

/// <summary>Costs of the profile store as the main thread sees them, on a real file in a temporary folder.</summary>
public static class StorageBench
{
    public static void Run(Action<string, double, string> report)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrelgate-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try so that the store is disposed before the finally block
            // deletes its folder.
            using var store = ProfileStore.Open(Path.Combine(dir, "profile.db"));
            var keys = new string[10_000];
            for (int i = 0; i < keys.Length; i++)
            {
                keys[i] = "Key" + i.ToString(CultureInfo.InvariantCulture);
                store.SetInt(keys[i], i);
            }
            store.SetFloat("SensVal", 1.7f);
            store.Flush();

            // Run the frame below for a while first so every path is at its final JIT tier.
            long sink = 0;
            var sw = Stopwatch.StartNew();
            // Bounded by time, not by count, so the number of warm-up frames varies with the
            // machine.
            for (int f = 0; sw.ElapsedMilliseconds < 1_000; f++) sink += Frame(store, keys, f);

            // Writes that change the value and go to the writer thread.
            const int setOps = 1_000_000;
            sw.Restart();
            for (int i = 0; i < setOps; i++) store.SetInt("Gold", i);
            sw.Stop();
            report("profile_set_int", sw.Elapsed.TotalMicroseconds / setOps, "us/op");

            sw.Restart();
            // Gold holds 999,999 after the loop above, so only the first call changes it; the
            // other 999,999 calls measure writing an equal value.
            for (int i = 0; i < setOps; i++) store.SetInt("Gold", 7);
            sw.Stop();
            report("profile_set_int_unchanged", sw.Elapsed.TotalNanoseconds / setOps, "ns/op");

            const int getOps = 10_000_000;
            sw.Restart();
            for (int i = 0; i < getOps; i++) sink += store.GetInt("Gold");
            sw.Stop();
            report("profile_get_int", sw.Elapsed.TotalNanoseconds / getOps, "ns/op");

            sw.Restart();
            for (int i = 0; i < getOps; i++) sink += (long)store.GetFloat("SensVal");
            sw.Stop();
            report("profile_get_float", sw.Elapsed.TotalNanoseconds / getOps, "ns/op");

            store.Flush();
            double worstFrame = 0, worstQuietFrame = 0, totalFrames = 0;
            const int frames = 200;
            long allocated = 0;
            for (int f = 0; f < frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The generation 0 count also rises for collections of older generations, so an
                // equal count afterwards means no collection of any generation began in between.
                int collections = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                sink += Frame(store, keys, f);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The writer thread allocates (SQLite bindings); a collection it triggers stops this thread too.
                if (GC.CollectionCount(0) == collections) worstQuietFrame = Math.Max(worstQuietFrame, ms);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                totalFrames += ms;
                worstFrame = Math.Max(worstFrame, ms);
                allocated += bytes;
            }
            report("profile_frame_10k_reads_1k_writes_mean", totalFrames / frames, "ms");
            report("profile_frame_10k_reads_1k_writes_worst", worstFrame, "ms");
            report("profile_frame_10k_reads_1k_writes_worst_without_gc", worstQuietFrame, "ms");
            report("profile_frame_alloc", (double)allocated / frames, "bytes/frame");

            store.Flush();
            sw.Restart();
            // The last ten frames left every key at 190 or more, and these values are zero or
            // below, so each write is a real change.
            for (int i = 0; i < 10_000; i++) store.SetInt(keys[i], -i - (int)(sink & 1));
            // The stopwatch runs on through the flush, so the flush's own time is the total less
            // this reading: 20 ms in all with 3 ms here gives 17 ms.
            double enqueueMs = sw.Elapsed.TotalMilliseconds;
            store.Flush();
            sw.Stop();
            report("profile_write_10k", enqueueMs, "ms");
            report("profile_flush_after_10k_writes", sw.Elapsed.TotalMilliseconds - enqueueMs, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>One busy frame: 10,000 int and float reads over distinct keys and 1,000 changing writes.</summary>
    static long Frame(ProfileStore store, string[] keys, int f)
    {
        // Even indexes are read as int and odd ones as float, although Run stored all of these
        // keys with SetInt.
        long sink = 0;
        for (int i = 0; i < keys.Length; i++) sink += i % 2 == 0 ? store.GetInt(keys[i]) : (long)store.GetFloat(keys[i]);
        // Each frame writes the next window of 1,000 keys: frame 3 covers 3,000 to 3,999 and frame
        // 10 wraps to 0. On its next turn a key gets a value 10 higher, so successive passes keep
        // changing it. The index is int arithmetic, so f must stay below about 2.1 million or it
        // turns negative.
        for (int i = 0; i < 1_000; i++) store.SetInt(keys[(f * 1_000 + i) % keys.Length], f + i);
        return sink;
    }
}
