using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>The enemy truck's hit points. Until it is built a hit does nothing.</summary>
public partial class TruckHealth : Behaviour
{
    public void Damage(float damage) { }
}
