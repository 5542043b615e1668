using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

/// <summary>
/// Whatever the profile holds (a hand-edited file, a value from an older game, a broken disk),
/// play goes on: every key the game reads is given a hostile value of a random type, then the
/// menu, a stage and the deathmatch each run for ten seconds without one exception.
/// </summary>
public class StoredValueTests
{
    static readonly float[] Floats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, 1e30f, -1e30f, -1f, 0f, float.Epsilon, 1e-30f, 3.5f, 99999f];
    static readonly int[] Ints = [int.MinValue, int.MaxValue, int.MaxValue - 1, -1, 0, 1, 2, 7, 1000, 1_000_000_000, -1_000_000_000];
    static readonly string[] Texts = ["", "NaN", "Infinity", "-Infinity", "1e40", "-1e40", "2147483648", "-2147483649", "0x10", "1,5", " 3 ", "\0\u0001\u001b[2J", "\u202e\ud83d\ude00", "null", new string('9', 400), new string('x', 100_000)];

    static void Play(GameRun run, int seed)
    {
        run.Menu();
        run.Frames(600);
        Assert.Equal("MME", run.Runtime.ActiveScene.Name);
        ShowsOnlyNumbers(run);
        int chapter = 1 + seed % 4;
        run.Stage(chapter, 1 + seed * 5 % 12);
        run.Frames(600);
        Assert.Equal("Chapter" + chapter, run.Runtime.ActiveScene.Name);
        ShowsOnlyNumbers(run);
        run.Deathmatch();
        run.Frames(600);
        Assert.Equal("TDM", run.Runtime.ActiveScene.Name);
        ShowsOnlyNumbers(run);
    }

    /// <summary>No text on screen shows a number that is not one, and no element is placed or sized by one.</summary>
    static void ShowsOnlyNumbers(GameRun run)
    {
        var bad = new List<string>();
        foreach (var root in run.Runtime.Roots)
        {
            foreach (var t in root.GetComponentsInChildren<Text>(true))
                if (t.Content.Contains("NaN", StringComparison.Ordinal) || t.Content.Contains("Infinity", StringComparison.Ordinal) || t.Content.Contains('\u221e'))
                    bad.Add($"{t.GameObject.Path}: '{t.Content}'");
            foreach (var r in root.GetComponentsInChildren<RectTransform>(true))
                if (!float.IsFinite(r.SizeDelta.X + r.SizeDelta.Y + r.AnchoredPosition.X + r.AnchoredPosition.Y))
                    bad.Add($"{r.GameObject.Path}: size {r.SizeDelta}, place {r.AnchoredPosition}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
    }

    /// <summary>The keys a fresh profile is read at over the same play (the game writes many of them before it reads them).</summary>
    static HashSet<string> KeysRead(int seed)
    {
        var keys = new HashSet<string>();
        var store = ProfileStore.InMemory();
        store.KeyRead = key => keys.Add(key);
        using (var run = new GameRun(store, seed)) Play(run, seed);
        return keys;
    }

    static void SetHostile(ProfileStore store, string key, Random rng)
    {
        switch (rng.Next(3))
        {
            case 0: store.SetInt(key, rng.Next(2) == 0 ? Ints[rng.Next(Ints.Length)] : rng.Next(int.MinValue, int.MaxValue)); break;
            case 1: store.SetFloat(key, rng.Next(2) == 0 ? Floats[rng.Next(Floats.Length)] : BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue))); break;
            default: store.SetString(key, Texts[rng.Next(Texts.Length)]); break;
        }
    }

    /// <summary>
    /// A store holding a hostile value at every key of <paramref name="known"/>, and at any other key
    /// the first time the game reads it.
    /// </summary>
    static ProfileStore Hostile(int seed, HashSet<string> known, HashSet<string> keys)
    {
        var rng = new Random(seed);
        var store = ProfileStore.InMemory();
        foreach (var key in known) { SetHostile(store, key, rng); keys.Add(key); }
        store.KeyRead = key =>
        {
            if (keys.Add(key) && !store.HasKey(key)) SetHostile(store, key, rng);
        };
        return store;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)] [InlineData(16)]
    public void MenuStageAndDeathmatchPlayOnAnyStoredValues(int seed)
    {
        var keys = new HashSet<string>();
        var known = KeysRead(seed);
        using var run = new GameRun(Hostile(seed, known, keys), seed);
        Play(run, seed);
        Assert.Equal(1800, run.Host.FramesRun);
        Assert.True(run.Runtime.ExceptionCount == 0, $"{run.Runtime.ExceptionCount} exceptions over {keys.Count} hostile keys:\n{run.FirstErrors()}");
        Assert.True(keys.Count > 50, $"only {keys.Count} keys were read");
        // The line stays whole JSON whatever the values were.
        using var summary = System.Text.Json.JsonDocument.Parse(run.Host.Summary()["SUMMARY ".Length..]);
        Assert.Equal(0, summary.RootElement.GetProperty("exceptions").GetInt32());
    }
}
