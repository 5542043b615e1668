namespace Kestrelgate.Engine;

/// <summary>Ambient light, sky and linear fog of the scene being played (reset to defaults when a scene unloads).</summary>
public sealed class Atmosphere
{
    public Color AmbientLight = Color.FromFloats(0.36f, 0.38f, 0.44f);
    public Color SkyColor = Color.FromFloats(0.52f, 0.66f, 0.82f);
    public bool Fog;
    public Color FogColor = Color.FromFloats(0.62f, 0.68f, 0.74f);
    public float FogStartDistance;
    public float FogEndDistance = 300f;
    /// <summary>
    /// A sky that runs from <see cref="SkyColor"/> overhead down to the haze at the horizon (the fog
    /// colour when fog is on, else <see cref="HorizonColor"/>), with the sun's disc and glow where the
    /// strongest directional light comes from. Off: the sky is one colour.
    /// </summary>
    public bool GradientSky;
    public Color HorizonColor = Color.FromFloats(0.72f, 0.78f, 0.84f);
    /// <summary>Angular radius of the sun's disc in degrees (0: no disc, only the glow).</summary>
    public float SunDiscSize = 1.6f;
    /// <summary>Strength of the glow round the sun, 0..1 (overcast skies spread it wide and faint).</summary>
    public float SunGlow = 0.5f;

    /// <summary>The colour at the horizon: the haze the fog fades into.</summary>
    public Color Horizon => Fog ? FogColor : HorizonColor;

    public void Reset()
    {
        var d = new Atmosphere();
        AmbientLight = d.AmbientLight; SkyColor = d.SkyColor; Fog = d.Fog; FogColor = d.FogColor;
        FogStartDistance = d.FogStartDistance; FogEndDistance = d.FogEndDistance;
        GradientSky = d.GradientSky; HorizonColor = d.HorizonColor; SunDiscSize = d.SunDiscSize; SunGlow = d.SunGlow;
    }
}

/// <summary>Static access to the running game's <see cref="Atmosphere"/>.</summary>
public static class RenderSettings
{
    static readonly Atmosphere fallback = new();
    static Atmosphere A => RenderSystem.Current?.Atmosphere ?? fallback;

    public static Color AmbientLight { get => A.AmbientLight; set => A.AmbientLight = value; }
    public static Color SkyColor { get => A.SkyColor; set => A.SkyColor = value; }
    public static bool Fog { get => A.Fog; set => A.Fog = value; }
    public static Color FogColor { get => A.FogColor; set => A.FogColor = value; }
    public static float FogStartDistance { get => A.FogStartDistance; set => A.FogStartDistance = value; }
    /// <summary>Where linear fog becomes opaque (metres); scenes set it per stage (e.g. 250, 750, 1750).</summary>
    public static float FogEndDistance { get => A.FogEndDistance; set => A.FogEndDistance = value; }
    /// <summary>See <see cref="Atmosphere.GradientSky"/>.</summary>
    public static bool GradientSky { get => A.GradientSky; set => A.GradientSky = value; }
    public static float SunDiscSize { get => A.SunDiscSize; set => A.SunDiscSize = value; }
    public static float SunGlow { get => A.SunGlow; set => A.SunGlow = value; }
}

/// <summary>What a quality preset sets.</summary>
/// <param name="ContactShadows">Soft discs under figures, vehicles and props (the low preset goes without).</param>
/// <param name="PixelPointLights">Sun and point lights worked out per pixel (otherwise all light per vertex, about half the frame on a software rasteriser).</param>
public sealed record QualityPreset(string Name, int MaxPointLights, float ParticleEmissionScale, TextureFilter MaxTextureFilter, int MaxDecals, bool PixelPointLights, bool ContactShadows = true);

/// <summary>
/// Graphics quality: three presets (0 lowest), the resolution scale the 3D picture is drawn at
/// (the fixed-DPI scaling factor: 1 full, 0.5 half width and height), vertical sync and the
/// target frame rate. The window backend applies changes on its next frame.
/// </summary>
public sealed class QualityState
{
    public static readonly QualityPreset[] Presets =
    {
        new("Low", 2, 0.5f, TextureFilter.MipmappedBilinear, 32, PixelPointLights: false, ContactShadows: false),
        new("Medium", 4, 0.75f, TextureFilter.MipmappedBilinear, 96, PixelPointLights: false),
        new("High", 8, 1f, TextureFilter.Trilinear, 256, PixelPointLights: true),
    };

    int level = 2;
    float resolutionScale = 1f;
    int vSyncCount = 1;
    int targetFrameRate = 60;

    /// <summary>Bumped by every change; the backend compares it.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped by changes that need expensive work (texture filters re-applied).</summary>
    public int ExpensiveVersion { get; private set; }

    public int Level => level;
    public QualityPreset Preset => Presets[level];

    /// <summary>Switches to preset <paramref name="newLevel"/> (clamped to 0..2).</summary>
    public void SetQualityLevel(int newLevel, bool applyExpensiveChanges = true)
    {
        newLevel = Math.Clamp(newLevel, 0, Presets.Length - 1);
        if (newLevel == level) return;
        level = newLevel;
        Version++;
        if (applyExpensiveChanges) ExpensiveVersion++;
    }

    /// <summary>Scale of the 3D picture's resolution, 0.25..1.</summary>
    public float ResolutionScale
    {
        get => resolutionScale;
        set { float v = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f; if (v != resolutionScale) { resolutionScale = v; Version++; } }
    }

    float screenScale = 1f;

    /// <summary>
    /// A second factor on the 3D picture's resolution, relative to the window's native size (the
    /// performance setting of a scene); it multiplies <see cref="ResolutionScale"/> and never compounds.
    /// </summary>
    public float ScreenScale
    {
        get => screenScale;
        set { float v = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f; if (v != screenScale) { screenScale = v; Version++; } }
    }

    /// <summary>The factor the 3D picture is drawn at: quality factor × screen factor, at least 0.25.</summary>
    public float EffectiveResolutionScale => MathF.Max(0.25f, resolutionScale * screenScale);

    /// <summary>0 = no vertical sync, 1 = wait for every vertical blank.</summary>
    public int VSyncCount
    {
        get => vSyncCount;
        set { int v = Math.Clamp(value, 0, 4); if (v != vSyncCount) { vSyncCount = v; Version++; } }
    }

    /// <summary>Frames per second the window aims for; 0 or less = as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set { int v = Math.Max(value, 0); if (v != targetFrameRate) { targetFrameRate = v; Version++; } }
    }

    WindowMode windowMode;
    int windowWidth, windowHeight;

    /// <summary>Bumped when the window mode or size changes; the window applies it on its next frame.</summary>
    public int DisplayVersion { get; private set; }

    /// <summary>Windowed, fullscreen or borderless.</summary>
    public WindowMode WindowMode
    {
        get => windowMode;
        set { if (value != windowMode && Enum.IsDefined(value)) { windowMode = value; DisplayVersion++; } }
    }

    /// <summary>The chosen window size in pixels (0 × 0 keeps the size the window has).</summary>
    public (int Width, int Height) WindowSize => (windowWidth, windowHeight);

    public void SetWindowSize(int width, int height)
    {
        if (width < 320 || height < 200) { width = 0; height = 0; }
        if (width == windowWidth && height == windowHeight) return;
        windowWidth = width; windowHeight = height;
        DisplayVersion++;
    }
}

public enum WindowMode { Windowed, Fullscreen, Borderless }

/// <summary>Static access to the running game's <see cref="QualityState"/>.</summary>
public static class QualitySettings
{
    static readonly QualityState fallback = new();
    static QualityState Q => RenderSystem.Current?.Quality ?? fallback;

    public static string[] Names => new[] { "Low", "Medium", "High" };
    public static int GetQualityLevel() => Q.Level;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => Q.SetQualityLevel(level, applyExpensiveChanges);
    public static float ResolutionScale { get => Q.ResolutionScale; set => Q.ResolutionScale = value; }
    public static float ScreenScale { get => Q.ScreenScale; set => Q.ScreenScale = value; }
    public static int VSyncCount { get => Q.VSyncCount; set => Q.VSyncCount = value; }
    public static int TargetFrameRate { get => Q.TargetFrameRate; set => Q.TargetFrameRate = value; }
    public static WindowMode WindowMode { get => Q.WindowMode; set => Q.WindowMode = value; }
    public static void SetWindowSize(int width, int height) => Q.SetWindowSize(width, height);
    /// <summary>The running game's quality state (the window reads display changes from it).</summary>
    public static QualityState Current => Q;
}
