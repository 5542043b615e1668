using System.Numerics;
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Pilot;

/// <summary>What the automatic player is doing.</summary>
public enum PilotState { Idle, Waiting, Moving, Fighting, Healing, Cover, Extracting, Escorting, Riding, Done }

/// <summary>
/// The automatic player: plays a story stage or a match with the player's own inputs only (the
/// movement and look axes, held keys, taps on the on-screen buttons), fed into the input table
/// before every frame. It looks at the world to decide (where the live enemies, the extraction
/// point and the stage's pieces are) and never changes it. Its limits are a person's: a capped
/// turn rate, a moment to react to a newly seen enemy, aim that settles while it holds on a
/// target, bursts with pauses, reloads, kits and pills when hurt, grenades at groups, cover when low.
/// </summary>
public sealed class Autopilot
{
    // ---- human limits ----------------------------------------------------------------------------
    /// <summary>Fastest turn, degrees a second.</summary>
    public float MaxYawRate = 300f, MaxPitchRate = 160f;
    /// <summary>Seconds before the first shot at a newly seen enemy.</summary>
    public float ReactionMin = 0.35f, ReactionMax = 0.6f;
    /// <summary>Aim error in degrees when a target is first seen, and the settled error.</summary>
    public float AimErrorStart = 4f, AimErrorSettled = 0.4f;
    /// <summary>Seconds for the aim error to halve while holding on a target.</summary>
    public float AimSettleHalfLife = 0.35f;
    public float BurstMin = 0.25f, BurstMax = 0.6f, PauseMin = 0.2f, PauseMax = 0.45f;
    /// <summary>Beyond this distance it fires single shots, this far apart.</summary>
    public float TapBeyond = 25f, TapPauseMin = 0.18f, TapPauseMax = 0.32f;
    /// <summary>Health below which it takes a kit (or pills), and below which it falls back to cover.</summary>
    public float HealBelow = 51f, CoverBelow = 52f;
    /// <summary>Health it waits for in cover before it comes out again.</summary>
    public float CoverUntil = 65f;
    /// <summary>Seconds it spends on the bonus places once the stage is cleared.</summary>
    public float PlacesTime = 30f;
    float placesGiveUpAt = -1f;
    /// <summary>Enemies nearer than this are backed away from (at close range soldiers rarely miss).</summary>
    public float KeepAway = 13f;
    /// <summary>Enemies this close to each other make a group worth a grenade.</summary>
    public float GroupRadius = 7f;
    public int GroupSize = 3;
    /// <summary>Seconds without progress before it reports being stuck.</summary>
    public const float StuckAfter = 20f;
    /// <summary>Distance it stops advancing on a visible enemy.</summary>
    public float EngageDistance = 22f;
    /// <summary>Within this distance it aims for the head.</summary>
    public float HeadShotWithin = 20f;
    /// <summary>Known enemies this near make it walk instead of run.</summary>
    public float CarefulWithin = 45f;
    bool nearEnemy;
    /// <summary>Distance it keeps to the gunman it chases.</summary>
    public float ChaseDistance = 9f;
    public float SightRange = 90f;

    // ---- world views -----------------------------------------------------------------------------
    readonly System.Random rng;
    readonly PilotView view = new();
    readonly List<Vector3> path = new(64);
    NavPlanner? planner;
    Scene? scene;
    int pathIndex;
    Vector3 pathGoal;
    float replanAt;

    // ---- state -----------------------------------------------------------------------------------
    public PilotState State { get; private set; } = PilotState.Idle;
    /// <summary>Game seconds without progress (a kill, a nearer goal, a new objective).</summary>
    public float StuckSeconds { get; private set; }
    /// <summary>Times it reported being stuck.</summary>
    public int StuckReports { get; private set; }
    float longestStuck;
    float lastNow = -1f;
    Vector3 progressAnchor;
    /// <summary>Metres it must get from where it last made progress for walking to count.</summary>
    public const float ProgressStep = 5f;
    int lastKills, lastObjectives;
    bool reportedStuck, rebuiltWhileStuck;
    float unstickUntil;
    float unstickSide;

    Component? target;
    float targetSince, reactUntil;
    Vector2 aimErrorDir;
    float aimError;
    bool firing;
    float burstUntil, pauseUntil;
    float nextTapAt, nextHealAt, nextGrenadeAt;
    bool pointerWasDown;
    float lostSightAt;
    Vector3 lastSeenAt;

    // held keys this frame
    bool keyFire, keyJump, keyRun, keyReload, keyGrenade, keyKit, keyPills, keySidearm, keyClose, closeWasDown;
    float nextSwitchAt;
    float moveH, moveV;
    Vector2 look;

    public Autopilot(int seed) => rng = new System.Random(seed);
    static readonly bool Debug = Environment.GetEnvironmentVariable("KG_PILOT_DEBUG") == "1";

    float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>Called before each frame's input latch: decides and feeds this frame's input.</summary>
    public void Feed(InputState input)
    {
        keyFire = keyJump = keyRun = keyReload = keyGrenade = keyKit = keyPills = keySidearm = keyClose = false;
        moveH = moveV = 0f;
        look = Vector2.Zero;
        try { Think(input); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("pilot: " + e.Message);
        }
        input.SetScripted(Key.Mouse0, keyFire);
        input.SetScripted(Key.Space, keyJump);
        input.SetScripted(Key.LeftShift, keyRun);
        input.SetScripted(Key.R, keyReload);
        input.SetScripted(Key.G, keyGrenade);
        input.SetScripted(Key.Alpha2, keySidearm);
        input.SetScripted(Key.H, keyKit);
        input.SetScripted(Key.J, keyPills);
        input.SetScripted(Key.Escape, keyClose);
        closeWasDown = keyClose;
        input.SetAxisFast("pilot", InputState.Horizontal, moveH);
        input.SetAxisFast("pilot", InputState.Vertical, moveV);
        if (look != Vector2.Zero) input.AddLook(look);
    }

    void Think(InputState input)
    {
        // A tap lasts one frame: the pointer goes up again on the frame after it went down.
        if (pointerWasDown)
        {
            input.SetPointer(input.PointerPosition, false);
            pointerWasDown = false;
        }

        // A full-screen ad holds the game: close it with Escape once it lets itself be closed, as a player would.
        if (Kestrelgate.Game.Ads.AdStage.Current is { } ad)
        {
            keyClose = ad.CanClose && !closeWasDown;
            State = PilotState.Idle;
            return;
        }

        var rt = Runtime.Current;
        if (!ReferenceEquals(rt.ActiveScene, scene))
        {
            scene = rt.ActiveScene;
            OnSceneChanged();
        }
        float now = Time.Now;
        float dt = lastNow < 0f ? 0f : MathF.Max(0f, now - lastNow);
        lastNow = now;

        var pm = PlayerMovement.pm;
        if (pm == null || !view.Refresh(now)) { State = PilotState.Idle; return; }

        int code = GameManager.CheckGameCondition;
        if (code == Outcome.Handled || code == Outcome.Won || code == Outcome.Lost || TDM_Manager.isMatchOver)
        {
            State = PilotState.Done;
            return;
        }

        // On-screen prompts a player answers: skip comics and cut scenes, close help, open doors, no automatic fire.
        if (now >= nextTapAt && view.PromptToTap(out var tapAt))
        {
            input.SetPointer(tapAt, true);
            pointerWasDown = true;
            nextTapAt = now + 0.4f;
        }

        if (view.IntroRunning || code == Outcome.Respawning || view.Health <= 0f)
        {
            State = PilotState.Waiting;
            ResetProgress(now);
            return;
        }

        TrackProgress(now, dt, pm.Transform.Position);

        // Healing: a kit or pills when hurt, with their keys (H, J) or, on touch controls, their buttons.
        if (view.Health < HealBelow && now >= nextHealAt)
        {
            if (view.TouchControls)
            {
                if (now >= nextTapAt && view.HealButton(out var healAt))
                {
                    input.SetPointer(healAt, true);
                    pointerWasDown = true;
                    nextTapAt = now + 0.4f;
                    nextHealAt = now + 1f;
                    State = PilotState.Healing;
                }
            }
            else if (view.HasKit) { keyKit = true; nextHealAt = now + 1f; State = PilotState.Healing; }
            else if (view.HasPills) { keyPills = true; nextHealAt = now + 2.5f; State = PilotState.Healing; }
        }

        if (view.Riding)
        {
            State = PilotState.Riding;
            Fight(now, dt, allowMove: false);
            return;
        }

        // Hurt and out of kits: into cover nearby, pills there, out again once healed (below 40, 7 s
        // unseen close the wounds to 50).
        bool healing = view.HasPills || view.Health < 40f;   // what waiting in cover can still mend
        bool threat = view.SoldierWithin(view.Feet, 70f);
        if (threat && ((!inCover && view.Health < CoverBelow && !view.HasKit && healing)
                       || (inCover && (now < coverUntil || (view.Health < CoverUntil && healing)))))
        {
            if (!inCover) { inCover = true; coverUntil = now + 8f; }
            if (TakeCover(now, dt)) return;
        }
        else inCover = false;

        // A gunship overhead and a launcher on its stand: a rifle hardly scratches it, so go and take
        // the launcher up (walking into its stand); from there it is fought like any target.
        if (view.GunshipUp && view.RocketPosition(out var rocketAt))
        {
            State = PilotState.Moving;
            nearEnemy = false;
            WalkTo(now, dt, rocketAt, faceMovement: true, stopAt: 0.2f);
            return;
        }

        bool fighting = Fight(now, dt, allowMove: true);
        if (fighting) return;

        // No enemy in sight: go where the stage wants the player next.
        Vector3 goal;
        nearEnemy = false;
        // The bonus places get their turn once the stage is cleared, for a while (a rooftop may have no way up).
        if (view.MainObjectiveDone && placesGiveUpAt < 0f) placesGiveUpAt = now + PlacesTime;
        if (view.Piece(out var pieceAt)) { goal = pieceAt; State = PilotState.Moving; }
        else if (view.MainObjectiveDone && now < placesGiveUpAt && view.NextPlace(out var bonusAt)) { goal = bonusAt; State = PilotState.Moving; }
        else if (view.MainObjectiveDone && view.Extraction(out var openExit)) { goal = openExit; State = PilotState.Extracting; }
        else if (view.NearestLiveEnemy(pm.Transform.Position, out var enemyAt)) { goal = enemyAt; State = PilotState.Moving; nearEnemy = Vector3.Distance(enemyAt, pm.Transform.Position) < CarefulWithin; }
        else if (view.Ally(out var allyAt)) { goal = allyAt; State = PilotState.Escorting; }
        else if (view.Extraction(out var exitAt)) { goal = exitAt; State = PilotState.Extracting; }
        else if (view.NextPlace(out var placeAt)) { goal = placeAt; State = PilotState.Moving; }
        else { State = PilotState.Waiting; LookAround(dt); return; }
        if (Debug && Time.FrameCount % 120 == 0) Log.Info($"pilot dbg: {State} at {view.Feet} goal {goal} path {path.Count} idx {pathIndex} next {(pathIndex < path.Count ? path[pathIndex] : default)} h={moveH:0.0} v={moveV:0.0}");
        WalkTo(now, dt, goal, faceMovement: true, stopAt: State == PilotState.Escorting ? 4f : 0.5f);
    }

    void OnSceneChanged()
    {
        planner = null;
        path.Clear();
        target = null;
        placesGiveUpAt = -1f;
        lastNow = -1f;
        ResetProgress(Time.Now);
        view.SceneChanged();
    }

    // ---- fighting ----------------------------------------------------------------------------------

    /// <summary>Engages the best visible target; false when none is in sight.</summary>
    bool Fight(float now, float dt, bool allowMove)
    {
        var pm = PlayerMovement.pm!;
        var eye = view.Eye;
        var seen = view.BestVisibleTarget(eye, SightRange, target, out var aimPoint);
        if (seen == null)
        {
            if (target != null && now - lostSightAt > 2.5f) target = null;
            if (target != null && allowMove)
            {
                // Lost sight a moment ago: step toward where it was.
                WalkTo(now, dt, lastSeenAt, faceMovement: true, stopAt: 2f);
                return true;
            }
            firing = false;
            return false;
        }
        lostSightAt = now;
        lastSeenAt = aimPoint;
        // Within reach of a clean shot, the head.
        if (ReferenceEquals(seen, target) && aimError < 1f && Vector3.Distance(aimPoint, eye) < HeadShotWithin && view.HeadInSight(seen, eye, out var headAt)) aimPoint = headAt;
        if (!ReferenceEquals(seen, target))
        {
            target = seen;
            targetSince = now;
            reactUntil = now + Range(ReactionMin, ReactionMax);
            aimError = AimErrorStart;
            float a = Range(0f, MathF.Tau);
            aimErrorDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            firing = false;
        }
        else aimError = MathF.Max(AimErrorSettled, aimError * MathF.Pow(0.5f, dt / AimSettleHalfLife));

        State = PilotState.Fighting;
        var to = aimPoint - eye;
        float dist = to.Length();
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg + aimErrorDir.X * aimError;
        float wantPitch = MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * MathUtil.Rad2Deg + aimErrorDir.Y * aimError;
        float off = TurnToward(dt, wantYaw, wantPitch);

        // Fire in bursts once it has reacted and the sights are near the target.
        float tolerance = 1.5f + MathF.Atan2(0.5f, MathF.Max(dist, 1f)) * MathUtil.Rad2Deg + aimError;
        // On target when the sights are close, or when the crosshair lies on it (as a player sees it turn).
        bool onTarget = off < tolerance || view.CrosshairOn(seen, dist + 2f);
        var gun = WeaponBehaviour.instance;
        bool empty = gun != null && gun.bulletsLeft <= 0;
        if (gun != null && !gun.isReloading && gun.bulletsLeft <= 0)
        {
            // Empty: reload, or with nothing left to load take the sidearm (key 2).
            if (gun.totalBullets > 0) keyReload = true;
            else if (WeaponsManager.CheckWeapon > 2 && now >= nextSwitchAt) { keySidearm = true; nextSwitchAt = now + 2f; }
        }
        if (now >= reactUntil && onTarget && !empty)
        {
            // Far off, single aimed shots (the first round of a pull goes where the sights are); near, bursts.
            bool far = dist > TapBeyond;
            if (!firing && now >= pauseUntil) { firing = true; burstUntil = far ? now : now + Range(BurstMin, BurstMax); }
            else if (firing && now >= burstUntil) { firing = false; pauseUntil = now + (far ? Range(TapPauseMin, TapPauseMax) : Range(PauseMin, PauseMax)); }
        }
        else firing = false;
        keyFire = firing;
        if (Debug && Time.FrameCount % 60 == 0) Log.Info($"pilot dbg: {seen.GetType().Name} {seen.GameObject.Path} d={dist:0.0} off={off:0.0} tol={tolerance:0.0} react={reactUntil - now:0.0} fire={firing} gun={gun?.bulletsLeft} canShot={WeaponBehaviour.canShot} aim={aimPoint}");

        // A grenade at a group: the grenade key throws one along the view.
        if (allowMove && now >= nextGrenadeAt && dist > 10f && dist < 30f && view.Grenades > 0 && onTarget && view.GroupAround(aimPoint, GroupRadius) >= GroupSize)
        {
            keyGrenade = true;
            if (Debug) Log.Info($"pilot dbg: grenade at {now:0.0} weapon {WeaponsManager.CheckWeapon}");
            keyFire = false;
            nextGrenadeAt = now + 12f;
            pauseUntil = now + 1.2f;
        }

        if (!allowMove) return true;
        if (dist < KeepAway)
        {
            // Too close: back off while shooting.
            var away = pm.Transform.Position - aimPoint;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-4f) Steer(Vector3.Normalize(away), run: false);
        }
        else if (view.Piece(out var pieceAt))
        {
            // The stage's way on (the zip line) comes first: keep heading there, shooting on the way.
            WalkTo(now, dt, pieceAt, faceMovement: false, stopAt: 0.5f);
        }
        else if (dist > (seen is ButcherManager ? ChaseDistance : EngageDistance))
        {
            // The fleeing gunman is chased close; soldiers are fought from a distance.
            float keep = seen is ButcherManager ? ChaseDistance : EngageDistance;
            WalkTo(now, dt, aimPoint, faceMovement: false, stopAt: keep * 0.8f);
        }
        else
        {
            // Sidestep a little while fighting.
            float side = MathF.Sin((now - targetSince) * 1.3f) * 0.5f;
            moveH = side;
        }
        return true;
    }

    // ---- cover ---------------------------------------------------------------------------------------

    bool inCover;
    float coverUntil, coverSearchAt;
    Vector3 coverSpot;
    bool haveCoverSpot;

    /// <summary>
    /// Hurt with no kit left: steps to a spot a few metres off that no enemy can see, facing the fight,
    /// takes pills there, and waits for the wounds to close; false when no such spot is near (it fights on).
    /// </summary>
    bool TakeCover(float now, float dt)
    {
        var feet = view.Feet;
        if (now >= coverSearchAt)
        {
            coverSearchAt = now + 1f;
            haveCoverSpot = planner != null && view.FindHiddenSpot(planner, feet, out coverSpot);
        }
        if (!haveCoverSpot) return false;
        State = PilotState.Cover;
        firing = false;
        var d = coverSpot - feet;
        d.Y = 0f;
        if (d.LengthSquared() > 0.5f)
        {
            // Sidestep there, still facing where the shots came from.
            if (target != null) TurnToward(dt, Yaw(lastSeenAt - view.Eye), Pitch(lastSeenAt - view.Eye));
            Steer(Vector3.Normalize(d), run: false);
        }
        else if (view.HasPills && view.Health < 80f && now >= nextHealAt) { keyPills = true; nextHealAt = now + 2.5f; }
        return true;
    }

    float unstickSideOr(float v) => unstickSide != 0f ? unstickSide : v;

    /// <summary>
    /// Feeds look motion toward a view direction within the turn rate; returns the angle the view
    /// (the camera the player sees through and the gun fires along) is still off, in degrees.
    /// </summary>
    float TurnToward(float dt, float wantYaw, float wantPitch)
    {
        var pm = PlayerMovement.pm!;
        var yawLook = view.YawLook;
        var pitchLook = view.PitchLook;
        var sight = view.Sight;
        float viewYaw = Yaw(sight), viewPitch = Pitch(sight);
        float off = MathF.Max(MathF.Abs(Wrap(wantYaw - viewYaw)), MathF.Abs(wantPitch - viewPitch));
        if (yawLook != null)
        {
            // The camera can sit turned against the body (a sway, a seat): aim the body so the camera points there.
            float bodyYaw = Yaw(pm.Transform.Forward);
            float want = wantYaw - Wrap(viewYaw - bodyYaw);
            var parent = pm.Transform.Parent;
            var world = (parent != null ? parent.Rotation : Quaternion.Identity) * yawLook.tRotation;
            float err = Wrap(want - Yaw(Vector3.Transform(Vector3.UnitZ, world)));
            float step = Math.Clamp(err, -MaxYawRate * dt, MaxYawRate * dt);
            float sens = yawLook.normalSens > 0.01f ? yawLook.normalSens : 1f;
            if (WeaponBehaviour.isAiming) sens /= 3f;
            look.X = step / sens;
        }
        if (pitchLook != null)
        {
            float lookPitch = Pitch(pitchLook.Transform.Forward);
            float want = Math.Clamp(wantPitch - (viewPitch - lookPitch), pitchLook.minimumY, pitchLook.maximumY);
            float err = want - pitchLook.rotationY;
            float step = Math.Clamp(err, -MaxPitchRate * dt, MaxPitchRate * dt);
            float sens = pitchLook.normalSens > 0.01f ? pitchLook.normalSens : 1f;
            if (WeaponBehaviour.isAiming) sens /= 3f;
            look.Y = step / sens;
        }
        return off;
    }

    static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    static float Pitch(Vector3 f) => MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * MathUtil.Rad2Deg;

    static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    void LookAround(float dt)
    {
        var pitchLook = view.PitchLook;
        if (pitchLook != null) TurnToward(dt, MathF.Atan2(PlayerMovement.pm!.Transform.Forward.X, PlayerMovement.pm.Transform.Forward.Z) * MathUtil.Rad2Deg + 20f * dt, 0f);
    }

    // ---- walking -----------------------------------------------------------------------------------

    void WalkTo(float now, float dt, Vector3 goal, bool faceMovement, float stopAt)
    {
        var pm = PlayerMovement.pm!;
        var feet = view.Feet;
        var flat = goal - feet;
        flat.Y = 0f;
        if (flat.Length() <= stopAt) return;

        if (planner == null)
        {
            planner = new NavPlanner();
            if (!view.BuildGrid(planner)) { Steer(Vector3.Normalize(flat), run: false); return; }
        }
        if (path.Count == 0 || now >= replanAt || Vector3.DistanceSquared(goal, pathGoal) > 9f)
        {
            planner.FindPath(feet, goal, path, out _);
            pathIndex = path.Count > 1 ? 1 : 0;
            pathGoal = goal;
            replanAt = now + 2.5f;
        }
        Vector3 next = goal;
        // The plan leads nowhere (it stands where the grid has no way on: a wreck's roof, a ledge): straight for the goal.
        bool noWay = path.Count > 0 && HorizontalDistance(path[^1], feet) < 1.5f && flat.Length() > 3f;
        while (!noWay && pathIndex < path.Count)
        {
            var c = path[pathIndex];
            float dx = c.X - feet.X, dz = c.Z - feet.Z;
            if (dx * dx + dz * dz > 1.0f || pathIndex == path.Count - 1) { next = c; break; }
            pathIndex++;
        }
        var dir = next - feet;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-4f) dir = flat;
        dir = Vector3.Normalize(dir);
        if (now < unstickUntil) dir = Vector3.Normalize(dir + pm.Transform.Right * unstickSide);
        if (faceMovement) TurnToward(dt, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0f);
        // Walks, not runs, where enemies are near: a runner comes round a corner with the gun down.
        Steer(dir, run: faceMovement && !nearEnemy);
    }

    static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Moves along a world direction with the stick, relative to where the body faces.</summary>
    void Steer(Vector3 worldDir, bool run)
    {
        var t = PlayerMovement.pm!.Transform;
        var f = t.Forward; f.Y = 0f;
        var r = t.Right; r.Y = 0f;
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f); r = Vector3.Normalize(r);
        float v = Vector3.Dot(worldDir, f), h = Vector3.Dot(worldDir, r);
        float m = MathF.Max(MathF.Abs(v), MathF.Abs(h));
        if (m < 1e-4f) return;
        moveV = v / m;
        moveH = h / m;
        keyRun = run && moveV > 0.7f;
    }

    // ---- progress and stuck -----------------------------------------------------------------------

    void ResetProgress(float now)
    {
        StuckSeconds = 0f;
        if (PlayerMovement.pm != null) progressAnchor = PlayerMovement.pm.Transform.Position;
        reportedStuck = false;
    }

    void TrackProgress(float now, float dt, Vector3 at)
    {
        int objectives = view.ObjectivesDone;
        bool progress = MissionStats.Kills != lastKills || objectives != lastObjectives;
        lastKills = MissionStats.Kills;
        lastObjectives = objectives;
        // Getting somewhere: 5 m from where it last made progress (an enemy walking up to it is not its progress).
        if (HorizontalDistance(at, progressAnchor) > ProgressStep) progress = true;
        if (State == PilotState.Fighting || State == PilotState.Riding) progress |= firing;
        if (progress)
        {
            progressAnchor = at;
            StuckSeconds = 0f;
            reportedStuck = false;
            rebuiltWhileStuck = false;
            return;
        }
        StuckSeconds += dt;
        longestStuck = MathF.Max(longestStuck, StuckSeconds);
        if (StuckSeconds >= StuckAfter && !reportedStuck)
        {
            reportedStuck = true;
            StuckReports++;
            Log.Warn($"pilot: stuck for {StuckAfter:0} s at ({at.X:0.0}, {at.Z:0.0}) while {State}, heading for ({pathGoal.X:0.0}, {pathGoal.Z:0.0})");
        }
        // Every few seconds without progress: a sidestep and a jump, then a fresh plan.
        if (StuckSeconds > 4f && now >= unstickUntil + 3f)
        {
            unstickUntil = now + 1.2f;
            unstickSide = rng.Next(2) == 0 ? -1f : 1f;
            keyJump = true;
            replanAt = now;
            // Once an episode: the walking grid is built again (a door may have opened, a wall come down).
            if (StuckSeconds > 10f && !rebuiltWhileStuck) { planner = null; rebuiltWhileStuck = true; }
        }
    }

    /// <summary>The "pilot" field of the headless summary.</summary>
    public void Report(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("state", StateName(State));
        w.WriteNumber("stuckSeconds", Math.Round(StuckSeconds, 2));
        w.WriteNumber("longestStuck", Math.Round(longestStuck, 2));
        w.WriteNumber("stuckReports", StuckReports);
        w.WriteEndObject();
    }

    static string StateName(PilotState s) => s switch
    {
        PilotState.Idle => "idle", PilotState.Waiting => "waiting", PilotState.Moving => "moving",
        PilotState.Fighting => "fighting", PilotState.Healing => "healing", PilotState.Cover => "cover",
        PilotState.Extracting => "extracting", PilotState.Escorting => "escorting", PilotState.Riding => "riding",
        _ => "done",
    };
}
