using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>The menu's small interface animations, one controller each, shared by every widget that uses it.</summary>
public static class MenuTweens
{
    static AnimatorController? zoomOut, selected, active, namePop, pop, cover;

    /// <summary>A panel fading out as it is left (trigger "zoomout"); needs a <see cref="CanvasGroup"/>.</summary>
    public static AnimatorController ZoomOut => zoomOut ??= Build("Panel", c =>
    {
        c.AddTrigger("zoomout");
        c.BaseLayer.AddState("Idle", Hold("PanelShown", "alpha", 1f));
        var fade = c.BaseLayer.AddState("ZoomOut", new AnimationClip("zoomout", 0.18f)
            .AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.18f, 0f)));
        c.BaseLayer.AddAnyStateTransition(fade).When("zoomout").Fade(0f);
    });

    /// <summary>A tab that grows a little while its bool "Selected" is set.</summary>
    public static AnimatorController Selected => selected ??= Toggle("Tab", "Selected");

    /// <summary>A gun button that grows a little while its bool "IsActive" is set.</summary>
    public static AnimatorController IsActive => active ??= Toggle("GunButton", "IsActive");

    /// <summary>The gun name popping in (trigger "PlayNameAnim").</summary>
    public static AnimatorController NamePop => namePop ??= Build("NamePack", c =>
    {
        c.AddTrigger("PlayNameAnim");
        c.BaseLayer.AddState("Idle");
        var popState = c.BaseLayer.AddState("Pop", new AnimationClip("PlayNameAnim", 0.3f)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.8f, 0.8f, 1f)), new Keyframe(0.15f, new Vector3(1.08f, 1.08f, 1f)), new Keyframe(0.3f, Vector3.One)));
        c.BaseLayer.AddAnyStateTransition(popState).When("PlayNameAnim").Fade(0f);
    });

    /// <summary>Grows in from small each time its object is shown (energy cells, effects).</summary>
    public static AnimatorController PopIn => pop ??= AnimatorController.Simple("PopIn",
        new AnimationClip("PopIn", 0.35f).AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
            new Keyframe(0f, new Vector3(0.3f, 0.3f, 1f)), new Keyframe(0.2f, new Vector3(1.15f, 1.15f, 1f)), new Keyframe(0.35f, Vector3.One)));

    /// <summary>The chapter cover sliding its progress strip in once "Selected" is set.</summary>
    public static AnimatorController Cover => cover ??= Build("Cover", c =>
    {
        c.AddBool("Selected");
        c.BaseLayer.AddState("Idle");
        var shown = c.BaseLayer.AddState("Shown", new AnimationClip("CoverIn", 0.3f)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.96f, 0.96f, 1f)), new Keyframe(0.15f, new Vector3(1.03f, 1.03f, 1f)), new Keyframe(0.3f, Vector3.One)));
        c.BaseLayer.States[0].AddTransition(shown).When("Selected").Fade(0f);
    });

    static AnimatorController Toggle(string name, string parameter) => Build(name, c =>
    {
        c.AddBool(parameter);
        var off = c.BaseLayer.AddState("Off", new AnimationClip(name + "Off", 1f, loop: true)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Step, new Keyframe(0f, Vector3.One)));
        var on = c.BaseLayer.AddState("On", new AnimationClip(name + "On", 1f, loop: true)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Step, new Keyframe(0f, new Vector3(1.06f, 1.06f, 1f))));
        off.AddTransition(on).When(parameter).Fade(0.12f);
        on.AddTransition(off).WhenNot(parameter).Fade(0.12f);
    });

    static AnimationClip Hold(string name, string property, float value)
        => new AnimationClip(name, 1f, loop: true).AddCurve("", ChannelKind.Float, property, CurveInterpolation.Step, new Keyframe(0f, value));

    static AnimatorController Build(string name, Action<AnimatorController> fill)
    {
        var c = new AnimatorController(name);
        fill(c);
        return c;
    }

    /// <summary>Adds an animator with <paramref name="controller"/> to the widget and turns it about its centre.</summary>
    public static Animator Animate(GameObject go, AnimatorController controller)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) CentrePivot(rt);
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return a;
    }

    /// <summary>Moves the pivot to the middle without moving the rectangle, so scaling grows from the centre.</summary>
    public static void CentrePivot(RectTransform rt)
    {
        var size = rt.SizeDelta;
        var shift = (new Vector2(0.5f) - rt.Pivot) * size;
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition += shift;
    }
}
