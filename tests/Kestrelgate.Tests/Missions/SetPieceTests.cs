/*
 * Runs the chapters' moving set pieces, a helicopter, a zip line and the scripted stages, against
 * a simulated world. The smaller tests build their objects inside a Load callback, run a frame or
 * more so that the components start, then push contacts in through Story.Enter and advance time
 * before reading the state. The stage tests instead load a whole level through ChapterLevel.
 * Several scripts talk through static fields such as changeFlyTarget, ComicEnd and
 * CheckGameCondition, which the tests set and read directly. Delays are mostly pinned by one look
 * just before the expected moment and one just after it.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Missions;

public class HelicopterTests
{
    sealed class Heli
    {
        public PlayerHeli__Manager M = null!;
        public GameObject Dust = null!, Joy = null!;
        public Animator Door = null!;
    }

    /// <summary>
    /// Places the helicopter at the origin with three waypoints whose index matters: 0 gives the
    /// cruise height of 30, 1 is the landing spot and 2 the exit. The door animator starts disabled
    /// and the joystick hidden, so a test can see the landing turn both on. One frame runs before
    /// the return to let the components start; SetletsFlyTrue is left to the test, as the flight
    /// clock is counted from there.
    /// </summary>
    static Heli Build(TestWorld w)
    {
        var h = new Heli();
        w.Load(() =>
        {
            var go = new GameObject("Heli");
            h.M = go.AddComponent<PlayerHeli__Manager>();
            Transform P(string n, Vector3 at) { var g = new GameObject(n); g.Transform.Position = at; return g.Transform; }
            h.M.UpPoint = new[] { P("Cruise", new Vector3(0f, 30f, 0f)), P("Land", new Vector3(-200f, 0f, 40f)), P("Exit", new Vector3(-900f, 300f, 0f)) };
            h.M.faceTarget = P("Face", new Vector3(0f, 0f, 100f));
            h.Dust = Story.Obj("Dust");
            h.Joy = Story.Obj("Joy", false);
            h.Door = go.AddComponent<Animator>();
            h.Door.Enabled = false;
            h.M.HeliDust = h.Dust; h.M.joyStick = h.Joy; h.M.heliDoor = h.Door;
        });
        w.Frames(1);
        return h;
    }

    [Fact]
    public void ItClimbsThenCruisesAlongItsNoseAndLandsOnceWhenTheKillTargetIsReached()
    {
        using var w = new TestWorld();
        var h = Build(w);
        h.M.SetletsFlyTrue();
        // At 10 a second the height of 30 is reached about 3 s in, so this look at 2 s finds the
        // climb still under way with its dust, and the next one at 4 s finds it finished.
        w.Seconds(2f);
        var p = h.M.Transform.Position;
        Assert.InRange(p.Y, 18f, 22f);                 // 10 a second straight up
        Assert.True(h.Dust.ActiveSelf);
        w.Seconds(2f);
        Assert.False(h.Dust.ActiveSelf);               // dust gone at cruise height
        // Rounding makes this independent of tilt: seen from a height of 30, the target at (0, 0,
        // 100) lies along about (0, -0.29, 0.96), which still rounds to (0, 0, 1).
        Assert.Equal(Vector3.UnitZ, Vector3.Round(h.M.Transform.Forward));   // faces its target
        var before = h.M.Transform.Position;
        // The model's nose points along minus Right, not along Forward, so travel is measured
        // there. One second of cruise has to cover about 5 units.
        w.Seconds(1f);
        var moved = h.M.Transform.Position - before;
        Assert.InRange(Vector3.Dot(moved, -h.M.Transform.Right), 4.5f, 5.5f);

        w.Seconds(36f);                                // 40 s in: enough kills
        // Raising the static flag is the request to land. A single frame must take it, switch to
        // waypoint 1 and lower it again, so that one request gives one landing.
        PlayerHeli__Manager.changeFlyTarget = true;
        w.Frame();
        Assert.True(h.M.landHelli);
        Assert.Equal(1, h.M.countUpPoint);
        Assert.False(PlayerHeli__Manager.changeFlyTarget);

        // Each landing frame covers a fifth of a second's share of what is left.
        var target = h.M.UpPoint[1].Position;
        // The step is a share of the remaining distance, so the approach slows as it gets closer.
        // With 200 units left and a frame of 0.02 s, the next distance is 200 * (1 - 0.004) =
        // 199.2.
        float d0 = Vector3.Distance(h.M.Transform.Position, target);
        w.Frame();
        float d1 = Vector3.Distance(h.M.Transform.Position, target);
        Assert.Equal(d0 * (1f - Time.DeltaTime * 0.2f), d1, 2);

        // About 41 s have run, so this wait carries the clock past the timed landing at 75 s;
        // countUpPoint staying at 1 shows that a landing already begun is not started over. Forty
        // seconds at a fifth per second leave roughly e^-8, or 0.03 %, of the distance, far inside
        // the limit of 10.
        w.Seconds(40f);
        Assert.Equal(1, h.M.countUpPoint);             // not again at 75 s
        Assert.True(Vector3.Distance(h.M.Transform.Position, target) < 10f);
        Assert.True(h.Door.Enabled);
        Assert.True(h.Joy.ActiveSelf);

        // The fly-away after the player steps out: it climbs toward the exit and never lands again.
        h.M.CurrentUpPoint = h.M.UpPoint[2];
        // The test does by hand what starts a fly-away: a new waypoint, landHelli lowered and a
        // new speed. The clock is well past 75 s by now, so the flag staying down shows that the
        // timed landing does not come back.
        h.M.landHelli = false;
        h.M.moveSpeed = 45f;
        float y = h.M.Transform.Position.Y;
        w.Seconds(3f);
        Assert.False(h.M.landHelli);
        Assert.True(h.M.Transform.Position.Y > y + 25f);
    }

    /// <summary>
    /// No landing flag is raised here, which leaves the clock as the trigger. The looks at 74.8 s
    /// and 75.2 s enclose the 75 s mark, and the slowed climb proves that cruise height is not a
    /// condition.
    /// </summary>
    [Fact]
    public void WithoutKillsTheLandingStarts75SecondsInEvenBeforeCruiseHeight()
    {
        using var w = new TestWorld();
        var h = Build(w);
        h.M.UpSpeed = 0.1f;                            // never reaches cruise height in time
        h.M.SetletsFlyTrue();
        w.Seconds(74.8f);
        Assert.False(h.M.landHelli);
        w.Seconds(0.4f);
        Assert.True(h.M.landHelli);
        Assert.Same(h.M.UpPoint[1], h.M.CurrentUpPoint);
    }

    /// <summary>
    /// A landing needs waypoint 1, and this list ends at index 0. The request must then leave
    /// landHelli down and log no error while the climb goes on: 1 s at 10 a second gives about 10,
    /// above the 5 asked for.
    /// </summary>
    [Fact]
    public void AWaypointListTooShortOnlySkipsTheFrame()
    {
        using var w = new TestWorld();
        var h = Build(w);
        h.M.UpPoint = new[] { h.M.UpPoint[0] };
        h.M.CurrentUpPoint = h.M.UpPoint[0];
        h.M.SetletsFlyTrue();
        PlayerHeli__Manager.changeFlyTarget = true;
        w.Seconds(1f);
        Assert.False(h.M.landHelli);
        Assert.Empty(w.Errors);
        Assert.True(h.M.Transform.Position.Y > 5f);
    }

    [Fact]
    public void AfterTheComicTheHelicopterStartsFromItsStartPlace()
    {
        using var w = new TestWorld();
        PlayerHeli__Manager heli = null!;
        Transform start = null!;
        w.Load(() =>
        {
            var go = new GameObject("Heli");
            heli = go.AddComponent<PlayerHeli__Manager>();
            var s = new GameObject("Start");
            s.Transform.Position = new Vector3(10f, 0f, 5f);
            start = s.Transform;
            go.AddComponent<_01_CutScene>().StartPosion = start;
        });
        // Without the flag the helicopter has to stay put, however many frames pass.
        w.Frames(3);
        Assert.False(heli.letsFly);
        ComicManager.ComicEnd = true;
        w.Frame();
        // One frame consumes ComicEnd, lets the helicopter fly and moves it to StartPosion. The
        // exact position match below holds because no climb is added in that same frame.
        Assert.True(heli.letsFly);
        Assert.False(ComicManager.ComicEnd);
        Assert.Equal(start.Position, heli.Transform.Position);
    }

    [Fact]
    public void TheAnimatedSeatHoldsThePlayerUntilTheLandingMarker()
    {
        using var w = new TestWorld();
        setPlayerinHelicopter seat = null!;
        GameObject player = null!, joy = null!, tg = null!;
        Animator anim = null!;
        w.Load(() =>
        {
            player = new GameObject("Player") { Tag = "Player" };
            joy = Story.Obj("Joy");
            var heli = new GameObject("Heli2");
            anim = heli.AddComponent<Animator>();
            anim.Controller = SetPieceModels.Parameters("Heli2", new[] { "moveToNext" }, Array.Empty<string>());
            var stand = new GameObject("Stand");
            stand.Transform.SetParent(heli.Transform, false);
            stand.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            seat = heli.AddComponent<setPlayerinHelicopter>();
            seat.myPlayer = player; seat.StandPoint = stand.Transform; seat.joyStick = joy; seat.heliAnim = anim;
            tg = new GameObject("Marker") { Tag = "TG" };
        });
        w.Frames(2);
        Assert.Equal(2, PlayerMovement.LimitMouseLook);
        Assert.False(joy.ActiveSelf);
        Assert.Same(seat.Transform, player.Transform.Parent);
        // The helicopter stands at the origin, so the stand's local offset (1, 2, 0) is also the
        // world position expected of the seated player.
        Assert.Equal(new Vector3(1f, 2f, 0f), player.Transform.Position);
        // Touching the marker tagged TG moves the animation on and destroys the marker, but the
        // player stays seated; it takes the second, untagged contact to free him.
        Story.Enter(seat.GameObject, tg.AddComponent<BoxCollider>());
        w.Frame();
        Assert.Equal(1, anim.GetInteger("moveToNext"));
        // The variable still holds its reference, so this relies on the engine's own == operator,
        // which treats a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(tg == null);
        Story.Enter(seat.GameObject, Story.Toucher("Land", "Untagged"));
        Assert.Equal(0, PlayerMovement.LimitMouseLook);
        Assert.Null(player.Transform.Parent);
        Assert.True(joy.ActiveSelf);
    }

    [Fact]
    public void TheFlyAwayTriggerFadesThenLiftsTheVehicle()
    {
        using var w = new TestWorld();
        Stage2Complete end = null!;
        Animator vehicle = null!;
        ScreenFade fade = null!;
        w.Load(() =>
        {
            vehicle = new GameObject("Heli").AddComponent<Animator>();
            vehicle.Controller = SetPieceModels.Parameters("Fly", Array.Empty<string>(), new[] { "isFly" });
            fade = new GameObject("Fade").AddComponent<ScreenFade>();
            end = new GameObject("End").AddComponent<Stage2Complete>();
            end.vehicleAnim = vehicle; end.fade = fade;
        });
        w.Frames(1);
        // Gives the last assertion a known starting value: the contact must lift the vehicle
        // without declaring the level won.
        GameManager.CheckGameCondition = Outcome.Playing;
        Story.Enter(end.GameObject, Story.Toucher());
        w.Frame();
        Assert.Equal(ScreenFade.FadeOutState, fade.State);
        // The fade begins with the contact, while isFly waits 2 s, enclosed here by looks at about
        // 1.9 s and 2.1 s.
        w.Seconds(1.9f);
        Assert.False(vehicle.GetBool("isFly"));
        w.Seconds(0.2f);
        Assert.True(vehicle.GetBool("isFly"));
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }
}

public class ZipLineTests
{
    [Fact]
    public void ThePlayerSlidesToTheEndOnceAndLandsWithItsGravityAndControlsBack()
    {
        using var w = new TestWorld();
        ZipHangerManager zip = null!;
        GameObject player = null!, buttons = null!, weapons = null!, hanging = null!;
        PlayerMovement pm = null!;
        w.Load(() =>
        {
            player = new GameObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(0f, 0f, -1f);
            pm = player.AddComponent<PlayerMovement>();
            player.AddComponent<playerrotate>();
            buttons = Story.Obj("Buttons");
            weapons = Story.Obj("Weapons");
            hanging = Story.Obj("Hanging", false);
            var end = new GameObject("End");
            end.Transform.Position = new Vector3(0f, -10f, 60f);
            var go = new GameObject("ZipHanger");
            go.Transform.Position = new Vector3(0f, 5f, 0f);
            zip = go.AddComponent<ZipHangerManager>();
            zip.EndPoint = end.Transform; zip.moveSpeed = 20f;
            zip.BtnPanel = buttons; zip.WeaponManagerObj = weapons; zip.HangingSoldier = hanging;
        });
        w.Frames(2);
        // Read before the ride because the slide sets gravity to 0; the landing must bring back
        // this value, whatever the component's default is.
        float gravity = pm.gravity;
        var body = player.AddComponent<BoxCollider>();
        Story.Enter(zip.GameObject, body);
        Assert.True(zip.StartToGo);
        Assert.Same(zip.Transform, player.Transform.Parent);
        Assert.Equal(0f, pm.gravity);
        Assert.True(hanging.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        Assert.False(weapons.ActiveSelf);

        w.Seconds(1f);
        var at = zip.Transform.Position;
        Assert.InRange(Vector3.Distance(at, new Vector3(0f, 5f, 0f)), 19f, 21f);   // along the line toward the end
        // The player is parented to the hanger and has no gravity of its own, so it must sit on
        // the hanger's position throughout the slide.
        Assert.True(Vector3.Distance(player.Transform.Position, at) < 0.01f);
        Assert.True(player.GetComponent<playerrotate>()!.climbing);

        // A second contact with the start does nothing.
        zip.ZipTrigger = true;
        Story.Enter(zip.GameObject, body);
        Assert.Same(zip.Transform, player.Transform.Parent);

        // The line from (0, 5, 0) to (0, -10, 60) is about 61.8 long, so at 20 a second the whole
        // ride takes some 3.1 s. The 600 frames are only an upper limit that keeps a stuck hanger
        // from looping forever.
        Assert.True(w.Until(() => !zip.StartToGo, 600), "the hanger stops at the end");
        Assert.True(Vector3.Distance(zip.Transform.Position, zip.EndPoint!.Position) < 1f);
        Assert.Null(player.Transform.Parent);
        Assert.Equal(gravity, pm.gravity);
        Assert.False(hanging.ActiveSelf);
        // Parent and gravity return at the stop itself, but the buttons come later, within the
        // next 0.6 s, together with the weapons and the end of climbing.
        Assert.False(buttons.ActiveSelf);
        w.Seconds(0.6f);
        Assert.True(buttons.ActiveSelf);
        Assert.True(weapons.ActiveSelf);
        Assert.False(player.GetComponent<playerrotate>()!.climbing);
    }

    [Fact]
    public void TheEndMarkerStopsTheSlide()
    {
        using var w = new TestWorld();
        ZipHangerManager zip = null!;
        GameObject player = null!;
        w.Load(() =>
        {
            player = new GameObject("Player") { Tag = "Player" };
            var end = new GameObject("End");
            end.Transform.Position = new Vector3(0f, 0f, 100f);
            zip = new GameObject("ZipHanger").AddComponent<ZipHangerManager>();
            zip.EndPoint = end.Transform;
        });
        w.Frames(1);
        Story.Enter(zip.GameObject, player.AddComponent<BoxCollider>());
        w.Seconds(0.5f);
        // The end point is 100 units off, so the hanger is still on its way when it meets the TG
        // collider. The stop takes effect inside the contact, and the unchanged position half a
        // second later shows that no movement is left over.
        Story.Enter(zip.GameObject, Story.Toucher("Stop", "TG"));
        Assert.False(zip.StartToGo);
        var at = zip.Transform.Position;
        w.Seconds(0.5f);
        Assert.Equal(at, zip.Transform.Position);
        Assert.Null(player.Transform.Parent);
    }
}

public class ScriptedStageTests
{
    [Theory]
    [InlineData(1, 1, "ChapterManager")]
    [InlineData(1, 6, "Butcher")]
    [InlineData(2, 2, "Stage2Complete")]
    [InlineData(2, 3, "CardDoorCollider")]
    [InlineData(2, 4, "ZipHanger")]
    [InlineData(3, 3, "Boat3rd")]
    [InlineData(3, 8, "Hangar Door")]
    [InlineData(4, 1, "Chapter4Manager")]
    [InlineData(4, 3, "Dost")]
    [InlineData(4, 11, "FirstBomb")]
    public void EachScriptedStageBuildsItsPieceAndRunsCleanly(int chapter, int stage, string piece)
    {
        using var level = new ChapterLevel(chapter, stage, () => Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1));
        // Inactive objects count, since a piece may be built hidden and shown only later in the
        // stage.
        Assert.NotNull(Runtime.Current.Find(piece, includeInactive: true));
        level.W.Seconds(4f);
        Assert.Empty(level.W.Errors);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }

    [Fact]
    public void TheHelicopterStageRidesThePlayerUpWhenTheComicEnds()
    {
        // An earlier level's comic left its flag raised: the ride still waits for this stage's comic.
        using var level = new ChapterLevel(2, 1, () => { Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1); ComicManager.ComicEnd = true; });
        var heli = PlayerHeli__Manager.instance!;
        var player = PlayerMovement.pm!.Transform;
        Assert.Same(heli.Transform, player.Parent);
        float y0 = player.Position.Y;
        // One second before the intro's end the ride must not have begun; the 0.5 either way
        // allows for the player settling.
        level.W.Seconds(ChapterLevel.Intro(2, 1) - 1f);
        Assert.False(heli.letsFly);
        Assert.InRange(player.Position.Y, y0 - 0.5f, y0 + 0.5f);
        // This ends 3 s after the intro. A climb of 10 a second would give up to 30 by then, so 15
        // leaves room for a late start.
        level.W.Seconds(4f);
        Assert.True(heli.letsFly);
        Assert.True(player.Position.Y > y0 + 15f, $"rider at {player.Position.Y}");
        Assert.Same(heli.Transform, player.Parent);
        Assert.Empty(level.W.Errors);
    }

    [Fact]
    public void TheChaseGunmanRunsHisRouteOnceThePlayerIsNear()
    {
        using var level = new ChapterLevel(1, 6, () => Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1));
        var b = Runtime.Current.Find("Butcher", includeInactive: false)!.GetComponent<ButcherManager>()!;
        level.W.Seconds(ChapterLevel.Intro(1, 6) + 0.5f);      // he takes notice once the comic has ended
        var start = b.Transform.Position;
        level.W.Seconds(5f);
        // Either flag will do, because he may be noticing the player or already running when the 5
        // s are up; the distance below is what proves the run.
        Assert.True(b.isPlayerDetected || b.isRunning);
        Assert.True(Vector3.Distance(start, b.Transform.Position) > 10f, "he ran off along his route");
    }
}
