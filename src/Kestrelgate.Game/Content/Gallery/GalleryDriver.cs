using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Gallery;

/// <summary>
/// Runs the gallery's show: spins the exhibits, moves the lights, replays the one-shot effects,
/// fires the gun, marks the wall, pulses the blur, shakes the view after explosions, and fades out
/// and in once per cycle of <see cref="CycleFrames"/>.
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
    /// <summary>Frames of one round of the blur and fade show.</summary>
    public int CycleFrames = 960;

    float nextShot, nextBurst, nextHole;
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

        // The show runs by frames, not seconds, so a run of a given length always ends at the same
        // point of it: blur pulses over frames 180-360 of each cycle, the fade covers the view at
        // frame 780 and uncovers it at 870. Keys for a closer look: hold B for the slow-motion blur,
        // F / G play "MainFadeIN" / "MainFadeOut", H shakes.
        long c = Time.FrameCount % CycleFrames;
        float pulse = c >= 180 && c < 360 ? MathF.Sin((c - 180) / 180f * MathF.PI) : 0f;
        if (Blur != null) Blur.blurAMount = Input.GetKey(Key.B) ? 0.7f : 0.45f * pulse;
        if (c == 780) Fade?.Play(ScreenFade.FadeInState);
        if (c == 870) Fade?.Play(ScreenFade.FadeOutState);
        if (Input.GetKeyDown(Key.F)) Fade?.Play(ScreenFade.FadeInState);
        if (Input.GetKeyDown(Key.G)) Fade?.Play(ScreenFade.FadeOutState);
        if (Input.GetKeyDown(Key.H)) Shake?.Shake();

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
