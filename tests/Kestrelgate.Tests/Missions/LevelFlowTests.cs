/*
 * Loads a chapter scene in a headless test world and checks what a stage does to the panels, the
 * saved values and the static game state at its start, win, loss, pause and exit. A test usually
 * builds a ChapterLevel whose callback writes the starting values, then sets
 * GameManager.CheckGameCondition or deals damage, steps frames and reads the result. The outcome
 * is picked up in a later frame and turned into Handled, so the frames stepped before a check
 * matter. Prefs, Time, AudioListener and the manager instances are static state that the levels
 * share. PlaythroughTests reaches its results through stick input and a leader's death instead.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;
using Xunit;

namespace Kestrelgate.Tests.Missions;

public class LevelFlowTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 12)]
    [InlineData(2, 7)]
    [InlineData(2, 1)]
    [InlineData(3, 11)]
    [InlineData(4, 11)]
    public void StageSetUpPlacesThePlayerShowsOnlyThatStageAndResetsTheCounters(int chapter, int stage)
    {
        // The callback runs before the stage sets itself up, so these dirty values are already in
        // place when it starts. Without them the zero checks below would pass even if nothing were
        // reset.
        using var level = new ChapterLevel(chapter, stage, () =>
        {
            GameManager.xpCounter = 77;
            GameManager.EnemyKillCounter = 5;
            GameManager.CheckGameCondition = Outcome.Lost;   // left over from an earlier level
            Kestrelgate.Game.Enemies.DestroyableObj.CountCars = 3;
        });
        var st = ChapterLevel.Content(chapter).Stages[stage - 1];
        var cc = PlayerMovement.pm!.GetComponent<CharacterController>()!;
        // The feet lie half the controller's current height below its centre, so the floor check
        // holds for any capsule height.
        var feet = cc.WorldCenter - new Vector3(0f, cc.Height * 0.5f, 0f);   // crouched on the helicopter stage
        // Only the ground plane is compared here; height has its own, tighter band on the next
        // line.
        Assert.True(Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(st.start.X, st.start.Z)) < 0.5f, $"player at {feet}, start {st.start}");
        Assert.InRange(feet.Y, -0.2f, 0.3f);
        var facing = MathUtil.Euler(0f, st.yaw, 0f);
        // Both vectors have unit length, so a dot product above 0.99 allows a heading error of
        // about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, facing), PlayerMovement.pm.Transform.Forward) > 0.99f, "the player faces the stage's heading");
        Assert.Equal(0, GameManager.xpCounter);
        Assert.Equal(0, GameManager.EnemyKillCounter);
        Assert.Equal(0, Kestrelgate.Game.Enemies.DestroyableObj.CountCars);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        Assert.False(level.Gm.FailPanel!.ActiveSelf);
        // Stage numbers start at 1 and LevelData at 0, so stage 7 must have only entry 6 switched
        // on.
        for (int i = 0; i < level.Gm.LevelData.Length; i++)
            Assert.Equal(i == stage - 1, level.Gm.LevelData[i].ActiveSelf);
        Assert.Equal(st.objective1, level.Om.ObjectiveTxt1!.Content);
        Assert.Equal(st.objective3, level.Om.F_ObjectiveTxt3!.Content);
        Assert.Equal(0, level.W.Runtime.ExceptionCount);
        Assert.Empty(level.W.Errors);
    }

    /// <summary>
    /// The cash column fits 1360 + 30 per stage + 50 per head shot, with no share for the chapter.
    /// Stage 5 with 3 head shots gives 1360 + 150 + 150 = 1660, and stage 12 with none gives 1360 +
    /// 360 = 1720. A change to the payout has to be carried into these rows.
    /// </summary>
    [Theory]
    // chapter, stage, head shots, cash paid, menu target, unlocked chapter key (or null)
    [InlineData(2, 5, 3, 1660, 1, null)]
    [InlineData(1, 12, 0, 1720, 2, "CH2")]
    [InlineData(2, 12, 1, 1770, 1, null)]
    [InlineData(2, 14, 0, 1780, 3, "CH3")]
    [InlineData(3, 11, 0, 1690, 4, "CH4")]
    [InlineData(4, 11, 2, 1790, 1, null)]
    public void CompletionPaysOnceWritesProgressAndPicksTheMenuTarget(int chapter, int stage, int headShots, int cash, int next, string? unlock)
    {
        // Non-zero starting values show that the win adds to what is stored and does not overwrite
        // it: gold goes from 7 to 9 and XP from 400 to 520. At rank 1 that stays far below the
        // limit of 2000, so no rank-up disturbs the figures.
        using var level = new ChapterLevel(chapter, stage, () =>
        {
            Prefs.SetInt("Cash", 100);
            Prefs.SetInt("Gold", 7);
            Prefs.SetInt("XP", 400);
            Prefs.SetInt("Rank", 1);
        });
        level.Gm.HeadShotCounter = headShots;
        GameManager.xpCounter = 120;
        // Setting the outcome by hand skips the walk to the exit. One frame is enough for it to be
        // taken and marked Handled, the state that must then keep a second win from paying.
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Frame();
        Assert.Equal(Outcome.Handled, GameManager.CheckGameCondition);
        // Old_XP catches up with XP only when the bar has finished filling, so the wait has to
        // outlast the completion screen's animation.
        level.W.Seconds(6f);

        Assert.Equal(100 + cash, Prefs.GetInt("Cash"));
        Assert.Equal(9, Prefs.GetInt("Gold"));
        Assert.Equal(520, Prefs.GetInt("XP"));
        Assert.Equal(520, Prefs.GetInt("Old_XP"));        // the completion screen's bar has shown it all
        Assert.Equal(1, Prefs.GetInt($"Ch{chapter}L{stage}"));
        // The target is the next chapter's number when a chapter's closing stage unlocks one (1/12
        // gives 2, 2/14 gives 3, 3/11 gives 4). Otherwise it is 1, as for 4/11, which unlocks
        // nothing.
        Assert.Equal(next, StageManager.checkNext);
        // All four keys are read so that a wrong extra unlock fails too. After 2/14 only CH3 may
        // be set, not the finished chapter's own CH2.
        foreach (var key in new[] { "CH2", "CH3", "CH4", "CH5" })
            Assert.Equal(key == unlock ? 1 : 0, Prefs.GetInt(key));
        Assert.True(level.Gm.CompletePanel!.ActiveSelf);
        Assert.False(level.Gm.GamePanel!.ActiveSelf);
        Assert.Equal((cash).ToString(), level.Gm.TotalCash!.Content);
        // The doubled amount is only an offer at this point; the stored cash has gone up by the
        // single amount.
        Assert.Equal("x " + 2 * cash, level.Gm.DoubleCash_Text!.Content);
        Assert.Equal(headShots > 0, level.Gm.HS_Tik!.ActiveSelf);
        Assert.True(ChapterLevel.Sent(Analytics.EngineChannel, $"C_Ch_{chapter}_Lv_{stage}"));

        // Walking into the extraction point again, or dying behind the completion screen, changes nothing.
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(6f);
        PlayerHealth.instance!.Damage(500f, null);
        level.W.Seconds(4f);
        Assert.Equal(100 + cash, Prefs.GetInt("Cash"));
        Assert.Equal(9, Prefs.GetInt("Gold"));
        Assert.Equal(Outcome.Handled, GameManager.CheckGameCondition);
        Assert.False(level.Gm.FailPanel!.ActiveSelf);
        // A failure ends by freezing time, so a scale of 1 shows that its sequence did not start
        // behind the completion screen.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Passing the rank's limit raises the rank and sets XP to 0: 450 + 200 = 650 is over 500, so
    /// the 150 left over is lost. The text after a rank-up still shows the old limit, "0/500", not
    /// the new rank's 2000. Without a rank-up the sum is simply kept, as in 100 + 200 = 300.
    /// </summary>
    [Theory]
    // rank, XP before, XP earned; rank, XP and text once the bar has run, whether the rank-up shows
    [InlineData(0, 100, 200, 0, 300, "300/500", false)]
    [InlineData(0, 450, 200, 1, 0, "0/500", true)]       // the rise from Lv. 01; the surplus is dropped
    [InlineData(1, 0, 1000, 1, 1000, "1000/2000", false)] // 400 animated, the rest at once
    [InlineData(3, 4600, 100, 4, 0, "0/4625", true)]
    public void TheCompleteScreenFillsTheXpBarFromTheOldToTheNewXpAndAnnouncesARankUp(
        int rank, int xp, int earned, int rankAfter, int xpAfter, string text, bool rankUp)
    {
        using var level = new ChapterLevel(1, 3, () =>
        {
            Prefs.SetInt("Rank", rank);
            Prefs.SetInt("XP", xp);
            // Old_XP is stored as 0 in every row, yet the bar must start at xp / limit. The
            // starting point therefore has to be the XP held before the win, not this stale value.
            Prefs.SetInt("Old_XP", 0);
        });
        var bar = level.Gm.CompletePanel!.Transform.Find("Complete Card/XPyellowBar")!.GameObject.GetComponent<XpManager>()!;
        // Held as a float so that xp / limit below is a fraction and not an integer division.
        float limit = XpManager.RankThresholds[rank];
        GameManager.xpCounter = earned;
        GameManager.CheckGameCondition = Outcome.Won;
        // Stepping stops at the first frame in which the panel shows, because the bar's starting
        // fill can only be read before it moves.
        Assert.True(level.W.Until(() => level.Gm.CompletePanel.ActiveInHierarchy, 60));
        Assert.Equal(xp / limit, bar.XPyellowBar!.FillAmount, 3);    // it starts from what the player had
        level.W.Frame();
        level.W.Frame();
        Assert.True(bar.XPyellowBar.FillAmount > xp / limit, "the bar did not move");
        // Long enough for the fill to run out; rank and XP are only compared once the bar has
        // settled.
        level.W.Seconds(3f);
        Assert.Equal((rankAfter, xpAfter), (Prefs.GetInt("Rank"), Prefs.GetInt("XP")));
        Assert.Equal(text, bar.TotalXPText!.Content);
        Assert.Equal(rankUp, bar.LvUpPanel!.ActiveInHierarchy);
        Assert.Equal(rankUp, bar.FullXPBar!.ActiveInHierarchy);
        if (rankUp)
        {
            // The stored rank starts at 0 and the label at 1, so a rise from rank 0 reads "Lv. 01"
            // to "Lv. 02". Both image arrays are indexed by the rank before the rise.
            Assert.Equal("Lv. 0" + (rank + 1), bar.OldLv!.Content);
            Assert.Equal("Lv. 0" + (rank + 2), bar.NewLv!.Content);
            Assert.True(bar.RankImgOld[rank]!.ActiveInHierarchy);
            Assert.True(bar.RankImgNew[rank]!.ActiveInHierarchy);
            // The panel is closed through its own button, which also checks that the button is
            // wired to it.
            level.Gm.CompletePanel.Transform.Find("Complete Card/LvUpPanel/Rank Up Card/Rank Up OK")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            Assert.False(bar.LvUpPanel.ActiveSelf);
        }
        else Assert.Equal(xpAfter / limit, bar.XPyellowBar.FillAmount, 3);
        Assert.Empty(level.W.Errors);
    }

    [Fact]
    public void DeathFailsTheLevelFadesTheSoundFreezesTimeAndPaysNothing()
    {
        using var level = new ChapterLevel(3, 2, () => { Prefs.SetInt("Cash", 50); Prefs.SetInt("Com_Lv", 500); });
        // Starts at full volume so that the 0 read later can only come from the fade.
        AudioListener.Volume = 1f;
        // The outcome becomes Lost inside the Damage call itself; the next frame turns it into
        // Handled and hides the game panel. The failure panel follows with a delay: still hidden
        // after that frame, up by 1.1 s.
        level.Health.Damage(200f, null);
        Assert.Equal(Outcome.Lost, GameManager.CheckGameCondition);
        level.W.Frame();
        Assert.Equal(Outcome.Handled, GameManager.CheckGameCondition);
        Assert.False(level.Gm.GamePanel!.ActiveSelf);
        Assert.False(level.Gm.FailPanel!.ActiveSelf);
        level.W.Seconds(1.1f);
        Assert.True(level.Gm.FailPanel.ActiveSelf);
        Assert.True(ChapterLevel.Sent(Analytics.EngineChannel, "F_Ch_1_Lv_2"));
        // Waits on the freeze itself, up to 600 frames, so the test does not depend on the exact
        // length of the fade.
        Assert.True(level.W.Until(() => Time.TimeScale == 0f, 600));
        Assert.Equal(0f, AudioListener.Volume, 3);
        Assert.Equal(50, Prefs.GetInt("Cash"));
        Assert.Equal(0, Prefs.GetInt("Ch3L2"));
        Assert.False(level.Gm.CompletePanel!.ActiveSelf);

        // Retry: time runs again at once, the scene reloads after the 2 s cover.
        level.Gm.RestartLevel();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(level.Gm.Waitpanel!.ActiveSelf);
        // Keeps the old manager so that NotSame proves a real scene reload and not a reset of the
        // same object.
        var before = GameManager.instance;
        level.W.Seconds(2.2f);
        Assert.NotSame(before, GameManager.instance);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }

    /// <summary>
    /// The press times run from just after the panel appears (1.1 s) to 6 s, so that the tap lands
    /// at different points of the fade and freeze. Each must still lead to a running scene,
    /// whichever step of the failure it interrupts.
    /// </summary>
    [Theory]
    // the failure panel's button, seconds after the death it is pressed, the stored sound choice
    [InlineData("FailRestartBtn", 1.1f, 0)]
    [InlineData("FailRestartBtn", 1.6f, 0)]
    [InlineData("FailRestartBtn", 2.6f, 1)]
    [InlineData("FailRestartBtn", 3.6f, 0)]
    [InlineData("FailRestartBtn", 6f, 0)]
    [InlineData("FailHomeBtn", 1.1f, 0)]
    [InlineData("FailHomeBtn", 1.6f, 1)]
    [InlineData("FailHomeBtn", 2.6f, 0)]
    [InlineData("FailHomeBtn", 3.6f, 0)]
    [InlineData("FailHomeBtn", 6f, 1)]
    public void RetryAndHomeReachTheirSceneAtEveryMomentOfTheFailureWithTheSoundAsStored(string button, float after, int sound)
    {
        using var level = new ChapterLevel(3, 2, () => Prefs.SetInt("Sound", sound));
        level.Health.Damage(200f, null);
        level.W.Seconds(after);
        var before = level.Gm;
        // The search includes inactive objects, so finding the button proves nothing about its
        // being visible; the assertion after it does.
        var press = GameObject.FindIncludingInactive(button)!.GetComponent<Button>()!;
        Assert.True(press.GameObject.ActiveInHierarchy, "the failure panel is not up yet");
        press.OnClick.Invoke();
        press.OnClick.Invoke();                                   // a second tap while the cover shows
        level.W.Seconds(3f);
        if (button == "FailRestartBtn")
        {
            Assert.NotNull(GameManager.instance);
            Assert.NotSame(before, GameManager.instance);
            Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
            Assert.False(GameManager.instance!.FailPanel!.ActiveSelf);
        }
        else
        {
            Assert.Equal(SceneTable.Menu, level.W.Runtime.ActiveScene.BuildIndex);
            Assert.NotNull(MenuManager.instance);
        }
        Assert.Equal(1f, Time.TimeScale);
        // A stored Sound of 1 means muted and 0 means full volume. The fade must not leave its own
        // volume behind in the new scene.
        Assert.Equal(sound == 1 ? 0f : 1f, AudioListener.Volume);
        level.W.Seconds(6f);                                      // nothing of the old level freezes the new scene
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, level.W.Runtime.ExceptionCount);
    }

    /// <summary>
    /// The expected volume is the opposite of the stored number: 0 is sound on, 1 is muted.
    /// Resuming must follow that setting and not simply go back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    public void PauseFreezesGameTimeAndResumeRestoresItWithTheSoundSetting(int sound, float volumeAfter)
    {
        using var level = new ChapterLevel(1, 6, () => Prefs.SetInt("Sound", sound));
        // This stage's timer holds its 80 s for the first six seconds, so at 7 s it has begun to
        // fall and a pause can be seen to stop it.
        level.W.Seconds(7f);
        int left = level.Om.TimeCounter;
        Assert.True(left < 80);
        level.Gm.PauseGame();
        Assert.True(level.Gm.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        // Time, timer and position are noted first and compared after 300 frames with the forward
        // key held, so a part that ignores the frozen clock gives itself away.
        float t = Time.Now;
        var pos = PlayerMovement.pm!.Transform.Position;
        level.W.Input.SetScripted(Key.W, true);
        level.W.Frames(300);
        level.W.Input.SetScripted(Key.W, false);
        Assert.Equal(t, Time.Now);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(left, level.Om.TimeCounter);
        Assert.True(Vector3.Distance(pos, PlayerMovement.pm.Transform.Position) < 0.01f);
        level.Gm.ResumeGame();
        Assert.False(level.Gm.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(volumeAfter, AudioListener.Volume);
        // The timer drops once a second, so 1.5 s is sure to contain a step.
        level.W.Seconds(1.5f);
        Assert.True(level.Om.TimeCounter < left);
    }

    [Fact]
    public void EscapeOpensThePauseScreenThenClosesItsSettingsBeforeResuming()
    {
        using var level = new ChapterLevel(1, 1);
        // The key is down for one frame and up for the next, so that each call counts as a new
        // press and not as a key still held.
        void Escape() { level.W.Input.SetScripted(Key.Escape, true); level.W.Frame(); level.W.Input.SetScripted(Key.Escape, false); level.W.Frame(); }
        Escape();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(level.Gm.PausePanel!.ActiveInHierarchy);
        // The shared settings instance must be the pause screen's own even while its object is
        // switched off, since it has not been opened yet.
        Assert.Same(level.Gm.PauseSettings, GameSettingS.instance);
        Assert.False(level.Gm.PauseSettings!.GameObject.ActiveSelf);
        level.Gm.PausePanel.Transform.Find("SettingsBtn")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(level.Gm.PauseSettings.GameObject.ActiveInHierarchy);
        Escape();                                   // back from the settings to the pause screen
        Assert.False(level.Gm.PauseSettings.GameObject.ActiveSelf);
        Assert.True(level.Gm.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Escape();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(level.Gm.PausePanel.ActiveSelf);
    }

    /// <summary>
    /// Stage 2/5 with three head shots pays 1660 cash and 2 gold. A finished video pays the same
    /// again, which makes 3320 and 4.
    /// </summary>
    [Fact]
    public void DoubledRewardIsPaidOnlyAfterACompletedVideoAndOnlyOnce()
    {
        using var level = new ChapterLevel(2, 5, () => { Prefs.SetInt("Cash", 0); Prefs.SetInt("Gold", 0); });
        level.Gm.HeadShotCounter = 3;
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(1f);
        Assert.Equal(1660, Prefs.GetInt("Cash"));

        // Asking only registers the request; the money arrives when the video reports completion.
        // Two requests must still end in one payment.
        level.Gm.DoubleRewardFun();
        level.Gm.DoubleRewardFun();                       // a second tap before the video ends
        level.W.Seconds(1f);
        Assert.Equal(1660, Prefs.GetInt("Cash"));         // asked for, not watched: nothing yet
        Assert.Equal(2, Prefs.GetInt("Gold"));

        ChapterLevel.CompleteRewardedVideo();
        Assert.Equal(3320, Prefs.GetInt("Cash"));
        Assert.Equal(4, Prefs.GetInt("Gold"));
        Assert.Equal("3320", level.Gm.TotalCash!.Content);
        // Gold is shown with two digits, hence "04" for 4.
        Assert.Equal("04", level.Gm.TotalGold!.Content);
        Assert.False(level.Gm.DoubleBtn!.ActiveSelf);
        Assert.True(level.Gm.DoubleAddedAnimObj!.ActiveSelf);

        ChapterLevel.CompleteRewardedVideo();             // a later video pays nothing more
        Assert.Equal(3320, Prefs.GetInt("Cash"));
        Assert.Equal(4, Prefs.GetInt("Gold"));
    }

    /// <summary>
    /// A request left open must not survive its level, or the next video watched for something else
    /// would pay out this stage's reward.
    /// </summary>
    [Fact]
    public void AVideoAskedForButNotFinishedInTheLevelPaysNothingAfterLeaving()
    {
        using var level = new ChapterLevel(1, 3, () => Prefs.SetInt("Cash", 0));
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(1f);
        // Read after the win, so the stage's normal pay is included and only an extra payment
        // would change it.
        int paid = Prefs.GetInt("Cash");
        level.Gm.DoubleRewardFun();
        level.Gm.Pause_GoToHome();
        // Leaving is not instant; the wait covers the delay before the menu scene is active.
        level.W.Seconds(2.5f);
        Assert.Equal(SceneTable.Menu, Scenes.Active.BuildIndex);
        ChapterLevel.CompleteRewardedVideo();             // e.g. the crate video in the menu
        Assert.Equal(paid, Prefs.GetInt("Cash"));
    }

    [Fact]
    public void LeavingActionsLoadTheirScenes()
    {
        using var level = new ChapterLevel(1, 2);
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(1f);
        level.Gm.Next();
        // The change of scene comes between 1.5 s and 2.5 s after the tap: the chapter is still
        // active at the first check and the cards scene at the second.
        level.W.Seconds(1.5f);
        Assert.Equal(SceneTable.Chapter1, Scenes.Active.BuildIndex);
        level.W.Seconds(1f);
        Assert.Equal(SceneTable.Cards, Scenes.Active.BuildIndex);
        Assert.Equal(Outcome.Handled, GameManager.CheckGameCondition);

        using var again = new ChapterLevel(1, 2);
        again.Gm.Goto_UpgradePanel();
        // This has to be read before the next frame, because the menu then loads and consumes the
        // value.
        Assert.Equal(100, StageManager.checkNext);       // the menu opens on its cards panel (and clears the request)
        again.W.Frame();
        Assert.Equal(SceneTable.Menu, Scenes.Active.BuildIndex);
    }

    [Fact]
    public void AutoFireQuestionAndSwitchStoreTheChoice()
    {
        // AutoFire is on but AutoSelected is not set, and that second value decides whether the
        // question is put to the player.
        using var level = new ChapterLevel(1, 1, () => Prefs.SetInt("AutoFire", 1));
        Assert.True(level.Gm.AutoPanel_Point!.ActiveSelf);
        Assert.True(level.Gm.AutoOn!.ActiveSelf);
        Assert.False(level.Gm.AutoOff!.ActiveSelf);
        Assert.True(GameSettingS.instance!.CheckAuto);
        // Answering no stores two things, the choice and the fact that the question was answered,
        // and also brings the settings screen's toggle into line.
        level.Gm.AutoShootNo();
        Assert.Equal(0, Prefs.GetInt("AutoFire"));
        Assert.Equal(1, Prefs.GetInt("AutoSelected"));
        Assert.False(GameSettingS.instance.CheckAuto);
        Assert.False(GameSettingS.instance.AutoFireToggle!.IsOn);
        level.Gm.ToggleAutoFire(true);
        Assert.Equal(1, Prefs.GetInt("AutoFire"));
        Assert.True(level.Gm.AutoOn.ActiveSelf);
        Assert.True(GameSettingS.instance.CheckAuto);

        // With the answer already stored the question stays away and its counterpart object is
        // shown.
        using var next = new ChapterLevel(1, 2, () => Prefs.SetInt("AutoSelected", 1));
        Assert.False(next.Gm.AutoPanel_Point!.ActiveSelf);
        Assert.True(next.Gm.No_AutoPanel_Point!.ActiveSelf);
    }

    [Fact]
    public void PlayInTheMenuArrivesInTheChapterSceneAtTheSelectedStage()
    {
        // A bare world with the full scene registry is used because the test has to begin in the
        // menu and let it load the chapter.
        using var w = new TestWorld(SceneTable.CreateRegistry());
        w.Runtime.LoadNow(SceneTable.Menu);
        w.Frame();
        StageManager.CheckChapter = 3;
        // CheckStage counts from 1, so 4 selects Stages[3] and LevelData[3] below.
        MenuManager.CheckStage = 4;
        MenuManager.instance!.LoadGame();
        Assert.True(w.Until(() => Scenes.Active.BuildIndex == SceneTable.Chapter3, 600));
        // A few frames pass after the scene becomes active so that the stage can place the player
        // and fill in the texts.
        w.Frames(5);
        var st = ChapterLevel.Content(3).Stages[3];
        var p = PlayerMovement.pm!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(st.start.X, st.start.Z)) < 0.5f);
        Assert.True(GameManager.instance!.LevelData[3].ActiveSelf);
        Assert.Equal(st.objective2, ObjectiveManager.Instance!.ObjectiveTxt2!.Content);
        Assert.Equal(750f, RenderSettings.FogEndDistance);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void ReachingTheExtractionPointWinsTheStage()
    {
        using var level = new ChapterLevel(1, 1);
        var finish = ChapterLevel.Content(1).Stages[0].finish;
        Assert.NotEmpty(ChapterLevel.StageEnemies());
        // With the soldiers calmed the result depends on the exit alone and not on a fight along
        // the way.
        ChapterLevel.CalmSoldiers();
        // The way out stays shut while the stage's final group stands.
        PlayerMovement.pm!.Transform.Position = finish + new Vector3(0f, 1.92f, -6f);
        // The player stands 6 units short of the exit and walks towards it. The same start is used
        // in both halves, so the cleared group is the only difference between being refused and
        // winning.
        level.W.Input.SetScripted(Key.W, true);
        level.W.Seconds(4f);
        Assert.False(level.Gm.CompletePanel!.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("Ch1L1"));

        level.W.Input.SetScripted(Key.W, false);
        level.ClearStage();
        Assert.True(level.Om.Lv_Objective_1);
        PlayerMovement.pm!.Transform.Position = finish + new Vector3(0f, 1.92f, -6f);
        level.W.Input.SetScripted(Key.W, true);
        Assert.True(level.W.Until(() => level.Gm.CompletePanel!.ActiveSelf, 600));
        level.W.Input.SetScripted(Key.W, false);
        Assert.Equal(1, Prefs.GetInt("Ch1L1"));
    }

    [Fact]
    public void ACompletedRowShowsItsMarkInTheObjectiveList()
    {
        using var level = new ChapterLevel(1, 1);
        var marks = new Transform[3];
        // The mark's scale tells whether it is drawn: 0 while the objective is open, 1 once its
        // animation has played.
        for (int i = 0; i < 3; i++) marks[i] = level.Om.Objective_Anim[i]!.Transform.Find("Ring")!.Find("Mark")!;
        level.W.Seconds(0.5f);
        Assert.All(marks, m => Assert.Equal(0f, m.LocalScale.X));
        // Rows are counted from 0, so 1 is the middle one and its neighbours must stay at 0.
        level.Om.PlayOjective_Finish_Anim(1);
        level.W.Seconds(1f);
        Assert.Equal(0f, marks[0].LocalScale.X);
        Assert.Equal(1f, marks[1].LocalScale.X, 2);
        Assert.Equal(0f, marks[2].LocalScale.X);
    }

    [Fact]
    public void SteadyLevelFramesAllocateNothing()
    {
        using var level = new ChapterLevel(1, 4);          // cars, a running timer and the target marker
        ChapterLevel.CalmSoldiers();                       // the fight's own frames are measured with the soldiers
        level.W.Input.SetScripted(Key.W, true);
        // Eight seconds take the level past its start and the timer's six-second hold, so that
        // one-time allocations fall outside the measurement.
        level.W.Seconds(8f);
        // Remote values arriving during the measured frames could add allocations that do not
        // belong to a steady frame.
        level.W.UntilRemoteValuesIn();
        // An average over 240 frames in whole bytes: the integer division turns a total below 240
        // into 0, so what fails is an allocation that recurs frame after frame.
        long per = SteadyAllocation.Bytes(() => level.W.Frames(240)) / 240;
        level.W.Input.SetScripted(Key.W, false);
        Assert.Equal(0, per);
    }
}

public class PlaythroughTests
{
    /// <summary>Walks the player (its own controller, stick input only) along the navigation path to the extraction point.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstTwoStagesCanBeWalkedToTheExtractionPoint(int stage)
    {
        // The stored answer keeps the auto-fire question from opening during the walk.
        using var level = new ChapterLevel(1, stage, () => Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1));
        var st = ChapterLevel.Content(1).Stages[stage - 1];
        Assert.Equal(0f, st.yaw);   // the stick's axes are then world x and z
        // The box is padded by 40 to the sides and 10 at the ends. Its lower corner is taken from
        // the start and its upper one from the finish, so it only works for stages that run
        // towards larger z.
        NavMesh.Build(new NavBuildSettings { AgentRadius = 0.8f, AgentHeight = 3.8f, MaxClimb = 0.5f,
            BoundsMin = st.start - new Vector3(40f, 2f, 10f), BoundsMax = st.finish + new Vector3(40f, 30f, 10f) });
        var corners = new List<Vector3>();
        // A path that merely comes close to the finish would also be returned, so the complete
        // flag is required as well.
        Assert.True(NavMesh.CalculatePath(st.start, st.finish, corners, out bool complete) && complete);
        // Corner 0 is the start itself, so walking begins towards corner 1.
        int next = 1;
        var pm = PlayerMovement.pm!;
        // The exit stays shut while the final group stands; without this the walk would arrive and
        // win nothing.
        level.ClearStage();
        // A limit of 5400 frames, 90 s at 60 frames a second, ends the loop if the player gets
        // stuck.
        for (int frame = 0; frame < 60 * 90 && !level.Gm.CompletePanel!.ActiveSelf; frame++)
        {
            var p = pm.Transform.Position;
            // Height is left out so that a corner counts as reached within 1.2 units on the
            // ground. The skipping stops at the last corner, which remains the goal until the
            // completion panel shows.
            var flat = new Vector3(p.X, 0f, p.Z);
            while (next < corners.Count - 1 && Vector3.Distance(flat, new Vector3(corners[next].X, 0f, corners[next].Z)) < 1.2f) next++;
            var to = new Vector3(corners[next].X - p.X, 0f, corners[next].Z - p.Z);
            // Normalizing a zero-length vector would give NaN as stick input, so within 0.01 of
            // the corner the tiny offset is used as it is.
            if (to.LengthSquared() > 1e-4f) to = Vector3.Normalize(to);
            level.W.Input.SetAxis("test", InputState.Horizontal, to.X);
            level.W.Input.SetAxis("test", InputState.Vertical, to.Z);
            level.W.Frame();
        }
        Assert.True(level.Gm.CompletePanel!.ActiveSelf, $"the player stopped at {pm.Transform.Position}");
        Assert.Equal(1, Kestrelgate.Engine.Storage.Prefs.GetInt($"Ch1L{stage}"));
    }

    [Fact]
    public void The_final_groups_leader_dies_in_the_kill_camera_and_then_the_stage_goes_on()
    {
        using var level = new ChapterLevel(1, 2);
        ChapterLevel.CalmSoldiers();
        // The stage's intro has to be over before the player can walk into the group's trigger.
        level.W.Seconds(ChapterLevel.Intro(1, 2) + 0.5f);
        level.WalkIntoSpawner("2.c");
        var enemies = ChapterLevel.StageEnemies();
        // Assert.Single returns the match and also fails if the group has no leader or more than
        // one.
        var boss = Assert.Single(enemies, e => e.isBoss);
        Assert.Contains(enemies, e => !e.isBoss && e.Transform.Parent == boss.Transform.Parent);   // the rest of its group stands
        // The camera is switched off until the leader dies, so a search of active objects alone
        // would miss it.
        var killCam = GameObject.FindIncludingInactive(Kestrelgate.Game.Content.Soldiers.KillCamera.Name)!;
        var buttons = level.W.Runtime.Roots.First(r => r.GetComponent<PlayerMovement>() != null).GetComponent<PlayerMovement>()!.buttonsPanel!;
        Assert.False(killCam.ActiveSelf);

        boss.Damage(100000f, true);
        level.W.Frame();
        Assert.True(killCam.ActiveSelf);
        Assert.False(level.Health.DeathCam!.ActiveSelf);   // not the camera of the player's own death
        Assert.False(buttons.ActiveSelf);
        Assert.True(level.W.Until(() => Time.TimeScale < 1f, 60));
        // The camera is destroyed and not just hidden when it is done, so that is the signal to
        // wait for. Normal speed and the buttons must be back by then.
        Assert.True(level.W.Until(() => killCam.IsDestroyed, 60 * 10), "the kill camera hands the view back");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(buttons.ActiveSelf);
        // The leader's death alone is no win, since the rest of the group still stands.
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }
}
