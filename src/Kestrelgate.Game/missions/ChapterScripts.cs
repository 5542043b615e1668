using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Missions;

static class Scripted
{
    public static void Show(GameObject? go) { if (go != null) go.SetActive(true); }
    public static void Hide(GameObject? go) { if (go != null) go.SetActive(false); }
    public static T? At<T>(T?[] array, int i) where T : class => (uint)i < (uint)array.Length ? array[i] : null;
    public static bool IsPlayer(Collider other) => other.GameObject.CompareTag("Player");
    public static void Fade(ScreenFade? fade, string state) { if (fade != null) fade.Play(state); }

    /// <summary>After the player has been placed, turned or re-parented: its look starts again from the new heading.</summary>
    public static void Settle(Transform player)
    {
        var look = player.GetComponent<playerrotate>();
        if (look == null) return;
        look.originalRotation = player.LocalRotation;
        look.tRotation = player.LocalRotation;
        look.rotationX = 0f;
    }
}

/// <summary>
/// The comic pages before a stage: shows the stage's comic, offers the skip button after 12 s on
/// long pages, fades the music out at the natural end and hands over to the stage.
/// </summary>
public partial class ComicManager : Behaviour
{
    public static ComicManager? instance;
    /// <summary>A comic has just ended (read and cleared by the helicopter start).</summary>
    public static bool ComicEnd;

    /// <summary>The stage number of the arrays' first entry.</summary>
    public int stageSetVal = 1;
    public GameObject?[] Comic = Array.Empty<GameObject?>();
    /// <summary>Seconds each comic runs.</summary>
    public float[] WaitTime = Array.Empty<float>();
    public GameObject?[] ObjectToShow = Array.Empty<GameObject?>();
    public AudioSource?[] BG_Music = Array.Empty<AudioSource?>();
    /// <summary>Started when the comic ends; may be absent.</summary>
    public Animator? AnimObj;
    /// <summary>The camera fade.</summary>
    public ScreenFade? CamAnim;
    public GameObject? BtnsPanel;
    public AudioClip? FightSound;
    public GameObject? SkipBtn;
    public float BG_Volume;
    public bool isSkiped;

    int S => MenuManager.CheckStage - stageSetVal;

    public override void Awake() => instance = this;

    public override void Start() => StartRoutine(PlayComic());

    /// <summary>Seconds the comic of the current stage runs (0 when it has none).</summary>
    public float CurrentWaitTime => (uint)S < (uint)WaitTime.Length ? WaitTime[S] : 0f;

    IEnumerator<Wait> PlayComic()
    {
        int s = S;
        var music = Scripted.At(BG_Music, s);
        if (music != null) BG_Volume = music.Volume;
        Scripted.Hide(BtnsPanel);
        Scripted.Show(Scripted.At(Comic, s));
        float wait = CurrentWaitTime;
        if (wait > 12f)
        {
            yield return Wait.Seconds(12f);
            if (!isSkiped) Scripted.Show(SkipBtn);
            yield return Wait.Seconds(wait - 12f);
        }
        else yield return Wait.Seconds(wait);

        if (isSkiped) { MarkEnded(); yield break; }

        if (music != null)
        {
            for (int i = 0; i < 200 && music.Volume > 0f; i++)
            {
                music.Volume -= 0.02f;
                yield return Wait.Seconds(0.001f);
                if (isSkiped) { MarkEnded(); yield break; }
            }
            if (music.Volume <= 0f) music.Stop();
        }

        if (AnimObj != null) AnimObj.Enabled = true;
        Scripted.Fade(CamAnim, ScreenFade.FadeOutState);
        if (music != null)
        {
            if (MenuManager.CheckStage == 1 && FightSound != null) music.Clip = FightSound;
            music.Volume = BG_Volume;
            music.Play();
        }
        EndComicView(s);
        MarkEnded();
    }

    void EndComicView(int s)
    {
        Scripted.Hide(Scripted.At(Comic, s));
        Scripted.Show(Scripted.At(ObjectToShow, s));
        Scripted.Hide(SkipBtn);
        Scripted.Show(BtnsPanel);
    }

    void MarkEnded()
    {
        if (StageManager.CheckChapter == 1) ChapterManager.instance?.Call_Show_Skip_Btn();
        ComicEnd = true;
    }

    /// <summary>The comic's skip button.</summary>
    public void SkipComic()
    {
        if (isSkiped) return;
        isSkiped = true;
        ComicEnd = true;
        int s = S;
        var music = Scripted.At(BG_Music, s);
        music?.Stop();
        if (AnimObj != null) AnimObj.Enabled = true;
        if (MenuManager.CheckStage == 1) { if (music != null && FightSound != null) music.Clip = FightSound; }
        else Scripted.Fade(CamAnim, ScreenFade.FadeOutState);
        if (music != null)
        {
            music.Volume = BG_Volume;
            music.Play();
        }
        EndComicView(s);
        if (StageManager.CheckChapter == 1) ChapterManager.instance?.Call_Show_Skip_Btn();
    }
}

/// <summary>Chapter 1's script: the opening cut scene with its skip button, and the one-time low-health help.</summary>
public class ChapterManager : Behaviour
{
    public static ChapterManager? instance;
    public GameObject?[] cutScene = Array.Empty<GameObject?>();
    public GameObject? SkipBtn;
    /// <summary>The weapons root, inactive while the cut scene runs.</summary>
    public GameObject? WeaponManger;
    public GameObject? BtnPanel;
    public ScreenFade? fade;
    public GameObject? ShowHealthHelp;
    /// <summary>The med-kit button's pulsing.</summary>
    public Animator? MediKitBtn;

    public override void Start() => instance = this;

    /// <summary>Shows the cut scene's skip button 4 s later (stage 1 only).</summary>
    public void Call_Show_Skip_Btn() => showSkip.Start();

    readonly Routine showSkip, skipCut;

    public ChapterManager()
    {
        showSkip = MakeRoutine(ShowSkip);
        skipCut = MakeRoutine(SkipCut);
    }

    Wait ShowSkip(int step)
    {
        if (step == 0) return Wait.Seconds(4f);
        if (MenuManager.CheckStage == 1) Scripted.Show(SkipBtn);
        return Wait.Done;
    }

    /// <summary>The cut scene's skip button.</summary>
    public void SkipCutFunction() => skipCut.Start();

    Wait SkipCut(int step)
    {
        switch (step)
        {
            case 0:
                Scripted.Hide(SkipBtn);
                Scripted.Fade(fade, ScreenFade.FadeInState);
                return Wait.Seconds(1f);
            case 1:
                foreach (var o in cutScene) Scripted.Hide(o);
                Scripted.Show(BtnPanel);
                return Wait.Seconds(1.1f);
        }
        Scripted.Fade(fade, ScreenFade.FadeOutState);
        Scripted.Show(WeaponManger);
        return Wait.Done;
    }

    public override void Update()
    {
        var h = PlayerHealth.instance;
        // Only while the stage is being played and the player can still heal.
        if (h == null || h.healthPoints >= 30f || h.healthPoints <= 0f || GameManager.CheckGameCondition != Outcome.Playing) return;
        if (Prefs.GetInt("firstDeadWarning") == 1) return;
        Scripted.Show(ShowHealthHelp);
        if (MediKitBtn != null) MediKitBtn.Enabled = true;
        Prefs.SetInt("firstDeadWarning", 1);
        Time.TimeScale = 0.1f;
    }

    /// <summary>Closes the low-health help.</summary>
    public void HideHealthHelp()
    {
        Time.TimeScale = 1f;
        if (MediKitBtn != null) MediKitBtn.Enabled = false;
        Scripted.Hide(ShowHealthHelp);
    }
}

/// <summary>Chapter 3's per-stage set-up: which warship lies offshore, the fog, the boat ride and the environment parts.</summary>
public class Chapter3Manager : Behaviour
{
    public Transform? Player_;
    public Transform? Boat3rd;
    public GameObject? DummyShip, OriginalShip;
    public Animator? PlayerHeliCopter2;
    public GameObject? Out1, Out2, Inner1, Inner2;

    public override void Start()
    {
        int stage = MenuManager.CheckStage;
        bool real = stage > 2;
        if (OriginalShip != null) OriginalShip.SetActive(real);
        if (DummyShip != null) DummyShip.SetActive(!real);
        switch (stage)
        {
            case 3:
                SetFog(250f);
                if (Player_ != null && Boat3rd != null) Player_.SetParent(Boat3rd, true);
                Scripted.Hide(Out2); Scripted.Hide(Inner1); Scripted.Hide(Inner2);
                break;
            case 4:
            case 5:
                SetFog(750f);
                if (stage == 5) PlayerHeliCopter2?.SetInteger("moveToNext", 1);
                Scripted.Hide(Inner1); Scripted.Hide(Inner2);
                break;
            case 6: case 7: case 8:
                Scripted.Hide(Inner1); Scripted.Hide(Inner2);
                break;
            case 9: case 10:
                Scripted.Hide(Out1); Scripted.Hide(Out2); Scripted.Hide(Inner2);
                break;
            case 11:
                SetFog(1750f);
                Scripted.Hide(Out1); Scripted.Hide(Out2); Scripted.Hide(Inner1);
                break;
        }
    }

    /// <summary>The rocket launcher (weapon 10) hits with 150 in this chapter.</summary>
    public override void Update()
    {
        if (WeaponsManager.CheckWeapon != 10) return;
        var mgr = WeaponsManager.instance;
        if (mgr == null || mgr.Weapons.Length <= 10) return;
        var gun = mgr.Weapons[10];
        var wb = gun != null ? gun.GetComponent<WeaponBehaviour>() : null;
        if (wb != null) wb.damage = 150f;
    }

    static void SetFog(float end)
    {
        RenderSettings.FogEndDistance = end;
        if (RenderSettings.FogStartDistance > end) RenderSettings.FogStartDistance = end * 0.25f;
    }
}

/// <summary>Chapter 4's opening: after the comic the player and the stage give way to a 37 s cut.</summary>
public class Chapter4Manager : Behaviour
{
    public GameObject? MainPlayer, MainCanvas, FirstCutObj, stage1;
    public ComicManager? CM;

    public override void Start()
    {
        if (MenuManager.CheckStage == 1) opening.Start();
    }

    readonly Routine opening;

    public Chapter4Manager() => opening = MakeRoutine(Opening);

    Wait Opening(int step)
    {
        switch (step)
        {
            case 0: return Wait.Seconds(CM != null && CM.WaitTime.Length > 0 ? CM.WaitTime[0] : 0f);
            case 1:
                Scripted.Hide(MainPlayer); Scripted.Hide(MainCanvas); Scripted.Hide(stage1);
                Show(FirstCutObj);
                return Wait.Seconds(37f);
        }
        Scripted.Hide(FirstCutObj);
        Scripted.Show(MainPlayer); Scripted.Show(MainCanvas); Scripted.Show(stage1);
        return Wait.Done;
    }

    static void Show(GameObject? go) => Scripted.Show(go);
}

/// <summary>A stage opening where the ally stands up and starts to lead.</summary>
public class startupCut_2nd : Behaviour
{
    public Animator? ourSoldier, dostSoldier;
    public ScreenFade? fade;
    public GameObject? WeaponManager, BtnsPanel;
    public DostManager? DostMain;

    readonly Routine opening;

    public startupCut_2nd() => opening = MakeRoutine(Opening);

    public override void Start() => opening.Start();

    Wait Opening(int step)
    {
        switch (step)
        {
            case 0:
                if (DostMain != null) DostMain.Enabled = false;
                Scripted.Fade(fade, ScreenFade.FadeOutState);
                return Wait.Seconds(0.5f);
            case 1:
                Scripted.Hide(WeaponManager);
                return Wait.Seconds(8f);
            case 2:
                ourSoldier?.SetBool("standUp", true);
                dostSoldier?.SetInteger("movement", 1);
                return Wait.Seconds(4.5f);
        }
        Scripted.Show(WeaponManager);
        if (ourSoldier != null) ourSoldier.GameObject.SetActive(false);
        Scripted.Show(BtnsPanel);
        if (DostMain != null) DostMain.Enabled = true;
        return Wait.Done;
    }
}

/// <summary>A finishing cut played when the player walks in; it leaves the level running.</summary>
public class LastCut : Behaviour
{
    public GameObject?[] ObjectsToShow = Array.Empty<GameObject?>();
    public GameObject? WeaponCamera, GameButtons;
    public float FadeIn_Time;
    Animator? anim;
    BoxCollider? box;

    public override void Awake()
    {
        anim = GetComponent<Animator>();
        box = GetComponent<BoxCollider>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Scripted.IsPlayer(other) || (box != null && !box.Enabled)) return;
        play.Start();
    }

    readonly Routine play;

    public LastCut() => play = MakeRoutine(Play);

    Wait Play(int step)
    {
        if (step > 0)
        {
            anim?.SetBool("fadeIn", true);
            return Wait.Done;
        }
        foreach (var o in ObjectsToShow) Scripted.Show(o);
        Scripted.Hide(WeaponCamera); Scripted.Hide(GameButtons);
        if (box != null) box.Enabled = false;
        return Wait.Seconds(FadeIn_Time);
    }
}

/// <summary>A finishing cut that either wins the stage or gives the controls back after its wait.</summary>
public class FirstBomb : Behaviour
{
    public static FirstBomb? instance;
    public GameObject?[] ObjectsToShow = Array.Empty<GameObject?>();
    public GameObject? WeaponCamera, GameButtons;
    public float waitTime;
    public bool FinishLevel;
    BoxCollider? box;
    bool started;

    public override void Start()
    {
        instance = this;
        box = GetComponent<BoxCollider>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Scripted.IsPlayer(other)) CallDestroyMe();
    }

    /// <summary>Starts the finishing cut without the trigger.</summary>
    public void CallDestroyMe()
    {
        // The cut plays once, however many ways it is started.
        if (started) return;
        started = true;
        play.Start();
    }

    readonly Routine play;

    public FirstBomb() => play = MakeRoutine(Play);

    Wait Play(int step)
    {
        switch (step)
        {
            case 0:
                foreach (var o in ObjectsToShow) Scripted.Show(o);
                Scripted.Hide(WeaponCamera); Scripted.Hide(GameButtons);
                box ??= GetComponent<BoxCollider>();
                if (box != null) box.Enabled = false;
                return Wait.Seconds(waitTime);
            case 1:
                if (FinishLevel)
                {
                    GameManager.CheckGameCondition = Outcome.Won;
                    return Wait.Seconds(1f);
                }
                Scripted.Show(WeaponCamera); Scripted.Show(GameButtons);
                break;
        }
        Destroy(GameObject);
        return Wait.Done;
    }
}

/// <summary>Sends the helicopter off from its start place when the stage's comic ends.</summary>
public class _01_CutScene : Behaviour
{
    public Transform? StartPosion;
    public PlayerHeli__Manager? heli;

    public override void Update()
    {
        if (!ComicManager.ComicEnd) return;
        if (StartPosion != null) Transform.SetPositionAndRotation(StartPosion.Position, StartPosion.Rotation);
        var h = heli ?? GetComponent<PlayerHeli__Manager>() ?? PlayerHeli__Manager.instance;
        if (h != null) h.letsFly = true;
        ComicManager.ComicEnd = false;
    }
}

/// <summary>A pulsing overlay: rises to full, holds, sinks to 0.3 and rises again.</summary>
public class FadinFadeout : Behaviour
{
    public float waitTime;
    public CanvasGroup? CG;

    readonly Routine pulse;
    int pulseSteps;

    public FadinFadeout() => pulse = MakeRoutine(Pulse);

    public override void OnEnable() => pulse.Start();

    // 0.55 s, then up by 0.05 every 0.05 s to full, hold for the wait (+0.05 s), down the same way to 0.3, again.
    Wait Pulse(int step)
    {
        if (CG == null) return Wait.Done;
        switch (step)
        {
            case 0:
                CG.Alpha = 0f;
                return Wait.Seconds(0.5f).Then(1);
            case 1:
                pulseSteps = 0;
                return Wait.Seconds(0.05f).Then(2);
            case 2:
                if (pulseSteps++ < 20)
                {
                    CG.Alpha += 0.05f;
                    if (CG.Alpha <= 0.98f) return Wait.Seconds(0.05f).Then(2);
                    CG.Alpha = 1f;
                }
                return Wait.Seconds(waitTime).Then(3);
            case 3:
                pulseSteps = 0;
                return Wait.Seconds(0.05f).Then(4);
            default:
                if (pulseSteps++ < 20)
                {
                    CG.Alpha -= 0.05f;
                    if (CG.Alpha >= 0.3f) return Wait.Seconds(0.05f).Then(4);
                    CG.Alpha = 0.3f;
                }
                return Wait.Seconds(0.5f).Then(1);
        }
    }
}

/// <summary>Hides or removes its object a while after it appears.</summary>
public class HIdeMe : Behaviour
{
    public bool destroy, hide;
    public float actionTime = 1.5f;
    public bool DontUseAgain;

    readonly Routine act;

    public HIdeMe() => act = MakeRoutine(Act);

    public override void OnEnable() { if (!DontUseAgain) act.Start(); }
    public override void Start() { if (DontUseAgain) act.Start(); }

    Wait Act(int step)
    {
        if (step == 0) return Wait.Seconds(actionTime);
        if (hide) GameObject.SetActive(false);
        else if (destroy) Destroy(GameObject);
        return Wait.Done;
    }
}
