/*
 * Checks on-screen placement by loading a chapter level headless, stepping its frames and
 * comparing interface rectangles, in pixels, with projected world points or with each other. Play
 * brings stage 1-2 past its comic and its automatic-fire question for three of the tests; the
 * opening-cut test loads stage 1-1 itself, because it needs the cut still running. Rect turns an
 * interface element into a Box, whose overlap, union and centre carry the comparisons. Objects are
 * moved first and frames run afterwards, since bars and marker follow only as the level updates.
 * Every test disposes its level through a using declaration.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>Enemy health bars, the target marker and the pause panel in a real chapter stage (chapter 1, stage 2, rifle from the menu).</summary>
public class HudPlacementTests
{
    /// <summary>
    /// The caller owns the returned level and must dispose it. Order matters: weapons are chosen in
    /// the callback that runs before the scene loads, and the screen size is set before the click,
    /// which aims at the screen corners of the "NO" button.
    /// </summary>
    static ChapterLevel Play()
    {
        var level = new ChapterLevel(1, 2, () => { MenuManager.CheckPrimaryWeapon = 3; MenuManager.CheckSecondaryWeapon = 2; });
        level.W.Runtime.ScreenWidth = 1280;
        level.W.Runtime.ScreenHeight = 720;
        level.W.Seconds(ChapterLevel.Intro(1, 2) + 0.5f);
        // With their AI disabled, the soldiers don't walk away from where a test puts them.
        ChapterLevel.CalmSoldiers();
        // Answer the automatic-fire question with "NO" so the stage runs on.
        level.AnswerAutoFireNo();
        level.W.Frame();
        return level;
    }

    /// <summary>
    /// A screen rectangle in pixels that expects Left &lt;= Right and Top &lt;= Bottom; Rect
    /// delivers it in that order.
    /// </summary>
    readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public Vector2 Center => new((Left + Right) * 0.5f, (Top + Bottom) * 0.5f);
        /// <summary>
        /// Strict comparisons mean that boxes sharing just an edge don't overlap: spans 0 to 10 and
        /// 10 to 20 fail on 10 &lt; 10.
        /// </summary>
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
        /// <summary>
        /// The smallest box around both, so any gap between them counts as covered too.
        /// </summary>
        public Box Union(Box o) => new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their minimum and maximum give an ordered box
    /// whichever of them comes first. The object must have a RectTransform.
    /// </summary>
    static Box Rect(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        go.GetComponent<RectTransform>()!.GetScreenCorners(c);
        return new(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>
    /// Drops the height so that distances along the result are measured over the ground, whatever
    /// the camera's pitch. A vertical vector has no ground direction and would give NaN.
    /// </summary>
    static Vector3 Flat(Vector3 v) { v.Y = 0f; return Vector3.Normalize(v); }

    public enum Sight { Open, BehindWall, BehindCamera }

    [Theory]
    [InlineData(Sight.Open)]
    [InlineData(Sight.BehindWall)]
    [InlineData(Sight.BehindCamera)]
    public void A_soldiers_bar_shows_above_his_head_only_while_the_player_can_see_him(Sight where)
    {
        using var level = Play();
        var cam = Camera.Main!;
        var fwd = Flat(cam.Transform.Forward);
        var feet = Kestrelgate.Game.Players.PlayerMovement.pm!.Transform.Position;
        var soldier = ChapterLevel.StageEnemies().Find(e => e.GetComponentInChildren<HealthBarSight>() != null)
            ?? throw new InvalidOperationException("no soldier with a bar");
        var sight = soldier.GetComponentInChildren<HealthBarSight>()!;
        var canvas = sight.GetComponent<Canvas>()!;
        float along = where == Sight.BehindCamera ? -12f : 12f;
        // Ground position comes from the camera and height from the player, which puts the soldier
        // 12 units straight ahead, or behind at -12.
        soldier.Transform.Position = new Vector3(cam.Transform.Position.X, feet.Y, cam.Transform.Position.Z) + fwd * along;
        if (where == Sight.BehindWall)
        {
            var wall = new GameObject("Test Wall");
            wall.Transform.Position = cam.Transform.Position + fwd * 6f;
            // Yaw that turns the wall's thin Z side along the view, leaving its 8-unit width
            // across it: for fwd (1, 0, 0), Atan2(1, 0) is 90 degrees, which swings +Z onto +X. At
            // 6 units it stands halfway to the soldier.
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z));
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 12f, 0.4f);
        }
        level.W.Seconds(0.5f);

        bool expectShown = where == Sight.Open;
        Assert.Equal(expectShown, sight.InSight);
        Assert.Equal(expectShown, canvas.Enabled);

        // Whether shown or not, the bar rides just above the top of the head, not at a fixed height.
        float headTop = float.MinValue;
        // Highest top among the head's renderers, but the centre of the last one. Were the list
        // empty, headTop would stay at float.MinValue and the range check below would fail.
        Vector3 headMid = default;
        foreach (var r in sight.Top) { var b = r.Bounds; headTop = MathF.Max(headTop, b.Center.Y + b.Extents.Y); headMid = b.Center; }
        var bar = sight.Transform.Position;
        Assert.InRange(bar.Y - headTop, 0.08f, 0.3f);
        Assert.True(new Vector2(bar.X - headMid.X, bar.Z - headMid.Z).Length() < 0.4f, $"bar {bar} head {headMid}");
    }

    [Fact]
    public void During_the_opening_cut_the_bars_ride_over_the_soldiers_the_cut_camera_shows()
    {
        using var level = new ChapterLevel(1, 1);
        level.W.Runtime.ScreenWidth = 1280;
        level.W.Runtime.ScreenHeight = 720;
        level.W.Seconds(ChapterLevel.Intro(1, 1) + 0.5f);
        var cut = GameObject.Find("Cut Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException("the opening cut is not playing");
        var player = Kestrelgate.Game.Players.PlayerMovement.pm!.GetComponentInChildren<Camera>()!;

        // Needs a positive depth as well as a pixel inside 1280 by 720, so a point behind the
        // camera doesn't count as framed.
        static bool Frames(Vector3 p) => p.Z > 0f && p.X is >= 0f and <= 1280f && p.Y is >= 0f and <= 720f;
        int shown = 0, hiddenFromCutOnly = 0;
        // The camera sweeps over the depot: look at it several times along the way.
        for (int moment = 0; moment < 5; moment++)
        {
            // Five steps of 2 s: the cut has to last at least 10 s beyond the half second already
            // run.
            level.W.Seconds(2f);
            Assert.True(cut.IsActiveAndEnabled, $"the cut ended before moment {moment}");
            Assert.Same(cut, Camera.View);
            foreach (var soldier in ChapterLevel.StageEnemies())
            {
                var sight = soldier.GetComponentInChildren<HealthBarSight>();
                if (sight == null) continue;
                var canvas = sight.GetComponent<Canvas>()!;
                var at = sight.Transform.Position;
                var onCut = cut.WorldToScreenPoint(at, 1280, 720);
                // Counted before hidden bars are skipped, because these soldiers are the ones
                // whose bars would wrongly show if visibility followed the player's camera.
                if (!Frames(onCut) && Frames(player.WorldToScreenPoint(at, 1280, 720))) hiddenFromCutOnly++;
                if (!canvas.Enabled) continue;
                shown++;
                Assert.True(Frames(onCut), $"a bar shows for a soldier the cut camera does not frame (at {onCut})");
                var box = Rect(canvas.GameObject);
                Assert.True(Vector2.Distance(box.Center, new Vector2(onCut.X, onCut.Y)) < 3f, $"bar drawn at {box.Center}, the soldier's head at {onCut}");
            }
        }
        // The guards stand in the player's view but leave the cut's as it moves on: then their bars are hidden.
        Assert.True(hiddenFromCutOnly > 0, "no soldier was seen by the player's camera and not by the cut's");
        // Without these two counts the test could pass having compared no bar at all.
        Assert.True(shown > 0, "no bar was shown during the cut");
    }

    [Fact]
    public void The_pause_settings_take_every_click_over_the_pause_column()
    {
        using var level = Play();
        level.Gm.PauseGame();
        level.W.Frames(2);
        var pause = level.Gm.PausePanel!;
        level.Click(ChapterLevel.FindBelow(pause.Transform, "SettingsBtn") ?? throw new InvalidOperationException("no SettingsBtn"));
        level.W.Frame();
        var settings = level.Gm.PauseSettings!.Transform;
        Assert.True(settings.GameObject.ActiveInHierarchy, "the settings did not open");

        // Every control of the settings page lies under the pointer, none under a pause button or the promotion.
        var ui = UiSystem.For(Runtime.Current);
        int controls = 0;
        foreach (var control in settings.GetComponentsInChildren<Selectable>())
        {
            var centre = Rect(control.GameObject).Center;
            // The topmost element at the control's centre may be the control, its label or another
            // part of the page; anything outside the settings fails.
            var hit = ui.Raycast(centre);
            Assert.True(hit != null && hit.Transform.IsChildOf(settings), $"{control.GameObject.Name} at {centre} lies under {hit?.Name ?? "nothing"}");
            controls++;
        }
        // Keeps an empty or barely filled page from passing the loop unnoticed.
        Assert.True(controls >= 5, $"{controls} controls on the settings page");
    }

    public enum Aim { DeadAhead, SlightlyOff, Behind }

    [Theory]
    [InlineData(Aim.DeadAhead)]
    [InlineData(Aim.SlightlyOff)]
    [InlineData(Aim.Behind)]
    public void The_target_marker_keeps_off_the_crosshair(Aim aim)
    {
        using var level = Play();
        var cam = Camera.Main!;
        var waypoint = Kestrelgate.Game.Players.PlayerMovement.pm!.GetComponent<MissionWaypoint>()!;
        var target = waypoint.target[waypoint.targetIndex];
        var fwd = cam.Transform.Forward;
        // At 30 units, 0.8 to the right is about 1.5 degrees off centre, still close to the
        // crosshair. The target behind sits 2 units to the right, so it isn't exactly opposite the
        // view.
        var spot = aim switch
        {
            Aim.DeadAhead => cam.Transform.Position + fwd * 30f,
            Aim.SlightlyOff => cam.Transform.Position + fwd * 30f + cam.Transform.Right * 0.8f,
            _ => cam.Transform.Position - fwd * 30f + cam.Transform.Right * 2f,
        };
        // The offset is taken off so that target plus offset lands on the chosen spot.
        target.Position = spot - waypoint.offset;
        level.W.Frames(3);

        // Icon and distance text are judged as one box: neither may touch the crosshair.
        var marker = Rect(waypoint.img!.GameObject).Union(Rect(waypoint.meter!.GameObject));
        var crosshair = Rect(WeaponBehaviour.instance!.CrosshairAnimator!.GameObject);
        int sw = Screen.Width, sh = Screen.Height;
        Assert.True(crosshair.Right - crosshair.Left > 4f, $"crosshair {crosshair}");
        Assert.False(marker.Overlaps(crosshair), $"marker {marker} crosshair {crosshair}");
        Assert.InRange(marker.Center.X, 0f, sw);
        Assert.InRange(marker.Center.Y, 0f, sh);
        // A target behind must push the marker within 2 pixels of the left or right edge. One
        // ahead may be moved off the crosshair, but by less than a quarter of the screen height,
        // 180 pixels at 720.
        if (aim == Aim.Behind) Assert.True(marker.Left < 2f || marker.Right > sw - 2f, $"marker {marker} not at a side edge");
        else Assert.True(Vector2.Distance(marker.Center, crosshair.Center) < sh * 0.25f, $"marker {marker} far from the target's direction");
    }
}
