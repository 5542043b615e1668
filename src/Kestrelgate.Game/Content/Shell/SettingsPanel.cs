/*
 * Lays out the settings panel in code and wires each control to whatever carries out its change.
 * Build makes the dimmed screen and the card, puts a GameSettingS and a DesktopSettingsView on the
 * dimmed object, creates an empty page and a tab for each name, then hands the pages to the four
 * page builders. Changes leave the controls by three routes: through GameSettingS, through the
 * view, or straight to DesktopSettings. The builders also store controls in fields of the two
 * components, which is how those get hold of them later. The class keeps no reference to what it
 * builds, so a second Build makes a separate panel.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>
/// The settings panel (menu and pause screen): an opaque card over a dimmed screen with five pages —
/// game (look sensitivity, invert Y, field of view, automatic fire, aim assist with the mouse, on-screen
/// controls), keys (a key for every action, conflicts shown), display (quality, window mode, resolution,
/// frame-rate cap, vertical sync) and sound (on/off, master, effects and music volume).
/// </summary>
public static class SettingsPanel
{
    static readonly Color ButtonColor = new(70, 110, 190, 255);
    static readonly Color TabColor = new(52, 60, 80, 255);
    /// <summary>The card is fully opaque: nothing behind it shows through.</summary>
    public static readonly Color CardColor = new(24, 29, 40, 255);
    /// <summary>
    /// Many positions below are plain numbers fitted to this size: a margin of 28 on both sides
    /// leaves the 844 used for headings. Changing the size moves only what is computed from it,
    /// such as the Close button, the tab rule, the status line and the key reset button.
    /// </summary>
    public const float CardWidth = 900f, CardHeight = 600f;
    /// <summary>
    /// The order is tied to Build, which fills pages[0] to pages[3] by position. Reordering the
    /// names alone would put captions over the wrong pages, and an added name gets an empty page
    /// until a builder is called for it.
    /// </summary>
    public static readonly string[] PageNames = { "GAME", "KEYS", "DISPLAY", "SOUND" };

    /// <summary>Builds the panel under <paramref name="parent"/> (a canvas or a full-screen panel), hidden; Close or
    /// Escape hides it again.</summary>
    public static GameSettingS Build(Transform parent)
    {
        // The whole screen under the card is dimmed and takes the clicks that miss the card.
        var shade = Box("GameSettingS", parent, 0f, 0f, 0f, 0f, new Color(0, 0, 0, 170));
        shade.RectTransform.Stretch();
        // Both components sit on the dimmed object rather than the card, so the GameSettingS that
        // Build returns also gives the caller the object to activate when the panel is to be
        // shown.
        var settings = shade.GameObject.AddComponent<GameSettingS>();
        var view = shade.GameObject.AddComponent<DesktopSettingsView>();

        var card = Box("Card", shade.Transform, 0f, 0f, CardWidth, CardHeight, CardColor, Sprites.RoundedRect, sliced: true);
        card.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        var t = card.Transform;
        Label("Settings Title", t, 28f, 14f, 400f, 40f, "SETTINGS", 28f, TextAnchor.MiddleLeft, Accent);
        var close = Button("Close Settings", t, CardWidth - 140f, 16f, 112f, 40f, "Close", new Color(200, 80, 60, 255));
        // Closing only deactivates the panel, so the same controls are there when it is next
        // shown.
        close.OnClick.AddListener(() => shade.GameObject.SetActive(false));

        var pages = new GameObject[PageNames.Length];
        var tabs = new Image[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            var page = Rect(PageNames[i] + " Page", t, 0f, 0f, 0f, 0f);
            page.Stretch();
            pages[i] = page.GameObject;
            // A copy for each pass, because the click handler runs long after the loop. Capturing
            // i itself would leave every tab asking for page 4, one past the last index.
            int index = i;
            var tab = Button("Tab " + PageNames[i], t, 28f + i * 170f, 66f, 160f, 40f, PageNames[i], TabColor);
            tab.OnClick.AddListener(() => view.ShowPage(index));
            tabs[i] = (Image)tab.TargetGraphic!;
        }
        Box("Tab Rule", t, 28f, 110f, CardWidth - 56f, 2f, new Color(235, 180, 60, 120));
        // ShowPage is given only an index, so the view has to hold the pages and tabs before the
        // first call below.
        view.Pages = pages;
        view.Tabs = tabs;
        view.Status = Label("Status", t, 28f, CardHeight - 52f, 600f, 36f, "", 16f, TextAnchor.MiddleLeft, Dim);

        BuildGame(pages[0].Transform, settings, view, parent);
        BuildKeys(pages[1].Transform, view);
        BuildDisplay(pages[2].Transform, settings, view);
        BuildSound(pages[3].Transform, settings, view);
        // Selects GAME once all pages are filled; the panel is then hidden as a whole, whichever
        // page is selected.
        view.ShowPage(0);
        shade.GameObject.SetActive(false);
        return settings;
    }

    static void BuildGame(Transform t, GameSettingS settings, DesktopSettingsView view, Transform canvasParent)
    {
        Heading(t, 28f, 126f, 844f, "Look");
        // The starting 1.7 is a fixed number, not a stored setting. The listener is added
        // afterwards, so creating the slider does not call SetSensitivity.
        var slider = Slider("SensitivtySlider", t, 28f, 176f, 420f, 0.5f, 10f, 1.7f);
        settings.SensitivtySlider = slider;
        settings.SensPercentage = Label("SensPercentage", t, 470f, 164f, 400f, 36f, "", 18f);
        slider.OnValueChanged.AddListener(settings.SetSensitivity);
        view.InvertY = WideToggle("InvertYToggle", t, 28f, 210f, "Invert look up / down", DesktopSettings.InvertY);
        view.InvertY.OnValueChanged.AddListener(DesktopSettings.SetInvertY);

        Heading(t, 28f, 256f, 844f, "Field of view");
        view.Fov = Slider("FovSlider", t, 28f, 306f, 420f, DesktopSettings.MinFov, DesktopSettings.MaxFov, DesktopSettings.FieldOfView);
        // Set before the listener is added, so any rounding of the starting value does not count
        // as a change by the player.
        view.Fov.WholeNumbers = true;
        view.FovText = Label("FovText", t, 470f, 294f, 400f, 36f, "", 18f);
        view.Fov.OnValueChanged.AddListener(view.SetFov);

        Heading(t, 28f, 346f, 844f, "Play");
        // Starts off regardless of what is stored, unlike the other toggles on this page, which
        // start from DesktopSettings. A stored value has to be put in through the reference kept
        // in settings.
        var auto = WideToggle("AutoFireToggle", t, 28f, 386f, "Automatic fire", false);
        settings.AutoFireToggle = auto;
        auto.OnValueChanged.AddListener(settings.SetAutoFire);
        view.MouseAssist = WideToggle("MouseAimAssistToggle", t, 28f, 424f, "Aim assist with the mouse", DesktopSettings.MouseAimAssist);
        view.MouseAssist.OnValueChanged.AddListener(DesktopSettings.SetMouseAimAssist);
        view.TouchControls = WideToggle("TouchControlsToggle", t, 28f, 462f, "Always show the on-screen controls", DesktopSettings.ForceTouchControls);
        view.TouchControls.OnValueChanged.AddListener(DesktopSettings.SetForceTouchControls);

        // The on-screen control layout editor opens over the whole canvas the panel is on.
        var controls = Button("Controls", t, 470f, 424f, 260f, 40f, "On-screen layout", ButtonColor);
        controls.OnClick.AddListener(() =>
        {
            // Looked up at each click, starting from the parent given to Build, which may be a
            // panel inside the canvas. If no canvas is found, the click does nothing.
            var canvas = canvasParent.GameObject.GetComponentInParent<Canvas>();
            if (canvas != null) Controls.ControlsPanel.Open(canvas.Transform);
        });
    }

    static void BuildKeys(Transform t, DesktopSettingsView view)
    {
        var actions = DesktopSettings.Actions;
        view.KeyButtons = new Text[actions.Length];
        // Rounds up, so the left column takes the extra action: 11 actions give 6 on the left and
        // 5 on the right.
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            // Both divisions are on whole numbers: i / perColumn is the column and i % perColumn
            // the row. With 6 to a column, action 7 lands in column 1, row 1, at x = 460, y = 170.
            // Nine rows end at y = 530; a tenth would run into the status line, so this layout
            // holds 18 actions.
            float x = 28f + (i / perColumn) * 432f, y = 124f + (i % perColumn) * 46f;
            Label("Action " + actions[i].Id, t, x, y, 200f, 38f, actions[i].Caption, 17f);
            var b = Button("Key " + actions[i].Id, t, x + 210f, y, 190f, 38f, "", TabColor);
            int index = i;
            b.OnClick.AddListener(() => view.BeginCapture(index));
            // Keeps the caption inside the button, not the button, at the same index as its
            // action, so the key's name can be written there. The button is made with an empty
            // caption and must still have a Text child, or this entry is null.
            view.KeyButtons[i] = b.GetComponentInChildren<Text>()!;
        }
        var reset = Button("Reset Keys", t, CardWidth - 200f, CardHeight - 56f, 172f, 40f, "Default keys", Grey);
        reset.OnClick.AddListener(view.ResetKeys);
    }

    static void BuildDisplay(Transform t, GameSettingS settings, DesktopSettingsView view)
    {
        Heading(t, 28f, 126f, 844f, "Graphics quality");
        // The quality numbers run downwards: 1 is high and 3 is low.
        settings.HighBtn = Choice(t, "HighBtn", 28f, 164f, 150f, "High", () => settings.GraphicsSetting(1));
        settings.MediamBtn = Choice(t, "MediamBtn", 188f, 164f, 150f, "Medium", () => settings.GraphicsSetting(2));
        settings.LowBtn = Choice(t, "LowBtn", 348f, 164f, 150f, "Low", () => settings.GraphicsSetting(3));

        Heading(t, 28f, 220f, 844f, "Window");
        view.WindowModes = new Image[3];
        string[] modes = { "Windowed", "Fullscreen", "Borderless" };
        for (int i = 0; i < modes.Length; i++)
        {
            // The cast ties the order of the captions to the numeric values of WindowMode: the
            // first button sends value 0 under the caption "Windowed". Keep the two in step. Being
            // declared inside the loop, mode is separate for each handler.
            var mode = (WindowMode)i;
            view.WindowModes[i] = Choice(t, modes[i] + "Btn", 28f + i * 160f, 258f, 150f, modes[i], () => view.SetWindowMode(mode));
        }
        Label("Resolution Label", t, 530f, 258f, 120f, 40f, "Size", 17f);
        Button("ResolutionDown", t, 600f, 258f, 40f, 40f, "<", ButtonColor).OnClick.AddListener(() => view.StepResolution(-1));
        view.ResolutionText = Label("ResolutionText", t, 644f, 258f, 160f, 40f, "", 18f, TextAnchor.MiddleCenter);
        Button("ResolutionUp", t, 808f, 258f, 40f, 40f, ">", ButtonColor).OnClick.AddListener(() => view.StepResolution(1));

        Heading(t, 28f, 316f, 844f, "Frame rate");
        view.FrameCaps = new Image[DesktopSettings.FrameCaps.Length];
        for (int i = 0; i < DesktopSettings.FrameCaps.Length; i++)
        {
            // A cap of 0 stands for no limit and gets its own caption and object name; 60 would
            // give "60 fps" and "Cap60". SetFrameCap receives the position in
            // DesktopSettings.FrameCaps, not the rate. At 130 a step, six buttons end at x = 798,
            // and a seventh would pass the card's edge.
            int cap = DesktopSettings.FrameCaps[i], index = i;
            string caption = cap == 0 ? "No cap" : cap + " fps";
            view.FrameCaps[i] = Choice(t, "Cap" + (cap == 0 ? "None" : cap.ToString()), 28f + i * 130f, 354f, 120f, caption, () => view.SetFrameCap(index));
        }
        view.VSync = WideToggle("VSyncToggle", t, 28f, 412f, "Vertical sync", DesktopSettings.VSync);
        view.VSync.OnValueChanged.AddListener(view.SetVSync);
    }

    static void BuildSound(Transform t, GameSettingS settings, DesktopSettingsView view)
    {
        Heading(t, 28f, 126f, 844f, "Sound");
        settings.SoundOn = Choice(t, "SoundOn", 28f, 164f, 150f, "On", () => settings.SoundOnOff(1));
        settings.SoundOff = Choice(t, "SoundOff", 188f, 164f, 150f, "Off", () => settings.SoundOnOff(0));
        string[] names = { "Master", "Effects", "Music" };
        // Positions follow the names above: 0 master, 1 effects, 2 music. Code that reads these
        // arrays depends on that order.
        view.Volumes = new Slider[3];
        view.VolumeTexts = new Text[3];
        for (int i = 0; i < names.Length; i++)
        {
            float y = 236f + i * 70f;
            Label(names[i] + " Label", t, 28f, y - 12f, 160f, 36f, names[i] + " volume", 17f);
            var s = Slider(names[i] + "Volume", t, 200f, y, 420f, 0f, 100f, 100f);
            s.WholeNumbers = true;
            view.Volumes[i] = s;
            view.VolumeTexts[i] = Label(names[i] + " Text", t, 640f, y - 12f, 120f, 36f, "", 18f);
            // All three sliders share one handler, which is not told which of them moved. It is
            // added only after this slider and its text are stored, so the starting 100 does not
            // trigger it.
            s.OnValueChanged.AddListener(view.SetVolumes);
        }
    }

    static readonly Color Grey = new(90, 98, 115, 255);

    /// <summary>
    /// Makes an ordinary toggle and widens it for long captions, leaving 40 of the 400 beside the
    /// label. The state in "on" is applied before callers add their listeners, so it does not reach
    /// them as a change. A missing label is tolerated, a missing RectTransform is not.
    /// </summary>
    static Toggle WideToggle(string name, Transform parent, float x, float y, string caption, bool on)
    {
        var toggle = Toggle(name, parent, x, y, caption, on);
        toggle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400f, 28f);
        var label = toggle.Transform.Find("Label")?.GetComponent<RectTransform>();
        if (label != null) label.SizeDelta = new Vector2(360f, 28f);
        return toggle;
    }

    /// <summary>
    /// Makes one button of a set and returns its background image, which callers store so the
    /// chosen one can be recoloured. The cast needs the button's target graphic to be an Image and
    /// throws on another kind of graphic.
    /// </summary>
    static Image Choice(Transform parent, string name, float x, float y, float w, string caption, Action onClick)
    {
        var b = Button(name, parent, x, y, w, 40f, caption, ButtonColor);
        b.OnClick.AddListener(onClick);
        // The chosen button turns white and the others grey, so captions are dark.
        var text = b.GetComponentInChildren<Text>();
        if (text != null) text.Color = new Color(24, 28, 40, 255);
        return (Image)b.TargetGraphic!;
    }
}
