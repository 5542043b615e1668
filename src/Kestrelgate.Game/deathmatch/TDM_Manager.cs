using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>
/// The team deathmatch's manager: the countdown that releases the soldiers, the player's score and
/// kill badges, the result with its cash reward and the doubled reward through a rewarded video,
/// pause and the way home. Teams, kills and respawns are the fighters' own (<see cref="SetTeamId"/>,
/// <see cref="RespawnCharacter"/>).
/// </summary>
public partial class TDM_Manager : Behaviour
{
    public static TDM_Manager? instance;
    /// <summary>A team has reached the kill target.</summary>
    public static bool isMatchOver;
    /// <summary>Kills that win the match (copy of <see cref="totalKill"/> made at the start).</summary>
    public static int TotalKill;

    /// <summary>The kill target of this match.</summary>
    public int totalKill = 20;

    // Panels.
    public GameObject? PausePanel, GamePanel, ResulePanel, StartPanel, LoadingPanel;

    // Score widgets.
    public Text? BlueKills, RedKills, YourKillsText, Kill00Txt;
    /// <summary>The kill text's animation controller (state "Kill00Box").</summary>
    public Animator? Kill00Anim;
    public Text? YourKillTotal, YourDeaths, Your_KD, YourHeadShots, Match_Reward_Txt, Kill_hReward_Txt, HeadShot_Reward_Txt, Total_Reward;
    public GameObject? DoubleBtn, DoubleAchieved;
    /// <summary>The notice shown when the double-reward button is pressed with no video ready.</summary>
    public GameObject? VideoNotWarning;
    /// <summary>Objects shown for a win and for a defeat; entries pair up by index.</summary>
    public GameObject[] WinData = Array.Empty<GameObject>(), DefeatData = Array.Empty<GameObject>();

    // Badges (each switches itself off when its display ends).
    public GameObject? HeadShotBatch, MoveUPBatch, DeadlyBatch;

    /// <summary>Kill cameras; one is shown after the player died.</summary>
    public GameObject[] EnemyKillCam = Array.Empty<GameObject>();

    // Sound: 0 the start call, 1 the first-kill call, 2 the countdown tick.
    public AudioSource? myAudioSource;
    public AudioClip[] audioClip = Array.Empty<AudioClip>();

    // Start.
    public GameObject? Player_;
    public Transform? PlayerPos;
    /// <summary>Root of every soldier; inactive until the countdown ends.</summary>
    public GameObject? AI_MainObject;
    /// <summary>Countdown images, shown from the last to the first.</summary>
    public GameObject[] Counting_img = Array.Empty<GameObject>();
    public Image? FillingCircle;
    public float fillingAmount;

    // Run-time values.
    public int YourKillCounter, YourDeathCounter, YourHeadShotsCounter;
    public bool isBlueWin;
    /// <summary>The result has been started.</summary>
    public bool updateTrigger;
    public int stageReward, killTemp, headShotTemp;

    /// <summary>Times a kill camera was asked for.</summary>
    public int killCamsShown;

    /// <summary>The countdown has ended and the soldiers are out.</summary>
    public bool released;
    /// <summary>The cash paid by the result (before any doubling).</summary>
    public int rewardSum;
    bool doubled, waitingForVideo;

    static readonly int Kill00Box = Animator.StringToHash("Kill00Box");

    public override void Awake()
    {
        instance = this;
        playLater = PlayNextLater;
    }

    public override void Start()
    {
        MenuManager.isTDM = true;
        GameManager.CheckGameCondition = Outcome.Playing;
        instance = this;
        isMatchOver = false;
        MissionStats.Reset();
        TotalKill = totalKill;
        YourKillCounter = 0;
        YourDeathCounter = 0;
        YourHeadShotsCounter = 0;
        if (YourKillsText != null) YourKillsText.Content = "0";
        startSequence.Start();
    }

    // The count-in and the result are kept sequences.
    readonly Routine startSequence, resultSequence;
    int countIn;             // the count-in picture showing now

    public TDM_Manager()
    {
        startSequence = MakeRoutine(StartSequence);
        resultSequence = MakeRoutine(ResultSequence);
    }

    // A moment, the pause panel off, then each count-in picture for 1.5 s from the last to the first, then the release.
    Wait StartSequence(int step)
    {
        switch (step)
        {
            case 0: return Wait.Seconds(0.01f);
            case 1:
                if (PausePanel != null) PausePanel.SetActive(false);
                countIn = Counting_img.Length;
                return Wait.Seconds(0.5f);
        }
        if (--countIn >= 0)
        {
            for (int j = 0; j < Counting_img.Length; j++)
                if (Counting_img[j] != null) Counting_img[j].SetActive(j == countIn);
            fillingAmount += 0.125f;
            if (FillingCircle != null) FillingCircle.FillAmount = fillingAmount;
            Play_OftenSounds(2, 0f);
            return Wait.Seconds(1.5f);
        }
        if (Player_ != null && PlayerPos != null) Player_.Transform.Position = PlayerPos.Position;
        if (StartPanel != null) StartPanel.SetActive(false);
        if (AI_MainObject != null) AI_MainObject.SetActive(true);
        released = true;
        Play_OftenSounds(0, 0.5f);
        return Wait.Done;
    }

    public override void Update()
    {
        PlaceBadges();
        if (isMatchOver && !updateTrigger)
        {
            updateTrigger = true;
            MissionStats.Decided(isBlueWin ? Outcome.Won : Outcome.Lost);
            resultSequence.Start();
        }
    }

    Wait ResultSequence(int step)
    {
        if (step > 0) return ShowReward();
        if (GamePanel != null) GamePanel.SetActive(false);
        if (BlueKills != null) BlueKills.SetContent(SetTeamId.Blue_Counter);
        if (RedKills != null) RedKills.SetContent(SetTeamId.Red_Counter);
        if (YourKillTotal != null) YourKillTotal.SetContent(YourKillCounter);
        if (YourDeaths != null) YourDeaths.SetContent(YourDeathCounter);
        if (YourHeadShots != null) YourHeadShots.SetContent(YourHeadShotsCounter);
        if (Your_KD != null) Your_KD.SetContent(YourDeathCounter > 0 ? YourKillCounter / YourDeathCounter : 0);

        if (isBlueWin) stageReward = Rand.Range(1390, 1501);
        else
        {
            foreach (var w in WinData) if (w != null) w.SetActive(false);
            foreach (var d in DefeatData) if (d != null) d.SetActive(true);
            stageReward = Rand.Range(400, 510);
        }

        return Wait.Seconds(3f);
    }

    Wait ShowReward()
    {
        if (ResulePanel != null) ResulePanel.SetActive(true);
        headShotTemp = YourHeadShotsCounter * 50;
        killTemp = YourKillCounter * 20;
        rewardSum = stageReward + killTemp + headShotTemp;
        if (Match_Reward_Txt != null) Match_Reward_Txt.SetContent(stageReward);
        if (Kill_hReward_Txt != null) Kill_hReward_Txt.SetContent(killTemp);
        if (HeadShot_Reward_Txt != null) HeadShot_Reward_Txt.SetContent(headShotTemp);
        if (Total_Reward != null) Total_Reward.SetContent(rewardSum);
        StoredNumbers.Add("Cash", rewardSum);
        if (ISM.Instance != null) ISM.Instance.ShowInterstitial();
        return Wait.Done;
    }

    /// <summary>The player killed a red soldier.</summary>
    public void CountYOUrKill()
    {
        if (isMatchOver) return;   // the score is final once the result has been decided
        YourKillCounter++;
        if (YourKillsText != null) YourKillsText.SetContent(YourKillCounter);
        if (Kill00Txt != null)
        {
            var t = new TextComposer(stackalloc char[24]);
            t.Append("KILL  ");
            t.Append(YourKillCounter);
            Kill00Txt.SetContent(t.Written);
        }
        if (Kill00Anim != null) Kill00Anim.Play(Kill00Box);
    }

    /// <summary>The kill badge chain: shows the first free badge of move-up and deadly, waiting while both are taken.</summary>
    public void ShowMoveUp_Batch()
    {
        // Kept as a count of badges waiting for a slot (a kill allocates nothing); each waits a frame,
        // or 0.4 s while the head-shot badge shows, before it looks for a free one.
        if (badgesWaiting == 0) BadgeWait();
        badgesWaiting++;
    }

    int badgesWaiting;
    long badgeFrame;
    float badgeTime;

    void BadgeWait()
    {
        badgeFrame = Time.FrameCount + 1;
        badgeTime = HeadShotBatch != null && HeadShotBatch.ActiveSelf ? Time.Now + 0.4f : 0f;
    }

    bool BadgeDue() => Time.FrameCount >= badgeFrame && Time.Now >= badgeTime - 1e-6f;

    void PlaceBadges()
    {
        while (badgesWaiting > 0 && BadgeDue())
        {
            if (!Showing(MoveUPBatch)) { MoveUPBatch!.SetActive(true); badgesWaiting--; }
            else if (DeadlyBatch == null) badgesWaiting--;
            else if (!DeadlyBatch.ActiveSelf) { DeadlyBatch.SetActive(true); badgesWaiting--; }
            else { BadgeWait(); return; }
            if (badgesWaiting > 0) BadgeWait();
        }
    }

    static bool Showing(GameObject? badge) => badge == null || badge.ActiveSelf;

    /// <summary>Shows the head-shot badge (bound to controls or animation events).</summary>
    public void ShowHeadShot_Batch() { if (HeadShotBatch != null) HeadShotBatch.SetActive(true); }

    /// <summary>The player died: shows one of the kill cameras, chosen at random.</summary>
    public void ShowEnemyKillCam()
    {
        killCamsShown++;
        if (EnemyKillCam.Length == 0) return;
        var cam = EnemyKillCam[Rand.Range(0, EnemyKillCam.Length)];
        if (cam != null) cam.SetActive(true);
    }

    /// <summary>Plays <c>audioClip[clip]</c> on the match's source after <paramref name="delay"/> seconds.</summary>
    public void Play_OftenSounds(int clip, float delay)
    {
        if (delay <= 0f) PlayClip(clip);
        else
        {
            // A delayed call with a kept delegate; calls due at once play in the order they were asked for.
            laterClips.Add((clip, Time.Now + delay));
            Invoke(playLater ??= PlayNextLater, delay);
        }
    }

    readonly List<(int clip, float at)> laterClips = new(4);
    Action? playLater;

    /// <summary>Plays the delayed clip that is due first.</summary>
    void PlayNextLater()
    {
        if (laterClips.Count == 0) return;
        int first = 0;
        for (int i = 1; i < laterClips.Count; i++) if (laterClips[i].at < laterClips[first].at) first = i;
        int clip = laterClips[first].clip;
        laterClips.RemoveAt(first);
        PlayClip(clip);
    }

    void PlayClip(int clip)
    {
        if (myAudioSource == null || clip < 0 || clip >= audioClip.Length || audioClip[clip] == null) return;
        myAudioSource.PlayOneShot(audioClip[clip]);
    }

    // ---- double reward ------------------------------------------------------------------------------

    /// <summary>Asks for a rewarded video; the cash is paid once more when it has been watched to its end.</summary>
    public void DoubleRewardFun()
    {
        if (doubled || !updateTrigger) return;
        // One subscription however often the button is pressed: one video pays once.
        ISM.OnRewardedAdCompleteEvent -= GiveDoubleReward;
        ISM.OnRewardedAdCompleteEvent += GiveDoubleReward;
        waitingForVideo = true;
        if (ISM.Instance != null) ISM.Instance.ShowRewardedAd();
    }

    /// <summary>The double-reward button was pressed with no video ready: the notice.</summary>
    public void VideoNotAvailable() => VideoNotWarning?.SetActive(true);

    void GiveDoubleReward()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveDoubleReward;
        waitingForVideo = false;
        if (doubled) return;
        doubled = true;
        if (DoubleBtn != null) DoubleBtn.SetActive(false);
        if (DoubleAchieved != null) DoubleAchieved.SetActive(true);
        if (Total_Reward != null) Total_Reward.SetContent(rewardSum * 2);
        StoredNumbers.Add("Cash", rewardSum);
    }

    public override void OnDestroy()
    {
        // A video finished after leaving the match must not pay this match's double.
        if (waitingForVideo) ISM.OnRewardedAdCompleteEvent -= GiveDoubleReward;
        if (instance == this) instance = null;
    }

    // ---- pause and leave -------------------------------------------------------------------------------

    public void PauseGame()
    {
        if (PausePanel != null) PausePanel.SetActive(true);
        if (ISM.Instance != null) ISM.Instance.ShowInterstitial();
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        if (PausePanel != null) PausePanel.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void Pause_GoToHome()
    {
        Time.TimeScale = 1f;
        StartRoutine(GoHome());
    }

    IEnumerator<Wait> GoHome()
    {
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        yield return Wait.Seconds(2f);
        Scenes.Load(SceneTable.Splash);
    }
}
