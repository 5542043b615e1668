/*
 * Checks how the static Prefs front passes calls to its current ProfileStore and when values reach
 * the disk. Prefs holds one store at a time, and closing or replacing it saves it, so the tests
 * reopen the file as a separate store to see what was really written.
 */
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    readonly ProfileFolder folder = new();

    public void Dispose()
    {
        // Prefs is static, so its store is closed here, before the folder holding the file goes
        // away.
        Prefs.Close();
        folder.Dispose();
    }

    [Fact]
    public void RoutesToTheOpenedProfileAndSavesItOnClose()
    {
        string path = folder.File("profile.db");
        Prefs.Open(path);
        Prefs.SetInt("Gold", 2);
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetString("Name", "Ana");
        Prefs.DeleteKey("Name");
        Assert.Equal(2, Prefs.GetInt("Gold"));
        Assert.Equal(2, Prefs.Current.GetInt("Gold"));
        Assert.False(Prefs.HasKey("Name"));

        // Switching stores closes, and so saves, the previous one.
        var memory = ProfileStore.InMemory();
        Prefs.Use(memory);
        Assert.Same(memory, Prefs.Current);
        // The new store starts empty; the 2 remains in the file of the previous one.
        Assert.Equal(0, Prefs.GetInt("Gold"));
        using (var reopened = ProfileStore.Open(path))
        {
            Assert.Equal(2, reopened.GetInt("Gold"));
            Assert.Equal(1f, reopened.GetFloat("FirstTime"));
            Assert.False(reopened.HasKey("Name"));
        }

        Prefs.DeleteAll();
        Assert.Equal("", Prefs.GetString("Gold"));
    }

    [Fact]
    public void WithoutAnOpenedProfileTheGameGoesOnInMemoryAndSaysSo()
    {
        Prefs.Close();
        Assert.Equal(0, Prefs.GetInt("Gold"));
        Prefs.SetInt("Gold", 4);
        Assert.Equal(4, Prefs.GetInt("Gold"));
        // A null path marks a store that lives in memory only.
        Assert.Null(Prefs.Current.FilePath);
        Assert.Single(folder.Warnings());
    }

    [Fact]
    public void WritesAfterCloseStayInMemoryAndAreReportedOnce()
    {
        string path = folder.File("profile.db");
        var store = ProfileStore.Open(path);
        store.SetInt("Gold", 1);
        store.Close();
        store.SetFloat("TimeOnExit", 30f);
        store.SetInt("Gold", 2);
        Assert.Equal(2, store.GetInt("Gold"));
        Assert.Single(folder.Warnings());
        using var reopened = ProfileStore.Open(path);
        // The closed store answers 2 from memory while the file keeps the 1 saved by Close.
        Assert.Equal(1, reopened.GetInt("Gold"));
        Assert.False(reopened.HasKey("TimeOnExit"));
    }
}
