/*
 * Checks that the on-screen control layout a player edits is stored and later applied to a level's
 * controls. The first class builds a small panel by hand, drives it with pointer input, the slider
 * and the save and reset calls, then loads a level canvas that reads the result. The second class
 * lets the menu's own start store the defaults and then spawns a player HUD. Editor and level
 * share nothing but Prefs, under keys made of the control's name and a suffix such as "size", "x"
 * or "DsizeX", so a renamed control loses its stored layout.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;
using Kestrelgate.Tests.UI;
using Xunit;

namespace Kestrelgate.Tests.Shell;

public class ControlLayoutTests : IDisposable
{
    readonly TestWorld w = new();
    UICustomizer panel = null!;
    UI_Drag fire = null!, jump = null!;
    Slider slider = null!;

    public void Dispose() => w.Dispose();

    /// <summary>A customisation panel with two copies (FireBtn, JumpBtn) anchored at the top-left corner.</summary>
    void OpenPanel()
    {
        w.Load(() =>
        {
            var canvas = UiTestKit.MakeCanvas();
            panel = UiTestKit.Rect("Customize", canvas, 0, 0, 1280, 720).GameObject.AddComponent<UICustomizer>();
            slider = UiTestKit.MakeSlider(panel, 500, 650, 300, 30);
            slider.MinValue = 1f; slider.MaxValue = 4f;
            panel.ScaleSlider = slider;
            panel.ScalePercent = UiTestKit.Rect("Percent", panel, 820, 650, 100, 30).GameObject.AddComponent<Text>();
            // FireBtn covers x 1000 to 1130 and y 400 to 530, JumpBtn x 1100 to 1200 and y 600 to
            // 700. The pointer positions in the tests rely on these rectangles not overlapping.
            fire = Copy("FireBtn", 1000, 400, 130, 130);
            jump = Copy("JumpBtn", 1100, 600, 100, 100);
            panel.Buttons = new[] { fire, jump };
            panel.BtnImg = new[] { fire.BtnImg!, jump.BtnImg! };
        });
        // The defaults are stored and the rect fields the tests read are filled by the time this
        // frame ends, so no test may look at the copies earlier.
        w.Frame();
    }

    /// <summary>
    /// Builds one draggable copy whose starting rectangle is also its default; defaultSize is the
    /// unscaled edge length for both axes, so the stored scale multiplies it.
    /// </summary>
    UI_Drag Copy(string name, float x, float y, float size, float defaultSize)
    {
        var img = UiTestKit.Panel(name, panel, x, y, size, size);
        var d = img.GameObject.AddComponent<UI_Drag>();
        d.DefaultSize_x = d.DefaultSize_y = defaultSize;
        d.DefaultPos_x = x; d.DefaultPos_y = y;
        d.BtnImg = img;
        return d;
    }

    [Fact]
    public void AFreshProfileStoresEveryDefaultLayoutWhenThePanelFirstStarts()
    {
        OpenPanel();
        foreach (var (name, x, y) in new[] { ("FireBtn", 1000f, 400f), ("JumpBtn", 1100f, 600f) })
        {
            Assert.Equal(1f, Prefs.GetFloat(name + "size"));
            Assert.Equal(x, Prefs.GetFloat(name + "x"));
            Assert.Equal(y, Prefs.GetFloat(name + "y"));
        }
        Assert.Equal(130f, Prefs.GetFloat("FireBtnDsizeX"));
        Assert.Equal(100f, Prefs.GetFloat("JumpBtnDsizeY"));
        Assert.Equal(130f, fire.tr!.Width);
    }

    [Fact]
    public void SelectingACopyAndMovingTheSliderResizesItLiveAndShowsThePercentage()
    {
        OpenPanel();
        UiTestKit.Click(w, new Vector2(1050, 450));         // inside FireBtn
        Assert.Same(fire, panel.SelectButton);
        Assert.Equal(UI_Drag.Selected, fire.BtnImg!.Color);
        Assert.Equal(Color.White, jump.BtnImg!.Color);
        Assert.Equal(1f, slider.Value, 3);                 // its current scale

        slider.Value = 1.25f;
        w.Frame();
        // The text is not the slider's position: 1.25 lies about 8 % along the range from 1 to 4,
        // yet 50 is expected.
        Assert.Equal("50.00 %", panel.ScalePercent!.Content);
        Assert.Equal(130f * 1.25f, fire.tr!.Width, 3);
        Assert.Equal(100f, jump.tr!.Width);                // only the selected copy changes
    }

    [Fact]
    public void ACopyDraggedPastTheEdgeStaysWhollyOnTheScreen()
    {
        OpenPanel();
        var p = new Vector2(1150, 650);                    // inside JumpBtn
        w.Input.SetPointer(p, true); w.Frame();
        // Six steps of (60, 40) carry the pointer from (1150, 650) to (1510, 890), well outside
        // the 1280 × 720 screen, with a frame after each so the drag sees every move.
        for (int i = 1; i <= 6; i++) { w.Input.SetPointer(p + new Vector2(60 * i, 40 * i), true); w.Frame(); }
        w.Input.SetPointer(p + new Vector2(360, 240), false); w.Frame();
        w.Frame();
        Span<Vector2> c = stackalloc Vector2[4];
        jump.tr!.GetScreenCorners(c);
        Assert.Equal(1280f, c[2].X, 1);                    // pressed against the right and bottom edges
        Assert.Equal(720f, c[2].Y, 1);
        // Corner 0 is on the left and corner 2 at the right and bottom, so 1280 - 100 = 1180 also
        // proves the copy kept its full width.
        Assert.Equal(1180f, c[0].X, 1);
    }

    [Fact]
    public void SavedLayoutReachesTheLevelControlsAndAnUnsavedResetDoesNot()
    {
        OpenPanel();
        UiTestKit.Click(w, new Vector2(1050, 450));
        slider.Value = 2f;
        w.Frame();
        panel.SaveData();
        Assert.Equal(2f, Prefs.GetFloat("FireBtnsize"), 3);

        panel.ResetData();
        w.Frame();
        Assert.Null(panel.SelectButton);
        Assert.Equal(130f, fire.tr!.Width);                // the copy shows the default again...
        Assert.Equal(2f, Prefs.GetFloat("FireBtnsize"), 3); // ...but nothing is stored until saved

        // A level's interface: FireBtn laid out as stored, an unknown control left as built.
        RectTransform levelFire = null!, levelOther = null!;
        // Loading a new scene leaves Prefs alone, so this canvas sees the scale of 2 saved above
        // and not the reset that was never saved.
        w.Load(() =>
        {
            var canvas = UiTestKit.MakeCanvas("HUD");
            levelFire = UiTestKit.Rect("FireBtn", canvas, 10, 10, 50, 50);
            levelOther = UiTestKit.Rect("NeverLaidOutBtn", canvas, 300, 200, 80, 80);
            canvas.GameObject.AddComponent<ApplyUISettings>().tr = new[] { levelFire, levelOther };
        });
        w.Frame();
        // The stored default of 130 times the saved scale of 2 gives 260, replacing the 50 the
        // control was built with.
        Assert.Equal(new Vector2(260f, 260f), levelFire.Size);
        Assert.Equal(new Vector2(1000f, 400f), levelFire.AnchoredPosition);
        Assert.Equal(new Vector2(80f, 80f), levelOther.Size);
        Assert.Equal(new Vector2(300f, 200f), levelOther.AnchoredPosition);
    }
}

public class ControlLayoutInMenuTests : IDisposable
{
    readonly Kestrelgate.Tests.Meta.MenuWorld m = new();

    public void Dispose() => m.Dispose();

    [Fact]
    public void TheMenusFirstStartStoresEveryHudControlsDefaultWithoutShowingTheEditor()
    {
        Kestrelgate.Game.Content.Controls.ControlsPanel.Install();
        m.Start();
        // The panel stays hidden, so the defaults must be stored by the menu's start-up alone,
        // within this stretch of game time.
        m.W.Seconds(1.5f);
        foreach (var c in Kestrelgate.Game.Players.HudLayout.Controls)
        {
            Assert.Equal(1f, Prefs.GetFloat(c.Name + "size"));
            Assert.Equal(c.Position, new Vector2(Prefs.GetFloat(c.Name + "x"), Prefs.GetFloat(c.Name + "y")));
            Assert.Equal(c.Size.X, Prefs.GetFloat(c.Name + "DsizeX"));
        }
        Assert.False(Kestrelgate.Tests.Meta.MenuWorld.Shown(Kestrelgate.Game.Content.Controls.ControlsPanel.PanelName));

        // A level's HUD then shows every control where the editor stored it.
        Prefs.SetFloat("FireBtnsize", 1.5f);
        Prefs.SetFloat("FireBtnx", -300f);
        m.W.Load(() => Kestrelgate.Game.Players.FirstPersonPlayer.Spawn(Vector3.Zero));
        m.W.Frame();
        var fire = GameObject.Find("FireBtn")!.GetComponent<RectTransform>()!;
        // 195 is the default edge of 130 times the stored 1.5.
        Assert.Equal(new Vector2(195f, 195f), fire.Size);
        Assert.Equal(-300f, fire.AnchoredPosition.X);
    }
}
