using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The card scene reached after a level: decides how many card boxes the player may open (more for
/// bonus objectives met) and offers the way back to the menu or to the cards panel.
/// </summary>
public sealed class CardSceene_Manager : Behaviour
{
    /// <summary>Card boxes the player may still open.</summary>
    public static int numOfCards;
    public static CardSceene_Manager? instance;

    public int NOC;
    public GameObject? ContinueBtn;
    public Text? HeaderTxt;
    /// <summary>The way to the menu's cards panel, shown once every allowed box is open.</summary>
    public GameObject? UpgradePanelBtn;

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        numOfCards = BoxesFor(GameManager.CheckGameCondition, StageManager.CheckChapter, MenuManager.CheckStage, ObjectiveManager.Instance);
        NOC = numOfCards;
        WriteHeader();
    }

    /// <summary>Boxes to open after a level: 4 after the very first stage, else 2 and one per bonus objective met; 1 after a failure.</summary>
    public static int BoxesFor(int outcome, int chapter, int stage, ObjectiveManager? objectives)
    {
        if (outcome != 100) return 1;
        if (chapter == 1 && stage == 1) return 4;
        int n = 2;
        if (objectives is not null && objectives.Lv_Objective_2) n++;
        if (objectives is not null && objectives.Lv_Objective_3) n++;
        return n;
    }

    public override void Update()
    {
        WriteHeader();
        if (numOfCards <= 0 && ContinueBtn != null && !ContinueBtn.ActiveSelf
            && (MenuManager.CheckStage != 1 || Prefs.GetInt("First_Update") == 1))
            ContinueBtn.SetActive(true);
        if (numOfCards <= 0 && UpgradePanelBtn != null && !UpgradePanelBtn.ActiveSelf) UpgradePanelBtn.SetActive(true);
    }

    int written = int.MinValue;

    void WriteHeader()
    {
        if (HeaderTxt == null || written == numOfCards) return;
        written = numOfCards;
        var t = new TextComposer(stackalloc char[32]);
        t.Append("CHOOSE  ");
        t.Append(numOfCards);
        t.Append("  CARDS");
        HeaderTxt.SetContent(t.Written);
    }

    public void Continue_btn() => Scenes.LoadAsync(SceneTable.Splash);

    public void Goto_UpgradePanel()
    {
        StageManager.checkNext = 100;
        Scenes.LoadAsync(SceneTable.Splash);
    }

    public void ReloadSameScene() => Scenes.LoadAsync(3);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>One card box of the card scene: opening it draws an item reward or copies of a card.</summary>
public sealed class OpenCard_Box : Behaviour
{
    /// <summary>The reward shown for each draw result: 0 to 4 item rewards, 5 and up the cards.</summary>
    public GameObject?[] Card = Array.Empty<GameObject?>();
    public Animator? anim;
    public GameObject? CardEffect, EffectBlocker;
    public Text? Card_Reward_Txt;
    public GameObject? UpgradeBtn, BoxOpen_Btn, BtnBlocker;
    public bool isOpened;
    public AudioSource? OpenSound;
    /// <summary>Profile key of item reward k (k 1 to 4).</summary>
    public string[] playerPref_Name = Array.Empty<string>();
    /// <summary>Key prefix of card c (draw result 5 + c).</summary>
    public string[] CardName = Array.Empty<string>();
    public int cardReward, x, lastCard;

    static readonly int Opening = Animator.StringToHash("CardBoxOpening");

    public override void Update()
    {
        if (CardSceene_Manager.numOfCards <= 0 && !isOpened)
        {
            BtnBlocker?.SetActive(true);
            isOpened = true;
        }
    }

    public void OpenBox()
    {
        if (isOpened || CardSceene_Manager.numOfCards <= 0) return;   // one opening per box and per allowance
        BoxOpen_Btn?.SetActive(false);
        int a = Draw();
        lastCard = a;
        if (a < 5)
        {
            EffectBlocker?.SetActive(false);
            if (a == 0)
            {
                cardReward = Rand.Range(150, 350);
                Add("Cash", cardReward);
            }
            else
            {
                cardReward = Rand.Range(1, 3);
                if (a < playerPref_Name.Length && playerPref_Name[a].Length > 0) Add(playerPref_Name[a], cardReward);
            }
        }
        else
        {
            string name = CardName[a - 5];
            CardEffect?.SetActive(true);
            cardReward = MenuManager.CheckStage == 1 && CardSceene_Manager.numOfCards > 2
                ? 4
                : Rand.Range(1, Math.Max(2, DrawBound(name)));
            Add(name + "HaveCard", cardReward);
            if (Prefs.GetInt(name + "HaveCard") >= Required(name) && UpgradeBtn != null)
                Invoke(() => UpgradeBtn.SetActive(true), 1f);
        }
        OpenSound?.Play();
        isOpened = true;
        CardSceene_Manager.numOfCards--;
        if (Card_Reward_Txt != null)
        {
            var t = new TextComposer(stackalloc char[16]);
            t.Append("+ ");
            t.Append(cardReward);
            Card_Reward_Txt.SetContent(t.Written);
        }
        if (a < Card.Length) Card[a]?.SetActive(true);
        anim?.Play(Opening);
    }

    /// <summary>
    /// Picks the draw result. A full card is drawn again; when the range holds no card that can
    /// still take copies, the box gives the cash reward.
    /// </summary>
    int Draw()
    {
        for (int tries = 0; tries < 64; tries++)
        {
            int lo, hi;
            if (MenuManager.CheckStage == 1 && StageManager.CheckChapter == 1)
            {
                if (CardSceene_Manager.numOfCards >= 2) { lo = 5; hi = 7; }
                else { lo = 0; hi = 1; }
            }
            else
            {
                x = Rand.Range(0, 5);
                hi = Prefs.GetInt("CH2") == 1 ? (Prefs.GetInt("CH3") == 1 ? Card.Length : 9) : 7;
                lo = x == 2 ? 0 : 5;
            }
            hi = Math.Min(hi, 5 + CardName.Length);
            if (hi <= lo) return 0;
            int a = Rand.Range(lo, hi);
            if (a < 5) return a;
            string name = CardName[a - 5];
            if (Prefs.GetInt(name + "HaveCard") < Required(name)) return a;
            for (int k = 0; k < Card.Length; k++) Card[k]?.SetActive(false);
            if (!AnyOpen(lo, hi)) return 0;
        }
        return 0;
    }

    bool AnyOpen(int lo, int hi)
    {
        for (int a = Math.Max(lo, 5); a < hi; a++)
            if (Prefs.GetInt(CardName[a - 5] + "HaveCard") < Required(CardName[a - 5])) return true;
        return lo < 5;   // an item reward can still come up
    }

    /// <summary>Exclusive bound of the copies one box gives (4 for a card never seen in the menu).</summary>
    static int DrawBound(string name)
    {
        int b = Prefs.GetInt(name + "MaxCard");
        return b > 0 ? b : 4;
    }

    /// <summary>Copies the card needs for its next level (5 for a card never seen in the menu).</summary>
    static int Required(string name)
    {
        int r = Prefs.GetInt(name + "CardsRequir");
        return r > 0 ? r : 5;
    }

    static void Add(string key, int amount) => StoredNumbers.Add(key, amount);
}

/// <summary>One card kind on the menu's cards panel: its level, copies and the cash upgrade that raises the combat level.</summary>
public sealed class CardHandler : Behaviour
{
    public Text? TotalCash, UpdatePrice_txt;
    /// <summary>Key prefix of this card.</summary>
    public string CardName = "CS";
    public Text? CardLv_Txt, NoOfCards_Txt;
    public Slider? LvSlider;
    public GameObject? UpgradeButton;
    public int[] CardsRequir = Array.Empty<int>(), UpdatePrice = Array.Empty<int>();
    public GameObject? CardsBatch, tut1, tutBack;
    public AudioSource? UpgradeSound;
    public GameObject? UpgradeEffect;

    string kLv = "", kHave = "", kRequir = "", kPrice = "", kMax = "";

    /// <summary>Combat levels paid for by upgrades and not yet added by the rise.</summary>
    int riseLeft;
    /// <summary>The first upgrade has been bought and its effect has not yet ended the card tutorial.</summary>
    bool tutorialEndPending;

    public override void Awake() => MakeKeys();

    void MakeKeys()
    {
        kLv = CardName + "Lv";
        kHave = CardName + "HaveCard";
        kRequir = CardName + "CardsRequir";
        kPrice = CardName + "UpdatePrice";
        kMax = CardName + "MaxCard";
    }

    public override void Start()
    {
        if (Prefs.GetInt(kLv) <= 0)
        {
            Prefs.SetInt(kLv, 1);
            Prefs.SetInt(kRequir, 5);
            Prefs.SetInt(kPrice, 1000);
            Prefs.SetInt(kMax, 4);
        }
        if (Prefs.GetInt(kPrice) < 1000) Prefs.SetInt(kPrice, 1000);
        UpdateCardData();
    }

    /// <summary>The panel is shown again (after a card box or a reward): the copies may have changed.</summary>
    public override void OnEnable()
    {
        if (kLv.Length > 0 && Prefs.GetInt(kLv) > 0) UpdateCardData();
    }

    public void UpdateCardData()
    {
        int lv = Prefs.GetInt(kLv), have = Prefs.GetInt(kHave), need = Prefs.GetInt(kRequir);
        CardLv_Txt?.SetContent(lv, "0", "LEVEL ");
        if (NoOfCards_Txt != null)
        {
            var t = new TextComposer(stackalloc char[24]);
            t.Append(have);
            t.Append("/");
            t.Append(need);
            NoOfCards_Txt.SetContent(t.Written);
        }
        if (LvSlider != null)
        {
            LvSlider.MaxValue = Math.Max(1, need);
            LvSlider.Value = have;
        }
        if (have >= need && need > 0)
        {
            UpgradeButton?.SetActive(true);
            UpdatePrice_txt?.SetContent(Prefs.GetInt(kPrice));
            CardsBatch?.SetActive(false);
            CombatLevel_Manager.instance?.CheckAlrt();
        }
    }

    /// <summary>The upgrade button: needs the copies and the cash; raises the card a level and the combat level by 5.</summary>
    public void UpdateCard()
    {
        int price = Prefs.GetInt(kPrice);
        if (Prefs.GetInt("Cash") < price) { MenuManager.instance?.NotEnoughCash?.SetActive(true); return; }
        if (Prefs.GetInt(kHave) < Prefs.GetInt(kRequir)) return;   // not enough copies: the button should not be there
        Prefs.SetInt(kHave, 0);
        StoredNumbers.Add(kLv, 1);
        UpgradeButton?.SetActive(false);
        CardsBatch?.SetActive(true);
        StoredNumbers.Add(kRequir, 6);
        Prefs.SetInt("Cash", Prefs.GetInt("Cash") - price);
        TotalCash?.SetContent(Prefs.GetInt("Cash"));
        MenuManager.instance?.ShowWallet();
        StoredNumbers.Add(kPrice, 2000);
        StoredNumbers.Add(kMax, 5);
        UpdateCardData();
        CombatLevel_Manager.instance?.CheckAlrt();
        // Run on the menu's manager when there is one: closing the panel must not cut the rise short.
        Behaviour host = (Behaviour?)CombatLevel_Manager.instance ?? this;
        riseLeft += CombatLevelsPerUpgrade;
        if (Prefs.GetInt("First_Update") != 1) tutorialEndPending = true;
        host.StartRoutine(UpgradeEffectRoutine());
        host.StartRoutine(CombatLevelRise());
        UpgradeSound?.Play();
    }

    /// <summary>
    /// The game closing (or the scene going) while an upgrade's effects still run: the combat levels
    /// and the end of the card tutorial it was bought with are stored at once.
    /// </summary>
    void SettleUpgrade()
    {
        if (riseLeft > 0) StoredNumbers.Add("Com_Lv", riseLeft);
        riseLeft = 0;
        if (tutorialEndPending) Prefs.SetInt("First_Update", 1);
        tutorialEndPending = false;
    }

    public override void OnApplicationQuit() => SettleUpgrade();

    public override void OnDestroy() => SettleUpgrade();

    /// <summary>Adds one copy while the card is below its requirement.</summary>
    public void AddCard()
    {
        if (Prefs.GetInt(kHave) >= Prefs.GetInt(kRequir)) return;
        StoredNumbers.Add(kHave, 1);
        UpdateCardData();
    }

    IEnumerator<Wait> UpgradeEffectRoutine()
    {
        UpgradeEffect?.SetActive(true);
        yield return Wait.Seconds(2.5f);
        UpgradeEffect?.SetActive(false);
        tutorialEndPending = false;
        if (Prefs.GetInt("First_Update") != 1)
        {
            Prefs.SetInt("First_Update", 1);
            tut1?.SetActive(false);
            tutBack?.SetActive(true);
        }
    }

    const int CombatLevelsPerUpgrade = 5;

    IEnumerator<Wait> CombatLevelRise()
    {
        for (int i = 0; i < CombatLevelsPerUpgrade; i++)
        {
            if (riseLeft <= 0) yield break;
            riseLeft--;
            StoredNumbers.Add("Com_Lv", 1);
            CombatLevel_Manager.instance?.UpdateCombateLv();
            yield return Wait.Seconds(0.1f);
        }
    }
}
