using Kestrelgate.Engine;

namespace Kestrelgate.Game.Missions;

/// <summary>The door that needs a key card.</summary>
public partial class OpenCardDoor : Behaviour
{
    public static OpenCardDoor? instance;
    /// <summary>The key card has been picked up.</summary>
    public bool doorUnlock;

    public override void Awake() => instance = this;
}
