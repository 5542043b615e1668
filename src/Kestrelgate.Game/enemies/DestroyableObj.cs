using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A prop that can be shot to pieces; destroyed cars count towards the car objective. Until it is built a hit does nothing.</summary>
public partial class DestroyableObj : Behaviour
{
    /// <summary>Destroyed cars in the running stage.</summary>
    public static int CountCars;

    public void Damage(float damage) { }

    /// <summary>Current hit points (read by the held gun: above 1 the prop is an auto-fire target).</summary>
    public float healthPoints = 100f;
}
