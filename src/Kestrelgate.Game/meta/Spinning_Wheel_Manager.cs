using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The lucky wheel panel: spins earned by videos (and crates), a seven-sector wheel that slows down
/// step by step and pays the sector under the pointer, and the spin bar with its four achievements.
/// </summary>
public sealed class Spinning_Wheel_Manager : Behaviour
{
    public static bool isSpinning;
    public static Spinning_Wheel_Manager? instance;

    /// <summary>The wheel, turned about its z axis.</summary>
    public Transform? Main_Wheel;
    /// <summary>Current turning speed, degrees per second.</summary>
    public float Spinning_Speed = 6f;
    public int LoopCounter;
    /// <summary>The most slow-down steps one spin may take.</summary>
    public int Spin_Counter = 60;
    public GameObject? SpinRewardPanel;
    /// <summary>The reward shown on the panel, by sector.</summary>
    public GameObject?[] RewardType = new GameObject?[7];
    /// <summary>The reward shown for each achievement.</summary>
    public GameObject?[] AchvReward = new GameObject?[4];
    public Text? RewardText;
    public Text? VideoCouting_Text;
    public Text? Spin_CounterTxt;
    public GameObject? SpinBtn;
    public Image? SpinBar;
    public GameObject?[] WhiteArrow = new GameObject?[4], Achv_Btn = new GameObject?[4], Achv_Btn_Tik = new GameObject?[4];
    /// <summary>Tick sounds per second.</summary>
    public float soundRate = 15f;
    public float NextTimeToSound;
    public AudioSource? WheelSound;
    /// <summary>Attention animation on the spin control, on while spins are available.</summary>
    public Animator? SpinText;
    public GameObject? BackBtnLocker;
    public Text? TotalMedi, TotalGrenade, TotalGold, TotalCash;

    /// <summary>Sector rewards: cash, med kits, gold, grenades, gold and cash, pills, nothing.</summary>
    public static readonly (int cash, int medi, int gold, int grenade, int pills)[] SectorRewards =
    {
        (2000, 0, 0, 0, 0), (0, 2, 0, 0, 0), (0, 0, 15, 0, 0), (0, 0, 0, 2, 0), (2000, 0, 15, 0, 0), (0, 0, 0, 0, 5), (0, 0, 0, 0, 0),
    };

    /// <summary>Bar fill each achievement's mark needs (the last one is reached at exactly 0.9).</summary>
    public static readonly float[] AchvMarks = { 0.24f, 0.49f, 0.74f, 0.9f };
    public static readonly string[] AchvKeys = { "Achv0", "Achv1", "Achv2", "Achv3" };

    /// <summary>The wheel's angle about z in degrees, [0, 360); positive turns counter-clockwise on screen.</summary>
    public float WheelAngle { get; private set; }

    /// <summary>Spins that ended at rest (for the panel's owner and the tests).</summary>
    public int SpinsFinished { get; private set; }

    bool spinRoutineRunning;

    /// <summary>The sector the reward panel announced and COLLECT has not paid yet (-1: none).</summary>
    int announcedSector = -1;

    /// <summary>A spin has come to rest and its announced prize waits to be collected.</summary>
    public bool SpinRewardPending => announcedSector >= 0;

    /// <summary>The sector the last spin announced, paid or not (-1 before the first).</summary>
    public int AnnouncedSector { get; private set; } = -1;

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        WriteVideoCount();
        SetWheel(Rand.Range(0, 300));
        ShowSpinBtn();
        StartRoutine(Start_SpinBarFill());
        for (int k = 0; k < AchvReward.Length && k < AchvKeys.Length; k++)
        {
            if (Prefs.GetInt(AchvKeys[k]) != 1) continue;
            SetAttention(At(Achv_Btn, k), false);
            At(Achv_Btn_Tik, k)?.SetActive(true);
        }
        if (Prefs.GetInt("SpinVideos_Counter") > 0 && SpinText != null) SpinText.Enabled = true;
        WriteTotals();
        // The tick belongs to a spin: an idle wheel stays quiet until the first spin sets the rate.
        soundRate = 0f;
        NextTimeToSound = float.PositiveInfinity;
    }

    /// <summary>
    /// The game closing in the middle of the wheel: a prize announced but not collected is paid with
    /// its share of the bar, a spin still turning is given back, and a bar still filling is filled.
    /// </summary>
    public override void OnApplicationQuit()
    {
        if (SpinRewardPending)
        {
            Give_Spin_Reward();
            barStepsLeft += BarStepsPerSpin;
        }
        else if (spinRoutineRunning && isSpinning) StoredNumbers.Add("SpinVideos_Counter", 1);
        if (barStepsLeft > 0)
        {
            Prefs.SetFloat("SpinBar", MathF.Min(1f, StoredSpinBar() + barStepsLeft * BarStep));
            barStepsLeft = 0;
        }
    }

    public override void OnDestroy()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveReward;
        if (instance == this) instance = null;
        if (spinRoutineRunning) isSpinning = false;
    }

    public override void OnDisable()
    {
        // Hiding the panel ends its timed sequences: a spin cut short must not leave the flag up.
        if (spinRoutineRunning)
        {
            spinRoutineRunning = false;
            isSpinning = false;
            BackBtnLocker?.SetActive(false);
        }
    }

    public override void Update()
    {
        if (isSpinning && spinRoutineRunning) SetWheel(WheelAngle - Spinning_Speed * Time.DeltaTime);
        if (Time.Now >= NextTimeToSound)
        {
            WheelSound?.Play();
            NextTimeToSound = soundRate > 0f ? Time.Now + 1f / soundRate : float.PositiveInfinity;
        }
        else if (Input.GetKeyDown(Key.I))
        {
            StoredNumbers.Add("SpinVideos_Counter", 1);
            UpdateSpinData();
        }
    }

    /// <summary>Turns the wheel to <paramref name="degrees"/> about z.</summary>
    public void SetWheel(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        WheelAngle = a;
        if (Main_Wheel != null) Main_Wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * (MathF.PI / 180f));
    }

    // ---- spins ----------------------------------------------------------------------------------

    public void WatchVideoForSpin()
    {
        ISM.OnRewardedAdCompleteEvent += GiveReward;
        if (ISM.Instance != null) ISM.Instance.ShowRewardedAd();
        else MenuManager.instance?.VideoNotWarning?.SetActive(true);   // no ad layer: the grant waits for the next video
    }

    /// <summary>One watched video earns one spin.</summary>
    public void GiveReward()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveReward;
        if (this == null) return;
        int videos = StoredNumbers.Add("SpinVideos", 1);
        if (videos > 0)
        {
            StoredNumbers.Add("SpinVideos_Counter", 1);
            UpdateSpinData();
            Prefs.SetInt("SpinVideos", 0);
        }
        WriteVideoCount();
    }

    public void Spin_It()
    {
        if (isSpinning || Prefs.GetInt("SpinVideos_Counter") <= 0) return;   // no spin starts: none is used
        StartRoutine(StartSpinning());
        int left = Prefs.GetInt("SpinVideos_Counter") - 1;
        Prefs.SetInt("SpinVideos_Counter", left);
        if (left <= 0)
        {
            SpinBtn?.SetActive(false);
            if (SpinText != null) SpinText.Enabled = false;
            WriteVideoCount();
        }
        Spin_CounterTxt?.SetContent(left);
    }

    public void ShowSpinBtn()
    {
        int spins = Prefs.GetInt("SpinVideos_Counter");
        SpinBtn?.SetActive(spins > 0);
        Spin_CounterTxt?.SetContent(spins);
    }

    public void UpdateSpinData()
    {
        Spin_CounterTxt?.SetContent(Prefs.GetInt("SpinVideos_Counter"));
        if (!isSpinning) SpinBtn?.SetActive(true);   // never offered while a spin runs
        if (SpinText != null) SpinText.Enabled = true;
    }

    public IEnumerator<Wait> StartSpinning()
    {
        BackBtnLocker?.SetActive(true);
        SpinBtn?.SetActive(false);
        Spinning_Speed = Rand.Range(200, 300);
        soundRate = 10f;
        NextTimeToSound = Time.Now + 1f / soundRate;
        float startSpeed = Spinning_Speed;
        isSpinning = true;
        spinRoutineRunning = true;
        int soundStep = 2;
        LoopCounter = 0;
        while (true)
        {
            if (LoopCounter >= Spin_Counter)
            {
                EndSpin(startSpeed);
                yield break;
            }
            int sector = SpinPointer_Trigger.RewardType;
            if (Spinning_Speed < 30f && sector == 6)
            {
                Spinning_Speed = 20f;   // creeps on past the empty sector, even when it has turned back into it
            }
            else if (Spinning_Speed < 0f)
            {
                Spinning_Speed = 0f;
                soundRate = 0f;
                NextTimeToSound = float.PositiveInfinity;
                break;
            }
            else
            {
                Spinning_Speed -= 10f;
                if (soundStep-- <= 0)
                {
                    soundStep = 2;
                    soundRate = MathF.Max(1f, soundRate - 1f);   // slower ticks, never none mid-spin
                }
            }
            LoopCounter++;
            yield return Wait.Seconds(0.2f);
        }
        yield return Wait.Seconds(1f);
        int landed = SpinPointer_Trigger.RewardType;
        // The prize is fixed here: the wheel jumps to a fresh angle before COLLECT, and COLLECT pays
        // what the panel shows, not whatever sector is under the pointer by then.
        announcedSector = landed;
        AnnouncedSector = landed;
        At(RewardType, landed)?.SetActive(true);
        SpinRewardPanel?.SetActive(true);
        SpinsFinished++;
        yield return Wait.Seconds(1f);
        SetWheel(Rand.Range(0, 300));
        EndSpin(startSpeed);
    }

    void EndSpin(float startSpeed)
    {
        isSpinning = false;
        spinRoutineRunning = false;
        BackBtnLocker?.SetActive(false);
        Spinning_Speed = startSpeed;
        ShowSpinBtn();
    }

    /// <summary>Pays the sector the last spin announced, once; without an uncollected spin it pays nothing.</summary>
    public void Give_Spin_Reward()
    {
        int i = announcedSector;
        announcedSector = -1;
        if (i < 0 || i >= 6) return;
        var r = SectorRewards[i];
        if (r.cash != 0) { Add("Cash", r.cash); TotalCash?.SetContent(Prefs.GetInt("Cash")); }
        if (r.gold != 0) { Add("Gold", r.gold); TotalGold?.SetContent(Prefs.GetInt("Gold")); }
        if (r.medi != 0) { Add("MediKit", r.medi); TotalMedi?.SetContent(Prefs.GetInt("MediKit")); }
        if (r.grenade != 0) { Add("Grenade", r.grenade); TotalGrenade?.SetContent(Prefs.GetInt("Grenade")); }
        if (r.pills != 0) Add("Pills", r.pills);
        MenuManager.instance?.ShowWallet();
        MenuManager.instance?.UpdateGrenadAndMedi();
    }

    // ---- spin bar and achievements ----------------------------------------------------------------

    /// <summary>The spin bar's fill as stored, 0 to 1 (a value that is not a number reads as empty).</summary>
    static float StoredSpinBar()
    {
        float v = Prefs.GetFloat("SpinBar");
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    public void StartFilling_Bar() => StartRoutine(SpinBarFill());

    /// <summary>A collected spin fills the bar by 0.05, in 20 steps.</summary>
    const int BarStepsPerSpin = 20;
    const float BarStep = 0.0025f;
    /// <summary>Steps of collected spins the bar has still to fill.</summary>
    int barStepsLeft;

    public IEnumerator<Wait> SpinBarFill()
    {
        barStepsLeft += BarStepsPerSpin;
        for (int n = 0; n < BarStepsPerSpin; n++)
        {
            if (barStepsLeft > 0) barStepsLeft--;
            float bar = StoredSpinBar();
            if (bar >= 1f)
            {
                if (SpinBar != null) SpinBar.FillAmount = 1f;
                Manage_Achv_UI();
                continue;
            }
            bar += BarStep;
            Prefs.SetFloat("SpinBar", bar);
            if (SpinBar != null) SpinBar.FillAmount = bar;
            Manage_Achv_UI();
            yield return Wait.Seconds(0.02f);
        }
    }

    public IEnumerator<Wait> Start_SpinBarFill()
    {
        float stored = StoredSpinBar();
        if (stored <= 0f) yield break;
        for (int n = 0; n < 200; n++)
        {
            if (SpinBar == null) yield break;
            if (StoredSpinBar() >= 1f)
            {
                SpinBar.FillAmount = 1f;
                Manage_Achv_UI();
                continue;
            }
            if (SpinBar.FillAmount < StoredSpinBar())
            {
                yield return Wait.Seconds(0.02f);
                SpinBar.FillAmount = MathF.Min(StoredSpinBar(), SpinBar.FillAmount + 0.01f);
            }
            Manage_Achv_UI();
        }
    }

    public void Manage_Achv_UI()
    {
        float fill = SpinBar != null ? SpinBar.FillAmount : StoredSpinBar();
        for (int k = 0; k < AchvMarks.Length; k++)
        {
            bool passed = k == 3 ? fill >= AchvMarks[k] : fill > AchvMarks[k];
            if (!passed) continue;
            At(WhiteArrow, k)?.SetActive(true);
            At(Achv_Btn, k)?.SetActive(true);
        }
    }

    public void ShowAchv_Panel(int i)
    {
        if (i < 0 || i >= AchvKeys.Length || Prefs.GetInt(AchvKeys[i]) == 1) return;
        SpinRewardPanel?.SetActive(true);
        At(AchvReward, i)?.SetActive(true);
    }

    /// <summary>Claims achievement <paramref name="i"/>; a claimed achievement or one whose mark the bar has not passed pays nothing.</summary>
    public void Give_Achv_Reward(int i)
    {
        if (i < 0 || i >= AchvKeys.Length || Prefs.GetInt(AchvKeys[i]) == 1) return;
        float bar = StoredSpinBar();
        if (i == 3 ? bar < AchvMarks[i] : bar <= AchvMarks[i]) return;
        switch (i)
        {
            case 0: Add("Cash", 2000); TotalCash?.SetContent(Prefs.GetInt("Cash")); break;
            case 1: Add("Cash", 5000); TotalCash?.SetContent(Prefs.GetInt("Cash")); break;
            case 2: Add("Gold", 200); TotalGold?.SetContent(Prefs.GetInt("Gold")); break;
            case 3: Prefs.SetInt("PG3", 1); break;
        }
        Prefs.SetInt(AchvKeys[i], 1);
        SetAttention(At(Achv_Btn, i), false);
        At(Achv_Btn_Tik, i)?.SetActive(true);
        MenuManager.instance?.ShowWallet();
        if (i == 3 && MenuManager.instance != null)
        {
            var locks = MenuManager.instance.PrimaryLock;
            if (locks.Length > 2) locks[2]?.SetActive(false);
        }
    }

    // ---- helpers --------------------------------------------------------------------------------

    public override void OnEnable()
    {
        if (instance == this) WriteTotals();   // the purse may have changed while the panel was closed
    }

    void WriteTotals()
    {
        TotalCash?.SetContent(Prefs.GetInt("Cash"));
        TotalGold?.SetContent(Prefs.GetInt("Gold"));
        TotalMedi?.SetContent(Prefs.GetInt("MediKit"));
        TotalGrenade?.SetContent(Prefs.GetInt("Grenade"));
    }

    void WriteVideoCount()
    {
        if (VideoCouting_Text == null) return;
        var t = new TextComposer(stackalloc char[16]);
        t.Append(Prefs.GetInt("SpinVideos"));
        t.Append(" / 1");
        VideoCouting_Text.SetContent(t.Written);
    }

    static void SetAttention(GameObject? button, bool on)
    {
        var anim = button?.GetComponent<Animator>();
        if (anim != null) anim.Enabled = on;
    }

    static void Add(string key, int amount) => StoredNumbers.Add(key, amount);

    static GameObject? At(GameObject?[] items, int i) => i >= 0 && i < items.Length ? items[i] : null;
}

/// <summary>
/// The wheel's pointer. It records the sector that last entered it: by trigger contact, or, on the
/// menu's flat wheel, from the wheel's angle (sector k centred k sevenths of a turn counter-clockwise
/// from the top).
/// </summary>
public sealed class SpinPointer_Trigger : Behaviour
{
    /// <summary>Index of the last sector that entered the pointer.</summary>
    public static int RewardType;

    public Animator? anim;
    public AudioSource? sound;

    /// <summary>The wheel whose sectors pass under the pointer (null: only trigger contacts count).</summary>
    public Spinning_Wheel_Manager? Wheel;

    public static readonly string[] SectorNames = { "Box (1)", "Box (2)", "Box (3)", "Box (4)", "Box (5)", "Box (6)", "Box (7)" };

    int lastSector = -1;

    public override void OnTriggerEnter(Collider other) => Enter(other.GameObject.Name);

    /// <summary>A sector object named <paramref name="name"/> entered the pointer.</summary>
    public static void Enter(string name)
    {
        int i = Array.IndexOf(SectorNames, name);
        if (i >= 0) RewardType = i;
    }

    public override void Start() => Sense();
    public override void LateUpdate() => Sense();

    void Sense()
    {
        if (Wheel == null) return;
        int s = SectorAt(Wheel.WheelAngle);
        if (s == lastSector) return;
        lastSector = s;
        Enter(SectorNames[s]);
    }

    /// <summary>The sector under a pointer at the top of a wheel turned <paramref name="wheelAngle"/> degrees.</summary>
    public static int SectorAt(float wheelAngle)
    {
        const float width = 360f / 7f;
        float local = (-wheelAngle + width * 0.5f) % 360f;
        if (local < 0f) local += 360f;
        int s = (int)(local / width);
        return s > 6 ? 6 : s;
    }
}
