/*
 * Drives real game scenes through the calls that stand for hardware input, runs frames, and reads
 * the outcome from the game's static state and components. In the desktop tests a Stage builds the
 * chapter level, waits out the intro and normally answers the opening question, so the test body
 * starts in live play. A test then presses, lets time run, releases, and compares the round count,
 * input mode or a setting with an earlier value. Input reaches the game when a frame runs, so the
 * frames between calls matter. The ad test builds a deathmatch instead and lays an interstitial
 * over it.
 */
using System.Numerics;
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;
using Kestrelgate.Game.Weapons;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Player;

/// <summary>Keyboard, mouse, touch and gamepad play in a real chapter stage (chapter 1, stage 2, the rifle brought from the menu).</summary>
public class DesktopPlayTests
{
    /// <summary>
    /// Owns one chapter level for the length of a test. Disposing it disposes the level, so tests
    /// hold it in a using declaration.
    /// </summary>
    sealed class Stage : IDisposable
    {
        public readonly ChapterLevel Level;
        public TestWorld W => Level.W;
        public InputState In => W.Input;

        /// <param name="answerPrompt">Answer the automatic-fire question of the stage's start with the mouse ("NO").</param>
        public Stage(int width = 1280, int height = 720, Action? before = null, bool answerPrompt = true)
        {
            // The callback sets the weapons and preferences first and runs the caller's action
            // last, so a test can override these defaults.
            Level = new ChapterLevel(1, 2, () =>
            {
                MenuManager.CheckPrimaryWeapon = 3;
                MenuManager.CheckSecondaryWeapon = 2;
                Prefs.SetInt("Grenade", 3);
                Prefs.SetFloat("SensVal", 1.7f);
                before?.Invoke();
            });
            // The size is set before the frames below run and before the answer button's corners
            // are read, so the click lands where the button is at this size.
            W.Runtime.ScreenWidth = width;
            W.Runtime.ScreenHeight = height;
            // Half a second past the intro the question must be showing. Without this check a
            // click on a panel that never opened would go unnoticed.
            W.Seconds(ChapterLevel.Intro(1, 2) + 0.5f);
            Assert.True(Level.Gm.AutoPanel_Point!.ActiveSelf);
            if (answerPrompt) { Click(Centre(Find("Auto No"))); W.Frames(2); }
        }

        /// <summary>
        /// Looked up again on each read, so the count comes from whichever weapon is the current
        /// instance.
        /// </summary>
        public WeaponBehaviour Gun => WeaponBehaviour.instance!;
        public int Rounds => Gun.roundsFired;

        /// <summary>The hardware mouse pressing and letting go at a screen point, as the window feeds it.</summary>
        public void Click(Vector2 at)
        {
            // Press and release get a frame each, so the game can see the button down in one frame
            // and up in the next.
            In.SetHardwarePointer(at, true);
            W.Frame();
            In.SetHardwarePointer(at, false);
            W.Frame();
        }

        public void Key(Key k)
        {
            In.SetHardwareKey(k, true);
            W.Frame();
            In.SetHardwareKey(k, false);
            W.Frame();
        }

        /// <summary>
        /// Averages corners 0 and 2, which must lie diagonally opposite. With (100, 50) and (300,
        /// 110) the centre is (200, 80).
        /// </summary>
        public static Vector2 Centre(GameObject go)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            go.GetComponent<RectTransform>()!.GetScreenCorners(c);
            return (c[0] + c[2]) * 0.5f;
        }

        /// <summary>
        /// Looks below the pause panel first and below the question's panel second, so a name
        /// present in both resolves to the pause panel. A missing name throws here instead of
        /// surfacing later as a null reference.
        /// </summary>
        public GameObject Find(string name)
            => ChapterLevel.FindBelow(Level.Gm.PausePanel!.Transform, name) ?? ChapterLevel.FindBelow(Level.Gm.AutoPanel_Point!.Transform, name)
               ?? throw new InvalidOperationException("no " + name);

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void The_mouse_fires_the_rifle_in_the_stage()
    {
        using var s = new Stage();
        // This is the primary weapon number that Stage puts in the menu state, so the rounds
        // counted below belong to the rifle.
        Assert.Equal(3, WeaponsManager.CheckWeapon);
        Assert.True(Input.CursorLocked);
        int before = s.Rounds;
        s.In.SetHardwareKey(Key.Mouse0, true);
        // Half a second of holding may fire several rounds, so the check asks for more than before
        // and not for an exact number.
        s.W.Seconds(0.5f);
        s.In.SetHardwareKey(Key.Mouse0, false);
        Assert.True(s.Rounds > before);
    }

    [Theory]
    [InlineData("Auto No")]                   // the answer to the automatic-fire question, over live play
    [InlineData("ResumeBtn")]                 // a button that gives the game back at once
    [InlineData("AutoFireToggle")]            // a toggle of the settings
    [InlineData("SensitivtySlider")]          // a slider of the settings
    public void A_click_on_an_interface_element_fires_no_round(string element)
    {
        // The question case leaves the prompt unanswered and works on it directly. The other cases
        // answer it first and then open the pause screen with Escape.
        bool prompt = element == "Auto No";
        using var s = new Stage(answerPrompt: !prompt);
        if (!prompt) s.Key(Key.Escape);
        Assert.False(Input.CursorLocked);
        // The toggle and the slider lie in the settings, one level below the pause screen. The
        // button's event is invoked directly, which opens them without a pointer press that could
        // itself disturb the test.
        if (element is not ("ResumeBtn" or "Auto No")) s.Find("SettingsBtn").GetComponent<Button>()!.OnClick.Invoke();
        s.W.Frames(2);
        // Counted after the menus are open, so what follows is due to the press on the element
        // alone.
        int before = s.Rounds;
        var target = s.Find(element);
        var at = Stage.Centre(target);
        // Held down over the element long enough for the gun to fire, as a slow click.
        s.In.SetHardwarePointer(at, true);
        s.W.Frames(10);
        s.In.SetHardwarePointer(at, false);
        s.W.Frames(2);
        if (element == "AutoFireToggle") Assert.True(target.GetComponent<Toggle>()!.IsOn);
        if (element is not ("ResumeBtn" or "Auto No")) { s.Key(Key.Escape); s.Key(Key.Escape); }   // settings, then the pause screen
        // The game must be running again here: with time stopped, an unchanged round count would
        // prove nothing.
        Assert.Equal(1f, Time.TimeScale);
        // Gives a press wrongly carried over from the interface time to fire before the count is
        // compared.
        s.W.Seconds(0.5f);
        Assert.Equal(before, s.Rounds);
        // The next press on the world fires again.
        s.In.SetHardwareKey(Key.Mouse0, true);
        s.W.Seconds(0.3f);
        s.In.SetHardwareKey(Key.Mouse0, false);
        Assert.True(s.Rounds > before);
    }

    [Fact]
    public void Keyboard_use_hides_the_touch_controls_and_a_touch_shows_them()
    {
        using var s = new Stage();
        InputSummary.Install();
        var hud = DesktopHud.instance!;
        var fire = hud.TouchGroups[2].Transform.Find(FirstPersonPlayer.FireName)!.GameObject;
        var ui = s.W.Runtime.GetSystem<UiSystem>()!;
        // The position is taken once, so both raycasts below test the same point, first with the
        // control hidden and then with it shown.
        var fireAt = Stage.Centre(fire);

        s.Key(Key.W);
        Assert.Equal(InputMode.Mouse, s.In.Mode);
        Assert.False(DesktopHud.TouchControlsShown);
        Assert.True(hud.Hints!.ActiveInHierarchy);
        Assert.Contains("[G] GRENADE", hud.HintText!.Content);
        Assert.NotSame(fire, ui.Raycast(fireAt));                       // hidden controls take no clicks
        Assert.Equal(("mouse", false), Summary(s));

        // The finger goes down away from the fire control's own test point and is lifted a frame
        // later. The touch alone has to switch the mode.
        ui.SetTouch(1, new Vector2(200f, 300f), true);
        s.W.Frame();
        ui.SetTouch(1, new Vector2(200f, 300f), false);
        s.W.Frames(2);
        Assert.Equal(InputMode.Touch, s.In.Mode);
        Assert.True(DesktopHud.TouchControlsShown);
        Assert.False(hud.Hints.ActiveInHierarchy);
        Assert.Equal(("touch", true), Summary(s));
        Assert.Same(fire, ui.Raycast(fireAt));

        s.Key(Key.W);                                                    // straight back
        Assert.False(DesktopHud.TouchControlsShown);

        DesktopSettings.SetForceTouchControls(true);                     // the setting keeps them up
        s.W.Frame();
        Assert.True(DesktopHud.TouchControlsShown);
        // Mode and visibility are separate values: the last device is still the mouse while the
        // forced setting shows the controls.
        Assert.Equal(("mouse", true), Summary(s));
    }

    /// <summary>
    /// Cuts the "SUMMARY " prefix off the host's line, parses the rest as JSON and returns two
    /// values of its input object. A missing property throws and so fails the test.
    /// </summary>
    static (string mode, bool touch) Summary(Stage s)
    {
        string line = s.W.Host.Summary();
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var input = doc.RootElement.GetProperty("input");
        return (input.GetProperty("mode").GetString()!, input.GetProperty("touchControls").GetBoolean());
    }

    /// <summary>
    /// The mouse appears twice because its result follows the setting. The pad and touch rows keep
    /// that setting off and still expect help.
    /// </summary>
    [Theory]
    [InlineData(InputMode.Mouse, false, false)]
    [InlineData(InputMode.Mouse, true, true)]
    [InlineData(InputMode.Gamepad, false, true)]
    [InlineData(InputMode.Touch, false, true)]
    public void Aim_assist_helps_the_pad_and_fingers_and_the_mouse_only_when_asked(InputMode mode, bool mouseSetting, bool helps)
    {
        // The setting is written during the level's setup, so it is in place before the first
        // frame runs.
        using var s = new Stage(before: () => DesktopSettings.SetMouseAimAssist(mouseSetting));
        // Reports the device directly, so no key, touch or stick movement is needed that might
        // also turn the player.
        s.In.NoteDevice(mode);
        s.W.Frame();
        Assert.Equal(helps, AimAssist.HelpsNow);
        var assist = EngineObject.FindObjectOfType<AimAssist>()!;
        // A soldier's hit zone straight ahead, then off to the side: only an active assist follows it.
        var zone = Kestrelgate.Tests.Weapons.ArmedPlayer.Box("Zone", assist.Transform.Position + assist.Transform.Forward * 8f, new Vector3(1f, 1f, 1f), tag: "flesh");
        var health = zone.AddComponent<Kestrelgate.Game.Enemies.EnemyHealth>();
        zone.AddComponent<Kestrelgate.Game.Enemies.getHit>().myHealthOBJ = zone;
        // The zone was positioned after the last frame, so its collider's place is passed to
        // physics before the assist looks for it.
        Kestrelgate.Engine.Physics.SyncTransforms();
        s.W.Frame();
        Assert.Equal(helps, assist.enemy != null);
        _ = health;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void A_look_of_mouse_counts_turns_the_same_angle_at_any_width(int width, int height)
    {
        using var s = new Stage(width, height);
        // Three frames of 400 horizontal counts make 1200 in total, the figure used for the
        // expected angle.
        var script = InputScript.Parse("1 mouse 400 0\n2 mouse 400 0\n3 mouse 400 0");
        float yaw0 = PlayerMovement.pm!.Transform.EulerAngles.Y;
        // The script is applied before its frame runs, and the counter starts at 1 to match the
        // script's own frame numbers.
        for (long f = 1; f <= 3; f++) { script.Apply(f, s.In); s.W.Frame(); }
        // Lets a turn that is still easing out finish before the angle is read.
        s.W.Seconds(1f);
        float turned = PlayerMovement.pm.Transform.EulerAngles.Y - yaw0;
        float expected = 1200f * s.In.MouseAxisPerCount * LookMath.StoredSensitivity;
        // Precision 0 compares whole degrees, so 29.8 and 30.3 would count as equal.
        Assert.Equal(expected, turned, 0);
        // Guards against a pass in which both the expected and the measured turn are close to
        // zero.
        Assert.True(turned > 10f);
    }

    [Fact]
    public void Rebinding_fire_fires_with_the_new_key_and_not_the_old_one()
    {
        using var s = new Stage();
        // Rebinding while the stage runs must take effect without a reload, which the two presses
        // below check.
        DesktopSettings.Rebind(DesktopSettings.IndexOf("fire"), Key.K, s.In);
        int before = s.Rounds;
        s.In.SetHardwareKey(Key.Mouse0, true);
        s.W.Seconds(0.4f);
        s.In.SetHardwareKey(Key.Mouse0, false);
        // Lets the release of the old button be processed before the new key goes down, so the two
        // presses stay apart.
        s.W.Frame();
        Assert.Equal(before, s.Rounds);
        s.In.SetHardwareKey(Key.K, true);
        s.W.Seconds(0.4f);
        s.In.SetHardwareKey(Key.K, false);
        Assert.True(s.Rounds > before);
        // Read back through the stored bindings, so the change is shown to be saved as well as
        // active.
        Assert.Equal("K", DesktopSettings.KeyName(DesktopSettings.LoadBindings()[DesktopSettings.IndexOf("fire")]));
    }

    [Fact]
    public void The_volume_settings_scale_music_and_effects_apart()
    {
        using var s = new Stage();
        var music = EngineObject.FindObjectsOfType<Kestrelgate.Engine.Audio.AudioSource>().First(a => a.IsMusic);
        // A flat source does not depend on the listener's distance, so changes in volume come from
        // the settings alone.
        music.SpatialBlend = 0f;
        float full = music.EffectiveVolume;
        Assert.True(full > 0f);
        DesktopSettings.SetVolumes(master: 0.5f, music: 0.2f, effects: 1f);
        s.W.Frame();
        // Master 0.5 times music 0.2 gives 0.1 of the full volume. The effects value of 1 must not
        // enter into it.
        Assert.Equal(full * 0.1f, music.EffectiveVolume, 4);
        // The opposite case: silent effects must leave the music at its full volume.
        DesktopSettings.SetVolumes(master: 1f, music: 1f, effects: 0f);
        s.W.Frame();
        Assert.Equal(full, music.EffectiveVolume, 4);
        Assert.Equal((1f, 1f, 0f), (DesktopSettings.MasterVolume, DesktopSettings.MusicVolume, DesktopSettings.EffectsVolume));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_registers()
    {
        using var s = new Stage();
        int before = s.Rounds;
        s.In.SetHardwareKey(Key.Mouse0, true);                // both between two frames
        s.In.SetHardwareKey(Key.Mouse0, false);
        s.W.Frame();
        // Exactly one round: the tap is not lost although the button is already up when the frame
        // runs.
        Assert.Equal(before + 1, s.Rounds);
        s.W.Seconds(0.5f);
        // The tap must not linger as a held button, or the rifle would have gone on firing during
        // this half second.
        Assert.Equal(before + 1, s.Rounds);
        s.In.SetHardwareKey(Key.G, true);                     // the grenade key tapped the same way
        s.In.SetHardwareKey(Key.G, false);
        s.W.Frame();
        Assert.True(WeaponsManager.instance!.suddenAttack);
    }
}

/// <summary>A full-screen ad over the real deathmatch: it owns the screen until it is closed.</summary>
public class AdOverMatchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_in_the_deathmatch_pauses_the_match_and_closes_by_mouse_or_Escape(bool escape)
    {
        // Both ad services get the same conditions before the world is built: ads can load, take
        // half a second to do so, and can be closed after one second.
        foreach (var c in new[] { Kestrelgate.Game.Ads.MediationSdk.Current.Conditions, Kestrelgate.Game.Ads.MobileAdsSdk.Current.Conditions })
        {
            c.Network = true;
            c.LoadSeconds = 0.5f;
            c.InterstitialCloseAfter = 1f;
        }
        using var w = new TestWorld(seed: 12345);
        Kestrelgate.Game.Ads.ISM ism = null!;
        Kestrelgate.Game.Content.Deathmatch.DeathmatchScene.Built built = null!;
        w.Load(scene => { ism = Kestrelgate.Game.Ads.AdLayerSetup.Create(false); built = Kestrelgate.Game.Content.Deathmatch.DeathmatchScene.Build(scene, 10); });
        // Waits until the match has released the players. Before that, a player standing still
        // would say nothing about the pause.
        Assert.True(w.Until(() => built.Match.released, 1200));
        w.Frames(2);
        // No interstitial is ready yet at this first call. The test waits until one is, and the
        // second call puts it on screen.
        ism.ShowInterstitial();
        Assert.True(w.Until(() => Kestrelgate.Game.Ads.MediationSdk.Current.IsInterstitialReady(), 600));
        ism.ShowInterstitial();
        var ad = Kestrelgate.Game.Ads.AdStage.Current!;
        Assert.NotNull(ad);
        w.Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Input.CursorLocked);

        // Keys and buttons held under the ad do nothing to the match.
        var player = PlayerMovement.pm!.Transform;
        var at = player.Position;
        int rounds = WeaponBehaviour.instance!.roundsFired;
        w.Input.SetHardwareKey(Key.W, true);
        w.Input.SetHardwareKey(Key.Mouse0, true);
        // The keys stay down until the ad may be closed, so the match has the whole ad in which to
        // react wrongly.
        Assert.True(w.Until(() => ad.Finished, 600));
        // Released while the ad is still up, so that nothing is held when the match resumes.
        w.Input.SetHardwareKey(Key.W, false);
        w.Input.SetHardwareKey(Key.Mouse0, false);
        w.Frame();
        Assert.Equal(at, player.Position);
        Assert.Equal(rounds, WeaponBehaviour.instance.roundsFired);

        if (escape)
        {
            w.Input.SetHardwareKey(Key.Escape, true);
            w.Frame();
            w.Input.SetHardwareKey(Key.Escape, false);
        }
        else
        {
            var close = Kestrelgate.Game.Ads.AdScreen.Instance!.closeButton!.GameObject;
            Span<Vector2> c = stackalloc Vector2[4];
            close.GetComponent<RectTransform>()!.GetScreenCorners(c);
            var x = (c[0] + c[2]) * 0.5f;
            w.Input.SetHardwarePointer(x, true);
            w.Frame();
            w.Input.SetHardwarePointer(x, false);
        }
        // Gives the close time to take effect and the resumed match a chance to react to the same
        // input.
        w.Frames(2);
        Assert.Null(Kestrelgate.Game.Ads.AdStage.Current);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(rounds, WeaponBehaviour.instance.roundsFired);        // the click on the ✕ fired nothing
        Assert.False(w.Input.GameInputSuspended);
        // For the mouse case the condition is false from the start. For Escape it fails if a pause
        // panel exists and is active, which would mean that one key press did two things.
        Assert.False(escape && EngineObject.FindObjectOfType<DesktopControls>()!.PausePanel is { } p && p.ActiveSelf);   // Escape closed only the ad
    }
}
