using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Shell;
using Kestrelgate.Tests.Storage;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

/// <summary>The profile's file misbehaving while the real game runs on it.</summary>
public sealed class StorageTests : IDisposable
{
    readonly ProfileFolder folder = new();

    public void Dispose() => folder.Dispose();

    static readonly ProfileStoreOptions Quick = new() { BusyTimeoutSeconds = 1, ReopenInterval = TimeSpan.FromMilliseconds(50) };

    /// <summary>A profile as a later version of the game might leave it: version 2, one row of progress.</summary>
    internal static void WriteNewerProfile(string path)
    {
        RawProfile.Execute(path,
            "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY NOT NULL, changed INTEGER) STRICT, WITHOUT ROWID;" +
            "INSERT INTO prefs VALUES ('Gold', 1, 777, 0); PRAGMA user_version = 2;");
    }

    [Fact]
    public void ADiskThatCannotBeWrittenAtStartIsTriedAgainAndGetsEverything()
    {
        // A file where the profile's folder should be: nothing can be created there until it goes.
        string blocker = folder.File("data");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "profile.db");
        var store = ProfileStore.Open(path, Quick);
        Assert.Equal(ProfileTrouble.CannotWrite, store.Trouble);

        using var run = new GameRun(store, seed: 5);
        run.Menu();
        run.Frames(60);
        Assert.Contains("cannot be saved right now", ProfileWatch.Notice?.Content);
        Prefs.SetInt("Gold", 4321);
        run.Frames(30);
        Assert.False(store.IsPersistent);

        File.Delete(blocker);
        // The store tries again on the wall clock: give it real time between frames.
        for (int i = 0; i < 400 && !store.IsPersistent; i++) { run.Frames(1); Thread.Sleep(5); }
        Assert.True(store.IsPersistent, "the store never went back to its file");
        Prefs.SetString("Name", "Ana");
        Assert.True(store.Flush());
        var rows = RawProfile.Rows(path);
        Assert.Equal(4321L, rows["Gold"].Value);
        Assert.Equal("Ana", rows["Name"].Value);
        // What the menu wrote before the disk came back lands too.
        Assert.True(rows.ContainsKey("FirstTime"));
        Assert.Equal(ProfileTrouble.None, store.Trouble);
    }

    [Fact]
    public void AProfileLockedByAnotherProgramIsToldOnScreenOnceAndNotWrittenOver()
    {
        string path = folder.File("profile.db");
        using (var first = ProfileStore.Open(path)) first.SetInt("Gold", 900);
        var before = File.ReadAllBytes(path);

        ProfileStore store;
        using (var other = RawProfile.Connect(path, readOnly: false))
        {
            using (var cmd = other.CreateCommand())
            {
                cmd.CommandText = "BEGIN EXCLUSIVE";
                cmd.ExecuteNonQuery();
            }
            store = ProfileStore.Open(path, Quick);
        }
        Assert.Equal(ProfileTrouble.CannotRead, store.Trouble);

        using var run = new GameRun(store, seed: 6);
        run.Menu();
        run.Frames(60);
        var notice = ProfileWatch.Notice;
        Assert.NotNull(notice);
        Assert.True(notice.IsActiveAndEnabled);
        Assert.Contains("could not be opened", notice.Content);
        // Up for its time, then gone for good: later scenes do not bring it back.
        run.Frames((int)(ProfileWatch.NoticeSeconds * 60) + 30);
        Assert.Null(ProfileWatch.Notice);
        run.Deathmatch();
        run.Frames(60);
        Assert.Null(ProfileWatch.Notice);
        store.Close();
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void AProfileOfANewerVersionIsLeftUntouched()
    {
        string path = folder.File("profile.db");
        WriteNewerProfile(path);
        var before = File.ReadAllBytes(path);

        var store = ProfileStore.Open(path, Quick);
        Assert.True(store.WrittenByNewerVersion);
        Assert.Equal(0, store.GetInt("Gold"));
        using (var run = new GameRun(store, seed: 7))
        {
            run.Menu();
            run.Frames(120);
            Assert.Contains("newer version", ProfileWatch.Notice?.Content);
        }
        store.Close();
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(["profile.db"], folder.Names());
        Assert.True(ProfileStore.SavedByNewerVersion(path));
    }
}
