using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Players;

/// <summary>
/// The HUD follows the device the player used last. With keyboard and mouse the on-screen controls
/// (stick, look area, buttons) are hidden and can't be hit, and a strip of key hints shows the grenade,
/// med kit and pill counts with their keys; with a gamepad the same strip names the pad's buttons; a touch
/// brings the on-screen controls back. The settings can force the on-screen controls on. The keys of the
/// med kit and pills are read here.
/// </summary>
public class DesktopHud : Behaviour
{
    /// <summary>Groups on the touch controls (stick, look area, buttons panel).</summary>
    public CanvasGroup[] TouchGroups = Array.Empty<CanvasGroup>();
    /// <summary>The hint strip and its text.</summary>
    public GameObject? Hints;
    public Text? HintText;
    public PlayerHealth? Health;
    public PlayerMovement? Movement;

    /// <summary>The on-screen controls show this frame (the SUMMARY line reports it).</summary>
    public static bool TouchControlsShown;
    public static DesktopHud? instance;

    int shownState = -1;
    int grenades = -1, kits = -1, pills = -1, settingsVersion = -1;
    InputMode hintMode = (InputMode)(-1);
    bool bombShown;
    string keyGrenade = "", keyMedkit = "", keyPills = "", keyKnife = "", keyUse = "";

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Update()
    {
        var mode = Runtime.Current.Input.Mode;
        bool touch = mode == InputMode.Touch || DesktopSettings.ForceTouchControls;
        int state = touch ? 1 : 0;
        if (state != shownState)
        {
            shownState = state;
            foreach (var g in TouchGroups)
            {
                if (g == null) continue;
                g.Alpha = touch ? 1f : 0f;
                g.BlocksRaycasts = touch;
                g.Interactable = touch;
            }
        }
        TouchControlsShown = touch;
        if (Hints != null && Hints.ActiveSelf == touch) Hints.SetActive(!touch);
        if (!touch) RefreshHints(mode);

        if (Input.GetKeyDown(Key.H)) Health?.UseMediKit();
        if (Input.GetKeyDown(Key.J)) Movement?.TakePills();
    }

    void RefreshHints(InputMode mode)
    {
        if (HintText == null) return;
        int g = Prefs.GetInt("Grenade"), k = Prefs.GetInt("MediKit"), p = Prefs.GetInt("Pills");
        bool bomb = Movement != null && Movement.WallBombBtn != null && Movement.WallBombBtn.ActiveSelf;
        if (g == grenades && k == kits && p == pills && mode == hintMode && settingsVersion == DesktopSettings.Version && bomb == bombShown) return;
        if (settingsVersion != DesktopSettings.Version)
        {
            // The bound keys' names, read again only when a binding changes.
            keyGrenade = KeyOf("grenade"); keyMedkit = KeyOf("medkit"); keyPills = KeyOf("pills");
            keyKnife = KeyOf("knife"); keyUse = KeyOf("use");
        }
        grenades = g; kits = k; pills = p; hintMode = mode; settingsVersion = DesktopSettings.Version; bombShown = bomb;
        // Rebuilt only when a count, the device or a binding changes, in a buffer: a grenade thrown
        // or a kit used mid-fight makes no strings.
        bool pad = mode == InputMode.Gamepad;
        var t = new TextComposer(stackalloc char[256]);
        Hint(ref t, pad ? "Y" : keyGrenade, " GRENADE ×", g);
        Hint(ref t, pad ? "D-UP" : keyMedkit, " MED KIT ×", k);
        Hint(ref t, pad ? "D-DOWN" : keyPills, " PILLS ×", p);
        Hint(ref t, pad ? "D-LEFT" : keyKnife, " KNIFE", -1);
        Hint(ref t, pad ? "START" : "Esc", " PAUSE", -1, last: !bomb);
        if (bomb) Hint(ref t, pad ? "D-RIGHT" : keyUse, " PLANT BOMB", -1, last: true);
        HintText.SetContent(t.Written);
    }

    static string KeyOf(string action) => DesktopSettings.KeyName(DesktopSettings.KeyFor(action));

    static void Hint(ref TextComposer t, string key, string what, int count, bool last = false)
    {
        t.Append("[");
        t.Append(key);
        t.Append("]");
        t.Append(what);
        if (count >= 0) t.Append(count);
        if (!last) t.Append("    ");
    }
}

/// <summary>Adds <c>input</c> (the device mode and whether the on-screen controls show) to the headless SUMMARY line.</summary>
public static class InputSummary
{
    static readonly Action<Utf8JsonWriter> writer = Write;

    public static void Install()
    {
        if (!HeadlessHost.SummaryWriters.Contains(writer)) HeadlessHost.SummaryWriters.Add(writer);
    }

    static void Write(Utf8JsonWriter w)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return;
        var mode = rt.Input.Mode;
        w.WriteStartObject("input");
        w.WriteString("mode", mode switch { InputMode.Touch => "touch", InputMode.Gamepad => "gamepad", _ => "mouse" });
        bool shown = DesktopHud.instance != null && DesktopHud.TouchControlsShown;
        w.WriteBoolean("touchControls", shown);
        w.WriteEndObject();
    }
}
