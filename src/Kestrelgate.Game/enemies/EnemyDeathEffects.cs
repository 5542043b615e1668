using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The slow-motion kill camera of a stage's final enemy: shows its objects, hides the weapon camera
/// and the controls, plays a quarter-speed moment, then ends the level or hands the view back.
/// </summary>
public partial class E_D_Cam_Handler : Behaviour
{
    public GameObject[] ObjectsToShow = Array.Empty<GameObject>();
    public GameObject? WeaponCamera;
    public GameObject? GameButtons;
    /// <summary>Length of the slow motion in game seconds (four times as long in real time).</summary>
    public float waitTime = 1f;
    /// <summary>The kill ends the level.</summary>
    public bool FinishLevel;

    public override void OnEnable() => play.Start();

    readonly Routine play;

    public E_D_Cam_Handler() => play = MakeRoutine(PlaySteps);

    Wait PlaySteps(int step)
    {
        switch (step)
        {
            case 0:
                foreach (var o in ObjectsToShow) if (o != null) o.SetActive(true);
                if (WeaponCamera != null) WeaponCamera.SetActive(false);
                if (GameButtons != null) GameButtons.SetActive(false);
                return Wait.Seconds(0.5f);
            case 1:
                Time.TimeScale = 0.25f;
                return Wait.Seconds(waitTime);
            case 2:
                Time.TimeScale = 1f;
                if (FinishLevel)
                {
                    GameManager.CheckGameCondition = Outcome.Won;
                    return Wait.Seconds(1f);
                }
                if (WeaponCamera != null) WeaponCamera.SetActive(true);
                if (GameButtons != null) GameButtons.SetActive(true);
                Destroy(GameObject);
                return Wait.Done;
            default:
                Destroy(GameObject);
                return Wait.Done;
        }
    }
}

/// <summary>Burns a body away (or back) through its material's "_BurnValue" when asked to.</summary>
public partial class BurnEnemy : Behaviour
{
    /// <summary>Request to burn away (cleared when taken).</summary>
    public bool isDead;
    /// <summary>Request to burn back (cleared when taken).</summary>
    public bool BackIt;
    public ParticleEmitter? BurnParticles;
    public Material? thisMaterial;

    public const string BurnValue = "_BurnValue";

    public override void Update()
    {
        if (isDead)
        {
            isDead = false;
            burnAway.Start();
        }
        if (BackIt)
        {
            BackIt = false;
            burnBack.Start();
        }
    }

    // The burn value steps by 0.02 a frame: 1 down to above 0 away, 0 up to below 1 back.
    readonly Routine burnAway, burnBack;
    float awayValue, backValue;

    public BurnEnemy()
    {
        burnAway = MakeRoutine(BurnAwaySteps);
        burnBack = MakeRoutine(BurnBackSteps);
    }

    Wait BurnAwaySteps(int step)
    {
        if (step == 0)
        {
            BurnParticles?.Play();
            awayValue = 1f;
        }
        else
        {
            awayValue -= 0.02f;
            if (awayValue <= 0f) return Wait.Done;
        }
        thisMaterial?.SetFloat(BurnValue, awayValue);
        return Wait.Seconds(0.001f).Then(1);
    }

    Wait BurnBackSteps(int step)
    {
        if (step == 0) backValue = 0f;
        else
        {
            backValue += 0.02f;
            if (backValue >= 1f) return Wait.Done;
        }
        thisMaterial?.SetFloat(BurnValue, backValue);
        return Wait.Seconds(0.001f).Then(1);
    }
}

/// <summary>A kill-feed strip: shows a random gun picture when it appears.</summary>
public partial class KillPattiInfo : Behaviour
{
    public Image? GunImage;
    public Sprite[] GunSprite = Array.Empty<Sprite>();

    public override void OnEnable()
    {
        if (GunImage != null && GunSprite.Length > 0) GunImage.Sprite = GunSprite[Rand.Range(0, GunSprite.Length)];
    }
}
