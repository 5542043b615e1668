namespace Kestrelgate.Engine;

/// <summary>
/// A subsystem driven by the frame loop (physics, animation, audio, UI). Each hook runs at a fixed
/// point of the frame; see docs/architecture.md for the order.
/// </summary>
public abstract class EngineSystem
{
    protected internal Runtime Runtime { get; internal set; } = null!;

    /// <summary>Once, when added to the runtime.</summary>
    protected internal virtual void Attached() { }
    /// <summary>Each physics step, after the behaviours' FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After Update and the timed sequences: animation evaluation.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After LateUpdate: final per-frame work (audio, UI layout).</summary>
    protected internal virtual void LateFrame() { }
    /// <summary>After the end-of-frame destroys.</summary>
    protected internal virtual void EndFrame() { }
    protected internal virtual void SceneUnloaded(Scene scene) { }
    protected internal virtual void SceneLoaded(Scene scene) { }
    protected internal virtual void Shutdown() { }
}
