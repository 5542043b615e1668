using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Weapons;

/// <summary>The held gun. Firing, aiming, reloading and the ammunition text belong to the weapons rig.</summary>
public partial class WeaponBehaviour : Behaviour
{
    /// <summary>The held weapon (each weapon sets it when it becomes the held one).</summary>
    public static WeaponBehaviour? instance;
    /// <summary>Firing and weapon input allowed.</summary>
    public static bool canShot = true;
    /// <summary>The player is aiming down the sights (the look cuts its sensitivity while set).</summary>
    public static bool isAiming;
    /// <summary>Set and cleared together with <see cref="isAiming"/>.</summary>
    public static bool isZoomed;

    /// <summary>The weapon's own animation state machine ("Get" draws it).</summary>
    public Animator? myAnimator;
    public int totalBullets = 100;
    public int magCapacity = 10;
    public int bulletsLeft;

    public override void OnEnable() => instance = this;

    /// <summary>Moves ammunition from the reserve into the magazine at once.</summary>
    public void reloadMag()
    {
        int pool = totalBullets + bulletsLeft;
        bulletsLeft = Math.Min(magCapacity, pool);
        totalBullets = pool - bulletsLeft;
    }

    /// <summary>Leaves aim mode. The sights themselves are the weapons rig's; until it exists this only clears the flags.</summary>
    public void StopAiming_()
    {
        isAiming = false;
        isZoomed = false;
    }

    /// <summary>Puts the weapon away ("hide"); the weapons rig plays it, until it exists this does nothing.</summary>
    public void HideWeapon() { }
}
