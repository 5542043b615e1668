/*
 * Plays the first two stages of a new profile from start to finish, mostly by clicking named menu
 * objects through MenuWorld. The single test calls PlayStage to go from the main panel into a
 * running stage and WinAndOpenTheBoxes to end that stage and reach the card scene, then returns to
 * the menu and compares it with the stored profile through AssertMenuShows. The steps share one
 * profile in Prefs and must run in order, since each scene relies on what the one before it
 * stored. Nothing seeds the first-run flag, so the menu starts with a new player's values.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;
using Kestrelgate.Game.Weapons;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

/// <summary>
/// A new player's first two stages, every step taken with the menu's own buttons: the store, the
/// stage list, the stage, the card scene and back, with the menu's numbers checked at each return.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    readonly MenuWorld m = new();

    /// <summary>
    /// The systems are added before a scene is loaded, so rendering, animation, audio and UI are
    /// present for the whole journey and not only the game logic.
    /// </summary>
    public PlayerJourneyTests()
    {
        m.W.Runtime.AddSystem(new RenderSystem());
        m.W.Runtime.AddSystem(new Kestrelgate.Engine.Animation.AnimationSystem());
        m.W.Runtime.AddSystem(new Kestrelgate.Engine.Audio.AudioSystem());
        m.W.Runtime.AddSystem(new Kestrelgate.Engine.UI.UiSystem());
    }

    public void Dispose() => m.Dispose();

    /// <summary>
    /// Compares what the menu shows with what the profile holds, so a label left stale after a
    /// scene change fails here. The counter holds cells used, not cells left: with cellsUsed 1,
    /// cell 0 is dark and the cells from index 1 up are lit.
    /// </summary>
    void AssertMenuShows(int cellsUsed, string xp)
    {
        var menu = m.Menu;
        Assert.Equal(Prefs.GetInt("Gold").ToString(), menu.TotalGold!.Content);
        Assert.Equal(Prefs.GetInt("Cash").ToString(), menu.TotalCash!.Content);
        Assert.Equal(xp, menu.TotalXPs!.Content);
        Assert.Equal(Prefs.GetInt("Com_Lv").ToString(), TextOf("urCom_Lv"));
        Assert.Equal(cellsUsed, Prefs.GetInt("EnergyCellCounter"));
        for (int k = 0; k < menu.EnergyCell.Length; k++) Assert.Equal(k >= cellsUsed, menu.EnergyCell[k].ActiveSelf);
    }

    /// <summary>PLAY CAMPAIGN, chapter 1, the stage's NEXT tile, START; runs until the player holds a gun.</summary>
    void PlayStage(int stage)
    {
        m.Click("Play");
        m.W.Seconds(0.5f);
        m.Click("NextBtn1");
        Assert.True(Obj("StageCross1_" + stage).ActiveSelf, $"stage {stage} is not marked NEXT");
        m.Click("StageCross1_" + stage);
        Assert.Equal("LEVEL " + stage.ToString("00"), TextOf("LO_StageNo"));
        m.Click("Start Mission");
        // The scene index alone is not enough: the stage counts as started when the weapon
        // instance exists too, because the caller looks at the held gun straight afterwards.
        Assert.True(m.W.Until(() => Scenes.Active.BuildIndex == SceneTable.Chapter1 && WeaponBehaviour.instance != null, 3000), "the stage never started");
        Assert.Equal(stage, MenuManager.CheckStage);
    }

    /// <summary>
    /// Ends the stage by setting its outcome instead of fighting through it, then waits for the
    /// complete panel, moves on and opens the card boxes in code. The experience is set before the
    /// outcome, so it is in place when the win is noticed.
    /// </summary>
    void WinAndOpenTheBoxes(int xp)
    {
        GameManager.xpCounter = xp;
        GameManager.CheckGameCondition = Outcome.Won;
        Assert.True(m.W.Until(() => GameManager.instance!.CompletePanel!.ActiveInHierarchy, 600));
        m.W.Seconds(6f);                                    // the experience bar runs
        GameManager.instance!.Next();
        Assert.True(m.W.Until(() => CardSceene_Manager.instance != null, 600), "the card scene never loaded");
        m.W.Frame();
        foreach (var box in GameObject.FindObjectsOfType<OpenCard_Box>()) box.OpenBox();
        m.W.Seconds(2f);
    }

    [Fact]
    public void ANewPlayersFirstTwoStagesKeepTheStoreTheRewardsAndTheMenuInStep()
    {
        m.Start();
        m.W.Seconds(1f);
        // No experience, no cells used, and 500 needed for the first rank.
        AssertMenuShows(0, "0/500");
        Assert.Equal("500", TextOf("urCom_Lv"));
        Assert.True(m.Menu.Tut1!.ActiveSelf);

        // The store: the AK bought and raised to level 3 (each upgrade hides the panel for its effect).
        Prefs.SetInt("Cash", 20000);
        m.Menu.ShowWallet();
        m.Click("Gun Store");
        m.W.Seconds(0.5f);
        m.Click("PrimaryBtn1");
        m.Click("Buy Cash");
        int price = WeaponLayout.Primary[1].Cash;
        for (int n = 0; n < 2; n++)
        {
            // The wait stands before the click because buying the gun starts the effect as well;
            // without it the first Upgrade press would come while the panel is hidden.
            m.W.Seconds(4f);
            m.Click("Upgrade");
        }
        Assert.Equal(3, Prefs.GetInt("Gun1Level"));
        // An upgrade costs the current level times 1500, so going from level 1 to 3 takes 1500 and
        // then 3000 on top of the gun's price.
        Assert.Equal(20000 - price - 1500 - 3000, Prefs.GetInt("Cash"));
        m.Click("SelectBtn");
        m.W.Seconds(0.5f);
        Assert.Equal(1, Prefs.GetInt("SPG"));

        PlayStage(1);
        // Proves that the choice made in the store reaches the stage: SPG 1 must put that same gun
        // object in the player's hands.
        Assert.Same(WeaponLayout.Primary[1], WeaponsManager.instance!.HeldGun);
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        // Read after the store and the launch, so the later comparison covers only what the win
        // and the boxes pay.
        int cash = Prefs.GetInt("Cash");
        WinAndOpenTheBoxes(200);
        Assert.Equal(200, Prefs.GetInt("XP"));
        Assert.Equal(2, Prefs.GetInt("Gold"));
        Assert.True(Prefs.GetInt("Cash") >= cash + 1390);
        Assert.False(Shown("ContinueBtn"));                 // the first time the cards must be seen
        m.Click("CardsPanelBtn");
        Assert.True(m.W.Until(() => StageManager.instance != null && StageManager.instance.CardsPanel!.ActiveInHierarchy, 3000),
            "the menu did not open on the cards panel");
        m.W.Seconds(1f);
        // The one cell used by the launch is still counted. The grant of two cells comes once per
        // run and belonged to the first menu start, so this return gives nothing back.
        AssertMenuShows(1, "200/500");
        // 200 of 500 is a fill of 0.4.
        Assert.Equal(0.4f, m.Menu.XpBar1!.FillAmount, 3);

        m.Click("Cards Back");
        PlayStage(2);
        Assert.Equal(2, Prefs.GetInt("EnergyCellCounter"));
        WinAndOpenTheBoxes(400);
        Assert.Equal((1, 0), (Prefs.GetInt("Rank"), Prefs.GetInt("XP")));   // 600 crosses 500; the surplus goes
        Assert.True(Shown("ContinueBtn"));
        m.Click("ContinueBtn");
        Assert.True(m.W.Until(() => MenuManager.instance != null, 3000), "the menu never came back");
        m.W.Seconds(1f);
        // Rank 1 needs 2000, and the dropped surplus leaves its bar at zero.
        AssertMenuShows(2, "0/2000");
        Assert.True(m.Menu.RankIcon[1]!.ActiveSelf);
        Assert.True(m.Menu.MainPanel!.ActiveSelf);          // no card upgraded yet: the main panel, not the stage list
        // The NEXT mark has moved on: stage 3 carries it and the finished stage 2 does not.
        Assert.True(Obj("StageCross1_3").ActiveSelf);
        Assert.False(Obj("StageCross1_2").ActiveSelf);
        // Checked last, so errors and exceptions from the menus, stages and card scenes passed on
        // the way fail the test too.
        Assert.Empty(m.W.Errors);
        Assert.Equal(0, m.W.Runtime.ExceptionCount);
    }
}
