using System.Numerics;

namespace Kestrelgate.Engine.Animation;

/// <summary>What a clip channel drives on its target object.</summary>
public enum ChannelKind
{
    /// <summary>Transform.LocalPosition (x, y, z).</summary>
    Position,
    /// <summary>Transform.LocalRotation; keyframes are Euler angles in degrees (x, y, z).</summary>
    Rotation,
    /// <summary>Transform.LocalScale (x, y, z).</summary>
    Scale,
    /// <summary>A named float of a component (see <see cref="Kestrelgate.Engine.UI.IAnimatedProperties"/>), e.g. "alpha", "fill".</summary>
    Float,
    /// <summary>The object's active flag (on at 0.5 and above).</summary>
    Active,
}

public enum CurveInterpolation { Linear, Smooth, Step }

/// <summary>One key of a curve: a time in seconds and up to three values.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value)
{
    public Keyframe(float time, float value) : this(time, new Vector3(value, 0f, 0f)) { }
}

/// <summary>
/// An event at a time of a clip: calls <see cref="Callback"/>, or else the public operation
/// <see cref="FunctionName"/> of the components on the animator's object (with no argument or
/// with the event's float, int or string parameter, whichever the operation takes).
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public float FloatParameter;
    public int IntParameter;
    public string? StringParameter;
    public Action<Animator>? Callback;

    // The number parameters boxed once (an event fired every step would box them each time).
    object? boxedFloat, boxedInt;
    float boxedF; int boxedI;

    internal (object f, object i) Boxed()
    {
        if (boxedFloat == null || boxedF != FloatParameter) { boxedF = FloatParameter; boxedFloat = FloatParameter; }
        if (boxedInt == null || boxedI != IntParameter) { boxedI = IntParameter; boxedInt = IntParameter; }
        return (boxedFloat, boxedInt);
    }
}

/// <summary>
/// A named motion: code or keyframe data that poses an object's parts over time. Each channel is a
/// (path, kind) pair — the path names the part below the animator's object ("" the object itself,
/// "Hips/Spine/Head" a path, or a bare name found anywhere below). Keyframe curves are sampled first,
/// then the optional <see cref="Sampler"/> (procedural clips), which writes channels by the index
/// <see cref="AddChannel"/> returned. Clips are shared by every animator that uses them.
/// </summary>
public sealed class AnimationClip
{
    public readonly record struct Channel(string Path, ChannelKind Kind, string Property);

    sealed class KeyCurve
    {
        public int Channel;
        public Keyframe[] Keys = Array.Empty<Keyframe>();
        public CurveInterpolation Interpolation;
    }

    readonly List<Channel> channels = new();
    readonly List<KeyCurve> curves = new();
    internal readonly List<AnimationEvent> events = new();

    public string Name { get; }
    /// <summary>Length in seconds (at least 1 ms).</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>Procedural pose: called every frame the clip plays, with the time in seconds inside the clip.</summary>
    public Action<ClipPose, float>? Sampler { get; set; }
    /// <summary>Movement of the animated object per second of the clip, in its own axes (root motion).</summary>
    public Vector3 RootVelocity { get; set; }
    /// <summary>Turn of the animated object per second of the clip, degrees about its up axis (root motion).</summary>
    public float RootTurnSpeed { get; set; }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(length, 0.001f);
        Loop = loop;
    }

    public IReadOnlyList<Channel> Channels => channels;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Declares a channel (once per path and kind) and returns its index for <see cref="ClipPose"/>.</summary>
    public int AddChannel(string path, ChannelKind kind, string property = "")
    {
        for (int i = 0; i < channels.Count; i++)
            if (channels[i].Path == path && channels[i].Kind == kind && channels[i].Property == property) return i;
        channels.Add(new Channel(path, kind, property));
        return channels.Count - 1;
    }

    /// <summary>Adds a keyframe curve (keys sorted by time; before the first and after the last key the end values hold).</summary>
    public AnimationClip AddCurve(string path, ChannelKind kind, CurveInterpolation interpolation, params Keyframe[] keys)
        => AddCurve(path, kind, "", interpolation, keys);

    public AnimationClip AddCurve(string path, ChannelKind kind, string property, CurveInterpolation interpolation, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"clip '{Name}': a curve for '{path}' needs at least one key");
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        curves.Add(new KeyCurve { Channel = AddChannel(path, kind, property), Keys = sorted, Interpolation = interpolation });
        return this;
    }

    /// <summary>Smooth curve shorthand.</summary>
    public AnimationClip Curve(string path, ChannelKind kind, params Keyframe[] keys) => AddCurve(path, kind, CurveInterpolation.Smooth, keys);

    public AnimationClip AddEvent(float time, string functionName)
    {
        events.Add(new AnimationEvent { Time = time, FunctionName = functionName });
        SortEvents();
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        events.Add(e);
        SortEvents();
        return this;
    }

    public AnimationClip AddEvent(float time, Action<Animator> callback)
    {
        events.Add(new AnimationEvent { Time = time, Callback = callback, FunctionName = callback.Method.Name });
        SortEvents();
        return this;
    }

    void SortEvents() => events.Sort((a, b) => a.Time.CompareTo(b.Time));

    /// <summary>Writes the pose at <paramref name="time"/> seconds (already wrapped or held by the caller).</summary>
    public void Sample(ClipPose pose, float time)
    {
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var v = Evaluate(c.Keys, c.Interpolation, time, channels[c.Channel].Kind == ChannelKind.Rotation);
            switch (channels[c.Channel].Kind)
            {
                case ChannelKind.Position: pose.SetPosition(c.Channel, v); break;
                case ChannelKind.Rotation: pose.SetEuler(c.Channel, v); break;
                case ChannelKind.Scale: pose.SetScale(c.Channel, v); break;
                default: pose.SetFloat(c.Channel, v.X); break;
            }
        }
        Sampler?.Invoke(pose, time);
    }

    internal static Vector3 Evaluate(Keyframe[] keys, CurveInterpolation mode, float t, bool angles)
    {
        if (t <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < t) i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        float span = k1.Time - k0.Time;
        float u = span <= 0f ? 1f : (t - k0.Time) / span;
        switch (mode)
        {
            case CurveInterpolation.Step: return k0.Value;
            case CurveInterpolation.Linear: return Vector3.Lerp(k0.Value, k1.Value, u);
        }
        // Catmull-Rom style tangents from the neighbours (flat at the ends).
        var p0 = i >= 2 ? keys[i - 2] : k0;
        var p3 = i + 1 < keys.Length ? keys[i + 1] : k1;
        var m0 = (k1.Value - p0.Value) / MathF.Max(k1.Time - p0.Time, 1e-5f) * span;
        var m1 = (p3.Value - k0.Value) / MathF.Max(p3.Time - k0.Time, 1e-5f) * span;
        if (i < 2) m0 = Vector3.Zero;
        if (i + 1 >= keys.Length) m1 = Vector3.Zero;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * k0.Value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * k1.Value + (u3 - u2) * m1;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The pose a clip writes into: channel values by the clip's own channel index. Rest values are
/// the parts' placements when the animator bound them.
/// </summary>
public sealed class ClipPose
{
    internal int[] map = Array.Empty<int>();
    internal Vector4[] values = Array.Empty<Vector4>();
    internal bool[] written = Array.Empty<bool>();
    internal Vector4[] rest = Array.Empty<Vector4>();

    int Slot(int channel) => (uint)channel < (uint)map.Length ? map[channel] : -1;

    public void SetPosition(int channel, Vector3 p) { int s = Slot(channel); if (s >= 0) { values[s] = new Vector4(p, 0f); written[s] = true; } }
    public void SetScale(int channel, Vector3 v) { int s = Slot(channel); if (s >= 0) { values[s] = new Vector4(v, 0f); written[s] = true; } }
    public void SetRotation(int channel, Quaternion q) { int s = Slot(channel); if (s >= 0) { values[s] = new Vector4(q.X, q.Y, q.Z, q.W); written[s] = true; } }
    public void SetEuler(int channel, Vector3 degrees) => SetRotation(channel, MathUtil.Euler(degrees));
    public void SetEuler(int channel, float x, float y, float z) => SetRotation(channel, MathUtil.Euler(x, y, z));
    public void SetFloat(int channel, float v) { int s = Slot(channel); if (s >= 0) { values[s] = new Vector4(v, 0f, 0f, 0f); written[s] = true; } }

    /// <summary>The part's placement when bound (position or scale in x, y, z; rotation as a quaternion).</summary>
    public Vector4 Rest(int channel) { int s = Slot(channel); return s >= 0 ? rest[s] : default; }
    public Vector3 RestPosition(int channel) { var r = Rest(channel); return new Vector3(r.X, r.Y, r.Z); }
    public Quaternion RestRotation(int channel) { int s = Slot(channel); if (s < 0) return Quaternion.Identity; var r = rest[s]; return new Quaternion(r.X, r.Y, r.Z, r.W); }

    /// <summary>Rotates a part from its rest rotation by Euler angles (degrees) — the usual way to swing a limb.</summary>
    public void RotateFromRest(int channel, float x, float y, float z) => SetRotation(channel, RestRotation(channel) * MathUtil.Euler(x, y, z));
    /// <summary>Moves a part from its rest position.</summary>
    public void OffsetFromRest(int channel, Vector3 offset) => SetPosition(channel, RestPosition(channel) + offset);
}
