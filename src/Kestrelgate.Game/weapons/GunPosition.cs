using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>Moves the gun between its hip position and its aim position.</summary>
public class GunPosition : Behaviour
{
    public static GunPosition? instance;
    public float xSide, ySide, zSide;
    public float ZxSide, ZySide, ZzSide;
    public bool isZoomed;
    public float lerpTime = 2f;

    public override void Start() => instance = this;
    public override void OnEnable() => instance = this;

    public Vector3 Target => isZoomed ? new Vector3(ZxSide, ZySide, ZzSide) : new Vector3(xSide, ySide, zSide);

    public override void Update()
    {
        var target = Target;
        var p = Transform.LocalPosition;
        if (p != target) Transform.LocalPosition = VectorMath.Slerp(p, target, lerpTime * Time.DeltaTime);
    }

    /// <summary>Called when aim starts or ends; the move itself is done every frame.</summary>
    public void AimInOutFunc() { }
}
