using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>
/// Base of everything that lives in a scene (objects and components). A destroyed instance compares
/// equal to null and converts to false, so a stale reference left over from an unloaded scene or a
/// destroyed enemy reads as "absent", while its plain fields stay readable.
/// Use <c>x != null</c> or <c>if (x)</c> for that test; <c>x is null</c> and <c>?.</c> only see real nulls.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    internal bool destroyed;
    internal bool destroyQueued;

    string name = "";
    /// <summary>The object's name; a component shares its object's name.</summary>
    public virtual string Name { get => name; set => name = value ?? ""; }
    public readonly int InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>True once the object was destroyed (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => Name;

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o) => Runtime.Current.Destroy(o, 0f);

    /// <summary>Destroys an object or component after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void Destroy(EngineObject? o, float delay) => Runtime.Current.Destroy(o, delay);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => Runtime.Current.MarkPersistent(go);

    public static GameObject Instantiate(GameObject original) => Templates.Instantiate(original, null, null, null, false);
    public static GameObject Instantiate(GameObject original, Transform? parent) => Templates.Instantiate(original, parent, null, null, false);
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays) => Templates.Instantiate(original, parent, null, null, worldPositionStays);
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => Templates.Instantiate(original, null, position, rotation, true);
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
        => Templates.Instantiate(original, parent, position, rotation, true);
    public static GameObject Instantiate(Prefab template) => Templates.Instantiate(template.Root, null, null, null, false);
    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => Templates.Instantiate(template.Root, null, position, rotation, true);
    public static GameObject Instantiate(Prefab template, Transform? parent) => Templates.Instantiate(template.Root, parent, null, null, false);

    /// <summary>Copies a component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = Templates.Instantiate(original.GameObject, null, null, null, false, out var map);
        return (T)map[original];
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component => Runtime.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        Runtime.Current.FindObjectsOfType(list, includeInactive);
        return list;
    }
}
