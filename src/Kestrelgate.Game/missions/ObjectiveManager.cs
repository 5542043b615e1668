using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;

namespace Kestrelgate.Game.Missions;

/// <summary>
/// The stage's three objectives: objective 1 clears the stage's final enemy group, objectives 2 and
/// 3 are the bonus objectives that decide how many card boxes open afterwards. Sets up which
/// counters run on the selected stage (bullets, cars, time, head shots, reloads), shows the texts
/// and counters, and holds the completion flags, which stay readable after the level has gone.
/// </summary>
public partial class ObjectiveManager : Behaviour
{
    /// <summary>The objective manager of the running level (stays readable after its scene is gone).</summary>
    public static ObjectiveManager? Instance;

    /// <summary>The objective list of the in-level interface.</summary>
    public Text? ObjectiveTxt1, ObjectiveTxt2, ObjectiveTxt3;
    /// <summary>The same list on the end-of-level panels.</summary>
    public Text? F_ObjectiveTxt1, F_ObjectiveTxt2, F_ObjectiveTxt3;
    /// <summary>Objective texts per stage (index stage − 1).</summary>
    public string[] First_Objectives = Array.Empty<string>(), Second_Objectives = Array.Empty<string>(), Third_Objectives = Array.Empty<string>();

    public bool Lv_Objective_1, Lv_Objective_2, Lv_Objective_3;
    /// <summary>One state machine per objective row (row 0 = objective 1); "Complete" plays the row's mark.</summary>
    public Animator?[] Objective_Anim = Array.Empty<Animator?>();

    public bool CountBullet, CountCars, CountTime, CountHeadShots, CountReloads;
    /// <summary>Bullets left (counted upward on one stage), cars to destroy, seconds left, head-shot target, reloads made.</summary>
    public int BulletCounter, CarsCounter, TimeCounter, HeadShotCounter, ReloadCuonter;
    /// <summary>The number of cars to destroy, as the props read it.</summary>
    public int _CarsCounter => CarsCounter;

    public Text? Counter_Text1, Counter_Text2;

    internal static readonly int CompleteParam = Animator.StringToHash("Complete");

    public override void Awake() => Instance = this;

    public override void OnEnable()
    {
        if (!MenuManager.isTDM) replay.Start();
    }

    readonly Routine replay, timer;
    int timerRounds;

    public ObjectiveManager()
    {
        replay = MakeRoutine(step => ReplayWhenShown(this, Objective_Anim, step));
        timer = MakeRoutine(Timer);
    }

    /// <summary>
    /// Replays the marks on the next frame: rows shown in the same activation reset their state
    /// machines when they become live, which would undo a mark set at once. The steps of a kept sequence.
    /// </summary>
    internal static Wait ReplayWhenShown(ObjectiveManager? om, Animator?[] rows, int step)
    {
        if (step == 0) return Wait.NextFrame;
        if (om != null) om.ReplayMarks(rows);
        return Wait.Done;
    }

    /// <summary>Plays the completion mark of every row whose objective is already done.</summary>
    public void ReplayMarks(Animator?[] rows)
    {
        if (Lv_Objective_1) Play(rows, 0);
        if (Lv_Objective_2) Play(rows, 1);
        if (Lv_Objective_3) Play(rows, 2);
    }

    public override void Start() => SetUpStage();

    /// <summary>Shows the stage's texts and switches on the stage's counters.</summary>
    public void SetUpStage()
    {
        DestroyableObj.CountCars = 0;
        int chapter = StageManager.CheckChapter, stage = MenuManager.CheckStage;
        int i = stage - 1;
        SetBoth(ObjectiveTxt1, F_ObjectiveTxt1, At(First_Objectives, i));
        SetBoth(ObjectiveTxt2, F_ObjectiveTxt2, At(Second_Objectives, i));
        SetBoth(ObjectiveTxt3, F_ObjectiveTxt3, At(Third_Objectives, i));

        switch (stage)
        {
            case 2:
                setHeadShot(3);
                Set(Counter_Text2, "0");
                if (chapter is 2 or 4) { CountReloads = true; ReloadCuonter = 0; Set(Counter_Text1, "0"); }
                break;
            case 3:
                setBullets(chapter == 3 ? 500 : chapter == 4 ? 30 : 100);
                setHeadShot(4);
                Set(Counter_Text1, Num(BulletCounter));
                Set(Counter_Text2, "0");
                break;
            case 4:
                setCars(chapter == 3 ? 3 : 2);
                Set(Counter_Text1, "0");
                setTime(chapter == 3 ? 70 : 150);
                break;
            case 5:
                if (chapter is 2 or 4) { setBullets(220); setCars(3); }
                else if (chapter == 3) setCars(5);
                else { setBullets(13); setCars(2); }
                Set(Counter_Text1, "0");
                Set(Counter_Text2, Num(BulletCounter));
                break;
            case 6:
                if (chapter == 1) setTime(80);
                else
                {
                    CountReloads = true;
                    ReloadCuonter = 0;
                    Set(Counter_Text1, "0");
                    setTime(chapter == 4 ? 150 : 100);
                }
                break;
            case 7:
                if (chapter == 4) { setBullets(1); setHeadShot(7); }
                else if (chapter == 3) { setBullets(91); setHeadShot(7); }
                else { setBullets(61); setHeadShot(5); }
                Set(Counter_Text2, "0");
                break;
            case 8:
                setCars(4);
                Set(Counter_Text1, "0");
                break;
            case 9:
                if (chapter is 2 or 4) { CountReloads = true; ReloadCuonter = 0; Set(Counter_Text1, "0"); }
                break;
            case 10:
                setHeadShot(6);
                Set(Counter_Text1, "0");
                setTime(chapter == 4 ? 100 : 60);
                break;
            case 11:
                if (chapter == 2) { CountReloads = true; ReloadCuonter = 0; Set(Counter_Text1, "0"); }
                setTime(80);
                break;
            case 12:
            case 14:
                setBullets(100);
                Set(Counter_Text1, "100");
                if (Counter_Text2 != null) Counter_Text2.GameObject.SetActive(false);
                break;
            case 13:
                setCars(3);
                setHeadShot(5);
                break;
            default:
                // Stage 1 and anything past the last stage count nothing.
                Set(Counter_Text1, " ");
                Set(Counter_Text2, " ");
                break;
        }
        Instance = this;
    }

    // ---- counters -----------------------------------------------------------------------------------

    public void setHeadShot(int target) { CountHeadShots = true; HeadShotCounter = target; }
    public void setBullets(int bullets) { CountBullet = true; BulletCounter = bullets; }
    public void setCars(int cars) { CountCars = true; CarsCounter = cars; }

    /// <summary>Starts the stage's countdown of <paramref name="seconds"/>.</summary>
    public void setTime(int seconds)
    {
        TimeCounter = seconds;
        CountTime = true;
        SetSeconds(Counter_Text2, seconds);
        timer.Start();
    }

    // 5 s, then a second off the count each second until it runs out or the stage is decided.
    Wait Timer(int step)
    {
        if (step == 0) return Wait.Seconds(5f);
        if (step == 1) timerRounds = TimeCounter + 1;
        else
        {
            TimeCounter--;
            SetSeconds(Counter_Text2, TimeCounter);
        }
        if (timerRounds-- > 0 && GameManager.CheckGameCondition <= Outcome.Playing && TimeCounter > 0)
            return Wait.Seconds(1f).Then(2);
        // The stage ended (won or lost) before the time ran out.
        if (TimeCounter > 0)
        {
            PlayOjective_Finish_Anim(2);
            Lv_Objective_3 = true;
        }
        return Wait.Done;
    }

    /// <summary>A round was fired.</summary>
    public void Use_Bullet()
    {
        if (BulletCounter <= 0) return;
        bool upward = StageManager.CheckChapter == 4 && MenuManager.CheckStage == 7;
        BulletCounter += upward ? 1 : -1;
        SetCount(MenuManager.CheckStage == 5 ? Counter_Text2 : Counter_Text1, BulletCounter);
    }

    /// <summary>A reload was made.</summary>
    public void Count_Reload_Func()
    {
        ReloadCuonter++;
        SetCount(Counter_Text1, ReloadCuonter);
    }

    /// <summary>A head shot was made: the level's count is shown while it has not passed the target.</summary>
    public void Count_HeadShot_Func()
    {
        var gm = GameManager.instance;
        if (gm == null || HeadShotCounter < gm.HeadShotCounter) return;
        SetCount(MenuManager.CheckStage == 10 ? Counter_Text1 : Counter_Text2, gm.HeadShotCounter);
    }

    /// <summary>A car was destroyed (the car count has already been raised).</summary>
    public void Count_Cars_Func()
    {
        if (CarsCounter >= DestroyableObj.CountCars) SetCount(Counter_Text1, DestroyableObj.CountCars);
    }

    /// <summary>Plays the completion mark of an objective row (0 = objective 1).</summary>
    public void PlayOjective_Finish_Anim(int row) => Play(Objective_Anim, row);

    static void Play(Animator?[] rows, int row)
    {
        if (row < 0 || row >= rows.Length) return;
        var a = rows[row];
        if (a != null) a.SetBool(CompleteParam, true);
    }

    // ---- texts --------------------------------------------------------------------------------------

    static string At(string[] texts, int i)
    {
        if (i >= 0 && i < texts.Length) return texts[i];
        Log.Warn($"no objective text for stage {i + 1}");
        return "";
    }

    static void SetBoth(Text? a, Text? b, string s)
    {
        if (a != null) a.Content = s;
        if (b != null) b.Content = s;
    }

    static void Set(Text? t, string s) { if (t != null) t.Content = s; }
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes a number into a counter without making a string (counters change with every shot).</summary>
    static void SetCount(Text? t, int v) => t?.SetContent(v);

    static void SetSeconds(Text? t, int seconds)
    {
        if (t == null) return;
        var c = new TextComposer(stackalloc char[16]);
        c.Append(seconds);
        c.Append("s");
        t.SetContent(c.Written);
    }
}
