using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Tests.UI;

/// <summary>Small builders for interface tests: a canvas, placed elements, and pointer input fed before a frame.</summary>
internal static class UiTestKit
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element anchored at its top-left corner: position and size in canvas units.</summary>
    public static RectTransform Rect(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Image Panel(string name, Component parent, float x, float y, float w, float h)
        => Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();

    public static Button MakeButton(string name, Component parent, float x, float y, float w, float h)
    {
        var img = Panel(name, parent, x, y, w, h);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    public static Slider MakeSlider(Component parent, float x, float y, float w, float h)
    {
        var bg = Panel("Slider", parent, x, y, w, h);
        var s = bg.GameObject.AddComponent<Slider>();
        var fillArea = new GameObject("Fill Area");
        fillArea.Transform.SetParent(bg.Transform, false);
        var far = fillArea.AddComponent<RectTransform>();
        far.Stretch();
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(fillArea.Transform, false);
        var fr = fill.AddComponent<RectTransform>();
        fr.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>();
        s.FillRect = fr;
        s.TargetGraphic = bg;
        return s;
    }

    /// <summary>Runs one frame with the mouse at <paramref name="p"/> (window pixels), held or not.</summary>
    public static void Mouse(TestWorld w, Vector2 p, bool down)
    {
        w.Input.SetPointer(p, down);
        w.Frame();
    }

    /// <summary>Press and release at a point over two frames.</summary>
    public static void Click(TestWorld w, Vector2 p)
    {
        Mouse(w, p, true);
        Mouse(w, p, false);
    }
}
