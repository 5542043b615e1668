using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Players;

/// <summary>
/// The player's health (0 to 100): the one way everything hurts the player, the health bar and its
/// warning, the hit effect, directional damage indicators, pain sounds, the emergency regeneration,
/// med kits and pills, death in a mission and the deathmatch respawn.
/// </summary>
public class PlayerHealth : Behaviour
{
    public static PlayerHealth? instance;

    public float healthPoints = 100f;
    /// <summary>Game time of the last damage.</summary>
    public float hitTime;
    public bool RefillHealth;
    public bool isSoundPlaying;

    /// <summary>Full-screen hit effect: trigger "isHitting", int "isDying", state "DamageIndiIdle01".</summary>
    public Animator? hitEffectImg;
    public Image? HealthBarImg;
    /// <summary>Bar states "HealthBar_Anim", "HealthBar_Red", "HealthBar_Idle_Green".</summary>
    public Animator? HealthBar_Anim;
    public GameObject? HealthWarningImg;
    /// <summary>Template of the directional damage indicator (placed under <see cref="MainCanvas"/>).</summary>
    public GameObject? DamageIndiImage;
    public GameObject? MainCanvas;
    public GameObject? EnemyIconCanv;
    public AudioSource? BulletHitSound;
    public ParticleEmitter? HitBlood;
    public GameObject? DeathCam;
    public Text? KitsCounterTxt, Pills_CounterTxt;
    /// <summary>Healing flash, state "Healing Effect Anim".</summary>
    public Animator? HealingEffectAnim;
    public AudioSource? SighSound;

    /// <summary>Colour of the health bar at the start of a level.</summary>
    public static readonly Color BarGreen = new(60, 200, 70, 255);

    static readonly int IsHitting = Animator.StringToHash("isHitting");
    static readonly int IsDying = Animator.StringToHash("isDying");
    static readonly int DamageIdle = Animator.StringToHash("DamageIndiIdle01");
    static readonly int BarAnim = Animator.StringToHash("HealthBar_Anim");
    static readonly int BarRed = Animator.StringToHash("HealthBar_Red");
    static readonly int BarGreenState = Animator.StringToHash("HealthBar_Idle_Green");
    static readonly int Healing = Animator.StringToHash("Healing Effect Anim");
    static readonly int Get = Animator.StringToHash("Get");

    public override void Start()
    {
        Log.Info("2 :: ---");
        if (HealthBarImg != null)
        {
            HealthBarImg.FillAmount = healthPoints / 100f;
            HealthBarImg.Color = BarGreen;
        }
        instance = this;
        if (Prefs.GetInt("MediKit") < 0) Prefs.SetInt("MediKit", 0);
        RefreshKits();
        RefreshPills();
        if (EnemyIconCanv != null) EnemyIconCanv.SetActive(true);
        ReserveIndicators();
    }

    /// <summary>Takes <paramref name="damage"/>; <paramref name="hitter"/> (may be absent) gives the direction of the hit.</summary>
    public void Damage(float damage, Transform? hitter)
    {
        hitEffectImg?.SetTrigger(IsHitting);
        hitTime = Time.Now;
        RefillHealth = true;
        if (damage > 0f) MissionStats.DamageTaken += damage;
        healthPoints -= damage;
        Bar(healthPoints / 100f);

        if (healthPoints < 1f)
        {
            if (GameManager.CheckGameCondition == Outcome.Playing)
            {
                if (EnemyIconCanv != null) EnemyIconCanv.SetActive(false);
                WeaponBehaviour.instance?.HideWeapon();
                Time.TimeScale = 1f;
                if (DeathCam != null) DeathCam.SetActive(true);
                if (MenuManager.isTDM)
                {
                    Call_RespawnPlayer();
                    GameManager.CheckGameCondition = Outcome.Respawning;
                }
                else GameManager.CheckGameCondition = Outcome.Lost;
            }
        }
        else if (healthPoints < 40f)
        {
            HealthBar_Anim?.Play(BarRed);
            if (HealthWarningImg != null) HealthWarningImg.SetActive(true);
            hitEffectImg?.SetInteger(IsDying, 1);
            PainSound();
            ApplyHitDirection(hitter);
        }
        else
        {
            ApplyHitDirection(hitter);
            PainSound();
            HealthBar_Anim?.Play(BarAnim);
        }

        // The first level never leaves the player below 15 (a single killing hit still counts as death above).
        if (!MenuManager.isTDM && StageManager.CheckChapter == 1 && MenuManager.CheckStage == 1 && healthPoints < 15f)
        {
            healthPoints = 60f;
            Bar(0.6f);
            Recovered();
        }
    }

    /// <summary>The pain sound and blood of a hit; hits within 0.2 s of it add none (kept by a clock, not a sequence per hit).</summary>
    void PainSound()
    {
        if (isSoundPlaying) return;
        isSoundPlaying = true;
        painQuietAt = Time.Now + 0.2f;
        if (BulletHitSound != null)
        {
            BulletHitSound.Volume = Rand.Range(0.3f, 0.5f);
            BulletHitSound.Play();
        }
        HitBlood?.Play();
    }

    float painQuietAt;

    // Indicator copies whose animation has ended, kept hidden to be shown again: a fight lands a round every
    // second or so, and a fresh copy of the indicator is several kilobytes of objects each time.
    readonly List<DamageIndicator> spareIndicators = new(IndicatorsReserved);

    /// <summary>Indicators made hidden at the start: more than the hits of a volley of several soldiers within one indicator's life.</summary>
    public const int IndicatorsReserved = 8;

    void ReserveIndicators()
    {
        if (DamageIndiImage == null || MainCanvas == null) return;
        while (spareIndicators.Count < IndicatorsReserved)
        {
            var copy = Instantiate(DamageIndiImage, MainCanvas.Transform, false);
            copy.SetActive(false);
            var indicator = copy.GetComponent<DamageIndicator>();
            if (indicator == null) { Destroy(copy); return; }
            indicator.owner = this;
            Runtime.Current.PrepareForPlay(copy);
            spareIndicators.Add(indicator);
        }
    }

    /// <summary>Shows one directional indicator turned toward the hitter; each copy removes itself when its animation ends.</summary>
    public void ApplyHitDirection(Transform? hitTransform)
    {
        if (hitTransform == null || DamageIndiImage == null || MainCanvas == null) return;
        var me = Transform;
        float angle = MathUtil.SignedAngle(me.Forward, hitTransform.Forward, me.Up);
        GameObject copy;
        DamageIndicator? spare = null;
        while (spareIndicators.Count > 0 && spare == null)
        {
            spare = spareIndicators[^1];
            spareIndicators.RemoveAt(spareIndicators.Count - 1);
            if (spare.IsDestroyed || spare.Transform.Parent != MainCanvas.Transform) spare = null;
        }
        if (spare != null)
        {
            copy = spare.GameObject;
            spare.Restart();
            copy.Transform.SetAsLastSibling();
            copy.SetActive(true);
        }
        else
        {
            copy = Instantiate(DamageIndiImage, MainCanvas.Transform, false);
            var indicator = copy.GetComponent<DamageIndicator>();
            if (indicator != null) indicator.owner = this;
        }
        copy.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -angle);
    }

    /// <summary>An indicator copy whose animation ended: hidden and kept for the next hit.</summary>
    internal void Release(DamageIndicator indicator)
    {
        indicator.GameObject.SetActive(false);
        spareIndicators.Add(indicator);
    }

    public override void Update()
    {
        if (isSoundPlaying && Time.Now >= painQuietAt) isSoundPlaying = false;
        if (Time.Now - hitTime > 7f)
        {
            if (healthPoints < 40f)
            {
                healthPoints = 50f;
                Bar(0.5f);
                Recovered();
            }
            else RefillHealth = false;
        }

        if (Input.GetKeyDown(Key.P))
        {
            StoredNumbers.Add("Pills", 1);
            StoredNumbers.Add("MediKit", 1);
            RefreshKits();
            RefreshPills();
        }
    }

    /// <summary>The med kit button: heals 70 with a stored kit.</summary>
    public void UseMediKit()
    {
        int kits = Prefs.GetInt("MediKit");
        if (kits <= 0 || healthPoints >= 100f) return;
        healthPoints = MathF.Min(healthPoints + 70f, 100f);
        Bar(healthPoints / 100f);
        Recovered();
        Prefs.SetInt("MediKit", kits - 1);
        RefreshKits();
        SighSound?.Play();
        HealingEffectAnim?.Play(Healing);
    }

    /// <summary>Heals 20 and uses a stored pill (the pills action has checked both).</summary>
    public void Use_Pills()
    {
        healthPoints = MathF.Min(healthPoints + 20f, 100f);
        Bar(healthPoints / 100f);
        if (healthPoints > 39f) Recovered();
        Prefs.SetInt("Pills", Prefs.GetInt("Pills") - 1);
        RefreshPills();
        SighSound?.Play();
        HealingEffectAnim?.Play(Healing);
    }

    /// <summary>
    /// Deathmatch: the death is counted, 1 s later the kill camera, 1 s after that the player is back
    /// at a spawn point, and 1.8 s later whole again. Delayed calls with kept delegates, each starting
    /// the next, so a match of deaths allocates nothing for them.
    /// </summary>
    public void Call_RespawnPlayer()
    {
        var respawn = GetComponent<RespawnCharacter>();
        respawn?.Hide_Weapon_Obj();
        hitEffectImg?.Play(DamageIdle);
        hitEffectImg?.SetInteger(IsDying, 0);
        if (MainCanvas != null) MainCanvas.SetActive(false);
        GetComponent<SetTeamId>()?.CountKill();
        Invoke(showKillCam, 1f);
    }

    // Made with the player, so the first death allocates nothing for them either.
    readonly Action showKillCam, moveToSpawn, standUpAgain;

    public PlayerHealth()
    {
        showKillCam = ShowKillCam;
        moveToSpawn = MoveToSpawn;
        standUpAgain = StandUpAgain;
    }

    void ShowKillCam()
    {
        TDM_Manager.instance?.ShowEnemyKillCam();
        Invoke(moveToSpawn, 1f);
    }

    void MoveToSpawn()
    {
        GetComponent<RespawnCharacter>()?.RespawnNow();
        Invoke(standUpAgain, 1.8f);
    }

    void StandUpAgain()
    {
        var respawn = GetComponent<RespawnCharacter>();
        healthPoints = 100f;
        Bar(1f);
        if (HealthWarningImg != null) HealthWarningImg.SetActive(false);
        HealthBar_Anim?.Play(BarGreenState);
        // A respawn uses up a med kit; the count may go below 0 until the next level start.
        Prefs.SetInt("MediKit", Prefs.GetInt("MediKit") - 1);
        HealingEffectAnim?.Play(Healing);
        if (DeathCam != null) DeathCam.SetActive(false);
        if (MainCanvas != null) MainCanvas.SetActive(true);
        respawn?.Show_Weapon_Obj();
        var gun = WeaponBehaviour.instance;
        if (gun != null && gun.myAnimator != null) gun.myAnimator.Play(Get);
        GameManager.CheckGameCondition = Outcome.Playing;
    }

    void Bar(float fill)
    {
        if (HealthBarImg != null) HealthBarImg.FillAmount = fill;
    }

    /// <summary>Out of the critical band: warning off, green bar, no dying effect.</summary>
    void Recovered()
    {
        if (HealthWarningImg != null) HealthWarningImg.SetActive(false);
        HealthBar_Anim?.Play(BarGreenState);
        hitEffectImg?.SetInteger(IsDying, 0);
    }

    void RefreshKits()
    {
        if (KitsCounterTxt != null) KitsCounterTxt.Content = Prefs.GetInt("MediKit").ToString(CultureInfo.InvariantCulture);
    }

    void RefreshPills()
    {
        if (Pills_CounterTxt != null) Pills_CounterTxt.Content = Prefs.GetInt("Pills").ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Lets other parts switch on the death camera (a boss's death).</summary>
public class ShowDeathCam : Behaviour
{
    public static ShowDeathCam? instance;
    public GameObject? DeathCam;

    public override void Start() => instance = this;

    public void EnableDeathCam()
    {
        if (DeathCam != null) DeathCam.SetActive(true);
    }
}

/// <summary>A directional damage indicator copy: removes its own object when its animation has played once.</summary>
public class DamageIndicator : Behaviour
{
    public Animator? anim;
    /// <summary>Used when there is no animator: the copy's life in game seconds.</summary>
    public float lifetime = 1f;
    float age;
    /// <summary>The player that showed this copy and takes it back when it ends (none: the copy is destroyed).</summary>
    internal PlayerHealth? owner;

    /// <summary>Starts the copy's life again (the animator starts over when the copy is shown again).</summary>
    internal void Restart() => age = 0f;

    public override void Update()
    {
        age += Time.DeltaTime;
        bool done = anim != null && anim.Controller != null
            ? age > 0f && anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f
            : age >= lifetime;
        if (!done) return;
        if (owner != null && !owner.IsDestroyed) owner.Release(this);
        else Destroy(GameObject);
    }
}
