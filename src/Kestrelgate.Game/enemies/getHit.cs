using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A hit zone (body part) of a soldier; routes shots and blasts to its soldier. Until soldiers take damage a hit does nothing.</summary>
public partial class getHit : Behaviour
{
    /// <summary>Damage from a shot or blast; a head shot is passed as 300 damage with <paramref name="is_HeadShot"/> set.</summary>
    public void applyDamage(float damage, bool is_HeadShot, bool isPlayer) { }

    /// <summary>The scene object that carries the health component this hit zone serves.</summary>
    public GameObject? myHealthOBJ;
}
