/*
 * Carries the player through scripted rides and plays a stage's fly-off ending. Each ride makes
 * the player a child of the moving vehicle, so moving the vehicle alone carries the rider along.
 * One helicopter is steered by code in Update, the other follows an animator that trigger markers
 * advance, and the zip line slides itself towards its end point. The last two also let the player
 * off again: they detach the player and undo the look limit or zero gravity set at boarding. Timed
 * sequences are routines built in the constructors and started by triggers; their step number
 * tells which stage comes after each wait.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Missions;

/// <summary>A helicopter that takes the player aboard, climbs and flies off; it never lands.</summary>
public class _01_PlayerHeli__Manager : Behaviour
{
    /// <summary>
    /// Bound once in the constructor, since a field initializer can't refer to an instance method;
    /// Start hands it to Invoke to delay the take-off.
    /// </summary>
    readonly Action letsFlySoon;

    public _01_PlayerHeli__Manager() => letsFlySoon = SetletsFlyTrue;

    public GameObject? myPlayer;
    public Transform? StandPoint;
    public PlayerMovement? pm;
    public Transform[] UpPoint = Array.Empty<Transform>();
    public Transform? CurrentUpPoint;
    public Transform? faceTarget;
    public int countUpPoint;
    public float UpSpeed = 10f;
    public float moveSpeed = 5f;
    public bool letsFly;

    public override void Start()
    {
        var mover = pm ?? PlayerMovement.pm;
        if (mover != null && mover.checkHeliMission)
        {
            var t = myPlayer != null ? myPlayer.Transform : mover.Transform;
            t.SetParent(Transform, false);
            if (StandPoint != null) t.SetLocalPositionAndRotation(StandPoint.LocalPosition, StandPoint.LocalRotation);
            Scripted.Settle(t);
        }
        // The unsigned comparison rejects negative indexes too: -1 becomes 4294967295, which is
        // never below the length. Without a valid waypoint the helicopter doesn't move.
        if ((uint)countUpPoint < (uint)UpPoint.Length) CurrentUpPoint = UpPoint[countUpPoint];
        Invoke(letsFlySoon, 0.5f);
    }

    public void SetletsFlyTrue() => letsFly = true;

    public override void Update()
    {
        var t = Transform;
        float dt = Time.DeltaTime;
        if (letsFly && CurrentUpPoint != null)
        {
            // Climbs along its own up axis until it reaches the waypoint's height, then cruises
            // along its own −x; at speed 10 a 0.02 s frame climbs 0.2 units.
            if (t.Position.Y < CurrentUpPoint.Position.Y) t.Position += t.Up * (UpSpeed * dt);
            else t.Position += -t.Right * (moveSpeed * dt);
        }
        // Turning doesn't wait for letsFly, so the helicopter already faces its target before
        // take-off. With fewer than three waypoints it never turns.
        if (UpPoint.Length > 2 && CurrentUpPoint != UpPoint[2] && faceTarget != null)
        {
            var p = t.Position;
            var f = faceTarget.Position;
            // Aiming at the target's x and z but its own height keeps the helicopter level. A
            // target directly above or below gives no horizontal direction, so the heading stays
            // as it is.
            if (Math.Abs(f.X - p.X) + Math.Abs(f.Z - p.Z) > 1e-3f) t.LookAt(new Vector3(f.X, p.Y, f.Z));
        }
    }
}

/// <summary>
/// The seat of a helicopter that flies an animated path: the player crouches aboard with limited
/// look; "TG" markers move the flight to its next segment, the "Land" marker lets the player off.
/// </summary>
public class setPlayerinHelicopter : Behaviour
{
    public GameObject? myPlayer;
    public Transform? StandPoint;
    public PlayerMovement? pm;
    public GameObject? joyStick;
    /// <summary>The flight's state machine ("moveToNext" selects the path segment).</summary>
    public Animator? heliAnim;
    Transform? rider;

    public override void Start()
    {
        // This limit is static and outlives the seat; only reaching the "Land" marker resets it to
        // 0 here.
        PlayerMovement.LimitMouseLook = 2;
        Scripted.Hide(joyStick);
        var mover = pm ?? PlayerMovement.pm;
        rider = myPlayer != null ? myPlayer.Transform : mover?.Transform;
        if (rider != null)
        {
            rider.SetParent(Transform, true);
            if (StandPoint != null)
            {
                rider.Position = StandPoint.Position;
                rider.LocalRotation = StandPoint.LocalRotation;
            }
            Scripted.Settle(rider);
        }
        if (mover != null && mover.isCrouching) mover.PlayerCrouch();
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("TG"))
        {
            Destroy(go);
            // Each marker adds one to the current segment, say 1 to 2. The marker is destroyed
            // first, so it can't advance the flight twice.
            if (heliAnim != null) heliAnim.SetInteger("moveToNext", heliAnim.GetInteger("moveToNext") + 1);
        }
        else if (go.Name == "Land")
        {
            PlayerMovement.LimitMouseLook = 0;
            // Detaches only a rider still parented here, so entering the marker again, or a player
            // since moved to another parent, is left alone.
            if (rider != null && rider.Parent == Transform) { rider.SetParent(null, true); Scripted.Settle(rider); }
            WeaponsManager.instance?.EquipGun();
            Scripted.Show(joyStick);
        }
    }
}

/// <summary>The zip line's hanger: carries the player from its start to <see cref="EndPoint"/>, once.</summary>
public class ZipHangerManager : Behaviour
{
    public Transform? EndPoint;
    public Transform? Player_;
    public float moveSpeed = 12f;
    public bool StartToGo;
    /// <summary>The line has been used.</summary>
    public bool ZipTrigger;
    public GameObject? BtnPanel, WeaponManagerObj;
    /// <summary>The player's hanging body, shown during the slide.</summary>
    public GameObject? HangingSoldier;
    public AudioSource? LandingSound;
    /// <summary>Gravity the player lands with.</summary>
    public float landingGravity = -79.24f;
    /// <summary>
    /// NaN means no gravity was saved at boarding; Land then falls back to landingGravity.
    /// </summary>
    float riderGravity = float.NaN;

    public override void Update()
    {
        var t = Transform;
        if (EndPoint != null)
        {
            var to = EndPoint.Position - t.Position;
            if (to.LengthSquared() > 1e-6f) t.LookAt(EndPoint.Position);
        }
        if (!StartToGo) return;
        t.Position += t.Forward * (moveSpeed * Time.DeltaTime);
        // Pins the rider after the hanger has moved; LateUpdate repeats it to override whatever
        // other Updates did to the player this frame.
        HoldRider();
        // The line ends at its end point even when the player's own reaction took the "TG" marker first.
        if (EndPoint != null && Vector3.DistanceSquared(t.Position, EndPoint.Position) < 0.25f) Arrive();
    }

    public override void LateUpdate() { if (StartToGo) HoldRider(); }

    void HoldRider()
    {
        if (Player_ == null) return;
        Player_.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var look = Player_.GetComponent<playerrotate>();
        if (look != null)
        {
            look.climbing = true;
            look.originalRotation = Quaternion.Identity;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Player"))
        {
            // ZipTrigger is not cleared in this class, so later entries by the player are ignored.
            if (ZipTrigger) return;
            ZipTrigger = true;
            Scripted.Show(HangingSoldier);
            Player_ = go.Transform;
            Player_.SetParent(Transform, true);
            var mover = Player_.GetComponent<PlayerMovement>();
            if (mover != null)
            {
                // Saved before being zeroed, so Land can give it back; clearing the velocity drops
                // any fall or run the player brought along.
                riderGravity = mover.gravity;
                mover.gravity = 0f;
                mover.velocity = Vector3.Zero;
            }
            Scripted.Hide(BtnPanel);
            Scripted.Hide(WeaponManagerObj);
            StartToGo = true;
        }
        else if (go.CompareTag("TG")) Arrive();
    }

    /// <summary>
    /// Reached from both the distance check, within half a unit (0.25 squared), and the "TG"
    /// trigger. Clearing StartToGo makes the second call do nothing, so the landing starts once per
    /// ride.
    /// </summary>
    void Arrive()
    {
        if (!StartToGo) return;
        StartToGo = false;
        land.Start();
    }

    readonly Routine land;
    Transform? landing;

    public ZipHangerManager() => land = MakeRoutine(Land);

    /// <summary>
    /// Detaches the player at once, plays the sound after 0.2 s, and returns look, weapons and
    /// buttons after another 0.3 s.
    /// </summary>
    Wait Land(int step)
    {
        switch (step)
        {
            case 0:
                Scripted.Hide(HangingSoldier);
                landing = Player_;
                if (landing != null)
                {
                    landing.SetParent(null, true);
                    // Keeps only the heading, so the slope of the line doesn't leave the player
                    // tilted: (20, 90, 0) becomes (0, 90, 0).
                    landing.Rotation = MathUtil.Euler(0f, landing.EulerAngles.Y, 0f);
                    Scripted.Settle(landing);
                    var mover = landing.GetComponent<PlayerMovement>();
                    // The player keeps the gravity it walked with before the ride.
                    if (mover != null) mover.gravity = float.IsNaN(riderGravity) ? landingGravity : riderGravity;
                }
                return Wait.Seconds(0.2f);
            case 1:
                LandingSound?.Play();
                return Wait.Seconds(0.3f);
        }
        var look = landing != null ? landing.GetComponent<playerrotate>() : null;
        // HoldRider sets this flag every frame of the slide, so it can only be cleared once
        // StartToGo is false.
        if (look != null) look.climbing = false;
        Scripted.Show(WeaponManagerObj);
        Scripted.Show(BtnPanel);
        return Wait.Done;
    }
}

/// <summary>The end of a stage where the vehicle flies off: the view fades, then the vehicle lifts.</summary>
public class Stage2Complete : Behaviour
{
    public Animator? vehicleAnim;
    public ScreenFade? fade;

    public override void OnTriggerEnter(Collider other)
    {
        if (Scripted.IsPlayer(other)) fly.Start();
    }

    readonly Routine fly;

    public Stage2Complete() => fly = MakeRoutine(Fly);

    /// <summary>
    /// Step 0 starts the fade and waits 2 s; the next step sets the animator's "isFly", so the lift
    /// begins after the fade has had that time.
    /// </summary>
    Wait Fly(int step)
    {
        if (step == 0)
        {
            Scripted.Fade(fade, ScreenFade.FadeOutState);
            return Wait.Seconds(2f);
        }
        vehicleAnim?.SetBool("isFly", true);
        return Wait.Done;
    }
}
