using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// Chapter and stage selection of the menu: stage locks, next-stage markers and progress from the
/// profile, chapter locks, and the menu request a finished level or the card scene leaves behind.
/// </summary>
public partial class StageManager : Behaviour
{
    public static StageManager? instance;
    /// <summary>Selected chapter, 1 to 4; its scene is chapter + 1.</summary>
    public static int CheckChapter = 1;
    /// <summary>What the menu opens on when it next starts (0/4 main, 1 stage list, 2/3 chapter panel, 100 cards).</summary>
    public static int checkNext;

    /// <summary>Stages per chapter.</summary>
    public static readonly int[] StageCounts = { 12, 14, 11, 11 };

    public Animator?[] ChapterHeaderPatti = Array.Empty<Animator?>();
    public GameObject?[] StageLock1 = Array.Empty<GameObject?>(), StageLock2 = Array.Empty<GameObject?>(), StageLock3 = Array.Empty<GameObject?>(), StageLock4 = Array.Empty<GameObject?>();
    public GameObject?[] StageCross1 = Array.Empty<GameObject?>(), StageCross2 = Array.Empty<GameObject?>(), StageCross3 = Array.Empty<GameObject?>(), StageCross4 = Array.Empty<GameObject?>();
    public GameObject?[] NextBtn = Array.Empty<GameObject?>(), LockIcon = Array.Empty<GameObject?>();
    public Image? GamePercentage, GamePercentage2, GamePercentage3, GamePercentage4, GamePercentage_Total;
    public Text? GamePercent_In_Text, GamePercent_In_Text2, GamePercent_In_Text3, GamePercent_In_Text4, GamePercent_In_Text_Total;
    public GameObject? LoadingPanel, MainPanel, chapterPanel, StagesPanel, CardsPanel;
    public GameObject?[] ChapterSlider = Array.Empty<GameObject?>(), ChapDescription = Array.Empty<GameObject?>();
    /// <summary>The four stage strips, moved to show the later stages once the chapter is half done.</summary>
    public RectTransform? Slider1, Slider2, Slider3, Slider4;
    public bool yellowImg_Trigger;
    public float CheckPercentage, CheckPercentage_Total;
    /// <summary>Where a strip is moved to bring the later stages into view (canvas units).</summary>
    public float LaterStagesX = -560f;

    static readonly int Selected = Animator.StringToHash("Selected");
    static readonly string[][] StageKeys = MakeStageKeys();

    static string[][] MakeStageKeys()
    {
        var keys = new string[4][];
        for (int c = 0; c < 4; c++)
        {
            keys[c] = new string[StageCounts[c]];
            for (int s = 0; s < StageCounts[c]; s++) keys[c][s] = StageKey(c + 1, s + 1);
        }
        return keys;
    }

    /// <summary>The key that marks a stage complete, e.g. "Ch2L7".</summary>
    public static string StageKey(int chapter, int stage)
        => "Ch" + chapter.ToString(CultureInfo.InvariantCulture) + "L" + stage.ToString(CultureInfo.InvariantCulture);

    public override void Awake()
    {
        instance = this;
        HideAllStagesSliders();
        yellowImg_Trigger = false;
        Chapter_one_Manage();
        Chapter_two_Manage();
        Chapter_Three_Manage();
        Chapter_Four_Manage();
        float total = CheckPercentage_Total / 47f;
        if (GamePercentage_Total != null) GamePercentage_Total.FillAmount = total;
        ShowPercent(GamePercent_In_Text_Total, total * 100f);
        SelectHeader();
        ShowLockedChapter();
    }

    public void SelectChapter(int ChapterIndex)
    {
        CheckChapter = ChapterIndex;
        SelectHeader();
        HideAllStagesSliders();
    }

    void SelectHeader()
    {
        foreach (var h in ChapterHeaderPatti) h?.SetBool(Selected, false);
        int i = CheckChapter - 1;
        if (i >= 0 && i < ChapterHeaderPatti.Length) ChapterHeaderPatti[i]?.SetBool(Selected, true);
    }

    /// <summary>The open button of a chapter: selects it and shows its stage list in place of the chapter choice.</summary>
    public void OpenChapterStages(int chapter)
    {
        SelectChapter(chapter);
        chapterPanel?.SetActive(false);
        MenuManager.instance?.Hero_Main?.SetActive(false);
        StagesPanel?.SetActive(true);
    }

    /// <summary>Scrolls the selected chapter's stage strip by <paramref name="dx"/>, within its ends.</summary>
    public void ScrollStages(float dx)
    {
        var strip = CheckChapter switch { 1 => Slider1, 2 => Slider2, 3 => Slider3, 4 => Slider4, _ => null };
        if (strip == null) return;
        var viewport = strip.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        float min = viewport == null ? -strip.Size.X : MathF.Min(0f, viewport.Size.X - strip.Size.X);
        strip.AnchoredPosition = new Vector2(Math.Clamp(strip.AnchoredPosition.X + dx, min, 0f), strip.AnchoredPosition.Y);
    }

    public void HideAllStagesSliders()
    {
        MenuManager.SetAll(ChapterSlider, false);
        MenuManager.SetAll(ChapDescription, false);
        MenuManager.ShowAt(ChapterSlider, CheckChapter - 1);
        MenuManager.ShowAt(ChapDescription, CheckChapter - 1);
    }

    /// <summary>Opens the view the menu request asks for, clears the request, and shows which chapters are open.</summary>
    public void ShowLockedChapter()
    {
        MainPanel?.SetActive(false);
        if (checkNext == 1 && Prefs.GetInt("First_Update") == 1)
        {
            StagesPanel?.SetActive(true);
            HideAllStagesSliders();
        }
        else if (checkNext == 2 || checkNext == 3)
        {
            chapterPanel?.SetActive(true);
            SelectChapter(checkNext);
        }
        else if (checkNext == 100) CardsPanel?.SetActive(true);
        else MainPanel?.SetActive(true);
        checkNext = 0;

        for (int c = 2; c <= NextBtn.Length; c++)
        {
            bool open = Prefs.GetInt(ChapterKey(c)) == 1;
            NextBtn[c - 1]?.SetActive(open);
            if (c - 1 < LockIcon.Length) LockIcon[c - 1]?.SetActive(!open);
        }
    }

    static readonly string[] ChapterKeys = { "CH1", "CH2", "CH3", "CH4" };
    static string ChapterKey(int c) => c >= 1 && c <= 4 ? ChapterKeys[c - 1] : "CH" + c.ToString(CultureInfo.InvariantCulture);

    public void Chapter_one_Manage() => ManageChapter(1, StageLock1, StageCross1, 1.143f, 12f, "Ch1L6", Slider1, GamePercentage, GamePercent_In_Text);
    public void Chapter_two_Manage() => ManageChapter(2, StageLock2, StageCross2, 1.143f, 14f, "Ch2L7", Slider2, GamePercentage2, GamePercent_In_Text2);
    public void Chapter_Three_Manage() => ManageChapter(3, StageLock3, StageCross3, 1.143f, 11f, "Ch3L6", Slider3, GamePercentage3, GamePercent_In_Text3);
    public void Chapter_Four_Manage() => ManageChapter(4, StageLock4, StageCross4, 1.23f, 11f, "Ch4L6", Slider4, GamePercentage4, GamePercent_In_Text4);

    void ManageChapter(int chapter, GameObject?[] locks, GameObject?[] crosses, float weight, float divisor, string scrollKey,
        RectTransform? strip, Image? fill, Text? text)
    {
        if (chapter > 1) yellowImg_Trigger = false;
        var keys = StageKeys[chapter - 1];
        for (int k = 0; k < locks.Length; k++)
        {
            string key = k < keys.Length ? keys[k] : StageKey(chapter, k + 1);
            if (Prefs.GetInt(key) == 1)
            {
                locks[k]?.SetActive(false);
                CheckPercentage += weight;
                CheckPercentage_Total += 1.09f;
            }
            else
            {
                locks[k]?.SetActive(true);
                if (!yellowImg_Trigger)
                {
                    if (k < crosses.Length) crosses[k]?.SetActive(true);
                    yellowImg_Trigger = true;
                }
            }
        }
        if (chapter == 1)
        {
            if (crosses.Length > 0) crosses[0]?.SetActive(true);
            if (locks.Length > 0) locks[0]?.SetActive(false);
        }
        if (Prefs.GetInt(scrollKey) == 1 && strip != null)
            strip.AnchoredPosition = new Vector2(LaterStagesX, strip.AnchoredPosition.Y);
        float progress = CheckPercentage / divisor;
        if (fill != null) fill.FillAmount = progress;
        ShowPercent(text, progress * 100f);
        CheckPercentage = 0f;
    }

    static void ShowPercent(Text? text, float percent)
    {
        if (text == null) return;
        if (percent > 100f) text.SetContent("100%");
        else text.Content = percent.ToString("F1", CultureInfo.CurrentCulture) + "%";
    }

    /// <summary>Asks the ad layer for an interstitial (bound to a button or an animation event).</summary>
    public void ShowInter_Ad()
    {
        if (ISM.Instance != null) ISM.Instance.ShowInterstitial();
    }
}
