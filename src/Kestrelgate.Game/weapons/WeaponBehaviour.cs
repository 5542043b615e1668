using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// A held weapon of the first-person rig (guns, the knife at index 0, the grenade hand at index 1,
/// the rocket launcher at index 10). The active one reads fire, aim, run and reload, fires hit-scan
/// rounds along the camera's view at its rate with its spread, routes damage to what it hits, shows
/// the surface reaction, drives the weapon, camera and crosshair state machines, the muzzle flash,
/// the fire light and the shot sounds, reloads, and fires by itself in auto fire.
/// </summary>
public partial class WeaponBehaviour : Behaviour
{
    /// <summary>The held weapon (each weapon sets it when it becomes the held one).</summary>
    public static WeaponBehaviour? instance;
    /// <summary>Firing and weapon input allowed (cleared for 0.3 s while switching).</summary>
    public static bool canShot = true;
    /// <summary>The player is aiming down the sights (the look cuts its sensitivity while set).</summary>
    public static bool isAiming;
    /// <summary>Set and cleared together with <see cref="isAiming"/>.</summary>
    public static bool isZoomed;

    // ---- tunables ---------------------------------------------------------------------------------
    public float damage = 10f;
    public float range = 100f;
    public float shootForce = 5f;
    public float fireRate = 15f;
    public float reloadTime = 1.5f;
    public int totalBullets = 100;
    public int magCapacity = 10;
    public float spread;
    public bool isShotGun;
    public bool AutoAim;
    public float Fire_Volume = 0.4f;
    /// <summary>Field of view a reload sets on the camera (the unzoomed view).</summary>
    public float ReloadFov = 50f;
    /// <summary>Layers the rounds and the aim probe see (the player, its weapons and the interface are left out).</summary>
    public int hitMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.Weapon) & ~(1 << Layers.UI) & ~(1 << Layers.IgnoreRaycast);

    // ---- run-time state ---------------------------------------------------------------------------
    public int bulletsLeft;
    public bool isReloading;
    public float NextTimeToFire;
    public float applySpredValue;
    public float run_wati_time;
    public int CheckWhichAudioPlayed;
    public GunPosition? GP;
    public Gun_Zooming? GZ;

    // ---- names compared against what is hit -------------------------------------------------------
    public string headTag = "head", waterTag = "Water", fleshTag = "flesh", playerTag = "Player", flyingTag = "FlyingObj",
        concreteTag = "Concrete", dirtTag = "Dirt", woodTag = "Wood", dostTag = "Dost";
    public const string SwTag = "SW";
    public int dgdLayer = Layers.DGD;

    // ---- scene references -------------------------------------------------------------------------
    public Transform? shootPoint;
    public Camera? fpsCam;
    public ParticleEmitter? MuzzelFlash, BulletTracer, bulletMark;
    public ParticleEmitter? concreteHit, dirtHit, waterHit, metalHit, woodHit, fleshHit;
    public AudioSource? bulletHitAudioSource;
    public AudioClip? concreteClip, metalClip, woodClip, bodyClip;
    public AudioSource? myAudioSource, myAudioSource2, myAudioSource3;
    public AudioClip? Fire, Reload, getGun;
    public GameObject? headShotImg;
    public Animator? CrosshairAnimator;
    public GameObject? BakozaCrossHair;
    public GameObject? dostNameText;
    public GameObject? ReloadWarningImg;
    public Text? AmmoText;
    public Light? FireLight;
    public New_Weapon_Recoil_Script? recoil;
    public Camera? WeaponCamera;
    /// <summary>Optional look copied to the hit point of every ray (the rocket launcher's blast); it carries no damage.</summary>
    public GameObject? impactEffect;
    /// <summary>The weapon's own animation state machine ("Get" draws it).</summary>
    public Animator? myAnimator;
    /// <summary>The camera's state machine ("IsZoomed", "S_IsZoomed", state "Cam_ZoomOutAnim").</summary>
    public Animator? fpsCamAnim;
    /// <summary>The main camera's state machine (state "SniperShotCameraJerkAnim").</summary>
    public Animator? MainCameraAnimator;

    /// <summary>Rounds this weapon has fired (rays cast), for the HUD and the range's counters.</summary>
    public int roundsFired;
    /// <summary>Reloads this weapon has completed.</summary>
    public int reloadsDone;

    // ---- animation parameters ----------------------------------------------------------------------
    static readonly int AimId = Animator.StringToHash("aim");
    static readonly int IsCrouchId = Animator.StringToHash("isCrouch");
    static readonly int MoveConditionId = Animator.StringToHash("moveCondition");
    static readonly int ReloadId = Animator.StringToHash("reload");
    static readonly int HideId = Animator.StringToHash("hide");
    static readonly int ShotState = Animator.StringToHash("Shot");
    static readonly int AimingShotState = Animator.StringToHash("Aiming_Shot");
    static readonly int CamIsZoomed = Animator.StringToHash("IsZoomed");
    static readonly int CamSIsZoomed = Animator.StringToHash("S_IsZoomed");
    static readonly int CamZoomOutState = Animator.StringToHash("Cam_ZoomOutAnim");
    static readonly int SniperJerkState = Animator.StringToHash("SniperShotCameraJerkAnim");
    static readonly int OnTargetId = Animator.StringToHash("onTarget");
    static readonly int CrossMovingId = Animator.StringToHash("Cross_isMoving");
    static readonly int IsShootId = Animator.StringToHash("isShoot");

    /// <summary>Weapon indices with a meaning here.</summary>
    public const int Knife = 0, GrenadeHand = 1, Sniper = 9, RocketLauncher = 10, RocketLauncherAlt = 11;

    /// <summary>Rays a shotgun casts per round.</summary>
    public const int ShotgunPellets = 7;

    bool aimFlag;                 // "aim" as last set (mirrors the state machine's bool, also without one)
    long fireLightOffFrame = -1;
    float hitSoundAt = -1f;
    AudioClip? hitSoundClip;

    // ---- lifecycle -----------------------------------------------------------------------------------

    public override void Awake()
    {
        string n = GameObject.Name;
        string dk = n + "Damage", mk = n + "Mag";
        if (Prefs.GetFloat(dk) == 0f) Prefs.SetFloat(dk, damage);
        if (Prefs.GetFloat(mk) == 0f) Prefs.SetFloat(mk, magCapacity);
        // A gun comes with a full magazine unless its scene loaded it partly.
        if (bulletsLeft <= 0) bulletsLeft = magCapacity;
    }

    public override void OnEnable()
    {
        instance = this;
        storedAutoFire = Prefs.GetInt("AutoFire") == 1;
        RefreshAmmoText();
        GP = GetComponent<GunPosition>();
        GZ = GetComponent<Gun_Zooming>();
        if (myAudioSource != null && getGun != null)
        {
            myAudioSource.Clip = getGun;
            myAudioSource.Volume = 1f;
            myAudioSource.Pitch = 1f;
            myAudioSource.Play();
        }
        if (isReloading)
        {
            reloadMag();
            isReloading = false;
        }
    }

    public override void Start()
    {
        myAnimator ??= GetComponent<Animator>();
        if (headShotImg != null) headShotImg.SetActive(false);
        showCrossHair();
    }

    public override void OnDisable()
    {
        // A sequence cut short by a switch must not leave the fire light burning.
        if (FireLight != null) FireLight.Range = 0f;
        // Put away while aiming: the sights go with it, or the look would stay slowed and the view
        // narrowed under the next weapon (its state machine starts again unaimed when it is drawn).
        if (aimFlag)
        {
            aimFlag = false;
            if (GP != null) GP.isZoomed = false;
            fpsCamAnim?.SetBool(CamIsZoomed, false);
            fpsCamAnim?.SetBool(CamSIsZoomed, false);
            isAiming = false;
            isZoomed = false;
            if (GunSway.instance != null) { GunSway.instance.amount = 0.025f; GunSway.instance.maxAmount = 0.05f; }
        }
    }

    // ---- every frame -----------------------------------------------------------------------------------

    public override void Update()
    {
        float now = Time.Now;
        if (fireLightOffFrame >= 0 && Time.FrameCount >= fireLightOffFrame)
        {
            if (FireLight != null) FireLight.Range = 0f;
            fireLightOffFrame = -1;
        }
        if (hitSoundAt >= 0f && now >= hitSoundAt) PlayPendingHitSound();

        // 1. Reload warning below 35 % of a magazine.
        if (ReloadWarningImg != null)
        {
            bool low = magCapacity / 100f * 35f > bulletsLeft;
            if (ReloadWarningImg.ActiveSelf != low) ReloadWarningImg.SetActive(low);
        }

        // 2. Aim probe, then auto fire.
        var origin = RayOrigin;
        var forward = ViewForward;
        if (Physics.Raycast(origin, forward, out var probe, range, hitMask))
        {
            var go = probe.GameObject;
            if (go != null)
            {
                if (dostNameText != null)
                {
                    bool dost = go.CompareTag(dostTag);
                    if (dostNameText.ActiveSelf != dost) dostNameText.SetActive(dost);
                }
                CrosshairAnimator?.SetBool(OnTargetId, go.CompareTag(fleshTag) || go.GetComponent<getHit>() != null);
                if (AutoFireOn && WeaponsManager.CheckWeapon <= WeaponsManager.ForcedStageGun)
                    AutoFire(go, now);
            }
        }

        // 3. Animation and input.
        HandleInput(now);

        // 4. Manual fire.
        ManualFire(now);
    }

    /// <summary>The stored automatic-fire choice, read when a weapon is taken up.</summary>
    static bool storedAutoFire;

    /// <summary>Automatic fire is on: the scene's settings panel says so, or, in a scene without one (the match), the stored choice.</summary>
    public static bool AutoFireOn
    {
        get
        {
            var settings = GameSettingS.instance;
            return settings != null ? settings.CheckAuto : storedAutoFire;
        }
    }

    void AutoFire(GameObject go, float now)
    {
        var receiver = DamageRouting.ReceiverOf(go);
        bool target = receiver is getHit or EnemyHeliHealth
            || receiver is DestroyableObj prop && PropHealth(prop) > 1f && !go.CompareTag(playerTag);
        if (target && now >= NextTimeToFire)
        {
            NextTimeToFire = now + 1f / fireRate;
            if (!canShot) return;
            if (bulletsLeft <= 0 || isReloading)
            {
                if (totalBullets > 0 && !isReloading) StartReload();
            }
            else if (WeaponsManager.CheckWeapon != GrenadeHand)
            {
                run_wati_time = now + 0.5f;
                FireRound();
                ShotEffects();
            }
        }
        else if (now > run_wati_time && PlayerMovement.pm != null) PlayerMovement.pm.canRun = true;
    }

    void ManualFire(float now)
    {
        bool keyY = Input.GetKey(Key.Y);
        bool held = Input.GetKey(Key.Mouse0);
        bool pulled = keyY || (held && now >= NextTimeToFire);
        if (!pulled)
        {
            if (Input.GetKeyUp(Key.Mouse0) && PlayerMovement.pm != null) PlayerMovement.pm.canRun = true;
            return;
        }
        applySpredValue = keyY || (Input.GetKeyDown(Key.Mouse0) && !isShotGun) ? 0f : spread;
        NextTimeToFire = now + 1f / fireRate;
        if (!canShot) return;
        if (bulletsLeft > 0 && !isReloading)
        {
            run_wati_time = now + 2f;
            if (WeaponsManager.CheckWeapon == GrenadeHand)
            {
                GrenadeThrow.instance?.ThrowGrenade();
                PlayShootAnim();
            }
            else FireRound();
            ShotEffects();
        }
        else if (totalBullets > 0 && !isReloading) StartReload();
    }

    void HandleInput(float now)
    {
        var pm = PlayerMovement.pm;
        if (canShot)
        {
            // 1. Aim toggle.
            bool fireDown = Input.GetKeyDown(Key.Mouse0), fireUp = Input.GetKeyUp(Key.Mouse0);
            if ((!isReloading && (Input.GetKeyDown(Key.Mouse1) || (AutoAim && fireDown))) || (AutoAim && fireUp))
                PlayZoomAnim();

            float v = Input.GetAxis(InputState.Vertical), h = Input.GetAxis(InputState.Horizontal);
            bool upright = pm == null || pm.isCrouching;
            bool runHeld = Input.GetKey(Key.LeftShift);
            if (v != 0f || h != 0f)
            {
                // 2. Moving.
                if (!aimFlag || runHeld)
                {
                    if (runHeld && pm != null && pm.canRun)
                    {
                        if (GP != null) GP.isZoomed = false;
                        GZ?.Change_Gun_Zoom();
                        ShowNormalCrosshair();
                        CrosshairAnimator?.SetInteger(CrossMovingId, 2);
                        myAnimator?.SetBool(IsCrouchId, false);
                        SetAim(false);
                        myAnimator?.SetInteger(MoveConditionId, 2);
                        fpsCamAnim?.SetBool(CamIsZoomed, false);
                    }
                    else if (runHeld) myAnimator?.SetInteger(MoveConditionId, 1);
                    else if (upright)
                    {
                        CrosshairAnimator?.SetInteger(CrossMovingId, 1);
                        myAnimator?.SetBool(IsCrouchId, false);
                        myAnimator?.SetInteger(MoveConditionId, 1);
                    }
                    else myAnimator?.SetBool(IsCrouchId, true);
                }
                else myAnimator?.SetInteger(MoveConditionId, upright ? 3 : 4);
            }
            if ((v == 0f && h == 0f) || (pm != null && !pm.isGrounded && upright))
            {
                // 3. Standing still, or airborne while upright.
                myAnimator?.SetBool(IsCrouchId, false);
                myAnimator?.SetInteger(MoveConditionId, 0);
                CrosshairAnimator?.SetInteger(CrossMovingId, 0);
            }

            // 4. Reload key.
            if (Input.GetKeyDown(Key.R) && !isReloading && bulletsLeft < magCapacity) StartReload();
        }

        // 5. Weapon keys: the weapon goes away while the manager switches.
        for (var k = Key.Alpha1; k <= Key.Alpha9; k++)
            if (Input.GetKeyDown(k)) { myAnimator?.SetTrigger(HideId); break; }
    }

    // ---- firing ------------------------------------------------------------------------------------------

    /// <summary>One round: a shotgun takes one from the magazine and casts seven rays; other weapons cast one.</summary>
    void FireRound()
    {
        MissionStats.Shots++;
        if (isShotGun)
        {
            bulletsLeft--;
            RefreshAmmoText();
            for (int i = 0; i < ShotgunPellets; i++) Shoot();
        }
        else Shoot();
    }

    /// <summary>Fires one ray: scope kick, objective count, fire light, magazine, surface reaction, push and damage.</summary>
    public void Shoot()
    {
        ScopeImg.instance?.ShootAnim();
        if (!MenuManager.isTDM)
        {
            var om = ObjectiveManager.Instance;
            if (om != null && om.CountBullet) om.Use_Bullet();
        }
        if (FireLight != null)
        {
            FireLight.Range = 20f;
            fireLightOffFrame = Time.FrameCount + 1;
        }
        int index = WeaponsManager.CheckWeapon;
        if (!isShotGun && index >= 2 && index != RocketLauncher)
        {
            bulletsLeft--;
            RefreshAmmoText();
        }
        roundsFired++;

        var dir = ViewForward;
        if (applySpredValue != 0f)
            dir += new Vector3(Rand.Range(-applySpredValue, applySpredValue), Rand.Range(-applySpredValue, applySpredValue), 0f);
        if (Physics.Raycast(RayOrigin, dir, out var hit, range, hitMask))
        {
            var go = hit.GameObject;
            if (go != null)
            {
                if (go.Layer != dgdLayer)
                {
                    if (ShouldMark(go, index))
                    {
                        Decals.Add(hit.Point + hit.Normal * 0.005f, hit.Normal);
                        if (bulletMark != null) { Place(bulletMark, hit.Point, hit.Normal); bulletMark.Emit(1); }
                    }
                    SurfaceReaction(go, hit.Point, hit.Normal);
                    if (impactEffect != null) KeptCopies.Show(impactEffect, hit.Point + hit.Normal * 0.2f, MathUtil.Euler(-90f, 0f, 0f));
                }
                var body = hit.Rigidbody;
                if (body != null) body.AddForce(-hit.Normal * shootForce);
                applyDamage(go, body);
            }
        }
        if (index == Sniper && bulletsLeft <= 0) sniperReload.Start();
    }

    bool ShouldMark(GameObject go, int index)
    {
        if (index == Knife) return false;
        if (go.CompareTag(waterTag) || go.CompareTag(SwTag) || go.CompareTag(dostTag) || go.CompareTag(playerTag)
            || go.CompareTag(headTag) || go.CompareTag(flyingTag)) return false;
        return go.GetComponent<getHit>() == null && go.GetComponent<DestroyAbleBoat>() == null;
    }

    /// <summary>The surface kinds a round can hit, by tag.</summary>
    public enum Surface { Metal = 1, Concrete = 2, Wood = 3, Body = 4, Dirt, Water }

    /// <summary>Which reaction a hit object's tag gives (first match; anything else is metal).</summary>
    public Surface SurfaceOf(GameObject go)
    {
        if (go.CompareTag(dirtTag)) return Surface.Dirt;
        if (go.CompareTag(waterTag) || go.CompareTag(SwTag)) return Surface.Water;
        if (go.CompareTag(concreteTag)) return Surface.Concrete;
        if (go.CompareTag(woodTag)) return Surface.Wood;
        if (go.CompareTag(fleshTag) || go.CompareTag(headTag) || go.CompareTag(dostTag)) return Surface.Body;
        return Surface.Metal;
    }

    void SurfaceReaction(GameObject go, Vector3 point, Vector3 normal)
    {
        switch (SurfaceOf(go))
        {
            case Surface.Dirt: Play(dirtHit, point, normal); HitSound(2); break;
            case Surface.Water: Play(waterHit, point, normal); break;
            case Surface.Concrete: Play(concreteHit, point, normal); HitSound(2); break;
            case Surface.Wood: Play(woodHit, point, normal); HitSound(3); break;
            case Surface.Body: Play(fleshHit, point, normal); HitSound(4); break;
            default: Play(metalHit, point, normal); HitSound(1); break;
        }
    }

    static void Place(ParticleEmitter e, Vector3 point, Vector3 normal)
    {
        e.Transform.Position = point;
        if (normal.LengthSquared() > 1e-8f) e.Transform.Rotation = MathUtil.LookRotation(normal);
    }

    static void Play(ParticleEmitter? e, Vector3 point, Vector3 normal)
    {
        if (e == null) return;
        Place(e, point, normal);
        e.Play();
    }

    /// <summary>Hit sound: metal (1), concrete (2) and wood (3) after 0.05 s, body (4) at once, at a pitch of 0.9 to 1.5.</summary>
    void HitSound(int kind)
    {
        hitSoundClip = kind switch { 1 => metalClip, 2 => concreteClip, 3 => woodClip, _ => bodyClip };
        hitSoundAt = kind == 4 ? 0f : Time.Now + 0.05f;
        if (kind == 4) PlayPendingHitSound();
    }

    void PlayPendingHitSound()
    {
        hitSoundAt = -1f;
        var src = bulletHitAudioSource;
        if (src == null) return;
        src.Clip = hitSoundClip;
        src.Pitch = Rand.Range(0.9f, 1.5f);
        if (hitSoundClip != null) src.Play();
    }

    /// <summary>
    /// Routes the damage of a round to the damage receiver the hit object answers to (its own, its
    /// nearest ancestor's, or its rigid body's; see <see cref="DamageRouting.ReceiverOf"/>).
    /// </summary>
    public void applyDamage(GameObject? target, Rigidbody? body = null)
    {
        if (target == null) return;
        var receiver = DamageRouting.ReceiverOf(target, body);
        if (receiver is getHit gh) ApplyEnemyDamage(gh);
        else DamageRouting.RouteGunHit(receiver, damage);
    }

    void ApplyEnemyDamage(getHit gh)
    {
        // A teammate's head is no head shot: no badge, no count, no damage.
        if (DamageRouting.SparesTeammate(gh)) return;
        if (!gh.GameObject.CompareTag(headTag))
        {
            DamageRouting.Enemy(gh, damage, false, true);
            return;
        }
        if (headShotImg != null)
        {
            if (MenuManager.isTDM)
            {
                if (!headShotImg.ActiveSelf)
                {
                    headShotImg.SetActive(true);
                    if (TDM_Manager.instance != null) TDM_Manager.instance.YourHeadShotsCounter++;
                }
            }
            else
            {
                headShotImg.SetActive(false);
                headShotImg.SetActive(true);
            }
        }
        else if (MenuManager.isTDM && TDM_Manager.instance != null) TDM_Manager.instance.YourHeadShotsCounter++;
        DamageRouting.Enemy(gh, DamageRouting.HeadShotDamage, true, true);
    }

    /// <summary>After a shot: no running, crosshair kick, shot animation, recoil, sound, tracer and muzzle flash.</summary>
    void ShotEffects()
    {
        if (PlayerMovement.pm != null) PlayerMovement.pm.canRun = false;
        CrosshairAnimator?.SetTrigger(IsShootId);
        PlayShootAnim();
        recoil?.Fire();
        if (!MiniGunController.isMiniGun)
        {
            var src = Source(CheckWhichAudioPlayed);
            if (src != null && Fire != null)
            {
                src.Clip = Fire;
                src.Volume = Fire_Volume;
                src.Pitch = Rand.Range(0.9f, 1f);
                src.Play();
            }
            CheckWhichAudioPlayed = (CheckWhichAudioPlayed + 1) % 3;
        }
        if (!aimFlag) BulletTracer?.Play();
        MuzzelFlash?.Play();
    }

    AudioSource? Source(int k) => k switch { 0 => myAudioSource, 1 => myAudioSource2, _ => myAudioSource3 };

    void PlayShootAnim()
    {
        if (aimFlag)
        {
            if (WeaponsManager.CheckWeapon == Sniper) MainCameraAnimator?.Play(SniperJerkState);
            myAnimator?.Play(AimingShotState);
            return;
        }
        if (WeaponsManager.CheckWeapon != Knife && (isReloading || bulletsLeft < 0)) return;
        if (WeaponsManager.CheckWeapon == Sniper) MainCameraAnimator?.Play(SniperJerkState);
        myAnimator?.Play(ShotState);
    }

    /// <summary>Plays the muzzle flash (for animation events).</summary>
    public void showMuzzelFlash() => MuzzelFlash?.Play();

    // ---- aim -----------------------------------------------------------------------------------------------

    void SetAim(bool on)
    {
        aimFlag = on;
        myAnimator?.SetBool(AimId, on);
    }

    /// <summary>Whether this weapon's "aim" is set.</summary>
    public bool IsAimSet => aimFlag;

    /// <summary>The aim toggle: enters aim, or leaves it when aiming.</summary>
    public void PlayZoomAnim()
    {
        int index = WeaponsManager.CheckWeapon;
        if (index == Knife || index == GrenadeHand) return;
        if (aimFlag) { StopAiming_(); return; }
        isAiming = true;
        isZoomed = true;
        HideCrosshairs();
        if (GunSway.instance != null) { GunSway.instance.amount = 0.003f; GunSway.instance.maxAmount = 0.006f; }
        SetAim(true);
        GZ?.CallFadeIn();
        if (index == Sniper) fpsCamAnim?.SetBool(CamSIsZoomed, true);
        else fpsCamAnim?.SetBool(CamIsZoomed, true);
        if (GP != null) GP.isZoomed = true;
        AimSound(1.2f, 1.3f);
    }

    /// <summary>Leaves aim mode if the weapon is aiming.</summary>
    public void StopAiming_()
    {
        // Without the flag set on this weapon the look may still think it is aiming (a weapon put away while aiming).
        if (!aimFlag)
        {
            if (instance == this) { isAiming = false; isZoomed = false; }
            return;
        }
        isAiming = false;
        isZoomed = false;
        showCrossHair();
        if (GunSway.instance != null) { GunSway.instance.amount = 0.025f; GunSway.instance.maxAmount = 0.05f; }
        myAnimator?.SetInteger(MoveConditionId, 1);
        SetAim(false);
        GZ?.CallFadeIn();
        fpsCamAnim?.SetBool(CamSIsZoomed, false);
        fpsCamAnim?.SetBool(CamIsZoomed, false);
        if (GP != null) { GP.isZoomed = false; GP.AimInOutFunc(); }
        AimSound(1f, 1.1f);
    }

    void AimSound(float pitchMin, float pitchMax)
    {
        var src = Source((CheckWhichAudioPlayed + 1) % 3);
        if (src != null && getGun != null)
        {
            src.Clip = getGun;
            src.Volume = 0.4f;
            src.Pitch = Rand.Range(pitchMin, pitchMax);
            src.Play();
        }
        CheckWhichAudioPlayed = (CheckWhichAudioPlayed + 1) % 3;
    }

    // ---- crosshairs --------------------------------------------------------------------------------------

    /// <summary>Shows the crosshair that suits the held weapon: none for the sniper rifle, the launcher's for 10 and 11.</summary>
    public void showCrossHair()
    {
        HideCrosshairs();
        int index = WeaponsManager.CheckWeapon;
        if (index == Sniper) return;
        if (index == RocketLauncher || index == RocketLauncherAlt) { if (BakozaCrossHair != null) BakozaCrossHair.SetActive(true); }
        else ShowNormalCrosshair();
    }

    void HideCrosshairs()
    {
        if (CrosshairAnimator != null && CrosshairAnimator.GameObject.ActiveSelf) CrosshairAnimator.GameObject.SetActive(false);
        if (BakozaCrossHair != null && BakozaCrossHair.ActiveSelf) BakozaCrossHair.SetActive(false);
    }

    void ShowNormalCrosshair()
    {
        if (CrosshairAnimator != null && !CrosshairAnimator.GameObject.ActiveSelf) CrosshairAnimator.GameObject.SetActive(true);
    }

    // ---- reload --------------------------------------------------------------------------------------------

    // Reload, the sniper's reload after its last round and the slow motion are kept sequences:
    // made with the weapon and started again at each use without allocating.
    readonly Routine reload, sniperReload, slowmo;
    RadialBlur? slowmoBlur;

    public WeaponBehaviour()
    {
        reload = MakeRoutine(ReloadSteps);
        sniperReload = MakeRoutine(SniperReloadSteps);
        slowmo = MakeRoutine(SlowmoSteps);
    }

    void StartReload() => reload.Start();

    /// <summary>The timed reload: out of the zoom, the reload animation and sound, the wait, back to aim, then the magazine.</summary>
    Wait ReloadSteps(int step)
    {
        if (step == 0)
        {
            isReloading = true;
            GZ?.CallZoomout();
            if (FireLight != null) FireLight.Range = 0f;
            if (fpsCam != null) fpsCam.FieldOfView = ReloadFov;
            if (bulletsLeft >= magCapacity)
            {
                isReloading = false;
                return Wait.Done;
            }
            try
            {
                if (!MenuManager.isTDM)
                {
                    var om = ObjectiveManager.Instance;
                    if (om != null && om.CountReloads) om.Count_Reload_Func();
                }
                if (GP != null) GP.isZoomed = false;
                myAnimator?.SetTrigger(ReloadId);
                if (WeaponsManager.CheckWeapon == Sniper) fpsCamAnim?.SetBool(CamSIsZoomed, false);
                else fpsCamAnim?.Play(CamZoomOutState);
                var src = Source(CheckWhichAudioPlayed);
                if (src != null && Reload != null)
                {
                    src.Clip = Reload;
                    src.Pitch = 1.5f;
                    src.Play();
                }
            }
            catch (Exception e) { Log.Warn("reload: " + e.Message); }
            return Wait.Seconds(reloadTime);
        }
        try
        {
            if (isZoomed)
            {
                if (WeaponsManager.CheckWeapon == Sniper) fpsCamAnim?.SetBool(CamSIsZoomed, true);
                else
                {
                    SetAim(true);
                    GZ?.CallFadeIn();
                    if (GP != null) { GP.isZoomed = true; GP.AimInOutFunc(); }
                }
            }
            reloadMag();
        }
        catch (Exception e) { Log.Warn("reload: " + e.Message); }
        isReloading = false;
        return Wait.Done;
    }

    /// <summary>Moves ammunition from the reserve into the magazine at once.</summary>
    public void reloadMag()
    {
        int pool = totalBullets + bulletsLeft;
        bulletsLeft = Math.Min(magCapacity, pool);
        totalBullets = pool - bulletsLeft;
        reloadsDone++;
        RefreshAmmoText();
    }

    Wait SniperReloadSteps(int step)
    {
        if (step == 0) return Wait.Seconds(1.3f);
        SniperZooming.instance?.CallZoomout();
        StartReload();
        return Wait.Done;
    }

    /// <summary>Puts the weapon away ("hide"); in a deathmatch it also leaves the zoom first.</summary>
    public void HideWeapon()
    {
        if (MenuManager.isTDM)
        {
            fpsCamAnim?.SetBool(CamIsZoomed, false);
            fpsCamAnim?.Play(CamZoomOutState);
            if (GP != null) GP.isZoomed = false;
            GZ?.Change_Gun_Zoom();
        }
        myAnimator?.SetTrigger(HideId);
    }

    /// <summary>Slow motion with the weapon camera's radial blur (for animation events).</summary>
    public void SlowmoHandler() => slowmo.Start();

    // The blur rises by 0.02 a frame to 0.7, holds 0.2 s, then falls back to 0 and time runs normally again.
    Wait SlowmoSteps(int step)
    {
        switch (step)
        {
            case 0:
                Time.TimeScale = 0.3f;
                slowmoBlur = WeaponCamera != null ? WeaponCamera.GetComponent<RadialBlur>() : null;
                if (slowmoBlur != null) slowmoBlur.Enabled = true;
                goto case 1;
            case 1:
                if (slowmoBlur != null && slowmoBlur.blurAMount < 0.7f) { slowmoBlur.blurAMount += 0.02f; return Wait.Seconds(0.0001f).Then(1); }
                return Wait.Seconds(0.2f).Then(2);
            default:
                if (slowmoBlur != null && slowmoBlur.blurAMount > 0f) { slowmoBlur.blurAMount -= 0.02f; return Wait.Seconds(0.0001f).Then(2); }
                Time.TimeScale = 1f;
                return Wait.Done;
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    Vector3 RayOrigin => shootPoint != null ? shootPoint.Position : fpsCam != null ? fpsCam.Transform.Position : Transform.Position;
    Vector3 ViewForward => fpsCam != null ? fpsCam.Transform.Forward : Transform.Forward;

    /// <summary>Shows "magazine / reserve" on the HUD.</summary>
    public void RefreshAmmoText()
    {
        if (AmmoText == null) return;
        var t = new TextComposer(stackalloc char[32]);
        t.Append(bulletsLeft);
        t.Append(" / ");
        t.Append(totalBullets);
        AmmoText.SetContent(t.Written);
    }

    static float PropHealth(DestroyableObj prop) => DamageRouting.HealthOf(prop);
}
