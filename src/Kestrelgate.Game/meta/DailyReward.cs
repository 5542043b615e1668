using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The daily reward of the free rewards panel: one claim per calendar day, a seven-day ladder that
/// goes on while the player comes back on consecutive days, and one doubling of the day's reward
/// for a watched video.
/// </summary>
public sealed class DailyReward : Behaviour
{
    public static DailyReward? instance;

    /// <summary>Local date source; tests set a fake clock.</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Reward of each day of the ladder: cash, gold.</summary>
    public static readonly (int cash, int gold)[] Ladder =
    {
        (300, 0), (500, 0), (0, 3), (800, 0), (1000, 0), (0, 5), (1500, 10),
    };

    public Text? DayTxt, RewardTxt, StatusTxt;
    public GameObject? ClaimBtn, DoubleBtn, ClaimedMark;

    // Profile keys of the daily reward.
    const string LastDayKey = "DailyLastDay", StreakKey = "DailyStreak", DoubledKey = "DailyDoubledDay";

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        MenuManager.DoubleDailyReward = GiveDoubleReward;
        Refresh();
    }

    public override void OnEnable() => Refresh();

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (MenuManager.DoubleDailyReward == GiveDoubleReward) MenuManager.DoubleDailyReward = null;
    }

    static int Today() => (int)(Clock().Date - DateTime.UnixEpoch.Date).TotalDays;

    /// <summary>Today's reward can still be claimed.</summary>
    public static bool CanClaim => Prefs.GetInt(LastDayKey) != Today() || !Prefs.HasKey(LastDayKey);

    /// <summary>Ladder day (0 to 6) the next claim pays: the run goes on after yesterday's claim, else starts again.</summary>
    public static int NextDay()
    {
        if (!Prefs.HasKey(LastDayKey)) return 0;
        int gap = Today() - Prefs.GetInt(LastDayKey);
        if (gap == 1) return (Prefs.GetInt(StreakKey) + 1) % Ladder.Length;
        if (gap == 0) return Prefs.GetInt(StreakKey) % Ladder.Length;
        return 0;   // a missed day, or a clock set back: the ladder starts again
    }

    /// <summary>Pays today's reward once; false when it was already claimed today.</summary>
    public bool Claim()
    {
        if (!CanClaim) return false;
        int day = NextDay();
        Pay(day);
        Prefs.SetInt(LastDayKey, Today());
        Prefs.SetInt(StreakKey, day);
        Refresh();
        return true;
    }

    /// <summary>The doubled daily reward (paid by a watched video): today's reward once more, once a day, after the claim.</summary>
    public void GiveDoubleReward()
    {
        if (CanClaim) return;   // nothing claimed today: nothing to double
        if (Prefs.HasKey(DoubledKey) && Prefs.GetInt(DoubledKey) == Today()) return;
        Pay(Prefs.GetInt(StreakKey) % Ladder.Length);
        Prefs.SetInt(DoubledKey, Today());
        if (this != null) Refresh();
    }

    static void Pay(int day)
    {
        var r = Ladder[day];
        if (r.cash != 0) StoredNumbers.Add("Cash", r.cash);
        if (r.gold != 0) StoredNumbers.Add("Gold", r.gold);
        MenuManager.instance?.ShowWallet();
    }

    public void Refresh()
    {
        bool can = CanClaim;
        int day = NextDay();
        DayTxt?.SetContent(day + 1, "0", "DAY ");
        var r = Ladder[day];
        if (RewardTxt != null)
        {
            var t = new TextComposer(stackalloc char[32]);
            if (r.cash != 0) { t.Append("$"); t.Append(r.cash); }
            if (r.cash != 0 && r.gold != 0) t.Append("  +  ");
            if (r.gold != 0) { t.Append(r.gold); t.Append(" GOLD"); }
            RewardTxt.SetContent(t.Written);
        }
        bool doubled = Prefs.HasKey(DoubledKey) && Prefs.GetInt(DoubledKey) == Today();
        ClaimBtn?.SetActive(can);
        DoubleBtn?.SetActive(!can && !doubled);
        ClaimedMark?.SetActive(!can);
        StatusTxt?.SetContent(can ? "READY TO CLAIM" : doubled ? "COME BACK TOMORROW" : "CLAIMED  -  DOUBLE IT WITH A VIDEO");
    }
}
