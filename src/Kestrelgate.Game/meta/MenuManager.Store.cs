using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>The gun store: browsing, buying and equipping primary and secondary guns.</summary>
public partial class MenuManager
{
    /// <summary>The gun of each menu index as shown in the store and the main menu's load-out.</summary>
    public GameObject?[] Primary_Guns = Array.Empty<GameObject?>(), Secondary_Guns = Array.Empty<GameObject?>();
    /// <summary>The store's 3D model of each gun.</summary>
    public GameObject?[] Primary_Guns_Mesh = Array.Empty<GameObject?>(), Secondary_Guns_Mesh = Array.Empty<GameObject?>();
    /// <summary>Lock icon on the thumbnail of gun n, element n-1.</summary>
    public GameObject?[] PrimaryLock = Array.Empty<GameObject?>(), SecondaryLock = Array.Empty<GameObject?>();
    public GameObject? allPrimary, allSecondary;
    public int[] primaryGunPrice = Array.Empty<int>(), primaryGunGold = Array.Empty<int>();
    public int[] SecondaryGunPrice = Array.Empty<int>(), SecondaryGunGold = Array.Empty<int>();
    public GameObject? gunsStorePanel, LoadOut;
    public GameObject? SelectBtn, BuyBtn, Buy2nd;
    /// <summary>Covers the upgrade controls while the gun in view is not owned.</summary>
    public GameObject? UpgradeLock;
    /// <summary>Primary and secondary level labels, each shown on its own tab.</summary>
    public GameObject? GunLevelText, GunLevelText2;
    /// <summary>The menu environment (hidden in the store) and the camera that shows the gun model.</summary>
    public GameObject? Env, GunCamera;
    public int[] NoOfVideoCounter = Array.Empty<int>(), NoOf_S_VideoCounter = Array.Empty<int>();
    public Text? NumOfVideos, Num_S_OfVideos;
    public Text? PrimaryPrice, PrimaryGold, SecondaryPrice, SecondaryGold;
    public GameObject? UpgradeEffect;
    /// <summary>"SPG" and "SSG" as they were when the store opened.</summary>
    public int tempPrimary, tempSecondary;
    /// <summary>How the store was opened: 0 from the main panel, 1 and 2 from the load-out (2 on the secondary tab).</summary>
    public int checkPanelLocation;

    bool storeOpen;

    public void GotoGunsPanel(int PanelIndex)
    {
        checkPanelLocation = PanelIndex;
        tempPrimary = Prefs.GetInt("SPG");
        tempSecondary = Prefs.GetInt("SSG");
        storeOpen = true;
        ShowStoreTab(PanelIndex == 2);
        Env?.SetActive(false);
        GunCamera?.SetActive(true);
        StartRoutine(ChangePanel(MainPanel, gunsStorePanel));
    }

    /// <summary>Shows the primary or the secondary list with the gun stored for it in view (the store's tabs).</summary>
    public void ShowStoreTab(bool secondary)
    {
        GunLevelText?.SetActive(false);
        GunLevelText2?.SetActive(false);
        allPrimary?.SetActive(false);
        allSecondary?.SetActive(false);
        SetAll(Primary_Guns_Mesh, false);
        SetAll(Secondary_Guns_Mesh, false);
        // Only the tab in view offers its buy buttons; its equipped gun is owned, so they start hidden.
        BuyBtn?.SetActive(false);
        Buy2nd?.SetActive(false);
        if (!secondary)
        {
            GunLevelText?.SetActive(true);
            allPrimary?.SetActive(true);
            int spg = Prefs.GetInt("SPG");
            SetAll(Primary_Guns, false);
            ShowAt(Primary_Guns, spg);
            ShowAt(Primary_Guns_Mesh, spg);
            setGunPrimary(spg);
            GunsManager.instance?.setGunPrimary(spg);
            GunsManager.instance?.ChangeCatagory(GunsManager.Category(spg));
        }
        else
        {
            GunLevelText2?.SetActive(true);
            allSecondary?.SetActive(true);
            int ssg = Prefs.GetInt("SSG");
            SetAll(Secondary_Guns, false);
            ShowAt(Secondary_Guns, ssg);
            ShowAt(Secondary_Guns_Mesh, ssg);
            SetGunSecondary(ssg);
            GunsManager.instance?.setGunSecondary(ssg);
        }
    }

    /// <summary>Puts primary gun <paramref name="x"/> in view and stores it as the selection.</summary>
    public void setGunPrimary(int x)
    {
        ShowVideoCount(NumOfVideos, Keys.At(Keys.Video, "Video", "", x), NoOfVideoCounter, x);
        PrimaryPrice?.SetContent(At(primaryGunPrice, x));
        PrimaryGold?.SetContent(At(primaryGunGold, x));
        CheckPrimaryWeapon = x;
        ShowOwnership(x, Keys.At(Keys.PG, "PG", "", x), BuyBtn, PrimaryLock);
        SetAll(Primary_Guns, false);
        SetAll(Primary_Guns_Mesh, false);
        ShowAt(Primary_Guns, x);
        ShowAt(Primary_Guns_Mesh, x);
        SelectBtn?.SetActive(BuyBtn == null || !BuyBtn.ActiveSelf);
        Prefs.SetInt("SPG", CheckPrimaryWeapon);
    }

    /// <summary>Puts secondary gun <paramref name="x"/> in view and stores it as the selection.</summary>
    public void SetGunSecondary(int x)
    {
        ShowVideoCount(Num_S_OfVideos, Keys.At(Keys.VideoS, "VideoS", "", x), NoOf_S_VideoCounter, x);
        SecondaryPrice?.SetContent(At(SecondaryGunPrice, x));
        SecondaryGold?.SetContent(At(SecondaryGunGold, x));
        CheckSecondaryWeapon = x;
        ShowOwnership(x, Keys.At(Keys.SG, "SG", "", x), Buy2nd, SecondaryLock);
        SetAll(Secondary_Guns, false);
        SetAll(Secondary_Guns_Mesh, false);
        ShowAt(Secondary_Guns, x);
        ShowAt(Secondary_Guns_Mesh, x);
        SelectBtn?.SetActive(Buy2nd == null || !Buy2nd.ActiveSelf);
        Prefs.SetInt("SSG", CheckSecondaryWeapon);
    }

    void ShowOwnership(int x, string ownedKey, GameObject? buy, GameObject?[] locks)
    {
        if (x == 0)
        {
            buy?.SetActive(false);
            UpgradeLock?.SetActive(false);
        }
        else if (Prefs.GetInt(ownedKey) == 1)
        {
            buy?.SetActive(false);
            UpgradeLock?.SetActive(false);
            if (x - 1 < locks.Length) locks[x - 1]?.SetActive(false);
        }
        else
        {
            buy?.SetActive(true);
            UpgradeLock?.SetActive(true);
        }
    }

    static void ShowVideoCount(Text? text, string key, int[] targets, int x)
    {
        if (text == null) return;
        var t = new TextComposer(stackalloc char[24]);
        t.Append(Prefs.GetInt(key));
        t.Append("/");
        t.Append(At(targets, x));
        text.SetContent(t.Written);
    }

    static int At(int[] values, int i) => i >= 0 && i < values.Length ? values[i] : 0;

    /// <summary>Buys the primary gun in view: 1 pays its cash price, 2 its gold price.</summary>
    public void BuyPrimaryGun(int i) => BuyGun(i, CheckPrimaryWeapon, primaryGunPrice, primaryGunGold, Keys.At(Keys.PG, "PG", "", CheckPrimaryWeapon), BuyBtn, PrimaryLock);

    /// <summary>Buys the secondary gun in view: 1 pays its cash price, 2 its gold price.</summary>
    public void BuySecondryGun(int i) => BuyGun(i, CheckSecondaryWeapon, SecondaryGunPrice, SecondaryGunGold, Keys.At(Keys.SG, "SG", "", CheckSecondaryWeapon), Buy2nd, SecondaryLock);

    void BuyGun(int i, int gun, int[] cashPrices, int[] goldPrices, string ownedKey, GameObject? buy, GameObject?[] locks)
    {
        if (i != 1 && i != 2) return;
        // Gun 0 is owned from the start and an owned gun is not sold twice.
        if (gun <= 0 || Prefs.GetInt(ownedKey) == 1) return;
        string currency = i == 2 ? "Gold" : "Cash";
        int price = At(i == 2 ? goldPrices : cashPrices, gun);
        if (Prefs.GetInt(currency) < price)
        {
            (i == 2 ? NotEnoughGold : NotEnoughCash)?.SetActive(true);
            return;
        }
        Prefs.SetInt(ownedKey, 1);
        Prefs.SetInt(currency, Prefs.GetInt(currency) - price);
        (i == 2 ? TotalGold : TotalCash)?.SetContent(Prefs.GetInt(currency));
        GunsManager.instance?.ShowUpgradePanel();      // the upgrade panel's cash shows what is left
        buy?.SetActive(false);
        UpgradeLock?.SetActive(false);
        if (gun - 1 < locks.Length) locks[gun - 1]?.SetActive(false);
        ShowSelectBtn();
        StartRoutine(PlayUpgradeEffect());
    }

    public void ShowSelectBtn()
    {
        bool buying = (BuyBtn != null && BuyBtn.ActiveSelf) || (Buy2nd != null && Buy2nd.ActiveSelf);
        SelectBtn?.SetActive(!buying);
    }

    public IEnumerator<Wait> PlayUpgradeEffect()
    {
        UpgradeEffect?.SetActive(true);
        yield return Wait.Seconds(3.5f);
        UpgradeEffect?.SetActive(false);
    }

    public void CallUpgradeEffect() => StartRoutine(PlayUpgradeEffect());

    /// <summary>Leaves the store keeping the gun in view equipped.</summary>
    public void EquipGun()
    {
        storeOpen = false;
        // A gun browsed on the other tab and not bought stays unequipped.
        if (!OwnsPrimary(Prefs.GetInt("SPG"))) { Prefs.SetInt("SPG", tempPrimary); CheckPrimaryWeapon = tempPrimary; }
        if (!OwnsSecondary(Prefs.GetInt("SSG"))) { Prefs.SetInt("SSG", tempSecondary); CheckSecondaryWeapon = tempSecondary; }
        SetAll(Primary_Guns, false);
        ShowAt(Primary_Guns, Prefs.GetInt("SPG"));
        SetAll(Secondary_Guns, false);
        ShowAt(Secondary_Guns, Prefs.GetInt("SSG"));
        Env?.SetActive(true);
        GunCamera?.SetActive(false);
        allPrimary?.SetActive(false);
        allSecondary?.SetActive(false);
        BuyBtn?.SetActive(false);
        Buy2nd?.SetActive(false);
        UpgradeLock?.SetActive(false);
        SelectBtn?.SetActive(true);
        GunLevelText?.SetActive(false);
        GunLevelText2?.SetActive(false);
        SetAll(Primary_Guns_Mesh, false);
        SetAll(Secondary_Guns_Mesh, false);
        if (checkPanelLocation == 0) StartRoutine(ChangePanel(gunsStorePanel, MainPanel));
        else
        {
            ManCameraAnim?.SetBool(IsMenu, false);
            ManCameraAnim?.SetBool(IsLoadOut, true);
            StartRoutine(ChangePanel(gunsStorePanel, LoadOut));
        }
        GunsManager.instance?.GunEquip();
    }

    /// <summary>Leaves the store putting back the guns equipped when it opened.</summary>
    public void BackFromGunStore()
    {
        RestoreSelection();
        EquipGun();
    }

    void RestoreSelection()
    {
        Prefs.SetInt("SPG", tempPrimary);
        Prefs.SetInt("SSG", tempSecondary);
        CheckPrimaryWeapon = tempPrimary;
        CheckSecondaryWeapon = tempSecondary;
        SetAll(Primary_Guns, false);
        ShowAt(Primary_Guns, tempPrimary);
        SetAll(Secondary_Guns, false);
        ShowAt(Secondary_Guns, tempSecondary);
    }

    public static bool OwnsPrimary(int n) => n == 0 || Prefs.GetInt(Keys.At(Keys.PG, "PG", "", n)) == 1;
    public static bool OwnsSecondary(int n) => n == 0 || Prefs.GetInt(Keys.At(Keys.SG, "SG", "", n)) == 1;

    public void animateManCam(int i) => ManCameraAnim?.SetBool(IsLoadOut, i == 1);

    /// <summary>Quitting while browsing must not leave a gun that is merely in view (perhaps not owned) equipped.</summary>
    public override void OnApplicationQuit()
    {
        if (storeOpen) RestoreSelection();
    }
}
