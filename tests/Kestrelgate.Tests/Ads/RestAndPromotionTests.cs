/*
 * Checks the timed parts of the promotion layer: the rest period after a rewarded video, the
 * native promotion slot that rebuilds itself, the house-game catalogue behind it, and the custom
 * tiles. The tests share one headless world and a temporary folder per test, and move time by
 * running frames, so waits of many seconds are checked against exact limits. Slot builds the
 * common scene with a placeholder that shows whether a tile has replaced it.
 */
using Kestrelgate.Engine;
using Kestrelgate.Game.Ads;
using Xunit;

namespace Kestrelgate.Tests.Ads;

public class RestAndPromotionTests : IDisposable
{
    readonly TestWorld w = new();
    readonly string dir = Directory.CreateTempSubdirectory("kg-promo-").FullName;

    public void Dispose()
    {
        w.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AVideoOfferRestsThirtySecondsFromEachTapButTheFirstTapReopensThem()
    {
        IsRewarded_Loaded rest = null!;
        GameObject blockerA = null!, blockerB = null!, spin = null!;
        w.Load(() =>
        {
            blockerA = new GameObject("Blocker A");
            blockerB = new GameObject("Blocker B");
            blockerA.SetActive(false);
            blockerB.SetActive(false);
            spin = new GameObject("Spin Video Button");
            rest = new GameObject("Rest").AddComponent<IsRewarded_Loaded>();
            rest.WatchVideo_Blocker = new[] { blockerA, blockerB };
            rest.SpinVideoBtn = spin;
        });
        // One frame lets the component start before its flags and its static instance are read.
        w.Frames(1);
        Assert.True(rest.isVideoAvailable);
        Assert.True(rest.isSceneLoaded);
        Assert.Same(rest, IsRewarded_Loaded.instance);

        rest.Call_rewarded_wait();
        Assert.True(blockerA.ActiveSelf && blockerB.ActiveSelf);
        Assert.False(spin.ActiveSelf);
        Assert.False(rest.isVideoAvailable);
        w.Seconds(10f);
        // The second tap does not push the reopening back: 10 + 19.9 s is still inside the first
        // tap's 30 s, and 0.2 s more brings the total to 30.1.
        rest.Call_rewarded_wait();                       // a second tap during the rest
        w.Seconds(19.9f);
        Assert.False(rest.isVideoAvailable);
        w.Seconds(0.2f);                                 // 30 s after the first tap the offers open again
        Assert.True(rest.isVideoAvailable);
        Assert.False(blockerA.ActiveSelf || blockerB.ActiveSelf);
        Assert.True(spin.ActiveSelf);
    }

    (RandomActivationNative rotation, GameObject slot) Slot()
    {
        RandomActivationNative rotation = null!;
        GameObject slot = null!;
        w.Load(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Kestrelgate.Engine.UI.Canvas>();
            slot = Kestrelgate.Game.Content.UiKit.Rect("Slot", canvas.Transform, 0f, 0f, 370f, 80f).GameObject;
            Kestrelgate.Game.Content.UiKit.Label("Placeholder", slot.Transform, 0f, 0f, 10f, 10f, "old");
            rotation = slot.AddComponent<RandomActivationNative>();
            rotation.masControllerNative = slot;
        });
        return (rotation, slot);
    }

    /// <summary>
    /// Gives the name of the first child that is not destroyed, or an empty string when there is
    /// none. Destroyed children are skipped because they can still be listed under their parent.
    /// </summary>
    static string FirstChild(GameObject slot)
    {
        for (int i = 0; i < slot.Transform.ChildCount; i++)
        {
            var c = slot.Transform.GetChild(i).GameObject;
            if (!c.IsDestroyed) return c.Name;
        }
        return "";
    }

    [Fact]
    public void APromotionSlotIsRebuiltAtOnceThenEveryThreeToNineRealSecondsEvenWhilePaused()
    {
        var (rotation, slot) = Slot();
        w.Frames(2);
        Assert.StartsWith("Promo ", FirstChild(slot));                        // the placeholder gave way to a tile
        Assert.Equal(1, slot.Transform.ChildCount);
        string first = FirstChild(slot);

        Time.TimeScale = 0f;                                                   // paused: real-time waits go on
        var handler = PromoSlotHandler.Instance!;
        int rebuilds = handler.Rebuilds;
        // Measured in real time, because scaled time stands still at a time scale of 0.
        float start = Time.RealTime;
        // 700 frames are about 11.7 s at 60 per second, more than the longest wait of 9 s.
        Assert.True(w.Until(() => handler.Rebuilds > rebuilds, 700));
        float took = Time.RealTime - start;
        // The extra 0.05 s allows for the wait ending on a frame boundary, about three frames late
        // at most.
        Assert.InRange(took, 3f, 9.05f);
        Assert.Contains(rotation.waitTime, new[] { 3f, 4f, 5f, 6f, 7f, 8f, 9f });   // the next wait, a whole number of seconds
        Assert.Equal(rebuilds + 1, handler.Rebuilds);
        Assert.NotEqual(first, FirstChild(slot));                              // the next game of the native style
        Assert.Equal(1, slot.Transform.ChildCount);

        rotation.Enabled = false;                                              // switched off during a wait
        // 20 s would hold at least two further rebuilds even at the longest wait of 9 s, so an
        // unchanged count shows the rotation stopped.
        w.Seconds(20f);
        Assert.Equal(rebuilds + 1, handler.Rebuilds);
    }

    [Fact]
    public void WithoutTheCatalogueTheSlotKeepsItsContent()
    {
        // Set before the slot is built, so its first rebuild already finds no catalogue.
        HouseGames.PathOverride = Path.Combine(dir, "missing.txt");
        var (_, slot) = Slot();
        // Longer than the longest wait of 9 s, so a delayed rebuild would have shown as well.
        w.Seconds(12f);
        Assert.Equal("Placeholder", FirstChild(slot));
        Assert.Null(PromoSlotHandler.Instance);
    }

    [Theory]
    [InlineData("[game a]\ntitle = A\n", "house-games.txt:1", "'link'")]
    [InlineData("[game a]\ntitle = A\nlink = https://x.example\ncolour = 1, 2\n", "house-games.txt:1", "three values")]
    [InlineData("[tile a]\ntitle = A\n", "house-games.txt:1", "unknown section kind")]
    [InlineData("[game a]\ntitel = A\n", "house-games.txt:2", "unknown field")]
    public void ABadCatalogueIsReportedWithItsLineAndOffersNothing(string text, string where, string what)
    {
        var path = Path.Combine(dir, "house-games.txt");
        File.WriteAllText(path, text);
        HouseGames.PathOverride = path;
        Assert.False(CrossPromo.ConfigExists(PromoStyle.Native));
        Assert.Contains(w.Errors, e => e.Contains(where) && e.Contains(what));
    }

    [Fact]
    public void TheShippedCatalogueFillsBothSlotStyles()
    {
        // No path override is set here, so the catalogue that comes with the game is the one read.
        Assert.True(CrossPromo.ConfigExists(PromoStyle.Native));
        Assert.True(CrossPromo.ConfigExists(PromoStyle.Rectangle));
        foreach (var g in HouseGames.All) Assert.True(AppServices.IsOpenableUrl(g.link), g.link);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void CustomTilesShowOneAtRandomAfterTheWaitAndOpenTheirLink()
    {
        var opened = new List<string>();
        // Records each address instead of opening it, and returns true as a successful opener
        // would.
        w.Runtime.App.UrlOpener = url => { opened.Add(url); return true; };
        CustomAdManager manager = null!;
        var tiles = new GameObject[3];
        w.Load(() =>
        {
            for (int i = 0; i < tiles.Length; i++) tiles[i] = new GameObject("Tile " + i);
            var panel = new GameObject("Promo Panel");
            manager = panel.AddComponent<CustomAdManager>();
            manager.custom_Ad = tiles;
            manager.WaitTime = 2f;
        });
        // Stops just short of the 2 s wait, when all three tiles must still be active; the next
        // 0.2 s passes it and leaves one.
        w.Seconds(1.9f);
        Assert.All(tiles, t => Assert.True(t.ActiveSelf));
        w.Seconds(0.2f);
        Assert.Single(tiles, t => t.ActiveSelf);
        manager.CustomAdLink("https://ironquill.example/games/harbor-rush");
        manager.CustomAdLink("javascript:alert(1)");
        // Only the web address reaches the opener; the script link is refused before that point.
        Assert.Equal(new[] { "https://ironquill.example/games/harbor-rush" }, opened);
    }
}
