using Kestrelgate.Engine;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>The deathmatch lobby of the menu.</summary>
public partial class TDMLoading : Behaviour
{
    /// <summary>Players shown as joined in the lobby.</summary>
    public static int PlayerLoaded;
}
