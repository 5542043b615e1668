using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A drone's body; wears down its wings. Until it is built a hit does nothing.</summary>
public partial class DroneBodyHealth : Behaviour
{
    public void Damage(float damage) { }
}
