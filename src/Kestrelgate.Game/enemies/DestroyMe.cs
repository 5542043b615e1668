using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>Removes its object <see cref="destroyTime"/> seconds after it is enabled.</summary>
public partial class DestroyMe : Behaviour
{
    public float destroyTime = 2f;

    public override void OnEnable() => Destroy(GameObject, destroyTime);
}
