using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Gallery;

/// <summary>
/// Runs the gallery's show: spins the exhibits, moves the lights, replays the one-shot effects,
/// fires the gun, marks the wall, pulses the blur, shakes the view after explosions, and fades out
/// and in once per cycle of <see cref="CycleSeconds"/>.
/// </summary>
public sealed class GalleryDriver : Behaviour
{
    public Transform[] Spinners = Array.Empty<Transform>();
    public Transform[] Orbiters = Array.Empty<Transform>();
    public LineRenderer? Line;
    public ParticleEmitter[] OneShots = Array.Empty<ParticleEmitter>();
    public Material? Scrolling, Burning;
    public RadialBlur? Blur;
    public CameraShake? Shake;
    public ScreenFade? Fade;
    public ParticleEmitter? MuzzleFlash, Holes;
    public Light? FireLight;
    public Transform? View, Soldier;
    public float CycleSeconds = 16f;

    float nextShot, nextBurst, nextHole, lastCycle = -1f;
    float yaw, pitch = 9f;

    public override void Update()
    {
        float t = Time.Now, dt = Time.DeltaTime;
        for (int i = 0; i < Spinners.Length; i++) Spinners[i].Rotate(0f, 40f * dt, 0f, Space.World);
        for (int i = 0; i < Orbiters.Length; i++)
        {
            float a = t * 0.8f + i * MathF.PI * 2f / 3f;
            Orbiters[i].LocalPosition = new Vector3(MathF.Sin(a) * 8f, 2.6f + MathF.Sin(t * 1.7f + i) * 0.6f, 4f + MathF.Cos(a) * 3f);
        }
        if (Line != null)
            for (int i = 0; i < Orbiters.Length && i < Line.PositionCount; i++) Line.SetPosition(i, Orbiters[i].Position);
        Scrolling?.SetTextureOffset(Material.MainTexProperty, new Vector2(t * 0.5f, 0f));
        Burning?.SetFloat(Material.BurnValueProperty, 0.5f + 0.5f * MathF.Cos(t * 0.9f));
        if (Soldier != null) Soldier.Rotate(0f, 25f * dt, 0f, Space.World);

        if (t >= nextBurst)
        {
            nextBurst = t + 1.6f;
            foreach (var e in OneShots)
            {
                e.Play();
                if (e.Name == nameof(ParticlePreset.Explosion)) Shake?.Shake();
            }
        }
        if (FireLight != null) FireLight.Range = 0f;
        if (t >= nextShot)
        {
            nextShot = t + 0.25f;
            MuzzleFlash?.Play();
            if (FireLight != null) FireLight.Range = 20f;
        }
        if (Holes != null && t >= nextHole)
        {
            nextHole = t + 0.3f;
            float hx = MathF.Sin(t * 2.3f) * 12f, hy = 1.2f + (MathF.Sin(t * 3.1f) * 0.5f + 0.5f) * 3f;
            Holes.Transform.Position = new Vector3(hx, hy, 15.69f);
            Holes.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ);
            Holes.Emit(1);
            Decals.Add(new Vector3(-hx, hy * 0.8f + 0.4f, 15.69f), -Vector3.UnitZ, 0.35f, 12f);
        }

        // Blur pulses in the first seconds of a cycle; the fade covers and uncovers the view near its end.
        float c = t % CycleSeconds;
        if (Blur != null) Blur.blurAMount = c > 3f && c < 6f ? 0.45f * MathF.Sin((c - 3f) / 3f * MathF.PI) : 0f;
        if (Fade != null)
        {
            if (lastCycle < CycleSeconds - 3f && c >= CycleSeconds - 3f) Fade.Play(ScreenFade.FadeInState);
            if (lastCycle < CycleSeconds - 1.5f && c >= CycleSeconds - 1.5f) Fade.Play(ScreenFade.FadeOutState);
        }
        lastCycle = c;

        Fly(dt);
    }

    void Fly(float dt)
    {
        if (View == null) return;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.UpArrow)) move.Z += 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.DownArrow)) move.Z -= 1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow)) move.X += 1;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow)) move.X -= 1;
        if (Input.GetKey(Key.E)) move.Y += 1;
        if (Input.GetKey(Key.Q)) move.Y -= 1;
        if (Input.GetMouseButton(1))
        {
            yaw += Input.GetAxis("Mouse X") * 3f;
            pitch = MathUtil.Clamp(pitch - Input.GetAxis("Mouse Y") * 3f, -80f, 80f);
            View.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        }
        if (move != Vector3.Zero) View.Position += View.TransformDirection(move) * (6f * dt);
    }
}
