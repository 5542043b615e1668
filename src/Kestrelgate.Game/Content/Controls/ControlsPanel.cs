using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Controls;

/// <summary>
/// The control layout editor: a full-screen panel with a copy of every on-screen control of a
/// level, laid out where the level shows them. Drag a copy to move it, tap it and use the slider to
/// resize it, then SAVE (stored and applied) or RESET (defaults shown, stored only when saved).
/// </summary>
public static class ControlsPanel
{
    public const string PanelName = "UICustomizer";
    static readonly Color CopyColor = new(255, 255, 255, 255);

    /// <summary>Makes the menu's first start of a fresh profile store every control's default layout.</summary>
    public static void Install() => MenuManager.ControlLayoutInitialisation = menu => menu.StartRoutine(CloseCustomControlPanel(menu));

    /// <summary>Shows the editor over <paramref name="canvas"/> (built on first use).</summary>
    public static UICustomizer Open(Transform canvas)
    {
        var panel = Find(canvas) ?? Build(canvas);
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.SetAsLastSibling();
        panel.GameObject.SetActive(true);
        return panel;
    }

    static UICustomizer? Find(Transform canvas)
    {
        var t = canvas.Find(PanelName);
        return t != null ? t.GameObject.GetComponent<UICustomizer>() : null;
    }

    /// <summary>The first-run step: the editor opens invisibly for a second, so every copy stores its default layout.</summary>
    public static IEnumerator<Wait> CloseCustomControlPanel(MenuManager menu)
    {
        var canvas = menu.GetComponentInParent<Canvas>()?.Transform ?? menu.Transform;
        var panel = Find(canvas) ?? Build(canvas);
        panel.Transform.LocalScale = Vector3.Zero;
        panel.GameObject.SetActive(true);
        yield return Wait.Seconds(1f);
        if (panel == null) yield break;
        panel.GameObject.SetActive(false);
        panel.Transform.LocalScale = Vector3.One;
    }

    /// <summary>A development scene with the editor open on its own (`--scene controls`).</summary>
    public static void BuildScene(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(40, 48, 60);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Open(canvas.Transform);
    }

    /// <summary>Builds the editor under <paramref name="canvas"/>, hidden.</summary>
    public static UICustomizer Build(Transform canvas)
    {
        var root = Box(PanelName, canvas, 0f, 0f, 0f, 0f, new Color(12, 16, 24, 235));
        root.RectTransform.Stretch();
        var ui = root.GameObject.AddComponent<UICustomizer>();

        Label("Customize Title", root.Transform, 0f, 0f, 0f, 0f, "CONTROLS", 26f, TextAnchor.MiddleCenter, Accent)
            .RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(400f, 36f));
        Label("Customize Hint", root.Transform, 0f, 0f, 0f, 0f, "Drag a control to move it. Tap it, then use the slider to resize it.", 16f, TextAnchor.MiddleCenter, Dim)
            .RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(700f, 24f));

        // The copies sit on a full-screen layer so their anchored positions mean what they mean on the HUD.
        var layer = Rect("Copies", root.Transform, 0f, 0f, 0f, 0f);
        layer.Stretch();
        var buttons = new UI_Drag[HudLayout.Controls.Length];
        var images = new Image[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var c = HudLayout.Controls[i];
            var img = Box(c.Name, layer.Transform, 0f, 0f, 0f, 0f, CopyColor, Sprites.Circle);
            img.RectTransform.Place(c.Anchor, c.Position, c.Size);
            var caption = Label("Caption", img.Transform, 0f, 0f, 0f, 0f, c.Caption.Length > 0 ? c.Caption : "MOVE", MathF.Max(13f, c.Size.X * 0.2f), TextAnchor.MiddleCenter, new Color(24, 28, 40, 255));
            caption.RectTransform.Stretch();
            caption.RaycastTarget = false;
            var drag = img.GameObject.AddComponent<UI_Drag>();
            drag.DefaultSize_x = c.Size.X; drag.DefaultSize_y = c.Size.Y;
            drag.DefaultPos_x = c.Position.X; drag.DefaultPos_y = c.Position.Y;
            drag.BtnImg = img;
            buttons[i] = drag; images[i] = img;
        }
        ui.Buttons = buttons;
        ui.BtnImg = images;

        // Size slider and the three buttons, in a bar at the middle of the screen.
        var bar = Panel("Customize Bar", root.Transform, 0f, 0f, 0f, 0f);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 120f));
        Label("Size Label", bar.Transform, 20f, 12f, 80f, 30f, "Size", 18f, TextAnchor.MiddleLeft);
        // 2.5 times the default size reads as 100 %.
        ui.ScaleSlider = Slider("ScaleSlider", bar.Transform, 100f, 22f, 360f, 0.5f, 2.5f, 1f);
        ui.ScalePercent = Label("ScalePercent", bar.Transform, 476f, 12f, 130f, 30f, "", 18f, TextAnchor.MiddleLeft, Accent);
        Button("Save Layout", bar.Transform, 20f, 66f, 180f, 40f, "SAVE", new Color(60, 150, 90, 255)).OnClick.AddListener(ui.SaveData);
        Button("Reset Layout", bar.Transform, 220f, 66f, 180f, 40f, "RESET", new Color(200, 130, 50, 255)).OnClick.AddListener(ui.ResetData);
        Button("Close Layout", bar.Transform, 420f, 66f, 180f, 40f, "BACK", new Color(200, 80, 60, 255)).OnClick.AddListener(() => root.GameObject.SetActive(false));
        root.GameObject.SetActive(false);
        return ui;
    }
}
