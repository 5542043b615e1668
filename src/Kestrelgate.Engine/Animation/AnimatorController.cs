namespace Kestrelgate.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public string Name { get; internal init; } = "";
    public int NameHash { get; internal init; }
    public AnimatorParameterType Type { get; internal init; }
    public float DefaultValue { get; set; }
    internal int index;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(int ParameterIndex, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state to another when every condition holds (and, with an exit time, once the
/// source state has played that fraction of its clip). Triggers named in the conditions are
/// consumed when the transition is taken.
/// </summary>
public sealed class AnimatorTransition
{
    readonly AnimatorController controller;
    internal readonly List<AnimatorCondition> conditions = new();

    public AnimatorState? Source { get; internal init; }      // null for any-state transitions
    public AnimatorState Destination { get; internal init; } = null!;
    public bool HasExitTime;
    /// <summary>Normalized time of the source state at which an exit-time transition may go.</summary>
    public float ExitTime = 1f;
    /// <summary>Cross-fade length in seconds (0 switches at once).</summary>
    public float Duration = 0.1f;
    /// <summary>Normalized start time in the destination.</summary>
    public float Offset;
    /// <summary>Any-state transitions only: may restart the state it is already in.</summary>
    public bool CanTransitionToSelf;

    internal AnimatorTransition(AnimatorController controller) => this.controller = controller;

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    AnimatorTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        var p = controller.GetParameter(parameter)
            ?? throw new ArgumentException($"controller '{controller.Name}': transition to '{Destination.Name}' uses unknown parameter '{parameter}'");
        conditions.Add(new AnimatorCondition(p.index, mode, threshold));
        return this;
    }

    /// <summary>Bool true / trigger set.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, ConditionMode.If, 0f);
    public AnimatorTransition When(string parameter, bool value) => Add(parameter, value ? ConditionMode.If : ConditionMode.IfNot, 0f);
    public AnimatorTransition WhenNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0f);
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => Add(parameter, ConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => Add(parameter, ConditionMode.Less, value);

    /// <summary>Goes when the source has played <paramref name="exitTime"/> of its clip (1 = the end).</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1f) { HasExitTime = true; ExitTime = exitTime; return this; }
    public AnimatorTransition Fade(float seconds) { Duration = MathF.Max(0f, seconds); return this; }

    public override string ToString() => (Source?.Name ?? "Any State") + " -> " + Destination.Name;
}

/// <summary>A state: a clip played at a speed, with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal int index;            // in the controller's list of all states
    internal int speedParameter = -1;

    public string Name { get; internal init; } = "";
    public int NameHash { get; internal init; }
    public int FullPathHash { get; internal init; }
    public AnimatorLayer Layer { get; internal init; } = null!;
    public AnimationClip? Clip;
    public float Speed = 1f;
    public string Tag = "";

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public float Length => Clip?.Length ?? 1f;
    public bool Loop => Clip?.Loop ?? false;

    /// <summary>Multiplies the state's speed by a float parameter.</summary>
    public AnimatorState SpeedFrom(string parameter)
    {
        var p = Layer.Controller.GetParameter(parameter) ?? throw new ArgumentException($"unknown parameter '{parameter}'");
        speedParameter = p.index;
        return this;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        if (!ReferenceEquals(destination.Layer, Layer)) throw new ArgumentException($"'{Name}' and '{destination.Name}' are on different layers");
        var t = new AnimatorTransition(Layer.Controller) { Source = this, Destination = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken when this state's clip ends (exit time 1).</summary>
    public AnimatorTransition AddExitTransition(AnimatorState destination, float fade = 0.1f)
        => AddTransition(destination).AfterExitTime(1f).Fade(fade);

    public override string ToString() => Name;
}

/// <summary>
/// A layer of states. Layers above the first override the layers below on the parts their clips
/// move (or, with a <see cref="Mask"/>, on the named parts and everything below them), blended by
/// the layer's weight.
/// </summary>
public sealed class AnimatorLayer
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();

    public AnimatorController Controller { get; internal init; } = null!;
    public string Name { get; internal init; } = "";
    public int Index { get; internal init; }
    public float DefaultWeight = 1f;
    /// <summary>Runs the inverse-kinematics pass (look-at and the components' IK callbacks) for this layer.</summary>
    public bool IKPass;
    /// <summary>Part names this layer may move (the named parts and everything below them); null = whatever its clips move.</summary>
    public string[]? Mask;
    public AnimatorState? DefaultState;

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (GetState(name) != null) throw new ArgumentException($"layer '{Name}' already has a state '{name}'");
        var s = new AnimatorState
        {
            Name = name,
            NameHash = Animator.StringToHash(name),
            FullPathHash = Animator.StringToHash(Name + "." + name),
            Layer = this,
            Clip = clip,
        };
        states.Add(s);
        Controller.RegisterState(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    internal AnimatorState? GetState(int hash)
    {
        foreach (var s in states) if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }

    /// <summary>A transition from any state (checked before the current state's own transitions).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(Controller) { Source = null, Destination = destination };
        anyState.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A state machine definition shared by every animator that uses it: parameters and layers of
/// states joined by transitions. Built in code by the game's content (templates, scene builders).
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorControllerParameter> parameters = new();
    readonly List<AnimatorLayer> layers = new();
    internal readonly List<AnimatorState> allStates = new();
    internal readonly Dictionary<int, int> parameterByHash = new();
    internal int revision;

    public string Name { get; }

    /// <summary>Humanoid part names by bone, for characters whose parts are not named after the bones.</summary>
    public Dictionary<HumanBodyBones, string> BoneNames { get; } = new();

    public AnimatorController(string name, string baseLayerName = "Base Layer")
    {
        Name = name;
        var l = AddLayer(baseLayerName);
        l.IKPass = true;
    }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        if (GetLayer(name) != null) throw new ArgumentException($"controller '{Name}' already has a layer '{name}'");
        var l = new AnimatorLayer { Controller = this, Name = name, Index = layers.Count, DefaultWeight = defaultWeight };
        layers.Add(l);
        revision++;
        return l;
    }

    public AnimatorLayer? GetLayer(string name)
    {
        foreach (var l in layers) if (l.Name == name) return l;
        return null;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        int hash = Animator.StringToHash(name);
        if (parameterByHash.ContainsKey(hash)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'");
        var p = new AnimatorControllerParameter { Name = name, NameHash = hash, Type = type, DefaultValue = defaultValue, index = parameters.Count };
        parameters.Add(p);
        parameterByHash[hash] = p.index;
        revision++;
        return p;
    }

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorControllerParameter? GetParameter(string name)
        => parameterByHash.TryGetValue(Animator.StringToHash(name), out int i) && parameters[i].Name == name ? parameters[i] : null;

    internal void RegisterState(AnimatorState s)
    {
        s.index = allStates.Count;
        allStates.Add(s);
        revision++;
    }

    /// <summary>A one-layer controller with a state per clip (the first plays on enable): for simple looping or one-shot motions.</summary>
    public static AnimatorController Simple(string name, params AnimationClip[] clips)
    {
        var c = new AnimatorController(name);
        foreach (var clip in clips) c.BaseLayer.AddState(clip.Name, clip);
        return c;
    }

    public override string ToString() => Name;
}
