/*
 * Checks how the menu and the level-complete bar turn stored experience into ranks, how energy
 * cells are used, refilled and counted down, and how completed videos pay rewards. Most tests seed
 * Prefs, open the real menu through MenuWorld, act on the manager directly, and then compare the
 * stored values with what is displayed. Seeds for the menu's opening must be written before Start,
 * because the menu applies ranks, grants and the saved countdown as it opens. Static state matters
 * as well: isSecondTime decides whether the once-per-run cell grant is still due, so tests that
 * need exact cell counts set it first.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

/// <summary>Ranks and experience, energy cells and their countdown, video rewards, and the idle menu's cost.</summary>
public class ProgressionTests : IDisposable
{
    readonly MenuWorld m = new();
    public void Dispose() => m.Dispose();

    /// <summary>
    /// The promotion happens while the menu opens, without a call from the test. From rank 0, 600
    /// passes the limit of 500 and becomes rank 1 with 0, not 100. From rank 3, 4625 reaches rank
    /// 4, the last one, where the text gives no numbers and a stored 300 is left alone.
    /// </summary>
    [Theory]
    [InlineData(0, 450, 0, 450, "450/500")]
    [InlineData(0, 600, 1, 0, "0/2000")]        // a full bar rises one rank and the surplus is dropped
    [InlineData(3, 4625, 4, 0, "RANK MAX")]
    [InlineData(4, 300, 4, 300, "RANK MAX")]
    public void MenuRankDisplayRaisesAFullBarAndShowsTheLimit(int rank, int xp, int rankAfter, int xpAfter, string text)
    {
        Returning();
        Prefs.SetInt("Rank", rank);
        Prefs.SetInt("XP", xp);
        m.Start();
        Assert.Equal(rankAfter, Prefs.GetInt("Rank"));
        Assert.Equal(xpAfter, Prefs.GetInt("XP"));
        Assert.Equal(text, m.Menu.TotalXPs!.Content);
        Assert.True(m.Menu.RankIcon[rankAfter]!.ActiveSelf);
        // One lock per entry of the rank list, lock k over rank k's entry, shown from the current rank up.
        Assert.Equal(5, m.Menu.RankLock.Length);
        for (int k = 0; k < 5; k++)
        {
            // With rank 1, lock 0 is gone and locks 1 to 4 remain, so the current rank's own entry
            // still shows its lock.
            Assert.Equal(k >= rankAfter, m.Menu.RankLock[k]!.ActiveSelf);
            // Ties each lock to the badge with the same index, 4 units lower, so a lock list in
            // the wrong order fails even when the right number of locks is showing.
            Assert.Equal(Obj("Rank Entry Badge" + k).GetComponent<RectTransform>()!.AnchoredPosition.Y - 4f,
                m.Menu.RankLock[k]!.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);
        }
        // At the last rank the bar is full whatever experience is stored, 0 and 300 alike.
        if (rankAfter == 4) Assert.Equal(1f, m.Menu.XpBar1!.FillAmount);
    }

    /// <summary>
    /// The 900 is written after Start, so the explicit SetRank call is what clears it. The rank
    /// must stay at 4, with no step past the end of the list.
    /// </summary>
    [Fact]
    public void SetRankAtTheLastRankStillClearsTheExperience()
    {
        Returning();
        Prefs.SetInt("Rank", 4);
        m.Start();
        Prefs.SetInt("XP", 900);
        m.Menu.SetRank();
        Assert.Equal(4, Prefs.GetInt("Rank"));
        Assert.Equal(0, Prefs.GetInt("XP"));
    }

    /// <summary>
    /// Builds a stand-alone level-complete bar and returns it inactive. The object is switched off
    /// before XpManager is added, so its texts and panel are assigned before it first runs; the
    /// caller seeds Prefs and then activates it.
    /// </summary>
    XpManager LevelCompleteBar(out Text text, out GameObject panel)
    {
        // A lambda cannot capture out parameters, so the objects are held in locals and handed out
        // after the load.
        Text t = null!;
        GameObject p = null!;
        XpManager bar = null!;
        m.W.Load(() =>
        {
            var go = new GameObject("XPBar");
            go.SetActive(false);
            go.AddComponent<Image>();
            bar = go.AddComponent<XpManager>();
            bar.TotalXPText = t = new GameObject("xp").AddComponent<Text>();
            bar.LvUpPanel = p = new GameObject("LvUp");
            p.SetActive(false);
            bar.OldLv = new GameObject("old").AddComponent<Text>();
            bar.NewLv = new GameObject("new").AddComponent<Text>();
        });
        text = t;
        panel = p;
        return bar;
    }

    /// <summary>
    /// The bar runs from Old_XP to XP, here 450 to 650, and crosses 500 on the way. That raises the
    /// stored rank from 0 to 1 and clears both values, so the 150 above the limit is lost. The
    /// level labels are one higher than the stored rank: rank 0 reads Lv. 01 and rank 1 reads Lv.
    /// 02.
    /// </summary>
    [Fact]
    public void LevelCompleteBarCrossesTheThresholdAndDropsTheSurplus()
    {
        Prefs.SetInt("Rank", 0);
        Prefs.SetInt("Old_XP", 450);
        Prefs.SetInt("XP", 650);
        var bar = LevelCompleteBar(out var text, out var lvUp);
        bar.GameObject.SetActive(true);
        m.W.Seconds(2f);
        Assert.True(lvUp.ActiveSelf);
        Assert.Equal("Lv. 01", bar.OldLv!.Content);
        Assert.Equal("Lv. 02", bar.NewLv!.Content);
        Assert.Equal(1, Prefs.GetInt("Rank"));
        Assert.Equal(0, Prefs.GetInt("XP"));
        Assert.Equal(0, Prefs.GetInt("Old_XP"));
        Assert.Equal("0/500", text.Content);
    }

    /// <summary>
    /// A gain of 1000 is larger than the animated part. Old_XP stops at 400, while the text and the
    /// fill show the full 1000 of 2000, which is 0.5. Rank 1 needs 2000, so no level-up panel
    /// appears.
    /// </summary>
    [Fact]
    public void LevelCompleteBarAnimatesFourHundredAndShowsTheRestAtOnce()
    {
        Prefs.SetInt("Rank", 1);
        Prefs.SetInt("Old_XP", 0);
        Prefs.SetInt("XP", 1000);
        var bar = LevelCompleteBar(out var text, out var lvUp);
        bar.GameObject.SetActive(true);
        m.W.Seconds(2f);
        Assert.Equal(400, Prefs.GetInt("Old_XP"));
        Assert.Equal("1000/2000", text.Content);
        Assert.Equal(0.5f, bar.XPyellowBar!.FillAmount, 4);
        Assert.False(lvUp.ActiveSelf);
    }

    /// <summary>
    /// The first start takes two off the cells used, 3 to 1. The counter is then set back to 3 and
    /// the menu opened again in the same run, where it must stay at 3.
    /// </summary>
    [Fact]
    public void OncePerRunGrantGivesBackTwoCellsOnlyOnTheFirstMenuStart()
    {
        Returning();
        Prefs.SetInt("EnergyCellCounter", 3);
        m.Start();
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        Prefs.SetInt("EnergyCellCounter", 3);
        m.Start();
        Assert.Equal(3, Prefs.GetInt("EnergyCellCounter"));
        for (int k = 0; k < 5; k++) Assert.Equal(k >= 3, m.Menu.EnergyCell[k].ActiveSelf);
    }

    /// <summary>
    /// Ten gold is exactly enough and nine is refused. A refill clears the whole used count, 3 to
    /// 0, for the one price, however many cells were used.
    /// </summary>
    [Theory]
    [InlineData(10, 3, true)]
    [InlineData(9, 3, false)]
    [InlineData(50, 0, false)]     // nothing to refill: no gold is taken
    public void GoldRefillCostsTenAndIsRefusedWhenShort(int gold, int used, bool refills)
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("Gold", gold);
        Prefs.SetInt("EnergyCellCounter", used);
        m.Start();
        m.Menu.OpenEnergyPanel();
        Assert.Equal(used != 0, m.Menu.UsedEnergyMid!.ActiveSelf);
        m.Menu.BuyEnergyCell();
        Assert.Equal(refills ? 0 : used, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal(refills ? gold - 10 : gold, Prefs.GetInt("Gold"));
        if (refills) Assert.True(m.Menu.FullEnergyMid!.ActiveSelf);
        // The gold notice belongs to a refusal for lack of gold only; with no cell used the
        // purchase does nothing and the notice stays hidden.
        Assert.Equal(used != 0 && !refills, m.Menu.NotEnoughGold!.ActiveSelf);
    }

    [Fact]
    public void FiveLaunchesUseEveryCellAndTheSixthOpensTheUsedCellsView()
    {
        Prefs.SetInt("Com_Lv", 500);
        MenuManager.isSecondTime = true;        // this run has had its grant of two cells
        // Each pass opens the menu afresh, since a launch leaves it for the chapter scene, and
        // adds one to the used count.
        for (int i = 0; i < 5; i++)
        {
            m.Start();
            m.Menu.Load_Game();
            m.W.Seconds(5f);
            Assert.Equal(SceneTable.Chapter1, Scenes.Active.BuildIndex);
        }
        Assert.Equal(5, Prefs.GetInt("EnergyCellCounter"));
        m.Start();
        // With the counter at 5 no cell is left, so the launch opens the refill panel with its
        // used-cells view instead of loading the stage.
        m.Menu.Load_Game();
        Assert.True(m.Menu.RefillPanel!.ActiveSelf);
        Assert.True(m.Menu.UsedEnergyMid!.ActiveSelf);
        Assert.False(m.Menu.FullEnergyMid!.ActiveSelf);
    }

    /// <summary>
    /// The countdown lives on the menu's own object, so a reference to it is good only until the
    /// menu is loaded again; look it up anew after a restart.
    /// </summary>
    static EnergyRefill Countdown() => Obj("MenuManager").GetComponent<EnergyRefill>()!;

    /// <summary>
    /// Replacing FrameTime makes one frame count as one second, so frame counts below are seconds.
    /// After the cell at 61 s the timer stands at 3:59: 239 frames bring it to 0:00 with nothing
    /// given, and the 240th gives the next cell. That cell is the last one used, so the timer group
    /// is hidden.
    /// </summary>
    [Fact]
    public void CountdownSkipsItsFirstExpiryThenGivesACellEveryFourMinutes()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("EnergyCellCounter", 2);
        m.Start();
        var refill = Countdown();
        refill.FrameTime = () => 1f;            // one second a frame
        m.W.Frames(60);
        Assert.Equal(2, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal("0mint 00s", refill.timer!.Content);
        m.W.Frame();                            // 61 s after the start
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        // One cell is still used, so index 1 is the lowest lit cell.
        Assert.True(m.Menu.EnergyCell[1].ActiveSelf);
        Assert.Equal("3mint 59s", refill.timer.Content);
        m.W.Frames(239);
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        m.W.Frame();
        Assert.Equal(0, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal(0, refill.minutes);
        Assert.False(m.Menu.EnergyTimerGroup!.ActiveSelf);
        m.W.Frames(100);                        // with every cell full the countdown stands still
        Assert.Equal(0, Prefs.GetInt("EnergyCellCounter"));
        // The seconds still read 59 after 100 more one-second frames, which shows that the
        // countdown is stopped and not merely hidden.
        Assert.Equal(59, refill.seconds);
    }

    /// <summary>
    /// Quitting stores the time left in seconds: 2 × 60 + 30 + 0.25 = 150.25. A second runtime then
    /// loads the menu from the same profile and must pick the countdown up from there.
    /// </summary>
    [Fact]
    public void CountdownResumesAfterARestartAndItsFirstExpiryRestoresNothing()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("EnergyCellCounter", 4);
        m.Start();
        var refill = Countdown();
        refill.minutes = 2;
        refill.seconds = 30;
        refill.miliseconds = 0.25f;
        m.W.Runtime.Shutdown();                 // the game quits
        Assert.Equal(150.25f, Prefs.GetFloat("TimeOnExit"), 3);

        // A new process: statics back at their start values, the profile kept.
        StaticState.Restore(typeof(Kestrelgate.Game.GameSetup).Assembly);
        var rt = new Runtime(SceneTable.CreateRegistry()).MakeCurrent();
        var host = new HeadlessHost(rt);
        rt.LoadNow(SceneTable.Menu);
        host.Step();
        Assert.InRange(Prefs.GetFloat("TimeOnExit"), 150.2f, 150.3f);   // kept while the countdown runs
        // The new menu has its own countdown object, so FrameTime must be replaced again further
        // down.
        refill = Countdown();
        Assert.Equal(2, refill.minutes);
        Assert.Equal("2mint 30s", refill.timer!.Content);
        Assert.Equal(2, Prefs.GetInt("EnergyCellCounter"));   // the once-per-run grant of the new run
        refill.FrameTime = () => 1f;
        host.RunFrames(151);                    // down to the first expiry: no cell
        Assert.Equal(2, Prefs.GetInt("EnergyCellCounter"));
        // The skipped expiry is followed by a short round: 60 more seconds are enough for the
        // first cell, 2 to 1.
        host.RunFrames(60);
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        // The second runtime had taken over as the current one; the world's own is put back before
        // Dispose tears the world down.
        Runtime.ClearCurrent();
        m.W.Runtime.MakeCurrent();
    }

    /// <summary>
    /// The saved 185.5 seconds is 3 minutes and 5.5 seconds, so the seconds need a leading zero.
    /// One cell is marked used so that there is something to count down for.
    /// </summary>
    [Fact]
    public void TimerTextPadsTheSeconds()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("EnergyCellCounter", 1);
        Prefs.SetFloat("TimeOnExit", 185.5f);
        m.Start();
        Assert.Equal("3mint 05s", Countdown().timer!.Content);
    }

    /// <summary>
    /// Derives from ISM to reach its completion raiser, so a test can finish a video without
    /// loading or showing one.
    /// </summary>
    sealed class FakeAds : ISM
    {
        public static void Complete() => RaiseRewardedAdComplete();
    }

    /// <summary>
    /// Offline, the offer must stop before it stores a RewardType or subscribes GiveReward. The
    /// completion raised afterwards checks the second part: a leftover subscription could refill
    /// the five used cells.
    /// </summary>
    [Fact]
    public void WithoutInternetARewardOfferShowsTheNoticeAndSubscribesNothing()
    {
        m.W.Runtime.App.ForceOffline = true;
        Returning();
        Prefs.SetInt("EnergyCellCounter", 5);
        MenuManager.isSecondTime = true;
        m.Start();
        m.Menu.fREEReward(3);
        Assert.True(m.Menu.InterNetWarning!.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("RewardType"));
        FakeAds.Complete();
        Assert.Equal(5, Prefs.GetInt("EnergyCellCounter"));
    }

    /// <summary>
    /// GiveReward chooses its payment from RewardType at the moment of completion, so the type is
    /// stored before the event is raised: 3 refills the cells, 103 adds a grenade.
    /// </summary>
    [Fact]
    public void CompletedVideosPayTheirRewardOncePerSubscriptionAndUnsubscribe()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("EnergyCellCounter", 5);
        Prefs.SetInt("Grenade", 1);
        m.Start();
        Prefs.SetInt("RewardType", 3);
        ISM.OnRewardedAdCompleteEvent += m.Menu.GiveReward;
        FakeAds.Complete();
        Assert.Equal(0, Prefs.GetInt("EnergyCellCounter"));
        Assert.True(m.Menu.FullEnergyMid!.ActiveSelf);
        Assert.True(m.Menu.EnergyCell[0].ActiveSelf);

        Prefs.SetInt("RewardType", 103);
        ISM.OnRewardedAdCompleteEvent += m.Menu.GiveReward;
        // Subscribed twice on purpose: one completion runs both copies, and the grenades go from 1
        // to 3.
        ISM.OnRewardedAdCompleteEvent += m.Menu.GiveReward;
        FakeAds.Complete();
        Assert.Equal(3, Prefs.GetInt("Grenade"));
        Assert.Equal("0/1", m.Menu.NumOfGrenade!.Content);
        Assert.Equal("3", m.Menu.NOFGrenades!.Content);
        FakeAds.Complete();                     // both copies have removed themselves
        Assert.Equal(3, Prefs.GetInt("Grenade"));
    }

    /// <summary>
    /// The reward is pending when the chapter scene replaces the menu. The completion must then
    /// neither pay into the profile nor log an error from a handler whose menu is gone.
    /// </summary>
    [Fact]
    public void AVideoCompletingAfterTheMenuIsGoneReachesNothing()
    {
        Returning();
        m.Start();
        Prefs.SetInt("Cash", 10);
        Prefs.SetInt("RewardType", 1);
        ISM.OnRewardedAdCompleteEvent += m.Menu.GiveReward;
        m.W.Runtime.LoadNow(SceneTable.Chapter1);
        m.W.Frame();
        FakeAds.Complete();
        Assert.Equal(10, Prefs.GetInt("Cash"));
        Assert.Empty(m.W.Errors);
    }

    [Fact]
    public void TheIdleMenuAllocatesNothingPerFrame()
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("EnergyCellCounter", 2);  // the countdown runs and rewrites its text every second
        Prefs.SetInt("Ch1L1", 1);
        Prefs.SetInt("First_Update", 1);
        m.Start();
        // These frames let start-up work finish, so that only the settled menu is measured.
        m.W.Frames(300);
        m.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        // The counter covers the current thread only, the one that runs the frames. The division
        // below is in whole bytes, so a total under 600 bytes over the 600 frames still reads as
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.W.Frames(600);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Assert.Equal(0, perFrame);
        // Confirms that the countdown text held a running value, so the zero was measured with the
        // timer at work.
        Assert.NotEqual("0mint 00s", Countdown().timer!.Content);
    }
}
