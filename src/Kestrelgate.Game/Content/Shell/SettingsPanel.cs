/*
 * Builds the settings panel in code and ties its widgets to the GameSettingS component placed on
 * the panel itself. Build hands that component the images, slider, label and toggle, and the
 * widgets' events call back into it, so no setting is read or stored here. Choice makes the
 * quality and sound buttons. The panel starts hidden, and a caller shows it by activating the
 * object that holds the returned component.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>The settings panel (menu and pause screen): quality, sound, look sensitivity and automatic fire.</summary>
public static class SettingsPanel
{
    static readonly Color ButtonColor = new(70, 110, 190, 255);

    /// <summary>Builds the panel under <paramref name="parent"/>, hidden; its close button hides it again.</summary>
    public static GameSettingS Build(Transform parent, float x, float y)
    {
        var panel = Panel("GameSettingS", parent, x, y, 520f, 400f);
        var t = panel.Transform;
        var settings = panel.GameObject.AddComponent<GameSettingS>();
        Label("Settings Title", t, 24f, 14f, 472f, 36f, "SETTINGS", 26f, TextAnchor.MiddleLeft, Accent);

        Heading(t, 24f, 62f, 472f, "Graphics");
        // The numbers run from best to lowest: 1 is high, 2 medium, 3 low. Buttons are 150 wide
        // with a gap of 10, so the columns start at 24, 184 and 344.
        settings.HighBtn = Choice(t, "HighBtn", 24f, 100f, "High", () => settings.GraphicsSetting(1));
        settings.MediamBtn = Choice(t, "MediamBtn", 184f, 100f, "Medium", () => settings.GraphicsSetting(2));
        settings.LowBtn = Choice(t, "LowBtn", 344f, 100f, "Low", () => settings.GraphicsSetting(3));

        Heading(t, 24f, 152f, 472f, "Sound");
        settings.SoundOn = Choice(t, "SoundOn", 24f, 190f, "On", () => settings.SoundOnOff(1));
        settings.SoundOff = Choice(t, "SoundOff", 184f, 190f, "Off", () => settings.SoundOnOff(0));

        Heading(t, 24f, 242f, 472f, "Look sensitivity");
        var slider = Slider("SensitivtySlider", t, 24f, 290f, 330f, 0.5f, 10f, 1.7f);
        settings.SensitivtySlider = slider;
        settings.SensPercentage = Label("SensPercentage", t, 370f, 278f, 126f, 36f, "", 20f);
        slider.OnValueChanged.AddListener(settings.SetSensitivity);

        var auto = Toggle("AutoFireToggle", t, 24f, 330f, "Automatic fire", false);
        settings.AutoFireToggle = auto;
        auto.OnValueChanged.AddListener(settings.SetAutoFire);

        // The on-screen control layout editor opens over the whole canvas the panel is on.
        var controls = Button("Controls", t, 376f, 14f, 120f, 36f, "Controls", ButtonColor);
        controls.OnClick.AddListener(() =>
        {
            // The canvas is looked up on each click, so it is the one the panel sits under at that
            // moment; without one the click does nothing.
            var canvas = panel.GetComponentInParent<Canvas>();
            if (canvas != null) Controls.ControlsPanel.Open(canvas.Transform);
        });
        var close = Button("Close Settings", t, 376f, 340f, 120f, 40f, "Close", new Color(200, 80, 60, 255));
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);
        return settings;
    }

    /// <summary>
    /// Returns the button's image, not the button, because that is what GameSettingS is given. The
    /// cast needs the target graphic to be an Image; a null one passes through as null.
    /// </summary>
    static Image Choice(Transform parent, string name, float x, float y, string caption, Action onClick)
    {
        var b = Button(name, parent, x, y, 150f, 40f, caption, ButtonColor);
        b.OnClick.AddListener(onClick);
        // The chosen button turns white and the others grey, so captions are dark.
        var text = b.GetComponentInChildren<Text>();
        if (text != null) text.Color = new Color(24, 28, 40, 255);
        return (Image)b.TargetGraphic!;
    }
}
