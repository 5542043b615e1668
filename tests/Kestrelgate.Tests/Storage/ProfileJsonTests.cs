/*
 * Checks that ProfileStore.DumpJson turns a profile into a JSON object without disturbing it. The
 * tests prepare a profile in a temporary folder, run the dump through a helper that captures its
 * result and text, and compare both with what was stored. Besides a closed profile they cover one
 * that is still open for writing, one that does not exist and one that is not a database. File
 * names, bytes and logged warnings show whether the dump left anything behind.
 */
using System.Text.Json;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

public sealed class ProfileJsonTests : IDisposable
{
    readonly ProfileFolder folder = new();
    string ProfilePath => folder.File("profile.db");

    public void Dispose() => folder.Dispose();

    static (bool Ok, string Text) Dump(string path)
    {
        var output = new StringWriter();
        bool ok = ProfileStore.DumpJson(path, output);
        return (ok, output.ToString());
    }

    [Fact]
    public void PrintsEveryKeyWithItsTypeAndValueInOrdinalOrderWithoutChangingTheFile()
    {
        using (var store = ProfileStore.Open(ProfilePath))
        {
            store.SetInt("Gold", 500);
            store.SetInt("gold", -3);
            store.SetFloat("SensVal", 1.7f);
            store.SetFloat("Broken", float.NaN);
            store.SetString("Name", "Žofie \"K\" 🦅");
            store.SetString("CH1", "");
        }
        // Taken after the store is disposed, so closing it cannot account for a difference found
        // later; only the dump runs between the two snapshots.
        var before = folder.Names().ToDictionary(n => n, n => File.ReadAllBytes(folder.File(n)));

        var (ok, text) = Dump(ProfilePath);

        Assert.True(ok);
        using var doc = JsonDocument.Parse(text);
        var entries = doc.RootElement.EnumerateObject().ToArray();
        // Ordinal order puts capitals before small letters, so "gold" comes last, after "SensVal",
        // and stays a separate entry from "Gold". A culture-aware sort would put the two side by
        // side.
        Assert.Equal(new[] { "Broken", "CH1", "Gold", "Name", "SensVal", "gold" }, entries.Select(e => e.Name));
        var root = doc.RootElement;
        Assert.Equal("int", root.GetProperty("Gold").GetProperty("type").GetString());
        Assert.Equal(500, root.GetProperty("Gold").GetProperty("value").GetInt32());
        Assert.Equal(-3, root.GetProperty("gold").GetProperty("value").GetInt32());
        Assert.Equal("float", root.GetProperty("SensVal").GetProperty("type").GetString());
        Assert.Equal(1.7f, root.GetProperty("SensVal").GetProperty("value").GetSingle());
        // JSON has no number literal for NaN, so the value comes out as a string although the key
        // was written as a float.
        Assert.Equal("NaN", root.GetProperty("Broken").GetProperty("value").GetString());
        Assert.Equal("text", root.GetProperty("Name").GetProperty("type").GetString());
        Assert.Equal("Žofie \"K\" 🦅", root.GetProperty("Name").GetProperty("value").GetString());
        Assert.Equal("", root.GetProperty("CH1").GetProperty("value").GetString());

        var after = folder.Names().ToDictionary(n => n, n => File.ReadAllBytes(folder.File(n)));
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
    }

    [Fact]
    public void ReadsAProfileThatIsOpenInTheGame()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Cash", 1075);
        Assert.True(store.Flush());

        var (ok, text) = Dump(ProfilePath);

        Assert.True(ok);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(1075, doc.RootElement.GetProperty("Cash").GetProperty("value").GetInt32());
        // A second write and flush after the dump show that reading left no lock behind that would
        // stop the open store from committing.
        store.SetInt("Cash", 1);
        Assert.True(store.Flush());
    }

    [Fact]
    public void MissingProfilePrintsAnEmptyObjectAndIsNotCreated()
    {
        var (ok, text) = Dump(ProfilePath);

        Assert.True(ok);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Empty(doc.RootElement.EnumerateObject());
        // An empty folder rules out a stray journal file as well as a new database.
        Assert.Empty(folder.Names());
    }

    [Fact]
    public void DamagedProfileFailsWithoutPrintingOrMovingIt()
    {
        File.WriteAllText(ProfilePath, "definitely not a database, just some text that is long enough");

        var (ok, text) = Dump(ProfilePath);

        Assert.False(ok);
        // Empty text means the damage is noticed before the first character is written, so a
        // caller never receives half an object.
        Assert.Equal("", text);
        Assert.Equal(new[] { "profile.db" }, folder.Names());
        Assert.Single(folder.Warnings());
    }
}
