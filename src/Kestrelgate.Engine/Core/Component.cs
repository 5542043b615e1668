namespace Kestrelgate.Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject owner = null!;
    internal bool awoken;
    internal bool live;      // active in the hierarchy and enabled: receives callbacks

    public GameObject GameObject => owner;
    public override string Name { get => owner?.Name ?? ""; set { if (owner != null) owner.Name = value; } }
    public Transform Transform => owner.transform;

    /// <summary>The object's tag (shared with the object).</summary>
    public string Tag { get => owner.Tag; set => owner.Tag = value; }
    public bool CompareTag(string tag) => owner.Tag == tag;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();

    /// <summary>
    /// Called when a template is copied: copy whatever the reflective field copy cannot see
    /// (state kept in private fields or properties). References inside the copied hierarchy can be
    /// remapped through <paramref name="map"/>.
    /// </summary>
    public virtual void CopyFrom(Component source, CloneMap map) { }

    /// <summary>Engine-side hook for system components: the component became live (active and enabled).</summary>
    internal virtual void OnEngineActivated() { }
    /// <summary>Engine-side hook for system components: the component stopped being live.</summary>
    internal virtual void OnEngineDeactivated() { }
    /// <summary>Engine-side hook for system components (colliders, renderers) that must know of their own destruction.</summary>
    internal virtual void OnEngineDestroyed() { }
    /// <summary>
    /// Engine-side hook run once for every component of a freshly built scene, active or not: make
    /// now what the component would otherwise make at its first use in play (load time may allocate).
    /// </summary>
    internal virtual void PrepareForPlay() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class ToggleComponent : Component
{
    internal bool enabledSelf = true;

    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            OnEnabledChanged();
        }
    }

    internal virtual void OnEnabledChanged()
    {
        if (destroyed || !owner.activeInHierarchy) return;
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return;
        if (enabledSelf) rt.Activate(this);
        else rt.Deactivate(this);
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledSelf && !destroyed && owner.activeInHierarchy;
}
