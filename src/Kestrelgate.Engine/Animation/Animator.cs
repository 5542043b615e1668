/*
 * Drives an object's parts from an animation controller's layered state machine. Setters such as
 * SetFloat, Play and CrossFade change the shared parameter array and per-layer run data; Evaluate
 * then consumes both. It binds if needed, advances each layer through Step (clip events, then
 * transitions), samples and blends the states over the rest pose, and writes the outcome with
 * Apply before root motion and the look-at turn. Binding has two stages: Bind sizes parameters and
 * layers, and BindChannels, which must precede sampling, maps clip channels to parts. Both are
 * redone when the controller or its revision changes.
 */
using System.Numerics;
using System.Reflection;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time (stops while the time scale is 0).</summary>
    Normal,
    /// <summary>Real time (menus and pause panels that animate while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>Receives the animator's inverse-kinematics pass (set look-at weights and position here).</summary>
public interface IAnimatorIK { void OnAnimatorIK(int layerIndex); }

/// <summary>Takes the root motion of the animator on the same object instead of having it applied.</summary>
public interface IAnimatorMove { void OnAnimatorMove(); }

/// <summary>A snapshot of a layer's current (or next) state.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; init; }
    public int NameHash { get; init; }
    public int FullPathHash { get; init; }
    /// <summary>Played time as a fraction of the clip; keeps growing past 1 (loops counted).</summary>
    public float NormalizedTime { get; init; }
    public float Length { get; init; }
    public bool Loop { get; init; }
    public float Speed { get; init; }
    public string Tag { get; init; }

    /// <summary>
    /// Accepts the short name or the full path, by comparing hashes. The argument is hashed on
    /// every call, so code that asks each frame can compare NameHash with a precomputed id instead.
    /// </summary>
    public bool IsName(string name) { int h = Animator.StringToHash(name); return h == NameHash || h == FullPathHash; }
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on an object: parameters (bool, int, float, trigger)
/// set by name or by a precomputed id (<see cref="StringToHash"/>), a current state per layer,
/// transitions, cross-fades, layer weights, animation events, root motion, a look-at pass and
/// humanoid bone lookup. Evaluated once per frame after Update (before LateUpdate).
/// Becoming live again resets states and parameters to their defaults unless
/// <see cref="KeepStateOnDisable"/> (a <see cref="Play(string, int, float)"/> made while not live is
/// kept and applied then).
/// </summary>
public sealed class Animator : ToggleComponent
{
    public AnimatorController? Controller;
    /// <summary>Playback speed multiplier of every layer.</summary>
    public float Speed = 1f;
    public bool ApplyRootMotion;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    public bool KeepStateOnDisable;

    // ---- bound data -------------------------------------------------------------------------
    AnimatorController? bound;
    /// <summary>
    /// Controller revision that the parameter and layer arrays were built from. EnsureBound
    /// compares it, so an edit that changes the revision causes a rebind even though the controller
    /// object is the same.
    /// </summary>
    int boundRevision = -1;
    /// <summary>
    /// One slot per controller parameter, in the controller's order. Bools and triggers are held as
    /// 0 or 1 and integers as rounded floats, so whole numbers are exact only up to 16,777,216 in
    /// size.
    /// </summary>
    float[] values = Array.Empty<float>();
    LayerRun[] layers = Array.Empty<LayerRun>();
    Binding[] bindings = Array.Empty<Binding>();
    /// <summary>
    /// Indexed by state index, then by clip channel; gives the slot in bindings, or -1 when the
    /// channel's part or property was not found.
    /// </summary>
    int[][] stateMaps = Array.Empty<int[]>();
    /// <summary>
    /// Both run parallel to bindings. The rest values are the starting point of every evaluation,
    /// so a channel that no layer writes returns to rest instead of keeping last frame's value.
    /// </summary>
    Vector4[] result = Array.Empty<Vector4>(), rest = Array.Empty<Vector4>();
    /// <summary>
    /// Scratch space, also parallel to bindings: bufA takes the current state's sample, bufB the
    /// next state's, and layerOut the two combined for the layer being processed. Each layer
    /// overwrites them.
    /// </summary>
    Vector4[] bufA = Array.Empty<Vector4>(), bufB = Array.Empty<Vector4>(), layerOut = Array.Empty<Vector4>();
    bool[] wA = Array.Empty<bool>(), wB = Array.Empty<bool>();
    float[] layerChannelWeight = Array.Empty<float>();
    /// <summary>
    /// One reused sampling target. SampleState points it at a map, a value buffer and a flag array
    /// before each sample, so it holds nothing that outlasts the call except the rest array.
    /// </summary>
    readonly ClipPose pose = new();
    readonly Transform?[] bones = new Transform?[(int)HumanBodyBones.LastBone];
    bool bonesResolved, channelsBound;
    /// <summary>Channels were bound at load: the rest pose is read at the first evaluation, as a late binding would.</summary>
    bool restPending;
    /// <summary>
    /// Ids already reported. Parameters, states and event names share this set, so an id is logged
    /// once in total, whatever the message was.
    /// </summary>
    HashSet<int>? warned;
    (int hash, int layer, float time, bool crossFade, float fade)? pendingPlay;
    internal bool registered;

    // look-at
    float lookWeight, lookBody, lookHead = 1f, lookEyes, lookClamp = 0.5f;
    Vector3 lookPosition;
    /// <summary>
    /// Keeps the look-at pass idle until a target has been given, since the zero vector is a valid
    /// position and can't stand for "none".
    /// </summary>
    bool hasLookPosition;

    /// <summary>Root motion of the last evaluation, in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>
    /// Turn of the last evaluation. RootMotion multiplies it on the right of the object's rotation,
    /// so it acts about the object's own axes.
    /// </summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// One animated target, shared by all clip channels with the same path, kind and property. It
    /// is a value type: a copy taken from a list must be stored back after a change. An unresolved
    /// target has Kind -1 and no Transform, which makes ReadCurrent return zeros and Apply skip it.
    /// </summary>
    struct Binding
    {
        public Transform? Transform;
        public GameObject? Object;
        public IAnimatedProperties? Property;
        public int PropertyId;
        public ChannelKind Kind;
        public bool[]? LayerAllowed;   // by layer index; null = all
        public bool IkBone;
    }

    /// <summary>
    /// Playback position of one layer. Times are in seconds and are not wrapped for loops; Passes
    /// and FireEvents rely on the unwrapped previous and present times to see which marks a step
    /// crossed. Next is non-null only while a fade is running.
    /// </summary>
    sealed class LayerRun
    {
        public AnimatorState? Current, Next;
        public float Time, PrevTime, NextTime, NextPrevTime;
        public float FadeElapsed, FadeDuration;
        public float Weight;
        /// <summary>
        /// True until the state's first step. Intervals normally exclude their start, so without
        /// these flags an event placed exactly at the entry time would be missed.
        /// </summary>
        public bool FreshCurrent, FreshNext;
    }

    // ---- ids ----------------------------------------------------------------------------------

    /// <summary>A stable id for a parameter or state name (FNV-1a of its UTF-16 code units). Compute once, reuse every frame.</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap at 32 bits, so overflow checks must stay off here
        // even if the project enables them.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                // Each character feeds two bytes, low then high. The zero high byte of an ASCII
                // character still multiplies the hash, so ids differ from a hash taken over
                // single-byte text; a tool that computes ids elsewhere must use the same two
                // steps.
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    // ---- parameters ------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public void SetInteger(string name, int value) => SetValue(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetValue(id, value, null);
    public void SetFloat(string name, float value) => SetValue(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetValue(id, value, null);
    /// <summary>Sets a trigger; on a bool parameter it sets the bool to true.</summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetBool(id, true, null);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetBool(id, false, null);

    public bool GetBool(string name) => GetValue(StringToHash(name), name) != 0f;
    public bool GetBool(int id) => GetValue(id, null) != 0f;
    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so a float parameter holding 2.5 reads as 2
    /// and one holding 3.5 reads as 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(GetValue(StringToHash(name), name));
    public int GetInteger(int id) => (int)MathF.Round(GetValue(id, null));
    public float GetFloat(string name) => GetValue(StringToHash(name), name);
    public float GetFloat(int id) => GetValue(id, null);

    public bool HasParameter(int id) => EnsureBound() && bound!.parameterByHash.ContainsKey(id);

    /// <summary>
    /// Writes 1 or 0 whatever the parameter's declared type, which is how triggers and bools share
    /// one path. An unknown id changes nothing beyond the warning from ParameterIndex.
    /// </summary>
    void SetBool(int id, bool value, string? name)
    {
        int i = ParameterIndex(id, name);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    /// <summary>
    /// Converts to the declared type on the way in, so conditions can compare stored values
    /// directly. For example, 2.7 becomes 3 in an Int parameter and 1 in a Bool, but stays 2.7 in a
    /// Float.
    /// </summary>
    void SetValue(int id, float value, string? name)
    {
        int i = ParameterIndex(id, name);
        if (i < 0) return;
        var type = bound!.Parameters[i].Type;
        values[i] = type switch
        {
            AnimatorParameterType.Int => MathF.Round(value),
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => value != 0f ? 1f : 0f,
            _ => value,
        };
    }

    /// <summary>
    /// A missing parameter or controller reads as 0, hence false from GetBool. Reading a trigger
    /// does not consume it; only a taken transition or a reset clears it.
    /// </summary>
    float GetValue(int id, string? name)
    {
        int i = ParameterIndex(id, name);
        return i >= 0 ? values[i] : 0f;
    }

    /// <summary>
    /// Binds on demand, so parameters can be used before the first evaluation. Returns -1 after a
    /// warning when there is no controller or no such id; callers must test for that before
    /// indexing values.
    /// </summary>
    int ParameterIndex(int id, string? name)
    {
        if (!EnsureBound()) { WarnOnce(id, name, "has no controller"); return -1; }
        if (bound!.parameterByHash.TryGetValue(id, out int i)) return i;
        WarnOnce(id, name, "has no parameter");
        return -1;
    }

    void WarnOnce(int id, string? name, string what)
    {
        warned ??= new HashSet<int>();
        if (!warned.Add(id)) return;
        Log.Warn($"animator on '{GameObject.Path}' {what} '{name ?? "#" + id}'");
    }

    // ---- layers ------------------------------------------------------------------------------------

    public int LayerCount => EnsureBound() ? layers.Length : 0;

    public int GetLayerIndex(string name)
    {
        if (!EnsureBound()) return -1;
        var l = bound!.GetLayer(name);
        return l?.Index ?? -1;
    }

    public string GetLayerName(int index) => EnsureBound() && (uint)index < (uint)layers.Length ? bound!.Layers[index].Name : "";

    /// <summary>
    /// The cast to uint rejects negative indices too, so the -1 that GetLayerIndex returns for an
    /// unknown name is ignored quietly. A weight stored for layer 0 has no effect, because Evaluate
    /// and GetLayerWeight treat that layer as 1.
    /// </summary>
    public void SetLayerWeight(int index, float weight)
    {
        if (!EnsureBound() || (uint)index >= (uint)layers.Length) return;
        layers[index].Weight = MathUtil.Clamp01(weight);
    }

    public void SetLayerWeight(string layerName, float weight) => SetLayerWeight(GetLayerIndex(layerName), weight);

    public float GetLayerWeight(int index) => EnsureBound() && (uint)index < (uint)layers.Length ? (index == 0 ? 1f : layers[index].Weight) : 0f;
    public float GetLayerWeight(string layerName) => GetLayerWeight(GetLayerIndex(layerName));

    // ---- playing ------------------------------------------------------------------------------------

    /// <summary>Switches at once to the state (on <paramref name="layer"/>, or the first layer that has it), from <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    /// <summary>Cross-fades to the state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1) => CrossFade(StringToHash(stateName), seconds, layer, stateName);
    public void CrossFade(int stateHash, float seconds, int layer = -1) => CrossFade(stateHash, seconds, layer, null);

    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        // There is a single pending slot for the whole animator: a later Play or CrossFade made
        // while not live replaces the earlier one, even if it names another layer. The hash is
        // resolved only on activation.
        if (!live) { pendingPlay = (hash, layer, normalizedTime, false, 0f); return; }
        if (!EnsureBound()) { WarnOnce(hash, name, "has no controller for state"); return; }
        var (li, state) = FindState(hash, layer);
        if (state == null) { WarnOnce(hash, name, "has no state"); return; }
        // Converts the fraction to seconds: 0.25 on a state 2 seconds long starts at 0.5.
        Enter(layers[li], state, normalizedTime * state.Length);
    }

    void CrossFade(int hash, float seconds, int layer, string? name)
    {
        if (!live) { pendingPlay = (hash, layer, 0f, true, seconds); return; }
        if (!EnsureBound()) { WarnOnce(hash, name, "has no controller for state"); return; }
        var (li, state) = FindState(hash, layer);
        if (state == null) { WarnOnce(hash, name, "has no state"); return; }
        var lr = layers[li];
        // A fade needs a state to fade from. With none yet, or with no duration, the switch is
        // immediate and any fade in progress is dropped.
        if (seconds <= 0f || lr.Current == null) Enter(lr, state, 0f);
        else StartFade(lr, state, seconds, 0f);
    }

    (int, AnimatorState?) FindState(int hash, int layer)
    {
        // Callers must have bound the controller. A layer of 0 or more restricts the search to
        // that layer; a negative one takes the first layer that has the state. When nothing is
        // found the returned index is 0, so the state must be checked before the index is used.
        var c = bound!;
        if (layer >= 0)
            return (uint)layer < (uint)c.Layers.Count ? (layer, c.Layers[layer].GetState(hash)) : (0, null);
        for (int i = 0; i < c.Layers.Count; i++)
        {
            var s = c.Layers[i].GetState(hash);
            if (s != null) return (i, s);
        }
        return (0, null);
    }

    public bool HasState(int layer, int stateHash) => EnsureBound() && (uint)layer < (uint)layers.Length && bound!.Layers[layer].GetState(stateHash) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(layer, false);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(layer, true);
    public bool IsInTransition(int layer) => EnsureBound() && (uint)layer < (uint)layers.Length && layers[layer].Next != null;

    AnimatorStateInfo Info(int layer, bool next)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length) return default;
        var lr = layers[layer];
        // Before the first evaluation a layer may have no current state yet, so the default state
        // is reported, which is the one Evaluate would enter. Asking for the next state outside a
        // transition yields an empty struct.
        var s = next ? lr.Next : lr.Current ?? bound!.Layers[layer].DefaultState;
        if (s == null) return default;
        float t = next ? lr.NextTime : lr.Time;
        return new AnimatorStateInfo
        {
            Name = s.Name, NameHash = s.NameHash, FullPathHash = s.FullPathHash, NormalizedTime = t / s.Length,
            Length = s.Length, Loop = s.Loop, Speed = s.Speed, Tag = s.Tag,
        };
    }

    // ---- look-at and bones ------------------------------------------------------------------------------

    /// <summary>Look-at weights: overall, body (chest), head, eyes, and clamp (0 free, 1 no turn, 0.5 at most 90°).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        // The weights stay in force until set again, and they matter only if at least one
        // controller layer has its IK pass enabled; see IkPass.
        lookWeight = MathUtil.Clamp01(weight);
        lookBody = MathUtil.Clamp01(bodyWeight);
        lookHead = MathUtil.Clamp01(headWeight);
        lookEyes = MathUtil.Clamp01(eyesWeight);
        lookClamp = MathUtil.Clamp01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 position) { lookPosition = position; hasLookPosition = true; }
    public float LookAtWeight => lookWeight;
    public Vector3 LookAtPosition => lookPosition;

    /// <summary>The part playing a humanoid bone: named in the controller's <see cref="AnimatorController.BoneNames"/>, or found by the bone's usual names below this object.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        // The cast rejects negative values as well as LastBone and above. A bone destroyed after
        // it was resolved gives null, and it is not searched for again until Rebind or a new
        // channel binding.
        if ((uint)bone >= (uint)HumanBodyBones.LastBone) return null;
        if (!bonesResolved) ResolveBones();
        var t = bones[(int)bone];
        if (t != null && !t.IsDestroyed) return t;
        return null;
    }

    void ResolveBones()
    {
        // Set before the search, so bones that are not found are also remembered and do not cause
        // a new search of the hierarchy on each query.
        bonesResolved = true;
        var root = Transform;
        for (int b = 0; b < bones.Length; b++)
        {
            Transform? found = null;
            // A name configured on the controller wins. The aliases are tried only when there is
            // none or it does not resolve, and the first alias that matches ends the search.
            if (Controller != null && Controller.BoneNames.TryGetValue((HumanBodyBones)b, out var named))
                found = BoneNaming.Resolve(root, named);
            if (found == null)
                foreach (var alias in BoneNaming.Aliases[b])
                {
                    found = BoneNaming.FindByName(root, alias, false) ?? BoneNaming.FindByName(root, alias, true);
                    if (found != null) break;
                }
            bones[b] = found;
        }
    }

    /// <summary>Forgets the resolved bones and bindings (after the figure's parts were rebuilt).</summary>
    public void Rebind()
    {
        // Only flags change here: the next evaluation rebuilds the bindings and takes a new rest
        // pose from the parts as they stand then. Parameters, current states and running fades are
        // kept.
        channelsBound = false;
        // BindChannels reads the rest pose itself. A flag left set would make the evaluation after
        // it read the rest pose again, this time from parts that are already animated.
        restPending = false;
        bonesResolved = false;
    }

    // ---- lifecycle ----------------------------------------------------------------------------------

    internal override void OnEngineActivated()
    {
        // The reset must come before the pending play, or it would overwrite the requested state.
        // It runs at the first activation too, so parameter values set earlier survive only with
        // KeepStateOnDisable. Without a controller the pending play stays stored.
        if (EnsureBound())
        {
            if (!KeepStateOnDisable) ResetState();
            ApplyPendingPlay();
        }
        var rt = Runtime.CurrentOrNull;
        if (rt != null) AnimationSystem.For(rt).Register(this);
    }

    internal override void OnEngineDeactivated() => Runtime.CurrentOrNull?.GetSystem<AnimationSystem>()?.Unregister(this);
    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    /// <summary>
    /// Clearing bound makes the next EnsureBound treat the controller as a new one, so parameter
    /// values and layer runs are created afresh rather than carried over by Bind.
    /// </summary>
    public override void CopyFrom(Component source, CloneMap map) => bound = null;

    /// <summary>
    /// Binds the controller and finds the parts the clips move while the stage loads, so a figure
    /// that first animates mid-fight (a group coming on) makes no lookup tables then. A figure not
    /// complete yet is left to bind at its first evaluation, as before.
    /// </summary>
    internal override void PrepareForPlay()
    {
        if (!EnsureBound()) return;
        // The receivers of the clips' named events are looked up once per kind of object.
        var states = bound!.allStates;
        for (int s = 0; s < states.Count; s++)
        {
            if (states[s].Clip is not { } clip) continue;
            var events = clip.Events;
            for (int e = 0; e < events.Count; e++)
            {
                var ev = events[e];
                // Events with a callback, or without a name, are never looked up by reflection in
                // Fire, so there is nothing to prepare for them.
                if (ev.Callback != null || ev.FunctionName.Length == 0) continue;
                var comps = GameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour) FindOperation(comps[i].GetType(), ev.FunctionName);
                ev.Boxed();
            }
        }
        if (channelsBound) return;
        // An incomplete figure leaves channelsBound false, so Evaluate binds again and then logs
        // what is still missing. A complete one keeps its bindings, but its parts may move before
        // it first animates, so the rest pose is read later.
        if (BindChannels(bound!, quiet: true)) restPending = true;
        else channelsBound = false;
    }

    bool EnsureBound()
    {
        var c = Controller;
        if (c == null) return false;
        // The cheap path, taken on nearly every call: same controller object and same revision
        // means the arrays still match it.
        if (ReferenceEquals(c, bound) && boundRevision == c.revision) return true;
        Bind(c);
        return true;
    }

    void Bind(AnimatorController c)
    {
        // Decides whether playback survives. After an edit to the same controller, values and
        // layers are carried over by index; after a swap they start from defaults. This must be
        // read before bound is overwritten.
        bool sameController = ReferenceEquals(c, bound);
        var oldValues = values;
        bound = c;
        boundRevision = c.revision;
        channelsBound = false;
        values = new float[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        // Copies by position, which fits parameters appended at the end: with values for two
        // parameters and a third added, the first two keep their values and the third has its
        // default. If parameters were removed, all of them return to defaults.
        if (sameController && oldValues.Length <= values.Length) Array.Copy(oldValues, values, oldValues.Length);
        var oldLayers = layers;
        layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = sameController && i < oldLayers.Length ? oldLayers[i] : new LayerRun { Weight = c.Layers[i].DefaultWeight, FreshCurrent = true };
    }

    /// <summary>Finds the parts the clips move (first evaluation, so a figure built after its animator is complete by then).</summary>
    bool BindChannels(AnimatorController c, bool quiet = false)
    {
        bool complete = true;
        // Set even when some parts are missing. After a binding made by Evaluate, a missing part
        // is therefore not searched for, or warned about, each frame; Rebind or a new revision
        // starts another attempt.
        channelsBound = true;
        bonesResolved = false;
        var root = Transform;
        var list = new List<Binding>();
        // Parallel to list. A channel used by several clips must resolve to one slot, otherwise a
        // fade between those clips could not blend it and two slots would write the same part.
        var keys = new List<(string path, ChannelKind kind, string prop)>();
        var restList = new List<Vector4>();
        stateMaps = new int[c.allStates.Count][];
        for (int s = 0; s < c.allStates.Count; s++)
        {
            var st = c.allStates[s];
            var clip = st.Clip;
            if (clip == null) { stateMaps[s] = Array.Empty<int>(); continue; }
            var map = new int[clip.Channels.Count];
            for (int ch = 0; ch < map.Length; ch++)
            {
                var cd = clip.Channels[ch];
                int idx = keys.IndexOf((cd.Path, cd.Kind, cd.Property));
                if (idx < 0)
                {
                    var b = MakeBinding(root, cd.Path, cd.Kind, cd.Property, clip.Name, quiet);
                    if (b.Kind == (ChannelKind)(-1)) complete = false;
                    idx = keys.Count;
                    keys.Add((cd.Path, cd.Kind, cd.Property));
                    // Unresolved targets are added as well. They keep the three lists aligned, and
                    // a later clip with the same key finds the entry instead of searching and
                    // warning again.
                    list.Add(b);
                    restList.Add(ReadCurrent(b));
                }
                map[ch] = list[idx].Kind == (ChannelKind)(-1) ? -1 : idx;
            }
            stateMaps[s] = map;
        }
        // Parts the look-at pass turns are always written (rest when no clip moves them), so the turn never accumulates.
        ResolveBones();
        foreach (var bone in IkBones)
        {
            var t = bones[(int)bone];
            if (t == null) continue;
            int existing = -1;
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].Transform, t) && list[i].Kind == ChannelKind.Rotation) existing = i;
            // A clip already rotates this bone, so its slot is reused. A second rotation slot for
            // the same part would write the rest rotation over the animated one.
            if (existing >= 0) { var e = list[existing]; e.IkBone = true; list[existing] = e; continue; }
            var nb = new Binding { Transform = t, Object = t.GameObject, Kind = ChannelKind.Rotation, IkBone = true };
            keys.Add(("\u0001" + bone, ChannelKind.Rotation, ""));
            list.Add(nb);
            restList.Add(ReadCurrent(nb));
        }
        // Layer masks.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Starts at 1 because layer 0 is never masked. A binding gets an array only if some
            // layer has a mask; it begins as all true, so layers without a mask stay allowed.
            for (int l = 1; l < c.Layers.Count; l++)
            {
                var mask = c.Layers[l].Mask;
                if (mask == null) continue;
                b.LayerAllowed ??= Fill(new bool[c.Layers.Count], true);
                b.LayerAllowed[l] = b.Transform != null && InMask(b.Transform, root, mask);
            }
            list[i] = b;
        }
        bindings = list.ToArray();
        rest = restList.ToArray();
        int n = bindings.Length;
        result = new Vector4[n]; bufA = new Vector4[n]; bufB = new Vector4[n]; layerOut = new Vector4[n];
        wA = new bool[n]; wB = new bool[n]; layerChannelWeight = new float[n];
        // The pose holds the same array object, so values that Evaluate later writes into rest are
        // seen by the pose without assigning it again.
        pose.rest = rest;
        return complete;
    }

    /// <summary>
    /// Must contain each bone that IkPass turns. The turn is applied on top of the bone's present
    /// rotation, so a bone that is not rewritten each frame would drift further with every
    /// evaluation.
    /// </summary>
    static readonly HumanBodyBones[] IkBones =
    {
        HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck,
        HumanBodyBones.Head, HumanBodyBones.LeftEye, HumanBodyBones.RightEye,
    };

    static bool[] Fill(bool[] a, bool v) { Array.Fill(a, v); return a; }

    /// <summary>
    /// Walks from the part up to the animator's object, inclusive. Naming an object in a mask thus
    /// covers everything below it: a mask with "Spine" allows Spine/Chest/Head but not a leg beside
    /// it.
    /// </summary>
    static bool InMask(Transform t, Transform root, string[] mask)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            foreach (var m in mask) if (p.GameObject.Name == m) return true;
            if (ReferenceEquals(p, root)) break;
        }
        return false;
    }

    Binding MakeBinding(Transform root, string path, ChannelKind kind, string property, string clipName, bool quiet)
    {
        var t = BoneNaming.Resolve(root, path);
        if (t == null)
        {
            if (!quiet) Log.Warn($"clip '{clipName}' moves '{path}', which is not below '{GameObject.Path}'");
            return new Binding { Kind = (ChannelKind)(-1) };
        }
        var b = new Binding { Transform = t, Object = t.GameObject, Kind = kind };
        if (kind == ChannelKind.Float)
        {
            // The first component that recognises the property name gets the channel; a negative
            // id means "not mine". Later components on the same object are not asked.
            foreach (var comp in t.GameObject.Components)
                if (comp is IAnimatedProperties ap)
                {
                    int id = ap.ResolveAnimatedProperty(property);
                    if (id >= 0) { b.Property = ap; b.PropertyId = id; break; }
                }
            if (b.Property == null)
            {
                if (!quiet) Log.Warn($"clip '{clipName}' animates '{property}' on '{t.GameObject.Path}', which nothing there exposes");
                return new Binding { Kind = (ChannelKind)(-1) };
            }
        }
        return b;
    }

    /// <summary>
    /// Packs a target's present value in the same layout that Blend and Apply use: three components
    /// for position and scale, four for rotation, and X alone for a float or the active flag.
    /// </summary>
    static Vector4 ReadCurrent(in Binding b)
    {
        var t = b.Transform;
        if (t == null) return default;
        switch (b.Kind)
        {
            case ChannelKind.Position: return new Vector4(t.LocalPosition, 0f);
            case ChannelKind.Rotation: { var q = t.LocalRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
            case ChannelKind.Scale: return new Vector4(t.LocalScale, 0f);
            case ChannelKind.Float: return new Vector4(b.Property!.GetAnimatedProperty(b.PropertyId), 0f, 0f, 0f);
            case ChannelKind.Active: return new Vector4(b.Object!.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
            default: return default;
        }
    }

    // ---- evaluation -------------------------------------------------------------------------------------

    void ResetState()
    {
        // Callers must have bound the controller, since values and layers are indexed together
        // with its lists. Running fades are dropped and layer weights set from code are lost.
        var c = bound!;
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        for (int i = 0; i < layers.Length; i++)
        {
            var lr = layers[i];
            lr.Next = null;
            lr.Weight = c.Layers[i].DefaultWeight;
            var d = c.Layers[i].DefaultState;
            lr.Current = d;
            lr.Time = lr.PrevTime = 0f;
            lr.FreshCurrent = true;
        }
    }

    void ApplyPendingPlay()
    {
        if (pendingPlay is { } p)
        {
            // Cleared before the lookup, so a request for a state that does not exist is dropped
            // once instead of being retried at each activation.
            pendingPlay = null;
            var (li, state) = FindState(p.hash, p.layer);
            if (state != null)
            {
                if (p.crossFade && p.fade > 0f) StartFade(layers[li], state, p.fade, 0f);
                else Enter(layers[li], state, p.time * state.Length);
            }
        }
    }

    static void Enter(LayerRun lr, AnimatorState s, float time)
    {
        lr.Current = s;
        lr.Next = null;
        // Both times are equal, so nothing counts as crossed yet; the fresh flag below lets events
        // at exactly this time fire in the first step.
        lr.Time = lr.PrevTime = time;
        lr.FreshCurrent = true;
    }

    static void StartFade(LayerRun lr, AnimatorState dest, float seconds, float offsetTime)
    {
        // The current state keeps playing underneath. If a fade was already running, its
        // destination is replaced and the blend restarts from the current state at 0.
        lr.Next = dest;
        lr.NextTime = lr.NextPrevTime = offsetTime;
        lr.FreshNext = true;
        lr.FadeElapsed = 0f;
        lr.FadeDuration = seconds;
    }

    /// <summary>Advances and applies the animation by one frame (called by the animation system).</summary>
    internal void Evaluate(float frameDelta)
    {
        if (!EnsureBound()) return;
        if (!channelsBound) BindChannels(bound!);
        else if (restPending)
        {
            // Done once, before anything has been animated; reading later would take an animated
            // pose as rest. It fills the existing array, which the pose shares.
            restPending = false;
            for (int i = 0; i < bindings.Length; i++) rest[i] = ReadCurrent(bindings[i]);
        }
        float dt = frameDelta * Speed;
        var c = bound!;
        Array.Copy(rest, result, rest.Length);
        var rootVelocity = Vector3.Zero;
        float rootTurn = 0f;
        for (int li = 0; li < layers.Length; li++)
        {
            var lr = layers[li];
            // Covers layers that were never reset or played, for instance those added by a rebind.
            // A layer without a default state contributes nothing until something is played on it.
            lr.Current ??= c.Layers[li].DefaultState;
            if (lr.Current == null) continue;
            float weight = li == 0 ? 1f : lr.Weight;
            // A layer with no weight still advances and takes transitions, so it is at the right
            // place when its weight rises, but its clip events stay silent. Step may finish a fade
            // or start one, so Current and Next must be read after it.
            Step(lr, c.Layers[li], dt, weight > 0f);
            // Sample the current (and the next) state into this layer's output.
            Array.Clear(wA);
            SampleState(lr.Current, lr.Time, bufA, wA);
            float fade = 0f;
            if (lr.Next != null)
            {
                Array.Clear(wB);
                SampleState(lr.Next, lr.NextTime, bufB, wB);
                // Fraction of the fade that has passed: 0.1 seconds into a 0.4 second fade gives
                // 0.25.
                fade = lr.FadeDuration <= 0f ? 1f : MathUtil.Clamp01(lr.FadeElapsed / lr.FadeDuration);
            }
            for (int i = 0; i < bindings.Length; i++)
            {
                bool a = wA[i], b = lr.Next != null && wB[i];
                // No weight means the layer leaves this channel alone, so the value of the layers
                // below, or the rest value, shows through.
                if (!a && !b) { layerChannelWeight[i] = 0f; continue; }
                var kind = bindings[i].Kind;
                // A channel that both states write is blended at full weight. If only one writes
                // it, that side's share becomes the weight, so it fades toward what lies beneath:
                // at fade 0.25, a channel of the current state alone counts 0.75.
                if (a && b) { layerOut[i] = Blend(kind, bufA[i], bufB[i], fade); layerChannelWeight[i] = 1f; }
                else if (a) { layerOut[i] = bufA[i]; layerChannelWeight[i] = lr.Next != null ? 1f - fade : 1f; }
                else { layerOut[i] = bufB[i]; layerChannelWeight[i] = fade; }
            }
            if (weight <= 0f) continue;
            for (int i = 0; i < bindings.Length; i++)
            {
                // Combines the channel's share with the layer's weight: 0.75 on a layer of weight
                // 0.5 gives 0.375. Layers are applied in index order, each over the outcome of
                // those before it.
                float w = layerChannelWeight[i] * weight;
                if (w <= 0f) continue;
                var allowed = bindings[i].LayerAllowed;
                if (allowed != null && !allowed[li]) continue;
                result[i] = w >= 1f ? layerOut[i] : Blend(bindings[i].Kind, result[i], layerOut[i], w);
            }
            // Only the base layer moves the object. During a fade both clips contribute in
            // proportion, so walking into running speeds up gradually.
            if (li == 0)
            {
                float wc = lr.Next != null ? 1f - fade : 1f;
                if (lr.Current.Clip is { } cc) { rootVelocity += cc.RootVelocity * wc * lr.Current.Speed; rootTurn += cc.RootTurnSpeed * wc * lr.Current.Speed; }
                if (lr.Next?.Clip is { } nc) { rootVelocity += nc.RootVelocity * fade * lr.Next.Speed; rootTurn += nc.RootTurnSpeed * fade * lr.Next.Speed; }
            }
        }
        // The pose has to be written first: IkPass reads world directions from the posed bones,
        // and its turns would be overwritten if Apply came later.
        Apply();
        RootMotion(rootVelocity * dt, rootTurn * dt);
        IkPass(c);
    }

    /// <summary>
    /// Order matters: time advances, then events in the crossed interval fire, then transitions are
    /// tested against the new time and any parameters the events changed.
    /// </summary>
    void Step(LayerRun lr, AnimatorLayer layer, float dt, bool fireEvents)
    {
        var cur = lr.Current!;
        lr.PrevTime = lr.Time;
        lr.Time += dt * StateSpeed(cur);
        bool fresh = lr.FreshCurrent;
        if (fireEvents) FireEvents(cur, lr.PrevTime, lr.Time, fresh);
        lr.FreshCurrent = false;
        if (lr.Next != null)
        {
            var next = lr.Next;
            lr.NextPrevTime = lr.NextTime;
            lr.NextTime += dt * StateSpeed(next);
            if (fireEvents) FireEvents(next, lr.NextPrevTime, lr.NextTime, lr.FreshNext);
            lr.FreshNext = false;
            // The absolute value lets a fade finish even when a negative speed plays the clips
            // backwards.
            lr.FadeElapsed += MathF.Abs(dt);
            if (lr.FadeElapsed >= lr.FadeDuration)
            {
                // The destination becomes current with its own times, so playback continues
                // without a jump and its events are not fired twice.
                lr.Current = next;
                lr.Time = lr.NextTime;
                lr.PrevTime = lr.NextPrevTime;
                lr.Next = null;
            }
            // No transition is tested during a fade or in the step that completes one. A running
            // fade can be cut short only from code, through Play or CrossFade.
            return;
        }
        // Any-state transitions first, then the current state's own, in the order they were added.
        AnimatorTransition? taken = null;
        foreach (var t in layer.anyState)
        {
            // Without this check, a condition that stays true would restart the state every frame.
            if (ReferenceEquals(t.Destination, cur) && !t.CanTransitionToSelf) continue;
            if (Passes(t, lr, fresh)) { taken = t; break; }
        }
        if (taken == null)
            foreach (var t in cur.transitions)
                if (Passes(t, lr, fresh)) { taken = t; break; }
        if (taken == null) return;
        // Only triggers used by the taken transition are consumed. A trigger that no transition
        // has used yet stays set and can be taken on a later frame.
        foreach (var cond in taken.conditions)
            if (bound!.Parameters[cond.ParameterIndex].Type == AnimatorParameterType.Trigger) values[cond.ParameterIndex] = 0f;
        // The offset is a fraction of the destination's length: 0.5 into a 2 second state starts
        // at 1 second.
        float offset = taken.Offset * taken.Destination.Length;
        if (taken.Duration <= 0f) Enter(lr, taken.Destination, offset);
        else StartFade(lr, taken.Destination, taken.Duration, offset);
    }

    /// <summary>
    /// A negative index means no parameter is attached. Otherwise the parameter multiplies the
    /// state's speed, so 0 freezes the state.
    /// </summary>
    float StateSpeed(AnimatorState s) => s.speedParameter >= 0 ? s.Speed * values[s.speedParameter] : s.Speed;

    bool Passes(AnimatorTransition t, LayerRun lr, bool fresh)
    {
        // Any-state transitions without a source ignore their exit time, and like other
        // transitions without one they need at least one condition to pass.
        if (t.HasExitTime && t.Source != null)
        {
            var src = t.Source;
            float len = src.Length;
            float prevN = lr.PrevTime / len, n = lr.Time / len, e = t.ExitTime;
            bool reached;
            // A clip that does not loop stays past its exit time, so conditions may come true
            // later and still pass. With a loop, the conditions must hold in the very step that
            // crosses the mark; an exit time of 1 or more is crossed once, counted in total loops.
            if (!src.Loop) reached = n >= e;
            else if (e >= 1f) reached = prevN < e && n >= e;
            else
            {
                // Finds the first mark after the previous time. With exit time 0.9 and a step from
                // 1.7 to 1.95 the mark is 1.9, which is reached; with exit time 0.5 the mark 1.5
                // has passed, so 2.5 is awaited.
                float k = MathF.Floor(prevN);
                float mark = k + e;
                if (mark <= prevN) mark += 1f;
                // An exit time of 0 would otherwise wait a whole loop, because the mark at 0 is
                // not after the start. The fresh flag allows leaving in the first step.
                reached = n >= mark || (fresh && prevN == 0f && e == 0f);
            }
            if (!reached) return false;
        }
        else if (t.conditions.Count == 0) return false;
        // All conditions must hold. With none, reaching the exit time is enough.
        foreach (var cond in t.conditions)
        {
            float v = values[cond.ParameterIndex];
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                ConditionMode.Equals => v == cond.Threshold,
                _ => v != cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void SampleState(AnimatorState s, float time, Vector4[] buffer, bool[] written)
    {
        var clip = s.Clip;
        if (clip == null) return;
        float len = clip.Length;
        // Wraps by floor, which also handles negative times: with length 1, 2.5 samples at 0.5 and
        // -0.3 at 0.7. A clip that does not loop holds its first or last frame.
        float t = clip.Loop ? time - MathF.Floor(time / len) * len : MathUtil.Clamp(time, 0f, len);
        // Channel numbers belong to one clip, so the map must be switched together with the state,
        // or values would land in the wrong slots.
        pose.map = stateMaps[s.index];
        pose.values = buffer;
        pose.written = written;
        // A failing clip is reported and the evaluation goes on with whatever was written before
        // the failure.
        try { clip.Sample(pose, t); }
        catch (Exception e) { Runtime.CurrentOrNull?.ReportException(this, "clip " + clip.Name, e); }
    }

    /// <summary>
    /// Moves from a to b as t goes from 0 to 1. On and off have no middle value, so the active flag
    /// switches at 0.5.
    /// </summary>
    static Vector4 Blend(ChannelKind kind, Vector4 a, Vector4 b, float t)
    {
        switch (kind)
        {
            case ChannelKind.Rotation:
            {
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            case ChannelKind.Active: return t >= 0.5f ? b : a;
            default: return Vector4.Lerp(a, b, t);
        }
    }

    void Apply()
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            var t = b.Transform;
            // Parts destroyed since binding are skipped and keep their slots, because the state
            // maps refer to bindings by index.
            if (t == null || t.IsDestroyed) continue;
            var v = result[i];
            switch (b.Kind)
            {
                case ChannelKind.Position: { var p = new Vector3(v.X, v.Y, v.Z); if (t.LocalPosition != p) t.LocalPosition = p; break; }
                case ChannelKind.Scale: { var s = new Vector3(v.X, v.Y, v.Z); if (t.LocalScale != s) t.LocalScale = s; break; }
                case ChannelKind.Rotation:
                {
                    var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    var cur = t.LocalRotation;
                    // A quaternion and its negative describe the same rotation, hence the absolute
                    // value. Rotations that are practically equal are not written again.
                    if (MathF.Abs(Quaternion.Dot(cur, q)) < 0.9999999f) t.LocalRotation = q;
                    break;
                }
                case ChannelKind.Float:
                    if (b.Property is { } p2 && p2.GetAnimatedProperty(b.PropertyId) != v.X) p2.SetAnimatedProperty(b.PropertyId, v.X);
                    break;
                case ChannelKind.Active:
                {
                    bool on = v.X >= 0.5f;
                    // The animator never changes the active flag of its own object: switched off
                    // by its own clip, it could not be evaluated to switch itself on again.
                    if (b.Object!.ActiveSelf != on && !ReferenceEquals(b.Object, GameObject)) b.Object.SetActive(on);
                    break;
                }
            }
        }
    }

    void RootMotion(Vector3 localDelta, float turnDegrees)
    {
        var tr = Transform;
        // The deltas are computed even when root motion is not applied, so other code can read
        // them. The movement is turned by the rotation the object has before this frame's turn.
        DeltaPosition = Vector3.Transform(localDelta, tr.Rotation);
        DeltaRotation = turnDegrees == 0f ? Quaternion.Identity : MathUtil.Euler(0f, turnDegrees, 0f);
        if (!ApplyRootMotion) return;
        // The first live receiver takes over the motion entirely: neither position nor rotation is
        // changed here, even if it throws. It reads DeltaPosition and DeltaRotation, which are
        // therefore set first.
        foreach (var comp in GameObject.components)
            if (comp.live && comp is IAnimatorMove mover)
            {
                try { mover.OnAnimatorMove(); }
                catch (Exception e) { Runtime.CurrentOrNull?.ReportException(comp, "OnAnimatorMove", e); }
                return;
            }
        if (DeltaPosition != Vector3.Zero) tr.Position += DeltaPosition;
        if (turnDegrees != 0f) tr.Rotation = tr.Rotation * DeltaRotation;
    }

    void IkPass(AnimatorController c)
    {
        bool any = false;
        for (int li = 0; li < c.Layers.Count; li++)
        {
            if (!c.Layers[li].IKPass) continue;
            any = true;
            // Receivers run before the look-at turn, so weights and a position set in the callback
            // take effect in the same frame.
            foreach (var comp in GameObject.components)
                if (comp.live && comp is IAnimatorIK ik)
                {
                    try { ik.OnAnimatorIK(li); }
                    catch (Exception e) { Runtime.CurrentOrNull?.ReportException(comp, "OnAnimatorIK", e); }
                }
        }
        if (!any || lookWeight <= 0f || !hasLookPosition) return;
        // Largest turn in degrees: clamp 0 gives 180, 0.5 gives 90 and 1 gives 0.
        float limit = 180f * (1f - lookClamp);
        // The chest, or the spine when no chest is found, comes before head and eyes, because
        // turning a parent also turns what hangs from it. Each call reads the bone's direction
        // afresh and corrects only what remains.
        TurnToward(GetBoneTransform(HumanBodyBones.Chest) ?? GetBoneTransform(HumanBodyBones.Spine), lookWeight * lookBody, limit);
        TurnToward(GetBoneTransform(HumanBodyBones.Head), lookWeight * lookHead, limit);
        TurnToward(GetBoneTransform(HumanBodyBones.LeftEye), lookWeight * lookEyes, limit);
        TurnToward(GetBoneTransform(HumanBodyBones.RightEye), lookWeight * lookEyes, limit);
    }

    void TurnToward(Transform? bone, float weight, float limitDegrees)
    {
        if (bone == null || weight <= 0f) return;
        var forward = bone.Forward;
        var to = lookPosition - bone.Position;
        // A target practically at the bone has no direction, and normalizing it would give
        // unusable numbers.
        if (to.LengthSquared() < 1e-8f) return;
        to = Vector3.Normalize(to);
        float angle = MathUtil.Angle(forward, to);
        if (angle < 1e-3f) return;
        // Share of the full turn that the limit permits, later scaled by the weight. A target 120
        // degrees away with a limit of 90 gives 0.75; at weight 0.5 the bone turns 0.375 of the
        // way, or 45 degrees.
        float allowed = MathF.Min(angle, limitDegrees) / angle;
        var full = MathUtil.FromToRotation(forward, to);
        var turn = Quaternion.Slerp(Quaternion.Identity, full, allowed * weight);
        // The turn stands on the left because it was computed from world directions. Normalizing
        // keeps rounding errors out of the stored rotation.
        bone.Rotation = Quaternion.Normalize(turn * bone.Rotation);
    }

    // ---- animation events ------------------------------------------------------------------------------


    void FireEvents(AnimatorState s, float from, float to, bool fresh)
    {
        var clip = s.Clip;
        // Events fire only when time moves forward, so paused or reversed playback is silent; a
        // fresh state is let through for events at its entry time.
        if (clip == null || clip.events.Count == 0 || to <= from && !fresh) return;
        var events = clip.events;
        float len = clip.Length;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // The interval excludes its start and includes its end, so an event on the border
                // of two steps fires exactly once. Events placed after the clip's end don't fire.
                if ((e.Time > from || fresh && e.Time >= from) && e.Time <= to && e.Time <= len) Fire(e);
            }
            return;
        }
        // Loops touched by this step. With length 1, a step from 0.9 to 1.3 covers loops 0 and 1,
        // so an event at 0.2 is tested at 0.2 and 1.2 and fires for the latter.
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        // Bounds the work after a very long step: at most the last five loops are looked at. A
        // step over loops 0 to 10 handles only 6 to 10.
        if (last - first > 4) first = last - 4;
        for (int cycle = first; cycle <= last; cycle++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                float at = cycle * len + e.Time;
                if ((at > from || fresh && at >= from) && at <= to) Fire(e);
            }
    }

    enum ArgKind { None, Float, Int, String, Event }

    readonly record struct Operation(MethodInfo Method, ArgKind Arg);

    /// <summary>
    /// Shared by all animators and guarded by its own lock. A null entry records that the type has
    /// no suitable method, so misses are not searched for again.
    /// </summary>
    static readonly Dictionary<(Type, string), Operation?> operations = new();
    /// <summary>
    /// Argument array reused for each invocation and kept per thread, so that threads do not
    /// overwrite each other's argument.
    /// </summary>
    [ThreadStatic] static object?[]? oneArg;

    void Fire(AnimationEvent e)
    {
        try
        {
            // A callback replaces the lookup by name: when it is set, no component receives the
            // event.
            if (e.Callback != null) { e.Callback(this); return; }
            if (e.FunctionName.Length == 0) return;
            bool any = false;
            var comps = GameObject.components;
            // Every live Behaviour with a matching method is called, not just the first. The try
            // block surrounds the whole loop, so an exception in one receiver keeps the later ones
            // from being called.
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp is not Behaviour b || !b.live) continue;
                if (FindOperation(comp.GetType(), e.FunctionName) is not { } op) continue;
                any = true;
                if (op.Arg == ArgKind.None) { op.Method.Invoke(comp, null); continue; }
                var args = oneArg ??= new object?[1];
                args[0] = op.Arg switch
                {
                    ArgKind.Float => e.Boxed().f,
                    ArgKind.Int => e.Boxed().i,
                    ArgKind.String => e.StringParameter,
                    _ => e,
                };
                op.Method.Invoke(comp, args);
                // Drops the reference, so the static array does not keep the last argument alive.
                args[0] = null;
            }
            if (!any) WarnOnce(StringToHash(e.FunctionName), e.FunctionName, "has no receiver for animation event");
        }
        catch (Exception ex)
        {
            // Reflection wraps exceptions thrown by the receiver; the inner one is reported
            // because it carries the real cause.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            Runtime.CurrentOrNull?.ReportException(this, "animation event " + e.FunctionName, inner);
        }
    }

    static Operation? FindOperation(Type type, string name)
    {
        lock (operations)
        {
            if (operations.TryGetValue((type, name), out var found)) return found;
            Operation? best = null;
            foreach (var candidate in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (candidate.Name != name || candidate.IsGenericMethod) continue;
                var ps = candidate.GetParameters();
                // A method without parameters wins over any overload and ends the search.
                // Otherwise the first overload with a single float, int, string or AnimationEvent
                // parameter is kept: with Step(int) and Step() on one type, Step() is called.
                if (ps.Length == 0) { best = new Operation(candidate, ArgKind.None); break; }
                if (ps.Length != 1 || best != null) continue;
                var t = ps[0].ParameterType;
                var kind = t == typeof(float) ? ArgKind.Float : t == typeof(int) ? ArgKind.Int : t == typeof(string) ? ArgKind.String
                         : t == typeof(AnimationEvent) ? ArgKind.Event : (ArgKind?)null;
                if (kind is { } k) best = new Operation(candidate, k);
            }
            operations[(type, name)] = best;
            return best;
        }
    }
}
