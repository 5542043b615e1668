using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Missions;

/// <summary>Outcome codes of the level or match being played (<see cref="GameManager.CheckGameCondition"/>).</summary>
public static class Outcome
{
    /// <summary>Playing; the player can still die.</summary>
    public const int Playing = 0;
    /// <summary>Won, not handled yet.</summary>
    public const int Won = 1;
    /// <summary>Lost, not handled yet.</summary>
    public const int Lost = 2;
    /// <summary>The player died in a deathmatch and is respawning.</summary>
    public const int Respawning = 3;
    /// <summary>The outcome has been handled (completion or failure running or done).</summary>
    public const int Handled = 100;
}

/// <summary>
/// The level's manager. Turns the chapter scene into the selected stage (only that stage's content
/// is active, the player stands at the stage's start), watches the outcome code and runs the
/// completion or failure sequence once, pays the stage's reward, offers the doubled reward for a
/// rewarded video, and carries the level's actions: pause, resume, restart, leave, automatic fire.
/// </summary>
public partial class GameManager : Behaviour
{
    public static GameManager? instance;
    /// <summary>Outcome code of the level or match being played (see <see cref="Outcome"/>).</summary>
    public static int CheckGameCondition;
    /// <summary>Experience earned in the running level.</summary>
    public static int xpCounter;
    /// <summary>Enemies killed since the level started.</summary>
    public static int EnemyKillCounter;

    /// <summary>Chapters have this many stages.</summary>
    public static readonly int[] StagesPerChapter = { 12, 14, 11, 11 };

    public GameObject? mainPlayer;
    /// <summary>One content root per stage (index stage − 1).</summary>
    public GameObject[] LevelData = Array.Empty<GameObject>();
    /// <summary>One start marker per stage (index stage − 1): the player's position and rotation.</summary>
    public Transform[] StagePosition = Array.Empty<Transform>();

    public GameObject? GamePanel, PausePanel, CompletePanel, FailPanel, Waitpanel;
    public Text? CashText, GoldText, HeadShotRewardText, TotalCash, TotalGold, DoubleCash_Text;
    public GameObject? DoubleBtn, DoubleAddedAnimObj;
    /// <summary>The notice shown when the double-reward button is pressed with no video ready.</summary>
    public GameObject? VideoNotWarning;
    public GameObject? Obj2_Tik, obj2_Cross, Obj3_Tik, obj3_Cross, HS_Tik, HS_Cross;
    public GameObject? AutoOn, AutoOff, AutoPanel_Point, No_AutoPanel_Point;
    /// <summary>The settings panel inside the pause panel; published as the level's settings when the manager wakes.</summary>
    public GameSettingS? PauseSettings;

    /// <summary>Head shots made in this level.</summary>
    public int HeadShotCounter;
    public int headShotTemp;
    public int stageReward;

    /// <summary>True from the moment the doubled reward has been paid.</summary>
    public bool RewardDoubled { get; private set; }

    public override void Awake()
    {
        // The pause panel is only shown and hidden at once during start, so its settings component
        // never reaches its own start there; the level uses it from the beginning.
        if (PauseSettings != null) GameSettingS.instance = PauseSettings;
    }

    public override void OnEnable() => SetUpStage();

    /// <summary>Turns the scene into the selected stage: counters, active content, the player at the start.</summary>
    public void SetUpStage()
    {
        xpCounter = 0;
        EnemyKillCounter = 0;
        MissionStats.Reset();
        int stage = MenuManager.CheckStage;
        int index = stage - 1;
        if (stage == 1 && StageManager.CheckChapter == 2 && mainPlayer != null)
        {
            var pm = mainPlayer.GetComponent<PlayerMovement>();
            if (pm != null) pm.checkHeliMission = true;
        }
        for (int i = 0; i < LevelData.Length; i++)
            if (i != index && LevelData[i] != null) LevelData[i].SetActive(false);
        if (mainPlayer != null && index >= 0 && index < StagePosition.Length && StagePosition[index] != null)
        {
            var marker = StagePosition[index];
            mainPlayer.Transform.Position = marker.Position;
            mainPlayer.Transform.EulerAngles = marker.EulerAngles;
        }
        else if (mainPlayer != null) Log.Warn($"stage {stage} has no start marker; the player stays where the scene put it");
        if (index >= 0 && index < LevelData.Length && LevelData[index] != null) LevelData[index].SetActive(true);
    }

    public override void Start()
    {
        CheckGameCondition = Outcome.Playing;
        // The last level may have ended in the failure's fade or a pause: every level starts with the
        // player's own sound choice.
        GameSettingS.ApplyStoredSound();
        if (PausePanel != null)
        {
            PausePanel.SetActive(true);
            PausePanel.SetActive(false);
        }
        QualitySettings.VSyncCount = 0;
        instance = this;

        int auto = Prefs.GetInt("AutoFire");
        var settings = GameSettingS.instance;
        if (auto == 1)
        {
            Show(AutoOn); Hide(AutoOff);
            if (settings != null) settings.CheckAuto = true;
        }
        else if (auto == 0)
        {
            Hide(AutoOn); Show(AutoOff);
            if (settings != null) settings.CheckAuto = false;
        }
        if (App.InternetReachable)
            Analytics.LogEvent("Playing with Auto Fire : " + (settings != null && settings.CheckAuto ? "True" : "False"));
        if (Prefs.GetInt("AutoSelected") == 1) Show(No_AutoPanel_Point);
        else Show(AutoPanel_Point);
    }

    bool outcomeHandled;
    // The outcome screens and the pause's mute are kept sequences; leaving the level ends the failure's.
    readonly Routine complete, failure, stayMuted;
    int failFadeSteps;

    public GameManager()
    {
        complete = MakeRoutine(ShowComplete);
        failure = MakeRoutine(ShowFail);
        stayMuted = MakeRoutine(StayMuted);
    }
    /// <summary>A leave action has started: the level is on its way to another scene.</summary>
    bool leaving;

    public override void Update()
    {
        int code = CheckGameCondition;
        if (code == Outcome.Playing) { outcomeHandled = false; return; }
        if (code != Outcome.Won && code != Outcome.Lost) return;
        CheckGameCondition = Outcome.Handled;
        // A second finish or death after the outcome was handled (walking into the extraction point
        // again behind the completion screen) must neither pay again nor change the recorded outcome.
        if (outcomeHandled) return;
        outcomeHandled = true;
        MissionStats.Decided(code);
        if (code == Outcome.Won) complete.Start();
        else failure.Start();
    }

    public override void OnDestroy()
    {
        // A video asked for but not finished must not pay this level's reward into a later offer.
        ISM.OnRewardedAdCompleteEvent -= GiveDoubleReward;
        if (instance == this) instance = null;
    }

    // ---- completion ---------------------------------------------------------------------------------

    Wait ShowComplete(int step)
    {
        if (step == 1) { ShowINterstitial(); return Wait.Seconds(1f); }
        if (step > 1) return Wait.Done;
        int chapter = StageManager.CheckChapter, stage = MenuManager.CheckStage;
        if (!MenuManager.isTDM) checkObjective();
        Hide(GamePanel);

        if (chapter == 1 && stage == 12) { Prefs.SetInt("CH2", 1); StageManager.checkNext = 2; }
        else if (chapter == 2 && stage == 14) { Prefs.SetInt("CH3", 1); StageManager.checkNext = 3; }
        else if (chapter == 3 && stage == 11) { Prefs.SetInt("CH4", 1); StageManager.checkNext = 4; }
        else StageManager.checkNext = 1;

        var om = ObjectiveManager.Instance;
        if (!MenuManager.isTDM)
        {
            bool o2 = om != null && om.Lv_Objective_2, o3 = om != null && om.Lv_Objective_3;
            Mark(Obj2_Tik, obj2_Cross, o2);
            Mark(Obj3_Tik, obj3_Cross, o3);
        }

        Prefs.SetInt("Ch" + Num(chapter) + "L" + Num(stage), 1);

        stageReward = stage * 30 + 1360;
        SetText(GoldText, " 02");
        SetNumber(CashText, stageReward);
        Mark(HS_Tik, HS_Cross, HeadShotCounter > 0);
        headShotTemp = HeadShotCounter * 50;
        SetNumber(HeadShotRewardText, headShotTemp);
        SetNumber(TotalCash, headShotTemp + stageReward);
        SetText(TotalGold, "02");

        Prefs.SetInt("Old_XP", Prefs.GetInt("XP"));
        StoredNumbers.Add("XP", xpCounter);
        StoredNumbers.Add("Gold", 2);
        StoredNumbers.Add("Cash", headShotTemp + stageReward);

        if (DoubleCash_Text != null)
        {
            var doubled = new TextComposer(stackalloc char[24]);
            doubled.Append("x ");
            doubled.Append(2 * (headShotTemp + stageReward));
            DoubleCash_Text.SetContent(doubled.Written);
        }
        Analytics.EngineEvent("C_Ch_" + Num(chapter) + "_Lv_" + Num(stage));
        Show(CompletePanel);
        return Wait.Seconds(4f);
    }

    /// <summary>The bonus objectives decided when the stage is won, then the main objective's mark.</summary>
    void checkObjective()
    {
        var om = ObjectiveManager.Instance;
        int chapter = StageManager.CheckChapter, stage = MenuManager.CheckStage;
        float health = PlayerHealth.instance != null ? PlayerHealth.instance.healthPoints : 0f;
        if (stage == 1 && chapter != 1 && health > 80f) Objective_3_Competed();
        if (om != null && om.CountReloads && om.ReloadCuonter <= 4) Objective_2_Competed();
        if ((stage == 8 && health > 70f) || (stage == 9 && health > 90f)) Objective_3_Competed();
        if (om != null && om.CountBullet && om.BulletCounter >= 1)
        {
            if (stage == 5) Objective_3_Competed();
            else Objective_2_Competed();
        }
        om?.PlayOjective_Finish_Anim(0);
    }

    /// <summary>Called after each head shot the objectives count: reaching the stage's target completes its objective.</summary>
    public void Check_HeadShot_Objective()
    {
        if (MenuManager.isTDM) return;
        var om = ObjectiveManager.Instance;
        if (om == null || HeadShotCounter != om.HeadShotCounter) return;
        if (MenuManager.CheckStage == 10) Objective_2_Competed();
        else Objective_3_Competed();
    }

    public void Objective_2_Competed()
    {
        var om = ObjectiveManager.Instance;
        if (om == null) return;
        om.PlayOjective_Finish_Anim(1);
        om.Lv_Objective_2 = true;
    }

    public void Objective_3_Competed()
    {
        var om = ObjectiveManager.Instance;
        if (om == null) return;
        om.PlayOjective_Finish_Anim(2);
        om.Lv_Objective_3 = true;
    }

    // ---- failure ------------------------------------------------------------------------------------

    // Out of play, the panel a second later, then the sound fades by 0.01 a step (at most 100 steps),
    // and 1.5 s after that time stops behind the panel.
    Wait ShowFail(int step)
    {
        switch (step)
        {
            case 0:
                Hide(GamePanel);
                return Wait.Seconds(1f);
            case 1:
                Show(FailPanel);
                Analytics.EngineEvent("F_Ch_1_Lv_" + Num(MenuManager.CheckStage));
                failFadeSteps = 0;
                return Wait.Seconds(0.2f);
            case 2:
                if (failFadeSteps < 100 && AudioListener.Volume > 0f)
                {
                    failFadeSteps++;
                    AudioListener.Volume -= 0.01f;
                    return Wait.Seconds(0.01f).Then(2);
                }
                return Wait.Seconds(1.5f);
        }
        int chapter = StageManager.CheckChapter, stage = MenuManager.CheckStage;
        ShowINterstitial();
        Time.TimeScale = 0f;
        if (App.InternetReachable)
        {
            if (Prefs.GetInt("Com_Lv") < CombatLevel_Manager.RequiredCom_Lv) Analytics.LogEvent("insufficient_combat_level : ");
            else Analytics.LogEvent("FAILED : CH_No_" + Num(chapter) + " _Lv_" + Num(stage));
        }
        return Wait.Done;
    }

    // ---- doubled reward -----------------------------------------------------------------------------

    /// <summary>The double-reward button: asks for a rewarded video; the reward doubles only when it is watched to the end.</summary>
    public void DoubleRewardFun()
    {
        if (RewardDoubled) return;
        ISM.OnRewardedAdCompleteEvent -= GiveDoubleReward;   // a second tap must not pay twice for one video
        ISM.OnRewardedAdCompleteEvent += GiveDoubleReward;
        ISM.Instance?.ShowRewardedAd();
        if (App.InternetReachable) Analytics.LogEvent("Free_Double_Mission_Reward");
    }

    /// <summary>Pays the stage's reward a second time (the rewarded video was completed).</summary>
    public void GiveDoubleReward()
    {
        ISM.OnRewardedAdCompleteEvent -= GiveDoubleReward;
        if (RewardDoubled) return;
        RewardDoubled = true;
        Hide(DoubleBtn);
        Show(DoubleAddedAnimObj);
        SetNumber(TotalCash, 2 * (headShotTemp + stageReward));
        SetText(TotalGold, "04");
        StoredNumbers.Add("Gold", 2);
        StoredNumbers.Add("Cash", headShotTemp + stageReward);
    }

    /// <summary>The double-reward button was pressed with no video ready: the notice.</summary>
    public void VideoNotAvailable() => Show(VideoNotWarning);

    // ---- pause and leaving --------------------------------------------------------------------------

    public void PauseGame()
    {
        Show(PausePanel);
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
        ShowINterstitial();
        stayMuted.Start();
    }

    /// <summary>
    /// The settings panel in the pause panel starts when it is first shown and applies the stored
    /// sound setting then; the pause keeps the sound off.
    /// </summary>
    Wait StayMuted(int step)
    {
        if (step == 0) return Wait.NextFrame;
        if (PausePanel != null && PausePanel.ActiveInHierarchy && Time.TimeScale == 0f) AudioListener.Volume = 0f;
        return Wait.Done;
    }

    public void ResumeGame()
    {
        Hide(PausePanel);
        Time.TimeScale = 1f;
        if (Prefs.GetInt("Sound") == 0) AudioListener.Volume = 1f;
    }

    public void RestartLevel()
    {
        if (!BeginLeaving()) return;
        EnemyKillCounter = 0;
        StartRoutine(LeaveAfterWait(-1));
    }

    public void Pause_GoToHome()
    {
        if (BeginLeaving()) StartRoutine(LeaveAfterWait(SceneTable.Menu));
    }

    public void Next()
    {
        if (BeginLeaving()) StartRoutine(LeaveAfterWait(SceneTable.Cards));
    }

    public void GoToHome()
    {
        if (BeginLeaving()) StartRoutine(LeaveAfterWait(SceneTable.Cards));
    }

    public void Goto_UpgradePanel()
    {
        if (!BeginLeaving()) return;
        StageManager.checkNext = 100;
        Scenes.Load(SceneTable.Menu);
    }

    /// <summary>
    /// Time runs again, and a failure still fading out is ended first: it would freeze time behind
    /// the waiting cover. False when the level is already being left (a second tap).
    /// </summary>
    bool BeginLeaving()
    {
        failure.Stop();
        Time.TimeScale = 1f;
        if (leaving) return false;
        leaving = true;
        return true;
    }

    /// <summary>Shows the waiting cover, waits 2 s of real time and loads the scene (−1 reloads this one).</summary>
    IEnumerator<Wait> LeaveAfterWait(int buildIndex)
    {
        Show(Waitpanel);
        yield return Wait.Realtime(2f);
        if (buildIndex < 0) Scenes.Reload();
        else Scenes.Load(buildIndex);
    }

    public void ShowINterstitial()
    {
        if (App.InternetReachable) ISM.Instance?.ShowInterstitial();
    }

    // ---- automatic fire -----------------------------------------------------------------------------

    /// <summary>The in-level automatic-fire switch.</summary>
    public void ToggleAutoFire(bool trigger)
    {
        if (GameSettingS.instance != null) GameSettingS.instance.CheckAuto = trigger;
        Prefs.SetInt("AutoFire", trigger ? 1 : 0);
        if (trigger) { Show(AutoOn); Hide(AutoOff); }
        else { Hide(AutoOn); Show(AutoOff); }
    }

    /// <summary>Answer "yes" to the automatic-fire question.</summary>
    public void AutoShoot() => AnswerAutoFire(true);

    /// <summary>Answer "no" to the automatic-fire question.</summary>
    public void AutoShootNo() => AnswerAutoFire(false);

    void AnswerAutoFire(bool on)
    {
        Prefs.SetInt("AutoFire", on ? 1 : 0);
        var settings = GameSettingS.instance;
        if (settings != null)
        {
            settings.CheckAuto = on;
            // Without notification: the toggle's own handler would store and log the same choice again.
            settings.AutoFireToggle?.SetIsOnWithoutNotify(on);
        }
        if (App.InternetReachable) Analytics.LogEvent("Auto Fire Choosed : " + (on ? "True" : "False"));
        Prefs.SetInt("AutoSelected", 1);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void Show(GameObject? go) { if (go != null) go.SetActive(true); }
    static void Hide(GameObject? go) { if (go != null) go.SetActive(false); }
    static void SetText(Text? t, string s) { if (t != null) t.Content = s; }
    static void SetNumber(Text? t, int v) => t?.SetContent(v);

    static void Mark(GameObject? tick, GameObject? cross, bool done)
    {
        if (done) { Show(tick); Hide(cross); }
        else { Hide(tick); Show(cross); }
    }
}
