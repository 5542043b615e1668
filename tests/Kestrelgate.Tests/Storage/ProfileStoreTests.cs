/*
 * Pins down the everyday behaviour of ProfileStore: typed values, deletes, flushing, conversions
 * between types and the cost of steady use. Most tests write through one store and then look
 * either through a reopened store, which shows what survived, or at the raw rows, which show how
 * it was stored. Setters change what the getters return at once, while the disk is only certain to
 * follow after Flush or disposal, so tests that read raw rows do one of these first. Conversion
 * tests use an in-memory store, since no file is involved.
 */
using System.Globalization;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

public sealed class ProfileStoreTests : IDisposable
{
    readonly ProfileFolder folder = new();
    string ProfilePath => folder.File("profile.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Comparing bits is stricter than comparing floats: -0f equals 0f as a number, and all NaNs
    /// look alike to an equality assertion, but their bit patterns differ.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void EveryTypeReadsBackIdenticallyAfterReopen()
    {
        // A NaN with extra bits set in its payload; a store that went through text or replaced it
        // with the standard NaN would lose 0x1234.
        float quietNaNWithPayload = BitConverter.Int32BitsToSingle(0x7FC0_1234);
        using (var store = ProfileStore.Open(ProfilePath))
        {
            store.SetInt("Gold", 500);
            store.SetInt("gold", -1);
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            store.SetFloat("SensVal", 1.7f);
            store.SetFloat("NegZero", -0f);
            store.SetFloat("Smallest", float.Epsilon);
            store.SetFloat("NaN", quietNaNWithPayload);
            store.SetFloat("Inf", float.NegativeInfinity);
            store.SetString("Name", "Žofie \"Kestrel\" 日本 🦅");
            store.SetString("Empty", "");
            store.SetString("ключ", "значение");
        }

        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Equal(500, reopened.GetInt("Gold"));
        Assert.Equal(-1, reopened.GetInt("gold"));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("Max"));
        Assert.Equal(Bits(1.7f), Bits(reopened.GetFloat("SensVal")));
        Assert.Equal(Bits(-0f), Bits(reopened.GetFloat("NegZero")));
        Assert.Equal(Bits(float.Epsilon), Bits(reopened.GetFloat("Smallest")));
        Assert.Equal(Bits(quietNaNWithPayload), Bits(reopened.GetFloat("NaN")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("Inf"));
        Assert.Equal("Žofie \"Kestrel\" 日本 🦅", reopened.GetString("Name"));
        // An absent key also reads as an empty string, so only HasKey can show that the empty
        // value was really stored.
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal("", reopened.GetString("Empty"));
        Assert.Equal("значение", reopened.GetString("ключ"));
        // The written type survived too: a float read as int is 0, not a truncated 1.
        Assert.Equal(0, reopened.GetInt("SensVal"));
        Assert.Equal("500", reopened.GetString("Gold"));
    }

    [Fact]
    public void AbsentKeysReadTheirTypesZero()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Gold", 3);
        // Keys are case-sensitive: "Gold" exists, "GOLD" does not and reads as zero.
        Assert.False(store.HasKey("GOLD"));
        Assert.Equal(0, store.GetInt("GOLD"));
        Assert.Equal(0f, store.GetFloat("FirstTime"));
        Assert.Equal("", store.GetString("ShowUpdatePanel"));
    }

    [Fact]
    public void DeletesArePersistedAndOrderedWithTheWritesAroundThem()
    {
        using (var store = ProfileStore.Open(ProfilePath))
        {
            store.SetInt("Cash", 10);
            store.SetInt("Gold", 20);
            store.SetFloat("TimeOnExit", 12.5f);
        }
        using (var store = ProfileStore.Open(ProfilePath))
        {
            store.DeleteKey("TimeOnExit");
            // Deleting a key that was never written must be harmless and must not upset the delete
            // queued before it.
            store.DeleteKey("NeverWritten");
            Assert.False(store.HasKey("TimeOnExit"));
            Assert.Equal(0f, store.GetFloat("TimeOnExit"));
        }
        using (var store = ProfileStore.Open(ProfilePath))
        {
            Assert.False(store.HasKey("TimeOnExit"));
            Assert.Equal(10, store.GetInt("Cash"));
            // Delete-all and the writes after it land in the same batch: the wipe must come first.
            store.SetInt("Gold", 99);
            store.DeleteAll();
            Assert.False(store.HasKey("Cash"));
            store.SetFloat("FirstTime", 1f);
            store.SetInt("Gold", 7);
            // Gold is set to 99, wiped, set to 7 and deleted, all before the store closes. If the
            // order were lost, one of the two values would be on disk at the next open; only
            // FirstTime may remain.
            store.DeleteKey("Gold");
        }
        using (var store = ProfileStore.Open(ProfilePath))
        {
            Assert.Equal(new[] { "FirstTime" }, RawProfile.Rows(ProfilePath).Keys);
            Assert.Equal(1f, store.GetFloat("FirstTime"));
            Assert.False(store.HasKey("Gold"));
            Assert.False(store.HasKey("Cash"));
        }
    }

    [Fact]
    public void WritesAreVisibleAtOnceAndOnDiskAfterFlush()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Grenade", 5);
        store.SetFloat("SensVal", 1.7f);
        store.SetString("Mode", "tdm");
        Assert.Equal(5, store.GetInt("Grenade"));
        Assert.Equal(1.7f, store.GetFloat("SensVal"));
        Assert.Equal("tdm", store.GetString("Mode"));

        Assert.True(store.Flush());
        var rows = RawProfile.Rows(ProfilePath);
        // The first number in a row is the type: 1 for int, 2 for float, 3 for text. A float is
        // stored as the integer with the same bits, so 1.7f becomes 0x3FD9999A, or 1071225242, and
        // comes back without rounding.
        Assert.Equal((1L, (object)5L), rows["Grenade"]);
        Assert.Equal((2L, (object)(long)Bits(1.7f)), rows["SensVal"]);
        Assert.Equal((3L, (object)"tdm"), rows["Mode"]);

        // Overwriting with another type replaces the row's type as well.
        store.SetString("Grenade", "five");
        Assert.True(store.Flush());
        Assert.Equal((3L, (object)"five"), RawProfile.Rows(ProfilePath)["Grenade"]);
    }

    [Fact]
    public void WritingTheSameValueAgainDoesNotTouchTheDisk()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Gold", 1);
        store.SetFloat("SensVal", 1.7f);
        store.SetString("Name", "Ana");
        // The flush has to come before the rows are altered directly; a write still waiting would
        // otherwise overwrite them and spoil the result.
        Assert.True(store.Flush());
        // Change the rows behind the store's back; a repeated write must not put them back.
        RawProfile.Execute(ProfilePath, "UPDATE prefs SET value = 99 WHERE key IN ('Gold', 'SensVal'); UPDATE prefs SET value = 'x' WHERE key = 'Name'");

        store.SetInt("Gold", 1);
        store.SetFloat("SensVal", 1.7f);
        // Builds a new string object with equal characters, so the repeat has to be recognised by
        // content and not by reference.
        store.SetString("Name", new string("Ana".AsSpan()));
        Assert.True(store.Flush());
        var rows = RawProfile.Rows(ProfilePath);
        Assert.Equal(99L, rows["Gold"].Value);
        Assert.Equal(99L, rows["SensVal"].Value);
        Assert.Equal("x", rows["Name"].Value);

        // Same number, other type, or other float bits: a real change.
        store.SetFloat("Gold", 1f);
        store.SetFloat("SensVal", -1.7f);
        Assert.True(store.Flush());
        rows = RawProfile.Rows(ProfilePath);
        Assert.Equal((2L, (object)(long)Bits(1f)), rows["Gold"]);
        Assert.Equal((long)Bits(-1.7f), rows["SensVal"].Value);
    }

    [Fact]
    public void QuietProfileGetsItsCommitsIntoTheMainFileSoAPowerCutKeepsThem()
    {
        // A commit lives in the WAL, unsynced, until a checkpoint; the writer owes one when idle.
        var options = new ProfileStoreOptions { CheckpointInterval = TimeSpan.FromMilliseconds(100) };
        using var store = ProfileStore.Open(ProfilePath, options);
        // Two commits with different values, so the loop below can tell the latest one from an
        // earlier state: finding 41 in the main file is not enough.
        store.SetInt("Gold", 41);
        Assert.True(store.Flush());
        store.SetInt("Gold", 42);
        Assert.True(store.Flush());

        string mainOnly = folder.File("main-only.db");
        object? seen = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The checkpoint runs on the writer's own schedule, so the test polls for up to ten
        // seconds rather than trusting one fixed pause. It makes no further store calls here,
        // because one of those could trigger the write that is supposed to happen by itself.
        while (!Equals(seen, 42L) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            File.Copy(ProfilePath, mainOnly, overwrite: true);
            // Reading an earlier copy may have left companion files under this name, and SQLite
            // would pair them with the new copy. Without them the result depends on the main file
            // alone, as it would after a power cut that lost the WAL.
            foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(mainOnly + suffix);
            // An exception counts as "not yet": before the checkpoint the copy may lack the table,
            // and during it the copy may be inconsistent. A missing row gives null, which also
            // keeps the loop going.
            try { seen = RawProfile.Rows(mainOnly).GetValueOrDefault("Gold").Value; }
            catch (Microsoft.Data.Sqlite.SqliteException) { }
        }
        Assert.Equal(42L, seen);
    }

    /// <summary>
    /// Numbers read as text use the invariant format. An int read as float may round: 16777217 is
    /// 2^24 + 1, which a float cannot hold, so it gives 16777216. A float read as int is 0 and not
    /// cut off, so 2.9 does not give 2. Text is parsed whole, with spaces around an integer
    /// allowed; anything unparsable or out of range is 0. A comma is refused even as a group
    /// separator, or "0,25" would read as 25.
    /// </summary>
    public static TheoryData<string, string, string, string> Mismatches => new()
    {
        // written type, written value, read type, expected read (as invariant text)
        { "int", "1", "text", "1" },
        { "int", "-42", "text", "-42" },
        { "int", "-42", "float", "-42" },
        { "int", "16777217", "float", "16777216" },
        { "float", "0.5", "text", "0.5" },
        { "float", "1.7", "text", "1.7" },
        { "float", "1E+20", "text", "1E+20" },
        { "float", "NaN", "text", "NaN" },
        { "float", "2.9", "int", "0" },
        { "float", "-0.5", "int", "0" },
        { "text", "12", "int", "12" },
        { "text", " -3 ", "int", "-3" },
        { "text", "1.5", "int", "0" },
        { "text", "1,5", "int", "0" },
        { "text", "abc", "int", "0" },
        { "text", "", "int", "0" },
        { "text", "99999999999", "int", "0" },
        { "text", "0.25", "float", "0.25" },
        { "text", "1e3", "float", "1000" },
        { "text", "-7", "float", "-7" },
        { "text", "0,25", "float", "0" },
        { "text", "x", "float", "0" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void ReadingWithAnotherTypeFollowsTheDocumentedRules(string writtenType, string written, string readType, string expected)
    {
        // Remembered so that the finally block can restore it; otherwise a failing case would
        // leave the German culture in place for whatever runs next on this thread.
        var culture = CultureInfo.CurrentCulture;
        // A culture with a decimal comma must not change anything.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var store = ProfileStore.InMemory();
            var inv = CultureInfo.InvariantCulture;
            switch (writtenType)
            {
                // The test's own parsing and formatting use the invariant culture explicitly, so
                // the German setting can only affect conversions inside the store.
                case "int": store.SetInt("k", int.Parse(written, inv)); break;
                case "float": store.SetFloat("k", float.Parse(written, inv)); break;
                default: store.SetString("k", written); break;
            }
            string actual = readType switch
            {
                "int" => store.GetInt("k").ToString(inv),
                "float" => store.GetFloat("k").ToString(inv),
                _ => store.GetString("k"),
            };
            Assert.Equal(expected, actual);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void RemoteMirrorWrittenAsIntComparesAsText()
    {
        // The update notice compares this key's text with the version text.
        var store = ProfileStore.InMemory();
        store.SetInt("ShowUpdatePanel", 12);
        Assert.Equal("12", store.GetString("ShowUpdatePanel"));
        // The text "12" has already been read once, so a store that keeps the formatted text must
        // drop it when the number changes.
        store.SetInt("ShowUpdatePanel", 13);
        Assert.Equal("13", store.GetString("ShowUpdatePanel"));
    }

    [Fact]
    public void SteadyStateReadsAndWritesDoNotAllocate()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Gold", 1);
        store.SetFloat("SpinBar", 0.5f);
        store.SetString("Name", "Ana");
        // "Missing" is never written, so the path for absent keys is measured too.
        string[] keys = ["Gold", "SpinBar", "Name", "Missing"];
        // One simulated frame. Its set of keys is fixed and the strings are literals, so the frame
        // itself creates no objects that would be blamed on the store.
        void Frame(int i)
        {
            // Every read, mismatched ones included (a number read as text is formatted once).
            foreach (var k in keys)
            {
                store.GetInt(k);
                store.GetFloat(k);
                store.GetString(k);
                store.HasKey(k);
            }
            // Changing writes that go to the writer, and repeated ones that do not.
            store.SetInt("EnergyCellCounter", i);
            store.SetFloat("TimeOnExit", i * 0.001f);
            store.SetInt("Gold", 1);
            store.SetString("Name", "Ana");
        }
        // Warms up on both sides of a flush, so that one-time costs such as new keys, cached text
        // and growing buffers are paid before measuring starts.
        for (int i = 0; i < 200; i++) Frame(i);
        Assert.True(store.Flush());
        for (int i = 0; i < 200; i++) Frame(i);

        // Counts only this thread, the one that calls the store; allocations on other threads do
        // not enter into it. With 2000 frames and an expected total of exactly zero, even one
        // small object on a rare path fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
