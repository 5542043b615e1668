/*
 * Builds the animator state machines of the first-person camera rig and the HUD in code. Each
 * property builds its controller on first read and keeps it in a static field, so all readers
 * share one object and a change to it reaches them all. State and parameter names are the contract
 * with callers: PlayerHealth, for one, plays the hit, healing and health bar states by hashes of
 * the same strings, so a rename here needs one there.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Players;

/// <summary>State machines of the first-person camera rig.</summary>
public static class RigControllers
{
    static AnimatorController? cameraRig, runSway;

    /// <summary>
    /// On the camera rig: walking bob and the jump dip of the "Bob" pivot ("isWalking", "doJump"),
    /// and "MainFadeOut", which uncovers the view from black through the rig's screen fade.
    /// </summary>
    public static AnimatorController CameraRig => cameraRig ??= BuildCameraRig();

    /// <summary>On the "Bob" pivot: the running sway of the "Sway" pivot ("isRunning" 0 or 1).</summary>
    public static AnimatorController RunSway => runSway ??= BuildRunSway();

    static AnimatorController BuildCameraRig()
    {
        var c = new AnimatorController("CameraRig");
        c.AddBool("doJump");
        c.AddBool("isWalking");
        var l = c.BaseLayer;
        // The first and last keys are equal, so the loop restarts without a jump; the walk and
        // sway loops keep the same rule.
        var idle = l.AddState("Idle", new AnimationClip("CamIdle", 3f, loop: true)
            .AddCurve("Bob", ChannelKind.Position, CurveInterpolation.Smooth,
                new Keyframe(0f, Vector3.Zero), new Keyframe(1.5f, new Vector3(0f, -0.015f, 0f)), new Keyframe(3f, Vector3.Zero)));
        // One loop is two steps: the pivot dips 0.06 at 0.2 s and 0.6 s, leaning to +x on the
        // first and −x on the second, and passes through rest between them.
        var walk = l.AddState("Walk", new AnimationClip("CamWalk", 0.8f, loop: true)
            .AddCurve("Bob", ChannelKind.Position, CurveInterpolation.Smooth,
                new Keyframe(0f, Vector3.Zero), new Keyframe(0.2f, new Vector3(0.025f, -0.06f, 0f)), new Keyframe(0.4f, Vector3.Zero),
                new Keyframe(0.6f, new Vector3(-0.025f, -0.06f, 0f)), new Keyframe(0.8f, Vector3.Zero)));
        var jump = l.AddState("Jump", new AnimationClip("CamJump", 0.4f)
            .AddCurve("Bob", ChannelKind.Position, CurveInterpolation.Smooth,
                new Keyframe(0f, Vector3.Zero), new Keyframe(0.15f, new Vector3(0f, -0.08f, 0f)), new Keyframe(0.4f, new Vector3(0f, 0.02f, 0f))));
        // The flat curve only holds the pivot at rest. The visible work is the event at time 0,
        // which starts the rig's ScreenFade, or does nothing without one.
        var fade = l.AddState("MainFadeOut", new AnimationClip("CamFadeOut", 0.3f)
            .AddCurve("Bob", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(0.3f, Vector3.Zero))
            .AddEvent(0f, a => a.GetComponent<ScreenFade>()?.Play(ScreenFade.FadeOutState)));
        l.DefaultState = idle;
        idle.AddTransition(walk).When("isWalking", true).Fade(0.15f);
        walk.AddTransition(idle).When("isWalking", false).Fade(0.2f);
        // A jump can interrupt any state, and Jump is left only when doJump is false again, so the
        // code that sets it must also clear it. A walking player returns through Idle, then Walk.
        l.AddAnyStateTransition(jump).When("doJump", true).Fade(0.05f);
        jump.AddTransition(idle).When("doJump", false).Fade(0.15f);
        // No transition leads into this state, so it has to be played by name.
        fade.AddTransition(idle).AfterExitTime().Fade(0.1f);
        return c;
    }

    static AnimatorController BuildRunSway()
    {
        var c = new AnimatorController("RunSway");
        c.AddInt("isRunning");
        var l = c.BaseLayer;
        var still = l.AddState("Normal", new AnimationClip("SwayNone", 1f, loop: true)
            .AddCurve("Sway", ChannelKind.Rotation, CurveInterpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.Zero)));
        // Rotation x rises from 2 to 3 twice a loop while y and z swing to one side, then the
        // other. The clip starts off zero, so the 0.2 s fade from Normal smooths the step.
        var run = l.AddState("Run", new AnimationClip("SwayRun", 0.5f, loop: true)
            .AddCurve("Sway", ChannelKind.Rotation, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(2f, 0f, 0f)), new Keyframe(0.125f, new Vector3(3f, 1f, 1.5f)), new Keyframe(0.25f, new Vector3(2f, 0f, 0f)),
                new Keyframe(0.375f, new Vector3(3f, -1f, -1.5f)), new Keyframe(0.5f, new Vector3(2f, 0f, 0f))));
        l.DefaultState = still;
        // Only the exact values 0 and 1 switch states; with 2, say, the sway stays as it is.
        still.AddTransition(run).WhenEquals("isRunning", 1).Fade(0.2f);
        run.AddTransition(still).WhenEquals("isRunning", 0).Fade(0.25f);
        return c;
    }
}

/// <summary>State machines of the HUD pieces.</summary>
public static class HudControllers
{
    static AnimatorController? hit, healing, bar, blink, xp, indicator;

    /// <summary>Full-screen hit effect: "isHitting" flashes it, "isDying" 1 keeps it pulsing; rest state "DamageIndiIdle01".</summary>
    public static AnimatorController HitEffect => hit ??= BuildHit();

    /// <summary>Healing flash ("Healing Effect Anim") from a transparent rest state.</summary>
    public static AnimatorController Healing => healing ??= BuildHealing();

    /// <summary>Health bar colours: "HealthBar_Idle_Green" (rest), "HealthBar_Anim" (a hit), "HealthBar_Red" (critical).</summary>
    public static AnimatorController HealthBar => bar ??= BuildBar();

    /// <summary>A blinking text (the low-health warning).</summary>
    public static AnimatorController Blink => blink ??= AnimatorController.Simple("Blink",
        new AnimationClip("Blink", 0.8f, loop: true).AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Smooth,
            new Keyframe(0f, 1f), new Keyframe(0.4f, 0.35f), new Keyframe(0.8f, 1f)));

    /// <summary>The kill reward pop-up: grows in, stays, fades; replays each time its object is switched on.</summary>
    public static AnimatorController XpPop => xp ??= AnimatorController.Simple("XpPop",
        new AnimationClip("XpPop", 1.4f)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.4f, 0.4f, 1f)), new Keyframe(0.18f, new Vector3(1.25f, 1.25f, 1f)), new Keyframe(0.35f, Vector3.One), new Keyframe(1.4f, Vector3.One))
            .AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear,
                new Keyframe(0f, 1f), new Keyframe(1f, 1f), new Keyframe(1.4f, 0f)));

    /// <summary>The damage indicator's fade (played once).</summary>
    public static AnimatorController IndicatorFade => indicator ??= AnimatorController.Simple("DamageIndicatorFade",
        new AnimationClip("DamageIndicatorFade", 1.2f).AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear,
            new Keyframe(0f, 1f), new Keyframe(0.6f, 0.9f), new Keyframe(1.2f, 0f)));

    static AnimatorController BuildHit()
    {
        var c = new AnimatorController("HitEffect");
        c.AddTrigger("isHitting");
        c.AddInt("isDying");
        var l = c.BaseLayer;
        var idle = l.AddState("DamageIndiIdle01", Alpha("HitIdle", 1f, true, 0f, 0f));
        var flash = l.AddState("Hit", Alpha("HitFlash", 0.45f, false, 0.75f, 0f));
        var dying = l.AddState("Dying", new AnimationClip("HitDying", 1.2f, loop: true).AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Smooth,
            new Keyframe(0f, 0.3f), new Keyframe(0.6f, 0.6f), new Keyframe(1.2f, 0.3f)));
        l.DefaultState = idle;
        var any = l.AddAnyStateTransition(flash).When("isHitting").Fade(0f);
        // Lets a hit during the flash restart it at 0.75 instead of being lost in the state
        // already playing; with a fade of 0 the peak shows at once.
        any.CanTransitionToSelf = true;
        // The two exits split on isDying being 1 or not, so one of them applies for every value. A
        // hit that leaves health at 30 triggers the flash and sets isDying to 1, so the flash runs
        // into Dying.
        flash.AddTransition(dying).AfterExitTime().WhenEquals("isDying", 1).Fade(0.1f);
        flash.AddTransition(idle).AfterExitTime().WhenNotEqual("isDying", 1).Fade(0.1f);
        idle.AddTransition(dying).WhenEquals("isDying", 1).Fade(0.2f);
        dying.AddTransition(idle).WhenEquals("isDying", 0).Fade(0.3f);
        return c;
    }

    static AnimatorController BuildHealing()
    {
        var c = new AnimatorController("Healing");
        var l = c.BaseLayer;
        var idle = l.AddState("Idle", Alpha("HealIdle", 1f, true, 0f, 0f));
        var flash = l.AddState("Healing Effect Anim", Alpha("HealFlash", 0.9f, false, 0.6f, 0f));
        l.DefaultState = idle;
        // The flash is started by name from PlayerHealth, with no parameter. It ends at alpha 0,
        // the same as Idle, so a fade of 0 shows no jump.
        flash.AddTransition(idle).AfterExitTime().Fade(0f);
        return c;
    }

    static AnimatorController BuildBar()
    {
        var c = new AnimatorController("HealthBar");
        var l = c.BaseLayer;
        var green = l.AddState("HealthBar_Idle_Green", Colour("BarGreen", 1f, true, (0f, PlayerHealth.BarGreen), (1f, PlayerHealth.BarGreen)));
        // Ends on the rest state's green, so the switch back needs no fade.
        var hitAnim = l.AddState("HealthBar_Anim", Colour("BarHit", 0.4f, false,
            (0f, new Color(255, 255, 255, 255)), (0.4f, PlayerHealth.BarGreen)));
        // Has no transition out: it pulses until another state is played, as PlayerHealth's
        // Recovered does with the green one.
        l.AddState("HealthBar_Red", Colour("BarRed", 0.8f, true,
            (0f, new Color(230, 40, 35, 255)), (0.4f, new Color(140, 16, 16, 255)), (0.8f, new Color(230, 40, 35, 255))));
        l.DefaultState = green;
        hitAnim.AddTransition(green).AfterExitTime().Fade(0f);
        return c;
    }

    /// <summary>
    /// Equal from and to, as in the idle clips, give a steady alpha; otherwise it runs in a
    /// straight line, so 0.75 to 0 over 0.45 s passes 0.375 at half time.
    /// </summary>
    static AnimationClip Alpha(string name, float length, bool loop, float from, float to)
        => new AnimationClip(name, length, loop).AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear, new Keyframe(0f, from), new Keyframe(length, to));

    static AnimationClip Colour(string name, float length, bool loop, params (float t, Color c)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        string[] channels = { "color.r", "color.g", "color.b" };
        // A float curve carries one number, so the colour keys are split into three curves with
        // the same times. Bytes are scaled to 0–1 (230 becomes about 0.90), and alpha is left out,
        // so the clip does not drive it.
        for (int ch = 0; ch < 3; ch++)
        {
            var k = new Keyframe[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                var col = keys[i].c;
                float v = ch == 0 ? col.R : ch == 1 ? col.G : col.B;
                k[i] = new Keyframe(keys[i].t, v / 255f);
            }
            clip.AddCurve("", ChannelKind.Float, channels[ch], CurveInterpolation.Linear, k);
        }
        return clip;
    }
}
