using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Decor;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// A combat drone. Out of range of the player it patrols between <see cref="Point1"/> and
/// <see cref="Point2"/>; within <see cref="alertDistance"/> it hovers from one of its
/// <see cref="points"/> to the next every 5 s, keeps its gun on the player and fires bursts of 20
/// rounds at 2 a second. A burning wing stops it firing; with both wings burning it crashes, and 2 s
/// later it leaves an explosion and is gone.
/// </summary>
public partial class DroneEnemy : Behaviour
{
    /// <summary>The drone body's state machine ("checkWingDestroy", "movingRight", "movingLeft").</summary>
    public Animator? InnerDrone;
    /// <summary>Rounds left in the current burst.</summary>
    public float BulletsToPause = 20f;
    public ParticleEmitter? MuzzelFlash, bulletTracer;
    public GameObject? _targetPlayer;
    /// <summary>The gun, kept looking at the player.</summary>
    public GameObject? DroneGun;
    public float alertDistance = 80f;
    /// <summary>Rounds per second.</summary>
    public float RateOfFire = 2f;
    public float NextTimeToFire;
    /// <summary>Drawn at every hover move; 3 holds fire until the next move.</summary>
    public int SetRandomShooting;
    public GameObject? Point1, Point2;
    public GameObject? currentWayPoint;
    public float lerpTime = 4f;
    public float TimeToNextMove;
    public Vector3 oldPosition;
    public GameObject? CurrentPoint;
    public GameObject?[] points = Array.Empty<GameObject?>();
    public int pointCounter;
    /// <summary>Fire shown on a destroyed wing.</summary>
    public GameObject? LeftFire, RightFire;
    /// <summary>Left where the drone ends.</summary>
    public GameObject? DeathExplosion;
    public AudioSource? myAudioSource;
    public AudioClip? flyingClip, DestryClip;
    public EnemyCounterForPack? ECP;
    public AudioSource? shootAudioSource;
    public AudioClip? ShootSound;
    public GameObject? ShootPoint;
    public ParticleEmitter? bloodParticle, metalParticle;
    /// <summary>After this game time an emptied burst refills.</summary>
    public float shootPauseTime;
    public float applySpredValue = 0.01f;

    /// <summary>Damage of one round that hits the player.</summary>
    public const float ShotDamage = 0.5f;

    static readonly int CheckWingDestroy = Animator.StringToHash("checkWingDestroy");
    static readonly int MovingRight = Animator.StringToHash("movingRight");
    static readonly int MovingLeft = Animator.StringToHash("movingLeft");

    bool leftDown, rightDown, crashing;

    /// <summary>True once both wings are down and the drone is falling.</summary>
    public bool IsCrashing => crashing;

    public override void Start()
    {
        if (shootAudioSource != null) shootAudioSource.Clip = ShootSound;
        if (myAudioSource != null && flyingClip != null)
        {
            myAudioSource.Clip = flyingClip;
            myAudioSource.Loop = true;
            myAudioSource.Play();
        }
        currentWayPoint = Point1;
        oldPosition = Transform.Position;
        if (points.Length > 0)
        {
            if ((uint)pointCounter >= (uint)points.Length) pointCounter = 0;
            CurrentPoint = points[pointCounter];
        }
        shootPauseTime = Time.Now + 2f;
    }

    public override void Update()
    {
        if (_targetPlayer != null && Vector3.Distance(_targetPlayer.Transform.Position, Transform.Position) < alertDistance) Attack(_targetPlayer.Transform);
        else Patrol();
    }

    void Patrol()
    {
        if (currentWayPoint == null) return;
        float dt = Time.DeltaTime;
        var wp = currentWayPoint.Transform.Position;
        VehicleMath.TurnToward(Transform, wp, 3f * dt);
        var p = Transform.Position;
        Transform.Position = p + (wp - p) * MathUtil.Clamp01((lerpTime + 0.3f) * dt);
    }

    void Attack(Transform player)
    {
        float now = Time.Now, dt = Time.DeltaTime;
        var target = player.Position;
        if (DroneGun != null) DroneGun.Transform.LookAt(target);

        if (now >= TimeToNextMove)
        {
            if (points.Length > 0)
            {
                pointCounter++;
                if (pointCounter >= points.Length) pointCounter = 0;
                CurrentPoint = points[pointCounter];
            }
            TimeToNextMove = now + 5f;
            SetRandomShooting = Rand.Range(0, 4);
            float x = Transform.Position.X;
            if (InnerDrone != null)
            {
                if (x < oldPosition.X) InnerDrone.SetTrigger(MovingRight);
                else if (x > oldPosition.X) InnerDrone.SetTrigger(MovingLeft);
            }
            oldPosition = Transform.Position;
        }

        VehicleMath.TurnToward(Transform, target, 10f * dt);
        if (CurrentPoint != null)
        {
            var p = Transform.Position;
            Transform.Position = p + (CurrentPoint.Transform.Position - p) * MathUtil.Clamp01(lerpTime * dt);
        }

        if (BulletsToPause > 0f)
        {
            if (BulletsToPause > 19f && shootAudioSource != null && shootAudioSource.IsActiveAndEnabled) shootAudioSource.Play();
            bool wingBurning = leftDown || rightDown || VehicleMath.Showing(LeftFire) || VehicleMath.Showing(RightFire);
            if (SetRandomShooting <= 2 && !wingBurning && now >= NextTimeToFire)
            {
                BulletsToPause -= 1f;
                shootPauseTime = now + 2f;
                NextTimeToFire = now + 1f / RateOfFire;
                Shoot();
            }
        }
        if (BulletsToPause <= 0f && now > shootPauseTime) BulletsToPause = 20f;
    }

    void Shoot()
    {
        if (MuzzelFlash != null) MuzzelFlash.Play();
        if (bulletTracer != null) bulletTracer.Play();
        if (ShootPoint == null) return;
        var sp = ShootPoint.Transform;
        float s = applySpredValue;
        var dir = sp.Forward + new Vector3(Rand.Range(-s, s), Rand.Range(-s, s), 0f);
        bool reached = Physics.Raycast(sp.Position, dir, out var hit) && hit.GameObject!.GetComponent<PlayerHealth>() != null;
        Missions.MissionStats.EnemyRound(Missions.FoeKind.Drone, reached);
        if (hit.GameObject == null) return;
        if (reached)
        {
            VehicleMath.PlayAt(bloodParticle, hit);
            if (PlayerHealth.instance != null) PlayerHealth.instance.Damage(ShotDamage, sp);
        }
        else VehicleMath.PlayAt(metalParticle, hit);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        string n = other.GameObject.Name;
        if (n == "WayPoint") currentWayPoint = Point2;
        else if (n == "WayPoint2") currentWayPoint = Point1;
    }

    /// <summary>A wing has been destroyed: 0 the left, 1 the right. With both down the drone crashes (once).</summary>
    public void CheckDamage(int checkWing)
    {
        if (checkWing == 1)
        {
            if (InnerDrone != null) InnerDrone.SetInteger(CheckWingDestroy, 2);
            VehicleMath.Show(RightFire, true);
            rightDown = true;
        }
        else if (checkWing == 0)
        {
            if (InnerDrone != null) InnerDrone.SetInteger(CheckWingDestroy, 1);
            VehicleMath.Show(LeftFire, true);
            leftDown = true;
        }
        if (!crashing && leftDown && rightDown) Crash();
    }

    void Crash()
    {
        crashing = true;
        Missions.MissionStats.Destroyed(Missions.KillKind.Drone);
        var rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.UseGravity = true;
        lerpTime = 0.5f;
        if (InnerDrone != null) InnerDrone.Enabled = false;
        var spin = GetComponentInChildren<RotateMen>(includeInactive: true);
        if (spin != null) spin.Enabled = true;
        if (myAudioSource != null && DestryClip != null)
        {
            myAudioSource.Loop = false;
            myAudioSource.Clip = DestryClip;
            myAudioSource.Play();
        }
        crashDown.Start();
    }

    readonly Routine crashDown;

    public DroneEnemy() => crashDown = MakeRoutine(CrashDownSteps);

    Wait CrashDownSteps(int step)
    {
        if (step == 0) return Wait.Seconds(2f);
        if (ECP != null)
        {
            ECP.countEnemy -= 1;
            if (ECP.countEnemy <= 0) ECP.DestroyMe();
        }
        if (DeathExplosion != null) Instantiate(DeathExplosion, Transform.Position, Transform.Rotation);
        Destroy(GameObject);
        return Wait.Done;
    }
}
