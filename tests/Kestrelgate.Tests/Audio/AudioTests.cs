/*
 * Tests playback on audio sources and the clips of the sound library. The source tests load a
 * speaker into a TestWorld, step it in frames of 1/60 s and read IsPlaying, Time and the effective
 * volume, so expected values follow from counting frames. The library tests need no world: they go
 * through the sample data of the clips and look sounds up by name. AudioListener settings and
 * Time.TimeScale are static and apply to all sources, unlike the settings on a single source.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Xunit;

namespace Kestrelgate.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    // Half a second of silence at 1000 samples per second: frame times of 1/60 s land on whole milliseconds every 3 frames.
    static readonly AudioClip HalfSecond = new("half", 1000, new short[500]);

    /// <summary>
    /// Sets PlayOnAwake and the clip inside the load, before the source comes awake, so both are in
    /// force when it decides whether to start. Without a clip argument the source gets HalfSecond.
    /// </summary>
    AudioSource MakeSource(bool playOnAwake = false, AudioClip? clip = null)
    {
        AudioSource s = null!;
        w.Load(() =>
        {
            s = new GameObject("speaker").AddComponent<AudioSource>();
            s.PlayOnAwake = playOnAwake;
            s.Clip = clip ?? HalfSecond;
        });
        return s;
    }

    [Fact]
    public void PlayRunsToTheEndOfTheClipAndStops()
    {
        var s = MakeSource();
        w.Frame();
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        w.Frames(15);
        Assert.Equal(0.25f, s.Time, 4);
        // 0.25 s at 1000 samples per second is sample 250.
        Assert.Equal(250, s.TimeSamples);
        // Frame 29 ends at about 0.483 s, still inside the clip, and the next one reaches 0.5 s.
        // Checking both sides pins the end to the exact frame.
        w.Frames(14);
        Assert.True(s.IsPlaying);
        w.Frame();                                   // 30 frames = 0.5 s
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    /// <summary>Starts its source in Update and notes the time every Update after.</summary>
    public sealed class StartsInUpdate : Behaviour
    {
        public AudioSource Source = null!;
        public bool Go;
        public readonly List<float> Times = new();
        public override void Update()
        {
            // Returns after starting, so the first time noted is the one seen in the following
            // frame.
            if (Go) { Go = false; Source.Play(); return; }
            if (Source.IsPlaying) Times.Add(Source.Time);
        }
    }

    [Fact]
    public void ASourceStartedInAFrameAdvancesFromTheNextFrameOn()
    {
        var s = MakeSource();
        var starter = s.GameObject.AddComponent<StartsInUpdate>();
        starter.Source = s;
        w.Frame();
        starter.Go = true;
        w.Frames(4);
        // Four frames give three notes: the first starts the source, the second still reads 0, and
        // the next two each read one frame more.
        Assert.Equal(new[] { 0f, 1f / 60f, 2f / 60f }, starter.Times.Select(t => MathF.Round(t, 5)).ToArray(), new FloatNear());
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance no finer hash
        /// can promise that, so all floats get the same one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void LoopingWrapsAndStopEndsEverything()
    {
        var s = MakeSource();
        s.Loop = true;
        s.Play();
        w.Frames(36);                                // 0.6 s of play
        Assert.True(s.IsPlaying);
        // 36 frames are 0.6 s; less one pass of 0.5 s, that leaves 0.1 s.
        Assert.Equal(0.1f, s.Time, 4);
        // Started just before Stop, since a one-shot alone keeps IsPlaying true. The false below
        // shows that Stop ends one-shots as well as the clip.
        s.PlayOneShot(HalfSecond);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        w.Frames(5);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void AnotherClipStopsTheSourceAndCopiesKeepTheirClip()
    {
        var s = MakeSource();
        s.Play();
        w.Frames(3);
        s.Clip = HalfSecond;                         // the same clip: nothing changes
        Assert.True(s.IsPlaying);
        s.Clip = new AudioClip("other", 1000, new short[10]);
        Assert.False(s.IsPlaying);
        var template = new Prefab("Speaker", root => root.AddComponent<AudioSource>().Clip = HalfSecond);
        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(HalfSecond, copy.Clip);
        Assert.True(copy.IsPlaying);                 // played on awake
    }

    /// <summary>
    /// Pitch divides the playing time: 0.5 s at pitch 2 takes 0.25 s or 15 frames, and at pitch 0.5
    /// it takes 1 s or 60 frames.
    /// </summary>
    [Theory]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void PitchChangesHowFastTheClipRuns(float pitch, int framesToEnd)
    {
        var s = MakeSource();
        s.Pitch = pitch;
        s.Play();
        w.Frames(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        w.Frame();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapTheClipWithoutMovingIt()
    {
        var s = MakeSource();
        var shot = new AudioClip("shot", 1000, new short[100]);   // 0.1 s
        s.Play();
        w.Frames(10);
        // No frame runs between the calls, so no shot can end in the meantime and the count has to
        // come to rest at the cap.
        for (int i = 0; i < 10; i++) s.PlayOneShot(shot, 0.5f);
        Assert.Equal(AudioSource.MaxOneShots, s.oneShotCount);
        s.Stop();
        s.PlayOneShot(shot);
        Assert.True(s.IsPlaying);                    // only the one-shot sounds
        // Time follows the clip and not the one-shots, so it stays 0 although the source counts as
        // playing.
        Assert.Equal(0f, s.Time);
        // The shot lasts 0.1 s, which is 6 frames: it still sounds after 5 and is over after one
        // more.
        w.Frames(5);
        Assert.True(s.IsPlaying);
        w.Frame();
        Assert.False(s.IsPlaying);
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseFreezesTimeAndSoundRunsOnRealTime()
    {
        var s = MakeSource();
        s.Play();
        w.Frames(6);
        s.Pause();
        Assert.False(s.IsPlaying);
        w.Frames(30);
        Assert.Equal(0.1f, s.Time, 4);
        s.UnPause();
        Time.TimeScale = 0f;                         // a paused game: sounds still run
        w.Frames(6);
        Assert.Equal(0.2f, s.Time, 4);
        // Pausing the listener freezes the position too, but the source still reports that it is
        // playing, whereas its own Pause makes IsPlaying false.
        AudioListener.Pause = true;
        w.Frames(6);
        Assert.Equal(0.2f, s.Time, 4);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ActivationPlaysOnAwakeAndDeactivationStops()
    {
        var s = MakeSource(playOnAwake: true);
        Assert.True(s.IsPlaying);
        w.Frames(4);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();                                    // an inactive source cannot play
        Assert.False(s.IsPlaying);
        w.Frames(3);
        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);
        // Activation starts the clip from the beginning; the 4 frames played before the
        // deactivation are not resumed.
        Assert.Equal(0f, s.Time);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // With no clip there is nothing to play on awake, so enabling the source leaves it silent
        // without an error.
        s.Clip = null;
        s.Enabled = true;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ListenerVolumeDistanceAndMuteShapeTheHeardVolume()
    {
        AudioSource near = null!, far = null!, flat = null!;
        w.Load(() =>
        {
            var ear = new GameObject("camera");
            ear.AddComponent<AudioListener>();
            near = Speaker("near", new Vector3(2f, 0f, 0f));
            far = Speaker("far", new Vector3(-10f, 0f, 0f));
            flat = Speaker("flat", new Vector3(0f, 0f, 400f));
            // Without spatial blend the distance is ignored: at 400 m this source keeps the full
            // 0.5 * 0.8.
            flat.SpatialBlend = 0f;
        });
        AudioListener.Volume = 0.5f;
        w.Frame();
        Assert.Equal(0.5f * 0.8f * 0.5f, near.EffectiveVolume, 4);   // min distance 1, 2 m away: half
        // The volume falls as minimum distance over distance, so 10 m away leaves a tenth. Left of
        // the listener pans towards -1, right towards +1.
        Assert.Equal(0.5f * 0.8f * 0.1f, far.EffectiveVolume, 4);
        Assert.Equal(0.5f * 0.8f, flat.EffectiveVolume, 4);
        Assert.True(near.EffectivePan > 0.99f);
        Assert.True(far.EffectivePan < -0.99f);
        // Values above 1 are cut to 1 when set.
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
        near.Mute = true;
        w.Frame();
        Assert.Equal(0f, near.EffectiveVolume);

        static AudioSource Speaker(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            var s = go.AddComponent<AudioSource>();
            s.Clip = HalfSecond;
            // Loops so that the end of the half-second clip cannot silence a source while volumes
            // are compared.
            s.Loop = true;
            s.Volume = 0.8f;
            s.SpatialBlend = 1f;
            return s;
        }
    }
}

public class SoundLibraryTests
{
    [Fact]
    public void EveryClipIsMadeToItsLengthAudibleAndTheSameEveryTime()
    {
        Assert.NotEmpty(SoundLibrary.All);
        var names = new HashSet<string>();
        foreach (var clip in SoundLibrary.All)
        {
            // Add returns false for a name already seen. Names must be unique because Get finds a
            // clip by its name.
            Assert.True(names.Add(clip.Name), "duplicate " + clip.Name);
            var pcm = clip.Data;
            Assert.Equal(clip.Samples, pcm.Length);
            int peak = 0;
            // Widened to int first, because Math.Abs on the short value -32768 throws an overflow
            // exception.
            foreach (var v in pcm) peak = Math.Max(peak, Math.Abs((int)v));
            Assert.True(peak > 8000, $"{clip.Name} is nearly silent (peak {peak})");
            Assert.Same(clip, SoundLibrary.Get(clip.Name));
        }
        // Made again from the recipe: identical.
        var again = SoundLibrary.Render("Shot_Rifle");
        // Compares the samples, not the array reference, so a recipe that gave different noise on
        // each run would fail here.
        Assert.Equal(SoundLibrary.Get("Shot_Rifle")!.Data, again);
    }

    [Fact]
    public void LoopsHaveNoSeam()
    {
        foreach (var clip in SoundLibrary.All)
        {
            if (!clip.Seamless) continue;
            var pcm = clip.Data;
            var steps = new List<int>(pcm.Length);
            for (int i = 1; i < pcm.Length; i++) steps.Add(Math.Abs(pcm[i] - pcm[i - 1]));
            steps.Sort();
            // Takes the step that about 99.9 % of the sorted steps do not exceed; with 10000 steps
            // that is index 9990. Using this instead of the largest step keeps one sharp click
            // inside a clip from excusing a jump at the seam.
            int typicalLarge = steps[(int)(steps.Count * 0.999)];
            // The jump heard when a loop closes, from the last sample back to the first.
            int seam = Math.Abs(pcm[0] - pcm[^1]);
            Assert.True(seam <= typicalLarge, $"{clip.Name}: jump of {seam} where the loop closes (0.1 % of steps exceed {typicalLarge})");
        }
    }

    [Fact]
    public void TheRequiredSoundsExistAndGunClassesSoundDifferent()
    {
        // Goes through every value of the enum, so a gun class added later needs a shot with a
        // name of its own to pass.
        var shots = Enum.GetValues<GunSound>().Select(SoundLibrary.GunShot).ToList();
        Assert.Equal(shots.Count, shots.Select(c => c.Name).Distinct().Count());
        Assert.True(SoundLibrary.GunShot(GunSound.Sniper).Length > SoundLibrary.GunShot(GunSound.Pistol).Length);
        foreach (var name in new[] { "Minigun_SpinUp", "Minigun_Loop", "Minigun_SpinDown", "Reload", "Weapon_Draw", "Footstep_1", "Jump",
                     "Landing", "Breathing", "Pain_1", "Hit_Metal", "Hit_Concrete", "Hit_Wood", "Hit_Body", "Death_1", "Shout_1",
                     "Explosion_1", "Engine_Drone", "Engine_Helicopter", "Engine_Boat", "Engine_Truck", "Wheel_Tick", "UI_Click",
                     "Music_Background", "Music_Fight" })
            Assert.NotNull(SoundLibrary.Get(name));
        Assert.True(SoundLibrary.MusicBackground.Seamless && SoundLibrary.Breathing.Length > 2f);
        // An unknown name gives null and does not throw.
        Assert.Null(SoundLibrary.Get("Shot_Laser"));
    }
}
