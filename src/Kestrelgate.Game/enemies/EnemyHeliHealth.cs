using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>The gunship's hit points. Until it is built a hit does nothing.</summary>
public partial class EnemyHeliHealth : Behaviour
{
    public void Damage(float damage) { }
}
