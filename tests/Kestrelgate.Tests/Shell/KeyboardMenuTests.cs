using Kestrelgate.Engine;
using K = Kestrelgate.Engine.Key;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;
using Kestrelgate.Tests.Meta;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Shell;

/// <summary>The menu used with the keyboard alone (a gamepad's pad and A / B feed the same keys).</summary>
public class KeyboardMenuTests : IDisposable
{
    readonly MenuWorld m = new();
    public void Dispose() => m.Dispose();

    void Press(K k)
    {
        m.W.Input.SetHardwareKey(k, true);
        m.W.Frame();
        m.W.Input.SetHardwareKey(k, false);
        m.W.Frame();
    }

    UiSystem Ui => m.W.Runtime.GetSystem<UiSystem>()!;

    [Fact]
    public void Arrows_move_the_focus_Return_presses_and_Escape_steps_back()
    {
        m.Start();
        m.W.Seconds(0.5f);
        Press(K.DownArrow);                        // the first press takes the first element
        Assert.NotNull(Ui.Focused);
        // Walk down to the settings button of the main panel and press it.
        for (int i = 0; i < 12 && Ui.Focused!.GameObject.Name is not ("Settings" or "Rate Us"); i++) Press(K.DownArrow);
        if (Ui.Focused!.GameObject.Name == "Rate Us") Press(K.LeftArrow);   // its neighbour on the same row
        Assert.Equal("Settings", Ui.Focused!.GameObject.Name);
        Assert.True(Ui.Focused.HasFocus);
        Press(K.Return);
        var settings = Obj("GameSettingS");
        Assert.True(settings.ActiveInHierarchy);
        // Only the card's elements can take the focus now; the slider moves with left and right.
        Press(K.Tab);
        Assert.True(Ui.Focused!.Transform.IsChildOf(settings.Transform));
        var slider = settings.GetComponent<GameSettingS>()!.SensitivtySlider!;
        Ui.Focus(slider);
        float before = slider.Value;
        Press(K.RightArrow);
        Assert.True(slider.Value > before);
        Assert.Equal(slider.Value, Kestrelgate.Engine.Storage.Prefs.GetFloat("SensVal"));
        Press(K.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.True(Shown("Tut1"));                       // a new player's hint is the next popup
        Press(K.Escape);
        Assert.False(Shown("Tut1"));
        Press(K.Escape);                                  // on the main menu Escape asks to leave
        Assert.True(m.Menu.ExitPanel!.ActiveSelf);
    }

    /// <summary>The menu's settings panel, open over the main panel.</summary>
    DesktopSettingsView OpenSettings()
    {
        m.Start();
        m.Menu.MainPanel!.SetActive(true);
        var settings = Obj("GameSettingS");
        settings.SetActive(true);
        m.W.Frame();
        return settings.GetComponent<DesktopSettingsView>()!;
    }

    [Fact]
    public void A_rebound_key_is_taken_from_the_keys_page_and_a_conflict_is_named()
    {
        var view = OpenSettings();
        view.ShowPage(1);
        m.W.Frame();
        m.Click("Key fire");
        Assert.Equal(DesktopSettings.IndexOf("fire"), view.Capturing);
        Press(K.R);                                 // R was reload's
        Assert.Equal(-1, view.Capturing);
        Assert.Equal("R was Reload: Reload now has no key", view.Status!.Content);
        Assert.Equal("R", Obj("Key fire").GetComponentInChildren<Text>()!.Content);
        Assert.Equal("—", Obj("Key reload").GetComponentInChildren<Text>()!.Content);
        Assert.Equal(K.Mouse0, m.W.Input.BindingOf(K.R));
        Assert.Equal(K.None, m.W.Input.BindingOf(K.Mouse0));
        m.Click("Reset Keys");
        Assert.Equal(K.R, m.W.Input.BindingOf(K.R));
        Assert.Equal(K.Mouse0, m.W.Input.BindingOf(K.Mouse0));
    }

    [Fact]
    public void Every_character_the_settings_pages_show_has_a_glyph_in_the_window_font()
    {
        var view = OpenSettings();
        var settings = view.GameObject;
        var texts = new List<Text>();
        void Check(string state)
        {
            settings.GetComponentsInChildren(texts);
            foreach (var t in texts)
                if (t.GameObject.ActiveInHierarchy)
                    foreach (char c in t.Content)
                        Assert.True(Kestrelgate.Window.Ui.UiLayer.Covers(c), $"{state}: '{c}' (U+{(int)c:X4}) of \"{t.Content}\" on {t.GameObject.Name} draws as '?'");
        }
        for (int page = 0; page < SettingsPanelPages; page++)
        {
            view.ShowPage(page);
            m.W.Frame();
            Check("page " + page);
        }
        // The keys page while a key is awaited, and after one was taken from another action.
        view.ShowPage(1);
        m.W.Frame();
        m.Click("Key fire");
        Check("waiting for a key");
        Press(K.R);
        Assert.Contains("no key", view.Status!.Content);
        Check("after a conflict");
    }

    static int SettingsPanelPages => Kestrelgate.Game.Content.Shell.SettingsPanel.PageNames.Length;
}
