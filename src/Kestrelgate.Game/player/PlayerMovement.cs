using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Players;

/// <summary>
/// The first-person character controller of the player: walking and running from the joystick
/// axes, jumping, crouching, gravity, the ground and roof probes, footstep, jump and landing sounds,
/// the running blur, breathing at low health, the kill reward pop-up, the trigger reactions that
/// hand over weapons and start scripted moments, and the stealth kill, wall bomb and pills actions.
/// </summary>
public class PlayerMovement : Behaviour
{
    /// <summary>The scene's player movement.</summary>
    public static PlayerMovement? pm;
    /// <summary>Look-limit mode read by the camera look (2 at the rocket-launcher position).</summary>
    public static int LimitMouseLook;

    // ---- tunables -------------------------------------------------------------------------------
    public float WalkSpeed = 2f;
    public float RunSpeed = 4f;
    public float jumpPower = 5f;
    public float gravity = -9.81f;
    public float groundDistance = 0.4f;
    public float RoofDistance = 0.4f;
    public string horizontal = InputState.Horizontal;
    public string vertical = InputState.Vertical;

    // Names and tags of the trigger objects the player reacts to.
    public string dc = "DC";
    public string wallBomb_pont = "WallBomb_Point";
    public string HMC = "Helli Mission Collider";
    public string playerStand = "PlayerStand";
    public string scarL = "scarL";
    public string tg = "TG";

    // ---- scene references -----------------------------------------------------------------------
    public CharacterController? myController;
    public Transform? GroundCheck, RoofCheck;
    /// <summary>Layers both probes see.</summary>
    public int groundMask = (1 << Layers.Default) | (1 << Layers.Ground);
    public AudioClip? walkSound1, jumpSound, JumpLanding;
    public GameObject? BreathSound;
    public AudioSource? myAudioSource, myAudioSource2;
    public RadialBlur? RB;
    public GameObject? WallBomb;
    public GameObject? WallBombBtn, RunBtn, Joystick, EarthQuick_OBJ, XPPack;
    public Text? XPtext;
    public GameObject? PillsHand, DrawerHandsAnim, StealthHand, weaponManagerObj, buttonsPanel, StickyBombCam, stickybombHand;
    /// <summary>The camera rig's state machine ("doJump", "isWalking", state "MainFadeOut").</summary>
    public Animator? fpsCamAnimator;
    /// <summary>The second state machine of the camera rig ("isRunning", 0 or 1).</summary>
    public Animator? fpsCam;

    // ---- run-time state -------------------------------------------------------------------------
    public float moveH, moveV;
    /// <summary>Vertical speed in y; x and z stay 0.</summary>
    public Vector3 velocity;
    public bool isGrounded;
    public bool isRoof;
    /// <summary>True while upright (a crouch is available), false while crouched.</summary>
    public bool isCrouching = true;
    public bool canRun = true;
    public bool isJumping;
    public bool checkHeliMission;
    /// <summary>Set by the enemies when the player killed one; consumed by the next frame.</summary>
    public bool EnemyKilled;
    /// <summary>The wall-bomb point last entered.</summary>
    public Collider? obj;
    /// <summary>The stealth-kill point last entered.</summary>
    public Transform? StealthPos;
    /// <summary>0 plays jump and landing sounds on <see cref="myAudioSource2"/>, anything else on <see cref="myAudioSource"/>.</summary>
    public int checkwichFootStep;

    /// <summary>Height of the controller while upright and while crouched.</summary>
    public const float StandingHeight = 3.8f, CrouchedHeight = 2f;
    /// <summary>What crouching adds to gravity.</summary>
    public const float CrouchGravity = 800f;

    static readonly int DoJump = Animator.StringToHash("doJump");
    static readonly int IsWalking = Animator.StringToHash("isWalking");
    static readonly int IsRunning = Animator.StringToHash("isRunning");
    static readonly int MainFadeOut = Animator.StringToHash("MainFadeOut");

    PlayerHealth? health;
    playerrotate? rotate;

    public override void Awake()
    {
        health = GetComponent<PlayerHealth>();
        rotate = GetComponent<playerrotate>();
        // The helicopter stage starts crouched in the helicopter; a team deathmatch never does,
        // whatever stage was last chosen in the menu.
        if (StageManager.CheckChapter == 2 && MenuManager.CheckStage == 1 && !MenuManager.isTDM) checkHeliMission = true;
        if (checkHeliMission)
        {
            Hide(Joystick);
            ForceCrouch();
        }
    }

    public override void Start()
    {
        Hide(RunBtn);
        canRun = true;
        pm = this;
    }

    public override void Update()
    {
        // 1. Kill reward: one award per frame however many kills were reported.
        if (EnemyKilled)
        {
            EnemyKilled = false;
            int n = Rand.Range(20, 30);
            GameManager.xpCounter += n;
            if (XPtext != null)
            {
                var xp = new TextComposer(stackalloc char[16]);
                xp.Append("+");
                xp.Append(n);
                xp.Append(" xp");
                XPtext.SetContent(xp.Written);
            }
            if (XPPack != null)
            {
                XPPack.SetActive(false);
                XPPack.SetActive(true);
            }
        }

        // 2. Breathing at low health (never in a team deathmatch).
        if (BreathSound != null)
        {
            bool breathe = health != null && health.healthPoints < 40f && !MenuManager.isTDM;
            BreathSound.SetActive(breathe);
        }

        // 3. Probes.
        isGrounded = GroundCheck != null && Physics.CheckSphere(GroundCheck.Position, groundDistance, groundMask);
        isRoof = RoofCheck != null && Physics.CheckSphere(RoofCheck.Position, RoofDistance, groundMask);

        // 4. Landing.
        if (isGrounded && velocity.Y < 0f)
        {
            if (isJumping)
            {
                var src = JumpSource;
                if (src != null)
                {
                    src.Pitch = 1.3f;
                    src.PlayOneShot(JumpLanding);
                }
                isJumping = false;
            }
            velocity.Y = -2f;
        }

        // 5. Axes and direction (not normalised).
        moveH = Input.GetAxis(horizontal);
        moveV = Input.GetAxis(vertical);
        var t = Transform;
        var direction = t.Right * moveH + t.Forward * moveV;

        // 6.
        MovePlayer(direction);

        // 7. Crouch toggle; after the move, so a jump pressed while crouched jumps, then stands up.
        if (Input.GetKeyDown(Key.C) || (Input.GetKeyDown(Key.Space) && !isCrouching)) PlayerCrouch();

        // 8.
        ApplyGravity();

        // 9. The stand-up and the run's blur go on a step a frame (held while the game is paused).
        if (Time.DeltaTime > 0f)
        {
            // A step already taken this frame (the one that started it) waits for the next.
            long frame = Time.FrameCount;
            if (standingUp && frame != standStartFrame) StandUpStep();
            if (blurDirection != 0 && frame != blurStartFrame) BlurStep();
        }
    }

    public override void OnDisable()
    {
        // As a timed sequence would, the steps stop with the player.
        standingUp = false;
        blurDirection = 0;
    }

    AudioSource? JumpSource => checkwichFootStep == 0 ? myAudioSource2 : myAudioSource;

    /// <summary>The jump, the jump animation, the horizontal move and the walking sound of one frame.</summary>
    public void MovePlayer(Vector3 direction)
    {
        if (Input.GetKeyDown(Key.Space) && isGrounded)
        {
            isJumping = true;
            var src = JumpSource;
            if (src != null)
            {
                src.Pitch = 1f;
                src.PlayOneShot(jumpSound);
            }
            // A crouched player stands up later this frame: the jump gets the upright gravity, so it
            // has the height the player expects instead of a launch from the crouched gravity.
            float g = isCrouching ? gravity : gravity + CrouchGravity;
            velocity.Y = MathF.Sqrt(jumpPower * -2f * g);
        }

        if (fpsCamAnimator != null)
        {
            if (isGrounded) { if (fpsCamAnimator.GetBool(DoJump)) fpsCamAnimator.SetBool(DoJump, false); }
            else if (isCrouching) fpsCamAnimator.SetBool(DoJump, true);
        }

        if (myController != null) myController.SlopeLimit = 90f;

        if (Input.GetKey(Key.LeftShift) && canRun) Running(direction);
        else StopRunning(direction);

        if (Input.GetKeyUp(Key.LeftShift))
        {
            if (fpsCamAnimator != null) fpsCamAnimator.Speed = 1f;
            canRun = true;
        }

        if (moveH != 0f || moveV != 0f)
        {
            if (myAudioSource != null && !(myAudioSource.IsPlaying && myAudioSource.Clip == walkSound1))
            {
                myAudioSource.Loop = true;
                myAudioSource.Clip = walkSound1;
                myAudioSource.Play();
            }
            fpsCamAnimator?.SetBool(IsWalking, true);
            Show(RunBtn);
        }
        else
        {
            if (myAudioSource != null)
            {
                myAudioSource.Loop = false;
                myAudioSource.Clip = null;
                myAudioSource.Pitch = 1f;
                myAudioSource.Stop();
            }
            fpsCamAnimator?.SetBool(IsWalking, false);
            Hide(RunBtn);
        }
    }

    public void Running(Vector3 direction)
    {
        if (myAudioSource != null) { myAudioSource.Pitch = 0.8f; myAudioSource.Volume = 0.7f; }
        if (fpsCamAnimator != null) fpsCamAnimator.Speed = 1.2f;
        if (fpsCam != null && fpsCam.GetInteger(IsRunning) != 1)
        {
            fpsCam.SetInteger(IsRunning, 1);
            BlurIn();
        }
        if (!isCrouching) PlayerCrouch();
        myController?.Move(direction * RunSpeed * Time.DeltaTime);
    }

    public void StopRunning(Vector3 direction)
    {
        if (fpsCam != null && fpsCam.GetInteger(IsRunning) != 0)
        {
            fpsCam.SetInteger(IsRunning, 0);
            BlurOut();
        }
        if (myAudioSource != null)
        {
            if (isCrouching) { myAudioSource.Pitch = 0.6f; myAudioSource.Volume = 0.7f; }
            else { myAudioSource.Pitch = 0.4f; myAudioSource.Volume = 0.5f; }
        }
        myController?.Move(direction * WalkSpeed * Time.DeltaTime);
    }

    public void ApplyGravity()
    {
        float dt = Time.DeltaTime;
        velocity.Y += gravity * dt;
        myController?.Move(velocity * dt);
    }

    /// <summary>Crouches an upright player or stands a crouched one up; nothing while the roof probe hits.</summary>
    public void PlayerCrouch()
    {
        if (isRoof) return;
        if (isCrouching)
        {
            if (fpsCamAnimator != null) fpsCamAnimator.Speed = 0.5f;
            gravity -= CrouchGravity;
            WalkSpeed /= 2f;
            if (myController != null) myController.Height = CrouchedHeight;
            isCrouching = false;
        }
        else
        {
            gravity += CrouchGravity;
            WalkSpeed *= 2f;
            if (IsLive) { standingUp = true; standStartFrame = Time.FrameCount; StandUpStep(); }
            else if (myController != null) myController.Height = StandingHeight;
            isCrouching = true;
        }
    }

    /// <summary>The helicopter's crouch: only an upright player crouches (a second forced crouch would stack the crouched gravity and halve the walk speed again).</summary>
    void ForceCrouch()
    {
        if (isCrouching) PlayerCrouch();
    }

    /// <summary>The crouch button.</summary>
    public void callCrouch() => PlayerCrouch();

    bool IsLive => GameObject.ActiveInHierarchy;

    // Stepped once a frame from Update (a kept state rather than a timed sequence per crouch or sprint).
    bool standingUp;
    int blurDirection;
    long standStartFrame = -1, blurStartFrame = -1;

    /// <summary>One step of standing up: the controller grows a metre a frame to the standing height.</summary>
    void StandUpStep()
    {
        if (myController == null) { standingUp = false; return; }
        if (myController.Height < StandingHeight)
        {
            myController.Height += 1f;
            return;
        }
        if (myController.Height > StandingHeight) myController.Height = StandingHeight;
        if (fpsCamAnimator != null) fpsCamAnimator.Speed = 1f;
        standingUp = false;
    }

    void BlurIn()
    {
        if (RB == null) { blurDirection = 0; return; }
        RB.Enabled = true;
        blurDirection = 1;
        blurStartFrame = Time.FrameCount;
        BlurStep();
    }

    void BlurOut()
    {
        blurDirection = -1;
        blurStartFrame = Time.FrameCount;
        BlurStep();
    }

    /// <summary>One step of the sprint's blur: up to 0.05 while running, back to none after.</summary>
    void BlurStep()
    {
        if (RB == null) { blurDirection = 0; return; }
        if (blurDirection > 0 && RB.blurAMount < 0.05f) RB.blurAMount += 0.02f;
        else if (blurDirection < 0 && RB.blurAMount > 0f) RB.blurAMount -= 0.02f;
        else blurDirection = 0;
    }

    // ---- triggers and contacts --------------------------------------------------------------------

    public override void OnTriggerEnter(Collider other)
    {
        // Most rules act at once and need no timed sequence (nor its allocation).
        if (ReactionWaits(other.GameObject)) StartReaction(other.GameObject);
        else ReactNow(other);
    }

    /// <summary>True when the first rule of the reaction table that <paramref name="go"/> matches has waits in it.</summary>
    bool ReactionWaits(GameObject go)
    {
        string name = go.Name;
        if (name == dc) return true;
        if (name == wallBomb_pont || name == HMC) return false;
        if (name == playerStand) return true;
        if (go.CompareTag(scarL) || go.CompareTag(tg)) return false;
        return go.CompareTag("Bakoza") || go.CompareTag("EQ");
    }

    // The rules with waits run as kept sequences, a few side by side, each slot with its object and rule.
    enum Reaction : byte { Drawer, Stand, Bakoza, Quake }
    const int ReactionSlots = 4, PillSlots = 4;
    readonly RoutineSlots reactions, pills;
    readonly Routine stealthKill, stickyBomb;
    readonly GameObject?[] reactionObject = new GameObject?[ReactionSlots];
    readonly Reaction[] reactionRule = new Reaction[ReactionSlots];
    readonly PlayerHealth?[] pillsFor = new PlayerHealth?[PillSlots];
    Transform? stealthAt;
    Collider? bombPoint;

    public PlayerMovement()
    {
        reactions = MakeRoutines(ReactionSlots, ReactionSteps);
        pills = MakeRoutines(PillSlots, PillsSteps);
        stealthKill = MakeRoutine(StealthKillSteps);
        stickyBomb = MakeRoutine(StickyBombSteps);
    }

    /// <summary>Starts the first rule of the reaction table with waits that <paramref name="go"/> matches.</summary>
    void StartReaction(GameObject go)
    {
        string name = go.Name;
        var rule = name == dc ? Reaction.Drawer
            : name == playerStand ? Reaction.Stand
            : go.CompareTag("Bakoza") ? Reaction.Bakoza
            : Reaction.Quake;
        int slot = reactions.NextSlot();
        reactionObject[slot] = go;
        reactionRule[slot] = rule;
        reactions.Start(slot);
    }

    /// <summary>The rules of the reaction table with waits.</summary>
    Wait ReactionSteps(int slot, int step)
    {
        var go = reactionObject[slot]!;
        switch (reactionRule[slot])
        {
            case Reaction.Drawer:
                if (step == 0)
                {
                    if (OpenCardDoor.instance != null) OpenCardDoor.instance.doorUnlock = true;
                    go.SetActive(false);
                    var box = go.GetComponent<BoxCollider>();
                    if (box != null) box.Enabled = false;
                    SetRotate(false);
                    if (go.Transform.ChildCount > 0)
                    {
                        var place = go.Transform.GetChild(0);
                        Transform.Rotation = place.Rotation;
                        Transform.Position = place.Position;
                    }
                    Hide(buttonsPanel); Hide(weaponManagerObj);
                    Show(DrawerHandsAnim);
                    return Wait.Seconds(3.1f);
                }
                SetRotate(true);
                Show(buttonsPanel); Show(weaponManagerObj);
                Hide(DrawerHandsAnim);
                go.SetActive(true);
                break;
            case Reaction.Stand:
                if (step == 0)
                {
                    PlayerCrouch();
                    Transform.SetParent(null, true);
                    Destroy(go);
                    return Wait.Seconds(2f);
                }
                var heli = PlayerHeli__Manager.instance;
                if (heli != null)
                {
                    if (heli.UpPoint.Length > 2) heli.CurrentUpPoint = heli.UpPoint[2];
                    heli.landHelli = false;
                    heli.moveSpeed = 45f;
                    var d = heli.GetComponent<DestroyMe>();
                    if (d != null) d.Enabled = true;
                }
                break;
            case Reaction.Bakoza:
                if (step == 0)
                {
                    LimitMouseLook = 2;
                    fpsCamAnimator?.Play(MainFadeOut);
                    SetRotate(false);
                    Transform.Position = go.Transform.Position;
                    Transform.Rotation = go.Transform.Rotation;
                    go.SetActive(false);
                    Hide(Joystick);
                    WeaponsManager.CheckWeapon = 10;
                    WeaponsManager.instance?.EquipGun();
                    return Wait.Seconds(0.2f);
                }
                SetRotate(true);
                break;
            default:
                if (step == 0)
                {
                    go.SetActive(false);
                    Show(EarthQuick_OBJ);
                    return Wait.Seconds(1.5f);
                }
                Hide(EarthQuick_OBJ);
                break;
        }
        reactionObject[slot] = null;
        return Wait.Done;
    }

    /// <summary>The rules of the reaction table that act at once, in the table's order.</summary>
    void ReactNow(Collider other)
    {
        var go = other.GameObject;
        string name = go.Name;
        if (name == wallBomb_pont)
        {
            obj = other;
            Show(WallBombBtn);
        }
        else if (name == HMC)
        {
            checkHeliMission = true;
            Hide(Joystick);
            ForceCrouch();
            var heli = PlayerHeli__Manager.instance;
            if (heli != null)
            {
                heli.getPlayerIntoHeli();
                heli.letsFly = true;
            }
        }
        else if (go.CompareTag(scarL))
        {
            WeaponsManager.CheckWeapon = 3;
            WeaponsManager.instance?.EquipGun();
            Destroy(go);
        }
        else if (go.CompareTag(tg))
        {
            WeaponsManager.instance?.EquipGun();
            Destroy(go);
        }
        else if (name == "Reload")
        {
            WeaponBehaviour.instance?.reloadMag();
        }
        else if (go.CompareTag("Finish"))
        {
            GameManager.CheckGameCondition = Outcome.Won;
        }
        else if (go.CompareTag("SW"))
        {
            PlayerHealth.instance?.Damage(200f, go.Transform);
        }
        else if (go.CompareTag("stealth"))
        {
            StealthPos = go.Transform;
            CallStealthKilling();
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == wallBomb_pont) Hide(WallBombBtn);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var go = collision.GameObject;
        if (go != null && go.CompareTag("SW")) PlayerHealth.instance?.Damage(200f, go.Transform);
    }

    // ---- scripted actions -----------------------------------------------------------------------------

    public void CallStealthKilling() => stealthKill.Start();

    Wait StealthKillSteps(int step)
    {
        switch (step)
        {
            case 0:
                if (rotate != null) rotate.climbing = true;
                Hide(buttonsPanel);
                stealthAt = StealthPos;
                if (stealthAt != null)
                {
                    Transform.Rotation = stealthAt.Rotation;
                    Transform.Position = stealthAt.Position;
                }
                Show(StealthHand);
                Hide(weaponManagerObj);
                return Wait.Seconds(0.6f);
            case 1:
                if (stealthAt != null) stealthAt.GetComponent<StealthKill_me>()?.StealthKill();
                return Wait.Seconds(0.6f);
            default:
                Hide(StealthHand);
                Show(weaponManagerObj);
                if (rotate != null) rotate.climbing = false;
                Show(buttonsPanel);
                if (stealthAt != null) stealthAt.GameObject.SetActive(false);
                stealthAt = null;
                return Wait.Done;
        }
    }

    /// <summary>The wall-bomb button: places a bomb at the wall-bomb point last entered.</summary>
    public void DeployWallBomb()
    {
        Hide(WallBombBtn);
        var point = obj;
        if (point == null) return;
        if (point is BoxCollider box) box.Enabled = false;
        else { var b = point.GetComponent<BoxCollider>(); if (b != null) b.Enabled = false; }
        SetRotate(false);
        var pt = point.Transform;
        var e = pt.EulerAngles;
        Transform.Rotation = MathUtil.Euler(e.X, e.Y + 180f, e.Z);
        if (pt.ChildCount > 0) Transform.Position = pt.GetChild(0).Position;
        bombPoint = point;
        stickyBomb.Start();
    }

    Wait StickyBombSteps(int step)
    {
        var pt = bombPoint!.Transform;
        switch (step)
        {
            case 0:
                Hide(buttonsPanel); Hide(weaponManagerObj);
                Show(StickyBombCam); Show(stickybombHand);
                return Wait.Seconds(0.7f);
            case 1:
                if (WallBomb != null) Instantiate(WallBomb, pt.Position, pt.Rotation);
                return Wait.Seconds(2f);
            case 2:
                if (pt.ChildCount > 1)
                {
                    var anim = pt.GetChild(1).GetComponent<Animator>();
                    if (anim != null) anim.Enabled = true;
                }
                if (pt.ChildCount > 2) pt.GetChild(2).GameObject.SetActive(true);
                return Wait.Seconds(1.5f);
            case 3:
                SetRotate(true);
                Show(buttonsPanel); Show(weaponManagerObj);
                Hide(StickyBombCam); Hide(stickybombHand);
                return Wait.Seconds(0.5f);
            case 4:
                Time.TimeScale = 0.5f;
                return Wait.Seconds(2f);
            default:
                Time.TimeScale = 1f;
                return Wait.Done;
        }
    }

    /// <summary>The pills button: takes a pill when hurt and one is owned.</summary>
    public void TakePills()
    {
        var h = PlayerHealth.instance;
        if (h == null || h.healthPoints >= 100f || Prefs.GetInt("Pills") <= 0) return;
        int slot = pills.NextSlot();
        pillsFor[slot] = h;
        pills.Start(slot);
    }

    Wait PillsSteps(int slot, int step)
    {
        if (step == 0)
        {
            Gun_Zooming.instance?.CallZoomout();
            WeaponBehaviour.instance?.StopAiming_();
            Hide(weaponManagerObj);
            Show(PillsHand);
            return Wait.Seconds(2f);
        }
        Hide(PillsHand);
        Show(weaponManagerObj);
        pillsFor[slot]?.Use_Pills();
        pillsFor[slot] = null;
        return Wait.Done;
    }

    // ---- helpers --------------------------------------------------------------------------------------

    void SetRotate(bool on)
    {
        if (rotate != null) rotate.Enabled = on;
    }

    static void Show(GameObject? go) { if (go != null) go.SetActive(true); }
    static void Hide(GameObject? go) { if (go != null) go.SetActive(false); }
}

/// <summary>A plain keyboard mover: forward and back along its own forward axis, turning about its own up axis.</summary>
public class Player : Behaviour
{
    public float moveSpeed = 20f;
    public float rotationSpeed = 30f;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        t.Position += t.Forward * (moveSpeed * Input.GetKeyboardAxis(InputState.Vertical) * dt);
        t.Rotate(Vector3.UnitY, rotationSpeed * Input.GetKeyboardAxis(InputState.Horizontal) * dt, Space.Self);
    }
}
