/*
 * Checks which ads and promotion tiles are visible on the failure screen, in the pause menu and in
 * the main menu. The first test builds the ad layer through QuickAds inside a ChapterLevel and
 * follows one banner from defeat to the menu. The second needs no ad layer of its own making: it
 * finds the promotion slots by object name, first in a paused level and then in a MenuWorld.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Missions;
using Kestrelgate.Tests.Meta;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Ads;

/// <summary>Where the large banner and our studio's promotion tiles appear in the game's own screens.</summary>
public sealed class PlacementTests
{
    /// <summary>
    /// Handed to ChapterLevel as a setup step. The remote values are pointed at a path with the
    /// process id in it, which nothing here creates.
    /// </summary>
    static void QuickAds()
    {
        foreach (var c in new[] { MediationSdk.Current.Conditions, MobileAdsSdk.Current.Conditions })
        {
            c.Network = true;
            c.LoadSeconds = 0.2f;
        }
        SkyvaultSdk.Current.SourcePathOverride = Path.Combine(Path.GetTempPath(), "kg-no-remote-" + Environment.ProcessId, SkyvaultSdk.FileName);
        AdLayerSetup.Create(launchSequence: false);
    }

    [Fact]
    public void TheFailureScreenShowsTheLargeBannerBottomRightAndLeavingHidesIt()
    {
        using var level = new ChapterLevel(1, 2, QuickAds);
        var big = ISM.Instance!.bigBannerScript!;
        Assert.Null(big.bannerViewBig);                          // nothing while the stage is played
        level.Health.Damage(200f, null);
        // Leaves ample time for the 0.2 s load set in QuickAds.
        level.W.Seconds(2f);
        var view = big.bannerViewBig!;
        Assert.Equal(AdPosition.BottomRight, view.Position);
        Assert.Equal(AdSize.MediumRectangle, view.Size);
        Assert.True(view.Loaded && !view.Hidden);
        level.Gm.Pause_GoToHome();
        level.W.Seconds(3f);
        Assert.NotNull(Kestrelgate.Game.Meta.MenuManager.instance);
        // The view was taken before leaving, so this proves that the same banner was hidden.
        Assert.True(view.Hidden);
    }

    [Fact]
    public void ThePausedLevelRotatesItsPromotionSlotAndTheMenuShowsOneTileAndTheExitPanelARectangle()
    {
        using (var level = new ChapterLevel(1, 2))
        {
            level.Gm.PauseGame();
            var slot = GameObject.FindIncludingInactive("Native Slot")!;
            Assert.True(slot.ActiveInHierarchy);
            level.W.Frames(2);
            Assert.Equal(1, slot.Transform.ChildCount);
            string first = slot.Transform.GetChild(0).GameObject.Name;
            // Allows up to 720 frames for a change. The count is tested first, so GetChild(0) is
            // not asked of a slot that is empty between two tiles.
            Assert.True(level.W.Until(() => slot.Transform.ChildCount == 1 && slot.Transform.GetChild(0).GameObject.Name != first, 60 * 12),
                "the slot did not rotate while the game was paused");
            // Shows that the rotation happened with game time standing still.
            Assert.Equal(0f, Time.TimeScale);
        }

        using var m = new MenuWorld();
        MenuWorld.Returning();
        m.Start();
        var tiles = GameObject.FindIncludingInactive("Custom Ads")!.GetComponent<CustomAdManager>()!;
        m.W.Seconds(1.5f);
        // With a single tile the next check would prove nothing about choosing one of several.
        Assert.True(tiles.custom_Ad.Length >= 2);
        Assert.Single(tiles.custom_Ad, t => t.ActiveInHierarchy);
        m.Menu.ShowExitPanel();
        m.W.Frames(2);
        var rect = GameObject.FindIncludingInactive("Rectangle Slot")!;
        Assert.True(rect.ActiveInHierarchy);
        Assert.Equal(1, rect.Transform.ChildCount);
    }
}
