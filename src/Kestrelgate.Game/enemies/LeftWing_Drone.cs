using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A drone's left wing. Until it is built a hit does nothing.</summary>
public partial class LeftWing_Drone : Behaviour
{
    public void Damage(float damage) { }
}
