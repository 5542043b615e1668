/*
 * Connects the settings controls to DesktopSettings, which holds the stored values and applies
 * them. Refresh fills the controls from there, and each change handler writes through at once and
 * then updates its own readout or highlight. Rebinding a key spans several frames: BeginCapture
 * suspends game input and menu navigation, Update polls the physical keys until one is taken or
 * Escape cancels, and EndCapture only marks the input for release, which a later Update carries
 * out.
 */
using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// The desktop pages of the settings panel: shows the stored choices when it opens, stores each change at
/// once, switches pages, and takes the next key pressed for an action being rebound (Escape cancels).
/// </summary>
public sealed class DesktopSettingsView : Behaviour
{
    public GameObject[] Pages = Array.Empty<GameObject>();
    public Image[] Tabs = Array.Empty<Image>();
    public Text? Status;
    public Toggle? InvertY, MouseAssist, TouchControls, VSync;
    public Slider? Fov;
    public Text? FovText, ResolutionText;
    /// <summary>
    /// One label per action, in the order of DesktopSettings.Actions; the index is also the action
    /// number that BeginCapture takes.
    /// </summary>
    public Text[] KeyButtons = Array.Empty<Text>();
    public Image[] WindowModes = Array.Empty<Image>(), FrameCaps = Array.Empty<Image>();
    /// <summary>
    /// Percent sliders in the order master, effects, music; VolumeTexts follows the same order.
    /// </summary>
    public Slider[] Volumes = Array.Empty<Slider>();
    public Text[] VolumeTexts = Array.Empty<Text>();

    static readonly Color TabOn = new(235, 180, 60, 255), TabOff = new(52, 60, 80, 255);

    /// <summary>The action waiting for its new key, or -1.</summary>
    public int Capturing { get; private set; } = -1;
    public int Page { get; private set; }
    /// <summary>
    /// Set when a capture ends and cleared by the Update that gives input back.
    /// </summary>
    bool releaseInput;
    /// <summary>
    /// Index of the resolution on display. Before the player has chosen one it is only the nearest
    /// match, which Refresh does not store.
    /// </summary>
    int resolution;

    public override void OnEnable()
    {
        Capturing = -1;
        Refresh();
    }

    public override void OnDisable() => EndCapture();

    public void ShowPage(int index)
    {
        // The inner Max keeps the upper bound at 0 when there are no pages, since Math.Clamp
        // throws if the maximum is below the minimum.
        Page = Math.Clamp(index, 0, Math.Max(0, Pages.Length - 1));
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == Page);
        for (int i = 0; i < Tabs.Length; i++) Tabs[i].Color = i == Page ? TabOn : TabOff;
        if (Status != null) Status.Content = "";
        EndCapture();
    }

    /// <summary>Every control shows the stored value.</summary>
    public void Refresh()
    {
        // Values are set without notifying, so that showing them does not run the change handlers
        // and store defaults as if the player had chosen them.
        InvertY?.SetIsOnWithoutNotify(DesktopSettings.InvertY);
        MouseAssist?.SetIsOnWithoutNotify(DesktopSettings.MouseAimAssist);
        TouchControls?.SetIsOnWithoutNotify(DesktopSettings.ForceTouchControls);
        VSync?.SetIsOnWithoutNotify(DesktopSettings.VSync);
        Fov?.SetValueWithoutNotify(DesktopSettings.FieldOfView);
        ShowFov(DesktopSettings.FieldOfView);
        float[] volumes = { DesktopSettings.MasterVolume, DesktopSettings.EffectsVolume, DesktopSettings.MusicVolume };
        for (int i = 0; i < Volumes.Length && i < volumes.Length; i++)
        {
            Volumes[i].SetValueWithoutNotify(MathF.Round(volumes[i] * 100f));
            if (i < VolumeTexts.Length) VolumeTexts[i].Content = Percent(volumes[i] * 100f);
        }
        resolution = DesktopSettings.ResolutionIndex;
        if (resolution < 0) resolution = NearestResolution();
        ShowResolution();
        Paint(WindowModes, (int)DesktopSettings.WindowMode);
        Paint(FrameCaps, DesktopSettings.FrameCapIndex);
        ShowKeys();
    }

    static string Percent(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture) + "%";

    void ShowFov(float degrees)
    {
        if (FovText != null) FovText.Content = MathF.Round(degrees).ToString("0", CultureInfo.InvariantCulture) + "° across";
    }

    /// <summary>
    /// Highlights the image at the chosen index and dims the others; an index outside the array
    /// dims them all.
    /// </summary>
    static void Paint(Image[] choices, int chosen)
    {
        for (int i = 0; i < choices.Length; i++) choices[i].Color = i == chosen ? GameSettingS.Chosen : GameSettingS.NotChosen;
    }

    void ShowKeys()
    {
        var keys = DesktopSettings.LoadBindings();
        for (int i = 0; i < KeyButtons.Length && i < keys.Length; i++)
            KeyButtons[i].Content = i == Capturing ? "press a key…" : DesktopSettings.KeyName(keys[i]);
    }

    // ---- changes ----

    public void SetFov(float degrees)
    {
        DesktopSettings.SetFieldOfView(degrees);
        // Reads the value back because the setter clamps it: 120 is stored and shown as 100.
        ShowFov(DesktopSettings.FieldOfView);
    }

    public void SetVolumes(float _)
    {
        if (Volumes.Length < 3) return;
        // The sliders run master, effects, music but the call takes master, music, effects, hence
        // the indices 0, 2, 1. Dividing by 100 turns percent into the stored 0 to 1.
        DesktopSettings.SetVolumes(Volumes[0].Value / 100f, Volumes[2].Value / 100f, Volumes[1].Value / 100f);
        for (int i = 0; i < VolumeTexts.Length && i < Volumes.Length; i++) VolumeTexts[i].Content = Percent(Volumes[i].Value);
    }

    public void SetWindowMode(WindowMode mode)
    {
        DesktopSettings.SetWindowMode(mode);
        Paint(WindowModes, (int)mode);
    }

    public void StepResolution(int step)
    {
        int n = DesktopSettings.Resolutions.Length;
        // Wraps in both directions. C# keeps the sign of a remainder, so n is added before the
        // second one: with six entries, stepping -1 from 0 gives (-1 + 6) % 6 = 5.
        resolution = ((resolution + step) % n + n) % n;
        DesktopSettings.SetResolution(resolution);
        ShowResolution();
    }

    public void SetFrameCap(int index)
    {
        DesktopSettings.SetFrameCap(index);
        Paint(FrameCaps, DesktopSettings.FrameCapIndex);
    }

    public void SetVSync(bool on) => DesktopSettings.SetVSync(on);

    public void ResetKeys()
    {
        EndCapture();
        DesktopSettings.ResetBindings();
        if (Status != null) Status.Content = "Every action is back on its default key.";
        ShowKeys();
    }

    void ShowResolution()
    {
        if (ResolutionText == null) return;
        var (w, h) = DesktopSettings.Resolutions[Math.Clamp(resolution, 0, DesktopSettings.Resolutions.Length - 1)];
        ResolutionText.Content = w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Compares widths only. The strict comparison keeps the earlier entry on a tie: a width of
    /// 1440 is 160 away from both 1280 and 1600, and 1280 × 720 wins.
    /// </summary>
    int NearestResolution()
    {
        var rt = Runtime.CurrentOrNull;
        int w = rt?.ScreenWidth ?? 1280, best = 0;
        for (int i = 0; i < DesktopSettings.Resolutions.Length; i++)
            if (Math.Abs(DesktopSettings.Resolutions[i].W - w) < Math.Abs(DesktopSettings.Resolutions[best].W - w)) best = i;
        return best;
    }

    // ---- rebinding ----

    /// <summary>The next key (or mouse button) pressed becomes the key of action <paramref name="action"/>.</summary>
    public void BeginCapture(int action)
    {
        if (action < 0 || action >= DesktopSettings.Actions.Length) return;
        Capturing = action;
        var input = Runtime.Current.Input;
        input.GameInputSuspended = true;
        var ui = Runtime.Current.GetSystem<UiSystem>();
        if (ui != null) ui.NavigationEnabled = false;
        if (Status != null) Status.Content = "Press a key for " + DesktopSettings.Actions[action].Caption + " (Escape cancels)";
        ShowKeys();
    }

    void EndCapture()
    {
        if (Capturing >= 0) releaseInput = true;
        Capturing = -1;
    }

    public override void Update()
    {
        var input = Runtime.Current.Input;
        // If another capture began before the release, the flag waits and input stays suspended
        // until that one ends too.
        if (releaseInput && Capturing < 0)
        {
            // The key that was taken does not also act in the game or the menus.
            releaseInput = false;
            // An ad that owns the screen keeps game input suspended; only menu navigation comes
            // back.
            if (!Ads.AdScreen.OwnsScreen) input.GameInputSuspended = false;
            var ui = Runtime.Current.GetSystem<UiSystem>();
            if (ui != null) ui.NavigationEnabled = true;
            return;
        }
        if (Capturing < 0) return;
        // Tested before the scan below, where Rebind would refuse Escape as a reserved key instead
        // of cancelling.
        if (input.GetPhysicalKeyDown(Key.Escape))
        {
            if (Status != null) Status.Content = "";
            EndCapture();
            ShowKeys();
            return;
        }
        // Takes the first key that went down this frame in enum order, so two pressed together
        // yield one binding.
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!input.GetPhysicalKeyDown(k)) continue;
            int action = Capturing;
            // The returned text is either a refusal or a conflict, and both end the capture. F3 is
            // refused and leaves the bindings alone; putting Jump on R, while Reload has it,
            // succeeds and reports that Reload now has no key.
            string? conflict = DesktopSettings.Rebind(action, k, input);
            if (Status != null)
                Status.Content = conflict ?? DesktopSettings.Actions[action].Caption + ": " + DesktopSettings.KeyName(k);
            EndCapture();
            ShowKeys();
            return;
        }
    }
}
