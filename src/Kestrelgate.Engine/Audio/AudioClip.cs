namespace Kestrelgate.Engine.Audio;

/// <summary>
/// A sound: 16-bit mono PCM at <see cref="Frequency"/> samples per second. Its length is known at
/// once; the samples of a synthesized clip are made the first time anything asks for them (on that
/// thread), or ahead of time by <see cref="SoundLibrary.WarmUpAsync"/>.
/// </summary>
public sealed class AudioClip
{
    readonly Func<short[]>? generator;
    short[]? data;
    readonly object gate = new();

    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    /// <summary>Number of samples (mono frames).</summary>
    public int Samples { get; }
    public int Channels => 1;
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;
    /// <summary>Authored to loop without a seam (engines, music, breathing).</summary>
    public bool Seamless { get; init; }

    /// <summary>Backend handle of the loaded sound (0 = not loaded).</summary>
    internal int backendSlot;

    public AudioClip(string name, int frequency, int samples, Func<short[]> generator)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples <= 0) throw new ArgumentOutOfRangeException(nameof(samples), $"clip '{name}' has no samples");
        Name = name;
        Frequency = frequency;
        Samples = samples;
        this.generator = generator;
    }

    public AudioClip(string name, int frequency, short[] pcm)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (pcm.Length == 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(pcm));
        Name = name;
        Frequency = frequency;
        Samples = pcm.Length;
        data = pcm;
    }

    public bool IsLoaded => Volatile.Read(ref data) != null;

    /// <summary>The PCM samples (made now if they were not yet).</summary>
    public short[] Data
    {
        get
        {
            var d = Volatile.Read(ref data);
            if (d != null) return d;
            lock (gate)
            {
                if (data != null) return data;
                var made = generator!();
                if (made.Length != Samples) throw new InvalidOperationException($"clip '{Name}' made {made.Length} samples, expected {Samples}");
                Volatile.Write(ref data, made);
                return made;
            }
        }
    }

    /// <summary>Runs the generator again (checks that synthesis is repeatable).</summary>
    internal short[] Regenerate() => generator != null ? generator() : (short[])Data.Clone();

    public override string ToString() => Name;
}
