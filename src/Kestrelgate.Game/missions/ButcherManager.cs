using Kestrelgate.Engine;

namespace Kestrelgate.Game.Missions;

/// <summary>The fleeing gunman of the chase stages. Until the chase is built a hit does nothing.</summary>
public partial class ButcherManager : Behaviour
{
    /// <summary>He ignores the damage; being shot makes him shoot back and run.</summary>
    public void applyDamage(float damage) { }
}
