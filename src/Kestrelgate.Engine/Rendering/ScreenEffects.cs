using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Full-screen radial blur: the picture is smeared away from <see cref="Center"/>, strongest at the
/// edges. <see cref="blurAMount"/> 0 is off; running uses about 0.06, the slow-motion kill about 0.7.
/// When several are live the strongest counts.
/// </summary>
public sealed class RadialBlur : ToggleComponent
{
    /// <summary>Strength of the blur, 0..1.</summary>
    public float blurAMount;
    /// <summary>Centre of the blur in screen fractions (0.5, 0.5 is the middle).</summary>
    public Vector2 Center = new(0.5f, 0.5f);

    internal RenderSystem? system;

    internal override void OnEngineActivated() { system = RenderSystem.Current; system?.blurs.Add(this); }
    internal override void OnEngineDeactivated() { system?.blurs.RemoveSame(this); system = null; }
    internal override void OnEngineDestroyed() => OnEngineDeactivated();
}

/// <summary>
/// Full-screen fade of one colour. Its two states: "MainFadeIN" covers the view (alpha 0 → 1) and
/// "MainFadeOut" uncovers it (1 → 0), each over its duration in game time; like an animation clip,
/// a state played again starts from its beginning. An animation state machine drives it by name
/// through <see cref="Play"/>.
/// </summary>
public sealed class ScreenFade : ToggleComponent
{
    public const string FadeInState = "MainFadeIN";
    public const string FadeOutState = "MainFadeOut";

    public Color FadeColor = Color.Black;
    public float FadeInDuration = 1f;
    public float FadeOutDuration = 1f;
    /// <summary>Run on real time instead of game time (fades during slow motion keep their pace).</summary>
    public bool UseUnscaledTime;
    /// <summary>State played whenever the fade becomes live ("" = none; "MainFadeOut" opens a scene from black).</summary>
    public string PlayOnEnable = "";

    float alpha, from, to, duration, elapsed;
    string state = "";
    bool playing;

    internal RenderSystem? system;

    /// <summary>How much the view is covered, 0..1.</summary>
    public float Alpha { get => alpha; set { alpha = MathUtil.Clamp01(value); playing = false; } }
    /// <summary>The last state played ("" before any).</summary>
    public string State => state;
    public bool IsPlaying => playing;

    public static bool HasState(string name) => name == FadeInState || name == FadeOutState;

    /// <summary>Plays "MainFadeIN" or "MainFadeOut"; any other name is reported and ignored.</summary>
    public bool Play(string stateName)
    {
        switch (stateName)
        {
            case FadeInState: Start(0f, 1f, FadeInDuration); break;
            case FadeOutState: Start(1f, 0f, FadeOutDuration); break;
            default:
                Log.Warn($"screen fade on '{GameObject.Path}' has no state '{stateName}' (it has \"{FadeInState}\" and \"{FadeOutState}\")");
                return false;
        }
        state = stateName;
        return true;
    }

    public void FadeIn() => Play(FadeInState);
    public void FadeOut() => Play(FadeOutState);

    void Start(float a, float b, float d)
    {
        from = a; to = b; duration = MathF.Max(d, 0f); elapsed = 0f;
        alpha = duration > 0f ? a : b;
        playing = duration > 0f;
    }

    internal void Step(float scaledDt, float unscaledDt)
    {
        if (!playing) return;
        elapsed += UseUnscaledTime ? unscaledDt : scaledDt;
        float t = duration > 0f ? MathUtil.Clamp01(elapsed / duration) : 1f;
        alpha = from + (to - from) * t;
        if (t >= 1f) playing = false;
    }

    internal override void OnEngineActivated()
    {
        system = RenderSystem.Current;
        system?.fades.Add(this);
        if (PlayOnEnable.Length > 0) Play(PlayOnEnable);
    }

    internal override void OnEngineDeactivated() { system?.fades.RemoveSame(this); system = null; }
    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    public override void CopyFrom(Component source, CloneMap map)
    {
        if (source is ScreenFade f) { alpha = f.alpha; state = f.state; }
    }
}

/// <summary>
/// Shakes every camera's view for a moment (explosions). The shake moves and tilts the view only;
/// the cameras' transforms are left alone. Live shakes add up.
/// </summary>
public sealed class CameraShake : ToggleComponent
{
    /// <summary>Largest offset of the view in metres.</summary>
    public float Amplitude = 0.12f;
    /// <summary>Largest tilt of the view in degrees.</summary>
    public float RotationAmplitude = 1.2f;
    public float Duration = 0.6f;
    /// <summary>Shakes per second.</summary>
    public float Frequency = 18f;
    /// <summary>Start shaking whenever the object becomes active (an explosion's shake object).</summary>
    public bool ShakeOnEnable = true;

    float left, total, amp, rotAmp, phase;
    Vector3 offset, euler;

    internal RenderSystem? system;

    public bool IsShaking => left > 0f;
    /// <summary>This shake's current view offset in the camera's own axes (metres).</summary>
    public Vector3 Offset => offset;
    /// <summary>This shake's current tilt (degrees, pitch / yaw / roll).</summary>
    public Vector3 EulerOffset => euler;

    public void Shake() => Shake(Amplitude, Duration);

    public void Shake(float amplitude, float duration)
    {
        amp = amplitude; rotAmp = RotationAmplitude * (Amplitude > 0f ? amplitude / Amplitude : 1f);
        total = left = MathF.Max(duration, 0f);
    }

    public void Stop() { left = 0f; offset = default; euler = default; }

    internal void Step(float dt)
    {
        if (left <= 0f) { offset = default; euler = default; return; }
        left = MathF.Max(0f, left - dt);
        phase += dt * Frequency * MathF.PI * 2f;
        float k = total > 0f ? left / total : 0f;
        k *= k;
        offset = new Vector3(MathF.Sin(phase * 1.0f) + 0.5f * MathF.Sin(phase * 2.3f + 1f),
                             MathF.Sin(phase * 1.3f + 2f) + 0.5f * MathF.Sin(phase * 2.9f),
                             0.3f * MathF.Sin(phase * 0.7f + 4f)) * (amp * k / 1.5f);
        euler = new Vector3(MathF.Sin(phase * 1.1f + 3f), MathF.Sin(phase * 0.9f + 5f), MathF.Sin(phase * 1.7f)) * (rotAmp * k);
        if (left <= 0f) { offset = default; euler = default; }
    }

    internal override void OnEngineActivated()
    {
        system = RenderSystem.Current;
        system?.shakes.Add(this);
        if (ShakeOnEnable) Shake();
    }

    internal override void OnEngineDeactivated() { system?.shakes.RemoveSame(this); system = null; Stop(); }
    internal override void OnEngineDestroyed() => OnEngineDeactivated();
}
