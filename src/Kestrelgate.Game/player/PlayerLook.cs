using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Players;

/// <summary>Shared pieces of the two look components.</summary>
public static class LookMath
{
    /// <summary>Wraps an angle below -360 or above 360 by one turn, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathUtil.Clamp(angle, min, max);
    }

    /// <summary>The look sensitivity shared by both look components and the settings.</summary>
    /// <summary>The settings slider's range and the first-run value of the look sensitivity.</summary>
    public const float SensitivityMin = 0.5f, SensitivityMax = 10f, SensitivityDefault = 1.7f;

    /// <summary>
    /// The look sensitivity shared by both look components and the settings. A stored 0 (or none)
    /// freezes looking; anything else is brought within the slider's range, and a value that is not
    /// a number reads as the first-run value.
    /// </summary>
    public static float StoredSensitivity => SensitivityFrom(Prefs.GetFloat("SensVal"));

    public static float SensitivityFrom(float stored) =>
        !float.IsFinite(stored) ? SensitivityDefault : stored <= 0f ? 0f : Math.Clamp(stored, SensitivityMin, SensitivityMax);

    internal static void ShowSensitivity(Text? text, float value)
    {
        if (text != null) text.Content = value.ToString("0.0", CultureInfo.InvariantCulture);
    }
}

/// <summary>Turns the player's body about the vertical axis (yaw) from "Mouse X", with kick-back and easing.</summary>
#pragma warning disable CS8981 // the yaw component keeps its all-lower-case name, which other parts look up
public class playerrotate : Behaviour
#pragma warning restore CS8981
{
    public Slider? sensSlider;
    public Text? sensSliderValue;
    public float sensitivityX = 6f;
    public float minimumX = -360f, maximumX = 360f;
    /// <summary>Accumulated yaw target in degrees.</summary>
    public float rotationX;
    public float aimSens = 2f;
    public float normalSens = 6f;
    /// <summary>While set the body is not turned; the target still follows the input.</summary>
    public bool climbing;
    public float offsetX;
    public float totalOffsetX;
    public float resetSpeed = 1f;
    public float resetDelay;
    public float maxKickback;
    public float smoothFactor = 2f;
    public Quaternion tRotation = Quaternion.Identity;
    public Quaternion originalRotation = Quaternion.Identity;
    public bool checkifAimed;

    public override void Start()
    {
        originalRotation = Transform.LocalRotation;
        normalSens = LookMath.StoredSensitivity;
        LookMath.ShowSensitivity(sensSliderValue, normalSens);
    }

    public override void Update()
    {
        // 1. While aiming the flag flips every frame: a third of the sensitivity, then the full one.
        if (WeaponBehaviour.isAiming && !checkifAimed)
        {
            checkifAimed = true;
            aimSens = normalSens / 3f;
            sensitivityX = aimSens;
        }
        else
        {
            checkifAimed = false;
            sensitivityX = normalSens;
        }

        // 2. The axis is this frame's drag: no frame-time factor.
        float drag = Input.GetAxis(InputState.MouseX) * sensitivityX;
        rotationX += drag;

        // 3. Ease-out step.
        float dt = Time.DeltaTime;
        float step = totalOffsetX > 0f
            ? MathUtil.Clamp(resetSpeed * dt, 0f, totalOffsetX)
            : MathUtil.Clamp(-resetSpeed * dt, totalOffsetX, 0f);
        if (resetDelay > 0f)
        {
            resetDelay = MathUtil.Clamp(resetDelay - dt, 0f, resetDelay);
            step = 0f;
        }

        // 4.-5. Kick-back.
        if (Rand.Value01 < 0.5f) offsetX = -offsetX;
        if ((totalOffsetX >= 0f && totalOffsetX < maxKickback) || (totalOffsetX <= 0f && totalOffsetX > -maxKickback)) totalOffsetX += offsetX;
        else resetDelay *= 0.5f;

        // 6.-8.
        rotationX = LookMath.ClampAngle(rotationX, minimumX, maximumX) + offsetX - step;
        if (drag < 0f) totalOffsetX += drag;
        totalOffsetX = MathF.Max(totalOffsetX - step, 0f);

        // 9. Ease toward the target.
        if (!climbing)
        {
            tRotation = originalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
            float factor = MathUtil.Clamp(totalOffsetX * smoothFactor, 1f, smoothFactor);
            Transform.LocalRotation = MathUtil.Slerp(Transform.LocalRotation, tRotation, factor * (dt * 25f / smoothFactor));
        }
    }

    /// <summary>The sensitivity slider's change: shows, stores and uses the value.</summary>
    public void SetSensitivity_Value()
    {
        if (sensSlider == null) return;
        LookMath.ShowSensitivity(sensSliderValue, sensSlider.Value);
        Prefs.SetFloat("SensVal", sensSlider.Value);
        normalSens = LookMath.StoredSensitivity;
    }
}

/// <summary>Tilts the first-person camera (pitch) from "Mouse Y", with kick-back, easing and a slow idle sway.</summary>
public class CameraLook : Behaviour
{
    public Slider? sensSlider;
    public Text? sensSliderValue;
    public float sensitivityY = 6f;
    public float minimumY = -70f, maximumY = 70f;
    public float rotationY;
    public float aimSens = 2f;
    public float normalSens = 6f;
    public float offsetY;
    public float totalOffsetY;
    public float resetSpeed = 1f;
    public float resetDelay;
    public float maxKickback;
    public float smoothFactor = 2f;
    public Quaternion tRotation = Quaternion.Identity;
    public Quaternion originalRotation = Quaternion.Identity;
    /// <summary>Amplitude of the idle sway; 0 on the reduced-sensitivity frames while aiming.</summary>
    public float idleSway = 0.01f;

    public override void Start()
    {
        if (PlayerMovement.LimitMouseLook == 1)
        {
            minimumY = -20f;
            maximumY = 20f;
        }
        originalRotation = Transform.LocalRotation;
        normalSens = LookMath.StoredSensitivity;
        LookMath.ShowSensitivity(sensSliderValue, normalSens);
    }

    public override void Update()
    {
        // 1. Aim sensitivity and sway alternate frame by frame while aiming.
        if (WeaponBehaviour.isAiming && idleSway > 0f)
        {
            aimSens = normalSens / 3f;
            sensitivityY = aimSens;
            idleSway = 0f;
        }
        else
        {
            sensitivityY = normalSens;
            idleSway = 0.01f;
        }

        // 2.
        float drag = Input.GetAxis(InputState.MouseY) * sensitivityY;
        if (Shell.DesktopSettings.InvertY) drag = -drag;
        rotationY += drag;

        // 3.
        float dt = Time.DeltaTime;
        float step = MathUtil.Clamp(resetSpeed * dt, 0f, totalOffsetY);
        if (resetDelay > 0f)
        {
            resetDelay = MathUtil.Clamp(resetDelay - dt, 0f, resetDelay);
            step = 0f;
        }

        // 4. The kick ends for good once the limit is reached.
        if (totalOffsetY < maxKickback) totalOffsetY += offsetY;
        else
        {
            offsetY = 0f;
            resetDelay *= 0.5f;
        }

        // 5.-8.
        rotationY = LookMath.ClampAngle(rotationY, minimumY, maximumY) + offsetY - step;
        if (drag < 0f) totalOffsetY += drag;
        rotationY += MathF.Sin(Time.Now) * idleSway;
        totalOffsetY = MathF.Max(totalOffsetY - step, 0f);

        // 9. About the left axis: a positive rotation looks up.
        tRotation = originalRotation * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rotationY * MathUtil.Deg2Rad);
        float factor = MathUtil.Clamp(totalOffsetY * smoothFactor, 1f, smoothFactor);
        var local = Transform.LocalRotation;
        var q = MathUtil.Slerp(local, tRotation, factor * (dt * 25f / smoothFactor));
        if (!AimAssist.isAiming)
        {
            var now = MathUtil.ToEuler(local);
            Transform.LocalRotation = MathUtil.Euler(MathUtil.ToEuler(q).X, now.Y, now.Z);
        }
    }

    /// <summary>Adds a recoil tilt of frame time × <paramref name="recoil"/> × 20 degrees.</summary>
    public void dorecoil(float recoil) => rotationY += Time.DeltaTime * recoil * 20f;

    /// <summary>The sensitivity slider's change: shows, stores and uses the value.</summary>
    public void SetSensitivity_Value()
    {
        if (sensSlider == null) return;
        LookMath.ShowSensitivity(sensSliderValue, sensSlider.Value);
        Prefs.SetFloat("SensVal", sensSlider.Value);
        normalSens = LookMath.StoredSensitivity;
    }
}

/// <summary>An alternative look that turns a body and a camera directly, with its own look-limit modes.</summary>
public class SmoothMouseLook : Behaviour
{
    /// <summary>Its own look-limit mode (1 and 2 limit the yaw to a sector).</summary>
    public static int LimitMouseLook;

    public float mouseSensetivity = 100f;
    public float yLimit = 90f;
    public float xLimit = 360f;
    public Transform? PlayerBody;
    public Slider? sensSlider;
    public Text? sensSliderValue;
    public float xRotation, yRotation;
    float shownValue = float.NaN;

    public override void Start() => Input.CursorLocked = true;

    public override void Update()
    {
        if (sensSlider != null)
        {
            float v = sensSlider.Value;
            // The text only changes when the value does, so a steady slider allocates nothing.
            if (v != shownValue && sensSliderValue != null) sensSliderValue.Content = v.ToString(CultureInfo.InvariantCulture);
            shownValue = v;
            mouseSensetivity = v;
        }
        float dt = Time.DeltaTime;
        float yaw = Input.GetAxis(InputState.MouseX) * mouseSensetivity * dt;
        xRotation = MathUtil.Clamp(xRotation - Input.GetAxis(InputState.MouseY) * mouseSensetivity * dt, -yLimit, yLimit);
        switch (LimitMouseLook)
        {
            case 1:
                yLimit = 20f;
                yRotation = MathUtil.Clamp(yRotation - yaw, -xLimit / 2f, xLimit);
                Transform.LocalRotation = MathUtil.Euler(xRotation, -yRotation, 0f);
                break;
            case 2:
                yLimit = 50f;
                xLimit = 90f;
                yRotation = MathUtil.Clamp(yRotation - yaw, -45f, 90f);
                Transform.LocalRotation = MathUtil.Euler(xRotation, -yRotation, 0f);
                break;
            default:
                yLimit = 90f;
                Transform.LocalRotation = MathUtil.Euler(xRotation, 0f, 0f);
                PlayerBody?.Rotate(Vector3.UnitY, yaw, Space.Self);
                break;
        }
    }
}

/// <summary>Keeps the system cursor hidden.</summary>
public class MouseLock : Behaviour
{
    public override void Update() => Input.CursorVisible = false;
}

/// <summary>A plain holder of one camera object.</summary>
public class CameraObject
{
    public GameObject? cam;
}
