/*
 * Plays what the engine's audio sources ask for, using raylib sound aliases. Draw is the per-frame
 * path: it advances the frame counter, lets Sync bring the main voice and one-shots of each active
 * source up to date, then stops voices that no source claimed this frame. Sync takes sounds from
 * Rent, which gets the loaded clip from SoundOf and picks or creates an alias. Clips and sources
 * carry a backendSlot that indexes clipSounds or voices, with 0 meaning none, so those lists begin
 * with a dummy entry. Until Load finds a working device, Draw and Unload return at once.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrelgate.Window.Audio;

/// <summary>
/// Mirrors the engine's audio sources to the speakers through raylib once per frame: starts, stops,
/// pauses and loops each source's voice, fires its one-shots, and follows volume, pitch and pan.
/// The sources' own state (playing, time) is the engine's; with no sound device this layer does
/// nothing and the game runs silent. Seeking a playing source is not mirrored (raylib sounds cannot
/// seek); the voice keeps going from where it was.
/// </summary>
public sealed class AudioLayer : IWindowLayer
{
    const int AliasesPerClip = 12;

    public int Order => 900;

    bool ready;
    readonly List<ClipSound> clipSounds = new() { null! };    // slot 0 = not loaded
    /// <summary>
    /// Clips that hold a slot in clipSounds, kept so that Unload can set their backendSlot to 0;
    /// entry i belongs to slot i + 1.
    /// </summary>
    readonly List<AudioClip> loadedClips = new();
    readonly List<Voice> voices = new() { null! };            // slot 0 = none
    /// <summary>
    /// Runs parallel to voices: the source at index i owns voice i, which lets Sync detect a
    /// backendSlot that does not belong to the source carrying it.
    /// </summary>
    readonly List<AudioSource> voiceOwners = new() { null! };
    int frame;

    sealed class ClipSound
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        /// <summary>
        /// Runs parallel to Aliases. True while a source's main voice holds the alias, even when it
        /// is paused or has run out; one-shots leave it false.
        /// </summary>
        public readonly List<bool> Owned = new();
    }

    sealed class Voice
    {
        /// <summary>
        /// The source's playSerial at the time this voice was started; a different value on the
        /// source means Play happened again and the sound must restart.
        /// </summary>
        public int Serial = -1;
        public AudioClip? Clip;
        public int Alias = -1;            // index in the clip's aliases, -1 = the base sound
        public bool Paused;
        /// <summary>
        /// Highest one-shot serial already dealt with, so a shot that stays in the source's list
        /// over several frames is started once.
        /// </summary>
        public int LastOneShot;
        public int SeenFrame;
    }

    /// <summary>True when a sound device is open.</summary>
    public bool DeviceReady => ready;

    public void Load(WindowHost host)
    {
        // On Linux the device is not even opened when there is no /dev/snd and neither variable
        // names another route to a sound server; ready then stays false.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            Log.Info("no sound card: the game runs silent");
            return;
        }
        InitAudioDevice();
        ready = IsAudioDeviceReady();
        if (!ready) { Log.Info("no audio device: the game runs silent"); return; }
        SetMasterVolume(1f);
    }

    public void Unload(WindowHost host)
    {
        if (!ready) return;
        int aliases = 0;
        for (int i = 1; i < clipSounds.Count; i++) aliases += clipSounds[i].Aliases.Count;
        Log.Info($"audio: {loadedClips.Count} sounds loaded with {aliases} extra voices, for {voices.Count - 1} sources");
        for (int i = 1; i < clipSounds.Count; i++)
        {
            // Aliases share the sample data of their base sound, so they are stopped and unloaded
            // before the base is.
            var cs = clipSounds[i];
            foreach (var a in cs.Aliases) { StopSound(a); UnloadSoundAlias(a); }
            StopSound(cs.Base);
            UnloadSound(cs.Base);
        }
        clipSounds.RemoveRange(1, clipSounds.Count - 1);
        foreach (var c in loadedClips) c.backendSlot = 0;
        loadedClips.Clear();
        for (int i = 1; i < voiceOwners.Count; i++) voiceOwners[i].backendSlot = 0;
        CloseAudioDevice();
        ready = false;
    }

    public void Draw(WindowHost host)
    {
        if (!ready) return;
        var audio = host.Runtime.GetSystem<AudioSystem>();
        // Sync stamps this number on the voices it visits. A source that is disabled or gone
        // leaves an older stamp behind, which is how the last loop finds voices to stop.
        frame++;
        if (audio != null)
        {
            var sources = audio.Sources;
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                if (!s.IsActiveAndEnabled) continue;
                // A failure is reported against its own source, and the loop goes on with the
                // remaining ones.
                try { Sync(s); }
                catch (Exception e) { host.Runtime.ReportException(s, "audio playback", e); }
            }
        }
        // Voices whose source went away are silenced.
        for (int i = 1; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.SeenFrame == frame || v.Clip == null) continue;
            StopVoice(v);
        }
    }

    void Sync(AudioSource s)
    {
        // A slot counts as valid when it is non-zero, within range and registered to this very
        // source; otherwise the source gets a new voice at the end of both lists.
        if (s.backendSlot == 0 || s.backendSlot >= voices.Count || !ReferenceEquals(voiceOwners[s.backendSlot], s))
        {
            voices.Add(new Voice { LastOneShot = s.oneShotSerial });
            voiceOwners.Add(s);
            s.backendSlot = voices.Count - 1;
        }
        var v = voices[s.backendSlot];
        v.SeenFrame = frame;
        float volume = s.effectiveVolume;
        float pitch = Math.Clamp(s.Pitch, 0.01f, 3f);
        // A pan of -1 becomes 1, 0 becomes 0.5 and 1 becomes 0.
        float pan = 0.5f - 0.5f * s.effectivePan;              // raylib: 1 = left, 0 = right

        bool wantMain = s.playing && s.playingClip != null && s.delay <= 0f;
        if (!wantMain)
        {
            // While a newly started play is still waiting out its delay, the voice of the previous
            // play may sound on; the serial check below replaces it when the delay is over.
            if (v.Clip != null && !(s.playing && s.delay > 0f)) StopVoice(v);
        }
        else
        {
            var clip = s.playingClip!;
            // A new serial or another clip means a fresh start. If Rent finds nothing, Clip stays
            // null after StopVoice, so this branch is taken again next frame.
            if (v.Serial != s.playSerial || !ReferenceEquals(v.Clip, clip))
            {
                StopVoice(v);
                var snd = Rent(clip, owned: true, out int alias);
                if (snd is { } sound)
                {
                    v.Clip = clip;
                    v.Alias = alias;
                    v.Serial = s.playSerial;
                    v.Paused = false;
                    Apply(sound, volume, pitch, pan);
                    PlaySound(sound);
                }
            }
            else if (VoiceSound(v) is { } sound)
            {
                Apply(sound, volume, pitch, pan);
                if (s.paused && !v.Paused) { PauseSound(sound); v.Paused = true; }
                else if (!s.paused && v.Paused) { ResumeSound(sound); v.Paused = false; }
                else if (!s.paused && s.Loop && !IsSoundPlaying(sound)) PlaySound(sound);   // loop round
            }
        }

        // One-shots started since the last frame.
        int newest = v.LastOneShot;
        for (int i = 0; i < s.oneShotCount; i++)
        {
            var shot = s.oneShots[i];
            // Compares with the value from before the loop, which is why newest is tracked apart:
            // with LastOneShot at 4, shots 5 and 6 both start whatever their order in the list.
            if (shot.Serial <= v.LastOneShot) continue;
            newest = Math.Max(newest, shot.Serial);
            // A shot that gets no voice is dropped, since its serial has already been counted.
            // Volume, pitch and pan are set here once; later changes on the source reach the main
            // voice but not a running shot.
            if (Rent(shot.Clip, owned: false, out _) is { } snd)
            {
                Apply(snd, volume * shot.VolumeScale, pitch, pan);
                PlaySound(snd);
            }
        }
        v.LastOneShot = Math.Max(newest, s.oneShotSerial);
    }

    static void Apply(Sound s, float volume, float pitch, float pan)
    {
        SetSoundVolume(s, volume);
        SetSoundPitch(s, pitch);
        SetSoundPan(s, pan);
    }

    /// <summary>
    /// Null when the voice is idle or its clip has been unloaded. Rent hands out aliases, while the
    /// base sound holds the samples they share.
    /// </summary>
    Sound? VoiceSound(Voice v)
    {
        if (v.Clip == null || v.Clip.backendSlot == 0) return null;
        var cs = clipSounds[v.Clip.backendSlot];
        return v.Alias < 0 ? cs.Base : cs.Aliases[v.Alias];
    }

    void StopVoice(Voice v)
    {
        if (VoiceSound(v) is { } s) StopSound(s);
        // Gives the alias back to the pool. This needs Clip and Alias, so it has to come before
        // they are reset below.
        if (v.Clip != null && v.Clip.backendSlot != 0 && v.Alias >= 0) clipSounds[v.Clip.backendSlot].Owned[v.Alias] = false;
        v.Clip = null;
        v.Alias = -1;
        v.Paused = false;
    }

    /// <summary>A free voice of the clip: an alias not playing (or the oldest one-shot alias when all are busy).</summary>
    Sound? Rent(AudioClip clip, bool owned, out int alias)
    {
        alias = -1;
        var cs = SoundOf(clip);
        if (cs == null) return null;
        for (int i = 0; i < cs.Aliases.Count; i++)
        {
            // An owned alias is passed over even when silent, because it may belong to a paused
            // source that will resume it.
            if (cs.Owned[i] || IsSoundPlaying(cs.Aliases[i])) continue;
            cs.Owned[i] = owned;
            alias = i;
            return cs.Aliases[i];
        }
        // The pool grows on demand, one alias at a time, up to AliasesPerClip.
        if (cs.Aliases.Count < AliasesPerClip && IsSoundValid(cs.Base))
        {
            var a = LoadSoundAlias(cs.Base);
            cs.Aliases.Add(a);
            cs.Owned.Add(owned);
            alias = cs.Aliases.Count - 1;
            return a;
        }
        // The pool is full and busy: the owned aliases are left alone and the first unowned one in
        // list order is cut off and reused. With all 12 owned, the result is null and nothing
        // plays.
        for (int i = 0; i < cs.Aliases.Count; i++)
        {
            if (cs.Owned[i]) continue;
            StopSound(cs.Aliases[i]);
            cs.Owned[i] = owned;
            alias = i;
            return cs.Aliases[i];
        }
        return null;
    }

    unsafe ClipSound? SoundOf(AudioClip clip)
    {
        // Loaded on first use and found by slot afterwards. A failed load leaves the slot at 0, so
        // the next request tries again.
        if (clip.backendSlot != 0) return clipSounds[clip.backendSlot];
        var pcm = clip.Data;
        Sound snd;
        // The samples are handed over as 16-bit mono. LoadSoundFromWave makes its own copy, so the
        // array needs to stay pinned just for the call.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = 1, Data = p };
            snd = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(snd))
        {
            Log.Warn($"sound '{clip.Name}' could not be loaded");
            return null;
        }
        var cs = new ClipSound { Base = snd };
        clipSounds.Add(cs);
        clip.backendSlot = clipSounds.Count - 1;
        loadedClips.Add(clip);
        return cs;
    }
}
