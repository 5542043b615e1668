using System.Numerics;
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Players;

/// <summary>
/// The on-screen movement stick: a press or drag inside its rectangle sets "Horizontal" and
/// "Vertical" (−1..1, up is +1) through the input table; letting go, or the stick being hidden,
/// sets both to 0. Works with the mouse and with any finger.
/// </summary>
public class TouchJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>Name of this stick's contribution in the input table.</summary>
    public string source = "joystick";
    /// <summary>The knob, anchored at the stick's centre.</summary>
    public RectTransform? Handle;
    /// <summary>Current deflection, x right and y up, inside the unit circle.</summary>
    public Vector2 Value;
    int pointer = -1;

    public override void Awake()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return;
        rt.Input.PrepareAxis(source, InputState.Horizontal);
        rt.Input.PrepareAxis(source, InputState.Vertical);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (pointer >= 0 && pointer != e.PointerId) return;
        pointer = e.PointerId;
        Follow(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == pointer) Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pointer) return;
        pointer = -1;
        Set(Vector2.Zero);
    }

    public override void OnDisable()
    {
        pointer = -1;
        Set(Vector2.Zero);
    }

    void Follow(Vector2 screen)
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var n = rect.ScreenToNormalized(screen);
        var v = new Vector2((n.X - 0.5f) * 2f, (0.5f - n.Y) * 2f);
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Set(v);
    }

    void Set(Vector2 v)
    {
        Value = v;
        var rt = Runtime.CurrentOrNull;
        if (rt != null)
        {
            rt.Input.SetAxisFast(source, InputState.Horizontal, v.X);
            rt.Input.SetAxisFast(source, InputState.Vertical, v.Y);
        }
        var rect = GetComponent<RectTransform>();
        if (Handle != null && rect != null)
        {
            var half = rect.Size * 0.5f;
            Handle.AnchoredPosition = new Vector2(v.X * half.X, -v.Y * half.Y);
        }
    }
}

/// <summary>
/// The look area: dragging a finger (or the free mouse) over it turns the view, fed as "Mouse X" /
/// "Mouse Y" at the same rate as mouse motion.
/// </summary>
public class TouchLookArea : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler, IGameInputSurface
{
    /// <summary>Scale on top of the mouse rate.</summary>
    public float sensitivity = 1f;

    public void OnPointerDown(PointerEventData e) { }
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        var input = Runtime.Current.Input;
        float perPixel = input.MouseAxisPerScreenWidth / Math.Max(1, input.ScreenWidth) * sensitivity;
        input.AddLook(new Vector2(e.Delta.X, -e.Delta.Y) * perPixel);
    }
}

/// <summary>An on-screen button that holds an emulated key while it is pressed (jump Space, crouch C, run LeftShift...).</summary>
public class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Key key = Key.None;
    bool held;

    public bool IsHeld => held;

    public void OnPointerDown(PointerEventData e)
    {
        if (held || key == Key.None) return;
        held = true;
        Runtime.Current.Input.PressVirtual(key);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public override void OnDisable() => Release();

    void Release()
    {
        if (!held) return;
        held = false;
        Runtime.CurrentOrNull?.Input.ReleaseVirtual(key);
    }
}

/// <summary>
/// Desktop play beside the touch controls: the cursor is locked for mouse look while playing and
/// freed while a panel is open, the game is paused or over, or <see cref="FreeCursorKey"/> is held
/// (to use the on-screen controls with the mouse). Escape presses the pause button, or the resume
/// button while the pause panel shows.
/// </summary>
public class DesktopControls : Behaviour
{
    public Button? PauseButton, ResumeButton;
    public GameObject? PausePanel;
    /// <summary>The settings panel over the pause panel: Escape closes it first.</summary>
    public GameObject? SettingsPanel;
    /// <summary>Panels that free the cursor while shown.</summary>
    public GameObject[] Panels = Array.Empty<GameObject>();
    public Key FreeCursorKey = Key.LeftAlt;

    public override void OnEnable()
    {
        Runtime.Current.Input.LockedMouseLook = true;
        DesktopSettings.ApplyBindings(Runtime.Current.Input);
    }

    public override void Update()
    {
        bool pausedPanel = PausePanel != null && PausePanel.ActiveInHierarchy;
        if (!Runtime.Current.Input.GameInputSuspended && PlayerMovement.pm is { } pm && pm.WallBombBtn != null && pm.WallBombBtn.ActiveInHierarchy && Input.GetKeyDown(Key.E))
            pm.DeployWallBomb();
        if (Input.GetKeyDown(Key.Escape))
        {
            if (pausedPanel && SettingsPanel != null && SettingsPanel.ActiveSelf) SettingsPanel.SetActive(false);
            else if (pausedPanel) ResumeButton?.OnClick.Invoke();
            else PauseButton?.OnClick.Invoke();
        }
        Input.CursorLocked = WantsLock();
    }

    /// <summary>Should the cursor be held for mouse look now?</summary>
    public bool WantsLock()
    {
        if (Time.TimeScale <= 0f || GameManager.CheckGameCondition != Outcome.Playing) return false;
        if (PausePanel != null && PausePanel.ActiveInHierarchy) return false;
        foreach (var p in Panels) if (p != null && p.ActiveInHierarchy) return false;
        return !Input.GetKey(FreeCursorKey);
    }

    public override void OnDisable()
    {
        var input = Runtime.CurrentOrNull?.Input;
        if (input == null) return;
        input.CursorLocked = false;
        input.LockedMouseLook = false;
    }
}

/// <summary>Adds the player's state to the SUMMARY line of headless runs while a player exists.</summary>
public static class PlayerSummary
{
    static readonly Action<Utf8JsonWriter> writer = Write;

    /// <summary>Adds the writer once, however many runtimes are set up.</summary>
    public static void Install()
    {
        if (!HeadlessHost.SummaryWriters.Contains(writer)) HeadlessHost.SummaryWriters.Add(writer);
    }

    static void Write(Utf8JsonWriter w)
    {
        var pm = PlayerMovement.pm;
        if (pm == null) return;
        var t = pm.Transform;
        var p = t.Position;
        var look = pm.GetComponentInChildren<CameraLook>();
        float pitch = look != null ? Signed(look.Transform.LocalEulerAngles.X) : 0f;
        var health = pm.GetComponent<PlayerHealth>();
        w.WriteStartObject("player");
        w.WriteStartArray("position");
        w.WriteNumberValue(Math.Round(p.X, 3));
        w.WriteNumberValue(Math.Round(p.Y, 3));
        w.WriteNumberValue(Math.Round(p.Z, 3));
        w.WriteEndArray();
        w.WriteNumber("yaw", Math.Round(Signed(t.EulerAngles.Y), 2));
        w.WriteNumber("pitch", Math.Round(pitch, 2));
        w.WriteNumber("health", Math.Round(health != null ? health.healthPoints : 0f, 2));
        w.WriteBoolean("grounded", pm.isGrounded);
        w.WriteBoolean("crouched", !pm.isCrouching);
        w.WriteEndObject();
    }

    /// <summary>An angle in [0, 360) as (-180, 180].</summary>
    static float Signed(float a) => a > 180f ? a - 360f : a;
}
