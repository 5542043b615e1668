using System.Globalization;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

/// <summary>
/// What a hard kill leaves behind: the profile file and its WAL as they are at one instant, while
/// the writer is busy. With checkpoints off the main file does not change while the game runs and
/// the WAL only grows, so copying the file and then the WAL yields exactly such an image (a WAL
/// copied mid-append has a torn tail, as after a kill).
/// </summary>
public sealed class ProfileCrashTests : IDisposable
{
    readonly ProfileFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ImageTakenWhileWritingAlwaysOpensCleanWithAPrefixOfTheWrites()
    {
        var options = new ProfileStoreOptions { BatchWindow = TimeSpan.FromMilliseconds(2), CheckpointInterval = TimeSpan.Zero };
        string live = folder.File("profile.db");
        int durable = 0;
        bool stop = false;
        Exception? producerFault = null;

        var producer = new Thread(() =>
        {
            try
            {
                using var store = ProfileStore.Open(live, options);
                for (int n = 1; !Volatile.Read(ref stop); n++)
                {
                    CrashWorkload.Write(store, n);
                    if (n % 50 == 0) Thread.Sleep(0);
                    if (n % 2000 == 0)
                    {
                        Assert.True(store.Flush());
                        Volatile.Write(ref durable, n);
                    }
                }
            }
            catch (Exception e)
            {
                producerFault = e;
            }
        });
        producer.Start();

        var images = new List<(string Path, int Durable)>();
        var random = new Random(1234);
        while (Volatile.Read(ref durable) == 0 && producerFault == null) Thread.Sleep(1);
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(random.Next(1, 15));
            int flushed = Volatile.Read(ref durable);
            string image = folder.File("image" + i.ToString(CultureInfo.InvariantCulture) + ".db");
            File.Copy(live, image);
            File.Copy(live + "-wal", image + "-wal");
            images.Add((image, flushed));
        }
        Volatile.Write(ref stop, true);
        producer.Join();
        Assert.Null(producerFault);

        var distinct = new HashSet<int>();
        foreach (var (image, flushed) in images)
        {
            using (var store = ProfileStore.Open(image))
                Assert.True(store.IsPersistent);
            Assert.Equal("ok", RawProfile.IntegrityCheck(image));
            distinct.Add(CrashWorkload.AssertPrefixOfWrites(RawProfile.Rows(image), flushed));
        }
        Assert.Empty(folder.Warnings());
        Assert.DoesNotContain(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // The images were taken at different moments of the run, not all after it.
        Assert.True(distinct.Count > 1);
    }

    [Fact]
    public void PrefixCheckerRejectsAnImageThatIsNotAPrefix()
    {
        // Guards the check above: it must fail on a lost write, a lost key and lost flushed writes.
        int m = 2 * CrashWorkload.KeyCount + 10;
        Assert.Equal(m, CrashWorkload.AssertPrefixOfWrites(CrashWorkload.RowsAfter(m), durable: m));
        Assert.Equal(5, CrashWorkload.AssertPrefixOfWrites(CrashWorkload.RowsAfter(5), durable: 0));

        var lostWrite = CrashWorkload.RowsAfter(m);
        lostWrite["K5"] = CrashWorkload.RowsAfter(5)["K5"];
        Assert.ThrowsAny<Exception>(() => CrashWorkload.AssertPrefixOfWrites(lostWrite, durable: 0));

        var lostKey = CrashWorkload.RowsAfter(m);
        lostKey.Remove("K7");
        Assert.ThrowsAny<Exception>(() => CrashWorkload.AssertPrefixOfWrites(lostKey, durable: 0));

        Assert.ThrowsAny<Exception>(() => CrashWorkload.AssertPrefixOfWrites(CrashWorkload.RowsAfter(m), durable: m + 1));
    }
}
