/*
 * Exercises the menu's store: item packs paid in gold, guns bought, browsed, equipped and
 * upgraded, and the bars that show a gun's statistics. Tests seed Prefs, open the menu through
 * MenuWorld, call the menu and gun managers or click their buttons, then check both the stored
 * values and the visible objects. Browsing a gun writes it to the selection keys at once, so
 * several tests follow how leaving, equipping, switching tabs or quitting settles that temporary
 * choice. A refused purchase must leave the purse and the goods as they were.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

/// <summary>Gold purchases, gun buying, equipping and upgrades, and the statistics bars.</summary>
public class StoreTests : IDisposable
{
    readonly MenuWorld m = new();
    public void Dispose() => m.Dispose();

    /// <summary>
    /// The price argument also names the pack: 1500 stands for 50 items, so 1600 gold leaves 100. A
    /// purse equal to the price is enough, and one gold less is refused.
    /// </summary>
    [Theory]
    [InlineData(true, 200, 200, 5, 0)]
    [InlineData(true, 1500, 1600, 50, 100)]
    [InlineData(true, 50, 50, 1, 0)]
    [InlineData(false, 350, 350, 10, 0)]
    [InlineData(true, 200, 199, 0, 199)]     // short by one: refused
    [InlineData(false, 1500, 10, 0, 10)]
    [InlineData(true, 120, 500, 0, 500)]     // not a pack price: nothing is sold
    public void ItemPacksCostGoldAndAShortPurseChangesNothing(bool grenade, int price, int gold, int added, int goldAfter)
    {
        Returning();
        Prefs.SetInt("Grenade", 3);
        Prefs.SetInt("MediKit", 2);
        Prefs.SetInt("Gold", gold);
        m.Start();
        if (grenade) m.Menu.BuyGrenade(price); else m.Menu.BuyMediKit(price);
        // Only the item asked for may change; the other keeps its seed of 3 or 2.
        Assert.Equal(3 + (grenade ? added : 0), Prefs.GetInt("Grenade"));
        Assert.Equal(2 + (grenade ? 0 : added), Prefs.GetInt("MediKit"));
        Assert.Equal(goldAfter, Prefs.GetInt("Gold"));
        Assert.Equal(goldAfter.ToString(), TextOf("TotalGold"));
        Assert.Equal(Prefs.GetInt("Grenade").ToString(), TextOf("NOFGrenades"));
        // The gold notice is expected only when the price belongs to a pack. A price of 120 gives
        // no items whatever the purse holds, so it is turned down without blaming the gold.
        bool refusedForGold = added == 0 && MenuManager.ItemsForPrice(price) > 0;
        Assert.Equal(refusedForGold, m.Menu.NotEnoughGold!.ActiveSelf);
    }

    /// <summary>
    /// The first-run flag is left unset here, so the levels checked are the ones the menu itself
    /// writes for a new profile. The shown price of 1500 is level 1 times 1500.
    /// </summary>
    [Fact]
    public void NewProfileHasEveryGunAtLevelOneAndUpgradesCostFifteenHundred()
    {
        m.Start();
        for (int n = 0; n < 8; n++) Assert.Equal(1, Prefs.GetInt("Gun" + n + "Level"));
        for (int n = 0; n < 4; n++) Assert.Equal(1, Prefs.GetInt("GunSecondary" + n + "Level"));
        Assert.Equal("1500", m.Guns.UpgradeTxt!.Content);
        Assert.Equal("1500", m.Guns.UpgradeTxt_S!.Content);
        m.Menu.GotoGunsPanel(0);
        m.W.Seconds(0.3f);
        Assert.True(Shown("gunsStorePanel"));
        Assert.False(Shown("BuyBtn"));           // gun 0 is owned from the start
        Assert.True(Shown("SelectBtn"));
    }

    [Theory]
    [InlineData(0, "RifleIcon", "PrimarySpec0")]
    [InlineData(1, "SidearmIcon", "SecondarySpec0")]
    public void EachTabShowsOneGunsStatisticsUnderItsOwnCategory(int tab, string category, string spec)
    {
        m.Start();
        m.Menu.GotoGunsPanel(0);
        m.W.Seconds(0.3f);
        m.Menu.ShowStoreTab(tab == 0);                  // from the other tab, whose panels must go
        m.W.Frame();
        // ShowStoreTab takes true for the sidearms and false for the primaries, so tab 0 is
        // reached by calling true and then false.
        m.Menu.ShowStoreTab(tab == 1);
        m.W.Frame();
        int specs = 0;
        // Both lists may hold empty slots, which are skipped. Counting over the two lists together
        // catches a panel left open by the other tab.
        foreach (var g in m.Guns.PrimarySpec.Concat(m.Guns.SecondarySpec)) if (g != null && g.ActiveSelf) specs++;
        Assert.Equal(1, specs);
        Assert.True(Obj(spec).ActiveSelf);
        foreach (var icon in new[] { "RifleIcon", "ShotIcon", "SniperIcon", "SidearmIcon" })
            Assert.Equal(icon == category, Obj(icon).ActiveSelf);
    }

    /// <summary>
    /// The argument of BuyPrimaryGun picks the currency: 1 pays cash, 2 pays gold. The gun bought
    /// is the one in view, set by setGunPrimary, and PG2 records that it is owned.
    /// </summary>
    [Fact]
    public void BuyingAGunPaysItsPriceOnceAndAShortPurseIsRefused()
    {
        Returning();
        Prefs.SetInt("Cash", 5999);
        Prefs.SetInt("Gold", 100);
        m.Start();
        m.Menu.GotoGunsPanel(0);
        m.Menu.setGunPrimary(2);
        int cash = m.Menu.primaryGunPrice[2], gold = m.Menu.primaryGunGold[2];
        Assert.True(m.Menu.BuyBtn!.ActiveSelf);
        Assert.True(m.Menu.UpgradeLock!.ActiveSelf);
        Assert.False(m.Menu.SelectBtn!.ActiveSelf);
        // One below the price, which is read from the menu, so the test follows a change of
        // prices.
        Prefs.SetInt("Cash", cash - 1);
        m.Menu.BuyPrimaryGun(1);
        Assert.Equal(0, Prefs.GetInt("PG2"));
        Assert.Equal(cash - 1, Prefs.GetInt("Cash"));
        Assert.True(m.Menu.NotEnoughCash!.ActiveSelf);
        m.Menu.BuyPrimaryGun(3);                 // neither cash nor gold
        Assert.Equal(0, Prefs.GetInt("PG2"));

        Prefs.SetInt("Gold", gold);
        m.Menu.BuyPrimaryGun(2);
        Assert.Equal(1, Prefs.GetInt("PG2"));
        Assert.Equal(0, Prefs.GetInt("Gold"));
        Assert.Equal("0", TextOf("TotalGold"));
        Assert.False(m.Menu.BuyBtn.ActiveSelf);
        Assert.False(m.Menu.UpgradeLock.ActiveSelf);
        // Lock 1 belongs to gun 2: gun 0 is owned from the start and has no lock, so the lock
        // index is one less than the gun's.
        Assert.False(m.Menu.PrimaryLock[1]!.ActiveSelf);
        Assert.True(m.Menu.SelectBtn.ActiveSelf);
        Assert.True(m.Menu.UpgradeEffect!.ActiveSelf);
        // The purse is filled again so that the second refusal can only come from the gun being
        // owned already.
        Prefs.SetInt("Gold", gold);
        m.Menu.BuyPrimaryGun(2);                 // owned now: not sold again
        Assert.Equal(gold, Prefs.GetInt("Gold"));
        m.W.Seconds(3.6f);
        Assert.False(m.Menu.UpgradeEffect.ActiveSelf);
    }

    /// <summary>
    /// Buys and equips the last gun of each kind, so that both selections differ from the defaults
    /// before the reset. Afterwards the ownership, the cash and both selections must be back at
    /// zero, and the gun objects on show must agree with the stored selection.
    /// </summary>
    [Fact]
    public void ResetProgressLeavesTheNewPlayerWithTheFirstGunsEquipped()
    {
        Returning();
        Prefs.SetInt("Cash", 100000);
        m.Start();
        m.Click("Gun Store");
        m.W.Seconds(0.5f);
        m.Click("PrimaryBtn7");
        m.Click("Buy Cash");
        m.Click("Secondary Tab");
        m.Click("SecondaryBtn3");
        m.Click("Buy Cash");
        m.Click("SelectBtn");
        m.W.Seconds(0.5f);
        Assert.Equal((7, 3), (Prefs.GetInt("SPG"), Prefs.GetInt("SSG")));

        m.Click("Reset");
        m.Click("Reset Yes");
        m.W.Frames(3);
        Assert.Equal(0, Prefs.GetInt("PG7"));
        Assert.Equal(0, Prefs.GetInt("Cash"));
        Assert.Equal((0, 0), (Prefs.GetInt("SPG"), Prefs.GetInt("SSG")));
        // Exactly one gun of each kind may be visible, the first; a gun 7 still showing would mean
        // that only the stored values were reset.
        for (int i = 0; i < m.Menu.Primary_Guns.Length; i++) Assert.Equal(i == 0, m.Menu.Primary_Guns[i]!.ActiveSelf);
        for (int i = 0; i < m.Menu.Secondary_Guns.Length; i++) Assert.Equal(i == 0, m.Menu.Secondary_Guns[i]!.ActiveSelf);
    }

    /// <summary>
    /// Gun 4 is owned and equipped, gun 6 is only looked at. Going back must undo the browsed
    /// choice in the profile and in CheckPrimaryWeapon. EquipGun on the owned gun 0 keeps the new
    /// choice and swaps the visible gun.
    /// </summary>
    [Fact]
    public void BackFromTheStoreRestoresTheSelectionAndEquipKeepsAnOwnedBrowsedGun()
    {
        Returning();
        Prefs.SetInt("PG4", 1);
        Prefs.SetInt("SPG", 4);
        m.Start();
        m.Menu.GotoGunsPanel(0);
        m.Menu.setGunPrimary(6);                 // not owned
        Assert.Equal(6, Prefs.GetInt("SPG"));    // browsing stores the gun in view at once
        m.Menu.BackFromGunStore();
        Assert.Equal(4, Prefs.GetInt("SPG"));
        Assert.Equal(4, MenuManager.CheckPrimaryWeapon);
        m.W.Seconds(0.3f);
        Assert.True(Shown("MainPanel"));

        m.Menu.GotoGunsPanel(0);
        m.Menu.setGunPrimary(0);
        m.Menu.EquipGun();
        Assert.Equal(0, Prefs.GetInt("SPG"));
        Assert.True(m.Menu.Primary_Guns[0]!.ActiveSelf);
        Assert.False(m.Menu.Primary_Guns[4]!.ActiveSelf);
    }

    /// <summary>
    /// The browsed gun 7 already sits in SPG when the tab changes. Equipping the owned sidearm must
    /// store SSG 1 and also return SPG to 0, although the primary tab is no longer the one in view.
    /// </summary>
    [Fact]
    public void AGunOnlyBrowsedIsNeverLeftEquipped()
    {
        Returning();
        Prefs.SetInt("SG1", 1);
        m.Start();
        // Browse an unowned primary, switch tabs, equip an owned secondary.
        m.Menu.GotoGunsPanel(0);
        m.Menu.setGunPrimary(7);
        m.Menu.ShowStoreTab(true);
        m.Menu.SetGunSecondary(1);
        m.Menu.EquipGun();
        Assert.Equal(0, Prefs.GetInt("SPG"));
        Assert.Equal(1, Prefs.GetInt("SSG"));
        // Quitting in the middle of browsing.
        m.Menu.GotoGunsPanel(2);
        m.Menu.SetGunSecondary(3);
        // Shutdown comes with the unowned sidearm 3 in view, and the saved choice must be the
        // owned 1, or the next run would start with a gun never bought.
        m.W.Runtime.Shutdown();
        Assert.Equal(1, Prefs.GetInt("SSG"));
    }

    /// <summary>
    /// At level 4 the price is 4 × 1500 = 6000, which empties the purse and reaches level 5. With
    /// 100000 in hand the next call is refused by the level limit alone, while the price text reads
    /// 5 × 1500 = 7500.
    /// </summary>
    [Fact]
    public void UpgradesCostLevelTimesFifteenHundredAndStopAtFive()
    {
        Returning();
        Prefs.SetInt("Gun0Level", 4);
        Prefs.SetInt("Cash", 6000);
        m.Start();
        m.Guns.UpgradeGun();
        Assert.Equal(5, Prefs.GetInt("Gun0Level"));
        Assert.Equal(0, Prefs.GetInt("Cash"));
        Assert.True(m.Guns.MaxUpgraded_Img!.ActiveSelf);
        Assert.Equal("Lv. 5", m.Guns.LO_P_G_Lv!.Content);
        Prefs.SetInt("Cash", 100000);
        m.Guns.UpgradeGun();
        Assert.Equal(5, Prefs.GetInt("Gun0Level"));
        Assert.Equal(100000, Prefs.GetInt("Cash"));
        Assert.Equal("7500", m.Guns.UpgradeTxt!.Content);

        // A secondary's price follows its own level; short cash is refused and shown.
        Prefs.SetInt("GunSecondary0Level", 2);
        // Level 2 costs 3000, so 2999 is one short. The level was changed after the menu opened,
        // so the upgrade has to read it from the profile when called.
        Prefs.SetInt("Cash", 2999);
        m.Guns.UpgradeSecondaryGun();
        Assert.Equal(2, Prefs.GetInt("GunSecondary0Level"));
        Assert.Equal(2999, Prefs.GetInt("Cash"));
        Assert.Equal("3000", m.Guns.UpgradeTxt_S!.Content);
        Assert.True(m.Guns.NotEnoughCash!.ActiveSelf);
    }

    /// <summary>
    /// With 50000 in cash the price is no obstacle, so the refusal rests on gun 3 not being owned.
    /// </summary>
    [Fact]
    public void AGunNotOwnedIsNotUpgraded()
    {
        Returning();
        Prefs.SetInt("Cash", 50000);
        m.Start();
        m.Menu.GotoGunsPanel(0);
        m.Menu.setGunPrimary(3);
        m.Guns.UpgradeGun();
        Assert.Equal(1, Prefs.GetInt("Gun3Level"));
        Assert.Equal(50000, Prefs.GetInt("Cash"));
    }

    /// <summary>
    /// The bar's target is the share times the gun's level, capped at a full bar: 0.15 × 5 = 0.75,
    /// while 0.4 × 3 = 1.2 ends at 1. The label is expected one percent above the fill, 16.0 % for
    /// 0.15, except at a full bar, where it reads 100.0 %.
    /// </summary>
    [Theory]
    [InlineData(1, 0.15f, "16.0 %")]
    [InlineData(5, 0.75f, "76.0 %")]
    [InlineData(3, 1f, "100.0 %")]     // 0.4 a level: more than a full bar, so the bar runs every step
    public void SpecBarsShowTheShareTimesTheLevel(int level, float fill, string text)
    {
        Prefs.SetInt("SPG", 0);
        Prefs.SetInt("Gun0Level", level);
        // The share is worked back from the expected fill: the full-bar case uses 0.4, the others
        // 0.15.
        float share = fill >= 1f ? 0.4f : 0.15f;
        Image bar = null!;
        Text label = null!;
        m.W.Load(() =>
        {
            var panel = new GameObject("TestSpec");
            // Kept inactive while the share, bar and label are assigned, so the controller first
            // runs with its fields set.
            panel.SetActive(false);
            var spec = panel.AddComponent<SpecController>();
            spec.DAMGE = share;
            bar = new GameObject("bar").AddComponent<Image>();
            label = new GameObject("label").AddComponent<Text>();
            spec.DamageImg = bar;
            spec.DamagePer_Text = label;
        });
        var p = Obj("TestSpec");
        p.SetActive(true);
        m.W.Seconds(2.5f);
        Assert.Equal(fill, bar.FillAmount, 4);
        Assert.Equal(text, label.Content);
        // The key is built from the panel's name, and the value stored is the bare share without
        // the level.
        Assert.Equal(share, Prefs.GetFloat("DAMAGETestSpec"));
        // Shown again: the stored share is used, not the value the bar showed.
        p.SetActive(false);
        p.SetActive(true);
        m.W.Seconds(2.5f);
        // Had the shown 0.75 been stored as the share, level 5 would multiply it again to 3.75 and
        // the bar would end full.
        Assert.Equal(fill, bar.FillAmount, 4);
        Assert.Equal(share, Prefs.GetFloat("DAMAGETestSpec"));
    }
}
