/*
 * Builds canvas widgets from code for screens that have no prefab. Rect makes the UI-layer object
 * and places it, Box adds an Image to that, and the panel, button, slider, toggle and filled image
 * are put together from those two, with Label for text. Composite widgets link their child
 * graphics to the control before returning it, so a caller only has to add handlers. Apart from
 * the shared read-only colours nothing is kept between calls.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Content;

/// <summary>Builders for interface widgets in code (positions are canvas units from the parent's top-left).</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(28, 34, 48, 255);
    public static readonly Color Accent = new(235, 180, 60, 255);
    public static readonly Color TextColor = new(230, 234, 240, 255);
    public static readonly Color Dim = new(150, 160, 175, 255);

    /// <summary>
    /// Takes the parent first and the placement second, since x and y are measured from that
    /// parent. Callers that want the child to fill its parent pass zeros here and call Stretch on
    /// the result.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var img = Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        if (sliced) img.Type = ImageType.Sliced;
        return img;
    }

    public static Image Panel(string name, Transform parent, float x, float y, float w, float h)
        => Box(name, parent, x, y, w, h, PanelColor, Sprites.RoundedRect, sliced: true);

    public static Text Label(string name, Transform parent, float x, float y, float w, float h, string content, float size = 18f,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = Rect(name, parent, x, y, w, h).GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = align;
        // A Color can't be written as a constant default for an optional parameter, so null stands
        // for the normal text colour.
        t.Color = color ?? TextColor;
        return t;
    }

    /// <summary>Section heading: accent text with a thin rule under it.</summary>
    public static void Heading(Transform parent, float x, float y, float w, string content)
    {
        Label("Heading " + content, parent, x, y, w, 24f, content, 18f, TextAnchor.MiddleLeft, Accent);
        // The label is 24 units high, so the rule starts 1 unit below it and ends at y + 27;
        // content under a heading should start lower than that.
        Box("Rule", parent, x, y + 25f, w, 2f, new Color(235, 180, 60, 90));
    }

    public static Button Button(string name, Transform parent, float x, float y, float w, float h, string caption, Color color)
    {
        var bg = Box(name, parent, x, y, w, h, color, Sprites.RoundedRect, sliced: true);
        bg.PixelsPerUnitMultiplier = 0.6f;
        var b = bg.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.PressedScale = 0.95f;
        // Created with no size and then stretched over the background, so the caption is centred
        // for whatever w and h the button was given.
        var t = Label("Caption", bg.Transform, 0f, 0f, 0f, 0f, caption, 16f, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch();
        return b;
    }

    /// <summary>
    /// The bar is 14 units high whatever the caller wants; only its width is a parameter.
    /// </summary>
    public static Slider Slider(string name, Transform parent, float x, float y, float w, float min, float max, float value)
    {
        var bg = Box(name, parent, x, y, w, 14f, new Color(60, 68, 86, 255), Sprites.RoundedRect, sliced: true);
        bg.PixelsPerUnitMultiplier = 0.35f;
        var s = bg.GameObject.AddComponent<Slider>();
        var fillArea = Rect("Fill Area", bg.Transform, 0f, 0f, 0f, 0f);
        fillArea.Stretch();
        var fill = Box("Fill", fillArea.Transform, 0f, 0f, 0f, 0f, Accent, Sprites.RoundedRect, sliced: true);
        fill.PixelsPerUnitMultiplier = 0.35f;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        // Leaves pointer hits to the bar and the handle, which are the parts meant to be grabbed.
        fill.RaycastTarget = false;
        var handleArea = Rect("Handle Slide Area", bg.Transform, 0f, 0f, 0f, 0f);
        // Negative insets carry the area 8 units past the bar above and below: 14 + 8 + 8 = 30,
        // equal to the handle's width of 30.
        handleArea.Stretch(left: 0f, top: -8f, right: 0f, bottom: -8f);
        var handle = Box("Handle", handleArea.Transform, 0f, 0f, 0f, 0f, Color.White, Sprites.Knob);
        handle.RectTransform.Pivot = new Vector2(0.5f);
        handle.RectTransform.SizeDelta = new Vector2(30f, 0f);
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        // The range goes in before the value, so the value is never set against the default range.
        // Setting it without notification keeps handlers from running while a screen is built.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// The sizes are fixed: a 22-unit check sits 3 units inside the 28-unit box, and the label runs
    /// from 38 to 218 in a row of 220. A longer caption does not widen the row.
    /// </summary>
    public static Toggle Toggle(string name, Transform parent, float x, float y, string caption, bool on)
    {
        var row = Rect(name, parent, x, y, 220f, 28f);
        var box = Box("Box", row.Transform, 0f, 0f, 28f, 28f, new Color(60, 68, 86, 255), Sprites.RoundedRect, sliced: true);
        box.PixelsPerUnitMultiplier = 0.4f;
        var check = Box("Checkmark", box.Transform, 3f, 3f, 22f, 22f, Accent, Sprites.Check);
        check.RaycastTarget = false;
        Label("Label", row.Transform, 38f, 0f, 180f, 28f, caption, 17f);
        var t = row.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(on);
        // The whole row takes the click.
        var hit = row.GameObject.AddComponent<Image>();
        // Fully clear, so the image adds a hit area over the row without being seen.
        hit.Color = Color.Clear;
        return t;
    }

    public static Image Filled(string name, Transform parent, float x, float y, float w, float h, Color color, Sprite? sprite, FillMethod method, int origin)
    {
        var img = Box(name, parent, x, y, w, h, color, sprite);
        // Replaces the type Box left in place. The fill amount is not set here; it is for the
        // caller to drive.
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        return img;
    }
}
