using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The gunners on a boat's deck. Once the player comes within <see cref="reach"/> of the boat they open up
/// with their own rifles (the bow gun besides), standing where they are on the deck; their rounds fly past
/// the boats and the men aboard them.
/// </summary>
public sealed class BoatCrew : Behaviour
{
    public Transform? boat;
    public AI[] gunners = Array.Empty<AI>();
    public float reach = 60f;

    public bool Engaged { get; private set; }

    public override void Update()
    {
        if (Engaged || boat == null) return;
        var player = PlayerHealth.instance;
        if (player == null) return;
        if (Vector3.DistanceSquared(player.Transform.Position, boat.Position) > reach * reach) return;
        Engaged = true;
        for (int i = 0; i < gunners.Length; i++)
        {
            var g = gunners[i];
            if (g != null && !g.isDead) g.AlertAndEngage();
        }
    }
}
