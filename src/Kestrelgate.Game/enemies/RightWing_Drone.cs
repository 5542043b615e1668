using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A drone's right wing: 150 hit points; when they run out the wing burns.</summary>
public partial class RightWing_Drone : Behaviour
{
    public float RighttWing_Health = 150f;
    public DroneEnemy? DE;

    public void Damage(float damage)
    {
        RighttWing_Health -= damage;
        if (RighttWing_Health < 1f && DE != null) DE.CheckDamage(1);
    }
}
