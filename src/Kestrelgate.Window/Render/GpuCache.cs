/*
 * Keeps a GPU copy beside each engine mesh or texture, in the object's own gpuHandle field, so a
 * lookup needs no dictionary. TryGetMesh and GetTexture compare the version stored in the copy
 * with the owner's and upload again when they differ, stamping the current frame on each use.
 * BeginFrame advances that frame counter, frees the meshes the world has retired and periodically
 * sweeps out what has gone unused. The two lists exist so that the sweep and UnloadAll can reach
 * the copies; an entry and its owner's handle must be added and removed together.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Kestrelgate.Engine.Mesh;
using ETexture = Kestrelgate.Engine.Texture;
using ETextureFilter = Kestrelgate.Engine.TextureFilter;
using ETextureWrap = Kestrelgate.Engine.TextureWrap;
using RMesh = Raylib_cs.Mesh;
using RTextureFilter = Raylib_cs.TextureFilter;
using RTextureWrap = Raylib_cs.TextureWrap;

namespace Kestrelgate.Window.Render;

/// <summary>
/// GPU copies of the engine's meshes and textures, made on first use, renewed when the data's
/// version changes, freed when released or unused for a while. Main thread only.
/// </summary>
internal sealed unsafe class GpuCache
{
    internal sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public long LastUsed;
        /// <summary>
        /// Set when there was nothing to upload: Mesh then holds no GPU data and must be neither
        /// drawn nor unloaded. The entry is still cached, so the same version is not tried again
        /// each frame.
        /// </summary>
        public bool Empty;
        public EMesh Owner = null!;
    }

    internal sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public int FilterVersion;
        public long LastUsed;
        public ETexture Owner = null!;
    }

    readonly List<GpuMesh> meshes = new(256);
    readonly List<GpuTexture> textures = new(64);
    /// <summary>
    /// Scratch list, filled and cleared within BeginFrame and kept to avoid an allocation per
    /// frame.
    /// </summary>
    readonly List<EMesh> retired = new(16);
    long frame;
    /// <summary>
    /// Raised when the cap changes; a texture whose own FilterVersion differs is filtered again at
    /// its next GetTexture.
    /// </summary>
    int filterVersion;
    ETextureFilter filterCap = ETextureFilter.Trilinear;

    /// <summary>Frames a resource may go unused before it is freed.</summary>
    public int EvictAfterFrames = 1800;
    public int MeshCount => meshes.Count;
    /// <summary>Meshes uploaded since start-up (a steady scene stops adding to it).</summary>
    public int Uploads { get; private set; }
    public int TextureCount => textures.Count;

    /// <summary>
    /// Call once per frame before any lookup, since ages are counted in these calls. With a sweep
    /// every 300 frames and the default limit of 1800, a mesh last used at frame 1000 survives the
    /// sweep at 2700 (age 1700) and goes at 3000 (age 2000).
    /// </summary>
    public void BeginFrame(RenderWorld world)
    {
        frame++;
        world.TakeRetired(retired);
        for (int i = 0; i < retired.Count; i++) Free(retired[i]);
        retired.Clear();
        if (frame % 300 == 0) Evict();
    }

    /// <summary>Caps texture filtering (quality preset); textures are re-filtered lazily.</summary>
    public void SetFilterCap(ETextureFilter cap)
    {
        if (cap == filterCap) return;
        filterCap = cap;
        filterVersion++;
    }

    /// <summary>
    /// Returns false for a mesh without vertices or indices; the out value is then a default
    /// struct.
    /// </summary>
    public bool TryGetMesh(EMesh m, out RMesh mesh)
    {
        var g = m.gpuHandle as GpuMesh;
        if (g == null || g.Version != m.Version)
        {
            if (g != null) { if (!g.Empty) UnloadMesh(g.Mesh); meshes.Remove(g); }
            g = Upload(m);
            m.gpuHandle = g;
            meshes.Add(g);
        }
        g.LastUsed = frame;
        mesh = g.Mesh;
        return !g.Empty;
    }

    GpuMesh Upload(EMesh m)
    {
        Uploads++;
        var g = new GpuMesh { Version = m.Version, LastUsed = frame, Owner = m };
        var idx = m.Indices;
        if (m.VertexCount == 0 || idx.Length == 0) { g.Empty = true; return g; }
        var p = m.Positions; var n = m.Normals; var uv = m.UVs;
        // Raylib indices are 16 bits wide. A larger mesh is unrolled to one vertex per index:
        // 70,000 vertices with 300,000 indices become 300,000 vertices and no index buffer, which
        // makes LitShader.BeginRanges decline it.
        bool indexed = m.VertexCount <= 65535;
        var rm = new RMesh(indexed ? m.VertexCount : idx.Length, idx.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords();
        var vp = rm.VerticesAs<Vector3>(); var vn = rm.NormalsAs<Vector3>(); var vt = rm.TexCoordsAs<Vector2>();
        if (indexed)
        {
            p.CopyTo(vp); n.CopyTo(vn); uv.CopyTo(vt);
            rm.AllocIndices();
            var vi = rm.IndicesAs<ushort>();
            for (int i = 0; i < idx.Length; i++) vi[i] = (ushort)idx[i];
        }
        else
        {
            for (int i = 0; i < idx.Length; i++) { vp[i] = p[idx[i]]; vn[i] = n[idx[i]]; vt[i] = uv[idx[i]]; }
        }
        if (m.HasColors)
        {
            var col = m.Colors;
            rm.AllocColors();
            var vc = rm.ColorsAs<Raylib_cs.Color>();
            if (indexed) for (int i = 0; i < col.Length; i++) vc[i] = new Raylib_cs.Color(col[i].R, col[i].G, col[i].B, col[i].A);
            else for (int i = 0; i < idx.Length; i++) { var c = col[idx[i]]; vc[i] = new Raylib_cs.Color(c.R, c.G, c.B, c.A); }
        }
        UploadMesh(ref rm, false);
        // Copied only after UploadMesh, which writes the buffer ids into the local struct.
        g.Mesh = rm;
        return g;
    }

    public Texture2D GetTexture(ETexture t)
    {
        var g = t.gpuHandle as GpuTexture;
        if (g == null || g.Version != t.Version)
        {
            // UpdateTexture replaces only the base level, so pixels are renewed in place just for
            // an equal size without a mipmap chain; otherwise the smaller levels would keep the
            // old picture.
            if (g != null && g.Texture.Width == t.Width && g.Texture.Height == t.Height && g.Texture.Mipmaps <= 1)
            {
                fixed (byte* px = t.Pixels) UpdateTexture(g.Texture, px);
                g.Version = t.Version;
            }
            else
            {
                if (g != null) { UnloadTexture(g.Texture); textures.Remove(g); }
                g = UploadTexture(t);
                t.gpuHandle = g;
                textures.Add(g);
            }
        }
        if (g.FilterVersion != filterVersion) ApplyFilter(g, t);
        g.LastUsed = frame;
        return g.Texture;
    }

    GpuTexture UploadTexture(ETexture t)
    {
        Texture2D tex;
        fixed (byte* px = t.Pixels)
        {
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        // Must precede ApplyFilter, which reads the mipmap count this call writes into tex.
        if (t.Filter >= ETextureFilter.MipmappedBilinear) GenTextureMipmaps(ref tex);
        SetTextureWrap(tex, t.Wrap == ETextureWrap.Clamp ? RTextureWrap.Clamp : RTextureWrap.Repeat);
        var g = new GpuTexture { Texture = tex, Version = t.Version, FilterVersion = -1, LastUsed = frame, Owner = t };
        ApplyFilter(g, t);
        return g;
    }

    const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    void ApplyFilter(GpuTexture g, ETexture t)
    {
        // Takes the lower of the two enum values: a trilinear texture under a bilinear cap gets
        // bilinear.
        var f = (ETextureFilter)Math.Min((int)t.Filter, (int)filterCap);
        if (f >= ETextureFilter.MipmappedBilinear && g.Texture.Mipmaps <= 1) f = ETextureFilter.Bilinear;
        // MipmappedBilinear goes through the Trilinear arm first, and the override below then
        // replaces only its minification filter, so that order matters.
        SetTextureFilter(g.Texture, f switch
        {
            ETextureFilter.Point => RTextureFilter.Point,
            ETextureFilter.Bilinear => RTextureFilter.Bilinear,
            _ => RTextureFilter.Trilinear,
        });
        // raylib has no name for it: the nearest mipmap level, filtered within it.
        if (f == ETextureFilter.MipmappedBilinear) Rlgl.TextureParameters(g.Texture.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        g.FilterVersion = filterVersion;
    }

    void Free(EMesh m)
    {
        if (m.gpuHandle is not GpuMesh g) return;
        if (!g.Empty) UnloadMesh(g.Mesh);
        meshes.Remove(g);
        m.gpuHandle = null;
    }

    void Evict()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. A released
        // owner loses its copy here whatever its age.
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var g = meshes[i];
            if (frame - g.LastUsed < EvictAfterFrames && !g.Owner.Released) continue;
            if (!g.Empty) UnloadMesh(g.Mesh);
            g.Owner.gpuHandle = null;
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var g = textures[i];
            if (frame - g.LastUsed < EvictAfterFrames && !g.Owner.Released) continue;
            UnloadTexture(g.Texture);
            g.Owner.gpuHandle = null;
            textures.RemoveAt(i);
        }
    }

    /// <summary>
    /// Needs the graphics context still open. Clearing the handles makes a later lookup upload
    /// afresh instead of using a freed id.
    /// </summary>
    public void UnloadAll()
    {
        foreach (var g in meshes) { if (!g.Empty) UnloadMesh(g.Mesh); g.Owner.gpuHandle = null; }
        foreach (var g in textures) { UnloadTexture(g.Texture); g.Owner.gpuHandle = null; }
        meshes.Clear();
        textures.Clear();
    }
}
