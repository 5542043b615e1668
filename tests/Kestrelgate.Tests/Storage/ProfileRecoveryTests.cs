/*
 * Covers how ProfileStore.Open and a running store cope with files or a disk they cannot use.
 * Damaged or foreign files must be moved aside under a dated name, with their bytes intact and one
 * warning, while a fresh profile takes their place. Journals are tested both beside a damaged
 * profile and on their own. The last two tests keep the location unwritable or the database
 * locked, and expect the store to serve values from memory and, once the lock is gone, to write
 * what it still owes.
 */
using System.Text.RegularExpressions;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

public sealed class ProfileRecoveryTests : IDisposable
{
    readonly ProfileFolder folder = new();
    string ProfilePath => folder.File("profile.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The fixed seed yields the same 8192 bytes on every run, so a failure can be repeated.
    /// </summary>
    static void WriteGarbage(string path)
    {
        var bytes = new byte[8192];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    static void WriteForeignDatabase(string path)
    {
        RawProfile.Execute(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ana', 3)");
    }

    /// <summary>
    /// The table has the name the store uses but not its columns, so finding a table called prefs
    /// is not enough to accept the file.
    /// </summary>
    static void WritePrefsWithOtherColumns(string path)
    {
        RawProfile.Execute(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT)");
    }

    /// <summary>
    /// Three thousand values of 100 characters make a file of well over 300 KB. Cutting it in half
    /// keeps the valid header at the front and loses later pages, so the damage does not show in
    /// the first bytes.
    /// </summary>
    static void WriteTruncatedProfile(string path)
    {
        using (var store = ProfileStore.Open(path))
            for (int i = 0; i < 3000; i++) store.SetString("Key" + i, new string('x', 100));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    public static TheoryData<string> Damage => ["garbage", "foreign database", "prefs with other columns", "truncated profile"];

    static void Make(string damage, string path)
    {
        switch (damage)
        {
            case "garbage": WriteGarbage(path); break;
            case "foreign database": WriteForeignDatabase(path); break;
            case "prefs with other columns": WritePrefsWithOtherColumns(path); break;
            default: WriteTruncatedProfile(path); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedProfileIsMovedAsideAndAFreshOneStarts(string damage)
    {
        Make(damage, ProfilePath);
        // Read before the store opens the path, because afterwards a different file has that name.
        byte[] original = File.ReadAllBytes(ProfilePath);

        using (var store = ProfileStore.Open(ProfilePath))
        {
            Assert.True(store.IsPersistent);
            // The truncated profile did contain Key1, so this shows that nothing is salvaged from
            // the damaged file into the fresh one.
            Assert.False(store.HasKey("Key1"));
            store.SetInt("Gold", 5);
        }

        var aside = Assert.Single(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        Assert.Matches(new Regex(@"^profile\.db\.corrupt-\d{8}-\d{6}$"), aside);
        Assert.Equal(original, File.ReadAllBytes(folder.File(aside)));
        string warning = Assert.Single(folder.Warnings());
        Assert.Contains(ProfilePath, warning);
        Assert.Contains(folder.File(aside), warning);

        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Equal(5, reopened.GetInt("Gold"));
        // Still one warning: the second open found the fresh profile in order and had nothing to
        // move.
        Assert.Single(folder.Warnings());
    }

    [Fact]
    public void JournalCompanionsMoveWithTheDamagedFileAndEarlierCopiesAreKept()
    {
        WriteGarbage(ProfilePath);
        File.WriteAllText(ProfilePath + "-wal", "not a wal");
        ProfileStore.Open(ProfilePath).Close();
        // The second damaged file may be moved within the same second as the first and would then
        // get the same dated name. The pattern below therefore allows a further number at the end,
        // and two copies must exist.
        WriteGarbage(ProfilePath);
        ProfileStore.Open(ProfilePath).Close();

        var names = folder.Names();
        var asides = names.Where(n => Regex.IsMatch(n, @"^profile\.db\.corrupt-\d{8}-\d{6}(-\d+)?$")).ToArray();
        Assert.Equal(2, asides.Length);
        Assert.Single(names, n => n.EndsWith("-wal", StringComparison.Ordinal) && n.Contains(".corrupt-", StringComparison.Ordinal));
        // Looks for the copy that has a "-wal" file under its own full name, which proves that the
        // journal was renamed to match its database and not merely moved.
        Assert.Equal("not a wal", File.ReadAllText(folder.File(asides.Single(a => File.Exists(folder.File(a) + "-wal"))) + "-wal"));
    }

    [Fact]
    public void JournalLeftWithoutItsProfileIsNotReplayedIntoTheFreshOne()
    {
        // A zero interval turns checkpoints off, so the write of Gold stays in the WAL and the
        // copy taken below really contains it.
        using (var store = ProfileStore.Open(ProfilePath, new ProfileStoreOptions { CheckpointInterval = TimeSpan.Zero }))
        {
            store.SetInt("Gold", 9);
            Assert.True(store.Flush());
            // Copied while the store is open, since SQLite normally merges the WAL into the main
            // file and removes it when the last connection closes.
            File.Copy(ProfilePath + "-wal", folder.File("kept-wal"));
        }
        File.Delete(ProfilePath);
        File.Move(folder.File("kept-wal"), ProfilePath + "-wal");

        using var fresh = ProfileStore.Open(ProfilePath);
        Assert.False(fresh.HasKey("Gold"));
        fresh.SetInt("Cash", 1);
        Assert.True(fresh.Flush());
        Assert.Equal("ok", RawProfile.IntegrityCheck(ProfilePath));
        // Only the journal is set aside, as there was no main file to go with it; hence the name
        // ends in "-wal" right after the time.
        Assert.Single(folder.Names(), n => Regex.IsMatch(n, @"^profile\.db\.corrupt-\d{8}-\d{6}-wal$"));
        Assert.Contains("journal", Assert.Single(folder.Warnings()));
    }

    [Fact]
    public void UnwritableLocationServesFromMemoryAndLogsOnce()
    {
        // A plain file stands where the folder would have to be, so the profile cannot be created
        // there whatever rights the test runs with.
        File.WriteAllText(folder.File("not-a-folder"), "");
        string path = Path.Combine(folder.File("not-a-folder"), "profile.db");

        using var store = ProfileStore.Open(path);
        store.SetInt("Gold", 3);
        store.SetString("Name", "Ana");
        Assert.Equal(3, store.GetInt("Gold"));
        Assert.Equal("Ana", store.GetString("Name"));
        Assert.False(store.IsPersistent);
        Assert.False(store.Flush());
        store.Close();
        Assert.Single(folder.Warnings());
    }

    [Fact]
    public void FailingWritesKeepTheGameGoingAndCatchUpOnceTheDiskWorksAgain()
    {
        // The short busy timeout and retry delays keep the test quick, because each flush under
        // the lock has to wait before it can report failure.
        var options = new ProfileStoreOptions
        {
            BusyTimeoutSeconds = 1,
            RetryDelayMin = TimeSpan.FromMilliseconds(50),
            RetryDelayMax = TimeSpan.FromMilliseconds(100),
        };
        using var store = ProfileStore.Open(ProfilePath, options);
        store.SetInt("Gold", 1);
        Assert.True(store.Flush());

        // Another program holds the write lock: every commit fails until it lets go.
        using (var blocker = RawProfile.Connect(ProfilePath, readOnly: false))
        {
            using (var begin = blocker.CreateCommand())
            {
                // Takes SQLite's write lock at once without changing a row. Reading stays
                // possible, which the check of the old value on disk relies on.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            store.SetInt("Gold", 2);
            store.SetString("Name", "Ana");
            Assert.False(store.Flush());
            Assert.False(store.IsPersistent);
            // These changes overtake ones that are still waiting: Gold goes from 2 to 3, and the
            // delete cancels the unsaved Name. The final rows must show only the outcome.
            store.SetInt("Gold", 3);
            store.DeleteKey("Name");
            store.SetFloat("SensVal", 1.7f);
            Assert.False(store.Flush());
            Assert.Equal(3, store.GetInt("Gold"));
            Assert.Equal(1L, RawProfile.Rows(ProfilePath)["Gold"].Value);
            // Two flushes have failed by now, yet the outage is logged once and not per attempt.
            Assert.Single(folder.Warnings());
        }

        // Disposing the blocker ended its transaction, so this flush can write everything that
        // piled up in the meantime.
        Assert.True(store.Flush());
        Assert.True(store.IsPersistent);
        var rows = RawProfile.Rows(ProfilePath);
        Assert.Equal(3L, rows["Gold"].Value);
        Assert.False(rows.ContainsKey("Name"));
        Assert.True(rows.ContainsKey("SensVal"));
        Assert.Single(folder.Warnings());
        Assert.Single(folder.Infos(), l => l.Contains("works again", StringComparison.Ordinal));
    }
}
