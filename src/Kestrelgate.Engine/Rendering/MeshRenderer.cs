using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>A component that puts something on screen with a material.</summary>
public abstract class Renderer : ToggleComponent
{
    private protected Material? sharedMaterial;
    private protected bool ownsMaterial;

    /// <summary>The material as shared with other renderers (changing it changes all of them).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (ReferenceEquals(sharedMaterial, value)) return;
            sharedMaterial = value;
            ownsMaterial = false;
            OnRenderStateChanged();
        }
    }

    /// <summary>
    /// This renderer's own material: on first read a shared material is copied, so changes (a burn
    /// value, a colour) touch this renderer only. Setting it assigns the given material as this one's.
    /// </summary>
    public Material Material
    {
        get
        {
            if (sharedMaterial == null) { sharedMaterial = new Material(Name); ownsMaterial = true; OnRenderStateChanged(); }
            else if (!ownsMaterial) { sharedMaterial = sharedMaterial.Clone(sharedMaterial.Name + " (Instance)"); ownsMaterial = true; OnRenderStateChanged(); }
            return sharedMaterial;
        }
        set { SharedMaterial = value; ownsMaterial = true; }
    }

    private protected virtual void OnRenderStateChanged() { }

    public override void CopyFrom(Component source, CloneMap map)
    {
        if (source is not Renderer r) return;
        // A copied instance material stays per-copy; a shared one stays shared.
        sharedMaterial = r.ownsMaterial && r.sharedMaterial != null ? r.sharedMaterial.Clone() : r.sharedMaterial;
        ownsMaterial = r.ownsMaterial;
    }
}

/// <summary>
/// Draws a <see cref="Mesh"/> with a material at its object's placement. Renderers marked
/// <see cref="Static"/> (level geometry that never moves) are merged per material into a few large
/// batches; the others are culled one by one and drawn instanced when they share mesh and material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? mesh;
    bool isStatic;

    // Bookkeeping of the render world.
    internal RenderWorld? world;
    internal int worldSlot = -1;
    internal DrawGroup? group, lowGroup;
    internal StaticChunk? chunk;
    internal bool filedStatic;
    internal int batchedVersion;
    internal int boundsVersion = int.MinValue;
    internal int boundsMeshVersion;
    internal Mesh? boundsMesh;
    internal Bounds worldBounds;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            OnRenderStateChanged();
        }
    }

    /// <summary>Level geometry that never moves: merged into the static batches of its material.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            OnRenderStateChanged();
        }
    }

    /// <summary>Box around the drawn mesh in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshBounds();
            return worldBounds;
        }
    }

    internal void RefreshBounds()
    {
        var t = Transform;
        var m = mesh;
        if (m == null) { worldBounds = new Bounds { Center = t.Position }; return; }
        if (boundsVersion == t.Version && ReferenceEquals(boundsMesh, m) && boundsMeshVersion == m.Version) return;
        var world = t.LocalToWorldMatrix;
        worldBounds = m.Bounds.Transformed(world);
        boundsVersion = t.Version;
        boundsMesh = m;
        boundsMeshVersion = m.Version;
    }

    internal override void OnEngineActivated() => RenderSystem.Current?.World.Add(this);
    internal override void PrepareForPlay() { if (!live) RenderSystem.Current?.World.PrepareDynamic(this); }
    internal override void OnEngineDeactivated() => world?.Remove(this);
    internal override void OnEngineDestroyed() => world?.Remove(this);

    private protected override void OnRenderStateChanged() => world?.Refresh(this);

    public override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        if (source is not MeshRenderer r) return;
        mesh = r.mesh;
        isStatic = r.isStatic;
    }

    /// <summary>Adds a renderer showing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material, bool isStatic = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.isStatic = isStatic;
        if (r.world != null) r.world.Refresh(r);
        return r;
    }
}
