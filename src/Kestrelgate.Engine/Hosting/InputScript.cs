using System.Globalization;
using System.Numerics;

namespace Kestrelgate.Engine.Hosting;

/// <summary>
/// Scripted input: a list of timed actions applied before the input of their frame is latched.
/// Text format, one action per line, '#' starts a comment:
/// <code>
/// 10 press W          # key held from frame 10
/// 70 release W
/// 80 tap Space        # down for exactly one frame
/// 90 axis Horizontal 0.5
/// 95 look 2.5 0       # "Mouse X"/"Mouse Y" units added this frame
/// 96 mouse 120 -40     # raw mouse counts this frame, as the hardware mouse moves (turns only with the cursor locked)
/// 100 pointer 640 360 # move the pointer (window pixels, origin top-left)
/// 101 click 640 360   # pointer down this frame, up the next
/// 102 touch 200 500    # a finger taps there (down this frame, lifted the next)
/// 120 down 10 10 / 125 up
/// 300 quit
/// </code>
/// A recording (--record) also uses the hardware's own verbs: keydown / keyup KEY (the keyboard and
/// mouse buttons, through the key bindings), wheel N, padpress / padrelease KEY and padaxis AXIS V
/// (the gamepad), gamepad (the gamepad was used), size W H (the window's size) and dt SECONDS (the
/// frame's real time). Its header names the run's seed and first scene: "# @seed N", "# @scene NAME".
/// Key names are those of <see cref="Key"/> (W, Space, LeftShift, Mouse0, Alpha1, Escape...).
/// Axis names with a space are written with an underscore ("Mouse_X").
/// </summary>
public sealed class InputScript
{
    public enum Verb { Press, Release, Tap, Axis, Look, Mouse, Pointer, Click, Touch, Down, Up, Quit, KeyDown, KeyUp, Wheel, PadPress, PadRelease, PadAxis, Gamepad, Size, Dt }

    public readonly record struct Action(long Frame, Verb Verb, Key Key, string? Axis, float A, float B, int Line);

    readonly List<Action> actions = new();
    int next;
    readonly List<Key> tapsToRelease = new();
    bool releasePointer;
    Vector2? liftTouch;
    const int ScriptTouchId = 9001;
    public string Source { get; }

    InputScript(string source) => Source = source;

    public IReadOnlyList<Action> Actions => actions;
    public bool Finished => next >= actions.Count && tapsToRelease.Count == 0 && !releasePointer && liftTouch == null;
    public bool QuitRequested { get; private set; }
    /// <summary>The seed and first scene a recording's header names (null in a hand-written script).</summary>
    public int? Seed { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>A recording: it feeds every device itself, so the window's own devices are not read while it plays.</summary>
    public bool IsRecording => Seed != null;
    /// <summary>The frame of the last action (a recording's quit: the frame its run ended on).</summary>
    public long LastFrame => actions.Count > 0 ? actions[^1].Frame : 0;
    /// <summary>Set by <see cref="Apply"/>: the recorded real time of the frame about to run, or null.</summary>
    public float? FrameTime { get; private set; }
    /// <summary>Set by <see cref="Apply"/>: the window size recorded for the frame about to run, or null.</summary>
    public (int width, int height)? Size { get; private set; }

    /// <summary>Reads a script file; a file that cannot be read fails with a <see cref="FormatException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            throw new FormatException($"--script {Log.Clip(path)}: cannot read the script ({why})");
        }
        return Parse(text, path);
    }

    // Key names only: Enum.TryParse would also take numbers ("100") and lists ("A,B").
    static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k is not Key.None and not Key.Count) d[k.ToString()] = k;
        return d;
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var s = new InputScript(source);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                var note = line[(hash + 1)..].Trim();
                if (note.StartsWith("@seed ", StringComparison.Ordinal))
                {
                    if (!int.TryParse(note[6..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new FormatException($"{source}:{i + 1}: expected a whole number after @seed, found '{Log.Clip(note[6..].Trim())}'");
                    s.Seed = seed;
                }
                else if (note.StartsWith("@scene ", StringComparison.Ordinal)) s.Scene = note[7..].Trim();
                line = line[..hash];
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            int lineNo = i + 1;
            Exception Bad(string what) => new FormatException($"{source}:{lineNo}: {what}");
            if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw Bad($"expected a frame number (1 or more), found '{Log.Clip(parts[0])}'");
            if (parts.Length < 2) throw Bad("expected an action after the frame number");
            string verb = parts[1].ToLowerInvariant();
            void Need(int n) { if (parts.Length != n + 2) throw Bad($"'{verb}' takes {n} value(s), found {parts.Length - 2}"); }
            Key ParseKey(string k) => KeyNames.TryGetValue(k, out var key) ? key : throw Bad($"unknown key '{Log.Clip(k)}'");
            float F(string v) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : throw Bad($"expected a number, found '{Log.Clip(v)}'");
            switch (verb)
            {
                case "press": Need(1); s.actions.Add(new(frame, Verb.Press, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "release": Need(1); s.actions.Add(new(frame, Verb.Release, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "tap": Need(1); s.actions.Add(new(frame, Verb.Tap, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "axis": Need(2); s.actions.Add(new(frame, Verb.Axis, Key.None, parts[2].Replace('_', ' '), F(parts[3]), 0, lineNo)); break;
                case "look": Need(2); s.actions.Add(new(frame, Verb.Look, Key.None, null, F(parts[2]), F(parts[3]), lineNo)); break;
                case "mouse": Need(2); s.actions.Add(new(frame, Verb.Mouse, Key.None, null, F(parts[2]), F(parts[3]), lineNo)); break;
                case "pointer": Need(2); s.actions.Add(new(frame, Verb.Pointer, Key.None, null, F(parts[2]), F(parts[3]), lineNo)); break;
                case "touch": Need(2); s.actions.Add(new(frame, Verb.Touch, Key.None, null, F(parts[2]), F(parts[3]), lineNo)); break;
                case "click": Need(2); s.actions.Add(new(frame, Verb.Click, Key.None, null, F(parts[2]), F(parts[3]), lineNo)); break;
                case "down": Need(2); s.actions.Add(new(frame, Verb.Down, Key.None, null, F(parts[2]), F(parts[3]), lineNo)); break;
                case "up": Need(0); s.actions.Add(new(frame, Verb.Up, Key.None, null, 0, 0, lineNo)); break;
                case "quit": Need(0); s.actions.Add(new(frame, Verb.Quit, Key.None, null, 0, 0, lineNo)); break;
                case "keydown": Need(1); s.actions.Add(new(frame, Verb.KeyDown, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "keyup": Need(1); s.actions.Add(new(frame, Verb.KeyUp, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "wheel": Need(1); s.actions.Add(new(frame, Verb.Wheel, Key.None, null, F(parts[2]), 0, lineNo)); break;
                case "padpress": Need(1); s.actions.Add(new(frame, Verb.PadPress, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "padrelease": Need(1); s.actions.Add(new(frame, Verb.PadRelease, ParseKey(parts[2]), null, 0, 0, lineNo)); break;
                case "padaxis": Need(2); s.actions.Add(new(frame, Verb.PadAxis, Key.None, parts[2].Replace('_', ' '), F(parts[3]), 0, lineNo)); break;
                case "gamepad": Need(0); s.actions.Add(new(frame, Verb.Gamepad, Key.None, null, 0, 0, lineNo)); break;
                case "size":
                    Need(2);
                    float sw = F(parts[2]), sh = F(parts[3]);
                    if (sw < 1 || sh < 1 || sw > LaunchOptions.MaxWidth || sh > LaunchOptions.MaxHeight || sw != MathF.Floor(sw) || sh != MathF.Floor(sh))
                        throw Bad($"'size' needs whole numbers from 1x1 to {LaunchOptions.MaxWidth}x{LaunchOptions.MaxHeight}");
                    s.actions.Add(new(frame, Verb.Size, Key.None, null, sw, sh, lineNo));
                    break;
                case "dt":
                    Need(1);
                    float dt = F(parts[2]);
                    if (dt < 0f || dt > 3600f) throw Bad($"'dt' needs a frame time from 0 to 3600 seconds, found '{Log.Clip(parts[2])}'");
                    s.actions.Add(new(frame, Verb.Dt, Key.None, null, dt, 0, lineNo));
                    break;
                default: throw Bad($"unknown action '{Log.Clip(parts[1])}' (press, release, tap, axis, look, mouse, pointer, click, touch, down, up, quit, keydown, keyup, wheel, padpress, padrelease, padaxis, gamepad, size, dt)");
            }
        }
        s.actions.Sort((x, y) => x.Frame != y.Frame ? x.Frame.CompareTo(y.Frame) : x.Line.CompareTo(y.Line));
        return s;
    }

    /// <summary>Applies the actions of <paramref name="frame"/> (the frame about to run) to the input table.</summary>
    public void Apply(long frame, InputState input)
    {
        FrameTime = null;
        Size = null;
        foreach (var k in tapsToRelease) input.SetScripted(k, false);
        tapsToRelease.Clear();
        if (releasePointer) { input.SetPointer(input.PointerPosition, false); releasePointer = false; }
        if (liftTouch is { } lift) { Runtime.CurrentOrNull?.GetSystem<UI.UiSystem>()?.SetTouch(ScriptTouchId, lift, false); liftTouch = null; }
        while (next < actions.Count && actions[next].Frame <= frame)
        {
            var a = actions[next++];
            switch (a.Verb)
            {
                case Verb.Press: input.SetScripted(a.Key, true); break;
                case Verb.Release: input.SetScripted(a.Key, false); break;
                case Verb.Tap: input.SetScripted(a.Key, true); tapsToRelease.Add(a.Key); break;
                case Verb.Axis: input.Recorder?.Axis("axis", a.Axis!, a.A); input.SetAxis("script", a.Axis!, a.A); break;
                case Verb.Look: input.FeedLook(new Vector2(a.A, a.B)); break;
                case Verb.Mouse: input.AddHardwareMouseDelta(new Vector2(a.A, a.B)); break;
                case Verb.Pointer: input.SetPointer(new Vector2(a.A, a.B), input.PointerDownNow); break;
                case Verb.Touch:
                    Runtime.CurrentOrNull?.GetSystem<UI.UiSystem>()?.SetTouch(ScriptTouchId, new Vector2(a.A, a.B), true);
                    liftTouch = new Vector2(a.A, a.B);
                    break;
                case Verb.Click: input.SetPointer(new Vector2(a.A, a.B), true); releasePointer = true; break;
                case Verb.Down: input.SetPointer(new Vector2(a.A, a.B), true); break;
                case Verb.Up: input.SetPointer(input.PointerPosition, false); break;
                case Verb.Quit: QuitRequested = true; break;
                case Verb.KeyDown: input.SetHardwareKey(a.Key, true); break;
                case Verb.KeyUp: input.SetHardwareKey(a.Key, false); break;
                case Verb.Wheel: input.AddWheel(a.A); break;
                case Verb.PadPress: input.Recorder?.KeyEvent("padpress", a.Key); input.PressVirtual(a.Key); break;
                case Verb.PadRelease: input.Recorder?.KeyEvent("padrelease", a.Key); input.ReleaseVirtual(a.Key); break;
                case Verb.PadAxis: input.Recorder?.Axis("padaxis", a.Axis!, a.A); input.SetAxis("gamepad", a.Axis!, a.A); break;
                case Verb.Gamepad: input.Recorder?.Bare("gamepad"); input.NoteDevice(InputMode.Gamepad); break;
                case Verb.Size: Size = ((int)a.A, (int)a.B); break;
                case Verb.Dt: FrameTime = a.A; break;
            }
        }
    }
}
