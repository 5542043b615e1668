using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>Aim assist: while it holds the camera on a target, the camera look computes but does not write its pitch.</summary>
public partial class AimAssist : Behaviour
{
    public static bool isAiming;
}
