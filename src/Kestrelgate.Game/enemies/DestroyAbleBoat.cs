using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>An enemy boat's hit points. Until it is built a hit does nothing.</summary>
public partial class DestroyAbleBoat : Behaviour
{
    public void Damage(float damage) { }
}
