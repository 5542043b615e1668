/*
 * Runs timed and trigger-driven stage events: objects revealed in sequence, an ally who leads the
 * player along a route, and doors. Except for the timed reveal, the work starts from trigger
 * callbacks, which filter by name or tag and then change state or start a routine. A routine calls
 * its step method with 0, 1, 2 and so on; each call does one piece of work and returns the wait
 * before the next, or Wait.Done to finish. Locals do not survive between steps, so what a later
 * step needs is kept in a field, such as the door's opener or the ally's vault markers.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Missions;

/// <summary>Reveals objects one after another (the gunman's escape); some only flash on and off.</summary>
public class ButcherStage2Cut : Behaviour
{
    public GameObject?[] Objs = Array.Empty<GameObject?>();
    public float[] waitTime = Array.Empty<float>();
    public bool[] doHide = Array.Empty<bool>();

    readonly Routine reveal;

    public ButcherStage2Cut() => reveal = MakeRoutine(Reveal);

    public override void Start() => reveal.Start();

    // Step k shows object k-1 (none at step 0), then waits for object k's time.
    Wait Reveal(int step)
    {
        // With two objects, step 0 waits waitTime[0], step 1 shows object 0 and waits waitTime[1],
        // and step 2 shows object 1 and ends. An empty list ends at step 0, so the index stays in
        // range.
        if (step > 0)
        {
            int i = step - 1;
            var o = Objs[i];
            if (o != null)
            {
                o.SetActive(true);
                // Switched on and off within the same step, with no wait between, so the object is
                // left inactive. Objects beyond the end of doHide stay shown.
                if (doHide.Length > 0 && i < doHide.Length && doHide[i]) o.SetActive(false);
            }
        }
        if (step >= Objs.Length) return Wait.Done;
        // An object without its own time follows after a zero wait.
        return Wait.Seconds(step < waitTime.Length ? waitTime[step] : 0f);
    }
}

/// <summary>
/// The ally who leads the player: walks his route while the player keeps close, waits (turned to
/// the player) when the player lags, runs and hides at fixed route points, vaults at "jump" markers
/// and leaves at route point 9.
/// </summary>
public class DostManager : Behaviour
{
    public const string DostPoint = "DP", StartWalking = "SW", StartRunning = "SR", jump = "jump";

    public NavAgent? myAgent;
    /// <summary>His state machine: int "movement" (0 hiding, 1 waiting, 2 walking, 3 running), bool "Vault".</summary>
    public Animator? myAnim;
    public Transform? Player_;
    /// <summary>Compared with the squared distance to the player.</summary>
    public float stopDistance = 5f;
    public Transform[] DostPoints = Array.Empty<Transform>();
    /// <summary>Turn rate.</summary>
    public float clampValue = 5f;
    public int nextPointIndex;
    public bool isWalking, isHiding, isRunning;
    public int animationState;
    /// <summary>The animated body, put back under him after a vault.</summary>
    public Transform? body;

    static readonly int MovementId = Animator.StringToHash("movement");
    static readonly int VaultId = Animator.StringToHash("Vault");

    public override void Start()
    {
        isWalking = true;
        if (myAgent != null)
        {
            if ((uint)nextPointIndex < (uint)DostPoints.Length) myAgent.SetDestination(DostPoints[nextPointIndex].Position);
            myAgent.Speed = 8f;
        }
    }

    Transform? Target => Player_ ?? PlayerMovement.pm?.Transform;

    public override void Update()
    {
        var player = Target;
        // With no player the distance counts as the largest float, so the ally waits unless he is
        // running or hiding.
        float d2 = player != null ? Vector3.DistanceSquared(player.Position, Transform.Position) : float.MaxValue;
        float speed;
        // Both sides are squared: a stopDistance of 5 lets him walk while the player is within
        // about 2.24 units. Running ignores the distance.
        if ((isWalking && d2 <= stopDistance) || isRunning)
        {
            // A vault needs root motion, so it is left alone while the Vault flag is set.
            if (myAnim != null && !myAnim.GetBool(VaultId)) myAnim.ApplyRootMotion = false;
            if ((uint)nextPointIndex < (uint)DostPoints.Length) TurnToward(DostPoints[nextPointIndex].Position);
            if (isRunning) { animationState = 3; speed = 19f; }
            else { animationState = 2; speed = 8f; }
        }
        else
        {
            if (!isHiding)
            {
                if (myAnim != null) myAnim.ApplyRootMotion = true;
                if (player != null) TurnToward(player.Position);
                animationState = 1;
            }
            else animationState = 0;
            speed = 0f;
        }
        // Only the speed drops to 0 when he stops; the destination is not touched here, so he
        // carries on to the same point once the speed returns.
        if (myAgent != null) myAgent.Speed = speed;
        myAnim?.SetInteger(MovementId, animationState);
    }

    void TurnToward(Vector3 at)
    {
        var to = at - Transform.Position;
        // Dropping the height keeps him upright, turning about the vertical axis only.
        to.Y = 0f;
        // Normalizing a zero-length vector would give NaN, so a target straight above, below or on
        // him leaves the heading as it is.
        if (to.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        // At clampValue 5 and a 0.02 s frame he covers 0.1 of the remaining turn; the clamp stops
        // a long frame from overshooting.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathUtil.Clamp01(clampValue * Time.DeltaTime));
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Name == DostPoint)
        {
            if (nextPointIndex < DostPoints.Length - 1)
            {
                nextPointIndex++;
                myAgent?.SetDestination(DostPoints[nextPointIndex].Position);
                // The index has already moved on, so the case is the point he now heads for.
                // Indices not listed, such as 3, keep the flags he arrived with.
                switch (nextPointIndex)
                {
                    case 1: case 4: case 8: isWalking = true; isHiding = false; isRunning = true; break;
                    case 2: case 5: isWalking = false; isHiding = true; isRunning = false; break;
                }
            }
            else { isWalking = false; isRunning = false; }
            // Tested after the increment: from a lower start he is removed by the touch that moves
            // the index from 8 to 9, which takes at least ten route points.
            if (nextPointIndex == 9) Destroy(GameObject);
            // Each marker is used up, so it cannot advance the route twice.
            Destroy(go);
        }
        else if (go.Name == StartWalking || go.Name == StartRunning)
        {
            isWalking = true; isHiding = false; isRunning = true;
            Destroy(go);
        }
        else if (go.CompareTag(jump))
        {
            int slot = vaults.NextSlot();
            // Stored before the routine starts, because the vault's last step destroys the marker
            // found in its slot.
            vaultMarker[slot] = go;
            vaults.Start(slot);
        }
    }

    readonly RoutineSlots vaults;
    /// <summary>
    /// One marker per vault slot; the length must match the slot count given to MakeRoutines.
    /// </summary>
    readonly GameObject?[] vaultMarker = new GameObject?[2];

    public DostManager() => vaults = MakeRoutines(2, Vault);

    Wait Vault(int slot, int step)
    {
        if (step == 0)
        {
            if (myAnim != null) { myAnim.ApplyRootMotion = true; myAnim.SetBool(VaultId, true); }
            return Wait.Seconds(1.5f);
        }
        if (myAnim != null) { myAnim.SetBool(VaultId, false); myAnim.ApplyRootMotion = false; }
        if (body != null) body.LocalPosition = new Vector3(0f, -8.91f, 0f);
        Destroy(vaultMarker[slot]);
        vaultMarker[slot] = null;
        return Wait.Done;
    }
}

/// <summary>A door opened by a short hand animation: the player is put in place, the hands work, the controls come back.</summary>
public class ShipDoorOpen : Behaviour
{
    public GameObject? animatedHands, AnimationCamera, ButtonsPanel, weaponManager;
    /// <summary>Also start this object's own animation.</summary>
    public bool playOwnAnimation;
    public float waitTime = 1.5f;
    public GameObject? KuchShowKerwaDo, Kuch_Hide_KerLo;
    public float kuchShowkerwaneyKaTime = 1f;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Scripted.IsPlayer(other)) return;
        // Set before the routine starts, since every step of Open reads it.
        opener = other.GameObject;
        open.Start();
    }

    readonly Routine open, showAndHide;
    GameObject opener = null!;

    public ShipDoorOpen()
    {
        open = MakeRoutine(Open);
        showAndHide = MakeRoutine(ShowAndHide);
    }

    Wait Open(int step)
    {
        var look = opener.GetComponent<playerrotate>();
        switch (step)
        {
            case 0:
                // Runs on its own timer beside the opening, so its delay counts from the trigger
                // and not from the hands.
                if (KuchShowKerwaDo != null || Kuch_Hide_KerLo != null) showAndHide.Start();
                var box = GetComponent<BoxCollider>();
                // Not enabled again here, so the door opens once.
                if (box != null) box.Enabled = false;
                if (look != null) look.Enabled = false;
                opener.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
                // Must follow the placement, as it copies the new rotation into the look script;
                // otherwise the look would resume from the old heading.
                Scripted.Settle(opener.Transform);
                Scripted.Hide(ButtonsPanel); Scripted.Hide(weaponManager);
                Scripted.Show(AnimationCamera);
                return Wait.Seconds(0.5f);
            case 1:
                Scripted.Show(animatedHands);
                if (playOwnAnimation) { var a = GetComponent<Animator>(); if (a != null) a.Enabled = true; }
                return Wait.Seconds(waitTime);
        }
        // Control returns 0.5 s plus waitTime after the start, 2 s with the default.
        if (look != null) look.Enabled = true;
        Scripted.Show(ButtonsPanel); Scripted.Show(weaponManager);
        Scripted.Hide(animatedHands); Scripted.Hide(AnimationCamera);
        return Wait.Done;
    }

    Wait ShowAndHide(int step)
    {
        if (step == 0) return Wait.Seconds(kuchShowkerwaneyKaTime);
        Scripted.Show(KuchShowKerwaDo);
        Scripted.Hide(Kuch_Hide_KerLo);
        return Wait.Done;
    }
}

/// <summary>A door that opens when someone walks up: once for good, or (automatic) every time, closing behind them.</summary>
public class DoorOpening : Behaviour
{
    /// <summary>The opening state of a one-shot door.</summary>
    public string AnimationName = "Open";
    public bool isAutoMatic;
    BoxCollider? box;
    Animator? anim;
    AudioSource? sound;
    static readonly int DoorOpenId = Animator.StringToHash("DoorOpen");

    public override void Start()
    {
        box = GetComponent<BoxCollider>();
        anim = GetComponent<Animator>();
        sound = GetComponent<AudioSource>();
    }

    static bool Opens(GameObject go) => go.CompareTag("flesh") || go.CompareTag("Player");

    public override void OnTriggerEnter(Collider other)
    {
        if (!Opens(other.GameObject)) return;
        if (!isAutoMatic)
        {
            // A one-shot door drops its trigger, so neither sound nor animation is started again
            // by a second visitor.
            if (box != null) box.Enabled = false;
            sound?.Play();
            anim?.Play(AnimationName);
        }
        else if (anim != null && !anim.GetBool(DoorOpenId)) anim.SetBool(DoorOpenId, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        // The one-shot door is excluded here, so walking away leaves it open.
        if (isAutoMatic && Opens(other.GameObject)) anim?.SetBool(DoorOpenId, false);
    }
}

/// <summary>A key-card door's trigger: shows the open button while the player stands at it.</summary>
public class CardDoorCollider : Behaviour
{
    /// <summary>The door's state machine ("CardDoorOpen").</summary>
    public Animator? doorAnim;
    public GameObject? doorBtn;

    public override void OnTriggerEnter(Collider other)
    {
        // Matches the object's name, not its tag as the other doors do, so renaming the player
        // object would stop the button from appearing.
        if (other.GameObject.Name != "Player") return;
        Scripted.Show(doorBtn);
        // Hands over this door's own animator on each entry, as OpenCardDoor is one shared
        // instance. Leaving only hides the button and does not take the animator back.
        OpenCardDoor.instance?.setDoorToOpen(doorAnim);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == "Player") Scripted.Hide(doorBtn);
    }
}
