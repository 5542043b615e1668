/*
 * Checks that crates, the card boxes after a level and card upgrades change the profile by exactly
 * the amounts they show. OpenCrates, OpenEveryBox and OpenCards each bring the game to one of
 * these three places from known starting values; the tests then act and compare Prefs with the
 * scene's texts and rewards. Much of the state is static, such as the rolled Crate_Reward amounts,
 * CardSceene_Manager.numOfCards and the manager instances, so it has to be read at the right
 * moment. Several tests also shut the runtime down midway, to check that rewards and levels still
 * pending are paid out once.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

public sealed class CratesAndCardsTests : IDisposable
{
    readonly MenuWorld m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// Starts the menu with the given gold and fixed amounts of the rest, then opens the crate
    /// panel. Tests measure against these values: 1000 cash, 5 grenades and 2 medikits. The panel
    /// is activated and a frame is run before CrateManager.instance is read.
    /// </summary>
    CrateManager OpenCrates(int gold)
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("Gold", gold);
        Prefs.SetInt("Cash", 1000);
        Prefs.SetInt("Grenade", 5);
        Prefs.SetInt("MediKit", 2);
        m.Start();
        Obj("CratePanel").SetActive(true);
        m.W.Frame();
        return CrateManager.instance!;
    }

    // ---- crates -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 40)]
    [InlineData(2, 120)]
    public void AGoldCratePaysItsPriceThenItsItemsAtOnceAndGoldAndCashWhenCollected(int crate, int price)
    {
        // The 7 left over shows that exactly the price was taken: 47 - 40 and 127 - 120 both leave
        // 7.
        var crates = OpenCrates(price + 7);
        Assert.Equal(price, crates.CrateGoldPrice[crate]);
        // The spin counter is not seeded by OpenCrates, so its value is taken before the opening
        // and compared as a difference.
        int spins = Prefs.GetInt("SpinVideos_Counter");
        crates.OpenCrate(crate);
        m.W.Frame();
        Assert.True(Shown("CrateOpenPanel"));
        Assert.True(Shown("COP " + crate));
        // Still exactly 7: the price is taken on opening, but the gold in the reveal is not paid
        // until it is collected.
        Assert.Equal(7, Prefs.GetInt("Gold"));
        var reveal = Obj("COP " + crate).GetComponent<Crate_Reward>()!;

        // Items (and spins) are in the profile as soon as the cards show.
        int items = Prefs.GetInt("Grenade") - 5 + Prefs.GetInt("MediKit") - 2;
        // The gains of both item kinds are added up, so the sum holds whichever kind each card
        // turned out to be. Card 4 counts only for a crate that has one.
        int expectedItems = Crate_Reward.Card3_Reward + (reveal.Card4 ? Crate_Reward.Card4_Reward : 0);
        Assert.Equal(expectedItems, items);
        // The upper bound of a roll is exclusive, while Assert.InRange includes both ends, hence
        // Max - 1 here and for gold and cash below.
        Assert.InRange(Crate_Reward.Card3_Reward, reveal.Card3_mini, reveal.Card3_Max - 1);
        Assert.Equal(spins + (reveal.Card5 ? reveal.Spin_Reward : 0), Prefs.GetInt("SpinVideos_Counter"));
        Assert.Equal("+" + Crate_Reward.Gold_Reward, reveal.GoldAmount_Txt!.Content);

        // The rolled amounts are copied before COLLECT is pressed, so the later checks compare
        // with what was on show and not with whatever the statics hold afterwards.
        int gold = Crate_Reward.Gold_Reward, cash = Crate_Reward.Cash_Reward;
        Assert.InRange(gold, reveal.Gold_mini, reveal.Gold_Max - 1);
        Assert.InRange(cash, reveal.Cash_mini, reveal.Cash_Max - 1);
        Assert.Equal(1000, Prefs.GetInt("Cash"));               // not yet collected
        m.W.Seconds(0.5f);                                       // the cards have popped in
        m.Click(640f, 552f);                                     // COLLECT
        Assert.Equal(7 + gold, Prefs.GetInt("Gold"));
        Assert.Equal(1000 + cash, Prefs.GetInt("Cash"));
        Assert.Equal((7 + gold).ToString(), m.Menu.TotalGold!.Content);
        Assert.False(Shown("CrateOpenPanel"));
        // Called directly because the panel with its button is closed by now.
        reveal.Collect_Reward();                                 // a second collect pays nothing
        Assert.Equal(1000 + cash, Prefs.GetInt("Cash"));
    }

    /// <summary>
    /// Both rows must end with the same totals. Uncollected rewards are paid by the shutdown, and
    /// rewards already collected are not paid again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuittingOverAnOpenedCratePaysWhatItsRevealShowsOnce(bool collectedFirst)
    {
        // 127 gold less the price of 120 leaves the 7 that the final check starts from.
        var crates = OpenCrates(127);
        m.Click("Open Crate2");
        Assert.True(Shown("COP 2"));
        var reveal = Obj("COP 2").GetComponent<Crate_Reward>()!;
        int gold = int.Parse(reveal.GoldAmount_Txt!.Content.TrimStart('+'));
        int cash = int.Parse(reveal.CashAmount_Txt!.Content.TrimStart('+'));
        // With a reward of zero the totals would match even if nothing had been paid, so both
        // amounts must be positive.
        Assert.True(gold > 0 && cash > 0);
        if (collectedFirst)
        {
            m.W.Seconds(0.5f);
            m.Click("Collect Crate2");
            Assert.False(Shown("CrateOpenPanel"));
        }
        m.W.Runtime.Shutdown();                                  // the window is closed
        Assert.Equal(7 + gold, Prefs.GetInt("Gold"));
        Assert.Equal(1000 + cash, Prefs.GetInt("Cash"));
    }

    [Fact]
    public void AGoldCrateWithTooLittleGoldShowsTheNoticeAndChangesNothing()
    {
        // One gold short of the price of 120, the nearest amount that must be refused.
        var crates = OpenCrates(119);
        crates.OpenCrate(2);
        m.W.Frame();
        Assert.True(Shown("NotEnoughGold"));
        Assert.False(Shown("CrateOpenPanel"));
        Assert.Equal(119, Prefs.GetInt("Gold"));
        Assert.Equal(5, Prefs.GetInt("Grenade"));
        Assert.Equal(2, Prefs.GetInt("MediKit"));
        // An index outside the crates is ignored: no exception and no charge.
        crates.OpenCrate(7);                                     // no such crate
        Assert.Equal(119, Prefs.GetInt("Gold"));
    }

    [Fact]
    public void TheVideoCrateOpensOnTheSecondCompletedVideo()
    {
        var crates = OpenCrates(0);
        Assert.Equal("0/2", TextOf("Num_Of_Videos"));
        // For crate 1 this call only asks for a video; the counter moves when VideoAds.Complete
        // reports one watched to its end.
        crates.OpenCrate(1);
        Assert.False(Shown("CrateOpenPanel"));                   // no video watched: nothing yet
        VideoAds.Complete();
        Assert.Equal(1, Prefs.GetInt("CrateVideos"));
        Assert.Equal("1/2", TextOf("Num_Of_Videos"));
        VideoAds.Complete();                                     // unsubscribed after paying
        Assert.Equal(1, Prefs.GetInt("CrateVideos"));
        // Each video needs its own request. The second completed one brings the count to two,
        // which opens the crate and sets the counter back to 0 for the next round.
        crates.OpenCrate(1);
        VideoAds.Complete();
        m.W.Frame();
        Assert.True(Shown("COP 1"));
        Assert.Equal(0, Prefs.GetInt("CrateVideos"));
        Assert.Equal("0/2", TextOf("Num_Of_Videos"));
        Assert.Equal(0, Prefs.GetInt("Gold"));                   // the video crate costs no gold
    }

    /// <summary>
    /// Reads an amount as the player sees it: "+25" gives 25, and a missing text counts as 0. Any
    /// other content that is not a number makes the test fail with an exception.
    /// </summary>
    static int Shown_(Kestrelgate.Engine.UI.Text? t) => t == null ? 0 : int.Parse(t.Content.TrimStart('+'));

    /// <summary>
    /// Taps on the crates panel: S supply crate, E elite crate, V the video crate's button, W a video
    /// watched to its end, R the video offers' rest running out, C the COLLECT of the reveal showing,
    /// c COLLECT pressed a second time.
    /// </summary>
    [Theory]
    [InlineData("S C S C")]
    [InlineData("S C S C S C")]
    [InlineData("E C E C")]
    [InlineData("S C E C S C")]
    [InlineData("S C c c")]
    [InlineData("E c C c E C")]
    [InlineData("V W R V W C")]
    [InlineData("V V W R V W C")]
    [InlineData("V W S C R V W C S C")]
    [InlineData("S V W R V W C")]
    public void EveryOpeningGrantsExactlyWhatItsRevealShows(string taps)
    {
        m.WithAds();
        var crates = OpenCrates(1000);
        m.UntilVideoReady();
        var panel = Obj("CrateOpenPanel");
        // A running account of what the profile should hold, starting from the values of
        // OpenCrates. It is fed only from prices and the texts on the reveals, and compared with
        // the profile once, at the end.
        int gold = 1000, cash = 1000, grenade = 5, medi = 2, spins = Prefs.GetInt("SpinVideos_Counter"), openings = 0;
        foreach (var tap in taps.Split(' '))
        {
            bool wasShown = panel.ActiveSelf;
            // Kept so that a reveal which changes to another crate while the panel stays open also
            // counts as an opening.
            int lastBefore = crates.LastOpened;
            switch (tap)
            {
                // The buttons' handlers are invoked directly, without a hit test, so a button can
                // be pressed even when it is covered or its panel is closed. The repeated COLLECT
                // of "c" depends on this.
                case "S": Obj("Open Crate0").GetComponent<Kestrelgate.Engine.UI.Button>()!.OnClick.Invoke(); break;
                case "E": Obj("Open Crate2").GetComponent<Kestrelgate.Engine.UI.Button>()!.OnClick.Invoke(); break;
                case "V": Obj("Open Crate1").GetComponent<Kestrelgate.Engine.UI.Button>()!.OnClick.Invoke(); break;
                case "W": m.WatchVideo(); break;
                // 31 seconds outlast the rest between video offers; after that the next video
                // still has to become ready.
                case "R": m.W.Seconds(31f); m.UntilVideoReady(); break;
                case "C": case "c":
                    // Max keeps the name valid when LastOpened is negative: the press then goes to
                    // the button of crate 0.
                    Obj("Collect Crate" + Math.Max(0, crates.LastOpened)).GetComponent<Kestrelgate.Engine.UI.Button>()!.OnClick.Invoke();
                    break;
            }
            m.W.Frame();
            m.W.Frame();
            // An opening needs the panel showing, a change from before the tap, and a tap that can
            // open a crate. The "or" belongs to the pattern after "is", so the four letters form
            // one condition. In "V W R V W C" only the second W counts, because the first video
            // brings the count just to one.
            bool opened = panel.ActiveSelf && (!wasShown || crates.LastOpened != lastBefore) && tap is "S" or "E" or "V" or "W";
            if (!opened || !panel.ActiveSelf) continue;
            openings++;
            int crate = crates.LastOpened;
            // Crate 1 is paid for with videos, so it takes nothing from the gold.
            if (crate != 1) gold -= crates.CrateGoldPrice[crate];
            var r = Obj("COP " + crate).GetComponent<Crate_Reward>()!;
            for (int k = 0; k < 3; k++) Assert.Equal(k == crate, Shown("COP " + k));
            // Gold and cash are added when shown, though the profile gets them on COLLECT. The
            // account is therefore ahead while a reveal is open and level again once it is
            // collected.
            gold += Shown_(r.GoldAmount_Txt);
            cash += Shown_(r.CashAmount_Txt);
            // The kind of item is known only from the card's header: GRENADE, or else a medikit.
            if (r.Card3_Header_Text!.Content == "GRENADE") grenade += Shown_(r.Card3Amount_Txt); else medi += Shown_(r.Card3Amount_Txt);
            if (r.Card4) { if (r.Card4_Header_Text!.Content == "GRENADE") grenade += Shown_(r.Card4Amount_Txt); else medi += Shown_(r.Card4Amount_Txt); }
            if (r.Card5) spins += Shown_(r.SpinAmount_Txt);
        }
        // Each tap list ends by collecting, so no reward is pending when the totals are compared.
        Assert.False(panel.ActiveSelf);
        Assert.True(openings >= 1, "the taps opened no crate");
        Assert.Equal((gold, cash, grenade, medi, spins),
            (Prefs.GetInt("Gold"), Prefs.GetInt("Cash"), Prefs.GetInt("Grenade"), Prefs.GetInt("MediKit"), Prefs.GetInt("SpinVideos_Counter")));
        Assert.Empty(m.W.Errors);
    }

    // ---- card scene ---------------------------------------------------------------------------------

    /// <summary>Loads the card scene as a level hands over to it, then presses every box.</summary>
    int OpenEveryBox(int outcome, int chapter, int stage, bool bonus2, bool bonus3)
    {
        // A minimal level scene: only the objective manager, registered by hand as the instance
        // that is used below.
        m.W.Load(() =>
        {
            var o = new GameObject("Level Objectives").AddComponent<ObjectiveManager>();
            ObjectiveManager.Instance = o;
        });
        m.W.Frame();
        // The bonus flags and the statics must be set while the level scene still exists, because
        // the load below removes it and the card scene works out its allowance from them.
        ObjectiveManager.Instance!.Lv_Objective_2 = bonus2;
        ObjectiveManager.Instance.Lv_Objective_3 = bonus3;
        GameManager.CheckGameCondition = outcome;
        StageManager.CheckChapter = chapter;
        MenuManager.CheckStage = stage;
        m.W.Runtime.LoadNow(SceneTable.Cards);                   // the level's scene is gone
        m.W.Frame();
        // Read before any box is opened, since each opened box lowers it. The header must show
        // this starting allowance.
        int allowed = CardSceene_Manager.numOfCards;
        Assert.Equal("CHOOSE  " + allowed + "  CARDS", TextOf("HeaderTxt"));
        int opened = 0;
        foreach (var box in GameObject.FindObjectsOfType<OpenCard_Box>())
        {
            int before = CardSceene_Manager.numOfCards;
            box.OpenBox();
            m.W.Frame();
            // All the boxes are pressed, but one counts only if it used up part of the allowance.
            // With 2 allowed, the presses after the second leave the number at 0 and are not
            // counted.
            if (CardSceene_Manager.numOfCards < before) opened++;
        }
        Assert.Equal(0, CardSceene_Manager.numOfCards);
        return opened;
    }

    /// <summary>
    /// Outcome 100, a win, gives two boxes plus one for each bonus objective, so both bonuses make
    /// 2 + 1 + 1 = 4. With outcomes 2 and 0 it stays at one box, even with both bonuses met.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 3, false, false, 2)]
    [InlineData(100, 2, 3, true, false, 3)]
    [InlineData(100, 3, 5, false, true, 3)]
    [InlineData(100, 4, 9, true, true, 4)]
    [InlineData(2, 2, 3, true, true, 1)]
    [InlineData(0, 1, 4, true, true, 1)]
    public void TheBonusObjectivesDecideHowManyBoxesOpen(int outcome, int chapter, int stage, bool bonus2, bool bonus3, int boxes)
    {
        Prefs.SetInt("First_Update", 1);
        Assert.Equal(boxes, OpenEveryBox(outcome, chapter, stage, bonus2, bonus3));
        m.W.Frame();
        Assert.True(Shown("ContinueBtn"));
        int blocked = 0;
        foreach (var box in GameObject.FindObjectsOfType<OpenCard_Box>())
            if (box.BtnBlocker!.ActiveSelf) blocked++;
        // The boxes that were not opened must be blocked once the allowance is used up: with 3 of
        // the 4 open, one is blocked.
        Assert.Equal(4 - boxes, blocked);
    }

    /// <summary>
    /// Chapter 1 stage 1 has its own rule: four boxes although no bonus was met, with fixed
    /// contents by position. The checks by index rely on the boxes being found in the same order in
    /// which OpenEveryBox pressed them.
    /// </summary>
    [Fact]
    public void TheFirstStageGivesFourCopiesTwiceThenASmallDrawThenCashAndNoContinueBeforeAnUpgrade()
    {
        Prefs.SetInt("Cash", 0);
        Assert.Equal(4, OpenEveryBox(100, 1, 1, false, false));
        var boxes = GameObject.FindObjectsOfType<OpenCard_Box>();
        Assert.Equal(4, boxes[0].cardReward);
        Assert.Equal(4, boxes[1].cardReward);
        Assert.InRange(boxes[0].lastCard, 5, 6);
        Assert.InRange(boxes[1].lastCard, 5, 6);
        Assert.InRange(boxes[2].lastCard, 5, 6);
        Assert.InRange(boxes[2].cardReward, 1, 3);
        Assert.Equal(0, boxes[3].lastCard);
        Assert.InRange(Prefs.GetInt("Cash"), 150, 349);
        // Cash started at 0, so the whole balance must come from the fourth box.
        Assert.Equal(Prefs.GetInt("Cash"), boxes[3].cardReward);
        // Two boxes of four copies make 8, and the third adds its 1 to 3; all of them must have
        // gone to the CS and AR cards.
        Assert.Equal(8 + boxes[2].cardReward, Prefs.GetInt("CSHaveCard") + Prefs.GetInt("ARHaveCard"));
        m.W.Frames(3);
        Assert.False(Shown("ContinueBtn"));
        Assert.True(Shown("CardsPanelBtn"));                      // the way to the upgrade is open
        m.Click(1070f, 656f);
        m.W.Frames(3);
        // 100 is the request that makes the menu open on its cards panel.
        Assert.Equal(100, StageManager.checkNext);
    }

    /// <summary>
    /// Plays the whole hand-over with the real scenes instead of statics set by hand: a won level,
    /// NEXT, the card scene, then the menu. Each load is waited for through a manager instance or
    /// state that appears only when it is done.
    /// </summary>
    [Fact]
    public void AWonFirstStageHandsOverToTheCardSceneWithFourBoxesAndItsCardsPanelButtonOpensTheMenuThere()
    {
        Returning();
        m.W.Runtime.LoadNow("chapter1-won", Kestrelgate.Game.Content.Chapters.ChapterPreview.Won);
        Assert.True(m.W.Until(() => GameManager.CheckGameCondition == 100, 1200), "the level never finished");
        m.W.Seconds(1f);
        GameManager.instance!.Next();                            // the completion screen's NEXT
        Assert.True(m.W.Until(() => CardSceene_Manager.instance != null, 600), "the card scene never loaded");
        m.W.Frame();
        Assert.Equal("CHOOSE  4  CARDS", TextOf("HeaderTxt"));
        foreach (var box in GameObject.FindObjectsOfType<OpenCard_Box>()) box.OpenBox();
        m.W.Frames(3);
        CardSceene_Manager.instance!.Goto_UpgradePanel();
        Assert.True(m.W.Until(() => StageManager.instance != null && StageManager.instance.CardsPanel!.ActiveInHierarchy, 1200),
            "the menu did not open on the cards panel");
        Assert.Empty(m.W.Errors);
    }

    [Fact]
    public void WhenBothFirstCardsAreFullTheFirstStageBoxGivesCashInsteadOfHanging()
    {
        // Both cards already hold the 5 copies they require, so no copy can be given and all four
        // boxes fall back to cash: between 4 * 150 = 600 and 4 * 349 = 1396.
        foreach (var k in new[] { "CS", "AR" })
        {
            Prefs.SetInt(k + "HaveCard", 5);
            Prefs.SetInt(k + "CardsRequir", 5);
        }
        Prefs.SetInt("Cash", 0);
        Assert.Equal(4, OpenEveryBox(100, 1, 1, false, false));
        Assert.Equal(5, Prefs.GetInt("CSHaveCard"));
        Assert.Equal(5, Prefs.GetInt("ARHaveCard"));
        Assert.InRange(Prefs.GetInt("Cash"), 4 * 150, 4 * 349);
    }

    // ---- cards panel --------------------------------------------------------------------------------

    CardHandler OpenCards(int cash, int copies)
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("Ch1L1", 1);
        Prefs.SetInt("First_Update", 1);   // past the tutorial grant, so the seeds stay as set
        Prefs.SetInt("Cash", cash);
        Prefs.SetInt("Com_Lv", 500);
        Prefs.SetInt("CSHaveCard", copies);
        StageManager.checkNext = 100;
        m.Start();
        m.W.Frame();
        Assert.True(m.Stages.CardsPanel!.ActiveInHierarchy);
        return Obj("Card CS").GetComponent<CardHandler>()!;
    }

    [Fact]
    public void AnUpgradeSpendsThePriceRaisesTheCardAndAddsFiveCombatLevelsOverHalfASecond()
    {
        var card = OpenCards(cash: 1000, copies: 5);
        Assert.True(card.UpgradeButton!.ActiveSelf);
        Assert.Equal("5/5", card.NoOfCards_Txt!.Content);
        Assert.Equal("1000", card.UpdatePrice_txt!.Content);
        Assert.True(CombatLevel_Manager.instance!.AlrtIcon!.ActiveSelf);
        // Set back to 0 only after the panel has opened, so the tutorial grant has been passed by
        // and the upgrade below still counts as the one that ends the tutorial.
        Prefs.SetInt("First_Update", 0);

        m.Click(154f, 644f);                                       // the first card's UPGRADE
        Assert.Equal(2, Prefs.GetInt("CSLv"));
        // Price and copies are used up completely: 1000 - 1000 and 5 - 5. The card then takes its
        // next step from the profile, 11 copies and 3000 cash.
        Assert.Equal(0, Prefs.GetInt("Cash"));
        Assert.Equal(0, Prefs.GetInt("CSHaveCard"));
        Assert.Equal(11, Prefs.GetInt("CSCardsRequir"));
        Assert.Equal(3000, Prefs.GetInt("CSUpdatePrice"));
        Assert.Equal(9, Prefs.GetInt("CSMaxCard"));
        Assert.Equal("LEVEL 2", card.CardLv_Txt!.Content);
        Assert.Equal("0/11", card.NoOfCards_Txt.Content);
        Assert.False(card.UpgradeButton.ActiveSelf);
        Assert.True(card.CardsBatch!.ActiveSelf);
        Assert.False(CombatLevel_Manager.instance!.AlrtIcon!.ActiveSelf);
        Assert.InRange(Prefs.GetInt("Com_Lv"), 501, 504);         // rising, one a tenth of a second
        // Five levels at one per tenth of a second take 0.5 seconds, so 0.6 is enough to reach
        // 505.
        m.W.Seconds(0.6f);
        Assert.Equal(505, Prefs.GetInt("Com_Lv"));
        Assert.Equal("505", TextOf("urCom_CardPanel_Lv"));
        Assert.Equal("505", TextOf("urCom_Lv"));

        // The flag changes only at the end of the upgrade effect, which goes on after the panel is
        // left.
        Assert.Equal(0, Prefs.GetInt("First_Update"));
        m.Menu.Back();                                                  // leaving the panel does not cut the effect short
        m.W.Seconds(2.5f);
        Assert.Equal(1, Prefs.GetInt("First_Update"));
    }

    [Fact]
    public void ClosingTheGameRightAfterTheFirstUpgradeKeepsItsCombatLevelsAndEndsTheTutorial()
    {
        var card = OpenCards(cash: 1000, copies: 5);
        Prefs.SetInt("First_Update", 0);
        m.Click(154f, 644f);                                       // the first card's UPGRADE
        Assert.Equal(2, Prefs.GetInt("CSLv"));
        // Makes sure the shutdown falls inside the rise; otherwise the check for 505 below would
        // prove nothing about closing early.
        Assert.True(Prefs.GetInt("Com_Lv") < 505);                 // still rising
        m.W.Runtime.Shutdown();
        Assert.Equal(505, Prefs.GetInt("Com_Lv"));
        Assert.Equal(1, Prefs.GetInt("First_Update"));
    }

    /// <summary>
    /// Each row misses one condition by one: 999 cash against a price of 1000, and 4 copies against
    /// the 5 required.
    /// </summary>
    [Theory]
    [InlineData(999, 5)]
    [InlineData(5000, 4)]
    public void AnUpgradeWithoutTheCashOrTheCopiesChangesNothing(int cash, int copies)
    {
        var card = OpenCards(cash, copies);
        // Called directly, so the refusal must come from the method itself and not from the state
        // of the button.
        card.UpdateCard();
        // Combat levels are added over time, so a second passes before the check that none were.
        m.W.Seconds(1f);
        Assert.Equal(1, Prefs.GetInt("CSLv"));
        Assert.Equal(cash, Prefs.GetInt("Cash"));
        Assert.Equal(copies, Prefs.GetInt("CSHaveCard"));
        Assert.Equal(500, Prefs.GetInt("Com_Lv"));
        // The notice is about cash only; with 5000 cash and too few copies it stays hidden.
        Assert.Equal(cash < 1000, Shown("NotEnoughCash"));
    }
}
