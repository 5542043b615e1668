using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

public sealed class FreeRewardTests : IDisposable
{
    readonly MenuWorld m = new();
    DateTime today = new(2026, 3, 10, 9, 30, 0);

    /// <summary>
    /// The lambda reads the field on each call, so a later assignment to today moves the game's
    /// clock at once.
    /// </summary>
    public FreeRewardTests() => DailyReward.Clock = () => today;

    public void Dispose() => m.Dispose();

    void OpenFreeRewards()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("Cash", 100);
        Prefs.SetInt("Gold", 10);
        Prefs.SetInt("Grenade", 5);
        Prefs.SetInt("MediKit", 2);
        Prefs.SetInt("EnergyCellCounter", 5);
        m.WithAds();
        m.Start();
        m.UntilVideoReady();
        Obj("FreeRewardsPanel").SetActive(true);
        m.W.Frame();
    }

    /// <summary>Centre of an offer's WATCH button: offers sit in two rows of three inside the panel.</summary>
    static (float x, float y) Watch(int slot) => (120f + 30f + (slot % 3) * 250f + 30f + 87f, 90f + 70f + (slot / 3) * 240f + 164f + 23f);

    /// <summary>
    /// The paid column is the final balance, not the gain: Cash goes from 100 to 600, Gold from 10
    /// to 12. EnergyCellCounter counts used cells, so a refill drops it from 5 to 0. CrateVideos is
    /// not seeded and goes from 0 to 1. Slot 4 is column 1, row 1, so Watch gives x 517 and y 587.
    /// </summary>
    [Theory]
    [InlineData(0, "Cash", 600, "CashReward_Panel")]
    [InlineData(1, "Gold", 12, "GoldReward_Panel")]
    [InlineData(2, "EnergyCellCounter", 0, "FullEnergyMid")]
    [InlineData(3, "Grenade", 6, "GrenadePanel")]
    [InlineData(4, "MediKit", 3, "MediPanel")]
    [InlineData(5, "CrateVideos", 1, null)]
    public void EachOfferPaysOncePerCompletedVideoAndNothingWithoutOne(int slot, string key, int paid, string? panel)
    {
        OpenFreeRewards();
        int before = Prefs.GetInt(key);
        var (x, y) = Watch(slot);
        m.Click(x, y);
        Assert.Equal(before, Prefs.GetInt(key));          // asked for a video, none completed yet
        m.W.Frames(30);
        Assert.Equal(before, Prefs.GetInt(key));
        VideoAds.Complete();
        Assert.Equal(paid, Prefs.GetInt(key));
        if (panel != null) Assert.True(Obj(panel).ActiveSelf);
        VideoAds.Complete();                              // the grant removed itself
        Assert.Equal(paid, Prefs.GetInt(key));
    }

    [Fact]
    public void TheDailyRewardPaysOncePerDayAcrossARestartAndClimbsOnConsecutiveDays()
    {
        // Day 1 adds 300 to the seeded 100, day 2 adds 500, and the restarted ladder adds 300
        // again: 400, 900, 1200.
        OpenFreeRewards();
        var daily = DailyReward.instance!;
        Assert.Equal("DAY 1", daily.DayTxt!.Content);
        Assert.True(daily.Claim());
        Assert.Equal(400, Prefs.GetInt("Cash"));
        Assert.False(daily.Claim());
        Assert.False(daily.ClaimBtn!.ActiveSelf);
        Assert.Equal(400, Prefs.GetInt("Cash"));

        // The game quits and starts again later the same day: still claimed.
        today = today.AddHours(10);
        Restart();
        Assert.False(DailyReward.instance!.Claim());
        Assert.Equal(400, Prefs.GetInt("Cash"));

        // Next day: day 2 of the ladder.
        today = today.AddHours(6);
        // 09:30 plus ten and then six hours is 01:30, just sixteen hours after the claim, yet it
        // counts as the next day: the ladder follows calendar days.
        Restart();
        Assert.Equal("DAY 2", DailyReward.instance!.DayTxt!.Content);
        Assert.True(DailyReward.instance.Claim());
        Assert.Equal(900, Prefs.GetInt("Cash"));

        // A missed day starts the ladder again; a clock set back does not pay twice.
        today = today.AddDays(2);
        Assert.Equal(0, DailyReward.NextDay());
        Assert.True(DailyReward.instance.Claim());
        Assert.Equal(1200, Prefs.GetInt("Cash"));
        today = today.AddDays(-1);
        Assert.Equal(0, DailyReward.NextDay());
        today = today.AddDays(1);
        Assert.False(DailyReward.instance.Claim());
    }

    /// <summary>
    /// The shutdown comes first, then the statics are reset and a new runtime loads the menu. That
    /// runtime is stepped by its own HeadlessHost, not by m.W.
    /// </summary>
    void Restart()
    {
        Runtime.Current.Shutdown();                       // the game quits
        // Restoring the statics would drop the test's clock, so it is kept here and put back
        // before the menu loads.
        var clock = DailyReward.Clock;
        StaticState.Restore(typeof(Kestrelgate.Game.GameSetup).Assembly);
        DailyReward.Clock = clock;
        Runtime.ClearCurrent();
        var rt = new Runtime(SceneTable.CreateRegistry()).MakeCurrent();
        rt.LoadNow(SceneTable.Menu);
        new HeadlessHost(rt).Step();
        Obj("FreeRewardsPanel").SetActive(true);
        new HeadlessHost(rt).Step();
    }

    [Fact]
    public void TheDoubledDailyRewardNeedsAClaimAVideoAndPaysOnceADay()
    {
        OpenFreeRewards();
        var daily = DailyReward.instance!;
        m.Menu.fREEReward(4);
        VideoAds.Complete();
        Assert.Equal(100, Prefs.GetInt("Cash"));          // nothing claimed today: nothing doubled

        // The claim adds 300 (100 to 400) and the completed video adds the same 300 again (700); a
        // second offer that day adds nothing.
        daily.Claim();
        Assert.True(daily.DoubleBtn!.ActiveSelf);
        m.Menu.fREEReward(4);
        Assert.Equal(400, Prefs.GetInt("Cash"));
        VideoAds.Complete();
        Assert.Equal(700, Prefs.GetInt("Cash"));
        Assert.False(daily.DoubleBtn.ActiveSelf);
        m.Menu.fREEReward(4);
        VideoAds.Complete();
        Assert.Equal(700, Prefs.GetInt("Cash"));
    }

    [Theory]
    [InlineData("FreeRewardsPanel")]
    [InlineData("CratePanel")]
    [InlineData("CardsPanel")]
    public void AnIdlePanelAllocatesNothingPerFrame(string panel)
    {
        OpenFreeRewards();
        Obj(panel).SetActive(true);
        m.W.Frames(720);                                  // past every start-up load (the interstitial's comes at 8 s)
        // The remote values are fetched on a worker thread; on a busy machine that can outlast the
        // frames above, and its log lines would land in the measured ones.
        var init = Kestrelgate.Game.Ads.SkyvaultInit.Instance!;
        for (int i = 0; i < 500 && !init.Done; i++) { m.W.Frame(); Thread.Sleep(10); }
        Assert.True(init.Done);
        Assert.Equal(0, SteadyAllocation.Bytes(() => m.W.Frames(600)) / 600);
    }

    [Fact]
    public void TheCardSceneAllocatesNothingPerFrameOnceItsBoxesAreOpen()
    {
        Prefs.SetInt("First_Update", 1);
        Kestrelgate.Game.Missions.GameManager.CheckGameCondition = 100;
        MenuManager.CheckStage = 3;
        m.W.Runtime.LoadNow(SceneTable.Cards);
        m.W.Frame();
        foreach (var box in GameObject.FindObjectsOfType<OpenCard_Box>()) box.OpenBox();
        m.W.Frames(300);
        m.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        Assert.Equal(0, SteadyAllocation.Bytes(() => m.W.Frames(600)) / 600);
        Assert.True(Shown("ContinueBtn"));
    }
}
