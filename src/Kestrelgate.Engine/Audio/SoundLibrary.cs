/*
 * Defines the game's sounds as named clips whose samples are computed by code. The static
 * constructor hands each recipe to Def, Loop or Circular, which fix the clip's length, wrap the
 * recipe in a generator and register the clip by name and in order. Nothing is rendered there:
 * reading AudioClip.Data runs the generator, and WarmUpAsync does that for the whole list on a
 * worker thread. A recipe fills a float buffer at Rate, often by layering helpers such as Click,
 * Thud, Voice or Note, and Dsp.ToPcm converts it. Noise comes from a SynthRandom keyed by the
 * clip's name.
 */
namespace Kestrelgate.Engine.Audio;

/// <summary>Gun classes with their own shot sound.</summary>
public enum GunSound { Pistol, SubmachineGun, AssaultRifle, MachineGun, Shotgun, Sniper, Rocket }

/// <summary>
/// Every sound of the game, synthesized by recipe: no files. Each clip's samples are made on first
/// use (or all at once off the main thread by <see cref="WarmUpAsync"/>) and are the same on every
/// run. Names are stable and can be used in content ("Shot_Rifle", "Hit_Metal", "Music_Fight"...).
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Buffers, filters and phase steps all use this rate. Tones must stay below half of it, 11025
    /// Hz, or they fold back to other pitches; the highest sine written here, in MetalRecipe,
    /// reaches about 1100 × 8.93 = 9823 Hz.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Filled by the static constructor and only read afterwards. Field initializers run before
    /// that constructor's body, so this table and the list below exist when the first clip is
    /// added. It also serves as the lock for warmUp.
    /// </summary>
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    static readonly List<AudioClip> ordered = new();
    static Task? warmUp;

    static AudioClip Def(string name, float seconds, Action<float[], SynthRandom> render, float peak = 0.9f, bool seamless = false)
    {
        // Truncates to whole samples, but keeps at least one because AudioClip rejects zero: 0.55
        // s × 22050 = 12127.5 gives 12127. The generator captures the same n, since AudioClip.Data
        // throws if the made length differs from the declared one.
        int n = Math.Max(1, (int)(seconds * Rate));
        var clip = new AudioClip(name, Rate, n, () =>
        {
            var b = new float[n];
            render(b, SynthRandom.For(name));
            return Dsp.ToPcm(b, peak);
        }) { Seamless = seamless };
        // Add throws on a name already taken, and a throw inside the static constructor makes the
        // whole class unusable, so names must be unique across Def, Loop and Circular.
        clips.Add(name, clip);
        ordered.Add(clip);
        return clip;
    }

    /// <summary>A loop: rendered a little longer, then the overlap is cross-faded into the start.</summary>
    static AudioClip Loop(string name, float seconds, Action<float[], SynthRandom> render, float peak = 0.8f, float overlap = 0.08f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        // The default overlap of 0.08 s adds 1764 samples: the 1.0 s drone renders 23814, and
        // CloseLoop must bring them back to the 22050 that the clip declares.
        int extra = (int)(overlap * Rate);
        var clip = new AudioClip(name, Rate, n, () =>
        {
            var b = new float[n + extra];
            render(b, SynthRandom.For(name));
            return Dsp.ToPcm(Dsp.CloseLoop(b, n), peak);
        }) { Seamless = true };
        clips.Add(name, clip);
        ordered.Add(clip);
        return clip;
    }

    /// <summary>A loop made of events written modulo its length (music, pulses): seamless by construction.</summary>
    static AudioClip Circular(string name, float seconds, Action<float[], SynthRandom> render, float peak = 0.75f)
    {
        // Rounds where Def truncates, because the buffer must hold a whole number of beats. 32
        // beats at 84 BPM come to 504000 samples, and a float product a hair below that would
        // otherwise lose one.
        int n = Math.Max(1, (int)MathF.Round(seconds * Rate));
        var clip = new AudioClip(name, Rate, n, () =>
        {
            var b = new float[n];
            render(b, SynthRandom.For(name));
            return Dsp.ToPcm(b, peak);
        }) { Seamless = true };
        clips.Add(name, clip);
        ordered.Add(clip);
        return clip;
    }

    // ---- the clips ---------------------------------------------------------------------------------

    static readonly AudioClip[] shots;
    /// <summary>
    /// The enum value is used directly as the index, so the shots array must list its clips in the
    /// order of GunSound, and a new gun class needs an entry at the matching place. A value outside
    /// the enum throws.
    /// </summary>
    public static AudioClip GunShot(GunSound kind) => shots[(int)kind];

    public static readonly AudioClip MinigunSpinUp, MinigunLoop, MinigunSpinDown;
    public static readonly AudioClip Reload, WeaponDraw, AimIn, DryFire;
    public static readonly AudioClip[] Footsteps;
    public static readonly AudioClip Jump, Landing, Breathing;
    public static readonly AudioClip[] Pain, DeathCries, Shouts, Explosions;
    public static readonly AudioClip HitMetal, HitConcrete, HitWood, HitBody;
    public static readonly AudioClip DroneEngine, HelicopterEngine, BoatEngine, TruckEngine;
    public static readonly AudioClip WheelTick, UiClick;
    public static readonly AudioClip MusicBackground, MusicFight;

    /// <summary>
    /// Runs once, before the first use of the class. The order of the calls fixes the order of All
    /// and of the warm-up, and a recipe's lambda runs only later, when samples are asked for.
    /// </summary>
    static SoundLibrary()
    {
        shots = new[]
        {
            Def("Shot_Pistol", 0.55f, (b, r) => Shot(b, r, crack: 2600f, crackTau: 0.012f, boom: 140f, boomTau: 0.05f, bodyTau: 0.03f, tailTau: 0.12f, bright: 5200f, echo: 0.11f)),
            Def("Shot_SMG", 0.4f, (b, r) => Shot(b, r, crack: 3000f, crackTau: 0.008f, boom: 160f, boomTau: 0.035f, bodyTau: 0.022f, tailTau: 0.08f, bright: 6500f, echo: 0.09f)),
            Def("Shot_Rifle", 0.7f, (b, r) => Shot(b, r, crack: 2200f, crackTau: 0.014f, boom: 110f, boomTau: 0.07f, bodyTau: 0.04f, tailTau: 0.18f, bright: 4800f, echo: 0.14f)),
            Def("Shot_MachineGun", 0.75f, (b, r) => Shot(b, r, crack: 1900f, crackTau: 0.016f, boom: 95f, boomTau: 0.08f, bodyTau: 0.05f, tailTau: 0.2f, bright: 4200f, echo: 0.15f)),
            Def("Shot_Shotgun", 1.0f, (b, r) => Shot(b, r, crack: 1500f, crackTau: 0.02f, boom: 70f, boomTau: 0.14f, bodyTau: 0.08f, tailTau: 0.28f, bright: 3500f, echo: 0.18f)),
            Def("Shot_Sniper", 1.6f, (b, r) => Shot(b, r, crack: 2400f, crackTau: 0.02f, boom: 80f, boomTau: 0.12f, bodyTau: 0.06f, tailTau: 0.45f, bright: 6000f, echo: 0.26f)),
            Def("Shot_Rocket", 1.3f, Rocket),
        };
        // The whine climbs to 600 Hz, the pitch that MinigunLoop holds and MinigunSpinDown starts
        // from, so the three clips follow each other without a jump in pitch. Change them
        // together.
        MinigunSpinUp = Def("Minigun_SpinUp", 1.0f, (b, r) => Whine(b, r, 90f, 600f, rising: true));
        MinigunLoop = Circular("Minigun_Loop", 0.48f, MinigunFiring, 0.85f);
        MinigunSpinDown = Def("Minigun_SpinDown", 1.2f, (b, r) => Whine(b, r, 600f, 60f, rising: false));
        Reload = Def("Reload", 1.4f, ReloadRecipe);
        WeaponDraw = Def("Weapon_Draw", 0.5f, DrawRecipe);
        AimIn = Def("Aim", 0.25f, (b, r) => { Rustle(b, ref r, 0f, 0.18f, 1600f, 0.5f); Click(b, ref r, 0.12f, 2800f, 0.006f, 0.5f); });
        DryFire = Def("Dry_Fire", 0.15f, (b, r) => Click(b, ref r, 0.005f, 3400f, 0.005f, 1f));
        Footsteps = new AudioClip[4];
        for (int i = 0; i < 4; i++)
        {
            // The lambda runs long after the loop has ended and would then see i as 4 for all four
            // clips; the copy gives each its own variant, 0 to 3.
            int v = i;
            Footsteps[i] = Def("Footstep_" + (i + 1), 0.25f, (b, r) => Footstep(b, r, v), 0.7f);
        }
        Jump = Def("Jump", 0.35f, JumpRecipe, 0.6f);
        Landing = Def("Landing", 0.45f, LandingRecipe, 0.8f);
        // Def is enough for this loop because the recipe is silent at both ends, so there is no
        // seam to cross-fade.
        Breathing = Def("Breathing", 3.2f, BreathingRecipe, 0.45f, seamless: true);
        Pain = new[]
        {
            Def("Pain_1", 0.4f, (b, r) => Voice(b, ref r, 0.0f, 0.32f, 210f, 150f, Vowel.U, Vowel.U, 0.25f)),
            Def("Pain_2", 0.45f, (b, r) => Voice(b, ref r, 0.0f, 0.38f, 250f, 185f, Vowel.A, Vowel.U, 0.2f)),
            Def("Pain_3", 0.4f, (b, r) => Voice(b, ref r, 0.0f, 0.3f, 185f, 130f, Vowel.O, Vowel.U, 0.4f)),
        };
        DeathCries = new[]
        {
            Def("Death_1", 1.1f, (b, r) => Voice(b, ref r, 0.0f, 1.0f, 230f, 105f, Vowel.A, Vowel.U, 0.25f)),
            Def("Death_2", 1.0f, (b, r) => Voice(b, ref r, 0.0f, 0.9f, 190f, 90f, Vowel.E, Vowel.A, 0.3f)),
            Def("Death_3", 1.2f, (b, r) => { Voice(b, ref r, 0.0f, 0.5f, 210f, 160f, Vowel.O, Vowel.A, 0.3f); Voice(b, ref r, 0.55f, 0.6f, 160f, 95f, Vowel.A, Vowel.U, 0.5f); }),
        };
        Shouts = new[]
        {
            Def("Shout_1", 0.55f, (b, r) => { Rustle(b, ref r, 0f, 0.06f, 2500f, 0.4f); Voice(b, ref r, 0.04f, 0.42f, 250f, 300f, Vowel.E, Vowel.E, 0.15f, 0.3f); }),
            Def("Shout_2", 0.75f, (b, r) => { Voice(b, ref r, 0.0f, 0.25f, 240f, 270f, Vowel.O, Vowel.O, 0.15f); Voice(b, ref r, 0.35f, 0.3f, 260f, 220f, Vowel.O, Vowel.O, 0.15f); }),
            Def("Shout_3", 0.7f, (b, r) => Voice(b, ref r, 0.0f, 0.6f, 230f, 200f, Vowel.E, Vowel.A, 0.2f, 0.5f)),
        };
        HitMetal = Def("Hit_Metal", 0.6f, MetalRecipe, 0.8f);
        HitConcrete = Def("Hit_Concrete", 0.35f, ConcreteRecipe, 0.8f);
        HitWood = Def("Hit_Wood", 0.3f, WoodRecipe, 0.8f);
        HitBody = Def("Hit_Body", 0.3f, BodyRecipe, 0.8f);
        Explosions = new[]
        {
            Def("Explosion_1", 2.6f, (b, r) => Explosion(b, r, 52f), 0.95f),
            Def("Explosion_2", 3.0f, (b, r) => Explosion(b, r, 40f), 0.95f),
        };
        // The engines contain noise, which does not repeat at the loop point, so they go through
        // Loop. Their lengths are whole seconds, which lets tones of whole hertz end on a full
        // cycle.
        DroneEngine = Loop("Engine_Drone", 1.0f, DroneRecipe, 0.6f);
        HelicopterEngine = Loop("Engine_Helicopter", 2.0f, HelicopterRecipe, 0.8f);
        BoatEngine = Loop("Engine_Boat", 2.0f, BoatRecipe, 0.7f);
        TruckEngine = Loop("Engine_Truck", 2.0f, TruckRecipe, 0.75f);
        WheelTick = Def("Wheel_Tick", 0.06f, (b, r) => Click(b, ref r, 0.001f, 2400f, 0.004f, 1f), 0.7f);
        UiClick = Def("UI_Click", 0.09f, UiClickRecipe, 0.6f);
        // The 84 and the 32 beats (8 bars of 4) repeat numbers inside BackgroundMusic. Changing
        // one place alone would leave a gap before the repeat or fold the last bar over the first.
        MusicBackground = Circular("Music_Background", 32f * 60f / 84f, BackgroundMusic, 0.6f);
        // Tied to FightMusic in the same way: 32 beats at 140 BPM are 302400 samples, or 9450 per
        // beat.
        MusicFight = Circular("Music_Fight", 32f * 60f / 140f, FightMusic, 0.7f);
    }

    /// <summary>Every clip, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All => ordered;

    /// <summary>Makes a clip's samples again from its recipe.</summary>
    internal static short[] Render(string name) => clips[name].Regenerate();

    /// <summary>The clip with this name, or null.</summary>
    public static AudioClip? Get(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Makes every clip's samples on a worker thread (once); clips asked for meanwhile are made by whoever asks first.</summary>
    public static Task WarmUpAsync()
    {
        // Makes the check and the start of the task one step, so callers on different threads
        // share a single warm-up and receive the same task.
        lock (clips)
        {
            return warmUp ??= Task.Run(() =>
            {
                foreach (var c in ordered)
                {
                    // Reading Data does the work and keeps the result in the clip; a thread that
                    // wants the same clip meanwhile waits on that clip's own lock. Catching per
                    // clip lets the rest be made after one fails, so the task itself does not
                    // fault for it.
                    try { _ = c.Data; }
                    catch (Exception e) { Log.Error($"sound '{c.Name}' could not be made", e); }
                }
            });
        }
    }

    // ---- recipes -----------------------------------------------------------------------------------------

    static void Shot(float[] b, SynthRandom r, float crack, float crackTau, float boom, float boomTau, float bodyTau, float tailTau, float bright, float echo)
    {
        var bp = new BandPass(crack, 1.2f, Rate);
        var body = new OnePole(bright, Rate);
        // Two low-pass filters in series cut the highs more steeply than one, which leaves the
        // tail a dull rumble beneath the crack.
        var tail = new OnePole(900f, Rate);
        var tail2 = new OnePole(400f, Rate);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // One noise value per sample feeds the crack, body and tail filters, so the layers are
            // coloured versions of the same burst. Drawing more values here would change the
            // random sequence and with it the sound.
            float n = r.Noise();
            float c = bp.Process(n) * 3f * Dsp.Env(t, 0.0004f, crackTau);
            // The cutoff slides down so the shot loses its brightness quickly: for the pistol it
            // starts at 5500 Hz, is near 2213 Hz after 50 ms and settles towards 300 Hz.
            body.SetCutoff(bright * MathF.Exp(-t / 0.05f) + 300f, Rate);
            float bo = body.Low(n) * 1.4f * Dsp.Env(t, 0.0008f, bodyTau);
            // The boom starts at 2.5 times its final pitch and drops within a few hundredths of a
            // second: 350 Hz towards 140 Hz for the pistol.
            float f = boom * (1f + 1.5f * MathF.Exp(-t / 0.015f));
            // Phase is summed in cycles, sample by sample, because the pitch moves. Computing it
            // as f × t would bend the pitch wrongly whenever f changes.
            phase += f / Rate;
            float th = MathF.Sin(Dsp.TwoPi * phase) * 1.2f * Dsp.Env(t, 0.001f, boomTau);
            float tl = tail2.Low(tail.Low(n)) * 2.2f * Dsp.Env(t, 0.015f, tailTau);
            b[i] = Dsp.Soft((c + bo + th + tl) * 1.3f);
        }
        // The echo is added before the fade, so the fade also brings the echo's tail down and the
        // clip does not end in a click.
        Dsp.Echo(b, Rate, echo, 0.3f);
        Dsp.FadeOut(b, Rate, 0.05f);
    }

    static void Rocket(float[] b, SynthRandom r)
    {
        var bp = new BandPass(300f, 1.5f, Rate);
        var low = new OnePole(250f, Rate);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            float pop = n * Dsp.Env(t, 0.0005f, 0.01f) + MathF.Sin(Dsp.TwoPi * (phase += 90f / Rate)) * Dsp.Env(t, 0.001f, 0.06f);
            // Sweeps the whoosh from 300 Hz up to 1900 Hz over 0.9 s and then holds it; halfway,
            // at 0.45 s, the centre is 1100 Hz.
            bp.Set(300f + 1600f * MathF.Min(1f, t / 0.9f), 1.4f, Rate);
            float whoosh = bp.Process(n) * 2.5f * Dsp.Window(t, 0.02f, 1.25f);
            float rumble = low.Low(n) * 2f * Dsp.Env(t, 0.05f, 0.5f);
            b[i] = Dsp.Soft(pop + whoosh + rumble);
        }
        Dsp.FadeOut(b, Rate, 0.1f);
    }

    static void Whine(float[] b, SynthRandom r, float from, float to, bool rising)
    {
        var lp = new OnePole(2500f, Rate);
        float phase = 0f, gear = 0f;
        float len = b.Length / (float)Rate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, u = t / len;
            // In both directions k is the share of the way from the low pitch to the high one.
            // Rising at u = 0.5 gives k = 0.75, so a 90 to 600 Hz spin-up is already at 472.5 Hz;
            // falling gives about 0.33, so 600 to 60 Hz is near 238 Hz.
            float k = rising ? 1f - MathF.Pow(1f - u, 2f) : MathF.Pow(1f - u, 1.6f);
            float f = rising ? from + (to - from) * k : to + (from - to) * k;
            phase += f / Rate;
            gear += f / 6f / Rate;
            float tone = lp.Low(Dsp.Saw(phase)) * 0.6f + MathF.Sin(Dsp.TwoPi * phase * 2f) * 0.25f;
            // gear turns once per six cycles of the whine, and noise sounds during the first 8% of
            // each turn: 100 clacks a second at 600 Hz, fewer as the pitch falls.
            float clack = gear - MathF.Floor(gear) < 0.08f ? r.Noise() * 0.35f : 0f;
            float amp = rising ? MathF.Min(1f, u * 4f) : (1f - u);
            b[i] = (tone + clack) * amp;
        }
        if (!rising)
        {
            // The last round's crack as the barrels stop.
            var bp = new BandPass(2000f, 1.2f, Rate);
            // Mixed into the first 0.2 s of the clip, where the whine is still loudest. The bound
            // on b.Length keeps a shorter buffer from overrunning.
            for (int i = 0; i < (int)(0.2f * Rate) && i < b.Length; i++)
                b[i] += bp.Process(r.Noise()) * 2.5f * Dsp.Env(i / (float)Rate, 0.0004f, 0.02f);
        }
        Dsp.FadeEnds(b, Rate, 0.01f);
    }

    static void MinigunFiring(float[] b, SynthRandom r)
    {
        int n = b.Length;
        // Barrel whine: 600 Hz has a whole number of cycles in the 0.48 s loop.
        var lp = new OnePole(2200f, Rate);
        float len = n / (float)Rate;
        // Rounds to the nearest pitch with whole cycles in the buffer, so the whine also closes if
        // the length is changed: 0.48 s gives 288 cycles and exactly 600 Hz, while 0.481 s would
        // give 289 cycles and about 600.8 Hz.
        float f = MathF.Round(600f * len) / len;
        for (int i = 0; i < n; i++) b[i] = lp.Low(Dsp.Saw(f * i / Rate)) * 0.35f;
        // Twelve rounds, each written round the loop.
        int shots = 12;
        for (int s = 0; s < shots; s++)
        {
            // Rounds fall 882 samples (40 ms) apart, 25 a second, each moved by up to about 2 ms
            // so they do not sound mechanical. For the first round the shift can make the position
            // negative.
            int at = s * n / shots + (int)(r.Range(-0.002f, 0.002f) * Rate);
            var bp = new BandPass(r.Range(1700f, 2300f), 1.1f, Rate);
            var body = new OnePole(3000f, Rate);
            float phase = 0f;
            // A round lasts 90 ms, longer than the 40 ms spacing, so neighbours overlap and the
            // last ones run past the end of the buffer.
            for (int j = 0; j < (int)(0.09f * Rate); j++)
            {
                float t = j / (float)Rate;
                float x = r.Noise();
                float v = bp.Process(x) * 2.2f * Dsp.Env(t, 0.0004f, 0.008f) + body.Low(x) * Dsp.Env(t, 0.0006f, 0.018f)
                        + MathF.Sin(Dsp.TwoPi * (phase += 120f / Rate)) * 0.8f * Dsp.Env(t, 0.001f, 0.025f);
                // C#'s % keeps the sign of its left operand, so n is added before a second %:
                // position −44 becomes 10540, near the end of the loop, and 10600 becomes 16.
                int k = ((at + j) % n + n) % n;
                b[k] += v;
            }
        }
        // Runs once after all rounds are summed, because each sample may hold parts of several
        // rounds and of the whine.
        for (int i = 0; i < n; i++) b[i] = Dsp.Soft(b[i]);
    }

    /// <summary>
    /// Adds a short burst at a given second, over what the buffer already holds, and drops whatever
    /// passes the end. The position must not be negative. The generator comes by ref, so successive
    /// clicks continue the same sequence and differ.
    /// </summary>
    static void Click(float[] b, ref SynthRandom r, float at, float freq, float tau, float amp)
    {
        var bp = new BandPass(freq, 2.5f, Rate);
        int start = (int)(at * Rate);
        // Eight time constants, by which an exponential has fallen to about 0.03%, so the cut is
        // not heard: tau 0.004 gives 32 ms. The 10 ms floor matters only for tau below 1.25 ms.
        int len = (int)(MathF.Max(tau * 8f, 0.01f) * Rate);
        for (int j = 0; j < len && start + j < b.Length; j++)
        {
            float t = j / (float)Rate;
            b[start + j] += (bp.Process(r.Noise()) * 3f + MathF.Sin(Dsp.TwoPi * freq * 1.3f * t) * 0.4f) * amp * Dsp.Env(t, 0.0002f, tau);
        }
    }

    /// <summary>
    /// Adds noise held between 300 Hz and cutoff for the stretch from one second mark to the other.
    /// The time t counts from the start of the clip, not of the rustle, as both the flutter and the
    /// window expect.
    /// </summary>
    static void Rustle(float[] b, ref SynthRandom r, float from, float to, float cutoff, float amp)
    {
        var lp = new OnePole(cutoff, Rate);
        var hp = new OnePole(300f, Rate);
        for (int i = (int)(from * Rate); i < (int)(to * Rate) && i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Varies the level between 0.2 and 1 at an uneven pace, so the noise sounds like
            // something rubbing and not like steady hiss.
            float grain = 0.6f + 0.4f * MathF.Sin(t * 90f + MathF.Sin(t * 37f) * 2f);
            b[i] += hp.High(lp.Low(r.Noise())) * amp * grain * Dsp.Window(t, from, to);
        }
    }

    static void Thud(float[] b, float at, float f0, float f1, float tau, float amp)
    {
        int start = (int)(at * Rate);
        float phase = 0f;
        for (int j = 0; start + j < b.Length && j < (int)(tau * 8f * Rate); j++)
        {
            float t = j / (float)Rate;
            // Glides from f0 down to f1 with half the loudness's time constant, so the pitch drop
            // is heard before the sound fades. In Landing, 90 Hz has come to about 63 Hz after 40
            // ms.
            float f = f1 + (f0 - f1) * MathF.Exp(-t / (tau * 0.5f));
            phase += f / Rate;
            b[start + j] += MathF.Sin(Dsp.TwoPi * phase) * amp * Dsp.Env(t, 0.001f, tau);
        }
    }

    /// <summary>
    /// A timeline in seconds inside the 1.4 s clip; a click and a thud at the same moment, as at
    /// 0.76 and 1.14, form one impact. Clicks and rustles draw from r in turn, so changing the
    /// length of one also alters the noise of those after it.
    /// </summary>
    static void ReloadRecipe(float[] b, SynthRandom r)
    {
        Click(b, ref r, 0.08f, 3000f, 0.006f, 0.8f);                 // magazine release
        Rustle(b, ref r, 0.16f, 0.42f, 2600f, 0.5f);                 // magazine slides out
        Click(b, ref r, 0.45f, 1800f, 0.01f, 0.4f);
        Rustle(b, ref r, 0.62f, 0.74f, 2200f, 0.45f);                // new magazine in
        Click(b, ref r, 0.76f, 2200f, 0.008f, 1f);
        Thud(b, 0.76f, 260f, 160f, 0.03f, 0.6f);
        Click(b, ref r, 0.8f, 3600f, 0.004f, 0.6f);
        Rustle(b, ref r, 1.0f, 1.12f, 3200f, 0.6f);                  // bolt pulled
        Click(b, ref r, 1.14f, 2600f, 0.01f, 1f);                    // and released
        Thud(b, 1.14f, 300f, 180f, 0.025f, 0.5f);
        Dsp.FadeEnds(b, Rate, 0.005f);
    }

    static void DrawRecipe(float[] b, SynthRandom r)
    {
        Rustle(b, ref r, 0f, 0.28f, 1500f, 0.8f);
        Click(b, ref r, 0.3f, 2500f, 0.012f, 0.9f);
        Click(b, ref r, 0.31f, 4100f, 0.02f, 0.4f);
        Dsp.FadeEnds(b, Rate, 0.005f);
    }

    static void Footstep(float[] b, SynthRandom r, int variant)
    {
        // Variants 0 to 3 shift the contact time, pitch and grit colour so repeated steps do not
        // sound alike: variant 3 lands at 14 ms, starts its thud at 134 Hz and centres the grit on
        // 1650 Hz.
        float heel = 0.005f + variant * 0.003f;
        Thud(b, heel, 110f + variant * 8f, 65f, 0.035f, 1f);
        var bp = new BandPass(900f + variant * 250f, 0.9f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Two bursts, the second 45 ms after the heel to meet the second thud below. Until
            // each contact its Env call receives a negative time.
            float grit = bp.Process(r.Noise()) * (Dsp.Env(t - heel, 0.002f, 0.03f) + 0.6f * Dsp.Env(t - heel - 0.045f, 0.002f, 0.025f));
            b[i] += grit * 1.6f;
        }
        Thud(b, heel + 0.045f, 90f, 60f, 0.025f, 0.5f);
        Dsp.FadeEnds(b, Rate, 0.004f);
    }

    static void JumpRecipe(float[] b, SynthRandom r)
    {
        Rustle(b, ref r, 0f, 0.3f, 1200f, 0.9f);
        var bp = new BandPass(650f, 1.5f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Adds to the buffer because the rustle is already in it; a plain assignment would
            // wipe that out.
            b[i] += bp.Process(r.Noise()) * 1.4f * Dsp.Window(t, 0.01f, 0.22f);
        }
        Thud(b, 0.0f, 120f, 80f, 0.03f, 0.6f);
        Dsp.FadeEnds(b, Rate, 0.004f);
    }

    static void LandingRecipe(float[] b, SynthRandom r)
    {
        Thud(b, 0.002f, 90f, 48f, 0.08f, 1.2f);
        var lp = new OnePole(700f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Adds noise over the thud written before the loop. The two clicks after it come at 50
            // and 90 ms, once the first impact has begun to fade.
            b[i] += lp.Low(r.Noise()) * 2.5f * Dsp.Env(t, 0.002f, 0.06f);
        }
        Click(b, ref r, 0.05f, 2300f, 0.01f, 0.35f);
        Click(b, ref r, 0.09f, 3100f, 0.008f, 0.25f);
        Dsp.FadeEnds(b, Rate, 0.004f);
    }

    static void BreathingRecipe(float[] b, SynthRandom r)
    {
        // In through the nose, out through the mouth; silent at both ends, so it loops as is.
        var inhale = new BandPass(1900f, 1.2f, Rate);
        var exhale = new BandPass(850f, 1.0f, Rate);
        var lp = new OnePole(3000f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = lp.Low(r.Noise());
            // Both filters run on each sample, while the windows decide which is heard: in from
            // 0.1 to 1.2 s, out from 1.55 to 2.9 s. The 0.3 s left at the end and the 0.1 s at the
            // start make a pause of 0.4 s across the loop.
            b[i] = inhale.Process(n) * 1.2f * MathF.Pow(Dsp.Window(t, 0.1f, 1.2f), 1.5f)
                 + exhale.Process(n) * 1.6f * MathF.Pow(Dsp.Window(t, 1.55f, 2.9f), 1.3f);
        }
    }

    enum Vowel { A, E, O, U }

    /// <summary>
    /// The three resonance frequencies, in hertz, that make a vowel recognizable. U has no case of
    /// its own and is served by the default.
    /// </summary>
    static (float, float, float) Formants(Vowel v) => v switch
    {
        Vowel.A => (800f, 1200f, 2600f),
        Vowel.E => (550f, 1800f, 2550f),
        Vowel.O => (480f, 850f, 2600f),
        _ => (380f, 950f, 2400f),
    };

    /// <summary>A voiced cry: a pulse train through three formant filters, gliding in pitch and vowel.</summary>
    static void Voice(float[] b, ref SynthRandom r, float start, float dur, float f0a, float f0b, Vowel from, Vowel to, float breath, float push = 0f)
    {
        var (a1, a2, a3) = Formants(from);
        var (b1, b2, b3) = Formants(to);
        var f1 = new BandPass(a1, 6f, Rate);
        var f2 = new BandPass(a2, 8f, Rate);
        var f3 = new BandPass(a3, 10f, Rate);
        // The breath noise keeps the starting vowel's second resonance and does not follow the
        // glide of the other three filters.
        var air = new BandPass(a2, 1.5f, Rate);
        float phase = 0f;
        int s0 = (int)(start * Rate), count = (int)(dur * Rate);
        for (int j = 0; j < count && s0 + j < b.Length; j++)
        {
            float t = j / (float)Rate, u = t / dur;
            // Retunes the filters every 32 samples, about 1.5 ms, which is too fine to hear as
            // steps and saves setting three filters on each sample.
            if ((j & 31) == 0)
            {
                f1.Set(a1 + (b1 - a1) * u, 6f, Rate);
                f2.Set(a2 + (b2 - a2) * u, 8f, Rate);
                f3.Set(a3 + (b3 - a3) * u, 10f, Rate);
            }
            // push adds a rise in pitch that peaks at u = 0.3125 and is gone by u = 0.625, where
            // the sine reaches pi. With push 0.5 the peak is 12.5% above the plain glide.
            float contour = push > 0f ? 1f + push * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f)) * 0.25f : 1f;
            float f0 = (f0a + (f0b - f0a) * u) * contour * (1f + 0.015f * MathF.Sin(t * 33f)) * (1f + 0.01f * r.Noise());
            phase += f0 / Rate;
            float pulse = Dsp.Saw(phase) + 0.5f * Dsp.Saw(phase * 2f);
            // Fades in over 25 ms and out over the last 80 ms of dur, so a voice that starts or
            // stops inside the clip, as in Death_3, does not click.
            float env = MathF.Min(1f, t / 0.025f) * MathF.Min(1f, (dur - t) / 0.08f);
            float v = f1.Process(pulse) * 1f + f2.Process(pulse) * 0.7f + f3.Process(pulse) * 0.35f + air.Process(r.Noise()) * breath * 2f;
            b[s0 + j] += Dsp.Soft(v * 2.5f) * env;
        }
    }

    static void MetalRecipe(float[] b, SynthRandom r)
    {
        float f = r.Range(900f, 1100f);
        // The partials are not whole multiples of the base, which makes the hit clang instead of
        // sounding like a musical note. ratios and taus are read with the same index and must stay
        // equal in length.
        float[] ratios = { 1f, 2.76f, 5.4f, 8.93f };
        float[] taus = { 0.22f, 0.12f, 0.06f, 0.035f };
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, v = 0f;
            // Higher partials are quieter (divided by k + 1) and die sooner, so the ring grows
            // duller as it fades. With a fixed pitch the phase can be taken straight from t.
            for (int k = 0; k < ratios.Length; k++) v += MathF.Sin(Dsp.TwoPi * f * ratios[k] * t) * Dsp.Env(t, 0.0003f, taus[k]) / (k + 1);
            b[i] = v;
        }
        Click(b, ref r, 0f, 4200f, 0.003f, 1.2f);
        Dsp.FadeOut(b, Rate, 0.05f);
    }

    static void ConcreteRecipe(float[] b, SynthRandom r)
    {
        var bp = new BandPass(1700f, 0.8f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Assigns, so this loop must come before the thud and the clicks, which add to it.
            b[i] = bp.Process(r.Noise()) * 2.5f * Dsp.Env(t, 0.0004f, 0.02f);
        }
        Thud(b, 0f, 180f, 110f, 0.02f, 0.6f);
        // Seven chips at random moments. Arguments are evaluated left to right, so each chip draws
        // its time, pitch and level before its noise; reordering them would change the sound.
        for (int k = 0; k < 7; k++) Click(b, ref r, r.Range(0.04f, 0.26f), r.Range(2500f, 5000f), 0.003f, r.Range(0.1f, 0.3f));
        Dsp.FadeOut(b, Rate, 0.03f);
    }

    static void WoodRecipe(float[] b, SynthRandom r)
    {
        var bp = new BandPass(520f, 3f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Filtered noise gives the knock, and two quickly fading tones at 430 and 1130 Hz give
            // the hollow ring of a plank.
            b[i] = bp.Process(r.Noise()) * 3f * Dsp.Env(t, 0.0005f, 0.035f)
                 + MathF.Sin(Dsp.TwoPi * 430f * t) * 0.6f * Dsp.Env(t, 0.0005f, 0.05f)
                 + MathF.Sin(Dsp.TwoPi * 1130f * t) * 0.3f * Dsp.Env(t, 0.0005f, 0.025f);
        }
        Click(b, ref r, 0f, 2900f, 0.003f, 0.6f);
        Dsp.FadeOut(b, Rate, 0.03f);
    }

    static void BodyRecipe(float[] b, SynthRandom r)
    {
        Thud(b, 0f, 110f, 60f, 0.05f, 1.2f);
        var lp = new OnePole(650f, Rate);
        var wet = new BandPass(340f, 2f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            // Adds to the thud laid down first. Both filters take the same noise value: the
            // low-pass gives the immediate slap, the band at 340 Hz a softer swell between 10 and
            // 120 ms.
            b[i] += lp.Low(n) * 2f * Dsp.Env(t, 0.001f, 0.04f) + wet.Process(n) * 1.5f * Dsp.Window(t, 0.01f, 0.12f);
        }
        Dsp.FadeOut(b, Rate, 0.03f);
    }

    static void Explosion(float[] b, SynthRandom r, float sub)
    {
        var boom = new OnePole(3000f, Rate);
        var boom2 = new OnePole(3000f, Rate);
        var rumble = new OnePole(180f, Rate);
        var rumble2 = new OnePole(180f, Rate);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            float crack = n * 1.5f * Dsp.Env(t, 0.0005f, 0.012f);
            // The blast darkens from 2950 Hz towards 150 Hz, and both filters in series must get
            // the same cutoff to keep the steeper slope.
            float cutoff = 150f + 2800f * MathF.Exp(-t / 0.25f);
            boom.SetCutoff(cutoff, Rate);
            boom2.SetCutoff(cutoff, Rate);
            float body = boom2.Low(boom.Low(n)) * 3.5f * Dsp.Env(t, 0.004f, 0.5f);
            // The deep tone falls from 1.45 to 0.55 times sub: about 75 to 29 Hz for the first
            // explosion and 58 to 22 Hz for the second.
            float f = sub * (0.55f + 0.9f * MathF.Exp(-t / 0.2f));
            phase += f / Rate;
            float low = MathF.Sin(Dsp.TwoPi * phase) * 1.5f * Dsp.Env(t, 0.003f, 0.45f);
            // Two filters at 180 Hz leave little of the noise, hence the large factor of 9 to make
            // the rumble audible.
            float tail = rumble2.Low(rumble.Low(n)) * 9f * Dsp.Env(t, 0.08f, 0.9f);
            b[i] = Dsp.Soft((crack + body + low + tail) * 1.2f);
        }
        // Debris falling back, thinning out.
        for (int k = 0; k < 40; k++)
        {
            // The power crowds the pieces towards the start: a draw of 0.5 lands at about 0.67 s,
            // not at 1.05 s. The level below shrinks as at grows, so late pieces are also quieter.
            float at = 0.15f + MathF.Pow(r.Value(), 1.8f) * 1.8f;
            Click(b, ref r, at, r.Range(1500f, 4500f), 0.004f, r.Range(0.05f, 0.25f) * (1.9f - at) / 1.9f);
        }
        Dsp.FadeOut(b, Rate, 0.2f);
    }

    static void DroneRecipe(float[] b, SynthRandom r)
    {
        // Four rotors a few hertz apart beat against each other; whole numbers of cycles per second.
        float[] rotors = { 190f, 197f, 205f, 212f };
        var lp = new OnePole(2400f, Rate);
        var air = new OnePole(1200f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, v = 0f;
            // After exactly 1.0 s each tone is back at its starting phase, so only the noise
            // differs in the overlap that Loop blends. A rotor of 190.5 Hz would end half a cycle
            // off.
            foreach (var f in rotors) v += Dsp.Saw(f * t) * 0.25f + MathF.Sin(Dsp.TwoPi * f * 2f * t) * 0.1f;
            b[i] = lp.Low(v) + air.Low(r.Noise()) * 0.25f;
        }
    }

    static void HelicopterRecipe(float[] b, SynthRandom r)
    {
        var lp = new OnePole(500f, Rate);
        var hum = new OnePole(300f, Rate);
        float slap = 11f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = slap * t;
            // The fraction of ph runs from 0 to 1 in each slap, so the pulse jumps to 1 and decays
            // to almost nothing before the next. At 11 Hz the 2 s loop holds 22 whole slaps.
            float pulse = MathF.Exp(-(ph - MathF.Floor(ph)) * 9f);
            b[i] = lp.Low(r.Noise()) * 2.2f * pulse
                 + hum.Low(Dsp.Saw(44f * t)) * 0.5f
                 + MathF.Sin(Dsp.TwoPi * 1150f * t) * 0.04f
                 + MathF.Sin(Dsp.TwoPi * 22f * t) * 0.3f * pulse;
        }
    }

    static void BoatRecipe(float[] b, SynthRandom r)
    {
        var lp = new OnePole(900f, Rate);
        var water = new OnePole(700f, Rate);
        var waterHp = new OnePole(150f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = 40f * t;
            float fire = MathF.Exp(-(ph - MathF.Floor(ph)) * 5f);
            // The firing pulse swings the motor's level between 1.5 and about 0.5, 40 times a
            // second, in step with the 80 Hz saw.
            float motor = lp.Low(Dsp.Saw(80f * t) * 0.5f + r.Noise() * 0.4f) * (0.5f + fire);
            // The swell takes about 2.7 s, longer than the 2 s loop, so it does not close by
            // itself and depends on the cross-fade in Loop.
            float slosh = waterHp.High(water.Low(r.Noise())) * (0.6f + 0.4f * MathF.Sin(t * 2.3f)) * 1.5f;
            b[i] = motor + slosh;
        }
    }

    static void TruckRecipe(float[] b, SynthRandom r)
    {
        var lp = new OnePole(350f, Rate);
        var exhaust = new OnePole(1200f, Rate);
        float[] pattern = { 1f, 0.7f, 0.85f, 0.6f, 0.95f, 0.75f };
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = 24f * t;
            // Gives successive strokes different strengths for an uneven idle. Six strokes at 24
            // Hz repeat four times a second, so a 2 s loop holds 8 whole patterns; another length
            // may break the rhythm at the seam.
            int cyl = (int)MathF.Floor(ph) % pattern.Length;
            float chug = MathF.Exp(-(ph - MathF.Floor(ph)) * 7f) * pattern[cyl];
            b[i] = lp.Low(r.Noise() * 1.5f + Dsp.Saw(48f * t)) * (0.4f + chug * 1.2f) + exhaust.Low(r.Noise()) * 0.15f * chug;
        }
    }

    static void UiClickRecipe(float[] b, SynthRandom r)
    {
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Drops from 1500 to 1000 Hz in the first 30 ms and then stays there; the running
            // phase keeps the glide smooth.
            phase += (1500f - 500f * MathF.Min(1f, t / 0.03f)) / Rate;
            b[i] = MathF.Sin(Dsp.TwoPi * phase) * Dsp.Env(t, 0.0005f, 0.014f);
        }
        Click(b, ref r, 0f, 4000f, 0.002f, 0.3f);
        Dsp.FadeOut(b, Rate, 0.01f);
    }

    // ---- music -----------------------------------------------------------------------------------------------

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a note round the loop (tails past the end come back at the start).</summary>
    static void Note(float[] b, float start, float dur, float freq, float amp, int wave, float attack, float release, float cutoff, float detune = 0f)
    {
        int n = b.Length;
        int s0 = (int)(start * Rate);
        // The release comes on top of dur, so a note sounds longer than its written length and
        // overlaps the next one.
        int len = (int)((dur + release) * Rate);
        var lp = new OnePole(cutoff, Rate);
        // The second oscillator, heard only with wave 2, starts 0.31 of a cycle ahead so the two
        // saws do not begin as one. Detune then makes them drift: 0.004 at 220 Hz beats a little
        // under once a second.
        float p1 = 0f, p2 = 0.31f;
        for (int j = 0; j < len; j++)
        {
            float t = j / (float)Rate;
            float env = t < attack ? t / attack : t < dur ? 1f : MathF.Max(0f, 1f - (t - dur) / release);
            p1 += freq / Rate;
            p2 += freq * (1f + detune) / Rate;
            float v = wave switch
            {
                0 => MathF.Sin(Dsp.TwoPi * p1),
                1 => Dsp.Tri(p1),
                2 => (Dsp.Saw(p1) + Dsp.Saw(p2)) * 0.5f,
                _ => Dsp.Square(p1, 0.4f) * 0.6f,
            };
            // In the background music the last bar's chord starts at 20 s and rings for about 3.5
            // s; the part past 22.86 s wraps to the first 0.66 s, where the repeat expects it.
            // start must not be negative.
            b[(s0 + j) % n] += lp.Low(v) * env * amp;
        }
    }

    static void Pluck(float[] b, float start, float freq, float amp, float tau, int wave, float cutoff)
    {
        int n = b.Length;
        int s0 = (int)(start * Rate);
        int len = (int)(tau * 6f * Rate);
        var lp = new OnePole(cutoff, Rate);
        float p = 0f;
        for (int j = 0; j < len; j++)
        {
            float t = j / (float)Rate;
            p += freq / Rate;
            // The wave numbers differ from those of Note: 2 is a square here but a pair of saws
            // there.
            float v = wave == 0 ? MathF.Sin(Dsp.TwoPi * p) : wave == 1 ? Dsp.Tri(p) : Dsp.Square(p, 0.5f);
            b[(s0 + j) % n] += lp.Low(v) * amp * Dsp.Env(t, 0.003f, tau);
        }
    }

    static void Kick(float[] b, float start, float amp)
    {
        int n = b.Length, s0 = (int)(start * Rate);
        float p = 0f;
        for (int j = 0; j < (int)(0.35f * Rate); j++)
        {
            float t = j / (float)Rate;
            // Falls from 135 Hz towards 45 Hz with a 30 ms time constant; the fast drop is heard
            // as the beater's knock.
            p += (45f + 90f * MathF.Exp(-t / 0.03f)) / Rate;
            b[(s0 + j) % n] += MathF.Sin(Dsp.TwoPi * p) * amp * Dsp.Env(t, 0.001f, 0.09f);
        }
    }

    static void Snare(float[] b, ref SynthRandom r, float start, float amp)
    {
        int n = b.Length, s0 = (int)(start * Rate);
        var bp = new BandPass(1900f, 0.7f, Rate);
        for (int j = 0; j < (int)(0.3f * Rate); j++)
        {
            float t = j / (float)Rate;
            // Filtered noise stands for the wires and a shorter 185 Hz tone for the drum head;
            // both are scaled by amp and wrapped round the loop.
            b[(s0 + j) % n] += (bp.Process(r.Noise()) * 2f * Dsp.Env(t, 0.001f, 0.07f) + MathF.Sin(Dsp.TwoPi * 185f * t) * Dsp.Env(t, 0.001f, 0.04f)) * amp;
        }
    }

    static void Hat(float[] b, ref SynthRandom r, float start, float amp)
    {
        int n = b.Length, s0 = (int)(start * Rate);
        // High keeps what lies above the cutoff, so only the hiss over about 6000 Hz remains,
        // clear of the other instruments.
        var hp = new OnePole(6000f, Rate);
        for (int j = 0; j < (int)(0.08f * Rate); j++)
        {
            float t = j / (float)Rate;
            b[(s0 + j) % n] += hp.High(r.Noise()) * amp * Dsp.Env(t, 0.0005f, 0.015f);
        }
    }

    static void BackgroundMusic(float[] b, SynthRandom r)
    {
        // A minor, F, C, G — twice, with a calm arpeggio, soft bass and brushed beat. 84 BPM, 8 bars.
        float beat = 60f / 84f, bar = beat * 4f;
        // MIDI note numbers, where 69 is 440 Hz and 12 steps make an octave. Each chord lists its
        // root first, which the bass relies on when it takes chord[0] an octave lower.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int barIndex = 0; barIndex < 8; barIndex++)
        {
            var chord = chords[barIndex % 4];
            float t0 = barIndex * bar;
            foreach (var note in chord) Note(b, t0, bar * 0.95f, Midi(note), 0.16f, 2, 0.5f, 0.8f, 1300f, 0.004f);
            Pluck(b, t0, Midi(chord[0] - 12), 0.55f, 0.45f, 1, 900f);
            Pluck(b, t0 + 2f * beat, Midi(chord[0] - 12), 0.45f, 0.4f, 1, 900f);
            // Positions within the chord, one per eighth note, so each value must be 0 to 2. Notes
            // play an octave up and the fifth of them two: in the first bar k = 0 gives 69 and k =
            // 4 gives 88.
            int[] arp = { 0, 1, 2, 1, 2, 0, 1, 2 };
            for (int k = 0; k < 8; k++)
                Pluck(b, t0 + k * beat * 0.5f, Midi(chord[arp[k]] + 12 + (k == 4 ? 12 : 0)), 0.14f, 0.25f, 1, 3500f);
            Kick(b, t0, 0.35f);
            Kick(b, t0 + 2f * beat, 0.3f);
            // The added 0.5 puts the hats halfway between the beats, away from the kicks on beats
            // 1 and 3.
            for (int k = 0; k < 4; k++) Hat(b, ref r, t0 + (k + 0.5f) * beat, 0.08f);
        }
        // Shaping waits for the finished mix, because tails from the last bar are added to samples
        // at the start of the loop.
        for (int i = 0; i < b.Length; i++) b[i] = Dsp.Soft(b[i] * 1.2f);
    }

    static void FightMusic(float[] b, SynthRandom r)
    {
        // E minor drive: eighth-note bass, power-chord stabs, four-on-the-floor with snare on 2 and 4. 140 BPM, 8 bars.
        float beat = 60f / 140f, bar = beat * 4f;
        // One bass note per bar, so eight entries for the eight bars.
        int[] roots = { 40, 40, 36, 38, 40, 40, 36, 35 };
        int[] lead = { 64, 67, 69, 67, 71, 69, 67, 64, 62, 64, 67, 66, 64, 62, 59, 62 };
        for (int barIndex = 0; barIndex < 8; barIndex++)
        {
            float t0 = barIndex * bar;
            int root = roots[barIndex];
            for (int k = 0; k < 8; k++) Pluck(b, t0 + k * beat * 0.5f, Midi(root), 0.5f, 0.12f, 2, 700f);
            // The stab is the root an octave up (+12) with the fifth above that (+19). It sounds
            // on beat 1 and again, shorter, halfway between beats 3 and 4.
            Note(b, t0, beat * 0.9f, Midi(root + 12), 0.2f, 2, 0.005f, 0.1f, 1800f, 0.01f);
            Note(b, t0, beat * 0.9f, Midi(root + 19), 0.15f, 2, 0.005f, 0.1f, 1800f, 0.01f);
            Note(b, t0 + 2.5f * beat, beat * 0.4f, Midi(root + 12), 0.2f, 2, 0.005f, 0.08f, 1800f, 0.01f);
            Note(b, t0 + 2.5f * beat, beat * 0.4f, Midi(root + 19), 0.15f, 2, 0.005f, 0.08f, 1800f, 0.01f);
            for (int k = 0; k < 4; k++)
            {
                Kick(b, t0 + k * beat, 0.7f);
                if (k == 1 || k == 3) Snare(b, ref r, t0 + k * beat, 0.45f);
            }
            // Odd eighths, which fall between the kicks, are louder, so the hats push the rhythm
            // forward.
            for (int k = 0; k < 8; k++) Hat(b, ref r, t0 + k * beat * 0.5f, k % 2 == 1 ? 0.12f : 0.07f);
            // The melody enters only in the second half, so the loop alternates between four bare
            // bars and four with the lead.
            if (barIndex >= 4)
                for (int k = 0; k < 4; k++)
                {
                    // One note per beat over four bars uses the 16 entries exactly once: bar 5, k
                    // = 2 reads index 6, note 67. The remainder only matters if the list becomes
                    // shorter.
                    int note = lead[((barIndex - 4) * 4 + k) % lead.Length];
                    Note(b, t0 + k * beat, beat * 0.8f, Midi(note), 0.12f, 3, 0.01f, 0.08f, 2600f);
                }
        }
        for (int i = 0; i < b.Length; i++) b[i] = Dsp.Soft(b[i] * 1.1f);
    }
}
