using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>Counts the living members of an enemy group. Until groups are built this only holds the count.</summary>
public partial class EnemyCounterForPack : Behaviour
{
    /// <summary>Members still alive.</summary>
    public int countEnemy;

    /// <summary>Called when the group is cleared.</summary>
    public void DestroyMe() { }
}
