/*
 * Implements the scene graph node. Each object creates its transform in the constructor and keeps
 * a scene, a template flag and an active-in-hierarchy flag that must agree with its parent chain.
 * SetActive and OnParentChanged are where those values change: they update this object, then have
 * the subtree refreshed through the current Runtime, or through a local walk when there is none.
 * Components enter through Attach, which links them before the runtime is told, and leave through
 * Detach. Lookups scan the component lists directly and skip destroyed entries.
 */
using System.Text;

namespace Kestrelgate.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and its components.
/// A new object is created in the scene being built or played (or, inside a template factory, in
/// no scene at all) and is active unless told otherwise.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly Transform transform;
    internal readonly List<Component> components = new(4);
    /// <summary>Changes whenever a component is added or removed (for lookups cached per frame).</summary>
    internal int componentsVersion;
    internal bool activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors' flags; templates hold
    /// false here even when activeSelf is true.
    /// </summary>
    internal bool activeInHierarchy;
    internal Scene? scene;
    internal bool isTemplate;
    string tag = Tags.Untagged;

    public int Layer;

    /// <summary>
    /// While a template is being built, or when no runtime exists, the scene is null and the object
    /// becomes a template.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, Templates.buildingDepth > 0 ? null : Runtime.CurrentOrNull?.CreationScene) { }

    internal GameObject(string name, Scene? inScene)
    {
        Name = name;
        transform = new Transform { owner = this };
        components.Add(transform);
        // The transform bypasses Attach, so no ComponentAdded call is made for it and its awoken
        // flag is set by hand.
        transform.awoken = true;
        if (inScene != null) inScene.AddRoot(this);
        else isTemplate = true;
        // A new object has no parent yet, so its own flag alone decides.
        activeInHierarchy = !isTemplate && activeSelf;
    }

    /// <summary>Creates an object and attaches components of the given types (created in one batch).</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        var rt = Runtime.CurrentOrNull;
        rt?.BeginBatch();
        // The finally closes the batch even if one of the types is rejected; otherwise the runtime
        // would be left inside an open batch.
        try { foreach (var t in componentTypes) AddComponent(t); }
        finally { rt?.EndBatch(); }
    }

    public Transform Transform => transform;
    public string Tag { get => tag; set => tag = value ?? Tags.Untagged; }
    public bool CompareTag(string t) => tag == t;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public Scene? Scene => scene;
    /// <summary>True for objects that belong to a template (never updated, only copied).</summary>
    public bool IsTemplate => isTemplate;

    /// <summary>Path from the root, e.g. "Player/Camera/Gun".</summary>
    public string Path
    {
        get
        {
            if (transform.parent == null) return Name;
            var sb = new StringBuilder(Name);
            // Walks upward and prepends each ancestor: "Gun" becomes "Camera/Gun", then
            // "Player/Camera/Gun".
            for (var p = transform.parent; p != null; p = p.parent) sb.Insert(0, p.Name + "/");
            return sb.ToString();
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        var rt = Runtime.CurrentOrNull;
        if (rt != null) rt.RefreshActive(this);
        else RefreshActiveFlags(this);
    }

    static void RefreshActiveFlags(GameObject go)
    {
        var p = go.transform.parent;
        // Reads the parent's cached flag, so a parent must be refreshed before its children. A
        // child with activeSelf true under an inactive parent gets false.
        go.activeInHierarchy = !go.isTemplate && go.activeSelf && (p == null || p.owner.activeInHierarchy);
        foreach (var c in go.transform.children) RefreshActiveFlags(c.owner);
    }

    /// <summary>
    /// Expects transform.parent to hold the new parent already; the old one is passed in because it
    /// can no longer be read from the transform.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = transform.parent;
        // Only parentless objects belong in a scene's root list. This runs before SetSceneDeep
        // because the scene field must still name the scene being left.
        if (newParent != null && oldParent == null) scene?.RemoveRoot(this);
        if (newParent == null && oldParent != null) (oldParent.owner.scene ?? scene)?.AddRoot(this);
        // Under a parent the object takes that parent's scene, even if it is null; as a root it
        // keeps its own scene, or else the old parent's.
        var newScene = newParent != null ? newParent.owner.scene : (scene ?? oldParent?.owner.scene);
        bool newTemplate = newParent != null ? newParent.owner.isTemplate : isTemplate;
        // Must precede the active refresh, which depends on the template flag set here.
        SetSceneDeep(this, newScene, newTemplate);
        var rt = Runtime.CurrentOrNull;
        if (rt != null) rt.RefreshActive(this);
        else RefreshActiveFlags(this);
    }

    static void SetSceneDeep(GameObject go, Scene? s, bool template)
    {
        go.scene = s;
        go.isTemplate = template;
        foreach (var c in go.transform.children) SetSceneDeep(c.owner, s, template);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its one
        // transform.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.owner = this;
        components.Add(c);
        componentsVersion++;
        // Owner, list entry and callbacks are all in place before ComponentAdded, so the runtime
        // receives a fully linked component.
        if (c is Behaviour b) b.callbacks = CallbackInfo.For(b.GetType());
        Runtime.CurrentOrNull?.ComponentAdded(c);
    }

    internal void Detach(Component c)
    {
        // Only unlinks the component from the list; its owner and destroyed flag stay as they are.
        components.RemoveSame(c);
        componentsVersion++;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        // With a generic T this is a plain reference test, which suffices because GetComponent has
        // already skipped destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets CollectInChildren gather a whole
    /// hierarchy into one list.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because they are never active in the hierarchy, yet must still be
        // searchable.
        if (!includeInactive && !ActiveInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.owner.activeSelf) continue;
            // Depth first: a child's whole subtree is searched before its next sibling.
            var found = child.owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
        => CollectInChildren(this, result, includeInactive);

    static void CollectInChildren<T>(GameObject go, List<T> result, bool includeInactive) where T : class
    {
        // Tests own flags from the starting object downward and drops a whole branch at the first
        // inactive one; ancestors above the start are not consulted.
        if (!includeInactive && !go.activeSelf) return;
        go.GetComponents(result);
        foreach (var child in go.transform.children) CollectInChildren(child.owner, result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // The search starts at this object itself. An inactive level is skipped, not a
            // stopping point, so an active ancestor higher up can still match.
            if (!includeInactive && !t.owner.ActiveInHierarchy && !t.owner.isTemplate) continue;
            var c = t.owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>Finds an active object by name in the loaded scenes (a '/' path searches below roots).</summary>
    public static GameObject? Find(string name) => Runtime.Current.Find(name, includeInactive: false);

    /// <summary>Finds an object by name in the loaded scenes, active or not.</summary>
    public static GameObject? FindIncludingInactive(string name) => Runtime.Current.Find(name, includeInactive: true);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);
}

/// <summary>Well-known tags. Tags are plain strings compared exactly; any text may be used.</summary>
public static class Tags
{
    /// <summary>
    /// Every new object starts with this tag, and setting a null tag stores it too.
    /// </summary>
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
}
