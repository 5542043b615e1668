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
/// Key names are those of <see cref="Key"/> (W, Space, LeftShift, Mouse0, Alpha1, Escape...).
/// Axis names with a space are written with an underscore ("Mouse_X").
/// </summary>
public sealed class InputScript
{
    public enum Verb { Press, Release, Tap, Axis, Look, Mouse, Pointer, Click, Touch, Down, Up, Quit }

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
            if (hash >= 0) line = line[..hash];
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
                default: throw Bad($"unknown action '{Log.Clip(parts[1])}' (press, release, tap, axis, look, mouse, pointer, click, touch, down, up, quit)");
            }
        }
        s.actions.Sort((x, y) => x.Frame != y.Frame ? x.Frame.CompareTo(y.Frame) : x.Line.CompareTo(y.Line));
        return s;
    }

    /// <summary>Applies the actions of <paramref name="frame"/> (the frame about to run) to the input table.</summary>
    public void Apply(long frame, InputState input)
    {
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
                case Verb.Axis: input.SetAxis("script", a.Axis!, a.A); break;
                case Verb.Look: input.AddLook(new Vector2(a.A, a.B)); break;
                case Verb.Mouse: input.AddHardwareMouseDelta(new Vector2(a.A, a.B)); break;
                case Verb.Pointer: input.SetPointer(new Vector2(a.A, a.B), input.PointerHeld); break;
                case Verb.Touch:
                    Runtime.CurrentOrNull?.GetSystem<UI.UiSystem>()?.SetTouch(ScriptTouchId, new Vector2(a.A, a.B), true);
                    liftTouch = new Vector2(a.A, a.B);
                    break;
                case Verb.Click: input.SetPointer(new Vector2(a.A, a.B), true); releasePointer = true; break;
                case Verb.Down: input.SetPointer(new Vector2(a.A, a.B), true); break;
                case Verb.Up: input.SetPointer(input.PointerPosition, false); break;
                case Verb.Quit: QuitRequested = true; break;
            }
        }
    }
}
