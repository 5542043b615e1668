using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// Eases the first-person camera's field of view in and out as the camera state machine's
/// "IsZoomed" turns on and off. The sniper rifle's scope ("S_IsZoomed", or the rifle held) sets the
/// field of view itself and is left alone.
/// </summary>
public class AimCamera : Behaviour
{
    public Camera? cam;
    public Animator? camAnimator;
    public float zoomedFov = 42f;
    public float speed = 10f;
    /// <summary>The field of view when not aiming: the camera's own at start, the settings' once the player chose one.</summary>
    public float baseFov;
    /// <summary>Follow the field of view of the settings (the player's camera does).</summary>
    public bool followSettings = true;
    int settingsVersion = -1;

    static readonly int IsZoomed = Animator.StringToHash("IsZoomed");
    static readonly int SIsZoomed = Animator.StringToHash("S_IsZoomed");

    public override void Start()
    {
        cam ??= GetComponent<Camera>();
        camAnimator ??= GetComponent<Animator>();
        if (cam != null && baseFov <= 0f) baseFov = cam.FieldOfView;
        FollowSettings();
    }

    void FollowSettings()
    {
        if (!followSettings || settingsVersion == Shell.DesktopSettings.Version) return;
        settingsVersion = Shell.DesktopSettings.Version;
        if (Shell.DesktopSettings.FieldOfViewChosen) baseFov = Shell.DesktopSettings.VerticalFov(Shell.DesktopSettings.FieldOfView);
    }

    public override void LateUpdate()
    {
        if (cam == null || camAnimator == null) return;
        FollowSettings();
        if (camAnimator.GetBool(SIsZoomed) || WeaponsManager.CheckWeapon == WeaponBehaviour.Sniper) return;
        float target = camAnimator.GetBool(IsZoomed) ? zoomedFov : baseFov;
        float f = cam.FieldOfView;
        if (MathF.Abs(f - target) < 0.01f) { if (f != target) cam.FieldOfView = target; return; }
        cam.FieldOfView = f + (target - f) * Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
    }
}

/// <summary>Hides its object a while after it was shown (the head-shot pop-up).</summary>
public class HideAfter : Behaviour
{
    public float seconds = 1.2f;
    float until;

    public override void OnEnable() => until = Time.Now + seconds;

    public override void Update()
    {
        if (Time.Now >= until) GameObject.SetActive(false);
    }
}
