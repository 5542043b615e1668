using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// The 3D side of the game: every live renderer, camera, light, particle emitter, line, decal and
/// screen effect, the scene's atmosphere and the quality settings. Headless; the window backend
/// reads it each frame to draw. Particles, fades, shakes and decals advance in
/// <see cref="LateFrame"/>, after the late updates and before the frame is drawn.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    /// <summary>The render system of the current runtime, or null when it has none.</summary>
    public static RenderSystem? Current => Runtime.CurrentOrNull?.GetSystem<RenderSystem>();

    public readonly RenderWorld World = new();
    public readonly Atmosphere Atmosphere = new();
    public readonly QualityState Quality = new();
    public readonly DecalBuffer Decals = new(256);

    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleEmitter> emitters = new();
    internal readonly List<LineRenderer> lines = new();
    internal readonly List<RadialBlur> blurs = new();
    internal readonly List<ScreenFade> fades = new();
    internal readonly List<CameraShake> shakes = new();
    internal readonly List<Snapshot> pendingSnapshots = new();

    /// <summary>Asks for <paramref name="s"/> to be drawn before the next frame (once; a drawn or waiting one is left alone).</summary>
    public void Request(Snapshot s)
    {
        if (s.Drawn || pendingSnapshots.Contains(s)) return;
        pendingSnapshots.Add(s);
    }

    /// <summary>Snapshots waiting for the backend, in the order asked.</summary>
    public IReadOnlyList<Snapshot> PendingSnapshots => pendingSnapshots;

    /// <summary>The backend has drawn <paramref name="s"/> into texture <paramref name="texture"/> (0: given up again).</summary>
    public void SnapshotDrawn(Snapshot s, uint texture, double ms)
    {
        pendingSnapshots.Remove(s);
        s.Picture.renderedTexture = texture;
        s.Drawn = texture != 0;
        s.DrawMs = ms;
    }

    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;
    public IReadOnlyList<LineRenderer> Lines => lines;
    public IReadOnlyList<ScreenFade> Fades => fades;

    /// <summary>Strongest live radial blur, 0..1 (updated each frame).</summary>
    public float BlurAmount { get; private set; }
    public Vector2 BlurCenter { get; private set; } = new(0.5f, 0.5f);
    /// <summary>Sum of the live camera shakes: view offset (camera axes, metres) and tilt (degrees).</summary>
    public Vector3 ShakeOffset { get; private set; }
    public Vector3 ShakeEuler { get; private set; }

    // ---- cameras -------------------------------------------------------------------------------

    internal void AddCamera(Camera c)
    {
        if (c.system != null) return;
        c.system = this;
        cameras.Add(c);
    }

    internal void RemoveCamera(Camera c)
    {
        if (c.system != this) return;
        cameras.RemoveSame(c);
        c.system = null;
    }

    /// <summary>Enabled cameras in drawing order (ascending depth; equal depths keep their enabling order).</summary>
    public IReadOnlyList<Camera> Cameras { get { SortCameras(); return cameras; } }

    internal void SortCameras()
    {
        // Depth is a public field that may change at any time: a stable insertion sort each call is cheap for a handful.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera" in drawing order.</summary>
    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].GameObject.CompareTag(Tags.MainCamera)) return cameras[i];
            return null;
        }
    }

    /// <summary>
    /// The camera whose picture the player sees: the last full-screen camera that clears the screen
    /// (a cut scene's camera drawn over the player's), else <see cref="MainCamera"/>.
    /// </summary>
    public Camera? ViewCamera
    {
        get
        {
            SortCameras();
            for (int i = cameras.Count - 1; i >= 0; i--)
            {
                var c = cameras[i];
                if (c.Viewport.IsFull && (c.ClearFlags == CameraClearFlags.Skybox || c.ClearFlags == CameraClearFlags.SolidColor)) return c;
            }
            return MainCamera;
        }
    }

    /// <summary>
    /// Index of the first camera worth drawing: a later camera that fills the screen and clears it
    /// hides everything drawn before it.
    /// </summary>
    public int FirstVisibleCamera()
    {
        SortCameras();
        for (int i = cameras.Count - 1; i > 0; i--)
        {
            var c = cameras[i];
            if (c.Viewport.IsFull && (c.ClearFlags == CameraClearFlags.Skybox || c.ClearFlags == CameraClearFlags.SolidColor)) return i;
        }
        return 0;
    }

    // ---- contact shadows ------------------------------------------------------------------------

    internal readonly List<ContactShadow> shadows = new();
    public IReadOnlyList<ContactShadow> Shadows => shadows;

    internal void AddShadow(ContactShadow s)
    {
        if (s.system != null) return;
        s.system = this;
        shadows.Add(s);
    }

    internal void RemoveShadow(ContactShadow s)
    {
        if (s.system != this) return;
        shadows.Remove(s);
        s.system = null;
    }

    // ---- lights --------------------------------------------------------------------------------

    internal void AddLight(Light l)
    {
        if (l.system != null) return;
        l.system = this;
        lights.Add(l);
    }

    internal void RemoveLight(Light l)
    {
        if (l.system != this) return;
        lights.RemoveSame(l);
        l.system = null;
    }

    /// <summary>The strongest live directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with up to <paramref name="max"/> point lights that can reach
    /// the area around <paramref name="viewer"/>, nearest first; returns the count. Lights with range
    /// or intensity 0 are off.
    /// </summary>
    public int SelectPointLights(Vector3 viewer, Light[] into, int max)
    {
        max = Math.Min(max, into.Length);
        int n = 0;
        Span<float> score = stackalloc float[Math.Max(1, max)];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || l.Range <= 0f || l.Intensity <= 0f) continue;
            float s = MathF.Max(0f, Vector3.Distance(l.Transform.Position, viewer) - l.Range);
            if (n < max) { into[n] = l; score[n] = s; n++; }
            else
            {
                int worst = 0;
                for (int k = 1; k < n; k++) if (score[k] > score[worst]) worst = k;
                if (s >= score[worst]) continue;
                into[worst] = l; score[worst] = s;
            }
        }
        for (int i = 1; i < n; i++)
        {
            var l = into[i]; float s = score[i]; int j = i - 1;
            while (j >= 0 && score[j] > s) { into[j + 1] = into[j]; score[j + 1] = score[j]; j--; }
            into[j + 1] = l; score[j + 1] = s;
        }
        return n;
    }

    // ---- frame ---------------------------------------------------------------------------------

    public override void LateFrame()
    {
        var time = Runtime.Time;
        float dt = time.DeltaTime, udt = time.UnscaledDeltaTime;
        float q = Quality.Preset.ParticleEmissionScale;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            try { e.Step(e.UseUnscaledTime ? udt : dt, q); }
            catch (Exception ex) { Runtime.ReportException(e, "particles", ex); }
        }
        Decals.Limit = Quality.Preset.MaxDecals;
        Decals.Step(dt);

        float blur = 0f; var center = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < blurs.Count; i++)
        {
            float a = MathUtil.Clamp01(blurs[i].blurAMount);
            if (a > blur) { blur = a; center = blurs[i].Center; }
        }
        BlurAmount = blur; BlurCenter = center;

        for (int i = 0; i < fades.Count; i++) fades[i].Step(dt, udt);

        Vector3 so = default, se = default;
        for (int i = 0; i < shakes.Count; i++)
        {
            shakes[i].Step(dt);
            so += shakes[i].Offset;
            se += shakes[i].EulerOffset;
        }
        ShakeOffset = so; ShakeEuler = se;
    }

    /// <summary>The strongest live fade (alpha and colour); alpha 0 when none covers the view.</summary>
    public (float alpha, Color color) FadeState()
    {
        float a = 0f; var c = Color.Black;
        for (int i = 0; i < fades.Count; i++)
            if (fades[i].Alpha > a) { a = fades[i].Alpha; c = fades[i].FadeColor; }
        return (a, c);
    }

    /// <summary>A camera's view with the live shake applied.</summary>
    public CameraView ShakenView(Camera cam, int screenWidth, int screenHeight)
    {
        var t = cam.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        if (ShakeOffset != Vector3.Zero || ShakeEuler != Vector3.Zero)
        {
            pos += Vector3.Transform(ShakeOffset, rot);
            rot = rot * MathUtil.Euler(ShakeEuler);
        }
        return CameraView.Create(pos, rot, cam.FieldOfView, cam.AspectFor(screenWidth, screenHeight), cam.NearClipPlane, DrawDistance(cam));
    }

    /// <summary>
    /// How far a camera draws: its far plane, or nearer where linear fog has become opaque and the
    /// camera clears to the fog colour (nothing beyond could be told from the sky).
    /// </summary>
    public float DrawDistance(Camera cam)
    {
        var a = Atmosphere;
        if (a.Fog && cam.ClearFlags == CameraClearFlags.Skybox && a.FogEndDistance > a.FogStartDistance && a.FogEndDistance > cam.NearClipPlane)
            return MathF.Min(cam.FarClipPlane, a.FogEndDistance);
        return cam.FarClipPlane;
    }

    public override void SceneUnloaded(Scene scene)
    {
        Atmosphere.Reset();
        Decals.Clear();
        pendingSnapshots.Clear();
    }

    public override void SceneLoaded(Scene scene)
    {
        World.TrimGroups();
        World.Prepare();   // merge the new scene's static geometry now, at load
    }
}
