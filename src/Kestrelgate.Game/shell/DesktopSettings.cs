using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;

namespace Kestrelgate.Game.Shell;

/// <summary>One action the player can put on a key of their choice; the game reads it as <see cref="Reads"/>.</summary>
public readonly record struct KeyAction(string Id, string Caption, Key Reads, Key Default);

/// <summary>
/// The settings a desktop player expects, kept in the profile: key bindings, invert Y, field of view,
/// the three volumes, window mode and size, frame-rate cap and vertical sync, the on-screen controls
/// forced on, and aim assist for the mouse. <see cref="Apply"/> puts them into the running game.
/// </summary>
public static class DesktopSettings
{
    /// <summary>Every action with its own key. The game reads each as the key in <c>Reads</c>; the player's key is
    /// mapped onto it. Escape, Return and the arrow keys keep their meaning in every menu and are not offered.</summary>
    public static readonly KeyAction[] Actions =
    {
        new("fire", "Fire", Key.Mouse0, Key.Mouse0),
        new("aim", "Aim", Key.Mouse1, Key.Mouse1),
        new("forward", "Move forward", Key.W, Key.W),
        new("back", "Move back", Key.S, Key.S),
        new("left", "Move left", Key.A, Key.A),
        new("right", "Move right", Key.D, Key.D),
        new("jump", "Jump", Key.Space, Key.Space),
        new("crouch", "Crouch", Key.C, Key.C),
        new("run", "Run", Key.LeftShift, Key.LeftShift),
        new("reload", "Reload", Key.R, Key.R),
        new("primary", "Primary gun", Key.Alpha1, Key.Alpha1),
        new("sidearm", "Sidearm", Key.Alpha2, Key.Alpha2),
        new("grenade", "Grenade", Key.G, Key.G),
        new("knife", "Knife", Key.V, Key.V),
        new("medkit", "Med kit", Key.H, Key.H),
        new("pills", "Pills", Key.J, Key.J),
        new("use", "Plant bomb", Key.E, Key.E),
    };

    /// <summary>A second key some actions also answer to by default (F is the knife too).</summary>
    public static readonly (Key physical, Key reads)[] ExtraDefaults = { (Key.F, Key.V) };

    /// <summary>Keys no action may take: they drive the menus and the pause.</summary>
    public static bool Reserved(Key k) => k is Key.Escape or Key.Return or Key.UpArrow or Key.DownArrow or Key.LeftArrow or Key.RightArrow
        or Key.F3 or Key.F11 or Key.None or Key.Count;

    /// <summary>Resolutions offered for the window.</summary>
    public static readonly (int W, int H)[] Resolutions = { (800, 600), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };
    /// <summary>Frame-rate caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    public const float MinFov = 60f, MaxFov = 100f, DefaultFov = 94f;

    // Profile keys.
    const string BindingsKey = "KeyBindings", InvertKey = "InvertY", FovKey = "FieldOfView", MasterKey = "MasterVolume",
        MusicKey = "MusicVolume", EffectsKey = "EffectsVolume", WindowModeKey = "WindowMode", ResolutionKey = "Resolution",
        FrameCapKey = "FrameCap", VSyncKey = "VSync", TouchKey = "ForceTouchControls", MouseAssistKey = "MouseAimAssist";

    /// <summary>Look up and down is inverted.</summary>
    public static bool InvertY => Prefs.GetInt(InvertKey) == 1;
    /// <summary>The on-screen controls show whatever device is used.</summary>
    public static bool ForceTouchControls => Prefs.GetInt(TouchKey) == 1;
    /// <summary>Aim assist also helps the mouse (off unless chosen).</summary>
    public static bool MouseAimAssist => Prefs.GetInt(MouseAssistKey) == 1;

    /// <summary>The player chose a field of view (until then the player camera keeps its own, about 94° across).</summary>
    public static bool FieldOfViewChosen => Prefs.HasKey(FovKey);

    /// <summary>Horizontal field of view in degrees, 60..100.</summary>
    public static float FieldOfView => Prefs.HasKey(FovKey) ? Math.Clamp(Prefs.GetFloat(FovKey), MinFov, MaxFov) : DefaultFov;

    /// <summary>The vertical field of view the player camera uses for a horizontal one on a 16:9 picture.</summary>
    public static float VerticalFov(float horizontal)
        => 2f * MathF.Atan(MathF.Tan(horizontal * MathF.PI / 360f) * 9f / 16f) * 180f / MathF.PI;

    public static float MasterVolume => Volume(MasterKey);
    public static float MusicVolume => Volume(MusicKey);
    public static float EffectsVolume => Volume(EffectsKey);
    // A stored value that is not a number reads as full volume, like none at all (it would mute the game).
    static float Volume(string key) => Prefs.HasKey(key) && Prefs.GetFloat(key) is var v && !float.IsNaN(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public static WindowMode WindowMode => (WindowMode)Math.Clamp(Prefs.GetInt(WindowModeKey), 0, 2);
    /// <summary>Index into <see cref="Resolutions"/>, or -1 when none was chosen.</summary>
    public static int ResolutionIndex => Prefs.HasKey(ResolutionKey) ? Math.Clamp(Prefs.GetInt(ResolutionKey), 0, Resolutions.Length - 1) : -1;
    /// <summary>Index into <see cref="FrameCaps"/> (60 unless chosen).</summary>
    public static int FrameCapIndex => Prefs.HasKey(FrameCapKey) ? Math.Clamp(Prefs.GetInt(FrameCapKey), 0, FrameCaps.Length - 1) : 1;
    public static bool VSync => !Prefs.HasKey(VSyncKey) || Prefs.GetInt(VSyncKey) == 1;
    /// <summary>The chosen cap in frames per second (0 none), or null before the player chose one.</summary>
    public static int? ChosenFrameCap => Prefs.HasKey(FrameCapKey) ? FrameCaps[FrameCapIndex] : null;

    /// <summary>Bumped by every change of the bindings, the on-screen controls choice or the field of view (the HUD and camera follow it).</summary>
    public static int Version { get; private set; }

    public static void SetInvertY(bool on) => Prefs.SetInt(InvertKey, on ? 1 : 0);
    public static void SetForceTouchControls(bool on) { Prefs.SetInt(TouchKey, on ? 1 : 0); Version++; }
    public static void SetMouseAimAssist(bool on) => Prefs.SetInt(MouseAssistKey, on ? 1 : 0);
    public static void SetFieldOfView(float degrees) { Prefs.SetFloat(FovKey, Math.Clamp(float.IsFinite(degrees) ? degrees : DefaultFov, MinFov, MaxFov)); Version++; }

    public static void SetVolumes(float master, float music, float effects)
    {
        Prefs.SetFloat(MasterKey, Math.Clamp(master, 0f, 1f));
        Prefs.SetFloat(MusicKey, Math.Clamp(music, 0f, 1f));
        Prefs.SetFloat(EffectsKey, Math.Clamp(effects, 0f, 1f));
        ApplyAudio();
    }

    public static void SetWindowMode(WindowMode mode) { Prefs.SetInt(WindowModeKey, (int)mode); ApplyDisplay(); }
    public static void SetResolution(int index) { Prefs.SetInt(ResolutionKey, Math.Clamp(index, 0, Resolutions.Length - 1)); ApplyDisplay(); }
    public static void SetFrameCap(int index) { Prefs.SetInt(FrameCapKey, Math.Clamp(index, 0, FrameCaps.Length - 1)); ApplyFrameRate(); }
    public static void SetVSync(bool on) { Prefs.SetInt(VSyncKey, on ? 1 : 0); ApplyFrameRate(); }

    // ---- key bindings ----

    /// <summary>The player's key for each action (same order as <see cref="Actions"/>); Key.None when unbound.</summary>
    public static Key[] LoadBindings()
    {
        var keys = new Key[Actions.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = Actions[i].Default;
        var stored = Prefs.GetString(BindingsKey);
        if (string.IsNullOrEmpty(stored)) return keys;
        foreach (var pair in stored.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            int a = IndexOf(pair[..eq]);
            if (a < 0) continue;
            var name = pair[(eq + 1)..];
            if (name == "None") keys[a] = Key.None;
            else if (Enum.TryParse<Key>(name, false, out var k) && !Reserved(k)) keys[a] = k;
        }
        return keys;
    }

    static void SaveBindings(Key[] keys)
    {
        var parts = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++) parts[i] = Actions[i].Id + "=" + keys[i];
        Prefs.SetString(BindingsKey, string.Join(';', parts));
    }

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Length; i++) if (Actions[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// Puts action <paramref name="action"/> on <paramref name="key"/>, stores it and applies it. An action that had
    /// the key loses it: its caption is returned so the panel can show the conflict (null when there was none).
    /// A reserved key is refused (returns the reason).
    /// </summary>
    public static string? Rebind(int action, Key key, InputState? input = null)
    {
        if (action < 0 || action >= Actions.Length) return null;
        if (Reserved(key)) return $"{KeyName(key)} is kept for the menus";
        var keys = LoadBindings();
        string? conflict = null;
        for (int i = 0; i < keys.Length; i++)
            if (i != action && keys[i] == key) { keys[i] = Key.None; conflict = $"{KeyName(key)} was {Actions[i].Caption}: {Actions[i].Caption} now has no key"; }
        keys[action] = key;
        SaveBindings(keys);
        ApplyBindings(input ?? Runtime.CurrentOrNull?.Input);
        Version++;
        return conflict;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetBindings(InputState? input = null)
    {
        Prefs.DeleteKey(BindingsKey);
        ApplyBindings(input ?? Runtime.CurrentOrNull?.Input);
        Version++;
    }

    /// <summary>Maps the physical keys of the stored bindings onto the keys the game reads.</summary>
    public static void ApplyBindings(InputState? input)
    {
        if (input == null) return;
        input.ResetBindings();
        var keys = LoadBindings();
        // Every key an action reads stops meaning itself first, then each gets its player's key.
        foreach (var a in Actions) input.Bind(a.Reads, Key.None);
        foreach (var (physical, _) in ExtraDefaults) input.Bind(physical, Key.None);
        bool knifeMoved = false;
        for (int i = 0; i < keys.Length; i++)
        {
            if (Actions[i].Id == "knife" && keys[i] != Actions[i].Default) knifeMoved = true;
        }
        foreach (var (physical, reads) in ExtraDefaults)
            if (!knifeMoved && Array.IndexOf(keys, physical) < 0) input.Bind(physical, reads);
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Key.None) input.Bind(keys[i], Actions[i].Reads);
    }

    /// <summary>The name of a key as the panel and the HUD hints show it.</summary>
    public static string KeyName(Key k)
    {
        // Named once per key: the HUD's hints ask again whenever a count changes.
        if (keyNames.TryGetValue(k, out var name)) return name;
        name = MakeKeyName(k);
        keyNames[k] = name;
        return name;
    }

    static readonly Dictionary<Key, string> keyNames = new();

    static string MakeKeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Mouse0 => "LMB",
        Key.Mouse1 => "RMB",
        Key.Mouse2 => "MMB",
        Key.LeftShift => "Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "R-Alt",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>The player's key for an action (by id), for hints.</summary>
    public static Key KeyFor(string id)
    {
        int i = IndexOf(id);
        return i < 0 ? Key.None : LoadBindings()[i];
    }

    // ---- applying ----

    /// <summary>Puts every stored choice into the running game (bindings into <paramref name="input"/>).</summary>
    public static void Apply(InputState? input)
    {
        ApplyBindings(input);
        ApplyAudio();
        ApplyFrameRate();
        ApplyDisplay();
    }

    public static void ApplyAudio()
    {
        AudioListener.MasterVolume = MasterVolume;
        AudioListener.MusicVolume = MusicVolume;
        AudioListener.EffectsVolume = EffectsVolume;
    }

    public static void ApplyFrameRate()
    {
        if (ChosenFrameCap is int cap) QualitySettings.TargetFrameRate = cap;
        QualitySettings.VSyncCount = VSync ? 1 : 0;
    }

    public static void ApplyDisplay()
    {
        QualitySettings.WindowMode = WindowMode;
        int r = ResolutionIndex;
        if (r >= 0) QualitySettings.SetWindowSize(Resolutions[r].W, Resolutions[r].H);
    }
}
