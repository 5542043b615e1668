/*
 * Taps the rewarded-video buttons of the menu, the stage result and the deathmatch result, and
 * checks that a double tap starts one video, that it pays once, and that the offer then rests. The
 * cases without a video expect a notice and no pending grant. Ad conditions and stored values are
 * set before the menu, level or match plays; then come the tap, the video finishing, its close,
 * and the checks. AdStage.Shown is compared with a count taken just before the tap, and Prefs
 * shows what was paid.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Tests.Missions;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

/// <summary>Every rewarded-video button of the menu and the level, with the ad layer a normal start builds.</summary>
public sealed class VideoOfferTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every theory row gets its own
    /// world and Dispose ends it.
    /// </summary>
    readonly MenuWorld m = new();

    public void Dispose() => m.Dispose();

    /// <summary>Opens the screen that holds the button, as its menu button does.</summary>
    static void Open(MenuManager menu, string screen)
    {
        // The three short names stand for screens opened through the menu object; other names are
        // looked up as scene objects and switched on.
        switch (screen)
        {
            case "energy": menu.OpenEnergyPanel(); break;
            case "shop": menu.Open_Grenade_Medi_Panel(0); break;
            case "bonus": menu.BounusPanel!.SetActive(true); break;
            default: Obj(screen).SetActive(true); break;
        }
    }

    /// <summary>
    /// Five used energy cells, 100 cash and 10 gold are stored before Start, and the ad layer is
    /// added before it too. The wait comes last because a tap with no video loaded would show the
    /// notice instead of an ad.
    /// </summary>
    MenuManager StartMenu()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("EnergyCellCounter", 5);
        Prefs.SetInt("Cash", 100);
        Prefs.SetInt("Gold", 10);
        m.WithAds();
        var menu = m.Start();
        m.UntilVideoReady();
        return menu;
    }

    /// <summary>
    /// The totals include what StartMenu stores: 600 is 100 cash plus 500, and 15 is 10 gold plus
    /// 5. The energy row falls from 5 to 0 because that counter holds used cells.
    /// </summary>
    [Theory]
    // screen, button, the stored key one video pays into, what it holds after one video
    [InlineData("FreeRewardsPanel", "Watch 1", "Cash", 600)]
    [InlineData("FreeRewardsPanel", "Watch 105", "CrateVideos", 1)]
    [InlineData("energy", "Refill Video", "EnergyCellCounter", 0)]
    [InlineData("bonus", "Bonus Watch", "Gold", 15)]
    [InlineData("shop", "GrenadeSection Free", "Grenade", 1)]
    [InlineData("WheelPanel", "Spin Video", "SpinVideos_Counter", 1)]
    [InlineData("CratePanel", "Open Crate1", "CrateVideos", 1)]
    public void AMenuVideoButtonTappedTwiceWithinThirtySecondsStartsOneVideoAndPaysOnce(string screen, string button, string key, int paid)
    {
        var menu = StartMenu();
        Open(menu, screen);
        m.W.Frame();
        int shown = AdStage.Shown;
        var press = Obj(button).GetComponent<Button>()!;
        press.OnClick.Invoke();
        press.OnClick.Invoke();                              // two taps before the video is up
        m.WatchVideo();
        Assert.Equal(shown + 1, AdStage.Shown);
        Assert.Equal(paid, Prefs.GetInt(key));

        // The player closes the reward's panel and comes back to the offer (cells used up again).
        foreach (var panel in new[] { menu.CashReward_Panel, menu.GoldReward_Panel, menu.BounusReward_Panel, menu.GrenadePanel, menu.MediPanel })
            panel?.SetActive(false);
        // The refill needs used cells again, or this row would have nothing to offer. The expected
        // amount is therefore read afresh below, as 5 and not 0.
        if (key == "EnergyCellCounter") Prefs.SetInt(key, 5);
        Open(menu, screen);
        paid = Prefs.GetInt(key);
        m.W.Seconds(5f);
        Assert.True(Shown(button + " Blocker"), "the offer is not covered while it rests");
        m.Click(button);                                     // within the 30 s: the cover takes the tap
        press.OnClick.Invoke();                              // and the button itself refuses it
        m.W.Seconds(2f);
        Assert.Equal(shown + 1, AdStage.Shown);
        Assert.Null(AdStage.Current);
        Assert.Equal(paid, Prefs.GetInt(key));
        Assert.Equal(0, ISM.PendingGrants);

        // The waits alone add up to 5 + 2 + 24 = 31 s, without counting the time the video took.
        m.W.Seconds(24f);                                    // 31 s after the first tap the offer is back
        Assert.False(Shown(button + " Blocker"));
        Assert.True(Shown(button));
        m.Click(button);
        Assert.True(m.W.Until(() => AdStage.Current != null, 60), "the rested offer shows no video");
        Assert.Empty(m.W.Errors);
    }

    [Theory]
    [InlineData("FreeRewardsPanel", "Watch 1", "VideoNotWarning")]
    [InlineData("FreeRewardsPanel", "Daily Double", "DoubleVideoNot")]
    [InlineData("WheelPanel", "Spin Video", "VideoNotWarning")]
    [InlineData("CratePanel", "Open Crate1", "VideoNotWarning")]
    public void WithNoVideoReadyATapShowsTheNoticeAndLeavesNoGrantWaiting(string screen, string button, string notice)
    {
        // Both networks are left without videos before and after WithAds, so the flags hold when
        // the menu starts, whatever WithAds does to the conditions.
        MediationSdk.Current.Conditions.NoVideo = true;
        MobileAdsSdk.Current.Conditions.NoVideo = true;
        Returning();
        MenuManager.isSecondTime = true;
        m.WithAds();
        MediationSdk.Current.Conditions.NoVideo = true;
        MobileAdsSdk.Current.Conditions.NoVideo = true;
        var menu = m.Start();
        m.W.Seconds(2f);
        Open(menu, screen);
        Obj(button).SetActive(true);                         // DOUBLE IT shows once the day is claimed
        m.W.Frame();
        Obj(button).GetComponent<Button>()!.OnClick.Invoke();
        Obj(button).GetComponent<Button>()!.OnClick.Invoke();
        m.W.Frame();
        Assert.True(Shown(notice));
        Assert.Null(AdStage.Current);
        Assert.Equal(0, ISM.PendingGrants);
        Assert.False(Shown(button + " Blocker"));            // nothing was asked for: no rest
    }

    [Fact]
    public void TheStageDoubleRewardTappedTwiceWithinThirtySecondsStartsOneVideoAndPaysOnce()
    {
        using var level = new ChapterLevel(2, 5, () =>
        {
            Prefs.SetInt("Cash", 0);
            Prefs.SetInt("Gold", 0);
            foreach (var c in new[] { MediationSdk.Current.Conditions, MobileAdsSdk.Current.Conditions })
            {
                c.Network = true;
                c.LoadSeconds = 0.2f;
                c.VideoSeconds = 1f;
            }
            // A temp path tied to the process id, whose folder this test does not create, so no
            // remote source is expected to be found there.
            SkyvaultSdk.Current.SourcePathOverride = Path.Combine(Path.GetTempPath(), "kg-no-remote-" + Environment.ProcessId, SkyvaultSdk.FileName);
            AdLayerSetup.Create(launchSequence: false);
        });
        Assert.True(level.W.Until(() => ISM.Instance!.IsRewardedReady, 1200));
        // The headshots are counted before the win is declared, because the win sets off the
        // payout.
        level.Gm.HeadShotCounter = 3;
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(1f);
        Assert.Equal(1660, Prefs.GetInt("Cash"));
        int shown = AdStage.Shown;
        var dbl = level.Gm.DoubleBtn!.GetComponent<Button>()!;
        dbl.OnClick.Invoke();
        dbl.OnClick.Invoke();
        Assert.True(level.W.Until(() => AdStage.Current != null, 60));
        var video = AdStage.Current!;
        Assert.True(level.W.Until(() => video.Finished, 600));
        video.Close();
        level.W.Frame();
        Assert.Equal(shown + 1, AdStage.Shown);
        // The doubling adds the stage's payout a second time: 1660 + 1660 = 3320. Had both taps
        // paid, the purse would hold 4980.
        Assert.Equal(3320, Prefs.GetInt("Cash"));
        Assert.Equal(4, Prefs.GetInt("Gold"));
        dbl.OnClick.Invoke();                                // hidden now, and resting anyway
        level.W.Seconds(2f);
        Assert.Equal(shown + 1, AdStage.Shown);
        Assert.Equal(3320, Prefs.GetInt("Cash"));
    }


    [Fact]
    public void TheStageDoubleRewardWithNoVideoReadyShowsTheNotice()
    {
        using var level = new ChapterLevel(1, 2, () =>
        {
            // The network is up but has no video to give, so this covers an empty ad stock and not
            // a lost connection.
            MediationSdk.Current.Conditions.Network = true;
            MediationSdk.Current.Conditions.NoVideo = true;
            MobileAdsSdk.Current.Conditions.Network = true;
            MobileAdsSdk.Current.Conditions.NoVideo = true;
            SkyvaultSdk.Current.SourcePathOverride = Path.Combine(Path.GetTempPath(), "kg-no-remote-" + Environment.ProcessId, SkyvaultSdk.FileName);
            AdLayerSetup.Create(launchSequence: false);
        });
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(1f);
        level.Gm.DoubleBtn!.GetComponent<Button>()!.OnClick.Invoke();
        level.W.Frame();
        Assert.True(level.Gm.VideoNotWarning!.ActiveInHierarchy);
        Assert.Null(AdStage.Current);
        Assert.Equal(0, ISM.PendingGrants);
    }

    /// <summary>
    /// Handed to the match rig as its profile step. Both networks get the same conditions, so with
    /// noVideo neither can stand in for the other; the short load and play times keep the waits
    /// small.
    /// </summary>
    static void QuickAds(bool noVideo = false)
    {
        foreach (var c in new[] { MediationSdk.Current.Conditions, MobileAdsSdk.Current.Conditions })
        {
            c.Network = true;
            c.LoadSeconds = 0.2f;
            c.VideoSeconds = 1f;
            c.InterstitialCloseAfter = 0.5f;
            c.NoVideo = noVideo;
        }
        SkyvaultSdk.Current.SourcePathOverride = Path.Combine(Path.GetTempPath(), "kg-no-remote-" + Environment.ProcessId, SkyvaultSdk.FileName);
        AdLayerSetup.Create(launchSequence: false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeathmatchDoubleRewardAsksForOneVideoPerRestOrShowsTheNotice(bool noVideo)
    {
        using var r = new Kestrelgate.Tests.Deathmatch.MatchRig(profile: () => QuickAds(noVideo));
        var match = r.Match;
        // The winner is set before isMatchOver, so the result is already known when the match sees
        // that it has ended.
        match.isBlueWin = true;
        Kestrelgate.Game.Deathmatch.TDM_Manager.isMatchOver = true;
        r.W.Seconds(3.2f);
        // An interstitial may or may not be up here. It has to be closed first, or the video
        // checks below would find it in AdStage.Current.
        if (AdStage.Current is { } inter)                    // the result's interstitial, closed by the player
        {
            Assert.True(r.W.Until(() => inter.CanClose, 600));
            inter.Close();
            r.W.Frame();
        }
        if (!noVideo) Assert.True(r.W.Until(() => ISM.Instance!.IsRewardedReady, 600));
        // Read after the interstitial has gone, so that it is not counted as the video, and before
        // the tap, so that the later difference in cash is the doubling alone: one more rewardSum.
        int cash = Prefs.GetInt("Cash"), sum = match.rewardSum, shown = AdStage.Shown;
        var dbl = match.DoubleBtn!.GetComponent<Button>()!;
        dbl.OnClick.Invoke();
        dbl.OnClick.Invoke();
        r.W.Frame();
        if (noVideo)
        {
            Assert.True(match.VideoNotWarning!.ActiveInHierarchy);
            Assert.Null(AdStage.Current);
            Assert.Equal(0, ISM.PendingGrants);
            return;
        }
        Assert.Equal(shown + 1, AdStage.Shown);
        var video = AdStage.Current!;
        Assert.True(r.W.Until(() => video.Finished, 600));
        video.Close();
        r.W.Frame();
        Assert.Equal(cash + sum, Prefs.GetInt("Cash"));
        dbl.OnClick.Invoke();
        r.W.Seconds(2f);
        Assert.Equal(shown + 1, AdStage.Shown);
        Assert.Equal(cash + sum, Prefs.GetInt("Cash"));
    }
}
