using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>Virtual keys. Mouse buttons are keys too (Mouse0 fire, Mouse1 aim).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
    Count,
}

/// <summary>The device the player used last; it decides which controls and hints the interface shows.</summary>
public enum InputMode { Mouse, Touch, Gamepad }

/// <summary>
/// The input of one frame. Every source (hardware keyboard and mouse, gamepad, on-screen buttons,
/// scripts) writes into this table; at the start of a frame the combined state is latched, so every
/// component sees the same "went down / held / went up" in that frame. A press and release that both
/// fall between two frames still shows as down for one frame.
/// </summary>
public sealed class InputState
{
    const int N = (int)Key.Count;
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y";

    readonly bool[] hardware = new bool[N];
    readonly int[] holds = new int[N];          // on-screen buttons and gamepad, counted per holder
    readonly bool[] scripted = new bool[N];
    readonly bool[] tapLatch = new bool[N];
    readonly bool[] now = new bool[N], before = new bool[N];
    readonly Dictionary<string, float> virtualAxes = new();
    readonly Dictionary<string, float> frameAxes = new();

    // Physical key -> the key the game reads for it (rebinding). Key.None leaves a physical key unbound.
    readonly Key[] binding = new Key[N];
    readonly bool[] logicalHardware = new bool[N];
    // Mouse buttons whose press began on an interface element: held back from the game until released.
    readonly bool[] ownedByInterface = new bool[N];
    readonly bool[] rawNow = new bool[N], rawBefore = new bool[N];
    readonly bool[] hardwareTap = new bool[N], hardwareBefore = new bool[N], physicalDown = new bool[N];
    readonly bool[] scriptedTap = new bool[N];
    bool modeInputThisFrame;
    InputMode pendingMode;

    Vector2 hardwareMouseDelta, virtualMouseDelta;
    float wheel, frameWheel;
    bool pointerDown, pointerTap, framePointerDown, prevPointerDown;

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition;
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel => frameWheel;
    /// <summary>"Mouse X" units per pixel of mouse motion are 30 / screen width: at look sensitivity 6 a full-width sweep turns half a turn.</summary>
    public float MouseAxisPerScreenWidth = 30f;
    /// <summary>"Mouse X" units per count of hardware mouse motion, whatever the window size: 30 / 1280, so a
    /// mouse turns as it did across a 1280-wide window at the same sensitivity.</summary>
    public float MouseAxisPerCount = 30f / 1280f;
    public int ScreenWidth = 1280;

    /// <summary>The device the player used last (keyboard and mouse, a finger, a gamepad).</summary>
    public InputMode Mode { get; private set; } = InputMode.Mouse;

    /// <summary>Answers whether a screen point lies on an interface element that owns its clicks (set by the
    /// interface system). A mouse button pressed there does not reach the game until it is released.</summary>
    public Func<Vector2, bool>? PointerOverInterface;

    /// <summary>While set (a full-screen ad shows), the game sees no keys, axes or look; the owner reads
    /// <see cref="GetKeyDownUnfiltered"/>. The interface still gets the pointer.</summary>
    public bool GameInputSuspended { get; set; }

    public InputState()
    {
        for (int i = 0; i < N; i++) binding[i] = (Key)i;
    }

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>When set, hardware mouse motion feeds "Mouse X"/"Mouse Y" only while the cursor is locked
    /// (a first-person view turns with the mouse only while it holds the cursor). Look fed through
    /// <see cref="AddLook"/> counts either way.</summary>
    public bool LockedMouseLook { get; set; }

    // ---- feeding ---------------------------------------------------------------------------
    /// <summary>Hardware keyboard/mouse state, written by the window backend before each frame.</summary>
    public void SetHardwareKey(Key k, bool down)
    {
        if (down != hardware[(int)k]) Recorder?.KeyEvent(down ? "keydown" : "keyup", k);
        if (down && !hardware[(int)k]) { hardwareTap[(int)k] = true; NoteDevice(InputMode.Mouse); }
        hardware[(int)k] = down;
    }

    /// <summary>The hardware mouse: pointer position and the left button (also the key Mouse0), as the window feeds it.</summary>
    public void SetHardwarePointer(Vector2 position, bool leftDown)
    {
        SetPointer(position, leftDown);
        SetHardwareKey(Key.Mouse0, leftDown);
    }

    /// <summary>A device was used: the mode follows it from the next frame.</summary>
    public void NoteDevice(InputMode mode)
    {
        pendingMode = mode;
        modeInputThisFrame = true;
    }

    // ---- rebinding ----------------------------------------------------------------------------
    /// <summary>The key the game reads when physical key <paramref name="physical"/> is used.</summary>
    public Key BindingOf(Key physical) => binding[(int)physical];

    /// <summary>Makes physical key <paramref name="physical"/> act as <paramref name="action"/> (Key.None unbinds it).</summary>
    public void Bind(Key physical, Key action)
    {
        if (physical is Key.None or Key.Count) return;
        binding[(int)physical] = action == Key.Count ? Key.None : action;
    }

    /// <summary>Every physical key acts as itself again.</summary>
    public void ResetBindings()
    {
        for (int i = 0; i < N; i++) binding[i] = (Key)i;
    }
    public void ClearHardware()
    {
        Array.Clear(hardware);
        hardwareMouseDelta = default;
    }

    public void AddHardwareMouseDelta(Vector2 d)
    {
        if (d != Vector2.Zero) Recorder?.Values("mouse", d.X, d.Y);
        if (d != Vector2.Zero) NoteDevice(InputMode.Mouse);
        hardwareMouseDelta += d;
    }
    public void AddWheel(float w)
    {
        if (w != 0f) Recorder?.Value("wheel", w);
        wheel += w;
    }

    /// <summary>An on-screen button or gamepad button starts holding a key.</summary>
    public void PressVirtual(Key k)
    {
        if (holds[(int)k]++ == 0) tapLatch[(int)k] = true;
    }

    public void ReleaseVirtual(Key k)
    {
        if (holds[(int)k] > 0) holds[(int)k]--;
    }

    /// <summary>Scripted input (tests, --script): press or release a key.</summary>
    public void SetScripted(Key k, bool down)
    {
        if (down != scripted[(int)k]) Recorder?.KeyEvent(down ? "press" : "release", k);
        if (down && !scripted[(int)k]) { tapLatch[(int)k] = true; scriptedTap[(int)k] = true; NoteDevice(InputMode.Mouse); }
        scripted[(int)k] = down;
    }

    /// <summary>Sets a virtual axis contribution from a named source (joystick, gamepad, script). Values add up.</summary>
    public void SetAxis(string source, string axis, float value)
    {
        virtualAxes[source + "\u0001" + axis] = value;
    }

    readonly Dictionary<(string, string), string> axisKeys = new();

    /// <summary>Makes a source's entry for an axis now (at rest), so its first use in play allocates nothing.</summary>
    public void PrepareAxis(string source, string axis)
    {
        if (axisKeys.ContainsKey((source, axis))) return;
        SetAxisFast(source, axis, 0f);
    }

    /// <summary>Allocation-free variant of <see cref="SetAxis"/> for per-frame feeding.</summary>
    public void SetAxisFast(string source, string axis, float value)
    {
        if (!axisKeys.TryGetValue((source, axis), out var key)) axisKeys[(source, axis)] = key = source + "\u0001" + axis;
        virtualAxes[key] = value;
    }

    /// <summary>Adds look motion in axis units (touch look area, gamepad right stick, scripts).</summary>
    public void AddLook(Vector2 axisUnits) => virtualMouseDelta += axisUnits;

    /// <summary>Look motion from outside the game (gamepad stick, scripts, random play): <see cref="AddLook"/>, recorded.</summary>
    public void FeedLook(Vector2 axisUnits)
    {
        if (axisUnits != Vector2.Zero) Recorder?.Values("look", axisUnits.X, axisUnits.Y);
        virtualMouseDelta += axisUnits;
    }

    /// <summary>When set (--record), everything fed from outside the game is written to it.</summary>
    public Hosting.InputRecorder? Recorder;

    /// <summary>Whether the pointer is held now, as fed (not yet latched into a frame).</summary>
    public bool PointerDownNow => pointerDown;

    public void SetPointer(Vector2 position, bool down)
    {
        if (Recorder is { } rec)
        {
            if (down) { if (!pointerDown || position != PointerPosition) rec.Values("down", position.X, position.Y); }
            else
            {
                if (pointerDown) rec.Bare("up");
                if (position != PointerPosition) rec.Values("pointer", position.X, position.Y);
            }
        }
        PointerPosition = position;
        if (down && !pointerDown) pointerTap = true;
        pointerDown = down;
    }

    // ---- latching ----------------------------------------------------------------------------
    internal void BeginFrame()
    {
        if (modeInputThisFrame) { Mode = pendingMode; modeInputThisFrame = false; }
        Array.Copy(now, before, N);
        Array.Copy(rawNow, rawBefore, N);
        prevPointerDown = framePointerDown;
        framePointerDown = pointerDown || pointerTap;
        pointerTap = false;
        // A mouse button pressed over the interface belongs to it until let go (the cursor must be free to point at it).
        for (int k = (int)Key.Mouse0; k <= (int)Key.Mouse2; k++)
        {
            bool pressed = hardwareTap[k] || (hardware[k] && !hardwareBefore[k]);
            if (pressed && !CursorLocked && PointerOverInterface != null && PointerOverInterface(PointerPosition)) ownedByInterface[k] = true;
        }
        Array.Clear(logicalHardware);
        for (int i = 1; i < N; i++)
        {
            physicalDown[i] = hardwareTap[i] || (hardware[i] && !hardwareBefore[i]) || scriptedTap[i];
            scriptedTap[i] = false;
            hardwareBefore[i] = hardware[i];
            if (!(hardware[i] || hardwareTap[i]) || ownedByInterface[i]) continue;
            var target = binding[i];
            if (target != Key.None) logicalHardware[(int)target] = true;
        }
        for (int k = (int)Key.Mouse0; k <= (int)Key.Mouse2; k++)
            if (!hardware[k]) ownedByInterface[k] = false;
        for (int i = 0; i < N; i++)
        {
            rawNow[i] = logicalHardware[i] || holds[i] > 0 || scripted[i] || tapLatch[i];
            now[i] = rawNow[i] && !GameInputSuspended;
            tapLatch[i] = false;
            hardwareTap[i] = false;
        }
        float perCount = MouseAxisPerCount;
        MouseDelta = hardwareMouseDelta;
        var lookDelta = (LockedMouseLook && !CursorLocked) || GameInputSuspended ? Vector2.Zero : hardwareMouseDelta;
        var virtualLook = GameInputSuspended ? Vector2.Zero : virtualMouseDelta;
        frameAxes[MouseX] = lookDelta.X * perCount + virtualLook.X;
        frameAxes[MouseY] = -lookDelta.Y * perCount + virtualLook.Y;
        hardwareMouseDelta = default;
        virtualMouseDelta = default;
        frameWheel = wheel; wheel = 0f;
        float h = KeyAxis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow);
        float v = KeyAxis(Key.W, Key.UpArrow, Key.S, Key.DownArrow);
        keyboardH = h; keyboardV = v;
        foreach (var kv in virtualAxes)
        {
            int sep = kv.Key.IndexOf('\u0001');
            var axis = kv.Key.AsSpan(sep + 1);
            if (axis.SequenceEqual(Horizontal)) h += kv.Value;
            else if (axis.SequenceEqual(Vertical)) v += kv.Value;
        }
        frameAxes[Horizontal] = Math.Clamp(h, -1f, 1f);
        frameAxes[Vertical] = Math.Clamp(v, -1f, 1f);
    }

    float keyboardH, keyboardV;

    float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float a = 0f;
        if (now[(int)pos1] || now[(int)pos2]) a += 1f;
        if (now[(int)neg1] || now[(int)neg2]) a -= 1f;
        return a;
    }

    // ---- reading ------------------------------------------------------------------------------
    public bool GetKey(Key k) => now[(int)k];
    public bool GetKeyDown(Key k) => now[(int)k] && !before[(int)k];
    public bool GetKeyUp(Key k) => !now[(int)k] && before[(int)k];
    /// <summary>A physical key (keyboard or mouse button, before rebinding and interface ownership; or a scripted key) went down this frame.</summary>
    public bool GetPhysicalKeyDown(Key k) => physicalDown[(int)k];
    /// <summary>A key that went down this frame even while <see cref="GameInputSuspended"/> holds it back from the game.</summary>
    public bool GetKeyDownUnfiltered(Key k) => rawNow[(int)k] && !rawBefore[(int)k];

    /// <summary>"Horizontal"/"Vertical" (−1..1, keyboard plus joystick/gamepad), "Mouse X"/"Mouse Y" (this frame's look motion), or any other fed axis.</summary>
    public float GetAxis(string name)
    {
        if (frameAxes.TryGetValue(name, out var v)) return v;
        return 0f;
    }

    /// <summary>The keyboard-only movement axes (WASD and arrows), for the plain keyboard mover.</summary>
    public float GetKeyboardAxis(string name) => name == Horizontal ? keyboardH : name == Vertical ? keyboardV : 0f;

    public bool PointerHeld => framePointerDown;
    public bool PointerWentDown => framePointerDown && !prevPointerDown;
    public bool PointerWentUp => !framePointerDown && prevPointerDown;

    public bool AnyKey
    {
        get { for (int i = 1; i < N; i++) if (now[i]) return true; return false; }
    }

    public bool AnyKeyDown
    {
        get { for (int i = 1; i < N; i++) if (now[i] && !before[i]) return true; return false; }
    }

    internal void Reset()
    {
        Array.Clear(hardware); Array.Clear(holds); Array.Clear(scripted); Array.Clear(tapLatch);
        Array.Clear(now); Array.Clear(before); Array.Clear(rawNow); Array.Clear(rawBefore);
        Array.Clear(hardwareTap); Array.Clear(hardwareBefore); Array.Clear(ownedByInterface); Array.Clear(physicalDown); Array.Clear(scriptedTap);
        GameInputSuspended = false;
        virtualAxes.Clear(); frameAxes.Clear();
        hardwareMouseDelta = virtualMouseDelta = default;
        pointerDown = pointerTap = framePointerDown = prevPointerDown = false;
    }
}

/// <summary>Static access to this frame's input.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetKeyboardAxis(string name) => S.GetKeyboardAxis(name);
    /// <summary>Primary pointer button (left mouse button or the first touch).</summary>
    public static bool GetMouseButton(int button) => button == 0 ? S.PointerHeld || S.GetKey(Key.Mouse0) : button == 1 ? S.GetKey(Key.Mouse1) : S.GetKey(Key.Mouse2);
    public static bool GetMouseButtonDown(int button) => button == 0 ? S.PointerWentDown || S.GetKeyDown(Key.Mouse0) : button == 1 ? S.GetKeyDown(Key.Mouse1) : S.GetKeyDown(Key.Mouse2);
    public static bool GetMouseButtonUp(int button) => button == 0 ? S.PointerWentUp || S.GetKeyUp(Key.Mouse0) : button == 1 ? S.GetKeyUp(Key.Mouse1) : S.GetKeyUp(Key.Mouse2);
    public static Vector2 MousePosition => S.PointerPosition;
    public static float MouseWheel => S.MouseWheel;
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>Locks the cursor to the window for mouse look (the backend applies it).</summary>
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
}
