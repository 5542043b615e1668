/*
 * Builds the animator controllers for held weapons, the main camera, the crosshair and the scope
 * picture, with all clips made in code from keyframes. Small helpers (Pose, Size, Tint) turn
 * tuples or single values into clips, and the build methods join those clips into states and
 * transitions. Controllers are created on first request and kept in static fields, so weapons with
 * equal rounded reload time and melee flag receive the same controller object. WeaponRig assigns
 * the results to Animator components. State, parameter and node names are plain strings that other
 * code has to match exactly.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Content.Weapons;

/// <summary>
/// State machines of the held weapons, the weapon camera, the crosshair and the scope picture,
/// with procedural clips on the weapon's "Model" pivot.
/// </summary>
public static class WeaponAnimations
{
    /// <summary>
    /// Keyed by the reload time after rounding plus the melee flag, the two inputs that shape a
    /// weapon controller. In the rig's loadout the knife and the grenade hand both use 0.5 s and
    /// melee, so they share one entry.
    /// </summary>
    static readonly Dictionary<(float reload, bool melee), AnimatorController> weapons = new();
    static AnimatorController? camera, crosshair, scope;

    /// <summary>
    /// Name of the node the weapon curves move. WeaponRig creates a pivot with this same name for
    /// each weapon and builds the model under it, so renaming one side without the other leaves the
    /// clips without their target.
    /// </summary>
    const string Model = "Model";

    /// <summary>
    /// Splits each key into a position and a rotation keyframe at the same time, so both curves of
    /// a weapon clip have equal key counts and stay in step. Rotations are Euler angles, and the
    /// values are offsets around the resting pose at zero.
    /// </summary>
    static AnimationClip Pose(string name, float length, bool loop, params (float t, Vector3 pos, Vector3 rot)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        var pos = new Keyframe[keys.Length];
        var rot = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) { pos[i] = new Keyframe(keys[i].t, keys[i].pos); rot[i] = new Keyframe(keys[i].t, keys[i].rot); }
        clip.AddCurve(Model, ChannelKind.Position, CurveInterpolation.Smooth, pos);
        clip.AddCurve(Model, ChannelKind.Rotation, CurveInterpolation.Smooth, rot);
        return clip;
    }

    static readonly Vector3 Z = Vector3.Zero;

    /// <summary>
    /// A held weapon: "Get" (draw, the default, so each switch draws), "Idle", "Walk", "Run", "Shot",
    /// "Aiming_Shot", "Reload" (as long as the weapon's reload), "Hide"; melee weapons and the grenade
    /// hand add "Attack" on "shoot". Parameters "aim", "isCrouch", "moveCondition", "reload", "hide", "shoot".
    /// </summary>
    public static AnimatorController Weapon(float reloadTime, bool melee)
    {
        // Rounding comes before the lookup because float keys must match exactly: 1.601 and 1.6
        // both become 1.6 and share a controller. The rounded value also sets the length of the
        // reload clip.
        reloadTime = MathF.Round(reloadTime, 2);
        if (weapons.TryGetValue((reloadTime, melee), out var c)) return c;
        c = new AnimatorController("Weapon");
        c.AddBool("aim"); c.AddBool("isCrouch"); c.AddInt("moveCondition");
        c.AddTrigger("reload"); c.AddTrigger("hide"); c.AddTrigger("shoot");
        var l = c.BaseLayer;
        var get = l.AddState("Get", Pose("Draw", 0.35f, false,
            (0f, new Vector3(0f, -0.25f, -0.05f), new Vector3(40f, 0f, 10f)), (0.35f, Z, Z)));
        var idle = l.AddState("Idle", Pose("Idle", 3f, true,
            (0f, Z, Z), (1.5f, new Vector3(0f, -0.004f, 0f), new Vector3(0.6f, 0f, 0f)), (3f, Z, Z)));
        var walk = l.AddState("Walk", Pose("Walk", 0.8f, true,
            (0f, Z, Z), (0.2f, new Vector3(0.012f, -0.014f, 0f), new Vector3(1f, 1.5f, -1f)), (0.4f, Z, Z),
            (0.6f, new Vector3(-0.012f, -0.014f, 0f), new Vector3(1f, -1.5f, 1f)), (0.8f, Z, Z)));
        var run = l.AddState("Run", Pose("Run", 0.5f, true,
            (0f, new Vector3(-0.06f, -0.06f, -0.04f), new Vector3(18f, -35f, 20f)),
            (0.25f, new Vector3(-0.045f, -0.08f, -0.04f), new Vector3(22f, -30f, 14f)),
            (0.5f, new Vector3(-0.06f, -0.06f, -0.04f), new Vector3(18f, -35f, 20f))));
        var shot = l.AddState("Shot", Pose("Shot", 0.12f, false,
            (0f, Z, Z), (0.03f, new Vector3(0f, 0.006f, -0.035f), new Vector3(-5f, 0f, 0f)), (0.12f, Z, Z)));
        var aimShot = l.AddState("Aiming_Shot", Pose("AimShot", 0.1f, false,
            (0f, Z, Z), (0.025f, new Vector3(0f, 0.002f, -0.015f), new Vector3(-2f, 0f, 0f)), (0.1f, Z, Z)));
        // The floor keeps the five reload keys apart; a reload time of 0 would otherwise put them
        // all at time 0. The inner keys are fractions of the length, so 1.6 s gives keys at 0,
        // 0.32, 0.8, 1.2 and 1.6.
        float r = MathF.Max(0.2f, reloadTime);
        var reload = l.AddState("Reload", Pose("Reload", r, false,
            (0f, Z, Z), (r * 0.2f, new Vector3(-0.02f, -0.03f, 0.02f), new Vector3(-15f, 20f, -40f)),
            (r * 0.5f, new Vector3(-0.02f, -0.05f, 0.02f), new Vector3(-10f, 22f, -45f)),
            (r * 0.75f, new Vector3(-0.02f, -0.03f, 0.02f), new Vector3(-14f, 18f, -38f)), (r, Z, Z)));
        var hide = l.AddState("Hide", Pose("Hide", 0.25f, false,
            (0f, Z, Z), (0.25f, new Vector3(0f, -0.3f, -0.05f), new Vector3(45f, 0f, 10f))));
        l.DefaultState = get;
        // With no condition, this waits for the draw clip to end and then settles in Idle, from
        // where movement is picked up.
        get.AddTransition(idle).AfterExitTime().Fade(0.05f);
        // A transition tests one value, so three of them act as an "or": 1, 3 and 4 all lead to
        // Walk. Walk leaves only on 0 or 2, so a change among 1, 3 and 4 does not restart the
        // clip.
        idle.AddTransition(walk).WhenEquals("moveCondition", 1).Fade(0.15f);
        idle.AddTransition(walk).WhenEquals("moveCondition", 3).Fade(0.15f);
        idle.AddTransition(walk).WhenEquals("moveCondition", 4).Fade(0.15f);
        walk.AddTransition(idle).WhenEquals("moveCondition", 0).Fade(0.2f);
        idle.AddTransition(run).WhenEquals("moveCondition", 2).Fade(0.2f);
        walk.AddTransition(run).WhenEquals("moveCondition", 2).Fade(0.2f);
        // Run has a single way out, to Idle. Going from 2 to 1 therefore passes through Idle and
        // then fades on into Walk.
        run.AddTransition(idle).WhenNotEqual("moveCondition", 2).Fade(0.2f);
        // No transition declared here leads into Shot or Aiming_Shot; the controller only supplies
        // their way back to Idle. Code that plays them depends on the state names.
        shot.AddTransition(idle).AfterExitTime().Fade(0.03f);
        aimShot.AddTransition(idle).AfterExitTime().Fade(0.03f);
        reload.AddTransition(idle).AfterExitTime().Fade(0.05f);
        // Starting from any state lets a reload cut into walking, running or a shot without a
        // transition from each of them.
        l.AddAnyStateTransition(reload).When("reload").Fade(0.05f);
        // Hide has no exit of its own, so the weapon stays in the lowered last pose until another
        // any-state trigger fires or the controller starts again at Get.
        l.AddAnyStateTransition(hide).When("hide").Fade(0.03f);
        // The "shoot" trigger exists on every weapon controller, but a state answers it only here.
        // That difference is why the melee flag has to be part of the cache key.
        if (melee)
        {
            var attack = l.AddState("Attack", Pose("Attack", 0.5f, false,
                (0f, Z, Z), (0.12f, new Vector3(0.05f, 0.03f, -0.06f), new Vector3(-20f, 30f, -20f)),
                (0.28f, new Vector3(-0.06f, 0f, 0.22f), new Vector3(10f, -25f, 10f)), (0.5f, Z, Z)));
            l.AddAnyStateTransition(attack).When("shoot").Fade(0.03f);
            attack.AddTransition(idle).AfterExitTime().Fade(0.05f);
        }
        weapons[(reloadTime, melee)] = c;
        return c;
    }

    /// <summary>
    /// On the main camera: "IsZoomed", "S_IsZoomed" (read by the zoom), "Cam_ZoomOutAnim" (a small
    /// dip when a reload starts) and "SniperShotCameraJerkAnim" (the kick of a scoped sniper round).
    /// </summary>
    public static AnimatorController Camera => camera ??= BuildCamera();

    /// <summary>
    /// The empty path in these curves addresses the object that carries the Animator, here the
    /// camera itself. Neither the dip nor the jerk has a transition leading in, so they are reached
    /// by state name, and both return to Idle when their clip ends.
    /// </summary>
    static AnimatorController BuildCamera()
    {
        var c = new AnimatorController("WeaponCamera");
        c.AddBool("IsZoomed"); c.AddBool("S_IsZoomed");
        var l = c.BaseLayer;
        // Two equal keys hold the position at zero, which gives the dip and the jerk a defined
        // pose to fade back to.
        var idle = l.AddState("Idle", new AnimationClip("CamRest", 1f, true)
            .AddCurve("", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, Z), new Keyframe(1f, Z)));
        var dip = l.AddState("Cam_ZoomOutAnim", new AnimationClip("CamZoomOut", 0.4f)
            .AddCurve("", ChannelKind.Position, CurveInterpolation.Smooth, new Keyframe(0f, Z), new Keyframe(0.15f, new Vector3(0f, -0.02f, -0.03f)), new Keyframe(0.4f, Z)));
        var jerk = l.AddState("SniperShotCameraJerkAnim", new AnimationClip("CamJerk", 0.35f)
            .AddCurve("", ChannelKind.Position, CurveInterpolation.Smooth, new Keyframe(0f, Z), new Keyframe(0.05f, new Vector3(0f, 0.03f, -0.08f)), new Keyframe(0.35f, Z)));
        l.DefaultState = idle;
        dip.AddTransition(idle).AfterExitTime().Fade(0.05f);
        jerk.AddTransition(idle).AfterExitTime().Fade(0.05f);
        return c;
    }

    /// <summary>On the crosshair: spreads with "Cross_isMoving" (0 still, 1 walking, 2 running), kicks on "isShoot", turns red with "onTarget".</summary>
    public static AnimatorController Crosshair => crosshair ??= BuildCrosshair();

    /// <summary>
    /// Scales x and y by the same factor and leaves z at 1, so the picture grows evenly around its
    /// pivot. Shared by the crosshair and the scope.
    /// </summary>
    static AnimationClip Size(string name, float length, bool loop, params (float t, float s)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].t, new Vector3(keys[i].s, keys[i].s, 1f));
        return new AnimationClip(name, length, loop).AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth, k);
    }

    static AnimatorController BuildCrosshair()
    {
        var c = new AnimatorController("Crosshair");
        c.AddBool("onTarget"); c.AddInt("Cross_isMoving"); c.AddTrigger("isShoot");
        var l = c.BaseLayer;
        // The three movement clips are constant: 1, 1.45 and 2.1 times the size. The visible
        // spreading comes from the fades between them, not from the clips.
        var still = l.AddState("Still", Size("CrossStill", 1f, true, (0f, 1f), (1f, 1f)));
        var moving = l.AddState("Moving", Size("CrossMoving", 1f, true, (0f, 1.45f), (1f, 1.45f)));
        var running = l.AddState("Running", Size("CrossRunning", 1f, true, (0f, 2.1f), (1f, 2.1f)));
        // Starts at 1.7 and eases down to 1 within 0.15 s, so the widest point is at the moment of
        // the shot.
        var shoot = l.AddState("Shoot", Size("CrossShoot", 0.15f, false, (0f, 1.7f), (0.15f, 1f)));
        l.DefaultState = still;
        // The six rows cover each ordered pair of the three states, so any change of value goes
        // straight to its target without passing through a third state.
        foreach (var (from, value, to) in new[] { (still, 1, moving), (still, 2, running), (moving, 0, still), (moving, 2, running), (running, 0, still), (running, 1, moving) })
            from.AddTransition(to).WhenEquals("Cross_isMoving", value).Fade(0.12f);
        l.AddAnyStateTransition(shoot).When("isShoot").Fade(0.01f);
        // Returns to Still whatever the movement value is. If the player is walking, the value is
        // still 1 and the Still to Moving transition takes over from there.
        shoot.AddTransition(still).AfterExitTime().Fade(0.05f);
        // A second layer at full weight lets the tint change independently of the size states. It
        // writes only colour channels while the base layer writes only scale, so the two do not
        // compete.
        var target = c.AddLayer("Target", defaultWeight: 1f);
        var off = target.AddState("Off", Tint("CrossWhite", 1f));
        var on = target.AddState("On", Tint("CrossRed", 0.15f));
        target.DefaultState = off;
        off.AddTransition(on).When("onTarget", true).Fade(0.05f);
        on.AddTransition(off).When("onTarget", false).Fade(0.1f);
        return c;
    }

    /// <summary>
    /// Sets green and blue to one constant and leaves red alone: 1 keeps the picture's white, 0.15
    /// leaves mostly red. Two equal keys hold the value for the whole loop.
    /// </summary>
    static AnimationClip Tint(string name, float gb)
    {
        var clip = new AnimationClip(name, 1f, true);
        clip.AddCurve("", ChannelKind.Float, "color.g", CurveInterpolation.Step, new Keyframe(0f, gb), new Keyframe(1f, gb));
        clip.AddCurve("", ChannelKind.Float, "color.b", CurveInterpolation.Step, new Keyframe(0f, gb), new Keyframe(1f, gb));
        return clip;
    }

    /// <summary>On the scope picture: a short kick on "isShoot".</summary>
    public static AnimatorController Scope => scope ??= BuildScope();

    /// <summary>
    /// Same pattern as the crosshair's shot: the kick jumps to 1.06 and eases back to 1 in 0.2 s. A
    /// new trigger can restart it from any state.
    /// </summary>
    static AnimatorController BuildScope()
    {
        var c = new AnimatorController("Scope");
        c.AddTrigger("isShoot");
        var l = c.BaseLayer;
        var rest = l.AddState("Rest", Size("ScopeRest", 1f, true, (0f, 1f), (1f, 1f)));
        var kick = l.AddState("Kick", Size("ScopeKick", 0.2f, false, (0f, 1.06f), (0.2f, 1f)));
        l.DefaultState = rest;
        l.AddAnyStateTransition(kick).When("isShoot").Fade(0.01f);
        kick.AddTransition(rest).AfterExitTime().Fade(0.03f);
        return c;
    }
}
