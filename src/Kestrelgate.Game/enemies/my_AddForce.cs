using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>Kicks a freshly enabled body upward along its own up direction (wreck pieces, debris).</summary>
public partial class my_AddForce : Behaviour
{
    public float forcePower;
    public Rigidbody? rb;

    public override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        Invoke(push, 0.05f);
    }

    readonly Action push;

    public my_AddForce() => push = Push;

    void Push()
    {
        if (rb != null) rb.AddForce(Transform.Up * forcePower);
    }
}
