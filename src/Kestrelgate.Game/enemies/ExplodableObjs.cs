using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A prop that explodes (barrels, gas tanks). Until it is built a hit does nothing.</summary>
public partial class ExplodableObjs : Behaviour
{
    public void Damage(float damage) { }
}
