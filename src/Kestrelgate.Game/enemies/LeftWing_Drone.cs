using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A drone's left wing: 150 hit points; when they run out the wing burns.</summary>
public partial class LeftWing_Drone : Behaviour
{
    public float leftWing_Health = 150f;
    public DroneEnemy? DE;

    public void Damage(float damage)
    {
        leftWing_Health -= damage;
        if (leftWing_Health < 1f && DE != null) DE.CheckDamage(0);
    }
}
