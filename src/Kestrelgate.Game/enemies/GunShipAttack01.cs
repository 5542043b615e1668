using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The gunship: hangs in front of the player, turns toward it and, from 5 s after it starts, fires its
/// minigun for 8 s and pauses for 3 s in turn while its sight ray finds something. The minigun spins
/// up for 1.54 s before the first round of a firing phase. When <see cref="isDead"/> is set (by
/// <see cref="EnemyHeliHealth"/>) it marks the second objective done, explodes, vanishes, and 2 s
/// later hands the player back the primary gun and removes the helicopter.
/// </summary>
public partial class GunShipAttack01 : Behaviour
{
    public Transform? PlayerTarget;
    /// <summary>The helicopter's state machine; its object is removed at the end.</summary>
    public Animator? myHeliAnimator;
    /// <summary>Origin and direction of the sight ray and the rounds.</summary>
    public GameObject? ShotPoint;
    /// <summary>Rounds per second.</summary>
    public float fireRate = 15f;
    public float NextTimeToFire;
    /// <summary>Damage per round that hits the player.</summary>
    public float damage = 1f;
    public float hitRange = 200f;
    /// <summary>Turning rate factor.</summary>
    public float clampValue = 10f;
    public GameObject? MuzzelTrail;
    public bool startMiniGun, startShooting;
    public float detectPlayerTime;
    public AudioClip? startGunClip, firingClip, endGunClip;
    public AudioSource? myAudioSource;
    /// <summary>The gunship has been destroyed.</summary>
    public static bool isDead;
    public GameObject? DeathExplosions;
    /// <summary>The movement control, shown again at the end.</summary>
    public GameObject? JoyStick;
    /// <summary>The gunship reached its final position.</summary>
    public static bool readyToDie;
    public ParticleEmitter? metalHit;
    /// <summary>Game time of the next switch between firing and pausing.</summary>
    public float BrustTime;
    public bool isShooting;
    /// <summary>The mounted gun shown at the end.</summary>
    public GameObject? MachinGun;
    public Animator? fpsCamAnimator;
    /// <summary>Keep the player's current set-up when the gunship dies.</summary>
    public bool dontLeaveBakoza;
    public float applySpredValue = 0.01f;

    /// <summary>Length of the minigun's spin-up before the first round.</summary>
    public const float SpinUpTime = 1.54f;

    bool destroying;

    public override void Awake()
    {
        // The flags outlive scenes: a gunship left dying or at its post in a level that was quit
        // must not decide the fate of this one.
        isDead = false;
        readyToDie = false;
    }

    public override void Start() => BrustTime = Time.Now + 5f;

    public override void Update()
    {
        if (isDead)
        {
            if (!destroying)
            {
                destroying = true;
                destruction.Start();
            }
            return;
        }
        SightAndFire();
        if (PlayerTarget != null) VehicleMath.TurnToward(Transform, PlayerTarget.Position, clampValue * Time.DeltaTime);
    }

    void SightAndFire()
    {
        float now = Time.Now;
        if (now > BrustTime)
        {
            BrustTime = now + (isShooting ? 3f : 8f);
            isShooting = !isShooting;
        }
        if (ShotPoint == null) return;
        var sp = ShotPoint.Transform;
        if (!Physics.Raycast(sp.Position, sp.Forward, out _, hitRange)) return;
        if (isShooting)
        {
            if (!startMiniGun)
            {
                startMiniGun = true;
                PlayClip(startGunClip, false);
                detectPlayerTime = now;
            }
            else if (now > detectPlayerTime + SpinUpTime && now >= NextTimeToFire)
            {
                NextTimeToFire = now + 1f / fireRate;
                Shot(sp);
            }
        }
        else if (startMiniGun) StopMiniGun();
    }

    void Shot(Transform sp)
    {
        if (!startShooting)
        {
            VehicleMath.Show(MuzzelTrail, true);
            startShooting = true;
            PlayClip(firingClip, true);
        }
        float s = applySpredValue;
        var dir = sp.Forward + new Vector3(Rand.Range(-s, s), Rand.Range(-s, s), 0f);
        bool reached = Physics.Raycast(sp.Position, dir, out var hit, hitRange) && hit.GameObject!.GetComponent<PlayerHealth>() != null;
        Missions.MissionStats.EnemyRound(Missions.FoeKind.Gunship, reached);
        if (hit.GameObject == null) return;
        if (reached)
        {
            if (PlayerHealth.instance != null) PlayerHealth.instance.Damage(damage, sp);
        }
        else VehicleMath.PlayAt(metalHit, hit);
    }

    void StopMiniGun()
    {
        startMiniGun = false;
        startShooting = false;
        VehicleMath.Show(MuzzelTrail, false);
        PlayClip(endGunClip, false);
    }

    void PlayClip(AudioClip? clip, bool loop)
    {
        if (myAudioSource == null) return;
        myAudioSource.Loop = loop;
        myAudioSource.Clip = clip;
        if (clip != null && myAudioSource.IsActiveAndEnabled) myAudioSource.Play();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.GameObject.Name == "RTD") readyToDie = true;
    }

    readonly Routine destruction;

    public GunShipAttack01() => destruction = MakeRoutine(DestructionSteps);

    Wait DestructionSteps(int step)
    {
        switch (step)
        {
            case 0:
                var objectives = ObjectiveManager.Instance;
                if (objectives != null)
                {
                    objectives.PlayOjective_Finish_Anim(1);
                    objectives.Lv_Objective_2 = true;
                }
                VehicleMath.Show(DeathExplosions, true);
                return Wait.NextFrame;
            case 1:
                if (myAudioSource == null || !ReferenceEquals(myAudioSource.Clip, endGunClip)) StopMiniGun();
                Transform.LocalScale = Vector3.Zero;
                return Wait.Seconds(2f);
        }
        if (!dontLeaveBakoza)
        {
            if (MachinGun != null)
            {
                var box = MachinGun.GetComponent<BoxCollider>();
                if (box != null) box.Enabled = false;
                MachinGun.SetActive(true);
            }
            PlayerMovement.LimitMouseLook = 0;
            if (fpsCamAnimator != null) fpsCamAnimator.Play("MainFadeOut");
            VehicleMath.Show(JoyStick, true);
            WeaponsManager.CheckWeapon = MenuManager.CheckPrimaryWeapon;
            if (WeaponsManager.instance != null) WeaponsManager.instance.EquipGun();
        }
        isDead = false;
        if (myHeliAnimator != null) Destroy(myHeliAnimator.GameObject);
        return Wait.Done;
    }
}
