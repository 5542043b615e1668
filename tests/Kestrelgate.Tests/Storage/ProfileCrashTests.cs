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
    const int KeyCount = 12;
    static readonly string[] KeyNames = Enumerable.Range(0, KeyCount).Select(j => "K" + j.ToString(CultureInfo.InvariantCulture)).ToArray();

    readonly ProfileFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Write number n goes to key n % KeyCount with a type that depends on the key.</summary>
    static void Write(ProfileStore store, int n)
    {
        int j = n % KeyCount;
        switch (j % 3)
        {
            case 0: store.SetInt(KeyNames[j], n); break;
            case 1: store.SetFloat(KeyNames[j], n * 0.25f); break;
            default: store.SetString(KeyNames[j], "v" + n.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The write number a stored row says it came from; fails on a wrong type or a mangled value.</summary>
    static int Decode(int j, (long Type, object Value) row)
    {
        switch (j % 3)
        {
            case 0:
                Assert.Equal(1L, row.Type);
                return checked((int)(long)row.Value);
            case 1:
                Assert.Equal(2L, row.Type);
                float f = BitConverter.Int32BitsToSingle(checked((int)(long)row.Value));
                Assert.Equal(0f, f * 4 % 1);
                return (int)(f * 4);
            default:
                Assert.Equal(3L, row.Type);
                var s = Assert.IsType<string>(row.Value);
                Assert.StartsWith("v", s);
                return int.Parse(s.AsSpan(1), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Asserts that <paramref name="rows"/> is the profile after writes 1..M for some M no smaller
    /// than <paramref name="durable"/>: every key holds its latest write up to M and nothing else.
    /// </summary>
    static int AssertPrefixOfWrites(Dictionary<string, (long Type, object Value)> rows, int durable)
    {
        Assert.All(rows.Keys, k => Assert.Contains(k, KeyNames));
        var seen = new int[KeyCount];
        for (int j = 0; j < KeyCount; j++)
            if (rows.TryGetValue(KeyNames[j], out var row)) seen[j] = Decode(j, row);
        int m = seen.Max();
        Assert.True(m >= durable, $"flushed writes up to {durable} are missing; the image holds up to {m}");
        for (int j = 0; j < KeyCount; j++)
        {
            int expected = m - ((m - j) % KeyCount + KeyCount) % KeyCount;
            if (expected < 1) Assert.False(rows.ContainsKey(KeyNames[j]), KeyNames[j] + " was never written before write " + m);
            else Assert.Equal(expected, seen[j]);
        }
        return m;
    }

    /// <summary>The rows a profile holds after writes 1..m.</summary>
    static Dictionary<string, (long Type, object Value)> RowsAfter(int m)
    {
        var rows = new Dictionary<string, (long Type, object Value)>();
        for (int n = 1; n <= m; n++)
        {
            int j = n % KeyCount;
            rows[KeyNames[j]] = (j % 3) switch
            {
                0 => (1L, (object)(long)n),
                1 => (2L, (object)(long)BitConverter.SingleToInt32Bits(n * 0.25f)),
                _ => (3L, (object)("v" + n.ToString(CultureInfo.InvariantCulture))),
            };
        }
        return rows;
    }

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
                    Write(store, n);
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
            distinct.Add(AssertPrefixOfWrites(RawProfile.Rows(image), flushed));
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
        Assert.Equal(30, AssertPrefixOfWrites(RowsAfter(30), durable: 30));
        Assert.Equal(5, AssertPrefixOfWrites(RowsAfter(5), durable: 0));

        var lostWrite = RowsAfter(30);
        lostWrite["K5"] = RowsAfter(5)["K5"];
        Assert.ThrowsAny<Exception>(() => AssertPrefixOfWrites(lostWrite, durable: 0));

        var lostKey = RowsAfter(30);
        lostKey.Remove("K7");
        Assert.ThrowsAny<Exception>(() => AssertPrefixOfWrites(lostKey, durable: 0));

        Assert.ThrowsAny<Exception>(() => AssertPrefixOfWrites(RowsAfter(30), durable: 31));
    }
}
