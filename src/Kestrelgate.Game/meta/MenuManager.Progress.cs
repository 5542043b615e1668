using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Meta;

/// <summary>Rank and experience, energy cells and the rewards paid for watching a video.</summary>
public partial class MenuManager
{
    // Rank.
    /// <summary>The experience within the rank, "/" and the rank's limit.</summary>
    public Text? TotalXPs;
    /// <summary>Badge of each rank.</summary>
    public GameObject?[] RankIcon = Array.Empty<GameObject?>();
    /// <summary>Lock over each rank's entry in the rank list.</summary>
    public GameObject?[] RankLock = Array.Empty<GameObject?>();
    public GameObject? RankPack;
    public bool RankPackTrigger;
    public Image? XpBar1, XpBar2;
    /// <summary>Experience needed to leave each rank.</summary>
    public int[] RankLimit = { 500, 2000, 3275, 4625 };

    // Energy.
    public GameObject? FullEnergyMid;
    /// <summary>The refill countdown's line, shown only while a cell is used.</summary>
    public GameObject? EnergyTimerGroup;

    // Video rewards.
    public GameObject? InterNetWarning, VideoNotWarning, DoubleVideoNot;
    public GameObject? CashReward_Panel, GoldReward_Panel, BounusReward_Panel, GrenadePanel, MediPanel;

    // ---- rank -----------------------------------------------------------------------------------

    /// <summary>Refreshes the rank badge, the experience bar and the rank list; a full bar raises the rank.</summary>
    public void countRank()
    {
        int rank = Prefs.GetInt("Rank");
        for (int j = 0; j < RankLimit.Length; j++)
        {
            if (j != rank) continue;
            int xp = Prefs.GetInt("XP");
            if (xp >= RankLimit[j]) { SetRank(); return; }
            if (TotalXPs != null)
            {
                var t = new TextComposer(stackalloc char[32]);
                t.Append(xp);
                t.Append("/");
                t.Append(RankLimit[j]);
                TotalXPs.SetContent(t.Written);
            }
            float fill = RankLimit[j] > 0 ? (float)xp / RankLimit[j] : 1f;
            if (XpBar1 != null) XpBar1.FillAmount = fill;
            if (XpBar2 != null) XpBar2.FillAmount = fill;
            break;
        }
        if (rank >= 0 && rank < RankIcon.Length) RankIcon[rank]?.SetActive(true);
        if (rank > 3)
        {
            TotalXPs?.SetContent("RANK MAX");
            if (XpBar1 != null) XpBar1.FillAmount = 1f;
            if (XpBar2 != null) XpBar2.FillAmount = 1f;
        }
        for (int k = 0; k < RankLock.Length; k++) RankLock[k]?.SetActive(k >= rank);
    }

    /// <summary>Raises the rank one step (at most to the last), clears the experience and refreshes the display.</summary>
    public void SetRank()
    {
        int rank = Prefs.GetInt("Rank");
        if (rank <= 3) Prefs.SetInt("Rank", rank + 1);
        Prefs.SetInt("XP", 0);
        countRank();
    }

    public void ShowRank()
    {
        if (RankPackTrigger) { RankPack?.SetActive(false); RankPackTrigger = false; }
        else { RankPack?.SetActive(true); RankPackTrigger = true; }
    }

    // ---- energy ---------------------------------------------------------------------------------

    /// <summary>Applies the once-per-run grant of two cells, then shows the cells.</summary>
    public void RefillEnergyFunc()
    {
        int used = Prefs.GetInt("EnergyCellCounter");
        if (used > 2 && !isSecondTime)
        {
            Prefs.SetInt("EnergyCellCounter", Math.Max(0, used - 2));
            isSecondTime = true;
        }
        ShowEnergyCells();
    }

    /// <summary>Shows the icons of the available cells and hides those of the used ones.</summary>
    public void ShowEnergyCells()
    {
        int used = Math.Clamp(Prefs.GetInt("EnergyCellCounter"), 0, 5);
        for (int k = 0; k < EnergyCell.Length; k++) EnergyCell[k]?.SetActive(k >= used);
        for (int k = 0; k < EnergyCell2.Length; k++) EnergyCell2[k]?.SetActive(k >= used);
        EnergyTimerGroup?.SetActive(used > 0);
    }

    public void OpenEnergyPanel()
    {
        RefillPanel?.SetActive(true);
        UsedEnergyMid?.SetActive(false);
        FullEnergyMid?.SetActive(false);
        if (Prefs.GetInt("EnergyCellCounter") != 0) UsedEnergyMid?.SetActive(true);
        else FullEnergyMid?.SetActive(true);
    }

    /// <summary>Refills every cell for 10 gold.</summary>
    public void BuyEnergyCell()
    {
        if (Prefs.GetInt("EnergyCellCounter") <= 0) return;   // nothing to refill: no gold is taken
        if (Prefs.GetInt("Gold") <= 9)
        {
            NotEnoughGold?.SetActive(true);
            return;
        }
        Prefs.SetInt("EnergyCellCounter", 0);
        Prefs.SetInt("Gold", Prefs.GetInt("Gold") - 10);
        TotalGold?.SetContent(Prefs.GetInt("Gold"));
        RefillEnergyFunc();
        UsedEnergyMid?.SetActive(false);
        FullEnergyMid?.SetActive(true);
    }

    // ---- video rewards --------------------------------------------------------------------------

    /// <summary>Asks for a rewarded video that pays reward type <paramref name="i"/> when it completes.</summary>
    public void fREEReward(int i)
    {
        if (!App.InternetReachable)
        {
            InterNetWarning?.SetActive(true);
            return;
        }
        Prefs.SetInt("RewardType", i);
        ISM.OnRewardedAdCompleteEvent += GiveReward;
        pendingGrants++;
        if (ISM.Instance != null) ISM.Instance.ShowRewardedAd();
        else VideoNotAvailable();   // no ad layer: no video can come now; the grant waits for the next one
    }

    /// <summary>Pays the reward of the last request; runs when a rewarded video completes.</summary>
    public void GiveReward()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveReward;
        if (pendingGrants > 0) pendingGrants--;
        if (this == null) return;   // the menu is gone: a stale subscription pays nothing
        int type = Prefs.GetInt("RewardType");
        string? analytics = null;
        switch (type)
        {
            case 1:
                StoredNumbers.Add("Cash", 500);
                TotalCash?.SetContent(Prefs.GetInt("Cash"));
                CashReward_Panel?.SetActive(true);
                analytics = "Free_Cash_Vude";
                break;
            case 2:
                StoredNumbers.Add("Gold", 2);
                TotalGold?.SetContent(Prefs.GetInt("Gold"));
                GoldReward_Panel?.SetActive(true);
                analytics = "Free_Gold_Vude";
                break;
            case 3:
                Prefs.SetInt("EnergyCellCounter", 0);
                RefillEnergyFunc();
                UsedEnergyMid?.SetActive(false);
                FullEnergyMid?.SetActive(true);
                analytics = "Free_Energy_Li";
                break;
            case 4:
                DoubleDailyReward?.Invoke();
                analytics = "Free_Double_Daily_Reward";
                break;
            case 6:
                StoredNumbers.Add("Gold", 5);
                TotalGold?.SetContent(Prefs.GetInt("Gold"));
                BounusPanel?.SetActive(false);
                BounusReward_Panel?.SetActive(true);
                analytics = "Free_Gold_Bounus_Vude";
                break;
            case 103:
                FreeItem("FreeGrenade", "Grenade", GrenadePanel, NumOfGrenade);
                analytics = "Free_Grenade_Vude";
                break;
            case 104:
                FreeItem("FreeMedi", "MediKit", MediPanel, NumOfMedi);
                analytics = "Free_Medi_Kit_Vude";
                break;
            case 105:
                StoredNumbers.Add("CrateVideos", 1);
                analytics = "Free_Crate_Vude";
                break;
        }
        if (analytics != null && App.InternetReachable) Analytics.LogEvent(analytics);
    }

    /// <summary>The daily-rewards component's doubled grant (set by that component).</summary>
    public static Action? DoubleDailyReward;

    int pendingGrants;

    void FreeItem(string progressKey, string itemKey, GameObject? panel, Text? progress)
    {
        int count = StoredNumbers.Add(progressKey, 1);
        if (count == 1)
        {
            StoredNumbers.Add(itemKey, 1);
            Prefs.SetInt(progressKey, 0);
            (instance ?? this).UpdateGrenadAndMedi();
            panel?.SetActive(true);
        }
        SetProgress(progress, Prefs.GetInt(progressKey));
    }

    public void VideoNotAvailable()
    {
        if (Prefs.GetInt("RewardType") == 4) DoubleVideoNot?.SetActive(true);
        else VideoNotWarning?.SetActive(true);
    }

    /// <summary>
    /// An offer of reward type <paramref name="type"/> was tapped with no video ready: the no-internet
    /// notice when offline, else the no-video notice of that offer (nothing is asked for or stored).
    /// </summary>
    public void NoVideo(int type)
    {
        if (!App.InternetReachable) InterNetWarning?.SetActive(true);
        else if (type == 4) DoubleVideoNot?.SetActive(true);
        else VideoNotWarning?.SetActive(true);
    }

    public override void OnDestroy()
    {
        // A video completing after the menu is gone must not reach it.
        for (; pendingGrants > 0; pendingGrants--) ISM.OnRewardedAdCompleteEvent -= GiveReward;
        if (instance == this) instance = null;
    }
}
