namespace Kestrelgate.Engine;

/// <summary>
/// A subsystem driven by the frame loop (physics, animation, audio, UI). Each hook runs at a fixed
/// point of the frame; see docs/architecture.md for the order.
/// </summary>
public abstract class EngineSystem
{
    protected internal Runtime Runtime { get; internal set; } = null!;

    /// <summary>Once, when added to the runtime.</summary>
    public virtual void Attached() { }
    /// <summary>Each physics step, after the behaviours' FixedUpdate.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After Update and the timed sequences: animation evaluation.</summary>
    public virtual void AfterUpdate() { }
    /// <summary>After LateUpdate: final per-frame work (audio, UI layout).</summary>
    public virtual void LateFrame() { }
    /// <summary>After the end-of-frame destroys.</summary>
    public virtual void EndFrame() { }
    public virtual void SceneUnloaded(Scene scene) { }
    public virtual void SceneLoaded(Scene scene) { }
    public virtual void Shutdown() { }
}
