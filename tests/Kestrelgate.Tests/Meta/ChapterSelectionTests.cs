/*
 * Drives the game's menu through a simulated world and checks what it shows and which stage it
 * selects and starts. A test first seeds the profile through Prefs, and at times the static
 * StageManager.checkNext, then calls m.Start() to build the menu from that state. It then acts by
 * direct calls, clicks at screen positions or key taps, and runs frames where the result needs
 * them. Results are read back from scene objects found by name, from the profile, and from the
 * statics CheckChapter, CheckStage and RequiredCom_Lv, which carry the choice into the level.
 * Seeding has to come before Start wherever the test is about what the menu shows on opening.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

/// <summary>Chapter and stage locks and progress from the profile, the menu request, and selecting and starting a stage.</summary>
public class ChapterSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and Dispose ends it.
    /// </summary>
    readonly MenuWorld m = new();
    public void Dispose() => m.Dispose();

    [Fact]
    public void NewPlayerSeesStageOneOpenAndMarkedAndEveryOtherChapterLocked()
    {
        // Returning() is not called first, so the menu opens on the profile of a player who has
        // not played before.
        m.Start();
        Assert.False(Obj("StageLock1_1").ActiveSelf);
        Assert.True(Obj("StageCross1_1").ActiveSelf);
        Assert.True(Obj("StageLock1_2").ActiveSelf);
        Assert.False(Obj("StageCross1_2").ActiveSelf);
        Assert.True(Obj("Stage2Lock").ActiveSelf);
        Assert.True(Obj("Stage1Yellow").ActiveSelf);
        // A closed chapter shows its lock icon in place of its button, so the two flags are
        // checked as opposites.
        for (int c = 2; c <= 4; c++)
        {
            Assert.False(Obj("NextBtn" + c).ActiveSelf);
            Assert.True(Obj("LockIcon" + c).ActiveSelf);
        }
        Assert.True(Obj("NextBtn1").ActiveSelf);
        foreach (var t in new[] { "GamePercent_In_Text1", "GamePercent_In_Text2", "GamePercent_In_Text3", "GamePercent_In_Text4", "GamePercent_In_Text_Total" })
            Assert.Equal("0.0%", TextOf(t));
        Assert.True(Shown("MainPanel"));
    }

    /// <summary>
    /// One stage is worth about 9.525 points of chapter 1: ten give 95.25, eleven give about 104.8,
    /// which is shown as 100%. The same stages move the campaign total by only about 2.3 points
    /// each, from 23.2% to 25.5% to 27.8%.
    /// </summary>
    [Theory]
    [InlineData(10, "95.2%", "23.2%")]   // 95.25 in single precision falls just below
    [InlineData(11, "100%", "25.5%")]    // 104.8 computed: a chapter reads full before its last stage
    [InlineData(12, "100%", "27.8%")]
    public void ChapterProgressUsesItsStageWeightAndTheCampaignUsesFortySeven(int done, string chapter, string total)
    {
        Returning();
        // Stages are marked done without gaps from 1, so the first open one is done + 1. With all
        // 12 done there is no such stage, which is why the marker check below is skipped.
        for (int s = 1; s <= done; s++) Prefs.SetInt("Ch1L" + s, 1);
        m.Start();
        Assert.Equal(chapter, TextOf("GamePercent_In_Text1"));
        Assert.Equal(total, TextOf("GamePercent_In_Text_Total"));
        // The marker sits on the first stage not yet done, over its lock.
        if (done < 12)
        {
            Assert.True(Obj("StageCross1_" + (done + 1)).ActiveSelf);
            Assert.True(Obj("StageLock1_" + (done + 1)).ActiveSelf);
        }
        Assert.False(Obj("StageLock1_" + done).ActiveSelf);
    }

    /// <summary>
    /// The strip moves once the middle stage is done, and that stage differs by chapter: 6 in
    /// chapter 1, 7 in chapter 2. One stage earlier, the strip stays at x 0.
    /// </summary>
    [Theory]
    [InlineData(1, "Ch1L6", true)]
    [InlineData(1, "Ch1L5", false)]
    [InlineData(2, "Ch2L7", true)]
    [InlineData(2, "Ch2L6", false)]
    public void AHalfDoneChapterScrollsItsStripToTheLaterStages(int chapter, string key, bool scrolled)
    {
        Returning();
        // Only this one stage key is written, without the stages before it, so the scroll hangs on
        // that key and not on a count of finished stages.
        Prefs.SetInt(key, 1);
        m.Start();
        var strip = Obj("ChapterSlider" + chapter).GetComponent<RectTransform>()!;
        Assert.Equal(scrolled ? m.Stages.LaterStagesX : 0f, strip.AnchoredPosition.X);
    }

    [Fact]
    public void StripArrowsScrollWithinTheStripsEnds()
    {
        m.Start();
        m.W.Frame();
        var strip = Obj("ChapterSlider1").GetComponent<RectTransform>()!;
        var view = Obj("Stage Viewport").GetComponent<RectTransform>()!;
        // Each call adds its amount to the strip's x. The first step lands on -480; the second
        // asks for -960 and is held at the view's width minus the strip's width, a negative
        // number.
        m.Stages.ScrollStages(-480f);
        Assert.Equal(-480f, strip.AnchoredPosition.X);
        m.Stages.ScrollStages(-480f);
        Assert.Equal(view.Size.X - strip.Size.X, strip.AnchoredPosition.X);   // the last tile ends at the right edge
        // A step far past the start is held at 0, so no gap can open to the left of the first
        // tile.
        m.Stages.ScrollStages(5000f);
        Assert.Equal(0f, strip.AnchoredPosition.X);
    }

    [Fact]
    public void OpenChaptersShowTheirButtonAndFirstLockedStageOfALaterChapterIsPlayable()
    {
        Returning();
        Prefs.SetInt("CH2", 1);
        m.Start();
        Assert.True(Obj("NextBtn2").ActiveSelf);
        Assert.False(Obj("LockIcon2").ActiveSelf);
        Assert.True(Obj("LockIcon3").ActiveSelf);
        // Tiles are 160 apart, so the taps below land at x = 60 + (stage - 1) * 160 + 80: 140 for
        // stage 1 and 460 for stage 3.
        m.Stages.OpenChapterStages(2);
        m.W.Frame();
        Assert.True(Shown("ChapterSlider2"));
        Assert.False(Shown("ChapterSlider1"));
        // Stage 1 of chapter 2 is not done: it carries its lock and the marker above it, which takes the tap.
        m.Click(60f + 10f + 70f, 315f);
        Assert.True(Shown("Hero_Main"));
        Assert.Equal(1, MenuManager.CheckStage);
        Assert.Equal(2, StageManager.CheckChapter);
        // Stage 3 is locked and under no marker: a tap there selects nothing.
        m.Click(60f + 2 * 160f + 10f + 70f, 315f);
        Assert.Equal(1, MenuManager.CheckStage);
    }

    /// <summary>
    /// Each row gives the request, the First_Update flag, the view that must open and the chapter
    /// that must be current. Request 2 opens the chapter panel on chapter 2, while 4 opens nothing
    /// special and leaves the main panel on chapter 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "StagesPanel", 1)]
    [InlineData(1, 0, "MainPanel", 1)]          // the stage list only once the card tutorial is over
    [InlineData(2, 0, "ChapterPanel", 2)]
    [InlineData(3, 1, "ChapterPanel", 3)]
    [InlineData(4, 1, "MainPanel", 1)]
    [InlineData(100, 0, "CardsPanel", 1)]
    public void MenuRequestOpensItsViewOnceAndIsCleared(int request, int firstUpdate, string panel, int chapter)
    {
        Returning();
        Prefs.SetInt("First_Update", firstUpdate);
        // The request is a static set before the menu is built; Start reads it, opens the view and
        // sets it back to 0.
        StageManager.checkNext = request;
        m.Start();
        Assert.True(Shown(panel));
        foreach (var other in new[] { "MainPanel", "ChapterPanel", "StagesPanel", "CardsPanel" })
            if (other != panel) Assert.False(Shown(other));
        Assert.Equal(chapter, StageManager.CheckChapter);
        Assert.Equal(0, StageManager.checkNext);
        // A second Start without a new request must land on the main panel, which shows that the
        // first one used the request up.
        m.Start();
        Assert.True(Shown("MainPanel"));
        Assert.False(Shown("CardsPanel"));
    }

    [Fact]
    public void TheStagePanelShowsTheSelectedSidearmAndFollowsAChange()
    {
        Returning();
        Prefs.SetInt("SSG", 2);
        m.Start();
        m.Stages.OpenChapterStages(1);
        m.Menu.SelectStage(1);
        m.W.Frame();
        Assert.True(Shown("S_gun2"));
        Assert.False(Shown("S_gun0"));
        // Only the profile value changes here, with no new selection, so the open panel has to
        // pick it up within the next frame.
        Prefs.SetInt("SSG", 0);
        m.W.Frame();
        Assert.True(Shown("S_gun0"));
        Assert.False(Shown("S_gun2"));
    }

    [Fact]
    public void SelectingAStageSetsTheStaticsAndItsRequirementAndStartLaunchesTheChapterScene()
    {
        Returning();
        Prefs.SetInt("CH3", 1);
        m.Start();
        m.Stages.OpenChapterStages(3);
        m.Menu.SelectStage(5);
        Assert.Equal(3, StageManager.CheckChapter);
        Assert.Equal(5, MenuManager.CheckStage);
        Assert.Equal("LEVEL 05", TextOf("LO_StageNo"));
        // Stages count from 1 and the tables from 0, so stage 5 of chapter 3 reads Com_Lv3[4].
        Assert.Equal(Set_CombatLevel.instance!.Com_Lv3[4], CombatLevel_Manager.RequiredCom_Lv);
        Assert.Equal(CombatLevel_Manager.RequiredCom_Lv.ToString(), TextOf("Requir_Com_Lv"));
        m.Menu.SelectStage(12);
        Assert.Equal("LEVEL 012", TextOf("LO_StageNo"));
        // Stage 5 is selected again so that the requirement and the CheckStage test after the
        // launch belong to it and not to stage 12.
        m.Menu.SelectStage(5);

        m.Menu.LoadGame();                               // combat level 500 is short of the requirement
        Assert.True(m.Menu.HardWarningPanel!.ActiveSelf);
        // The refused start must not count an energy cell; the accepted one below raises the
        // counter to 1.
        Assert.Equal(0, Prefs.GetInt("EnergyCellCounter"));
        m.Menu.HardWarningPanel.SetActive(false);

        // A combat level exactly equal to the requirement is enough to start.
        Prefs.SetInt("Com_Lv", CombatLevel_Manager.RequiredCom_Lv);
        m.Menu.LoadGame();
        m.W.Seconds(5f);
        Assert.Equal(SceneTable.Chapter3, Scenes.Active.BuildIndex);
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal(5, MenuManager.CheckStage);
    }

    [Fact]
    public void CombatLevelIsRepairedAndAnUnknownChapterKeepsTheRequirement()
    {
        Returning();
        // 40 lies below the lowest level the menu accepts, so Start writes 500 back to the
        // profile. The requirement label also reads 500 while no stage is selected.
        Prefs.SetInt("Com_Lv", 40);
        m.Start();
        Assert.Equal(500, Prefs.GetInt("Com_Lv"));
        Assert.Equal("500", TextOf("urCom_Lv"));
        Assert.Equal("500", TextOf("Requir_Com_Lv"));
        StageManager.CheckChapter = 2;
        m.Menu.SelectStage(3);
        Assert.Equal(Set_CombatLevel.instance!.Com_Lv2[2], CombatLevel_Manager.RequiredCom_Lv);
        int kept = CombatLevel_Manager.RequiredCom_Lv;
        // There are tables for chapters 1 to 4 only. Selecting a stage of chapter 5 finds none and
        // leaves the last requirement, here that of chapter 2 stage 3, in place.
        StageManager.CheckChapter = 5;
        m.Menu.SelectStage(1);
        Assert.Equal(kept, CombatLevel_Manager.RequiredCom_Lv);
    }

    [Fact]
    public void EveryChapterTableHasOneRequirementPerStage()
    {
        m.Start();
        var t = Set_CombatLevel.instance!;
        // The lengths are compared in chapter order. Selecting stage n reads entry n - 1, so a
        // table shorter than its stage count would have no entry for the last stages.
        Assert.Equal(StageManager.StageCounts, new[] { t.Com_Lv.Length, t.Com_Lv2.Length, t.Com_Lv3.Length, t.Com_Lv4.Length });
    }

    /// <summary>
    /// One Escape undoes one layer: the popup first, with the chapter panel still open under it,
    /// then the panel, then the exit panel opens and closes. Panel changes get 0.3 seconds before
    /// they are checked, while the popup is checked right after the tap.
    /// </summary>
    [Fact]
    public void EscapeClosesTheTopPopupThenStepsBackThenTogglesTheExitPanel()
    {
        Returning();
        m.Start();
        m.Menu.GoToChapterPanel();
        m.W.Seconds(0.3f);
        m.Menu.Open_Grenade_Medi_Panel(0);
        m.Tap(Key.Escape);
        Assert.False(m.Menu.Grenade_Medi_Panel!.ActiveSelf);
        Assert.True(Shown("ChapterPanel"));
        m.Tap(Key.Escape);
        m.W.Seconds(0.3f);
        Assert.True(Shown("MainPanel"));
        Assert.False(Shown("ChapterPanel"));
        m.Tap(Key.Escape);
        Assert.True(m.Menu.ExitPanel!.ActiveSelf);
        m.Tap(Key.Escape);
        Assert.False(m.Menu.ExitPanel.ActiveSelf);
    }

    [Fact]
    public void EscapeOnTheCardsPanelAfterTheFirstStageStepsBackAtOnce()
    {
        // The first stage won and no card upgraded yet: the card scene sends the player to the cards
        // panel, and the main panel behind it carries the second hint.
        Returning();
        Prefs.SetInt("Ch1L1", 1);
        StageManager.checkNext = 100;
        m.Start();
        Assert.True(Shown("CardsPanel"));
        // The hint's own active flag is read here because the cards panel is in front; Shown is
        // used for it only after Escape has brought up the main panel.
        Assert.True(m.Menu.Tut2!.ActiveSelf);
        m.Tap(Key.Escape);
        Assert.False(Shown("CardsPanel"));
        Assert.True(Shown("MainPanel"));
        Assert.True(Shown("Tut2"));              // the hint is there to be read once the panel shows
        // With the hint open on the main panel, the next Escape closes the hint.
        m.Tap(Key.Escape);
        Assert.False(m.Menu.Tut2.ActiveSelf);
    }
}
