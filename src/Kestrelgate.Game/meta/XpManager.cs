using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The experience bar of the level-complete screen: counts up from the experience already shown to
/// the new total in steps of 8 (at most 50 steps, the rest at once) and announces a rank-up.
/// </summary>
public sealed class XpManager : Behaviour
{
    /// <summary>Experience needed to leave each rank; the last rank has no limit.</summary>
    public static readonly int[] RankThresholds = { 500, 2000, 3275, 4625 };

    public float requaredXP;
    public Image? XPyellowBar;
    public Text? TotalXPText;
    public GameObject? FullXPBar;
    public GameObject?[] RankImgOld = Array.Empty<GameObject?>(), RankImgNew = Array.Empty<GameObject?>();
    public GameObject? LvUpPanel;
    public Text? OldLv, NewLv;

    public override void OnEnable()
    {
        XPyellowBar = GetComponent<Image>() ?? XPyellowBar;
        if (!setRequarXP()) return;
        bar.Start();
    }

    /// <summary>Takes the current rank's limit; false at the last rank, where the bar stays still.</summary>
    public bool setRequarXP()
    {
        int rank = Prefs.GetInt("Rank");
        if (rank >= 4 || rank < 0) return false;
        requaredXP = RankThresholds[rank];
        return true;
    }

    readonly Routine bar;
    int barSteps;

    public XpManager() => bar = MakeRoutine(StartBar);

    // One step of 8 a frame (at most 50), the rest at once.
    Wait StartBar(int step)
    {
        if (step == 0)
        {
            Show(Prefs.GetInt("Old_XP"));
            barSteps = 0;
            return Wait.Seconds(0.001f);
        }
        if (Prefs.GetInt("Old_XP") < Prefs.GetInt("XP"))
        {
            int old = StoredNumbers.Sum(Prefs.GetInt("Old_XP"), 8);
            Prefs.SetInt("Old_XP", old);
            Show(old);
            int rank = Prefs.GetInt("Rank");
            if (rank >= 0 && rank < RankThresholds.Length && old >= RankThresholds[rank]) SetRank();
            if (barSteps <= 48)
            {
                barSteps++;
                return Wait.Seconds(0.001f);
            }
        }
        Show(Prefs.GetInt("XP"));
        return Wait.Done;
    }

    /// <summary>The rank-up: badges of the rank left, the panel, the new rank, and the bar back at zero.</summary>
    public void SetRank()
    {
        FullXPBar?.SetActive(true);
        int rank = Prefs.GetInt("Rank");
        ShowLv(OldLv, rank + 1);
        if (rank >= 0 && rank < RankImgOld.Length) RankImgOld[rank]?.SetActive(true);
        if (rank >= 0 && rank < RankImgNew.Length) RankImgNew[rank]?.SetActive(true);
        LvUpPanel?.SetActive(true);
        Prefs.SetInt("Rank", rank + 1);
        ShowLv(NewLv, rank + 2);
        Prefs.SetInt("XP", 0);
        Prefs.SetInt("Old_XP", 0);
        Show(0);
    }

    void Show(int xp)
    {
        if (XPyellowBar != null) XPyellowBar.FillAmount = requaredXP > 0f ? xp / requaredXP : 0f;
        if (TotalXPText == null) return;
        var t = new TextComposer(stackalloc char[32]);
        t.Append(xp);
        t.Append("/");
        t.Append((int)requaredXP);
        TotalXPText.SetContent(t.Written);
    }

    static void ShowLv(Text? text, int shown)
    {
        if (text == null) return;
        var t = new TextComposer(stackalloc char[16]);
        t.Append("Lv. 0");
        t.Append(shown);
        text.SetContent(t.Written);
    }
}
