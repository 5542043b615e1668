using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Missions;

/// <summary>
/// The fleeing gunman of the chase stages: waits until the player comes near, fires a harmless
/// burst and runs his route, stopping at stand points, turning at turn points, dying in the
/// explosion, and springing the final trap once he has passed "MovePoint(11)".
/// </summary>
public partial class ButcherManager : Behaviour
{
    /// <summary>His state machine: int "isRunning", bools "isTurning" and "hitFall".</summary>
    public Animator? myAnimtor;
    public NavAgent? myAgent;
    public Transform? targetPlayer;
    public float moveSpeed = 10f;
    public float awareDist = 60f;
    public float hitPoints = 100f;
    public float tempHitPoint;
    /// <summary>Aim spread of his shots.</summary>
    public float applySpredValue = 0.01f;
    public Transform[] movePoint = Array.Empty<Transform>();
    public int moveIndex;
    public Transform? CurrentPoint;
    /// <summary>The muzzle; its forward direction is his aim.</summary>
    public Transform? ShootPoint;
    public ParticleEmitter? shootParticle, metalParticle, bloodParticle;
    public AudioSource? myAudioSource;
    public AudioClip? fireClip;
    public GameObject? AccidentCar, ButcherKilledPanel;
    /// <summary>
    /// While isRunning is true, Update puts the agent's speed back to moveSpeed each frame. To stop
    /// him, clear this flag as well as the speed, as Stand, Turn and the explosion branch do.
    /// </summary>
    public bool isRunning, isPlayerDetected, isDead, callDestroyMeNow;
    /// <summary>Shots of the burst that hit the player (the hit effect only).</summary>
    public int playerHits;
    bool bursting;

    static readonly int IsRunningId = Animator.StringToHash("isRunning");
    static readonly int IsTurningId = Animator.StringToHash("isTurning");
    static readonly int HitFallId = Animator.StringToHash("hitFall");
    /// <summary>
    /// Every layer except Enemy and IgnoreRaycast, so rays from his muzzle pass through objects on
    /// his own side's layer.
    /// </summary>
    const int ShotMask = ~((1 << Layers.Enemy) | (1 << Layers.IgnoreRaycast));

    public override void Start()
    {
        callDestroyMeNow = false;
        tempHitPoint = hitPoints;
        if (myAgent != null && movePoint.Length > 0 && movePoint[0] != null)
        {
            // The route is set at once but with zero speed, so he holds his place until Run gives
            // him moveSpeed.
            myAgent.SetDestination(movePoint[0].Position);
            myAgent.Speed = 0f;
        }
        if (movePoint.Length > 0) CurrentPoint = movePoint[0];
    }

    public override void Update()
    {
        var player = Target;
        if (!isPlayerDetected)
        {
            if (isRunning) { Run(); return; }
            if (!isDead && player != null)
            {
                // Inside awareDist he opens fire; farther out he only turns to the player, and
                // only while the muzzle ray meets something within 500 units.
                if (Vector3.Distance(player.Position, Transform.Position) < awareDist)
                {
                    isPlayerDetected = true;
                    StartBurst();
                }
                else if (ShootPoint != null && Physics.Raycast(ShootPoint.Position, ShootPoint.Forward, 500f, ShotMask)) FacePlayer();
            }
        }
        if (isRunning) Run();
    }

    /// <summary>
    /// An assigned targetPlayer wins; otherwise the player is looked up on each use, so one that
    /// appears after Start is still found.
    /// </summary>
    Transform? Target => targetPlayer ?? PlayerMovement.pm?.Transform;

    void Run()
    {
        myAnimtor?.SetInteger(IsRunningId, 1);
        if (myAgent != null) myAgent.Speed = moveSpeed;
    }

    void FacePlayer()
    {
        var p = Target;
        if (p == null) return;
        var to = p.Position - Transform.Position;
        // Dropping the height difference keeps him upright; the length check below avoids
        // normalizing a zero vector when the player is straight above or below.
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }

    /// <summary>A shot hit him: he ignores the damage, shoots back and runs.</summary>
    public void applyDamage(float damage)
    {
        _ = damage;
        if (isDead) return;
        // Setting the flag here skips the distance check, so a hit from beyond awareDist also
        // provokes him.
        isPlayerDetected = true;
        StartBurst();
    }

    void StartBurst()
    {
        if (bursting) return;
        burst.Start();
    }

    // His burst, stop, turn and the fail panel are kept sequences: he starts them again at every hit and trigger.
    readonly Routine burst, stand, turn, failPanel;
    int burstShots;

    public ButcherManager()
    {
        burst = MakeRoutine(Burst);
        stand = MakeRoutine(Stand);
        turn = MakeRoutine(Turn);
        failPanel = MakeRoutine(FailPanel);
    }

    // Five shots 0.2 s apart, each facing the player; then he runs on.
    Wait Burst(int step)
    {
        if (step == 0)
        {
            bursting = true;
            if (myAudioSource != null && fireClip != null) { myAudioSource.Clip = fireClip; myAudioSource.Play(); }
            shootParticle?.Play();
            burstShots = 0;
        }
        if (burstShots < 5)
        {
            burstShots++;
            FacePlayer();
            Shoot();
            return Wait.Seconds(0.2f);
        }
        myAudioSource?.Stop();
        shootParticle?.Stop();
        isRunning = true;
        bursting = false;
        return Wait.Done;
    }

    void Shoot()
    {
        if (ShootPoint == null) return;
        var dir = ShootPoint.Forward;
        // The offsets are along world X and Y and the direction is not normalized again. With
        // 0.01, a shot at 60 units strays by up to about 0.6 on an axis across the aim.
        dir.X += Rand.Range(-applySpredValue, applySpredValue);
        dir.Y += Rand.Range(-applySpredValue, applySpredValue);
        if (!Physics.Raycast(ShootPoint.Position, dir, out var hit, 1000f, ShotMask)) return;
        var go = hit.Collider != null ? hit.Collider.GameObject : null;
        var health = go != null ? go.GetComponentInParent<PlayerHealth>() : null;
        if (health != null)
        {
            playerHits++;
            if (bloodParticle != null)
            {
                bloodParticle.Transform.SetPositionAndRotation(hit.Point, MathUtil.LookRotation(hit.Normal, Vector3.UnitY));
                bloodParticle.Play();
            }
            // Zero damage: the hit is reported with his transform as the source, but takes no
            // health.
            health.Damage(0f, Transform);
        }
        else if (metalParticle != null)
        {
            metalParticle.Transform.Position = hit.Point;
            metalParticle.Play();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("jump")) NextPoint(go);
        else if (go.CompareTag("standPoint")) stand.Start();
        else if (go.CompareTag("Finish"))
        {
            if (go.Name == "MovePoint(11)") callDestroyMeNow = true;
            NextPoint(go);
            turn.Start();
        }
        else if (go.CompareTag("explosion"))
        {
            isDead = true;
            isRunning = false;
            if (myAgent != null) myAgent.Speed = 0f;
            if (myAnimtor != null) myAnimtor.ApplyRootMotion = true;
            isPlayerDetected = false;
            myAnimtor?.SetBool(HitFallId, true);
        }
        else if (go.CompareTag("head")) Scripted.Show(AccidentCar);
        else if (callDestroyMeNow)
        {
            var bomb = go.GetComponent<FirstBomb>();
            bomb?.CallDestroyMe();
        }
    }

    Wait Stand(int step)
    {
        if (step > 0) return Wait.Done;
        isPlayerDetected = false;
        myAnimtor?.SetInteger(IsRunningId, 0);
        isRunning = false;
        if (myAgent != null) myAgent.Speed = 0f;
        return Wait.Seconds(0.5f);
    }

    // At a turning point (already taken as the next one): he stops and turns, runs 0.3 s later, ends the turn 0.1 s after.
    Wait Turn(int step)
    {
        switch (step)
        {
            case 0:
                myAnimtor?.SetInteger(IsRunningId, 0);
                myAnimtor?.SetBool(IsTurningId, true);
                isRunning = false;
                if (myAgent != null) myAgent.Speed = 0f;
                return Wait.Seconds(0.3f);
            case 1:
                myAnimtor?.SetInteger(IsRunningId, 1);
                isRunning = true;
                return Wait.Seconds(0.1f);
            default:
                myAnimtor?.SetBool(IsTurningId, false);
                return Wait.Done;
        }
    }

    void NextPoint(GameObject trigger)
    {
        // The index stops at the last point. With an empty array it stays 0 and the unsigned range
        // check below rejects it.
        if (moveIndex < movePoint.Length - 1) moveIndex++;
        if ((uint)moveIndex < (uint)movePoint.Length && movePoint[moveIndex] != null)
        {
            CurrentPoint = movePoint[moveIndex];
            myAgent?.SetDestination(CurrentPoint.Position);
        }
        if (moveIndex < movePoint.Length - 2 && myAgent != null) myAgent.Speed = 10f;
        // Switching the trigger off keeps the same point from advancing the route twice.
        trigger.SetActive(false);
    }

    /// <summary>Shows the "he got away" panel 2 s later.</summary>
    public void ShowButcherFailPanel() => failPanel.Start();

    Wait FailPanel(int step)
    {
        if (step == 0) return Wait.Seconds(2f);
        Scripted.Show(ButcherKilledPanel);
        return Wait.Done;
    }
}
