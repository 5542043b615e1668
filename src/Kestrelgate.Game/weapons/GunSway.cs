using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>The held gun lags behind look drags: its local position leans against "Mouse X" / "Mouse Y" and eases back.</summary>
public class GunSway : Behaviour
{
    public static GunSway? instance;
    public float amount = 0.025f;
    public float maxAmount = 0.05f;
    public float smoothAmount = 6f;

    public override void Awake() => instance = this;
    public override void Start() => instance = this;

    public override void FixedUpdate() => Step(Input.GetAxis(InputState.MouseX), Input.GetAxis(InputState.MouseY), Time.FixedDeltaTime);

    /// <summary>One physics step with these look drags.</summary>
    public void Step(float mouseX, float mouseY, float dt)
    {
        var target = new Vector3(Math.Clamp(-mouseX * amount, -maxAmount, maxAmount), Math.Clamp(-mouseY * amount, -maxAmount, maxAmount), 0f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, Math.Clamp(dt * smoothAmount, 0f, 1f));
    }
}
