using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// Turns the view onto an enemy soldier the crosshair passes over (story levels only, touch and gamepad
/// play, the mouse only when the settings ask for it) and eases it back for a moment after letting go. While it holds the camera, the camera look computes but does
/// not write its pitch.
/// </summary>
public partial class AimAssist : Behaviour
{
    /// <summary>The assist is holding the view.</summary>
    public static bool isAiming;

    public GameObject? enemy;
    public Transform? fovStartPoint;
    public float lookSpeed = 200f;
    public float maxAngle = 45f;
    public float rayRange = 100f;
    public Transform? shootPoint;
    public float limitTime;
    public string fleshTag = "flesh";
    public int hitMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.Weapon) & ~(1 << Layers.UI) & ~(1 << Layers.IgnoreRaycast);

    public override void Start() => limitTime = Time.Now + 0.1f;

    /// <summary>The assist helps fingers and gamepads; the mouse only when the settings turn it on.</summary>
    public static bool HelpsNow => Runtime.Current.Input.Mode != InputMode.Mouse || Shell.DesktopSettings.MouseAimAssist;

    public override void Update()
    {
        if (MenuManager.isTDM) return;
        if (!HelpsNow)
        {
            isAiming = false;
            enemy = null;
            return;
        }
        try { Step(); }
        catch (Exception e) { Log.Warn("aim assist: " + e.Message); }
    }

    void Step()
    {
        float now = Time.Now;
        var origin = shootPoint != null ? shootPoint.Position : Transform.Position;
        if (Physics.Raycast(origin, Transform.Forward, out var hit, rayRange, hitMask))
        {
            var go = hit.GameObject;
            if (go != null && go.CompareTag(fleshTag) && WeaponsManager.CheckWeapon != WeaponBehaviour.Knife) enemy = go;
            else enemy = null;
        }
        var axis = fovStartPoint != null ? fovStartPoint : Transform;
        bool assist = false;
        if (enemy != null && MathUtil.Angle(enemy.Transform.Position - axis.Position, axis.Forward) < maxAngle)
        {
            // A tracked object without the expected health spoils this frame only.
            float? health = HealthOf(enemy);
            if (health == null) return;
            assist = health.Value > 1f;
        }
        if (assist && enemy != null)
        {
            isAiming = true;
            limitTime = now + 0.1f;
            var to = enemy.Transform.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f)
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(to), lookSpeed * Time.DeltaTime);
        }
        else if (limitTime > now)
        {
            isAiming = false;
            Transform.LocalRotation = MathUtil.RotateTowards(Transform.LocalRotation, System.Numerics.Quaternion.Identity, lookSpeed * Time.DeltaTime);
        }
    }

    /// <summary>The health of the soldier a hit zone serves, or null when the zone, its health object or the health is missing.</summary>
    static float? HealthOf(GameObject zoneObject)
    {
        var zone = zoneObject.GetComponent<getHit>();
        var holder = zone != null ? zone.myHealthOBJ : null;
        var health = holder != null ? holder.GetComponent<EnemyHealth>() : null;
        return health != null ? health.healthPoints : null;
    }
}
