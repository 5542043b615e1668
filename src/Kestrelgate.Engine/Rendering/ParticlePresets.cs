/*
 * Turns a preset name into a full set of particle emitter settings. Apply first writes a common
 * baseline over the emitter, then a switch writes only what the chosen look changes, so a value
 * missing from a case is the baseline's. Create builds a new object with an emitter, runs Apply on
 * it and, for an explosion, adds two child emitters that take a preset and then override parts of
 * it. No state is kept here between calls, and any hand tuning of an emitter has to come after
 * Apply, which would overwrite it.
 */
using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Apply has a case for each of these names. A new name needs one too, or its emitter gets just the
/// baseline, with no burst and no emission rate.
/// </summary>
public enum ParticlePreset
{
    MuzzleFlash, Tracer, Blood, ConcreteHit, DirtHit, WaterHit, MetalHit, WoodHit,
    Explosion, Smoke, Dust, Fire, Sparks, BulletHole,
}

/// <summary>
/// The game's particle looks. Hits spray out along the emitter's +Z, so turn a hit emitter to the
/// surface normal before playing it. One-shot looks do not play by themselves (PlayOnAwake off);
/// smoke, dust and fire loop and start when they become live.
/// </summary>
public static class ParticlePresets
{
    /// <summary>Sets every field of <paramref name="e"/> to the look <paramref name="preset"/>.</summary>
    public static void Apply(ParticleEmitter e, ParticlePreset preset)
    {
        // Start from the defaults so presets never inherit each other's settings.
        var d = new ParticleEmitter();
        // Only Duration is read from the fresh emitter; the rest of the baseline is fixed here.
        // StartLifetime, StartSpeed, StartSize, StartColor and EndColor are not reset, so every
        // case has to set all five, or a reused emitter would keep those of its previous look.
        e.Duration = d.Duration; e.Loop = false; e.PlayOnAwake = false; e.StartDelay = 0f;
        e.LifetimeVariance = 0.2f; e.SpeedVariance = 0.3f; e.SizeVariance = 0.25f; e.EndSizeScale = 1f;
        e.ColorVariance = 0.1f; e.EmissionRate = 0f; e.BurstCount = 0; e.MaxParticles = 64; e.ReplaceOldest = false;
        e.GravityModifier = 0f; e.Drag = 0f; e.Shape = ParticleShape.Cone; e.ShapeRadius = 0f; e.ShapeAngle = 25f;
        e.WorldSpace = true; e.RenderMode = ParticleRenderMode.Billboard; e.LengthScale = 0.05f; e.Blend = ParticleBlend.Alpha;
        e.Texture = null; e.StartRotation = 0f; e.AngularVelocity = 0f; e.UseUnscaledTime = false; e.ScaleWithQuality = true;
        switch (preset)
        {
            case ParticlePreset.MuzzleFlash:
                // With WorldSpace off below, the flash stays with the emitter as the weapon moves,
                // instead of hanging where it was fired. The cap of 16 holds three overlapping
                // bursts of 5.
                e.Duration = 0.06f; e.BurstCount = 5; e.StartLifetime = 0.07f; e.StartSpeed = 1.5f; e.StartSize = 0.22f;
                e.EndSizeScale = 1.8f; e.StartColor = Color.FromFloats(1f, 0.88f, 0.45f); e.EndColor = Color.FromFloats(1f, 0.45f, 0.1f, 0f);
                e.Blend = ParticleBlend.Additive; e.ShapeAngle = 12f; e.WorldSpace = false; e.MaxParticles = 16;
                e.StartRotation = 360f;
                break;
            case ParticlePreset.Tracer:
                // Neither a burst nor a rate is set, so particles must be asked for by the code
                // that uses the emitter. Zero variance and a zero cone angle make each shot alike:
                // straight along the axis, 250 × 0.12 = 30 units before it ends.
                e.StartLifetime = 0.12f; e.LifetimeVariance = 0f; e.StartSpeed = 250f; e.SpeedVariance = 0f; e.StartSize = 0.035f;
                e.SizeVariance = 0f; e.RenderMode = ParticleRenderMode.Stretched; e.LengthScale = 0.02f; e.Blend = ParticleBlend.Additive;
                // The end alpha of 0.7 keeps the streak bright to the end of its flight, where the
                // hit looks fade to 0.
                e.StartColor = Color.FromFloats(1f, 0.92f, 0.65f); e.EndColor = Color.FromFloats(1f, 0.8f, 0.45f, 0.7f); e.ShapeAngle = 0f;
                e.MaxParticles = 32; e.ColorVariance = 0f;
                break;
            case ParticlePreset.Blood:
                // The baseline cap of 64 holds here: four overlapping bursts of 14 make 56
                // particles, and a fifth would need 70.
                e.Duration = 0.1f; e.BurstCount = 14; e.StartLifetime = 0.55f; e.StartSpeed = 3f; e.SpeedVariance = 0.5f;
                e.StartSize = 0.08f; e.EndSizeScale = 1.6f; e.GravityModifier = 1f; e.ShapeAngle = 35f;
                e.StartColor = Color.FromFloats(0.6f, 0.03f, 0.03f); e.EndColor = Color.FromFloats(0.35f, 0f, 0f, 0f);
                break;
            case ParticlePreset.ConcreteHit:
                e.Duration = 0.1f; e.BurstCount = 12; e.StartLifetime = 0.7f; e.StartSpeed = 2.5f; e.SpeedVariance = 0.5f;
                // Low gravity with drag makes the puff slow down and hang while it grows from 0.12
                // to about 0.34; dirt, with full gravity and no drag, falls back instead.
                e.StartSize = 0.12f; e.EndSizeScale = 2.8f; e.GravityModifier = 0.25f; e.Drag = 1.5f; e.ShapeAngle = 40f;
                e.StartColor = Color.FromFloats(0.66f, 0.64f, 0.6f, 0.9f); e.EndColor = Color.FromFloats(0.6f, 0.58f, 0.55f, 0f);
                e.Texture = ProceduralTextures.SmokePuff; e.StartRotation = 360f;
                break;
            case ParticlePreset.DirtHit:
                e.Duration = 0.1f; e.BurstCount = 16; e.StartLifetime = 0.8f; e.StartSpeed = 4f; e.SpeedVariance = 0.5f;
                e.StartSize = 0.09f; e.EndSizeScale = 2f; e.GravityModifier = 1f; e.ShapeAngle = 30f;
                e.StartColor = Color.FromFloats(0.42f, 0.31f, 0.2f); e.EndColor = Color.FromFloats(0.38f, 0.3f, 0.22f, 0f);
                e.Texture = ProceduralTextures.SmokePuff; e.StartRotation = 360f;
                break;
            case ParticlePreset.WaterHit:
                e.Duration = 0.1f; e.BurstCount = 22; e.StartLifetime = 0.7f; e.StartSpeed = 5f; e.SpeedVariance = 0.4f;
                // An end scale below 1 shrinks the drops, 0.07 to 0.042, and the narrow cone with
                // strong gravity gives a tall splash that drops quickly.
                e.StartSize = 0.07f; e.EndSizeScale = 0.6f; e.GravityModifier = 1.5f; e.ShapeAngle = 14f;
                e.StartColor = Color.FromFloats(0.85f, 0.93f, 1f, 0.85f); e.EndColor = Color.FromFloats(0.7f, 0.85f, 1f, 0f);
                break;
            case ParticlePreset.MetalHit:
            case ParticlePreset.Sparks:
                // Both names share one look and differ only in the burst, 24 for Sparks and 12 for
                // MetalHit, so a change here alters both, and the explosion's sparks as well.
                e.Duration = 0.1f; e.BurstCount = preset == ParticlePreset.Sparks ? 24 : 12; e.StartLifetime = 0.3f; e.StartSpeed = 8f;
                e.SpeedVariance = 0.5f; e.StartSize = 0.03f; e.GravityModifier = 1f; e.ShapeAngle = 60f;
                e.RenderMode = ParticleRenderMode.Stretched; e.LengthScale = 0.02f; e.Blend = ParticleBlend.Additive;
                e.StartColor = Color.FromFloats(1f, 0.85f, 0.45f); e.EndColor = Color.FromFloats(1f, 0.4f, 0.05f, 0f);
                break;
            case ParticlePreset.WoodHit:
                e.Duration = 0.1f; e.BurstCount = 10; e.StartLifetime = 0.7f; e.StartSpeed = 3.5f; e.SpeedVariance = 0.5f;
                // EndSizeScale stays at the baseline 1, so chips keep their size while they
                // tumble, unlike the growing puffs.
                e.StartSize = 0.06f; e.GravityModifier = 1.2f; e.ShapeAngle = 35f; e.StartRotation = 360f; e.AngularVelocity = 720f;
                e.StartColor = Color.FromFloats(0.58f, 0.42f, 0.23f); e.EndColor = Color.FromFloats(0.5f, 0.36f, 0.2f, 0f);
                e.Texture = ProceduralTextures.White;
                break;
            case ParticlePreset.Explosion:
                // This is the fireball alone. Smoke and sparks come from Create, so calling Apply
                // on an existing emitter does not add them.
                e.Duration = 0.2f; e.BurstCount = 30; e.StartLifetime = 0.65f; e.StartSpeed = 6f; e.SpeedVariance = 0.5f;
                e.Drag = 2.5f; e.StartSize = 1.2f; e.EndSizeScale = 2.6f; e.Shape = ParticleShape.Sphere; e.ShapeRadius = 0.5f;
                e.Blend = ParticleBlend.Additive; e.StartRotation = 360f; e.AngularVelocity = 90f; e.MaxParticles = 48;
                e.StartColor = Color.FromFloats(1f, 0.72f, 0.3f); e.EndColor = Color.FromFloats(0.8f, 0.2f, 0.05f, 0f);
                e.Texture = ProceduralTextures.SmokePuff;
                break;
            case ParticlePreset.Smoke:
                // A looping look settles near rate × lifetime, here 8 × 3 = 24 live puffs, so the
                // cap of 48 leaves room for lifetime variance. Raise the cap along with either
                // number. Negative gravity makes the smoke rise.
                e.Loop = true; e.PlayOnAwake = true; e.EmissionRate = 8f; e.StartLifetime = 3f; e.StartSpeed = 0.8f;
                e.GravityModifier = -0.05f; e.Drag = 0.3f; e.StartSize = 0.8f; e.EndSizeScale = 3f; e.ShapeAngle = 10f;
                e.ShapeRadius = 0.2f; e.StartRotation = 360f; e.AngularVelocity = 30f; e.MaxParticles = 48;
                e.StartColor = Color.FromFloats(0.35f, 0.35f, 0.36f, 0.55f); e.EndColor = Color.FromFloats(0.5f, 0.5f, 0.52f, 0f);
                e.Texture = ProceduralTextures.SmokePuff;
                break;
            case ParticlePreset.Dust:
                e.Loop = true; e.PlayOnAwake = true; e.EmissionRate = 4f; e.StartLifetime = 4f; e.StartSpeed = 0.2f;
                e.StartSize = 0.5f; e.EndSizeScale = 2f; e.Shape = ParticleShape.Sphere; e.ShapeRadius = 2.5f;
                e.StartRotation = 360f; e.AngularVelocity = 15f; e.MaxParticles = 32;
                e.StartColor = Color.FromFloats(0.72f, 0.64f, 0.5f, 0.3f); e.EndColor = Color.FromFloats(0.72f, 0.64f, 0.5f, 0f);
                e.Texture = ProceduralTextures.SmokePuff;
                break;
            case ParticlePreset.Fire:
                // About 30 × 0.8 = 24 flames are alive at once. They shrink from 0.5 to 0.15 as
                // they rise, which tapers the fire toward its tip.
                e.Loop = true; e.PlayOnAwake = true; e.EmissionRate = 30f; e.StartLifetime = 0.8f; e.StartSpeed = 1.5f;
                e.GravityModifier = -0.3f; e.StartSize = 0.5f; e.EndSizeScale = 0.3f; e.ShapeAngle = 12f; e.ShapeRadius = 0.25f;
                e.Blend = ParticleBlend.Additive; e.StartRotation = 360f; e.AngularVelocity = 60f; e.MaxParticles = 48;
                e.StartColor = Color.FromFloats(1f, 0.62f, 0.18f); e.EndColor = Color.FromFloats(0.9f, 0.15f, 0.02f, 0f);
                break;
            case ParticlePreset.BulletHole:
                // Like the tracer, this emits nothing unasked. A mark stays still for 20 seconds,
                // and equal start and end colours mean it does not fade. ReplaceOldest lets new
                // marks displace old ones once 64 exist.
                e.StartLifetime = 20f; e.LifetimeVariance = 0f; e.StartSpeed = 0f; e.SpeedVariance = 0f; e.StartSize = 0.09f;
                e.SizeVariance = 0.15f; e.RenderMode = ParticleRenderMode.Oriented; e.MaxParticles = 64; e.ReplaceOldest = true;
                e.StartColor = Color.White; e.EndColor = Color.White; e.ColorVariance = 0f; e.StartRotation = 360f;
                e.Texture = ProceduralTextures.BulletHole;
                break;
        }
    }

    /// <summary>
    /// A new object with an emitter of the given look (an explosion also gets smoke and sparks as
    /// child emitters, played with it). Returns the root emitter.
    /// </summary>
    public static ParticleEmitter Create(ParticlePreset preset, string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var e = go.AddComponent<ParticleEmitter>();
        Apply(e, preset);
        if (preset == ParticlePreset.Explosion)
        {
            var smoke = ModelBuilder.Pivot(go.Transform, name + " smoke", Vector3.Zero).AddComponent<ParticleEmitter>();
            // The looping smoke preset is applied first and then turned into a single burst, since
            // Apply would reset these overrides. Lifetime, growth, lift and the cap of 48 still
            // come from the preset, so puffs swell from 1.4 to 4.2 and outlast the 0.65 second
            // fireball.
            Apply(smoke, ParticlePreset.Smoke);
            smoke.Loop = false; smoke.PlayOnAwake = false; smoke.EmissionRate = 0f; smoke.BurstCount = 14; smoke.Duration = 0.2f;
            smoke.Shape = ParticleShape.Sphere; smoke.ShapeRadius = 0.8f; smoke.StartSpeed = 1.5f; smoke.StartSize = 1.4f;
            // The delay lets the fireball show before the smoke covers it. Only the start colour
            // is darkened; the end colour remains the preset's transparent grey.
            smoke.StartColor = Color.FromFloats(0.2f, 0.2f, 0.2f, 0.7f); smoke.StartDelay = 0.1f;
            var sparks = ModelBuilder.Pivot(go.Transform, name + " sparks", Vector3.Zero).AddComponent<ParticleEmitter>();
            Apply(sparks, ParticlePreset.Sparks);
            // A sphere replaces the hit cone so sparks fly in all directions. Faster and longer
            // lived than the preset, they reach about 14 × 0.6 = 8.4 units instead of 8 × 0.3 =
            // 2.4, before gravity.
            sparks.Shape = ParticleShape.Sphere; sparks.StartSpeed = 14f; sparks.StartLifetime = 0.6f;
        }
        return e;
    }
}
