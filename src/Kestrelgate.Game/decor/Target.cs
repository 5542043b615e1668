using Kestrelgate.Engine;

namespace Kestrelgate.Game.Decor;

/// <summary>Marks the side of a character (read by enemy sight).</summary>
public partial class Target : Behaviour
{
    /// <summary>The character's side.</summary>
    public bool yourType;
}
