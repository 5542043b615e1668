using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A drone's right wing. Until it is built a hit does nothing.</summary>
public partial class RightWing_Drone : Behaviour
{
    public void Damage(float damage) { }
}
