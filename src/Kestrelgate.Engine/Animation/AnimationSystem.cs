using System.Numerics;

namespace Kestrelgate.Engine.Animation;

/// <summary>
/// Evaluates every live animator once per frame, after Update and the timed sequences and before
/// LateUpdate (so LateUpdate sees this frame's pose and may adjust it, e.g. to aim a chest bone).
/// Each animator then runs its look-at pass and its components' IK callbacks.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> animators = new(64);
    readonly List<SkeletonGizmo> gizmos = new(8);
    bool dirty;

    public static AnimationSystem For(Runtime rt) => rt.GetSystem<AnimationSystem>() ?? rt.AddSystem(new AnimationSystem());

    public int AnimatorCount => animators.Count;

    /// <summary>Figures drawn as lines by the window's overlay (development views without a 3D renderer).</summary>
    public IReadOnlyList<SkeletonGizmo> Gizmos => gizmos;

    internal void Register(Animator a)
    {
        if (a.registered) return;
        a.registered = true;
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.registered) return;
        a.registered = false;
        dirty = true;
    }

    internal void Register(SkeletonGizmo g) { if (!gizmos.Contains(g)) gizmos.Add(g); }
    internal void Unregister(SkeletonGizmo g) => gizmos.Remove(g);

    public override void AfterUpdate()
    {
        var time = Runtime.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        // Animators activated by events during this loop are evaluated too; removals are compacted afterwards.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.registered || !a.live) continue;
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Runtime.ReportException(a, "animation", e); }
        }
        if (dirty)
        {
            dirty = false;
            animators.RemoveAll(static a => !a.registered);
        }
    }
}

/// <summary>
/// Shows a figure's parts as joints and limbs in the window's overlay, projected through the
/// interface's world-to-screen hook: a line from every part below this object to its parent part.
/// For checking animation by eye where no meshes are drawn yet. Parts on the UI layer (a health
/// bar's anchor, say) are left out.
/// </summary>
public sealed class SkeletonGizmo : ToggleComponent
{
    public Color LimbColor = new(230, 230, 240, 255);
    public Color JointColor = new(255, 190, 60, 255);
    /// <summary>Limb thickness in metres (drawn at the projected size).</summary>
    public float Thickness = 0.08f;
    /// <summary>Parts whose name is listed here are drawn as a disc of this radius in metres (e.g. "Head").</summary>
    public string[] RoundParts = { "Head" };
    public float RoundRadius = 0.14f;

    internal override void OnEngineActivated()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt != null) AnimationSystem.For(rt).Register(this);
    }

    internal override void OnEngineDeactivated() => Runtime.CurrentOrNull?.GetSystem<AnimationSystem>()?.Unregister(this);
    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    /// <summary>Visits each limb (parent part, child part) below this object, depth first.</summary>
    public void ForEachLimb<TState>(ref TState state, LimbVisitor<TState> visit)
    {
        foreach (var child in Transform.children) Visit(child, ref state, visit);
    }

    void Visit<TState>(Transform t, ref TState state, LimbVisitor<TState> visit)
    {
        if (!t.GameObject.ActiveSelf || t.GameObject.Layer == Layers.UI) return;
        bool round = false;
        foreach (var n in RoundParts) if (n == t.GameObject.Name) { round = true; break; }
        var parent = t.Parent!;
        visit(ref state, ReferenceEquals(parent, Transform) ? null : parent.Position, t.Position, round);
        foreach (var c in t.children) Visit(c, ref state, visit);
    }

    /// <param name="from">The parent part's position, or null for a top-level part (drawn as a joint only).</param>
    public delegate void LimbVisitor<TState>(ref TState state, Vector3? from, Vector3 to, bool round);
}
