using System.Numerics;

namespace Kestrelgate.Engine;

public enum ParticleShape
{
    /// <summary>From the emitter's origin in every direction.</summary>
    Point,
    /// <summary>From a ball of <see cref="ParticleEmitter.ShapeRadius"/>, outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleEmitter.ShapeRadius"/> along +Z, spreading up to <see cref="ParticleEmitter.ShapeAngle"/> degrees.</summary>
    Cone,
    /// <summary>Upward (+Y) half of a sphere.</summary>
    Hemisphere,
}

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along their velocity (tracers, sparks).</summary>
    Stretched,
    /// <summary>Quads lying flat across the emitter's +Z at the moment of emission (bullet holes, splashes on a wall).</summary>
    Oriented,
}

public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle (world or emitter space, see <see cref="ParticleEmitter.WorldSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>The facing of an oriented particle (world or emitter space like the position).</summary>
    public Vector3 Axis;
    public float Age, Lifetime, Size, Rotation, AngularVelocity, Tint;
}

/// <summary>
/// Emits and simulates particles: muzzle flashes, tracers, blood, surface hits, smoke, fire,
/// explosions. While playing it emits <see cref="EmissionRate"/> particles per second plus
/// <see cref="BurstCount"/> at the start of each cycle of <see cref="Duration"/> seconds; a looping
/// emitter repeats its cycles. <see cref="Emit"/> adds particles at once whether playing or not.
/// The render system steps every live emitter once per frame after the late updates.
/// </summary>
public sealed class ParticleEmitter : ToggleComponent
{
    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 1f;
    /// <summary>Random spread of the lifetime, as a fraction (0.2 = ±20 %).</summary>
    public float LifetimeVariance;
    /// <summary>Metres per second at emission.</summary>
    public float StartSpeed = 5f;
    public float SpeedVariance;
    /// <summary>Edge length of a particle's quad in metres.</summary>
    public float StartSize = 0.2f;
    public float SizeVariance;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.FromFloats(1f, 1f, 1f, 0f);
    /// <summary>Random brightness spread per particle, 0..1.</summary>
    public float ColorVariance;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int BurstCount;
    public int MaxParticles = 100;
    /// <summary>When full, a new particle replaces the oldest instead of being dropped (decals).</summary>
    public bool ReplaceOldest;
    /// <summary>Gravity as a multiple of 9.81 m/s² downward (negative rises, like smoke).</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle = 25f;
    /// <summary>Particles keep their world placement when the emitter moves (false: they move with it).</summary>
    public bool WorldSpace = true;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    /// <summary>Stretched particles are this many times their speed long (plus their size).</summary>
    public float LengthScale = 0.05f;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    /// <summary>Picture of one particle; null is a soft round spot.</summary>
    public Texture? Texture;
    /// <summary>Random start rotation (degrees, 0..value) and spin (degrees per second, ±value).</summary>
    public float StartRotation, AngularVelocity;
    public bool UseUnscaledTime;
    /// <summary>The quality preset scales <see cref="EmissionRate"/> (not bursts or explicit emits).</summary>
    public bool ScaleWithQuality = true;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing, started;
    float time, delayLeft, emitCarry;
    uint rng;

    internal RenderSystem? system;

    public bool IsPlaying => playing;
    /// <summary>Playing, or still showing particles.</summary>
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>The live particles (valid until the next step or emit).</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>Starts (or restarts) emitting; child emitters too unless <paramref name="withChildren"/> is false.</summary>
    public void Play(bool withChildren = true)
    {
        playing = true;
        started = true;
        time = 0f;
        emitCarry = 0f;
        delayLeft = MathF.Max(StartDelay, 0f);
        if (delayLeft <= 0f && BurstCount > 0) Emit(BurstCount);
        if (withChildren) ForChildren(Transform, play: true, false);
    }

    /// <summary>Stops emitting; particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        playing = false;
        if (clear) count = 0;
        if (withChildren) ForChildren(Transform, play: false, clear);
    }

    public void Clear() => count = 0;

    /// <summary>Takes the whole particle budget now rather than at the first emission, so an emitter first used in play allocates nothing.</summary>
    public void Reserve()
    {
        int cap = Math.Clamp(MaxParticles, 1, 100000);
        if (particles.Length != cap) Array.Resize(ref particles, cap);
    }

    internal override void PrepareForPlay() => Reserve();

    // Plays or stops the emitters below t. No delegate: a cached lambda is made at its first call,
    // which for a gun first fired mid-fight is in play.
    static void ForChildren(Transform t, bool play, bool clear)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not ParticleEmitter e || e.IsDestroyed) continue;
                if (play) e.Play(false);
                else e.Stop(clear, false);
            }
            ForChildren(kids[i], play, clear);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now, from the emitter's current placement.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        int cap = Math.Clamp(MaxParticles, 1, 100000);
        if (count > cap) count = cap;
        if (particles.Length != cap) Array.Resize(ref particles, cap);   // once: the whole budget, so play never allocates
        if (rng == 0) rng = (uint)InstanceId * 2654435761u | 1u;
        var t = Transform;
        Matrix4x4 world = WorldSpace ? t.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion rot = WorldSpace ? t.Rotation : Quaternion.Identity;
        for (int k = 0; k < n; k++)
        {
            int slot;
            if (count < cap) slot = count++;
            else if (ReplaceOldest) slot = Oldest();
            else return;
            particles[slot] = Spawn(world, rot);
        }
    }

    int Oldest()
    {
        int best = 0;
        float bestAge = -1f;
        for (int i = 0; i < count; i++)
        {
            float rel = particles[i].Age / MathF.Max(particles[i].Lifetime, 1e-6f);
            if (rel > bestAge) { bestAge = rel; best = i; }
        }
        return best;
    }

    float Rand01()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x & 0xFFFFFF) / 16777216f;
    }

    float Signed() => Rand01() * 2f - 1f;

    Vector3 RandomUnit()
    {
        float z = Signed(), a = Rand01() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    Particle Spawn(in Matrix4x4 world, Quaternion rot)
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                pos = dir * (ShapeRadius * MathF.Cbrt(Rand01()));
                break;
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                dir.Y = MathF.Abs(dir.Y);
                pos = dir * (ShapeRadius * MathF.Cbrt(Rand01()));
                break;
            case ParticleShape.Cone:
            {
                float a = Rand01() * MathF.PI * 2f;
                float spread = MathF.Tan(MathUtil.Clamp(ShapeAngle, 0f, 89f) * MathUtil.Deg2Rad) * MathF.Sqrt(Rand01());
                dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, MathF.Sin(a) * spread, 1f));
                float rr = ShapeRadius * MathF.Sqrt(Rand01());
                pos = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f);
                break;
            }
            default:
                dir = RandomUnit();
                pos = Vector3.Zero;
                break;
        }
        float life = MathF.Max(0.001f, StartLifetime * (1f + Signed() * LifetimeVariance));
        float speed = StartSpeed * (1f + Signed() * SpeedVariance);
        return new Particle
        {
            Position = Vector3.Transform(pos, world),
            Velocity = Vector3.Transform(dir, rot) * speed,
            Axis = Vector3.Transform(Vector3.UnitZ, rot),
            Age = 0f,
            Lifetime = life,
            Size = MathF.Max(0f, StartSize * (1f + Signed() * SizeVariance)),
            Rotation = Rand01() * StartRotation,
            AngularVelocity = Signed() * AngularVelocity,
            Tint = 1f + Signed() * ColorVariance,
        };
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt) => Step(dt, 1f);

    internal void Step(float dt, float qualityScale)
    {
        if (dt <= 0f || (!playing && count == 0)) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (!WorldSpace && GravityModifier != 0f)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float drag = MathUtil.Clamp01(Drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity += gravity * dt;
            if (drag > 0f) p.Velocity *= 1f - drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        if (!playing) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            if (BurstCount > 0) Emit(BurstCount);
            dt = -delayLeft;
            delayLeft = 0f;
        }
        time += dt;
        float rate = EmissionRate * (ScaleWithQuality ? qualityScale : 1f);
        if (rate > 0f)
        {
            emitCarry += rate * dt;
            int n = (int)emitCarry;
            if (n > 0) { emitCarry -= n; Emit(n); }
        }
        if (time >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                time %= Duration;
                if (BurstCount > 0) Emit(BurstCount);
            }
            else playing = false;
        }
    }

    /// <summary>World position of particle <paramref name="i"/>.</summary>
    public Vector3 WorldPosition(int i)
        => WorldSpace ? particles[i].Position : Vector3.Transform(particles[i].Position, Transform.LocalToWorldMatrix);

    internal override void OnEngineActivated()
    {
        system = RenderSystem.Current;
        system?.emitters.Add(this);
        if (PlayOnAwake) Play(false);
    }

    internal override void OnEngineDeactivated()
    {
        system?.emitters.RemoveSame(this);
        system = null;
        playing = false;
        count = 0;
    }

    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    /// <summary>True once <see cref="Play"/> ran at least once.</summary>
    public bool HasPlayed => started;
}
