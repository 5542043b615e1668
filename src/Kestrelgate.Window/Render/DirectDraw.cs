/*
 * Draws a list of mesh renderers in the plainest manner, one DrawMesh call per renderer that has a
 * mesh and a material. Load must come first, as Draw returns 0 without a shader. Draw then sets
 * its own camera matrices, sends sun, fog and lights to the LitShader once, and walks the list,
 * taking meshes and textures from a private GpuCache. It does not call BeginFrame on that cache,
 * so copies stay until Unload.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Kestrelgate.Engine.Camera;

namespace Kestrelgate.Window.Render;

/// <summary>
/// The plainest way to put the world on screen: every mesh renderer with one draw call, no culling,
/// no merging, no instancing, with the same lit shader as <see cref="WorldLayer"/>. The renderer
/// benchmark measures the world layer against it.
/// </summary>
public sealed class DirectDraw
{
    readonly GpuCache cache = new();
    LitShader? lit;
    /// <summary>
    /// The projection in Draw sets w to -z, so it shows what lies at negative z; this flips the
    /// view's depth axis to suit it.
    /// </summary>
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    readonly Vector3[] noPos = new Vector3[Shaders.MaxPointLights], noColor = new Vector3[Shaders.MaxPointLights];
    readonly float[] noRange = new float[Shaders.MaxPointLights];
    readonly Light[] chosen = new Light[Shaders.MaxPointLights];

    public void Load() => lit = new LitShader(Shaders.LitVertexFor(false, false, false, false), Shaders.LitFragmentFor(false, false, false), instanced: false);

    public void Unload()
    {
        cache.UnloadAll();
        lit?.Unload();
        lit = null;
    }

    /// <summary>Draws <paramref name="renderers"/> one call each as seen by <paramref name="cam"/>; returns the number of calls.</summary>
    public int Draw(RenderSystem sys, ECamera cam, IReadOnlyList<MeshRenderer> renderers)
    {
        if (lit == null) return 0;
        int w = GetRenderWidth(), h = GetRenderHeight();
        var view = cam.GetView(w, h);
        float f = 1f / view.TanHalfFov, n = view.Near, fa = view.Far;
        // Laid out for row vectors, hence the Transpose calls when it is handed to rlgl. Depth
        // runs from -1 at Near to 1 at Far: z = -n gives -n / n, and z = -fa gives fa / fa.
        var proj = new Matrix4x4(f / view.Aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (n - fa), -1, 0, 0, 2f * fa * n / (n - fa), 0);
        var a = sys.Atmosphere;
        Rlgl.ClearColor(a.FogColor.R, a.FogColor.G, a.FogColor.B, 255);
        Rlgl.ClearScreenBuffers();
        // This camera is a placeholder that gets the 3D mode and depth test going; BeginMode3D
        // sets both matrices, so the real ones must be written after it.
        BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View * MirrorZ));
        // 0 culls the faces OpenGL counts as front, leaving those wound clockwise on screen. The
        // usual back-face culling (1) is put back before leaving.
        Rlgl.SetCullFace(0);
        var sun = sys.Sun;
        int count = sys.SelectPointLights(view.Position, chosen, 4);
        for (int i = 0; i < count; i++)
        {
            // Intensity is folded into the colour, and range is stored as its inverse; the floor
            // of 1e-3 turns a range of 0 into 1000 rather than infinity.
            noPos[i] = chosen[i].Transform.Position; noColor[i] = ColorMath.Rgb(chosen[i].Color) * chosen[i].Intensity; noRange[i] = 1f / MathF.Max(chosen[i].Range, 1e-3f);
        }
        // Without a sun the light is black and its direction points straight down, so the shader
        // still gets a usable vector.
        lit.SetFrame(view.Position, sun != null ? sun.Transform.Forward : -Vector3.UnitY, sun != null ? ColorMath.Rgb(sun.Color) * sun.Intensity : Vector3.Zero,
            ColorMath.Rgb(a.AmbientLight), a.Fog, ColorMath.Rgb(a.FogColor), a.FogStartDistance, a.FogEndDistance);
        // Sets one bit for each chosen light: 3 lights give binary 111.
        lit.SetLights(count == 0 ? 0u : (1u << count) - 1, noPos, noColor, noRange, count);
        int calls = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.SharedMaterial;
            if (r.Mesh == null || m == null || !cache.TryGetMesh(r.Mesh, out var mesh)) continue;
            lit.SetMaterial(m, cache.GetTexture(m.MainTexture ?? ProceduralTextures.White));
            DrawMesh(mesh, lit.Material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
            calls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        return calls;
    }
}
