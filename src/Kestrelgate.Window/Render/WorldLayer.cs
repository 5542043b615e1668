using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Kestrelgate.Engine.Camera;
using EMaterial = Kestrelgate.Engine.Material;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Kestrelgate.Window.Render;

/// <summary>Counts of the last drawn frame (all camera passes together).</summary>
public struct RenderStats
{
    /// <summary><see cref="StaticIndices"/>: indices of merged static geometry drawn; <see cref="ModelVertices"/>: vertices of
    /// movable models drawn (each copy counted). On the software renderer these, more than the draw calls, set the main thread's time.</summary>
    public int StaticIndices, ModelVertices;
    public int Shadows, Cameras, DrawCalls, StaticParts, InstancedGroups, Instances, SingleDraws, Transparent, Culled, Particles, LineSegments, Decals;
    /// <summary>Main-thread time spent culling and issuing the draws (the rasteriser may still be busy after).</summary>
    public double CpuMs, CullMs;
}

/// <summary>
/// Draws the 3D world of the running game (order 100): every enabled camera in depth order into
/// its viewport, with static batches, instanced groups, see-through surfaces, decals, particles and
/// lines; then, when the picture is drawn at a reduced resolution or blurred, puts it on screen
/// through the radial-blur shader. The engine's +Z-forward world is mirrored into raylib's
/// right-handed space by the view matrix; see docs/rendering.md for the winding that follows.
/// </summary>
public sealed unsafe class WorldLayer : IWindowLayer
{
    public int Order => 100;

    /// <summary>Screen blur strength per unit of <see cref="RadialBlur.blurAMount"/>.</summary>
    public float BlurStrengthScale = 0.25f;

    public RenderStats Stats;

    readonly GpuCache cache = new();
    readonly RenderList list = new();
    readonly ImmediateBatch immediate = new();
    // Lit programs by variant: index = instanced + 2 × dissolving + 4 × vertex-lit + 8 × two-sided (vertex-lit
    // only: lit per pixel, the shader turns the normal itself). See ShaderFor.
    readonly LitShader?[] programs = new LitShader?[16];
    LitShader? lit => programs[0];
    bool vertexLights;
    int pointLightCount;
    Shader blur;
    int blurStrengthLoc = -1, blurCenterLoc = -1;
    RenderTexture2D target;
    bool hasTarget;
    int qualityVersion = -1, expensiveVersion = -1;

    readonly Light[] pointLights = new Light[Shaders.MaxPointLights];
    readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    /// <summary>Inverse ranges (the shader multiplies by them).</summary>
    readonly float[] pointRange = new float[Shaders.MaxPointLights];
    Matrix4x4[] instanceScratch = new Matrix4x4[256];
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    internal GpuCache Cache => cache;
    /// <summary>Meshes uploaded to the GPU since the layer loaded.</summary>
    public int MeshUploads => cache.Uploads;

    public void Load(WindowHost host)
    {
        for (int v = 0; v < programs.Length; v++)
        {
            bool instanced = (v & 1) != 0, dissolve = (v & 2) != 0, perVertex = (v & 4) != 0, twoSided = (v & 8) != 0;
            if (twoSided && !perVertex) continue;
            programs[v] = new LitShader(Shaders.LitVertexFor(instanced, dissolve, perVertex, twoSided), Shaders.LitFragmentFor(dissolve, perVertex, twoSided), instanced);
            if (!programs[v]!.Valid) Log.Error($"the lit surface shader (variant {v}) did not compile");
        }
        inkNormals = new LitShader(Shaders.LitVertexFor(false, false, false, false), Shaders.NormalDepthFragment, false);
        inkNormalsInstanced = new LitShader(Shaders.LitVertexFor(true, false, false, false), Shaders.NormalDepthFragment, true);
        comic = LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.ComicFragment);
        if (IsShaderValid(comic) && inkNormals.Valid && inkNormalsInstanced.Valid)
        {
            comicTexel = GetShaderLocation(comic, "texel"); comicPaper = GetShaderLocation(comic, "paper");
            comicBands = GetShaderLocation(comic, "bands"); comicNormals = GetShaderLocation(comic, "normals");
        }
        else { Log.Error("the comic panel shaders did not compile; panels are drawn plain"); if (comic.Id != 0) UnloadShader(comic); comic = default; }
        blur = LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.RadialBlurFragment);
        if (IsShaderValid(blur))
        {
            blurStrengthLoc = GetShaderLocation(blur, "strength");
            blurCenterLoc = GetShaderLocation(blur, "center");
        }
        else Log.Error("the radial blur shader did not compile; blur is off");
    }

    public void Unload(WindowHost host)
    {
        if (tallyFrames > 0)
            Log.Info($"world layer: {tallyFrames} pictures shown, a picture {tallyStatic / tallyFrames} static indices, {tallyModel / tallyFrames} model vertices, {tallyDraws / tallyFrames} draw calls, {tallyCpu / tallyFrames:0.00} ms to issue");
        FreeSnapshots(host.Runtime.GetSystem<RenderSystem>());
        inkNormals?.Unload(); inkNormalsInstanced?.Unload(); inkNormals = inkNormalsInstanced = null;
        if (comic.Id != 0) UnloadShader(comic);
        cache.UnloadAll();
        for (int v = 0; v < programs.Length; v++) { programs[v]?.Unload(); programs[v] = null; }
        if (blur.Id != 0) UnloadShader(blur);
        if (hasTarget) { UnloadRenderTexture(target); hasTarget = false; }
    }

    /// <summary>
    /// Off-screen pictures are drawn just after the previous frame was shown and copied to the window in the next
    /// frame, so the software rasteriser works on the 3D picture while the game updates, instead of the game
    /// waiting for it (the 3D view is then one frame older than the interface drawn over it). Off: the picture
    /// is drawn and copied within its frame.
    /// </summary>
    public bool Pipelined = true;
    // The target holds a picture drawn after the last frame was shown, not yet copied to the window,
    // of this scene (a picture of the scene just left is not shown over the next one's interface).
    bool pending;
    Scene? pendingScene;

    public void Draw(WindowHost host)
    {
        var sys = host.Runtime.GetSystem<RenderSystem>();
        if (sys != null) DrawSnapshots(sys, host.Runtime.ActiveScene);
        if (WorldHidden(host.Runtime))
        {
            // An opaque page over the whole screen (a stage's comic): the world would be drawn for nothing,
            // and the page also covers the window's clear next frame. A picture made for this frame is dropped;
            // the first frame after the page draws a fresh one within itself.
            pending = false;
            pendingScene = null;
            Stats = default;
            host.CoversWindowNextFrame = true;
            return;
        }
        bool covered;
        if (pending && sys != null && WantsOffscreen(sys) && ReferenceEquals(pendingScene, host.Runtime.ActiveScene) && sys.Cameras.Count > 0)
        {
            Composite(sys, GetRenderWidth(), GetRenderHeight());
            covered = true;
        }
        else covered = DrawWorld(sys, host);
        pending = false;
        pendingScene = null;
        host.CoversWindowNextFrame = covered;
        if (Stats.Cameras > 0) Tally();
    }

    // What the shown pictures were made of, summed for the log when the window closes.
    long tallyFrames, tallyStatic, tallyModel, tallyDraws;
    double tallyCpu;

    void Tally()
    {
        tallyFrames++;
        tallyStatic += Stats.StaticIndices; tallyModel += Stats.ModelVertices; tallyDraws += Stats.DrawCalls;
        tallyCpu += Stats.CpuMs;
    }

    /// <summary>After the frame was shown: starts the next off-screen picture (see <see cref="Pipelined"/>).</summary>
    public void AfterPresent(WindowHost host)
    {
        pending = false;
        var sys = host.Runtime.GetSystem<RenderSystem>();
        if (!Pipelined || sys == null || !WantsOffscreen(sys) || WorldHidden(host.Runtime)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!BeginWorld(sys, out int first, out bool clearsAll)) return;
        RenderToTarget(sys, first, clearsAll, GetRenderWidth(), GetRenderHeight());
        // Hand the picture to the rasteriser now: the driver would otherwise start on it only at the next draw.
        GlDirect.Flush();
        pending = true;
        pendingScene = host.Runtime.ActiveScene;
        Stats.CpuMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>True while the interface's last layout put an opaque page over the whole screen: nothing of the
    /// world (nor the screen effects between it and the interface) can be seen, so none of it is drawn.</summary>
    public static bool WorldHidden(Runtime rt) => rt.GetSystem<UiSystem>() is { CoversScreen: true };

    /// <summary>Draws one frame of <paramref name="sys"/> into the current frame buffer (inside BeginDrawing). True when
    /// the picture was drawn off screen and copied over the whole window (so the window needs no clear under it).</summary>
    public bool DrawWorld(RenderSystem? sys, WindowHost? host = null)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (sys == null || !BeginWorld(sys, out int first, out bool clearsAll)) { host?.ClearSkippedWindow(); return false; }
        int screenW = GetRenderWidth(), screenH = GetRenderHeight();
        bool offscreen = WantsOffscreen(sys);
        if (offscreen)
        {
            RenderToTarget(sys, first, clearsAll, screenW, screenH);
            Composite(sys, screenW, screenH);
        }
        else
        {
            host?.ClearSkippedWindow();
            var cams = sys.Cameras;
            for (int i = first; i < cams.Count; i++) DrawCamera(sys, cams[i], screenW, screenH);
        }
        Stats.CpuMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return offscreen;
    }

    /// <summary>Frame set-up shared by both ways of drawing; false when there is nothing to draw (no shader, no camera).</summary>
    bool BeginWorld(RenderSystem sys, out int firstCamera, out bool cameraClearsAll)
    {
        Stats = default;
        firstCamera = 0; cameraClearsAll = false;
        if (lit == null || !lit.Valid) return false;
        ApplyQuality(sys.Quality);
        cache.BeginFrame(sys.World);
        sys.World.Prepare();
        var cams = sys.Cameras;
        if (cams.Count == 0) return false;
        firstCamera = sys.FirstVisibleCamera();
        var bottom = cams[firstCamera];
        cameraClearsAll = bottom.Viewport.IsFull && bottom.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        return true;
    }

    /// <summary>The picture goes through a texture when it is drawn at a reduced resolution or blurred.</summary>
    bool WantsOffscreen(RenderSystem sys)
        => sys.Quality.EffectiveResolutionScale < 0.999f || (blur.Id != 0 && sys.BlurAmount > 0.0001f);

    void RenderToTarget(RenderSystem sys, int firstCamera, bool cameraClearsAll, int screenW, int screenH)
    {
        float scale = sys.Quality.EffectiveResolutionScale;
        int w = Math.Max(16, (int)(screenW * scale)), h = Math.Max(16, (int)(screenH * scale));
        EnsureTarget(w, h);
        BeginTextureMode(target);
        // What no camera covers shows the window's colour, as it would drawn straight on the window.
        if (!cameraClearsAll) ClearBackground(WindowHost.Background);
        var cams = sys.Cameras;
        for (int i = firstCamera; i < cams.Count; i++) DrawCamera(sys, cams[i], w, h);
        EndTextureMode();
    }

    /// <summary>Copies the target over the whole window, through the radial blur while one is live.</summary>
    void Composite(RenderSystem sys, int screenW, int screenH)
    {
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(0, 0, screenW, screenH);
        // A plain copy: see-through surfaces leave the target's alpha below one, and blending it over the
        // window's clear colour would let that colour show through them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float blurAmount = blur.Id != 0 ? sys.BlurAmount : 0f;
        if (blurAmount > 0.0001f)
        {
            SetShaderValue(blur, blurStrengthLoc, blurAmount * BlurStrengthScale, ShaderUniformDataType.Float);
            var c = sys.BlurCenter;
            SetShaderValue(blur, blurCenterLoc, new Vector2(c.X, 1f - c.Y), ShaderUniformDataType.Vec2);
            BeginShaderMode(blur);
            DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
            EndShaderMode();
        }
        else DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) UnloadRenderTexture(target);
        target = LoadRenderTexture(w, h);
        SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
        SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        hasTarget = true;
    }

    void ApplyQuality(QualityState q)
    {
        if (q.Version == qualityVersion) return;
        qualityVersion = q.Version;
        SetTargetFPS(WindowHost.Uncapped ? 0 : q.TargetFrameRate);
        bool vsync = q.VSyncCount > 0 && !WindowHost.Uncapped;
        if (vsync != IsWindowState(ConfigFlags.VSyncHint))
        {
            if (vsync) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (q.ExpensiveVersion != expensiveVersion)
        {
            expensiveVersion = q.ExpensiveVersion;
            cache.SetFilterCap(q.Preset.MaxTextureFilter);
        }
    }

    void DrawCamera(RenderSystem sys, ECamera cam, int targetW, int targetH)
    {
        var vp = cam.Viewport;
        int x = (int)MathF.Round(vp.X * targetW), y = (int)MathF.Round(vp.Y * targetH);
        int w = (int)MathF.Round(vp.Width * targetW), h = (int)MathF.Round(vp.Height * targetH);
        x = Math.Clamp(x, 0, targetW); y = Math.Clamp(y, 0, targetH);
        w = Math.Clamp(w, 0, targetW - x); h = Math.Clamp(h, 0, targetH - y);
        if (w <= 0 || h <= 0) return;
        int glY = targetH - y - h;
        var view = sys.ShakenView(cam, targetW, targetH);
        Stats.Cameras++;

        Rlgl.DrawRenderBatchActive();
        BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(view)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View * MirrorZ));
        Clear(sys, cam, x, glY, w, h);
        if (cam.ClearFlags == CameraClearFlags.Skybox && sys.Atmosphere.GradientSky) DrawSky(sys, view);
        // The mirrored view turns the engine's clockwise front faces into screen-clockwise ones: cull the other side.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(sys, view);
        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        sys.World.Extract(view, cam.CullingMask, list);
        Stats.CullMs += System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        DrawOpaque();
        DrawTransparent();
        immediate.Draw(sys, view, cam.CullingMask, cache, ref Stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        EndMode3D();
        // Back to the whole target. (rlgl's framebuffer size keeps the last render texture's size after
        // EndTextureMode, so it cannot be asked here: the interface would be squeezed into a corner.)
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>OpenGL perspective projection (row-vector order) of a view: eye space looks down -Z.</summary>
    static Matrix4x4 Projection(in CameraView v)
    {
        float f = 1f / v.TanHalfFov, n = v.Near, fa = v.Far;
        return new Matrix4x4(
            f / v.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2f * fa * n / (n - fa), 0);
    }

    static void Clear(RenderSystem sys, ECamera cam, int x, int glY, int w, int h)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        if (cam.ClearFlags == CameraClearFlags.DepthOnly)
        {
            // Only the depth buffer: a clear of the colour buffer with colour writes masked is drawn as a
            // full rectangle by the driver (the weapon camera does this every frame).
            if (GlDirect.ClearDepth()) { Rlgl.DisableScissorTest(); return; }
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var a = sys.Atmosphere;
            var c = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : a.Fog ? a.FogColor : a.SkyColor;
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    void SetFrameUniforms(RenderSystem sys, in CameraView view)
    {
        var a = sys.Atmosphere;
        var sun = sys.Sun;
        Vector3 sunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 sunCol = sun != null ? ColorMath.Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        int max = Math.Min(sys.Quality.Preset.MaxPointLights, Shaders.MaxPointLights);
        int n = sys.SelectPointLights(view.Position, pointLights, max);
        for (int i = 0; i < n; i++)
        {
            var l = pointLights[i];
            pointPos[i] = l.Transform.Position;
            pointColor[i] = ColorMath.Rgb(l.Color) * l.Intensity;
            pointRange[i] = 1f / MathF.Max(l.Range, 1e-3f);
            pointLights[i] = null!;
        }
        pointLightCount = n;
        vertexLights = !sys.Quality.Preset.PixelPointLights;
        // Handed to each shader variant when the pass first draws with it (most passes use two or three of them).
        passSerial++;
        passEye = view.Position; passSunDir = sunDir; passSunColor = sunCol; passAmbient = ColorMath.Rgb(a.AmbientLight);
        passFog = a.Fog; passFogColor = ColorMath.Rgb(a.FogColor); passFogStart = a.FogStartDistance; passFogEnd = a.FogEndDistance;
    }

    int passSerial;
    Vector3 passEye, passSunDir, passSunColor, passAmbient, passFogColor;
    bool passFog;
    float passFogStart, passFogEnd;

    LitShader WithPassUniforms(LitShader s)
    {
        if (s.FrameSerial == passSerial) return s;
        s.FrameSerial = passSerial;
        s.SetFrame(passEye, passSunDir, passSunColor, passAmbient, passFog, passFogColor, passFogStart, passFogEnd);
        return s;
    }

    /// <summary>Gives <paramref name="shader"/> the pass's point lights that reach <paramref name="box"/>.</summary>
    void LightsFor(LitShader shader, in Bounds box)
    {
        uint mask = pointLightCount == 0 ? 0u : PointLightCulling.Mask(box, pointPos, pointRange, pointLightCount);
        shader.SetLights(mask, pointPos, pointColor, pointRange, pointLightCount);
    }

    /// <summary>The shader for a surface: the burning variant only while it dissolves; instanced when it must and can;
    /// lit per vertex below the high preset (both faces for double-sided surfaces).</summary>
    LitShader ShaderFor(EMaterial m, bool instanced)
    {
        int v = (instanced ? 1 : 0) | (m.Dissolve > 0f ? 2 : 0) | (vertexLights ? 4 | (m.DoubleSided ? 8 : 0) : 0);
        var s = programs[v];
        if (forced != null) return WithPassUniforms(instanced ? inkNormalsInstanced! : forced);
        if (s != null && s.Valid) return WithPassUniforms(s);
        // A variant that failed to compile falls back to the plain per-pixel one of the same kind, then to the plainest.
        s = programs[v & 1];
        return WithPassUniforms(s != null && s.Valid ? s : lit!);
    }

    bool InstancingWorks => programs[1] != null && programs[1]!.Valid || programs[5] != null && programs[5]!.Valid;

    Texture2D TextureOf(EMaterial m) => cache.GetTexture(m.MainTexture ?? ProceduralTextures.White);

    void DrawOpaque()
    {
        Matrix4x4 mvp = default;
        if (list.Static.Count > 0) mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (int i = 0; i < list.Static.Count; i++)
        {
            var s = list.Static[i];
            if (!cache.TryGetMesh(s.Mesh, out var mesh)) continue;
            var l = ShaderFor(s.Material, false);
            l.SetMaterial(s.Material, TextureOf(s.Material));
            BeginSides(s.Material);
            if (l.BeginRanges(mesh, mvp))
            {
                DrawCells(l, s);
                LitShader.EndRanges();
            }
            else
            {
                LightsFor(l, s.Bounds);
                DrawMesh(mesh, l.Material, Matrix4x4.Identity);
                Stats.DrawCalls++;
            }
            EndSides(s.Material);
            Stats.StaticParts++;
        }
        Stats.Culled += list.Culled;
        for (int i = 0; i < list.Groups.Count; i++)
        {
            var g = list.Groups[i];
            if (g.Count == 0 || !cache.TryGetMesh(g.Mesh, out var mesh)) continue;
            var tex = TextureOf(g.Material);
            BeginSides(g.Material);
            if (g.Count >= 2 && InstancingWorks)
            {
                if (instanceScratch.Length < g.Count) instanceScratch = new Matrix4x4[Math.Max(g.Count, instanceScratch.Length * 2)];
                for (int k = 0; k < g.Count; k++) instanceScratch[k] = Matrix4x4.Transpose(g.Matrices[k]);
                var li = ShaderFor(g.Material, true);
                li.SetMaterial(g.Material, tex);
                LightsFor(li, g.Bounds);
                DrawMeshInstanced(mesh, li.Material, instanceScratch, g.Count);
                Stats.InstancedGroups++; Stats.Instances += g.Count; Stats.DrawCalls++; Stats.ModelVertices += g.Mesh.VertexCount * g.Count;
            }
            else
            {
                var l = ShaderFor(g.Material, false);
                l.SetMaterial(g.Material, tex);
                LightsFor(l, g.Bounds);
                for (int k = 0; k < g.Count; k++) DrawMesh(mesh, l.Material, Matrix4x4.Transpose(g.Matrices[k]));
                Stats.SingleDraws += g.Count; Stats.DrawCalls += g.Count; Stats.ModelVertices += g.Mesh.VertexCount * g.Count;
            }
            EndSides(g.Material);
        }
    }

    /// <summary>
    /// Draws the visible run of cells of a merged static mesh: one range for the run, split where the point
    /// lights reaching the cells change, so cells out of every light's reach skip the light loop.
    /// </summary>
    void DrawCells(LitShader l, in StaticDraw s)
    {
        if (pointLightCount == 0 || s.CellCount == 1)
        {
            LightsFor(l, s.Bounds);
            LitShader.DrawRange(s.FirstIndex, s.IndexCount);
            Stats.DrawCalls++; Stats.StaticIndices += s.IndexCount;
            return;
        }
        var cells = s.Cells;
        int end = s.FirstCell + s.CellCount;
        int start = s.FirstCell;
        uint mask = PointLightCulling.Mask(cells[start].Bounds, pointPos, pointRange, pointLightCount);
        for (int k = start + 1; k <= end; k++)
        {
            // Past the last cell the mask is made to differ, so the final range is drawn too.
            uint m = k < end ? PointLightCulling.Mask(cells[k].Bounds, pointPos, pointRange, pointLightCount) : ~mask;
            if (m == mask) continue;
            l.SetLights(mask, pointPos, pointColor, pointRange, pointLightCount);
            int first = cells[start].FirstIndex;
            var last = cells[k - 1];
            LitShader.DrawRange(first, last.FirstIndex + last.IndexCount - first);
            Stats.StaticIndices += last.FirstIndex + last.IndexCount - first;
            Stats.DrawCalls++;
            start = k; mask = m;
        }
    }

    void DrawTransparent()
    {
        if (list.Transparent.Count == 0) return;
        BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Transparent.Count; i++)
        {
            var t = list.Transparent[i];
            if (!cache.TryGetMesh(t.Mesh, out var mesh)) continue;
            var l = ShaderFor(t.Material, false);
            l.SetMaterial(t.Material, TextureOf(t.Material));
            LightsFor(l, t.Bounds);
            BeginSides(t.Material);
            DrawMesh(mesh, l.Material, Matrix4x4.Transpose(t.World));
            EndSides(t.Material);
            Stats.Transparent++; Stats.DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        EndBlendMode();
    }

    // ---- sky ----------------------------------------------------------------------------------------

    void DrawSky(RenderSystem sys, in CameraView view)
    {
        var sun = sys.Sun;
        Vector3 toSun = sun != null ? -sun.Transform.Forward : Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
        Vector3 sunCol = sun != null ? ColorMath.Rgb(sun.Color) * sun.Intensity : Vector3.One;
        Rlgl.DrawRenderBatchActive();
        // The dome turns with the view and never moves: the view without its translation.
        var rotOnly = view.View;
        rotOnly.M41 = 0f; rotOnly.M42 = 0f; rotOnly.M43 = 0f;
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(rotOnly * MirrorZ));
        SkyDome.Draw(sys.Atmosphere, toSun, sunCol, view.Near);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View * MirrorZ));
    }

    // ---- still pictures (comic panels) ------------------------------------------------------------

    LitShader? inkNormals, inkNormalsInstanced, forced;
    Shader comic;
    int comicTexel = -1, comicPaper = -1, comicBands = -1, comicNormals = -1;
    readonly List<(Snapshot shot, Texture2D texture)> snapshots = new();
    Scene? snapshotScene;

    /// <summary>Draws the snapshots the game asked for, each into a texture of its own that the interface shows.</summary>
    void DrawSnapshots(RenderSystem sys, Scene? scene)
    {
        if (!ReferenceEquals(scene, snapshotScene)) { FreeSnapshots(sys); snapshotScene = scene; }
        var pending = sys.PendingSnapshots;
        if (pending.Count == 0 || lit == null || !lit.Valid) return;
        ApplyQuality(sys.Quality);
        cache.BeginFrame(sys.World);
        sys.World.Prepare();
        Rlgl.DrawRenderBatchActive();
        while (pending.Count > 0)
        {
            var s = pending[0];
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var view = s.View;
            var colour = LoadRenderTexture(s.Width, s.Height);
            BeginTextureMode(colour);
            DrawShot(sys, view, s.CullingMask, s.Width, s.Height, false);
            EndTextureMode();
            var kept = colour;
            if (s.Style == SnapshotStyle.Comic && comic.Id != 0)
            {
                var normals = LoadRenderTexture(s.Width, s.Height);
                BeginTextureMode(normals);
                forced = inkNormals;
                DrawShot(sys, view, s.CullingMask, s.Width, s.Height, true);
                forced = null;
                EndTextureMode();
                var final = LoadRenderTexture(s.Width, s.Height);
                BeginTextureMode(final);
                ClearBackground(new RColor(s.Paper.R, s.Paper.G, s.Paper.B, (byte)255));
                Rlgl.DisableColorBlend();
                BeginShaderMode(comic);
                SetShaderValue(comic, comicTexel, new Vector2(1.5f / s.Width, 1.5f / s.Height), ShaderUniformDataType.Vec2);
                SetShaderValue(comic, comicPaper, ColorMath.Rgb(s.Paper), ShaderUniformDataType.Vec3);
                SetShaderValue(comic, comicBands, (float)Math.Max(2, s.Bands), ShaderUniformDataType.Float);
                SetShaderValueTexture(comic, comicNormals, normals.Texture);
                DrawTexturePro(colour.Texture, new Rectangle(0, 0, s.Width, -s.Height), new Rectangle(0, 0, s.Width, s.Height), Vector2.Zero, 0f, RColor.White);
                EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                EndTextureMode();
                UnloadRenderTexture(colour);
                UnloadRenderTexture(normals);
                kept = final;
            }
            // Kept as a plain texture: the interface samples it every frame, and on the software renderer a
            // texture still bound to a frame buffer costs the interface's draw several milliseconds a frame.
            var img = LoadImageFromTexture(kept.Texture);
            var picture = LoadTextureFromImage(img);
            UnloadImage(img);
            UnloadRenderTexture(kept);
            SetTextureFilter(picture, Raylib_cs.TextureFilter.Bilinear);
            SetTextureWrap(picture, Raylib_cs.TextureWrap.Clamp);
            snapshots.Add((s, picture));
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            sys.SnapshotDrawn(s, picture.Id, ms);
            Log.Info($"snapshot '{s.Picture.Name}' drawn in {ms:0.0} ms");
        }
    }

    void FreeSnapshots(RenderSystem? sys)
    {
        for (int i = 0; i < snapshots.Count; i++)
        {
            var (s, t) = snapshots[i];
            UnloadTexture(t);
            if (sys != null) sys.SnapshotDrawn(s, 0, s.DrawMs);
            else s.Picture.renderedTexture = 0;
        }
        snapshots.Clear();
    }

    /// <summary>One still view into the bound target: the whole scene with its sky, or (for the ink) only the opaque surfaces' normals and depth.</summary>
    void DrawShot(RenderSystem sys, in CameraView view, int mask, int w, int h, bool normalsOnly)
    {
        Rlgl.DrawRenderBatchActive();
        BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(view)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View * MirrorZ));
        Rlgl.EnableDepthMask();
        var a = sys.Atmosphere;
        // The sky reads as far, upward-facing ground: no ink inside it, only where something stands against it.
        if (normalsOnly) Rlgl.ClearColor(128, 255, 128, 255);
        else { var c = a.Fog ? a.FogColor : a.SkyColor; Rlgl.ClearColor(c.R, c.G, c.B, 255); }
        Rlgl.ClearScreenBuffers();
        if (!normalsOnly && a.GradientSky) DrawSky(sys, view);
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(sys, view);
        sys.World.Extract(view, mask, list);
        if (normalsOnly)
        {
            // The alpha channel holds depth: nothing may blend.
            Rlgl.DisableColorBlend();
            DrawOpaque();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            DrawOpaque();
            DrawTransparent();
            immediate.Draw(sys, view, mask, cache, ref Stats);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        EndMode3D();
        Rlgl.Viewport(0, 0, w, h);
    }

    static void BeginSides(EMaterial m) { if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); }
    static void EndSides(EMaterial m) { if (m.DoubleSided) Rlgl.EnableBackfaceCulling(); }
}
