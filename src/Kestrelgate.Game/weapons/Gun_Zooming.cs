using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>Scope view of a scoped gun.</summary>
public partial class Gun_Zooming : Behaviour
{
    public static Gun_Zooming? instance;

    public override void Start() => instance = this;

    /// <summary>Leaves the scope view for a moment. The scope belongs to the weapons rig; until it exists this does nothing.</summary>
    public void CallZoomout() { }
}
