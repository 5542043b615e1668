using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A soldier's hit points. Until soldiers take damage a hit does nothing.</summary>
public partial class EnemyHealth : Behaviour
{
    public void Damage(float damage, bool isPlayer) { }

    /// <summary>Current hit points (read by the aim assist: it lets go of an enemy at 1 or less).</summary>
    public float healthPoints = 100f;
}
