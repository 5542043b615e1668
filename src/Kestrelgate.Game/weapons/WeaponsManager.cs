using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>Chooses the held weapon by index (0 knife, 1 grenade hand, 2 secondary, 3 and up primaries, 10 rocket launcher).</summary>
public partial class WeaponsManager : Behaviour
{
    public static WeaponsManager? instance;
    /// <summary>Index of the held weapon.</summary>
    public static int CheckWeapon;
    /// <summary>Index of the weapon last equipped through <see cref="EquipGun"/>.</summary>
    public int lastSelected_Gun = -1;

    public override void Awake() => instance = this;

    /// <summary>Switches to the weapon of <see cref="CheckWeapon"/>. Switching is done by the weapons rig; until it exists this only records the index.</summary>
    public void EquipGun() => lastSelected_Gun = CheckWeapon;
}
