/*
 * Exercises the time-driven and settings-driven side of rendering: particles, fades, blur, shake,
 * light selection, decals, materials, quality levels, scene atmosphere and lines. The usual path
 * is to build components inside a scene load, trigger an effect, step simulated time with Frame or
 * Seconds, and read the resulting state from the component or the renderer. Several tests go
 * through static entry points such as QualitySettings, RenderSettings and Decals, whose changes
 * show up in the fixture's renderer. Expected counts come from rate times elapsed time, with a
 * margin of one particle for frame rounding.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

public class ParticleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own fixture,
    /// and Dispose ends it afterwards.
    /// </summary>
    readonly RenderFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Starts from a silent emitter (no autoplay, no rate, no speed, one second of life) so that a
    /// test sees just the particles it asks for. The setup callback runs last, so its values win
    /// over these. Each call loads a scene, so further objects are added after it.
    /// </summary>
    ParticleEmitter Make(Action<ParticleEmitter> setup)
    {
        ParticleEmitter? e = null;
        f.World.Load(() =>
        {
            e = new GameObject("fx").AddComponent<ParticleEmitter>();
            e.PlayOnAwake = false; e.EmissionRate = 0f; e.StartLifetime = 1f; e.StartSpeed = 0f;
            setup(e);
        });
        return e!;
    }

    [Fact]
    public void EmitAddsParticlesUpToTheCapAndLifetimeRemovesThem()
    {
        var e = Make(x => { x.MaxParticles = 5; x.StartLifetime = 0.5f; x.LifetimeVariance = 0f; });
        // Seven particles are asked for but the cap is 5, so two of the second batch are dropped.
        // Emit does not start playback, which is why IsPlaying stays false. With no lifetime
        // variance all five outlast 0.4 s and are gone by 0.6 s.
        e.Emit(3);
        e.Emit(4);
        Assert.Equal(5, e.ParticleCount);
        Assert.False(e.IsPlaying);
        f.World.Seconds(0.4f);
        Assert.Equal(5, e.ParticleCount);
        f.World.Seconds(0.2f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void FullDecalEmittersReplaceTheOldestMark()
    {
        // The cap is set after the preset so that the preset cannot overwrite it.
        var e = Make(x => { ParticlePresets.Apply(x, ParticlePreset.BulletHole); x.MaxParticles = 3; });
        // The frame between marks gives them different ages. The fourth mark, at x = 9, then takes
        // the place of the one at x = 0, whereas the emitter in the cap test drops new particles
        // when full.
        for (int i = 0; i < 3; i++) { e.Transform.Position = new Vector3(i, 0, 0); e.Emit(1); f.World.Frame(); }
        e.Transform.Position = new Vector3(9, 0, 0);
        e.Emit(1);
        var xs = e.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 1f, 2f, 9f }, xs);
    }

    [Fact]
    public void PlayingEmitsTheBurstAndTheRateAndAOneShotStopsAfterItsDuration()
    {
        var e = Make(x => { x.Loop = false; x.Duration = 1f; x.BurstCount = 4; x.EmissionRate = 20f; x.StartLifetime = 5f; x.MaxParticles = 200; });
        e.Play();
        Assert.True(e.IsPlaying);
        Assert.Equal(4, e.ParticleCount);
        f.World.Seconds(0.5f);
        // The burst gives 4 and half a second at 20 per second gives 10, so about 14. By 1.1 s the
        // one second duration has passed and the total has stopped near 4 + 20 = 24; the 5 s
        // lifetime keeps expiry out of the count.
        Assert.InRange(e.ParticleCount, 4 + 9, 4 + 11);
        f.World.Seconds(0.6f);
        Assert.False(e.IsPlaying);
        int n = e.ParticleCount;
        Assert.InRange(n, 4 + 19, 4 + 21);
        f.World.Seconds(0.5f);
        Assert.Equal(n, e.ParticleCount);    // stopped emitting, the particles live on
    }

    [Fact]
    public void LoopingEmittersBurstEveryCycleUntilStopped()
    {
        var e = Make(x => { x.Loop = true; x.Duration = 0.5f; x.BurstCount = 3; x.StartLifetime = 10f; x.MaxParticles = 100; });
        e.Play();
        f.World.Seconds(1.6f);
        Assert.Equal(3 * 4, e.ParticleCount);   // at 0, 0.5, 1.0 and 1.5 s
        // A plain Stop ends the bursts but leaves live particles alone; with clear they go at
        // once. The 10 s lifetime means none of the 12 can expire during the 2.6 s of this test.
        e.Stop();
        f.World.Seconds(1f);
        Assert.Equal(12, e.ParticleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingEmitterAndLocalOnesFollowIt()
    {
        var world = Make(x => { x.WorldSpace = true; });
        var local = new GameObject("local").AddComponent<ParticleEmitter>();
        local.PlayOnAwake = false; local.EmissionRate = 0; local.StartSpeed = 0; local.WorldSpace = false;
        // Both particles are emitted at the origin before the emitters move, and with zero start
        // speed any later displacement must come from the emitter.
        world.Emit(1); local.Emit(1);
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        f.World.Frame();
        Assert.Equal(Vector3.Zero, world.WorldPosition(0));
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(0));
    }

    [Fact]
    public void ConeParticlesLeaveAlongTheEmittersForwardAtTheStartSpeed()
    {
        var e = Make(x => { x.Shape = ParticleShape.Cone; x.ShapeAngle = 10f; x.StartSpeed = 8f; x.SpeedVariance = 0f; x.MaxParticles = 50; });
        // Turning the emitter towards +X makes the test depend on its rotation: a cone left along
        // +Z would be 90° off. ShapeAngle is measured from the axis to the side, so 10 allows a
        // cone 20° wide; the extra 0.01 covers rounding.
        e.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        e.Emit(50);
        foreach (var p in e.Particles.ToArray())
        {
            Assert.Equal(8f, p.Velocity.Length(), 3f);
            Assert.True(MathUtil.Angle(p.Velocity, Vector3.UnitX) <= 10.01f);
        }
    }

    [Fact]
    public void PlayReachesChildEmittersAndDeactivationClearsParticles()
    {
        ParticleEmitter? root = null;
        f.World.Load(() => root = ParticlePresets.Create(ParticlePreset.Explosion, "boom"));
        // GetComponentsInChildren returns the root's own emitter too, so it is filtered out to
        // leave the two children.
        var kids = root!.GetComponentsInChildren<ParticleEmitter>().Where(k => k != root).ToArray();
        Assert.Equal(2, kids.Length);
        root.Play();
        f.World.Seconds(0.15f);
        Assert.All(kids, k => Assert.True(k.ParticleCount > 0));
        root.GameObject.SetActive(false);
        Assert.Equal(0, root.ParticleCount);
        Assert.All(kids, k => Assert.Equal(0, k.ParticleCount));
    }

    [Fact]
    public void LowQualityThinsContinuousEmissionOnly()
    {
        var e = Make(x => { x.Loop = true; x.EmissionRate = 40f; x.StartLifetime = 10f; x.MaxParticles = 500; });
        f.Render.Quality.SetQualityLevel(0);
        e.Play();
        f.World.Seconds(1f);
        // At quality level 0 the 40 per second rate yields about 20 particles in one second, half
        // the nominal number. The explicit Emit(10) that follows is not thinned and adds all ten.
        Assert.InRange(e.ParticleCount, 19, 21);
        e.Emit(10);
        Assert.InRange(e.ParticleCount, 29, 31);
    }
}

public class ScreenEffectTests : IDisposable
{
    readonly RenderFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void FadeStatesCoverAndUncoverTheViewOverTheirDurations()
    {
        ScreenFade? fade = null;
        f.World.Load(() => fade = new GameObject("fade").AddComponent<ScreenFade>());
        Assert.Equal(0f, f.Render.FadeState().alpha);
        // Fading "in" here means covering the view: alpha rises from 0 to 1, and MainFadeOut
        // brings it back to 0. Play sets the starting alpha at once, before a frame runs, and
        // State keeps the last name after the fade has ended.
        Assert.True(fade!.Play("MainFadeIN"));
        f.World.Seconds(0.5f);
        Assert.Equal(0.5f, fade.Alpha, 2f);
        f.World.Seconds(0.6f);
        Assert.Equal(1f, fade.Alpha);
        Assert.False(fade.IsPlaying);
        Assert.Equal(1f, f.Render.FadeState().alpha);
        fade.Play("MainFadeOut");
        Assert.Equal(1f, fade.Alpha);
        f.World.Seconds(1.1f);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal("MainFadeOut", fade.State);
    }

    [Fact]
    public void AnUnknownFadeStateIsIgnoredAndFadesFollowTheTimeScale()
    {
        ScreenFade? fade = null;
        f.World.Load(() => fade = new GameObject("fade").AddComponent<ScreenFade>());
        // State names are case-sensitive: "MainFadeIN" is known, while "MainFadeIn" makes Play
        // return false and leaves State as it was.
        Assert.False(fade!.Play("MainFadeIn"));
        Assert.Equal("", fade.State);
        Time.TimeScale = 0.25f;
        fade.FadeIn();
        f.World.Seconds(1f);
        Assert.Equal(0.25f, fade.Alpha, 2f);
        fade.UseUnscaledTime = true;
        f.World.Seconds(0.5f);
        Assert.Equal(0.75f, fade.Alpha, 2f);
        // TimeScale is static and not part of the fade, so it is put back before the test ends.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void PlayOnEnableOpensAScene()
    {
        ScreenFade? fade = null;
        f.World.Load(() => { fade = new GameObject("fade").AddComponent<ScreenFade>(); fade.PlayOnEnable = ScreenFade.FadeOutState; });
        // The covered view is there straight after the load, although PlayOnEnable is assigned
        // after AddComponent. This relies on the component being enabled after the load callback
        // has set its fields.
        Assert.Equal(1f, fade!.Alpha);
        f.World.Seconds(1.05f);
        Assert.Equal(0f, fade.Alpha);
    }

    [Fact]
    public void TheStrongestLiveBlurCounts()
    {
        RadialBlur? a = null, b = null;
        f.World.Load(() => { a = new GameObject("a").AddComponent<RadialBlur>(); b = new GameObject("b").AddComponent<RadialBlur>(); });
        a!.blurAMount = 0.06f; b!.blurAMount = 0.7f;
        f.World.Frame();
        Assert.Equal(0.7f, f.Render.BlurAmount, 4f);
        b.Enabled = false;
        f.World.Frame();
        Assert.Equal(0.06f, f.Render.BlurAmount, 4f);
        a.blurAMount = 0f;
        f.World.Frame();
        Assert.Equal(0f, f.Render.BlurAmount);
    }

    [Fact]
    public void ShakeMovesTheViewThenSettlesWithoutTouchingTheCamera()
    {
        Camera? cam = null; CameraShake? shake = null;
        f.World.Load(() => { cam = RenderFixture.CameraAt(new Vector3(0, 2, 0)); shake = new GameObject("boom").AddComponent<CameraShake>(); shake.ShakeOnEnable = false; });
        shake!.Shake(0.5f, 0.5f);
        float maxOffset = 0f;
        for (int i = 0; i < 20; i++)
        {
            f.World.Frame();
            // The largest offset over twenty frames is kept because the shaken view may pass close
            // to its rest position in a single frame. The offset exists in the view returned by
            // ShakenView; the camera's own transform stays at (0, 2, 0).
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(f.Render.ShakenView(cam!, 1280, 720).Position, new Vector3(0, 2, 0)));
        }
        Assert.InRange(maxOffset, 0.05f, 0.5f);
        f.World.Seconds(0.3f);
        Assert.False(shake.IsShaking);
        Assert.Equal(new Vector3(0, 2, 0), f.Render.ShakenView(cam!, 1280, 720).Position);
        Assert.Equal(new Vector3(0, 2, 0), cam!.Transform.Position);
    }

    [Fact]
    public void PointLightsNearestTheViewerAreChosenAndRangeZeroIsOff()
    {
        var lights = new List<Light>();
        f.World.Load(() =>
        {
            foreach (var (x, range) in new[] { (50f, 5f), (10f, 5f), (3f, 0f), (30f, 5f), (2f, 5f) })
            {
                var l = new GameObject("l" + x).AddComponent<Light>();
                l.Transform.Position = new Vector3(x, 0, 0); l.Range = range;
                lights.Add(l);
            }
        });
        var chosen = new Light[8];
        // The limit of 3 counts, not the array's length of 8. The light at x = 3 has range 0 and
        // is skipped, which lets the one at 30 in; once its range is 20 it pushes that one out
        // again.
        int n = f.Render.SelectPointLights(Vector3.Zero, chosen, 3);
        Assert.Equal(3, n);
        Assert.Equal(new[] { 2f, 10f, 30f }, chosen.Take(n).Select(l => l.Transform.Position.X).ToArray());
        lights[2].Range = 20f;   // the muzzle light flashes on
        n = f.Render.SelectPointLights(Vector3.Zero, chosen, 3);
        Assert.Equal(new[] { 2f, 3f, 10f }, chosen.Take(n).Select(l => l.Transform.Position.X).OrderBy(x => x).ToArray());
        Assert.Equal(10f, chosen[2].Transform.Position.X);   // both near lights reach the viewer; the far one comes last
    }

    [Fact]
    public void DecalsFadeAndExpireAndTheOldestGoWhenFull()
    {
        f.World.Load(() => { });
        var d = f.Render.Decals;
        for (int i = 0; i < d.Capacity + 5; i++) Decals.Add(new Vector3(i, 0, 0), Vector3.UnitY, 0.1f, 10f);
        Assert.Equal(d.Capacity, d.Count);
        // Five more than the capacity were added, so the marks at x = 0 to 4 are gone and index 0
        // holds the oldest survivor.
        Assert.Equal(5f, d[0].Position.X);
        Assert.Equal(0.01f, d[0].Position.Y, 4f);     // lifted off the surface
        f.World.Seconds(9f);
        // With 1 s of the 10 s left the opacity is still around one half. A fade spread evenly
        // over the whole life would be down to 0.1, so fading starts late.
        Assert.InRange(d[0].Opacity, 0.4f, 0.6f);
        f.World.Seconds(1.1f);
        Assert.Equal(0, d.Count);
    }
}

public class MaterialAndSettingsTests : IDisposable
{
    readonly RenderFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void NamedPropertiesDriveBurnAndTextureOffsets()
    {
        var m = new Material("body");
        Assert.Equal(0f, m.Dissolve);
        // _BurnValue runs opposite to Dissolve: 1 means nothing is dissolved, and 0.25 corresponds
        // to 1 - 0.25 = 0.75. Names without a special meaning are still stored, and one that was
        // not set reads as 0.
        m.SetFloat("_BurnValue", 1f);
        Assert.Equal(0f, m.Dissolve);
        m.SetFloat("_BurnValue", 0.25f);
        Assert.Equal(0.75f, m.Dissolve, 4f);
        Assert.Equal(0.25f, m.GetFloat("_BurnValue"));
        m.SetFloat("_Glow", 3f);
        Assert.Equal(3f, m.GetFloat("_Glow"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 1f));
        Assert.Equal(new Vector2(0.5f, 1f), m.MainTextureOffset);
        m.SetTextureOffset("_DetailTex", new Vector2(2f, 0f));
        Assert.Equal(new Vector2(2f, 0f), m.GetTextureOffset("_DetailTex"));
        Assert.Equal(new Vector2(0.5f, 1f), m.GetTextureOffset("_MainTex"));
        var copy = m.Clone();
        copy.SetFloat("_BurnValue", 0f);
        Assert.Equal(0.25f, m.GetFloat("_BurnValue"));
    }

    [Fact]
    public void QualityPresetsClampAndCountChanges()
    {
        var q = f.Render.Quality;
        int v = q.Version, ev = q.ExpensiveVersion;
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());    // already the highest: nothing changed
        Assert.Equal(v, q.Version);
        // Without expensive changes the level and preset switch but ExpensiveVersion stays put;
        // the next full change raises it by exactly one.
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal(0, q.Level);
        Assert.Equal(2, q.Preset.MaxPointLights);
        Assert.Equal(ev, q.ExpensiveVersion);
        QualitySettings.SetQualityLevel(1);
        Assert.Equal(ev + 1, q.ExpensiveVersion);
        QualitySettings.ResolutionScale = 0.7f;
        Assert.Equal(0.7f, q.ResolutionScale);
        QualitySettings.ResolutionScale = 0f;
        Assert.Equal(0.25f, q.ResolutionScale);
        QualitySettings.TargetFrameRate = 30;
        Assert.Equal(30, QualitySettings.TargetFrameRate);
        Assert.True(q.Version > v);
    }

    [Fact]
    public void SceneAtmosphereResetsWhenTheSceneUnloads()
    {
        f.World.Load(() => { RenderSettings.Fog = true; RenderSettings.FogEndDistance = 250f; });
        Assert.True(RenderSettings.Fog);
        Assert.Equal(250f, RenderSettings.FogEndDistance);
        // Loading another scene unloads the first and restores the defaults, fog off and an end
        // distance of 300.
        f.World.Load(() => { });
        Assert.False(RenderSettings.Fog);
        Assert.Equal(300f, RenderSettings.FogEndDistance);
    }

    [Fact]
    public void LinePointsGrowKeepingThemAndRejectBadIndices()
    {
        LineRenderer? line = null;
        f.World.Load(() => line = new GameObject("line").AddComponent<LineRenderer>());
        line!.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 2, 3));
        line.PositionCount = 5;
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        // Valid indices run from 0 to PositionCount - 1, so 5 is the first one rejected after
        // growing to five points.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        // In local space the stored point is moved by the transform when read: (1, 2, 3) + (10, 0,
        // 0) = (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), line.WorldPoint(1));
    }
}
