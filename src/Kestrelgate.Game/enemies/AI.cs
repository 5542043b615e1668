using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// An enemy soldier (and every computer fighter of a deathmatch): walks its waypoints with a
/// navigation agent, reacts to the tagged volumes on its route (next point, stand, run, cover,
/// crouch), becomes alert when its target comes near, faces it and fires hit-scan bursts with a
/// magazine, reload, spread and distance-dependent odds, shouts now and then, and plays its death
/// once its <see cref="EnemyHealth"/> marks it dead.
/// </summary>
public partial class AI : Behaviour
{
    // Animation parameter ids, made once when the component is created.
    public int DeadAnim = Animator.StringToHash("DeadAnim");
    public int isDeadAnim = Animator.StringToHash("isDead");
    public int startMovingAnim = Animator.StringToHash("startMoving");
    public int justRun = Animator.StringToHash("justRun");
    public int isShootingAnim = Animator.StringToHash("isShooting");
    public int isReloading = Animator.StringToHash("isReloading");
    public int crouchShoot = Animator.StringToHash("crouchShoot");
    public int takeCover = Animator.StringToHash("takeCover");
    public int CoverL_Lo = Animator.StringToHash("CoverL_Lo");
    public int CoverR_Lo = Animator.StringToHash("CoverR_Lo");
    public int takeRightCover = Animator.StringToHash("takeRightCover");
    public int walkShoot = Animator.StringToHash("walkShoot");
    public int Petroling = Animator.StringToHash("Petroling");

    public float walkSpeed = 3.5f;
    public float runSpeed = 6.5f;
    /// <summary>Target distance below which the soldier becomes alert.</summary>
    public float awareDist = 20f;
    /// <summary>Fire only while the target distance is below this value squared.</summary>
    public float shootRange = 20f;
    public float magCapacity = 30f;
    public float NumberOfreloadBullets = 30f;
    /// <summary>Shots per second during a burst.</summary>
    public float rateOfFire = 6f;
    public float NextTimeToFire;
    /// <summary>Shots per burst.</summary>
    public float BulletsToPause = 10f;
    public float pauseBulletLeft;
    /// <summary>Game time until which the pause after a burst lasts.</summary>
    public float PauseTime;
    public float hitRange = 200f;
    /// <summary>Shouts are 20 / this seconds apart.</summary>
    public float rateOfShouting = 6f;
    public float NextTimeToShout;
    /// <summary>Odds divisor for hitting the player 12 units away or more.</summary>
    public int targetAccuracy = 4;
    /// <summary>Odds divisor for hitting the player closer than 12 units.</summary>
    public int closeAccuracy = 1;
    public float damage = 10f;
    public GameObject? ShootPoint;
    public ParticleEmitter? bullet_Shoot_Effect;
    public ParticleEmitter? BulletTracer;
    public ParticleEmitter? bloodHit, ConcretHit;
    public Animator? myAnimator;
    public NavAgent? myAgent;
    public Transform? targetPlayer;
    public GameObject[] nextPos = Array.Empty<GameObject>();
    public GameObject? CurrentPosition;
    public int nextPosPointer;
    public bool inCover, startMoving, isShooting, isJustRunning;
    public float SphareRadius = 10f;
    public bool isDead;
    public AudioSource? myAudioSource;
    public AudioClip? fireBrustClip, ReloadClip;
    public float FireSound = 0.5f;
    public AudioSource? Shouting_AudioSource;
    public AudioClip[] shoutClip = Array.Empty<AudioClip>();
    /// <summary>Layers the deathmatch sweep can hit.</summary>
    public int layermask;
    public SetTeamId? thisManId;
    /// <summary>Patrols until alerted.</summary>
    public bool isPetrolling;
    public bool petrollingTrigger;
    public Light? FireLight;
    /// <summary>Half-width of the random spread added to the shot direction.</summary>
    public float applySpredValue = 0.05f;

    /// <summary>Name of the upper body's animation layer.</summary>
    public const string UpperLayer = "UpperLayer";
    public const string FleshTag = "flesh", HeadTag = "head";

    /// <summary>What kind of enemy he is, for the enemy fire tally.</summary>
    public Missions.FoeKind foeKind;

    /// <summary>Shots fired since the soldier was placed.</summary>
    public int ShotsFired { get; private set; }

    walkShoot? upperAim;

    public override void Start()
    {
        thisManId = GetComponent<SetTeamId>();
        upperAim = GetComponent<walkShoot>();
        if (upperAim != null && myAgent != null) myAgent.Speed = 0f;
        if (nextPos.Length > 0)
        {
            nextPosPointer = Rand.Range(0, nextPos.Length);
            CurrentPosition = nextPos[nextPosPointer];
            GoToCurrent();
        }
        pauseBulletLeft = BulletsToPause;
        NextTimeToShout = Time.Now + 20f / rateOfShouting;
        int deficit = CombatLevel_Manager.RequiredCom_Lv - Prefs.GetInt("Com_Lv");
        if (deficit >= 1) damage += deficit * 0.05f;
    }

    public override void Update()
    {
        float distance = GettingPlayerDistance();
        if (isDead)
        {
            if (upperAim != null) upperAim.Enabled = false;
            if (myAgent != null) myAgent.Speed = 0f;
            if (myAnimator != null)
            {
                myAnimator.SetInteger(DeadAnim, Rand.Range(1, 5));
                myAnimator.SetBool(isDeadAnim, true);
                var body = myAnimator.Transform;
                if (body.ChildCount > 0)
                {
                    var first = body.GetChild(0);
                    if (first.Tag != Tags.Untagged)
                    {
                        first.Tag = Tags.Untagged;
                        for (int i = 0; i < first.ChildCount; i++) first.GetChild(i).Tag = Tags.Untagged;
                    }
                }
            }
        }
        else
        {
            if ((Input.GetMouseButton(0) && awareDist > 5f) || (distance < awareDist && !startMoving))
            {
                myAnimator?.SetBool(Petroling, false);
                isPetrolling = false;
                myAnimator?.SetBool(startMovingAnim, true);
                if (myAgent != null) myAgent.Speed = runSpeed;
                startMoving = true;
            }
            else if (isPetrolling && !petrollingTrigger)
            {
                if (myAgent != null) myAgent.Speed = walkSpeed;
                myAnimator?.SetBool(Petroling, true);
                petrollingTrigger = true;
            }

            if (isJustRunning)
            {
                if (myAgent != null) myAgent.Speed = runSpeed;
                myAnimator?.SetBool(justRun, true);
            }
            else
            {
                myAnimator?.SetBool(justRun, false);
                DetectPlayer();
            }

            if (Time.Now >= NextTimeToShout && shoutClip.Length > 0 && startMoving)
            {
                NextTimeToShout = Time.Now + 20f / rateOfShouting;
                doShout();
            }
        }
        ForTDM();
        if (reloadCount > 0) FinishReloads(Time.Now);
    }

    /// <summary>
    /// Alerted by something other than the target's distance (a sentry that saw or heard the player, or
    /// saw a comrade fall): alerted as the target coming near would, and engaged at once. With a route he
    /// runs to his first stop; without one he fights where he stands.
    /// </summary>
    public void AlertAndEngage()
    {
        if (isDead) return;
        myAnimator?.SetBool(Petroling, false);
        isPetrolling = false;
        myAnimator?.SetBool(startMovingAnim, true);
        startMoving = true;
        SetNextPoint();
        if (myAgent == null) return;
        if (nextPos.Length > 0)
        {
            myAgent.Speed = runSpeed;
            GoToCurrent();
        }
        else myAgent.Speed = 0f;
    }

    /// <summary>Straight-line distance to the target; 0 without one.</summary>
    public float GettingPlayerDistance()
        => targetPlayer != null ? Vector3.Distance(Transform.Position, targetPlayer.Position) : 0f;

    /// <summary>One pass of fire control: face the target, then fire, pause or reload as the clock allows.</summary>
    public void DetectPlayer()
    {
        if (!isShooting || targetPlayer == null) return;
        var target = targetPlayer.Position;
        var me = Transform.Position;
        var flat = new Vector3(target.X - me.X, 0f, target.Z - me.Z);
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
        // Facing the target wins over the agent turning the body toward its path.
        if (myAgent != null) myAgent.UpdateRotation = false;
        if (ShootPoint != null)
        {
            var aim = AimPoint() - ShootPoint.Transform.Position;
            if (aim.LengthSquared() > 1e-6f) ShootPoint.Transform.Rotation = MathUtil.LookRotation(aim, Vector3.UnitY);
        }
        if (inCover)
        {
            myAnimator?.SetBool(isShootingAnim, false);
            return;
        }
        float distance = GettingPlayerDistance();
        if (FireLight != null) FireLight.Range = 0f;
        float now = Time.Now;
        if (now < NextTimeToFire) return;
        if (distance >= shootRange * shootRange) return;
        NextTimeToFire = now + 1f / rateOfFire;

        if (magCapacity <= 0f)
        {
            if (myAudioSource != null && myAudioSource.Clip == fireBrustClip) myAudioSource.Stop();
            BeginReload(now);
            return;
        }
        if (pauseBulletLeft > 0f)
        {
            if (myAudioSource != null && !myAudioSource.IsPlaying)
            {
                myAudioSource.Volume = FireSound;
                myAudioSource.Clip = fireBrustClip;
                myAudioSource.Play();
            }
            myAnimator?.SetBool(isShootingAnim, true);
            shoot();
            pauseBulletLeft -= 1f;
            PauseTime = now + 2f;
            return;
        }
        if (FireLight != null) FireLight.Range = 0f;
        if (now > PauseTime)
        {
            pauseBulletLeft = BulletsToPause;
            return;
        }
        myAudioSource?.Stop();
        myAnimator?.SetBool(isShootingAnim, false);
    }

    /// <summary>One shot: a ray from the muzzle with spread; hurts what it hits and flies a tracer.</summary>
    public void shoot()
    {
        float rx = Rand.Range(-applySpredValue, applySpredValue);
        float ry = Rand.Range(-applySpredValue, applySpredValue);
        if (myAnimator != null && !myAnimator.GetBool(crouchShoot)) myAnimator.SetTrigger(isShootingAnim);
        magCapacity -= 1f;
        ShotsFired++;
        if (!MenuManager.isTDM) Missions.MissionStats.EnemyRound(foeKind, false);
        bullet_Shoot_Effect?.Play();
        if (FireLight != null) FireLight.Range = 20f;
        if (ShootPoint == null) return;
        var muzzle = ShootPoint.Transform;
        var f = muzzle.Forward;
        var dir = new Vector3(f.X + rx, f.Y + ry, f.Z);
        if (!CastShot(muzzle.Position, dir, out var hit)) return;
        var hitObj = hit.GameObject;
        if (hitObj == null) return;
        ParticleEmitter? impact = null;
        var player = hitObj.GetComponent<PlayerHealth>();
        if (player != null)
        {
            Missions.MissionStats.RoundsAtPlayer++;
            SetTeamId? team = null;
            if (MenuManager.isTDM && thisManId != null)
            {
                team = hitObj.GetComponent<SetTeamId>();
                if (team != null && team.myID == thisManId.OpponentID) targetPlayer = hitObj.Transform;
            }
            // A teammate's round goes by the player harmlessly, as a miss does.
            if (!IsTeammate(team)) ShootPlayer(muzzle, ref impact);
        }
        else if (hitObj.GetComponent<getHit>() is { } zone && zone != null)
        {
            // Nor does it hurt a soldier of its own side.
            var owner = zone.myHealthOBJ != null ? zone.myHealthOBJ.GetComponent<SetTeamId>() : null;
            if (!IsTeammate(owner))
            {
                zone.applyDamage(damage, false, false);
                impact = bloodHit;
            }
        }
        else if (hitObj.CompareTag(FleshTag)) impact = bloodHit;
        else
        {
            var prop = hitObj.GetComponent<DestroyableObj>();
            if (prop != null) prop.Damage(2f);
            impact = ConcretHit;
        }
        if (impact != null)
        {
            var t = impact.Transform;
            t.Position = hit.Point;
            if (hit.Normal.LengthSquared() > 1e-6f) t.Rotation = MathUtil.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            impact.Play();
        }
        if (hitObj != null && BulletTracer != null)
        {
            float speed = BulletTracer.StartSpeed;
            if (speed > 0f) BulletTracer.StartLifetime = Vector3.Distance(BulletTracer.Transform.Position, hitObj.Transform.Position) / speed;
            BulletTracer.Emit(1);
        }
    }

    /// <summary>The boat this soldier rides: his rounds fly past its hull and the men aboard it, and past the
    /// other boats sailing across his line of fire and their crews.</summary>
    public Rigidbody? aboard;
    static readonly RaycastHit[] shotHits = new RaycastHit[16];

    bool CastShot(Vector3 from, Vector3 dir, out RaycastHit hit)
    {
        if (aboard is null) return Physics.Raycast(from, dir, out hit, hitRange);
        int n = Physics.RaycastNonAlloc(from, dir, shotHits, hitRange);
        for (int i = 0; i < n; i++)
        {
            var body = shotHits[i].Rigidbody;
            if (body != null && (ReferenceEquals(body, aboard) || body.GetComponent<DestroyAbleBoat>() != null)) continue;
            hit = shotHits[i];
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>A round that reached the player: the odds by distance, then the damage (five times as much within 200).</summary>
    void ShootPlayer(Transform muzzle, ref ParticleEmitter? impact)
    {
        float distance = GettingPlayerDistance();
        int accuracy = distance < 12f ? closeAccuracy : targetAccuracy;
        if (Rand.Range(0, accuracy) != 0) return;
        float amount = damage;
        if (distance < 200f) amount *= 5f;
        PlayerHealth.instance?.Damage(amount, muzzle);
        if (!MenuManager.isTDM) Missions.MissionStats.EnemyHit(foeKind);
        impact = bloodHit;
    }

    /// <summary>In a deathmatch: a fighter of this soldier's own team, whom its rounds leave unhurt.</summary>
    public bool IsTeammate(SetTeamId? other)
        => other != null && MenuManager.isTDM && thisManId != null && thisManId.myID != 0 && other.myID == thisManId.myID;

    /// <summary>Length of a reload in game seconds.</summary>
    public const float ReloadTime = 2f;

    // Reloads started by fire control: each refills the magazine when its own time ends. Kept as
    // end times rather than timed sequences so that a soldier firing on an empty magazine allocates nothing.
    readonly float[] reloadEnds = new float[32];
    int reloadCount;

    /// <summary>Reloads in progress.</summary>
    public int ReloadsPending => reloadCount;

    /// <summary>The reload as a timed sequence: 2 seconds on the upper layer, then the magazine is full again.</summary>
    public IEnumerator<Wait> doReload()
    {
        ReloadBegins();
        yield return Wait.Seconds(ReloadTime);
        ReloadEnds();
    }

    void BeginReload(float now)
    {
        ReloadBegins();
        if (reloadCount < reloadEnds.Length) reloadEnds[reloadCount++] = now + ReloadTime;
    }

    void FinishReloads(float now)
    {
        for (int i = reloadCount - 1; i >= 0; i--)
        {
            // Like a timed wait: due on the first frame at or after its end, never in the frame it began.
            if (now < reloadEnds[i]) continue;
            reloadEnds[i] = reloadEnds[--reloadCount];
            ReloadEnds();
        }
    }

    void ReloadBegins()
    {
        if (myAudioSource != null && !myAudioSource.IsPlaying && ReloadClip != null)
        {
            myAudioSource.Clip = ReloadClip;
            myAudioSource.Play();
        }
        myAnimator?.SetLayerWeight(UpperLayer, 1f);
        myAnimator?.SetBool(isShootingAnim, false);
        myAnimator?.SetBool(isReloading, true);
    }

    void ReloadEnds()
    {
        magCapacity = NumberOfreloadBullets;
        myAnimator?.SetBool(isReloading, false);
        myAnimator?.SetLayerWeight(UpperLayer, 0f);
    }

    public override void OnDisable()
    {
        reloadCount = 0;
        // Taken out of play (not merely switched off): its volume sequences end with it.
        if (!volumeDriver.IsRunning) volumeRuns.Clear();
    }

    /// <summary>Plays one random shout.</summary>
    public void doShout()
    {
        if (Shouting_AudioSource == null || shoutClip.Length == 0) return;
        var clip = shoutClip[Rand.Range(0, shoutClip.Length)];
        if (clip == null) return;
        Shouting_AudioSource.Clip = clip;
        Shouting_AudioSource.Play();
    }

    /// <summary>
    /// The deathmatch choice of opponent: every <see cref="targetLookInterval"/> the sweep makes the
    /// first fighter of the other team it meets in front the target (the soldiers take turns, a few
    /// each frame); then a fallen target is dropped, and a soldier with no target or one it cannot see
    /// takes the nearest opponent in reach that it can see.
    /// </summary>
    public void ForTDM()
    {
        // Without a team of its own the soldier never retargets, so the sweep would find nothing to act on.
        if (thisManId == null || layermask == 0) return;
        float now = Time.Now;
        if (nextSweep < 0f) nextSweep = now + sweepPhase / 60f;
        if (now >= nextSweep && Physics.SphereCast(Transform.Position, SphareRadius, Transform.Forward, out var hit, 1f, layermask))
        {
            // A fighter's hit zones are its parts; its team sits on the fighter itself.
            var other = hit.GameObject?.GetComponentInParent<SetTeamId>();
            if (other != null && other.myID == thisManId.OpponentID && !other.IsDown) targetPlayer = other.Transform;
        }
        if (now >= nextSweep) nextSweep = now + targetLookInterval;
        if (MenuManager.isTDM && !isDead) KeepTarget();
    }

    // The soldiers' sweeps are spread over the frames of an interval by the order they were made in.
    static int sweepTurns;
    readonly int sweepPhase = sweepTurns++ % 15;
    float nextSweep = -1f;

    /// <summary>Seconds between a deathmatch soldier's looks round for an opponent it can see.</summary>
    public float targetLookInterval = 0.25f;
    /// <summary>Height of a soldier's eyes above its feet, where its sight of an opponent starts.</summary>
    public float soldierEyeHeight = 3.2f;
    /// <summary>What blocks a soldier's sight: the yard and its cover, not the fighters in it.</summary>
    public const int SightMask = Layers.Everything & ~((1 << Layers.Enemy) | (1 << Layers.Player) | (1 << Layers.UI) | (1 << Layers.IgnoreRaycast) | (1 << Layers.Weapon));
    float nextTargetLook;

    /// <summary>How far a soldier's rounds reach: the ray's length, and no farther than fire control lets it fire.</summary>
    public float Reach => MathF.Min(hitRange, shootRange * shootRange);

    void KeepTarget()
    {
        var current = targetPlayer != null ? targetPlayer.GameObject.GetComponent<SetTeamId>() : null;
        if (current != null && current.IsDown)
        {
            // It keeps no fallen opponent in its sights, and looks round at once.
            targetPlayer = null;
            nextTargetLook = 0f;
        }
        float now = Time.Now;
        if (now < nextTargetLook) return;
        nextTargetLook = now + targetLookInterval;
        if (targetPlayer != null && CanSee(targetPlayer))
        {
            // An opponent in sight close at hand is the threat: it is taken over one farther off
            // (its sweep cannot see what already stands within its radius).
            if (Vector3.Distance(Transform.Position, targetPlayer.Position) <= closeThreatRange) return;
            var near = NearestSeenOpponent(closeThreatRange);
            if (near != null) targetPlayer = near.Transform;
            return;
        }
        var seen = NearestSeenOpponent();
        if (seen != null) targetPlayer = seen.Transform;
    }

    /// <summary>In a deathmatch: an opponent in sight nearer than this is taken over a target farther off.</summary>
    public float closeThreatRange = 12f;

    /// <summary>The nearest standing opponent within <see cref="Reach"/> that this soldier can see, if any.</summary>
    public SetTeamId? NearestSeenOpponent() => NearestSeenOpponent(Reach);

    /// <summary>The nearest standing opponent nearer than <paramref name="reach"/> that this soldier can see, if any.</summary>
    public SetTeamId? NearestSeenOpponent(float reach)
    {
        if (thisManId == null) return null;
        var me = Transform.Position;
        int count = Math.Min(SetTeamId.InPlayCount, 64);
        ulong looked = 0;
        // Nearest first; each one hidden behind cover hands over to the next nearest.
        for (int tries = 0; tries < count; tries++)
        {
            int best = -1;
            float bestDistance = reach;
            for (int i = 0; i < count; i++)
            {
                if ((looked & (1UL << i)) != 0) continue;
                var f = SetTeamId.InPlay(i);
                if (f.myID != thisManId.OpponentID || f.IsDown) continue;
                float d = Vector3.Distance(me, f.Transform.Position);
                if (d >= bestDistance) continue;
                best = i;
                bestDistance = d;
            }
            if (best < 0) return null;
            var candidate = SetTeamId.InPlay(best);
            if (CanSee(candidate.Transform)) return candidate;
            looked |= 1UL << best;
        }
        return null;
    }

    /// <summary>Whether nothing of the yard stands between this soldier's eyes and where it would aim at <paramref name="fighter"/>.</summary>
    public bool CanSee(Transform fighter)
    {
        var eye = Transform.Position;
        eye.Y += soldierEyeHeight;
        var at = fighter.Position;
        if (fighter.GameObject.GetComponent<AI>() != null) at.Y += soldierAimHeight;
        var to = at - eye;
        float length = to.Length();
        if (length < 1e-3f) return true;
        return !Physics.Raycast(eye, to / length, length, SightMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Chooses another waypoint (a non-patrolling soldier is engaged by it); the destination is the caller's.</summary>
    public void SetNextPoint()
    {
        if (!isPetrolling)
        {
            isJustRunning = false;
            if (myAgent != null) myAgent.Speed = walkSpeed;
            myAnimator?.SetBool(walkShoot, true);
            isShooting = true;
        }
        int count = nextPos.Length;
        if (count == 0) return;
        if (count > 1)
        {
            int previous = nextPosPointer, pick = previous;
            for (int guard = 0; guard < 64 && pick == previous; guard++) pick = Rand.Range(0, count);
            if (pick == previous) pick = (previous + 1) % count;
            nextPosPointer = pick;
        }
        if ((uint)nextPosPointer < (uint)count) CurrentPosition = nextPos[nextPosPointer];
    }

    void GoToCurrent()
    {
        if (myAgent != null && CurrentPosition != null) myAgent.SetDestination(CurrentPosition.Transform.Position);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        switch (volume.Tag)
        {
            case "nextPoint":
                SetNextPoint();
                GoToCurrent();
                break;
            case "justRun":
                isJustRunning = true;
                break;
            case "standPoint":
                BeginVolumeRun(VolumeKind.Stand, 0, 0f);
                break;
            case "takeCover":
                BeginVolumeRun(VolumeKind.Cover, takeCover, volume.Transform.EulerAngles.Y);
                break;
            case "CoverL_Lo":
                BeginVolumeRun(VolumeKind.Cover, CoverL_Lo, volume.Transform.EulerAngles.Y);
                break;
            case "CoverR_Lo":
                BeginVolumeRun(VolumeKind.Cover, CoverR_Lo, volume.Transform.EulerAngles.Y);
                break;
            case "takeRightCover":
                BeginVolumeRun(VolumeKind.Cover, takeRightCover, volume.Transform.EulerAngles.Y);
                break;
            case "Crouch":
                BeginVolumeRun(VolumeKind.Crouch, 0, 0f);
                break;
        }
    }

    // ---- what the stand, cover and crouch volumes start ------------------------------------------
    //
    // Each volume walked into starts its own timed sequence (several may overlap). They are kept as
    // entries of a reused list and advanced by one sequence that lives as long as the soldier is in
    // play, with the runner's own timing (the first step at once, then each wait in game seconds,
    // never resumed in the frame its wait began, entries in the order they began), so walking into a
    // volume allocates nothing.

    enum VolumeKind : byte { Stand, Cover, Crouch }

    struct VolumeRun
    {
        public VolumeKind Kind;
        public byte Stage;
        public int Parameter;
        public float Yaw;
        /// <summary>Length of the wait in progress.</summary>
        public float Wait;
        /// <summary>Game seconds waited so far.</summary>
        public double Waited;
        /// <summary>Frame in which the wait began.</summary>
        public long Since;
    }

    readonly List<VolumeRun> volumeRuns = new(8);
    // The volume runs advance in one kept sequence per soldier, started again at each activation.
    readonly Routine volumeDriver;

    public AI() => volumeDriver = MakeRoutine(DriveVolumeRuns);

    /// <summary>Volume sequences (stand point, cover, crouch) still running.</summary>
    public int VolumeSequencesRunning => volumeRuns.Count;

    public override void OnEnable() => EnsureVolumeDriver();

    void EnsureVolumeDriver()
    {
        if (volumeDriver.IsRunning) return;
        // Whatever was left belonged to a driver that ended with its object.
        volumeRuns.Clear();
        volumeDriver.Start();
    }

    void BeginVolumeRun(VolumeKind kind, int parameter, float yaw)
    {
        // As with any timed sequence, an object out of play starts nothing.
        if (!GameObject.ActiveInHierarchy) return;
        EnsureVolumeDriver();
        var run = new VolumeRun { Kind = kind, Parameter = parameter, Yaw = yaw };
        bool more;
        try { more = Advance(ref run); }
        catch (Exception e)
        {
            Runtime.Current.ReportException(this, "timed sequence", e);
            more = false;
        }
        if (more) volumeRuns.Add(run);
    }

    // Step 0 only waits for the next frame; every later step advances the runs and comes back a frame later.
    Wait DriveVolumeRuns(int step)
    {
        if (step > 0) AdvanceVolumeRuns();
        return Wait.NextFrame.Then(1);
    }

    void AdvanceVolumeRuns()
    {
        long frame = Time.FrameCount;
        float dt = Time.DeltaTime;
        for (int i = 0; i < volumeRuns.Count; i++)
        {
            var run = volumeRuns[i];
            if (frame <= run.Since) continue;
            run.Waited += dt;
            if (run.Waited < run.Wait - 1e-9)
            {
                volumeRuns[i] = run;
                continue;
            }
            bool more;
            try { more = Advance(ref run); }
            catch (Exception e)
            {
                Runtime.Current.ReportException(this, "timed sequence", e);
                more = false;
            }
            if (i >= volumeRuns.Count) break;   // cleared by its own step
            if (more) volumeRuns[i] = run;
            else volumeRuns.RemoveAt(i--);
        }
    }

    /// <summary>Runs the next stage of a volume sequence up to its next wait; false once it has ended.</summary>
    bool Advance(ref VolumeRun run)
    {
        int stage = run.Stage++;
        run.Since = Time.FrameCount;
        run.Waited = 0;
        switch (run.Kind)
        {
            case VolumeKind.Stand:
                if (stage == 0)
                {
                    myAnimator?.SetBool(Petroling, false);
                    SetNextPoint();
                    run.Wait = 3f;
                    return true;
                }
                if (isPetrolling) myAnimator?.SetBool(Petroling, true);
                GoToCurrent();
                return false;

            case VolumeKind.Cover:
                switch (stage)
                {
                    case 0:
                        myAudioSource?.Stop();
                        SetNextPoint();
                        inCover = true;
                        if (myAnimator != null) myAnimator.ApplyRootMotion = true;
                        if (myAgent != null) myAgent.Speed = 0f;
                        run.Wait = 0.2f;
                        return true;
                    case 1:
                        if (myAnimator != null)
                        {
                            myAnimator.SetBool(run.Parameter, true);
                            myAnimator.Transform.Rotation = MathUtil.Euler(0f, run.Yaw, 0f);
                        }
                        run.Wait = 2f;
                        return true;
                    case 2:
                        myAnimator?.SetBool(run.Parameter, false);
                        if (myAgent != null) myAgent.Speed = walkSpeed;
                        if (!isDead && myAnimator != null) myAnimator.Transform.LocalRotation = Quaternion.Identity;
                        GoToCurrent();
                        run.Wait = 0.3f;
                        return true;
                    default:
                        inCover = false;
                        return false;
                }

            default:
                if (stage == 0)
                {
                    myAnimator?.SetLayerWeight(UpperLayer, 1f);
                    SetNextPoint();
                    if (myAgent != null) myAgent.Speed = 0f;
                    myAnimator?.SetBool(crouchShoot, true);
                    run.Wait = 3f;
                    return true;
                }
                myAnimator?.SetLayerWeight(UpperLayer, 0f);
                myAnimator?.SetBool(crouchShoot, false);
                if (myAgent != null) myAgent.Speed = walkSpeed;
                GoToCurrent();
                return false;
        }
    }

    /// <summary>Height above another soldier's pivot (its feet) at which shots at it are aimed: its chest.</summary>
    public float soldierAimHeight = 2.6f;
    Transform? aimedAt;
    float aimRaise;

    /// <summary>Where the muzzle points at the target: a soldier's chest, anyone else's own position (the player's is its middle).</summary>
    public Vector3 AimPoint()
    {
        var t = targetPlayer;
        if (t == null) return Transform.Position;
        if (!ReferenceEquals(t, aimedAt))
        {
            aimedAt = t;
            aimRaise = t.GameObject.GetComponent<AI>() != null ? soldierAimHeight : 0f;
        }
        var p = t.Position;
        p.Y += aimRaise;
        return p;
    }
}

/// <summary>Bends the upper body toward <see cref="Target"/> after the pose of the frame is made.</summary>
public partial class walkShoot : Behaviour
{
    public Transform? Target;
    /// <summary>Extra turn of the chest, Euler degrees on its own axes.</summary>
    public Vector3 Offset;
    public Animator? anim;
    public Transform? chest;

    public override void Start()
    {
        if (anim != null) chest = anim.GetBoneTransform(HumanBodyBones.Spine) ?? anim.GetBoneTransform(HumanBodyBones.Chest);
    }

    public override void LateUpdate()
    {
        if (chest == null || Target == null) return;
        var to = Target.Position - chest.Position;
        if (to.LengthSquared() < 1e-6f) return;
        chest.Rotation = MathUtil.LookRotation(to, Vector3.UnitY) * MathUtil.Euler(Offset.X, Offset.Y, Offset.Z);
    }
}

/// <summary>Turns the head toward a point during the animation's look-at pass, easing in and out.</summary>
public partial class LookAt : Behaviour, IAnimatorIK
{
    public Transform? head;
    public Vector3 lookAtTargetPosition;
    public float lookAtCoolTime = 0.2f;
    public float lookAtHeatTime = 0.2f;
    public bool looking = true;
    public Vector3 lookAtPosition;
    public Animator? animator;
    public float lookAtWeight;

    public override void Start()
    {
        if (head == null)
        {
            Log.Error("No head transform - LookAt disabled");
            Enabled = false;
            return;
        }
        lookAtTargetPosition = head.Position + Transform.Forward;
        lookAtPosition = lookAtTargetPosition;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (head == null || animator == null || !Enabled) return;
        float dt = Time.DeltaTime;
        var h = head.Position;
        lookAtTargetPosition.Y = h.Y;
        var current = lookAtPosition - h;
        var wanted = lookAtTargetPosition - h;
        lookAtPosition = h + RotateTowards(current, wanted, 6.28f * dt);
        float goal = looking ? 1f : 0f;
        float rate = goal > lookAtWeight ? dt / lookAtHeatTime : dt / lookAtCoolTime;
        lookAtWeight = MathUtil.MoveTowards(lookAtWeight, goal, rate);
        animator.SetLookAtWeight(lookAtWeight, 0.2f, 0.5f, 0.7f, 0.5f);
        animator.SetLookAtPosition(lookAtPosition);
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>, taking the length of <paramref name="to"/> (no limit on the change of length).</summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return to;
        var a = from / lf;
        var b = to / lt;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle <= maxRadians) return to;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-10f) axis = MathF.Abs(a.Y) < 0.99f ? Vector3.Cross(a, Vector3.UnitY) : Vector3.Cross(a, Vector3.UnitX);
        axis = Vector3.Normalize(axis);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * lt;
    }
}
