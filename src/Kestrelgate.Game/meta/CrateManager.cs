using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The crates panel: gold crates open for their price, the video crate after two watched videos.
/// Opening shows the crate's reveal, whose <see cref="Crate_Reward"/> draws and pays the cards.
/// </summary>
public sealed class CrateManager : Behaviour
{
    public static CrateManager? instance;

    /// <summary>The reveal of each crate, shown when it opens (its state "COP " + crate).</summary>
    public GameObject?[] CrateOpenAnim = Array.Empty<GameObject?>();
    public GameObject? CrateOpenPanel;
    public Text? Num_Of_Videos;
    /// <summary>Gold price of crate i (crate 1 opens with videos).</summary>
    public int[] CrateGoldPrice = Array.Empty<int>();
    public Text? TotalGold, TotalCash, NOFGrenades, NOFMediPacks;

    /// <summary>The crate opened last (-1 before any).</summary>
    public int LastOpened { get; private set; } = -1;

    /// <summary>The reveal that may draw its cards when it next shows (-1: none); each opening draws once.</summary>
    int revealToDraw = -1;
    /// <summary>A reveal is showing whose gold and cash COLLECT has not paid yet.</summary>
    bool uncollected;

    /// <summary>Two videos have been watched: the video crate opens without another.</summary>
    public bool VideosReady => Prefs.GetInt("CrateVideos") >= 2;

    public override void Awake() => instance = this;
    public override void Start() => instance = this;

    public override void OnEnable() => WriteVideos();

    /// <summary>The game closing over a reveal nobody collected: its gold and cash were bought and shown, so they are paid.</summary>
    public override void OnApplicationQuit() => UpdateGame();

    public override void OnDestroy()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveReward;
        if (instance == this) instance = null;
    }

    public void OpenCrate(int i)
    {
        if (i != 1)
        {
            if (i < 0 || i >= CrateGoldPrice.Length) return;   // no such crate
            int price = CrateGoldPrice[i];
            int gold = Prefs.GetInt("Gold");
            if (gold < price)
            {
                MenuManager.instance?.NotEnoughGold?.SetActive(true);
                return;
            }
            Prefs.SetInt("Gold", gold - price);
            TotalGold?.SetContent(Prefs.GetInt("Gold"));
            Reveal(i);
            return;
        }
        if (Prefs.GetInt("CrateVideos") >= 2) OpenVideoCrate();
        else
        {
            ISM.OnRewardedAdCompleteEvent += GiveReward;
            if (ISM.Instance != null) ISM.Instance.ShowRewardedAd();
            else MenuManager.instance?.VideoNotWarning?.SetActive(true);
        }
    }

    void OpenVideoCrate()
    {
        Reveal(1);
        Prefs.SetInt("CrateVideos", 0);
        Num_Of_Videos?.SetContent("0/2");
    }

    /// <summary>Counts one watched video toward the video crate; the second opens it.</summary>
    public void GiveReward()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveReward;
        if (this == null) return;
        StoredNumbers.Add("CrateVideos", 1);
        if (Prefs.GetInt("CrateVideos") >= 2) OpenVideoCrate();
        else WriteVideos();
    }

    void Reveal(int i)
    {
        // A reveal still showing (a video crate opened by a late video over it) is paid as shown first.
        if (uncollected) UpdateGame();
        LastOpened = i;
        // The old reveal goes before the panel shows, so showing the panel cannot draw it again.
        for (int k = 0; k < CrateOpenAnim.Length; k++) CrateOpenAnim[k]?.SetActive(false);
        revealToDraw = i;
        uncollected = true;
        CrateOpenPanel?.SetActive(true);
        if (i < CrateOpenAnim.Length) CrateOpenAnim[i]?.SetActive(true);   // the reveal draws as it shows
        revealToDraw = -1;
    }

    /// <summary>True once for the reveal of the crate being opened; a reveal shown again draws nothing.</summary>
    public bool TakeDraw(GameObject reveal)
    {
        if (revealToDraw < 0 || revealToDraw >= CrateOpenAnim.Length || CrateOpenAnim[revealToDraw] != reveal) return false;
        revealToDraw = -1;
        return true;
    }

    /// <summary>Pays the gold and cash the reveal drew, once, and refreshes the counts.</summary>
    public void UpdateGame()
    {
        if (!uncollected) return;
        uncollected = false;
        StoredNumbers.Add("Gold", Crate_Reward.Gold_Reward);
        StoredNumbers.Add("Cash", Crate_Reward.Cash_Reward);
        Crate_Reward.Gold_Reward = 0;   // collected once: a second press pays nothing
        Crate_Reward.Cash_Reward = 0;
        TotalGold?.SetContent(Prefs.GetInt("Gold"));
        TotalCash?.SetContent(Prefs.GetInt("Cash"));
        NOFGrenades?.SetContent(Prefs.GetInt("Grenade"));
        NOFMediPacks?.SetContent(Prefs.GetInt("MediKit"));
        MenuManager.instance?.ShowWallet();
        MenuManager.instance?.UpdateGrenadAndMedi();
    }

    void WriteVideos()
    {
        if (Num_Of_Videos == null) return;
        int n = Prefs.GetInt("CrateVideos");
        if (n >= 2) { Num_Of_Videos.SetContent("OPEN"); return; }
        var t = new TextComposer(stackalloc char[16]);
        t.Append(n);
        t.Append("/2");
        Num_Of_Videos.SetContent(t.Written);
    }
}

/// <summary>The cards of one crate kind, drawn when its reveal shows.</summary>
public sealed class Crate_Reward : Behaviour
{
    public static int Gold_Reward, Cash_Reward, Card3_Reward, Card4_Reward;

    public int Gold_mini, Gold_Max;
    public Text? GoldAmount_Txt;
    public int Cash_mini, Cash_Max;
    public Text? CashAmount_Txt;
    public int Card3_mini, Card3_Max;
    public GameObject? MediKit1, MediKit2;
    public Text? Card3Amount_Txt;
    public int Card4_mini, Card4_Max;
    public GameObject? Grenade1, Grenade2;
    public Text? Card4Amount_Txt;
    public int Spin_mini, Spin_Max;
    public int Spin_Reward;
    public Text? SpinAmount_Txt;
    public Text? Card3_Header_Text, Card4_Header_Text;
    /// <summary>This crate has a fourth card (the other item).</summary>
    public bool Card4;
    /// <summary>This crate has a fifth card (wheel spins).</summary>
    public bool Card5;

    public override void OnEnable()
    {
        // On the menu the crates panel hands out one draw per opening; anywhere else the reveal draws each time it shows.
        var crates = CrateManager.instance;
        if (crates != null && !crates.TakeDraw(GameObject)) return;
        Gold_Reward = Draw(Gold_mini, Gold_Max);
        Plus(GoldAmount_Txt, Gold_Reward);
        Cash_Reward = Draw(Cash_mini, Cash_Max);
        Plus(CashAmount_Txt, Cash_Reward);
        Card3_Reward = Draw(Card3_mini, Card3_Max);
        Plus(Card3Amount_Txt, Card3_Reward);
        Card4_Reward = Draw(Card4_mini, Card4_Max);
        Spin_Reward = Draw(Spin_mini, Spin_Max);

        bool medi = Rand.Range(1, 3) == 2;
        Card3_Header_Text?.SetContent(medi ? "MEDI KIT" : "GRENADE");
        Add(medi ? "MediKit" : "Grenade", Card3_Reward);
        MediKit1?.SetActive(medi);
        Grenade1?.SetActive(!medi);

        if (Card4)
        {
            Plus(Card4Amount_Txt, Card4_Reward);
            Add(medi ? "Grenade" : "MediKit", Card4_Reward);
            Card4_Header_Text?.SetContent(medi ? "GRENADE" : "MEDI KIT");
            Grenade2?.SetActive(medi);
            MediKit2?.SetActive(!medi);
        }
        if (Card5)
        {
            Plus(SpinAmount_Txt, Spin_Reward);
            Add("SpinVideos_Counter", Spin_Reward);
            Spinning_Wheel_Manager.instance?.UpdateSpinData();
        }
        MenuManager.instance?.UpdateGrenadAndMedi();
    }

    /// <summary>The reveal's collect control.</summary>
    public void Collect_Reward() => CrateManager.instance?.UpdateGame();

    /// <summary>A draw from [min, max); an empty range gives its lower end.</summary>
    static int Draw(int min, int max) => max > min ? Rand.Range(min, max) : min;

    static void Add(string key, int amount) => StoredNumbers.Add(key, amount);

    static void Plus(Text? text, int amount)
    {
        if (text == null) return;
        var t = new TextComposer(stackalloc char[16]);
        t.Append("+");
        t.Append(amount);
        text.SetContent(t.Written);
    }
}
