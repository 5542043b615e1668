/*
 * Plays scripted story moments (comic pages, cut scenes, trigger zones, timed reveals) in a
 * simulated world and checks what is shown, hidden or enabled at chosen times. The usual path is
 * to create a TestWorld, build objects and wire the script's public fields inside Load, step the
 * clock with Frames or Seconds, and assert just before and just after a change is due.
 * StageComicTests instead starts whole levels through ChapterLevel and looks their objects up by
 * name. Stage, comic, outcome and weapon state is held in static members, so tests set the values
 * they depend on, and the stage is set before Load so that starting scripts find it.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Missions;

static class Story
{
    /// <summary>
    /// Activity is set right after construction, before the caller adds components or wires the
    /// object into a script, so a script loaded in the same callback meets it in its intended
    /// starting state.
    /// </summary>
    public static GameObject Obj(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The tag is what the trigger tests vary: the defaults stand in for the player, while the bomb
    /// test passes "Untagged" to show that other objects are ignored.
    /// </summary>
    public static Collider Toucher(string name = "Player", string tag = "Player")
    {
        var go = new GameObject(name) { Tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The trigger message is sent straight to the target, so the two objects need not overlap. It
    /// goes through Runtime.Current, so a world must be running, and the tests step at least one
    /// frame before checking the result.
    /// </summary>
    public static void Enter(GameObject target, Collider other) => Runtime.Current.SendTrigger(target, other, true);
    public static void Leave(GameObject target, Collider other) => Runtime.Current.SendTrigger(target, other, false);
}

public class ComicTests
{
    /// <summary>
    /// Holds what Build creates, so a test can reach the parts as well as the manager. The null!
    /// fields are filled inside the Load callback and must not be read before it has run.
    /// </summary>
    sealed class Page
    {
        public ComicManager Cm = null!;
        public GameObject Comic = null!, Skip = null!, Buttons = null!, After = null!;
        public AudioSource Music = null!;
        public ScreenFade Fade = null!;
        public AudioClip Fight = new("fight", 22050, 100, () => new short[100]);
    }

    /// <summary>
    /// Makes a one-page comic: the per-page arrays have a single entry, whichever stage is asked
    /// for. The stage goes both into the static CheckStage and into the manager's stageSetVal, and
    /// the two must agree.
    /// </summary>
    static Page Build(TestWorld w, float seconds, int stage)
    {
        MenuManager.CheckStage = stage;
        StageManager.CheckChapter = 2;
        var p = new Page();
        w.Load(() =>
        {
            p.Comic = Story.Obj("Comic", false);
            p.Skip = Story.Obj("Skip", false);
            p.Buttons = Story.Obj("Buttons");
            p.After = Story.Obj("After", false);
            p.Music = new GameObject("Music").AddComponent<AudioSource>();
            // A volume other than 1 lets the tests tell a restored volume from one merely reset to
            // full.
            p.Music.Volume = 0.6f;
            p.Fade = new GameObject("Fade").AddComponent<ScreenFade>();
            p.Cm = new GameObject("Comics").AddComponent<ComicManager>();
            p.Cm.stageSetVal = stage;
            p.Cm.Comic = new GameObject?[] { p.Comic };
            p.Cm.WaitTime = new[] { seconds };
            p.Cm.ObjectToShow = new GameObject?[] { p.After };
            p.Cm.BG_Music = new AudioSource?[] { p.Music };
            p.Cm.SkipBtn = p.Skip;
            p.Cm.BtnsPanel = p.Buttons;
            p.Cm.CamAnim = p.Fade;
            p.Cm.FightSound = p.Fight;
        });
        return p;
    }

    /// <summary>
    /// The two rows lie on either side of the 12 s mark at which skipping is offered: a 10 s page
    /// ends before it, a 20 s page passes it.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(20f, true)]
    public void TheComicRunsItsTimeOffersSkipOnlyOnLongPagesAndHandsOver(float seconds, bool offersSkip)
    {
        using var w = new TestWorld();
        var p = Build(w, seconds, 2);
        w.Frames(2);
        Assert.True(p.Comic.ActiveSelf);
        Assert.False(p.Buttons.ActiveSelf);
        // Stops 0.1 s short of whichever comes first, the page's end or the 12 s mark: 9.9 s for
        // the 10 s page and 11.9 s for the 20 s page. The skip button must still be hidden in both
        // cases.
        float first = MathF.Min(seconds, 12f) - 0.1f;
        w.Seconds(first);
        Assert.False(p.Skip.ActiveSelf);
        Assert.True(p.Comic.ActiveSelf);
        if (offersSkip)
        {
            // 11.9 + 0.3 = 12.2 s, just past the mark. The step is added to first so that the
            // remaining time below still comes out right.
            w.Seconds(0.3f);
            Assert.True(p.Skip.ActiveSelf);
            first += 0.3f;
        }
        Assert.False(ComicManager.ComicEnd);

        // Natural end: the music fades out over about 30 frames, then the stage takes over.
        w.Seconds(seconds - first + 0.05f);
        Assert.True(p.Comic.ActiveSelf, "the music fades before the page goes");
        Assert.True(p.Music.Volume < 0.6f);
        w.Frames(40);
        Assert.False(p.Comic.ActiveSelf);
        Assert.True(p.After.ActiveSelf);
        Assert.True(p.Buttons.ActiveSelf);
        Assert.False(p.Skip.ActiveSelf);
        Assert.True(ComicManager.ComicEnd);
        // The fade lowers the volume of the source itself, so it has to be put back afterwards or
        // later music would stay silent.
        Assert.Equal(0.6f, p.Music.Volume, 3);
        Assert.Equal(ScreenFade.FadeOutState, p.Fade.State);
        Assert.NotSame(p.Fight, p.Music.Clip);   // fight music is stage 1's
    }

    [Fact]
    public void SkippingOnStageOneSwitchesToTheFightMusicWithoutTheFadeAndEndsOnce()
    {
        using var w = new TestWorld();
        var p = Build(w, 20f, 1);
        // Past the 12 s mark and well short of the page's 20 s, so this is a moment when a player
        // could skip.
        w.Seconds(12.5f);
        p.Cm.SkipComic();
        // No frame is stepped between the skip and these checks, so SkipComic must do the whole
        // hand-over within the call.
        Assert.True(ComicManager.ComicEnd);
        Assert.Same(p.Fight, p.Music.Clip);
        Assert.NotEqual(ScreenFade.FadeOutState, p.Fade.State);
        Assert.False(p.Comic.ActiveSelf);
        Assert.True(p.After.ActiveSelf);
        Assert.True(p.Buttons.ActiveSelf);
        Assert.Equal(0.6f, p.Music.Volume, 3);

        // The helicopter start consumes the flag; the comic's own end must not raise it again with a fade.
        ComicManager.ComicEnd = false;
        // 12.5 + 9 = 21.5 s, which carries the clock beyond the page's own 20 s. A timer still
        // running after the skip therefore gets its chance to finish, and it may raise the flag
        // but not start the screen fade.
        w.Seconds(9f);
        Assert.NotEqual(ScreenFade.FadeOutState, p.Fade.State);
        Assert.True(ComicManager.ComicEnd);   // marked ended once more, as a skipped comic does
    }

    [Fact]
    public void TheNaturalEndOnStageOnePlaysTheFadeAndTheFightMusic()
    {
        using var w = new TestWorld();
        var p = Build(w, 5f, 1);
        // Leaves 1.5 s after the 5 s page for the music fade to finish before the hand-over is
        // checked.
        w.Seconds(6.5f);
        Assert.Same(p.Fight, p.Music.Clip);
        Assert.Equal(ScreenFade.FadeOutState, p.Fade.State);
    }
}

public class ChapterScriptTests
{
    [Fact]
    public void TheLowHealthHelpSlowsTimeUntilClosedAndShowsOncePerProfile()
    {
        using var w = new TestWorld();
        ChapterManager mgr = null!;
        PlayerHealth health = null!;
        GameObject help = null!;
        w.Load(() =>
        {
            health = new GameObject("Player").AddComponent<PlayerHealth>();
            help = Story.Obj("Help", false);
            mgr = new GameObject("ChapterManager").AddComponent<ChapterManager>();
            mgr.ShowHealthHelp = help;
        });
        w.Frames(2);
        Assert.False(help.ActiveSelf);
        // Low enough to bring up the help. The manager has to notice the change while running, so
        // two frames are stepped; frames are used here because the help slows game time to a
        // tenth.
        health.healthPoints = 25f;
        w.Frames(2);
        Assert.True(help.ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        Assert.Equal(1, Prefs.GetInt("firstDeadWarning"));
        mgr.HideHealthHelp();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(help.ActiveSelf);
        // Health is still 25, so the condition that opened the help holds. It stays closed because
        // the stored firstDeadWarning value marks it as already shown.
        w.Frames(5);
        Assert.False(help.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void SkippingTheCutSceneFadesHidesItAndGivesTheWeaponsBack()
    {
        using var w = new TestWorld();
        ChapterManager mgr = null!;
        GameObject cut = null!, buttons = null!, weapons = null!, skip = null!;
        ScreenFade fade = null!;
        MenuManager.CheckStage = 1;
        w.Load(() =>
        {
            // Starts as if the cut scene were already playing: its object is visible, while the
            // buttons and weapons are off.
            cut = Story.Obj("Cut");
            buttons = Story.Obj("Buttons", false);
            weapons = Story.Obj("Weapons", false);
            skip = Story.Obj("Skip", false);
            fade = new GameObject("Fade").AddComponent<ScreenFade>();
            mgr = new GameObject("ChapterManager").AddComponent<ChapterManager>();
            mgr.cutScene = new GameObject?[] { cut };
            mgr.BtnPanel = buttons;
            mgr.WeaponManger = weapons;
            mgr.SkipBtn = skip;
            mgr.fade = fade;
        });
        w.Frames(1);
        mgr.Call_Show_Skip_Btn();
        // 3.9 s and then 4.1 s bracket the 4 s delay between the call and the skip button
        // appearing.
        w.Seconds(3.9f);
        Assert.False(skip.ActiveSelf);
        w.Seconds(0.2f);
        Assert.True(skip.ActiveSelf);

        mgr.SkipCutFunction();
        w.Frame();
        Assert.False(skip.ActiveSelf);
        Assert.Equal(ScreenFade.FadeInState, fade.State);
        // The hand-over has two steps of about a second. At 0.9 s the cut is still visible behind
        // the fade-in; at 1.1 s it is gone and the buttons are back, but the weapons are not; at
        // 2.2 s the weapons return and the screen fades out. Hiding the cut any earlier would let
        // the player see it vanish.
        w.Seconds(0.9f);
        Assert.True(cut.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(cut.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.False(weapons.ActiveSelf);
        w.Seconds(1.1f);
        Assert.True(weapons.ActiveSelf);
        Assert.Equal(ScreenFade.FadeOutState, fade.State);
    }

    /// <summary>
    /// Each row gives the stage, the expected fog end distance, whether the real ship replaces the
    /// dummy, and whether the player is parented to the boat.
    /// </summary>
    [Theory]
    [InlineData(1, 600f, false, false)]
    [InlineData(3, 250f, true, true)]
    [InlineData(5, 750f, true, false)]
    [InlineData(11, 1750f, true, false)]
    public void ChapterThreeSetsTheShipFogAndBoatByStage(int stage, float fog, bool realShip, bool onBoat)
    {
        using var w = new TestWorld();
        MenuManager.CheckStage = stage;
        // Fog settings are global, so they get a known start. Stage 1 expects this 600 to remain,
        // while the other rows expect another distance.
        RenderSettings.FogEndDistance = 600f;
        RenderSettings.FogStartDistance = 150f;
        GameObject player = null!, boat = null!, dummy = null!, real = null!, out1 = null!, inner1 = null!, inner2 = null!;
        Animator heli = null!;
        w.Load(() =>
        {
            player = Story.Obj("Player");
            boat = Story.Obj("Boat3rd");
            dummy = Story.Obj("DummyShip");
            real = Story.Obj("OriginalShip");
            out1 = Story.Obj("Out1"); inner1 = Story.Obj("Inner1"); inner2 = Story.Obj("Inner2");
            heli = new GameObject("Heli2").AddComponent<Animator>();
            // The first list names parameters read back with GetInteger, the second those read
            // with GetBool. The script sets parameters by name, so the controller has to declare
            // them.
            heli.Controller = SetPieceModels.Parameters("Heli2", new[] { "moveToNext" }, Array.Empty<string>());
            var m = new GameObject("Chapter3Manager").AddComponent<Chapter3Manager>();
            m.Player_ = player.Transform; m.Boat3rd = boat.Transform; m.DummyShip = dummy; m.OriginalShip = real;
            m.Out1 = out1; m.Inner1 = inner1; m.Inner2 = inner2; m.PlayerHeliCopter2 = heli;
        });
        w.Frames(2);
        Assert.Equal(fog, RenderSettings.FogEndDistance);
        Assert.Equal(realShip, real.ActiveSelf);
        Assert.Equal(!realShip, dummy.ActiveSelf);
        Assert.Equal(onBoat, player.Transform.Parent == boat.Transform);
        // Among the tested stages, 5 alone moves the helicopter on, 1 alone shows Inner1, and 11
        // alone hides Out1.
        Assert.Equal(stage == 5 ? 1 : 0, heli.GetInteger("moveToNext"));
        Assert.Equal(stage == 1, inner1.ActiveSelf);
        Assert.Equal(stage != 11, out1.ActiveSelf);
    }

    [Fact]
    public void ChapterThreeForcesTheRocketLauncherDamageWhileItIsHeld()
    {
        using var w = new TestWorld();
        MenuManager.CheckStage = 6;
        Kestrelgate.Game.Weapons.WeaponBehaviour rocket = null!;
        w.Load(() =>
        {
            var mgr = new GameObject("Weapons").AddComponent<Kestrelgate.Game.Weapons.WeaponsManager>();
            // CheckWeapon is matched against slots in this array, so it needs 11 entries for the
            // rocket launcher to sit at index 10.
            mgr.Weapons = new GameObject?[11];
            var go = new GameObject("Rocket");
            go.SetActive(false);
            rocket = go.AddComponent<Kestrelgate.Game.Weapons.WeaponBehaviour>();
            mgr.Weapons[10] = go;
            new GameObject("Chapter3Manager").AddComponent<Chapter3Manager>();
        });
        w.Frames(2);
        // With another weapon selected the damage stays at 40. Selecting 10 turns it into 150
        // within two frames, so the override follows the current weapon instead of being applied
        // once at load.
        Kestrelgate.Game.Weapons.WeaponsManager.CheckWeapon = 3;
        rocket.damage = 40f;
        w.Frames(2);
        Assert.Equal(40f, rocket.damage);
        Kestrelgate.Game.Weapons.WeaponsManager.CheckWeapon = 10;
        w.Frames(2);
        Assert.Equal(150f, rocket.damage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBombCutEitherWinsOrGivesTheControlsBack(bool finish)
    {
        using var w = new TestWorld();
        FirstBomb bomb = null!;
        GameObject shown = null!, cam = null!, buttons = null!;
        w.Load(() =>
        {
            shown = Story.Obj("Blast", false);
            cam = Story.Obj("WeaponCamera");
            buttons = Story.Obj("Buttons");
            var go = new GameObject("FirstBomb");
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            bomb = go.AddComponent<FirstBomb>();
            bomb.ObjectsToShow = new GameObject?[] { shown };
            bomb.WeaponCamera = cam; bomb.GameButtons = buttons;
            bomb.waitTime = 2f; bomb.FinishLevel = finish;
        });
        w.Frames(1);
        GameManager.CheckGameCondition = Outcome.Playing;
        // An object without the player's tag must not set the bomb off. This comes first because
        // the player's entry disables the collider.
        Story.Enter(bomb.GameObject, Story.Toucher("Crate", "Untagged"));
        w.Frame();
        Assert.False(shown.ActiveSelf);
        Story.Enter(bomb.GameObject, Story.Toucher());
        w.Frame();
        Assert.True(shown.ActiveSelf);
        Assert.False(cam.ActiveSelf);
        Assert.False(bomb.GetComponent<BoxCollider>()!.Enabled);
        // Just past the 2 s waitTime. With FinishLevel the outcome becomes Won and the camera and
        // buttons stay off; without it play goes on and both come back.
        w.Seconds(2.1f);
        Assert.Equal(finish ? Outcome.Won : Outcome.Playing, GameManager.CheckGameCondition);
        Assert.Equal(!finish, cam.ActiveSelf);
        Assert.Equal(!finish, buttons.ActiveSelf);
        w.Seconds(1.1f);
        // The variable still holds a reference, so this relies on the engine's own == treating a
        // destroyed object as null. Assert.Null would test the plain reference and fail.
        Assert.True(bomb == null, "the bomb removes itself");
    }

    [Fact]
    public void ThePulsingFadeNeverSinksBelowAThirdAfterItsFirstRise()
    {
        using var w = new TestWorld();
        CanvasGroupHolder h = new();
        w.Load(() =>
        {
            var go = new GameObject("Pulse");
            h.Cg = go.AddComponent<Kestrelgate.Engine.UI.CanvasGroup>();
            go.AddComponent<FadinFadeout>().CG = h.Cg;
            go.GetComponent<FadinFadeout>()!.waitTime = 0.5f;
        });
        w.Frames(1);
        Assert.Equal(0f, h.Cg.Alpha);
        Assert.True(w.Until(() => h.Cg.Alpha >= 1f, 200), "it rises to full");
        // Tracking starts after the first full rise, because the opening climb from 0 would
        // otherwise set the minimum. Expecting exactly 0.3 proves both that the pulse never goes
        // lower and that it does sink that far.
        float min = 1f;
        for (int i = 0; i < 600; i++) { w.Frame(); min = MathF.Min(min, h.Cg.Alpha); }
        Assert.Equal(0.3f, min, 3);
    }

    /// <summary>
    /// Carries the group created inside the Load callback out to the test body; Cg is null until
    /// Load has run.
    /// </summary>
    sealed class CanvasGroupHolder { public Kestrelgate.Engine.UI.CanvasGroup Cg = null!; }

    [Fact]
    public void TheAllyOpeningStandsOurManUpAndStartsTheAlly()
    {
        using var w = new TestWorld();
        startupCut_2nd cut = null!;
        DostManager dost = null!;
        Animator ours = null!, ally = null!;
        GameObject weapons = null!, buttons = null!;
        w.Load(() =>
        {
            ours = new GameObject("Ours").AddComponent<Animator>();
            ours.Controller = SetPieceModels.Parameters("Ours", Array.Empty<string>(), new[] { "standUp" });
            ally = new GameObject("Ally").AddComponent<Animator>();
            ally.Controller = SetPieceModels.Parameters("Ally", new[] { "movement" }, new[] { "Vault" });
            dost = ally.GameObject.AddComponent<DostManager>();
            dost.myAnim = ally;
            weapons = Story.Obj("Weapons");
            buttons = Story.Obj("Buttons", false);
            cut = new GameObject("Cut").AddComponent<startupCut_2nd>();
            cut.ourSoldier = ours; cut.dostSoldier = ally; cut.WeaponManager = weapons; cut.BtnsPanel = buttons; cut.DostMain = dost;
        });
        w.Frames(2);
        Assert.False(dost.Enabled);
        w.Seconds(0.6f);
        Assert.False(weapons.ActiveSelf);
        // About 8.6 s in, our man is standing but the ally's script is still held back. The next
        // step reaches 13.2 s, past the end of the opening, when the controls return, our man is
        // hidden and the ally is enabled.
        w.Seconds(8f);
        Assert.True(ours.GetBool("standUp"));
        Assert.False(dost.Enabled);
        w.Seconds(4.6f);
        Assert.True(weapons.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.False(ours.GameObject.ActiveSelf);
        Assert.True(dost.Enabled);
    }
}

public class TimedRevealTests
{
    [Theory]
    [InlineData(true, false, true)]     // hide: deactivated after its time
    [InlineData(false, true, false)]    // destroy: removed after its time
    public void ASelfHidingObjectActsAfterItsTime(bool hide, bool destroy, bool expectAlive)
    {
        using var w = new TestWorld();
        GameObject go = null!;
        w.Load(() =>
        {
            go = new GameObject("Flash");
            var h = go.AddComponent<HIdeMe>();
            h.hide = hide; h.destroy = destroy; h.actionTime = 1f;
        });
        // 0.9 s and then 1.1 s bracket the 1 s actionTime.
        w.Seconds(0.9f);
        Assert.True(go.ActiveSelf);
        w.Seconds(0.2f);
        // A destroyed object compares equal to null here although the variable still refers to it,
        // which is how the two outcomes are told apart.
        Assert.Equal(expectAlive, go != null);
        if (expectAlive)
        {
            Assert.False(go!.ActiveSelf);
            go.SetActive(true);                // each showing starts the timer again
            w.Seconds(1.1f);
            Assert.False(go.ActiveSelf);
        }
    }

    [Fact]
    public void TheEscapeRevealShowsObjectsInTurnAndFlashesTheHiddenOnes()
    {
        using var w = new TestWorld();
        GameObject a = null!, b = null!;
        w.Load(() =>
        {
            a = Story.Obj("A", false);
            b = Story.Obj("B", false);
            var cut = new GameObject("Cut").AddComponent<ButcherStage2Cut>();
            // The three arrays are matched by index: A appears after 1 s and stays, B follows
            // after 2 s more and is hidden again.
            cut.Objs = new GameObject?[] { a, b };
            cut.waitTime = new[] { 1f, 2f };
            cut.doHide = new[] { false, true };
        });
        w.Seconds(0.9f);
        Assert.False(a.ActiveSelf);
        w.Seconds(0.2f);
        Assert.True(a.ActiveSelf);
        // Brings the clock to 3.3 s, past both waits added together (1 + 2 = 3 s).
        w.Seconds(2.2f);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);           // shown and hidden again at once
    }

    [Fact]
    public void TheLastCutShowsItsObjectsAndFadesWithoutEndingTheLevel()
    {
        using var w = new TestWorld();
        LastCut cut = null!;
        GameObject shown = null!, cam = null!;
        Animator anim = null!;
        w.Load(() =>
        {
            shown = Story.Obj("Shown", false);
            cam = Story.Obj("Cam");
            var go = new GameObject("LastCut");
            go.AddComponent<BoxCollider>().IsTrigger = true;
            anim = go.AddComponent<Animator>();
            anim.Controller = SetPieceModels.Parameters("LastCut", Array.Empty<string>(), new[] { "fadeIn" });
            cut = go.AddComponent<LastCut>();
            cut.ObjectsToShow = new GameObject?[] { shown };
            cut.WeaponCamera = cam;
            cut.FadeIn_Time = 1f;
        });
        w.Frames(1);
        GameManager.CheckGameCondition = Outcome.Playing;
        Story.Enter(cut.GameObject, Story.Toucher());
        w.Frame();
        Assert.True(shown.ActiveSelf);
        Assert.False(cam.ActiveSelf);
        Assert.False(cut.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(anim.GetBool("fadeIn"));
        // The fade waits for FadeIn_Time, so fadeIn is false right after the trigger and true at
        // 1.1 s. The outcome must stay Playing, since this cut shows its objects without winning
        // the level.
        w.Seconds(1.1f);
        Assert.True(anim.GetBool("fadeIn"));
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }

    [Fact]
    public void TheHandDoorPutsThePlayerInPlaceAndGivesTheControlsBack()
    {
        using var w = new TestWorld();
        ShipDoorOpen door = null!;
        GameObject player = null!, hands = null!, cam = null!, buttons = null!, shows = null!;
        w.Load(() =>
        {
            player = new GameObject("Player") { Tag = "Player" };
            player.AddComponent<playerrotate>();
            hands = Story.Obj("Hands", false); cam = Story.Obj("Cam", false); buttons = Story.Obj("Buttons"); shows = Story.Obj("Shows", false);
            var go = new GameObject("ShipDoor");
            go.Transform.SetPositionAndRotation(new Vector3(5f, 1.9f, 5f), MathUtil.Euler(0f, 90f, 0f));
            go.AddComponent<BoxCollider>().IsTrigger = true;
            door = go.AddComponent<ShipDoorOpen>();
            door.animatedHands = hands; door.AnimationCamera = cam; door.ButtonsPanel = buttons; door.KuchShowKerwaDo = shows;
        });
        w.Frames(1);
        // The collider goes on the player itself, not on a separate toucher, because the door
        // moves the player and switches off its playerrotate.
        Story.Enter(door.GameObject, player.AddComponent<BoxCollider>());
        w.Frame();
        Assert.Equal(new Vector3(5f, 1.9f, 5f), player.Transform.Position);
        Assert.False(player.GetComponent<playerrotate>()!.Enabled);
        Assert.True(cam.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        // The steps follow one another: the hands are up by 0.6 s, the extra object by 1.1 s, and
        // by 2.2 s the player can turn again, the buttons are back and the hands and animation
        // camera are gone.
        w.Seconds(0.6f);
        Assert.True(hands.ActiveSelf);
        w.Seconds(0.5f);
        Assert.True(shows.ActiveSelf);
        w.Seconds(1.1f);
        Assert.True(player.GetComponent<playerrotate>()!.Enabled);
        Assert.True(buttons.ActiveSelf);
        Assert.False(hands.ActiveSelf);
        Assert.False(cam.ActiveSelf);
    }
}

public class StageComicTests
{

    [Theory]
    [InlineData(3, 5, false)]
    [InlineData(3, 5, true)]
    [InlineData(1, 12, true)]
    public void ALaterStageShowsItsOwnComicAndEndsItAfterItsTimeOrOnSkip(int chapter, int stage, bool skip)
    {
        // A flag left over from an earlier level must not end this one's comic early.
        using var level = new ChapterLevel(chapter, stage, () => { Prefs.SetInt("AutoSelected", 1); ComicManager.ComicEnd = true; });
        // Stages are numbered from 1 but stored from 0.
        var captions = ChapterLevel.Content(chapter).Stages[stage - 1].Captions;
        var page = ChapterLevel.Find("Comic " + stage);
        var skipBtn = ChapterLevel.Find("SkipBtn");
        var buttons = PlayerMovement.pm!.buttonsPanel!;
        var indicator = ChapterLevel.Find(HideIndicator.IndicatorName).Transform;
        Assert.True(page.ActiveInHierarchy);
        // The setup callback raised this flag, so it can be false here only if starting the level
        // cleared it.
        Assert.False(ComicManager.ComicEnd);
        var shown = new List<string>();
        foreach (var t in page.GetComponentsInChildren<Kestrelgate.Engine.UI.Text>()) shown.Add(t.Content);
        // Checks that the captions are present, not that they are the only texts, so other labels
        // on the page do not matter.
        foreach (var c in captions) Assert.Contains(c, shown);
        Assert.False(buttons.ActiveSelf);

        level.W.Seconds(11.8f);
        Assert.True(page.ActiveInHierarchy);
        Assert.False(skipBtn.ActiveSelf);
        // The indicator is hidden by shrinking it to zero scale, so its active state would not
        // reveal the change.
        Assert.Equal(Vector3.Zero, indicator.LocalScale);
        level.W.Seconds(0.4f);
        Assert.True(skipBtn.ActiveInHierarchy);

        // Goes through the button's own click event, so the wiring from button to comic is tested
        // as well.
        if (skip) skipBtn.GetComponent<Kestrelgate.Engine.UI.Button>()!.OnClick.Invoke();
        else
        {
            // 12.2 s have already passed, so this stops 0.2 s before the intro time is up. The 1.5
            // s that follow run 1.3 s beyond it, leaving room for the music fade.
            level.W.Seconds(ChapterLevel.Intro(chapter, stage) - 12.2f - 0.2f);
            Assert.True(page.ActiveInHierarchy, "the comic runs its whole time");
            level.W.Seconds(1.5f);
        }
        level.W.Frames(2);
        Assert.False(page.ActiveInHierarchy);
        Assert.False(skipBtn.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.True(ComicManager.ComicEnd);
        // Waits a full intro length again. After a skip this passes the moment when the comic
        // would have ended by itself, and that late end must neither hide the indicator again nor
        // log an error.
        level.W.Seconds(ChapterLevel.Intro(chapter, stage));
        Assert.Equal(Vector3.One, indicator.LocalScale);
        Assert.Empty(level.W.Errors);
    }

    [Fact]
    public void TheAllysOpeningWaitsForTheComicToEnd()
    {
        using var level = new ChapterLevel(4, 3, () => Prefs.SetInt("AutoSelected", 1));
        var dost = ChapterLevel.Find("Dost").GetComponent<DostManager>()!;
        var cut = ChapterLevel.Find("startupCut_2nd").GetComponent<startupCut_2nd>()!;
        level.W.Seconds(StageScripts.ComicSeconds - 1f);
        // Behind the comic nothing has started: the ally waits and the opening has not begun.
        Assert.True(ChapterLevel.Find("Comic 3").ActiveInHierarchy);
        Assert.False(dost.Enabled);
        Assert.False(cut.GameObject.ActiveInHierarchy);

        // Half a second after the comic's time is up: the opening has begun, yet the ally is still
        // held back.
        level.W.Seconds(1.5f);
        Assert.True(cut.GameObject.ActiveInHierarchy);
        Assert.False(dost.Enabled);
        level.W.Seconds(13f);            // the opening's 12.5 s: the ally has stood up and leads the way
        Assert.True(dost.Enabled);
        Assert.True(PlayerMovement.pm!.buttonsPanel!.ActiveSelf);
        Assert.Empty(level.W.Errors);
    }
}
