/*
 * Runs the menu, splash, update notice and rating dialog in a test world and reads the results
 * from Prefs, static selections, panel states and the active scene. ShellTests swaps the menu's
 * scene builder for a bare MenuManager with stand-alone panels, so a test sets Prefs, calls
 * StartMenu, launches, and lets simulated seconds pass until the scene changes. The scene table
 * and the weapon selection are static, so they outlive a scene load. MenuSceneTests keeps the
 * registered menu builder and checks one launch from start to finish.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using Xunit;

namespace Kestrelgate.Tests.Shell;

/// <summary>The menu-start profile rules, the launches and their gates, the splash and the update notice.</summary>
public class ShellTests : IDisposable
{
    readonly TestWorld w;
    MenuManager menu = null!;
    readonly GameObject[] cells = new GameObject[5], cells2 = new GameObject[5];

    // The build table is a read-only array that outlives the test: put back what this class replaces.
    readonly Action<Scene>?[] savedBuilders = (Action<Scene>?[])SceneTable.Builders.Clone();

    /// <summary>
    /// Installs a menu builder that makes a new MenuManager at each load and stores it in menu,
    /// together with the cells and panels it is wired to. The panels must be assigned here, before
    /// the first frame runs on the new scene.
    /// </summary>
    public ShellTests()
    {
        w = new TestWorld(SceneTable.CreateRegistry());
        SceneTable.Builders[SceneTable.Menu] = _ =>
        {
            menu = new GameObject("MenuManager").AddComponent<MenuManager>();
            for (int i = 0; i < 5; i++) { cells[i] = new GameObject("Cell" + i); cells2[i] = new GameObject("CellB" + i); }
            menu.EnergyCell = cells; menu.EnergyCell2 = cells2;
            menu.HardWarningPanel = Panel("HardWarning"); menu.RefillPanel = Panel("Refill"); menu.UsedEnergyMid = Panel("UsedMid");
            menu.BlockLayer = Panel("Block"); menu.LoadingPanel = Panel("Loading"); menu.TDM_Loading = Panel("TdmLoading");
        };
        Analytics.Clear();
    }

    /// <summary>
    /// Starts hidden, so a test that finds the panel active knows the code under test showed it.
    /// </summary>
    static GameObject Panel(string name) { var p = new GameObject(name); p.SetActive(false); return p; }

    public void Dispose()
    {
        // Copies the entries back into the same array, which also undoes the splash builder that
        // one test installs. The saved clone was taken by a field initializer, before the
        // constructor replaced the menu entry.
        Array.Copy(savedBuilders, SceneTable.Builders, savedBuilders.Length);
        w.Dispose();
    }

    /// <summary>
    /// Loads the menu and runs one frame so its start rules take effect. Prefs survive the load, so
    /// repeated calls act as repeated visits; menu and its panels are new objects after each one.
    /// </summary>
    void StartMenu() { w.Runtime.LoadNow(SceneTable.Menu); w.Frame(); }

    [Fact]
    public void FreshInstallGetsItsFirstRunValues()
    {
        StartMenu();
        Assert.Equal(1, Prefs.GetInt("CH1"));
        Assert.Equal(1.7f, Prefs.GetFloat("SensVal"));
        Assert.Equal(5, Prefs.GetInt("Grenade"));
        Assert.Equal(2, Prefs.GetInt("MediKit"));
        Assert.Equal(3, Prefs.GetInt("Pills"));
        Assert.Equal(0, Prefs.GetInt("SPG"));
        // An absent key also reads as 0, so only HasKey proves that the starting gun was really
        // stored.
        Assert.True(Prefs.HasKey("SPG"));
        Assert.Equal(1f, Prefs.GetFloat("FirstTime"));
        Assert.Equal(0, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal(2, Prefs.GetInt("Quality"));
        Assert.Equal(0, Prefs.GetInt("Cash"));
        Assert.Equal(0, Prefs.GetInt("Gold"));
    }

    [Fact]
    public void MenuStartClampsMedKitsAndRepeatsTheTutorialGrantUntilTheFirstUpgrade()
    {
        // Marks the first run as done; otherwise the menu start would write the first-run values,
        // with 2 medkits, over the ones set here.
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetInt("MediKit", -2);
        Prefs.SetInt("Ch1L1", 1);
        Prefs.SetInt("Cash", 900);
        StartMenu();
        Assert.Equal(0, Prefs.GetInt("MediKit"));
        StartMenu();
        StartMenu();
        // Three starts have left 15 cards, five per start on average; the fourth start, after
        // First_Update is set, must add none.
        Assert.Equal(15, Prefs.GetInt("CSHaveCard"));
        // The first start raises 900 by 1075; the next two find 1975, above the limit, and leave
        // it alone.
        Assert.Equal(1975, Prefs.GetInt("Cash"));       // only the first start found it at most 999
        Prefs.SetInt("First_Update", 1);
        StartMenu();
        Assert.Equal(15, Prefs.GetInt("CSHaveCard"));
    }

    [Fact]
    public void ResetStartsAFreshProfileOnTheFirstGunsWhateverWasSelected()
    {
        StartMenu();
        Prefs.SetInt("Gold", 400);
        MenuManager.CheckPrimaryWeapon = 5;     // a gun selected in this run, not owned by the wiped profile
        menu.ResetGame();
        w.Frame();
        w.Frame();
        // The selected gun 5 must not be written into the new profile. Gold at 0 shows the wipe,
        // and FirstTime at 1 shows that the first-run setup ran after it.
        Assert.Equal(0, Prefs.GetInt("SPG"));
        Assert.Equal(0, Prefs.GetInt("Gold"));
        Assert.Equal(1f, Prefs.GetFloat("FirstTime"));
    }

    /// <summary>
    /// The boundary is five cells: with 4 used the launch goes ahead and the counter becomes 5,
    /// with 5 used the refill panels appear and the counter stays.
    /// </summary>
    [Theory]
    [InlineData(4, true, 5)]
    [InlineData(5, false, 5)]
    public void EnergyGateLetsTheFifthCellGoButNotASixth(int used, bool launches, int after)
    {
        StartMenu();
        Prefs.SetInt("EnergyCellCounter", used);
        // Meets the combat level requirement, so that only the energy gate can stop the launch.
        Prefs.SetInt("Com_Lv", 500);
        menu.LoadGame();
        Assert.Equal(!launches, menu.RefillPanel!.ActiveSelf);
        Assert.Equal(!launches, menu.UsedEnergyMid!.ActiveSelf);
        // Long enough for the loading delay to end. The refused case waits as well, which shows
        // that no launch follows later.
        w.Seconds(5f);
        Assert.Equal(after, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal(launches ? "Chapter1" : "MME", Scenes.Active.Name);
    }

    [Fact]
    public void CombatLevelBelowTheRequirementShowsTheWarningOnly()
    {
        StartMenu();
        Prefs.SetInt("Com_Lv", 200);
        CombatLevel_Manager.RequiredCom_Lv = 500;
        menu.LoadGame();
        Assert.True(menu.HardWarningPanel!.ActiveSelf);
        // A launch adds 3 to the primary gun's index, so 0 here shows the warning stopped it
        // before the shift; Load_Game then gives 0 + 3 = 3.
        Assert.Equal(0, MenuManager.CheckPrimaryWeapon);
        menu.Load_Game();                                // the same launch without that gate
        Assert.Equal(3, MenuManager.CheckPrimaryWeapon);
    }

    [Fact]
    public void LaunchShiftsTheGunsOnceLoadsChapterPlusOneAndTheMenuShiftsThemBack()
    {
        // Without this mark the first-run setup would store gun 0 over the SPG value chosen below.
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetInt("SPG", 2);
        Prefs.SetInt("SSG", 1);
        Prefs.SetInt("Com_Lv", 500);
        StartMenu();
        StageManager.CheckChapter = 3;
        MenuManager.CheckStage = 5;
        menu.LoadGame();
        menu.LoadGame();                                 // a double tap is ignored
        Assert.True(menu.BlockLayer!.ActiveSelf);
        w.Seconds(5f);
        Assert.Equal(4, Scenes.Active.BuildIndex);
        // Gun 2 shifted once is 2 + 3 = 5. If the second tap had counted, the index would be 8 and
        // two cells would be spent.
        Assert.Equal(5, MenuManager.CheckPrimaryWeapon);
        Assert.Equal(2, MenuManager.CheckSecondaryWeapon);           // every sidearm is held at index 2
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
        StartMenu();
        Assert.Equal(2, MenuManager.CheckPrimaryWeapon);
        Assert.Equal(1, MenuManager.CheckSecondaryWeapon);
    }

    /// <summary>
    /// The deathmatch skips the energy gate: a counter of 5 would block a stage, yet here it
    /// neither blocks nor changes. The primary gun still gets its shift of 3.
    /// </summary>
    [Fact]
    public void DeathmatchLaunchesWithEveryCellUsedAndLeavesTheCounter()
    {
        StartMenu();
        Prefs.SetInt("EnergyCellCounter", 5);
        menu.LoadTDM();
        w.Seconds(5f);
        Assert.Equal(7, Scenes.Active.BuildIndex);
        Assert.Equal(5, Prefs.GetInt("EnergyCellCounter"));
        Assert.Equal(3, MenuManager.CheckPrimaryWeapon);
    }

    [Fact]
    public void SplashShowsSplashAndLogoOnlyOnTheFirstVisitOfARun()
    {
        GameObject splash = null!, logo = null!, loading = null!;
        // The builder reassigns the three locals at each load, so the checks after the second load
        // look at that visit's panels, not at the first's.
        SceneTable.Builders[SceneTable.Splash] = _ =>
        {
            var s = new GameObject("Splash").AddComponent<SpalshLoading>();
            s.SplashPanel = splash = Panel("SplashPanel"); s.LogoPanel = logo = Panel("LogoPanel"); s.LoadingPanel = loading = Panel("LoadingPanel");
        };
        w.Runtime.LoadNow(SceneTable.Splash);
        w.Frame();
        Assert.True(splash.ActiveSelf);
        // The waits add up to 6.1, 6.6, 12.6 and 17.2 seconds, each landing just past a step; at
        // 6.1 the splash is gone and the logo is not yet up.
        w.Seconds(6.1f);
        Assert.False(splash.ActiveSelf); Assert.False(logo.ActiveSelf);
        w.Seconds(0.5f);
        Assert.True(logo.ActiveSelf);
        w.Seconds(6f);
        Assert.True(loading.ActiveSelf);
        Assert.Equal("Splash", Scenes.Active.Name);
        w.Seconds(4.6f);
        Assert.Equal("MME", Scenes.Active.Name);          // 17 s in all

        // The same run visits again: the loading panel shows at once, and only its own 4.6 second
        // wait remains before the menu.
        w.Runtime.LoadNow(SceneTable.Splash);
        w.Frame();
        Assert.False(splash.ActiveSelf);
        Assert.True(loading.ActiveSelf);
        w.Seconds(4.6f);
        Assert.Equal("MME", Scenes.Active.Name);
    }

    [Theory]
    [InlineData(null, false)]         // no remote value was ever stored: no notice
    [InlineData(1, false)]            // this build's version code
    [InlineData(2, true)]             // another version was announced
    public void UpdateNoticeShowsAtMostOncePerRun(int? remote, bool shows)
    {
        if (remote.HasValue) Prefs.SetInt("ShowUpdatePanel", remote.Value);
        GameObject panel = null!;
        // The object is switched off before the component is added, so the version check cannot
        // run until UpdatePanel is assigned; activating it below triggers the check.
        w.Load(() => { panel = Panel("UpdatePanel"); var g = new GameObject("Version"); g.SetActive(false); g.AddComponent<GetVersion>().UpdatePanel = panel; });
        var version = GameObject.FindIncludingInactive("Version")!;
        version.SetActive(true);
        Assert.Equal(shows, panel.ActiveSelf);
        // Hidden by hand, then the component is enabled again: the notice must stay down even when
        // a different version is stored.
        panel.SetActive(false);
        version.SetActive(false); version.SetActive(true);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void RateUsOpensTheStorePageAndHidesTheDialog()
    {
        var opened = new List<string>();
        // Records the address instead of opening it, and returns true to report success. The
        // comparison with a one-element array also proves it was asked only once.
        w.Runtime.App.UrlOpener = u => { opened.Add(u); return true; };
        RateUsDialog d = null!;
        w.Load(() => d = new GameObject("RateUs").AddComponent<RateUsDialog>());
        d.RateUs();
        Assert.Equal(new[] { "market://details?id=" + w.Runtime.App.Identifier }, opened);
        Assert.Equal(6676, Prefs.GetInt("RateUs"));
        Assert.False(d.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Uses the menu builder from the scene table as it stands, so the label and the warning panel
/// checked here belong to the scene the game builds.
/// </summary>
public class MenuSceneTests : IDisposable
{
    readonly TestWorld w = new(SceneTable.CreateRegistry());
    public void Dispose() => w.Dispose();

    [Fact]
    public void PlayOnAFreshProfileRepairsTheCombatLevelAndStartsChapterOne()
    {
        w.Runtime.LoadNow(SceneTable.Menu);
        w.Frame();
        // The menu start lifts the fresh profile's level to 500, exactly the requirement. Equal
        // levels pass the gate, so LoadGame shows no warning and spends one cell.
        Assert.Equal(500, Prefs.GetInt("Com_Lv"));
        Assert.Equal(500, CombatLevel_Manager.RequiredCom_Lv);
        Assert.Equal("500", ((Kestrelgate.Engine.UI.Text)GameObject.Find("urCom_Lv")!.GetComponent<Kestrelgate.Engine.UI.Text>()!).Content);
        MenuManager.instance!.LoadGame();
        Assert.False(MenuManager.instance.HardWarningPanel!.ActiveSelf);
        w.Seconds(5f);
        Assert.Equal(SceneTable.Chapter1, Scenes.Active.BuildIndex);
        Assert.Equal(1, Prefs.GetInt("EnergyCellCounter"));
    }
}
