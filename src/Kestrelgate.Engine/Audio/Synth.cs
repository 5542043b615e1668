namespace Kestrelgate.Engine.Audio;

/// <summary>Deterministic noise for the synthesizer (xorshift; same seed, same sound on every run).</summary>
internal struct SynthRandom
{
    uint state;

    public SynthRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public static SynthRandom For(string name, int variant = 0)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        h = (h ^ (uint)variant) * 16777619;
        return new SynthRandom(h);
    }

    public uint Next()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [−1, 1).</summary>
    public float Noise() => (Next() >> 8) * (2f / 16777216f) - 1f;
    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (Next() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Value();
}

/// <summary>One-pole low-pass (and, by difference, high-pass) filter.</summary>
internal struct OnePole
{
    float y, a;

    public OnePole(float cutoff, float rate) { y = 0f; a = Coefficient(cutoff, rate); }

    public static float Coefficient(float cutoff, float rate) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(1f, cutoff) / rate);

    public void SetCutoff(float cutoff, float rate) => a = Coefficient(cutoff, rate);
    public float Low(float x) { y += a * (x - y); return y; }
    public float High(float x) { y += a * (x - y); return x - y; }
}

/// <summary>Second-order band-pass (constant peak gain) for resonances and voice formants.</summary>
internal struct BandPass
{
    float b0, b2, a1, a2, x1, x2, y1, y2;

    public BandPass(float centre, float q, float rate) : this() => Set(centre, q, rate);

    public void Set(float centre, float q, float rate)
    {
        float w = 2f * MathF.PI * MathF.Min(centre, rate * 0.45f) / rate;
        float alpha = MathF.Sin(w) / (2f * MathF.Max(0.1f, q));
        float a0 = 1f + alpha;
        b0 = alpha / a0;
        b2 = -alpha / a0;
        a1 = -2f * MathF.Cos(w) / a0;
        a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Building blocks shared by the sound recipes.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds, after a linear attack.</summary>
    public static float Env(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Smooth rise and fall over [start, end] (0 outside).</summary>
    public static float Window(float t, float start, float end)
    {
        if (t <= start || t >= end) return 0f;
        float u = (t - start) / (end - start);
        return MathF.Sin(MathF.PI * u);
    }

    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));
    public static float Square(float phase, float duty = 0.5f) => phase - MathF.Floor(phase) < duty ? 1f : -1f;
    public static float Tri(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f));
    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    /// <summary>Soft clipping that keeps peaks below 1.</summary>
    public static float Soft(float x) => MathF.Tanh(x);

    /// <summary>Scales to the given peak and converts to 16-bit samples.</summary>
    public static short[] ToPcm(float[] buffer, float peak)
    {
        float max = 1e-9f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = Math.Clamp(buffer[i] * k, -1f, 1f);
            pcm[i] = (short)MathF.Round(v * 32767f);
        }
        return pcm;
    }

    /// <summary>Fades both ends over <paramref name="seconds"/> so a one-shot starts and stops without a click.</summary>
    public static void FadeEnds(float[] b, int rate, float seconds)
    {
        int n = Math.Min(b.Length / 2, (int)(seconds * rate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            b[i] *= g;
            b[^(i + 1)] *= g;
        }
    }

    /// <summary>Fades only the end (one-shots whose attack must stay sharp).</summary>
    public static void FadeOut(float[] b, int rate, float seconds)
    {
        int n = Math.Min(b.Length, (int)(seconds * rate));
        for (int i = 0; i < n; i++) b[^(i + 1)] *= i / (float)n;
    }

    /// <summary>
    /// Makes a loop seamless: the last <paramref name="seconds"/> are cross-faded into the start
    /// (equal power), and the buffer is shortened by that much by the caller's choice of length.
    /// Works on a buffer rendered <paramref name="seconds"/> longer than the loop.
    /// </summary>
    public static float[] CloseLoop(float[] rendered, int loopSamples)
    {
        int extra = rendered.Length - loopSamples;
        var loop = new float[loopSamples];
        Array.Copy(rendered, loop, loopSamples);
        for (int i = 0; i < extra && i < loopSamples; i++)
        {
            float u = (i + 0.5f) / extra;
            float a = MathF.Sin(u * MathF.PI * 0.5f), b = MathF.Cos(u * MathF.PI * 0.5f);
            loop[i] = loop[i] * a + rendered[loopSamples + i] * b;
        }
        return loop;
    }

    /// <summary>A short echo tail (delay lines), for outdoor gunshots.</summary>
    public static void Echo(float[] b, int rate, float delaySeconds, float feedback)
    {
        int d = (int)(delaySeconds * rate);
        if (d <= 0) return;
        var lp = new OnePole(2500f, rate);
        for (int i = d; i < b.Length; i++) b[i] += lp.Low(b[i - d]) * feedback;
    }
}
