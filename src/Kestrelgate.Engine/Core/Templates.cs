/*
 * Builds prefab hierarchies on demand and deep-copies object hierarchies. Instantiate works in
 * passes: CloneTree creates the objects and components and records each original with its copy in
 * a CloneMap, then public fields are copied with references looked up in that map, then CopyFrom
 * runs on each component, and placement comes last. The map has to be complete before fields are
 * copied, because a field may point to an object further down the tree. Prefab.Root and
 * Instantiate share buildingDepth, which keeps whatever is copied during a template's construction
 * outside every scene.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kestrelgate.Engine;

/// <summary>
/// A template object (prefab): built once by a factory, outside every scene, and copied whenever
/// the game creates one. Copies are independent: each gets its own objects and components, with
/// the template's field values; references inside the template point into the copy.
/// </summary>
public sealed class Prefab
{
    readonly Action<GameObject> build;
    GameObject? root;
    public string Name { get; }

    /// <param name="build">Fills the template's root object (add components, children, set fields).</param>
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The template's root object (built on first use; never updated).</summary>
    public GameObject Root
    {
        get
        {
            if (root != null) return root;
            // A counter rather than a flag, since a factory may read another prefab's Root: the
            // inner build's decrement must not end the outer one.
            Templates.buildingDepth++;
            try
            {
                var go = new GameObject(Name, (Scene?)null);
                build(go);
                // Stored only after the factory returns, so a factory that throws leaves no
                // half-built template and the next access builds again.
                root = go;
            }
            finally { Templates.buildingDepth--; }
            return root;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Maps template objects and components to their copies while a copy is made.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Throws for an object that was not copied, whereas Remap hands such an object back.
    /// </summary>
    public EngineObject this[EngineObject original] => map[original];

    /// <summary>The copy of <paramref name="o"/> if it belongs to the copied hierarchy, else <paramref name="o"/> itself.</summary>
    public T? Remap<T>(T? o) where T : EngineObject
        => o is not null && map.TryGetValue(o, out var c) ? (T)c : o;
}

internal static class Templates
{
    /// <summary>
    /// Counted per thread, so building a template on one thread does not change where copies made
    /// on another go.
    /// </summary>
    [ThreadStatic] internal static int buildingDepth;

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        => Instantiate(original, parent, position, rotation, worldPositionStays, out _);

    public static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays, out CloneMap map)
    {
        if (original is null || original.destroyed) throw new ArgumentNullException(nameof(original), "the object to copy is absent");
        var rt = Runtime.CurrentOrNull;
        // A null scene during a template build keeps nested copies part of the template instead of
        // the running game.
        var scene = buildingDepth > 0 ? null : rt?.CreationScene;
        rt?.BeginBatch();
        try
        {
            map = new CloneMap();
            var pairs = new List<(Component src, Component dst)>();
            var clone = CloneTree(original, scene, map, pairs);
            // Two loops, so that when the first CopyFrom runs, the public fields of every copied
            // component are already filled in.
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            foreach (var (src, dst) in pairs) dst.CopyFrom(src, map);
            clone.transform.CopyLocalFrom(original.transform);
            // Attached before the world position and rotation are set, because those setters
            // convert through the parent. With an explicit position the local values are kept
            // here: under a parent of scale 2, a template of scale 1 stays at local scale 1
            // instead of becoming 0.5.
            if (parent != null) clone.transform.SetParent(parent, worldPositionStays && !position.HasValue);
            if (position.HasValue) clone.transform.Position = position.Value;
            if (rotation.HasValue) clone.transform.Rotation = rotation.Value;
            // So far the copy has only parent-relative values: an original at local (1,0,0) under
            // a parent at (10,0,0) would land at (1,0,0) instead of (11,0,0).
            if (parent == null && !position.HasValue && original.transform.parent != null)
            {
                // A copy of a nested scene object keeps its world placement as a new root.
                clone.transform.Position = original.transform.Position;
                clone.transform.Rotation = original.transform.Rotation;
            }
            return clone;
        }
        finally { rt?.EndBatch(); }
    }

    static GameObject CloneTree(GameObject src, Scene? scene, CloneMap map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.Name, scene) { Layer = src.Layer };
        go.Tag = src.Tag;
        go.activeSelf = src.activeSelf;
        // Without a scene the copy is inactive in the hierarchy, but activeSelf keeps the flag, so
        // a later copy made into a scene can start active.
        go.activeInHierarchy = scene != null && src.activeSelf;
        map.map[src] = go;
        map.map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            // The new object already has its own transform. A destroyed component gets no map
            // entry, so fields that refer to it keep the old reference.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // Copied by hand because FieldsOf stops before ToggleComponent, and set before Attach
            // so the component joins its object with the right flag.
            if (c is ToggleComponent tc) ((ToggleComponent)copy).enabledSelf = tc.enabledSelf;
            go.Attach(copy);
            map.map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            var cc = CloneTree(child.owner, scene, map, pairs);
            cc.transform.SetParent(go.transform, false);
            cc.transform.CopyLocalFrom(child);
        }
        return go;
    }

    /// <summary>
    /// Collects the public, writable instance fields from the concrete type up to the engine base
    /// classes, one level at a time. Private and readonly fields are not in the list; carrying such
    /// state over is left to CopyFrom.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(ToggleComponent) && ty != typeof(Behaviour) && ty != typeof(object); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly) list.Add(fi);
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void CopyFields(Component src, Component dst, CloneMap map)
    {
        if (src is Collider sc && dst is Collider dc) dc.IsTrigger = sc.IsTrigger;
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    /// <summary>
    /// Arrays and lists are copied one level deep: a List of int[] becomes a new list holding the
    /// same int[] objects.
    /// </summary>
    static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.Remap(eo);
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                if (typeof(EngineObject).IsAssignableFrom(et))
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(map.Remap((EngineObject?)arr.GetValue(i)), i);
                else Array.Copy(arr, copy, arr.Length);
                return copy;
            }
            // Matches exactly List<T>; a class derived from it, or another collection, falls to
            // the default case and is shared.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is EngineObject e ? map.Remap(e) : item);
                return copy;
            }
            default: return v;   // value types are copied by boxing; other references are shared (meshes, materials, templates)
        }
    }
}
