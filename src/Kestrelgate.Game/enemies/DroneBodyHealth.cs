using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// A drone's body. A hit on it wears down the left wing while that has more than 1 hit point, then
/// the right wing; once both are down to 1 or less body hits do nothing.
/// </summary>
public partial class DroneBodyHealth : Behaviour
{
    public LeftWing_Drone? LFD;
    public RightWing_Drone? RFD;
    public DroneEnemy? DE;

    public void Damage(float damage)
    {
        if (LFD != null && LFD.leftWing_Health > 1f)
        {
            LFD.leftWing_Health -= damage;
            if (LFD.leftWing_Health < 1f && DE != null) DE.CheckDamage(0);
        }
        else if (RFD != null && RFD.RighttWing_Health > 1f)
        {
            RFD.RighttWing_Health -= damage;
            if (RFD.RighttWing_Health < 1f && DE != null) DE.CheckDamage(1);
        }
    }
}
