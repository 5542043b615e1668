using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Helpers for composite models built in code: a model is a small hierarchy of pivots (empty
/// objects that joints turn) and parts (objects with a mesh renderer). Template factories use them.
/// </summary>
public static class ModelBuilder
{
    /// <summary>An empty child object at a local position and rotation (a joint or a group).</summary>
    public static GameObject Pivot(Transform parent, string name, Vector3 localPosition, Vector3 localEuler = default)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = MathUtil.Euler(localEuler);
        return go;
    }

    /// <summary>A child object showing <paramref name="mesh"/>, placed and scaled in its parent's space.</summary>
    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, Vector3 localEuler = default)
    {
        var go = Pivot(parent, name, localPosition, localEuler);
        go.Transform.LocalScale = localScale;
        return MeshRenderer.Add(go, mesh, material);
    }

    /// <summary>A root object showing a mesh (static level pieces pass <paramref name="isStatic"/>).</summary>
    public static MeshRenderer Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default, bool isStatic = false, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.Euler(euler);
        go.Transform.LocalScale = scale;
        return MeshRenderer.Add(go, mesh, material, isStatic);
    }

    /// <summary>Puts an object and all its descendants on one layer (a weapon model on the weapon layer).</summary>
    public static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) SetLayerRecursively(kids[i].GameObject, layer);
    }
}
