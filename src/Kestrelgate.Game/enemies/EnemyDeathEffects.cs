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

    public override void OnEnable() => StartRoutine(Play());

    IEnumerator<Wait> Play()
    {
        foreach (var o in ObjectsToShow) if (o != null) o.SetActive(true);
        if (WeaponCamera != null) WeaponCamera.SetActive(false);
        if (GameButtons != null) GameButtons.SetActive(false);
        yield return Wait.Seconds(0.5f);
        Time.TimeScale = 0.25f;
        yield return Wait.Seconds(waitTime);
        Time.TimeScale = 1f;
        if (FinishLevel)
        {
            GameManager.CheckGameCondition = Outcome.Won;
            yield return Wait.Seconds(1f);
            Destroy(GameObject);
        }
        else
        {
            if (WeaponCamera != null) WeaponCamera.SetActive(true);
            if (GameButtons != null) GameButtons.SetActive(true);
            Destroy(GameObject);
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
            StartRoutine(BurnAway());
        }
        if (BackIt)
        {
            BackIt = false;
            StartRoutine(BurnBack());
        }
    }

    IEnumerator<Wait> BurnAway()
    {
        BurnParticles?.Play();
        float value = 1f;
        do
        {
            thisMaterial?.SetFloat(BurnValue, value);
            yield return Wait.Seconds(0.001f);
            value -= 0.02f;
        } while (value > 0f);
    }

    IEnumerator<Wait> BurnBack()
    {
        float value = 0f;
        do
        {
            thisMaterial?.SetFloat(BurnValue, value);
            yield return Wait.Seconds(0.001f);
            value += 0.02f;
        } while (value < 1f);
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
