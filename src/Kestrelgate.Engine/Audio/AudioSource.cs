using System.Numerics;

namespace Kestrelgate.Engine.Audio;

/// <summary>
/// Plays clips on an object. The playing state and the time are kept here, by the game's own clock
/// (real time, so sounds run on while the game is paused), whether or not there is a sound device:
/// the window backend only mirrors them to the speakers. A source started in a frame reports time 0
/// for the rest of that frame and advances from the next one.
/// </summary>
public sealed class AudioSource : ToggleComponent
{
    AudioClip? clip;

    /// <summary>The clip <see cref="Play"/> starts. Giving a playing source another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            clip = value;
            if (playing) { playing = false; paused = false; delay = 0f; time = 0; playingClip = null; }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback rate (1 = normal, 2 = an octave up and twice as fast); clamped to 0..3.</summary>
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>Music follows the music volume of the settings; everything else the effects volume.</summary>
    public bool IsMusic;
    public bool Mute;
    /// <summary>Starts the clip when the source becomes live (object shown, component enabled).</summary>
    public bool PlayOnAwake = true;
    /// <summary>0 = heard the same everywhere, 1 = fully placed in the world (distance and direction from the listener).</summary>
    public float SpatialBlend;
    /// <summary>Full volume within this distance (metres); beyond, the volume falls as MinDistance / distance.</summary>
    public float MinDistance = 1f;
    /// <summary>Silent beyond this distance (fading over its last tenth).</summary>
    public float MaxDistance = 500f;

    internal bool playing, paused;
    internal double time;
    internal long startFrame = -1;
    internal float delay;
    internal int playSerial;          // bumps on every start of the main clip (the backend restarts its voice)
    internal AudioClip? playingClip;
    internal bool registered;
    internal float effectiveVolume, effectivePan;
    internal int backendSlot;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float VolumeScale;
        public double Time;
        public long StartFrame;
        public int Serial;
    }

    internal const int MaxOneShots = 8;
    internal readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    internal int oneShotCount, oneShotSerial;

    /// <summary>True while the clip or any one-shot is sounding (false while paused).</summary>
    public bool IsPlaying => (playing && !paused) || oneShotCount > 0;

    /// <summary>Playback position of the clip in seconds. Setting it seeks (within the clip).</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            var c = playingClip ?? Clip;
            float len = c?.Length ?? 0f;
            time = len <= 0f ? 0f : Math.Clamp(value, 0f, len);
        }
    }

    /// <summary>Playback position in samples.</summary>
    public int TimeSamples
    {
        get { var c = playingClip ?? Clip; return c == null ? 0 : Math.Min(c.Samples, (int)(time * c.Frequency)); }
        set { var c = playingClip ?? Clip; if (c != null) Time = value / (float)c.Frequency; }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarts it if it is playing).</summary>
    public void Play()
    {
        if (Clip == null) { Stop(); return; }
        if (!live) { WarnNotLive(); return; }
        playingClip = Clip;
        playing = true;
        paused = false;
        delay = 0f;
        time = 0;
        startFrame = CurrentFrame();
        playSerial++;
        EnsureRegistered();
    }

    /// <summary>Starts the clip after <paramref name="seconds"/> of real time (it counts as playing meanwhile).</summary>
    public void PlayDelayed(float seconds)
    {
        Play();
        if (playing) delay = MathF.Max(0f, seconds);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        delay = 0f;
        time = 0;
        playingClip = null;
        oneShotCount = 0;
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever the source plays (shots, hits); at most eight at a time, the oldest gives way.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!live) { WarnNotLive(); return; }
        if (oneShotCount == MaxOneShots)
        {
            Array.Copy(oneShots, 1, oneShots, 0, MaxOneShots - 1);
            oneShotCount--;
        }
        oneShots[oneShotCount++] = new OneShot { Clip = clip, VolumeScale = MathUtil.Clamp01(volumeScale), Time = 0, StartFrame = CurrentFrame(), Serial = ++oneShotSerial };
        EnsureRegistered();
    }

    /// <summary>Plays a clip at a world point on a temporary object that removes itself when done.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.Clip = clip;
        s.Volume = volume;
        s.Play();
        EngineObject.Destroy(go, clip.Length + 0.1f);
        return s;
    }

    bool warnedNotLive;

    void WarnNotLive()
    {
        if (warnedNotLive) return;
        warnedNotLive = true;
        Log.Warn($"audio source on '{GameObject.Path}' cannot play while its object is inactive or it is disabled");
    }

    static long CurrentFrame() => Runtime.CurrentOrNull?.Time.FrameCount ?? 0;

    void EnsureRegistered()
    {
        if (registered || !live) return;
        var rt = Runtime.CurrentOrNull;
        if (rt != null) AudioSystem.For(rt).Register(this);
    }

    /// <summary>The volume sent to the speakers in the last frame (listener volume, distance and mute included).</summary>
    public float EffectiveVolume => effectiveVolume;
    /// <summary>−1 left .. 1 right, from the last frame.</summary>
    public float EffectivePan => effectivePan;

    /// <summary>Advances by <paramref name="dt"/> real seconds (called by the audio system).</summary>
    internal void Advance(float dt, long frame)
    {
        float rate = Math.Clamp(float.IsNaN(Pitch) ? 1f : Pitch, 0f, 3f);
        if (playing && !paused && startFrame != frame)
        {
            if (delay > 0f) delay = MathF.Max(0f, delay - dt);
            else
            {
                var c = playingClip!;
                time += dt * rate;
                if (time >= c.Length)
                {
                    if (Loop) time %= c.Length;
                    else { playing = false; time = 0; playingClip = null; }
                }
            }
        }
        int keep = 0;
        for (int i = 0; i < oneShotCount; i++)
        {
            var v = oneShots[i];
            if (v.StartFrame != frame) v.Time += dt * rate;
            if (v.Time < v.Clip.Length) oneShots[keep++] = v;
        }
        for (int i = keep; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = keep;
    }

    internal override void OnEngineActivated()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt != null) AudioSystem.For(rt).Register(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    internal override void OnEngineDeactivated()
    {
        Stop();
        Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.Unregister(this);
    }

    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    public override void CopyFrom(Component source, CloneMap map) => clip = ((AudioSource)source).clip;
}

/// <summary>
/// Where the game is heard from (on the main camera), and the global volume of everything.
/// </summary>
public sealed class AudioListener : ToggleComponent
{
    /// <summary>The master volume 0..1 (the sound setting and level fades set it).</summary>
    public static float Volume
    {
        get => Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.ListenerVolume ?? detachedVolume;
        set
        {
            var rt = Runtime.CurrentOrNull;
            if (rt != null) AudioSystem.For(rt).ListenerVolume = value;
            else detachedVolume = MathUtil.Clamp01(value);
        }
    }

    /// <summary>Freezes every source (they keep reporting playing, their time stops).</summary>
    public static bool Pause
    {
        get => Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.Paused ?? false;
        set { var rt = Runtime.CurrentOrNull; if (rt != null) AudioSystem.For(rt).Paused = value; }
    }

    static float detachedVolume = 1f;

    /// <summary>The player's volume settings (0..1) of the running game, on top of <see cref="Volume"/>: master, music and effects.</summary>
    public static float MasterVolume { get => Sys?.MasterVolume ?? 1f; set { if (Sys is { } s) s.MasterVolume = value; } }
    public static float MusicVolume { get => Sys?.MusicVolume ?? 1f; set { if (Sys is { } s) s.MusicVolume = value; } }
    public static float EffectsVolume { get => Sys?.EffectsVolume ?? 1f; set { if (Sys is { } s) s.EffectsVolume = value; } }
    static AudioSystem? Sys => Runtime.CurrentOrNull is { } rt ? AudioSystem.For(rt) : null;

    internal override void OnEngineActivated()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt != null) AudioSystem.For(rt).listeners.Add(this);
    }

    internal override void OnEngineDeactivated() => Runtime.CurrentOrNull?.GetSystem<AudioSystem>()?.listeners.RemoveSame(this);
    internal override void OnEngineDestroyed() => OnEngineDeactivated();
}

/// <summary>
/// Runs every live audio source's clock once per frame (in LateFrame, on real time), works out the
/// volume and pan each would have at the listener, and keeps the master volume.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> sources = new(64);
    internal readonly List<AudioListener> listeners = new(2);
    float listenerVolume = 1f;
    bool dirty;

    public static AudioSystem For(Runtime rt) => rt.GetSystem<AudioSystem>() ?? rt.AddSystem(new AudioSystem());

    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public bool Paused { get; set; }

    float master = 1f, music = 1f, effects = 1f;
    static float Level(float v) => float.IsNaN(v) ? 0f : MathUtil.Clamp01(v);
    /// <summary>The player's master, music and effects volume (0..1).</summary>
    public float MasterVolume { get => master; set => master = Level(value); }
    public float MusicVolume { get => music; set => music = Level(value); }
    public float EffectsVolume { get => effects; set => effects = Level(value); }

    /// <summary>Live sources (the backend mirrors these).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener in use: the last one to become live.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Makes the synthesized sound library ahead of use, off the main thread.</summary>
    public AudioSystem WarmUpSoundLibrary()
    {
        _ = SoundLibrary.WarmUpAsync();
        return this;
    }

    internal void Register(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.registered) return;
        s.registered = false;
        dirty = true;
    }

    public override void LateFrame()
    {
        var rt = Runtime;
        float dt = Paused ? 0f : rt.Time.UnscaledDeltaTime;
        long frame = rt.Time.FrameCount;
        var listener = Listener;
        Vector3 lp = default, right = Vector3.UnitX;
        if (listener != null) { lp = listener.Transform.Position; right = listener.Transform.Right; }
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.registered) continue;
            s.Advance(dt, frame);
            float v = s.Mute ? 0f : MathUtil.Clamp01(s.Volume) * listenerVolume * master * (s.IsMusic ? music : effects);
            float pan = 0f;
            float blend = MathUtil.Clamp01(s.SpatialBlend);
            if (blend > 0f && listener != null)
            {
                var d = s.Transform.Position - lp;
                float dist = d.Length();
                float min = MathF.Max(0.01f, s.MinDistance), max = MathF.Max(min, s.MaxDistance);
                float g = dist <= min ? 1f : min / dist;
                if (dist > max * 0.9f) g *= MathUtil.Clamp01((max - dist) / (max * 0.1f));
                v *= 1f - blend + blend * g;
                if (dist > 1e-4f) pan = Vector3.Dot(d / dist, right) * blend;
            }
            s.effectiveVolume = v;
            s.effectivePan = pan;
        }
        if (dirty)
        {
            dirty = false;
            sources.RemoveAll(static s => !s.registered);
        }
    }
}
