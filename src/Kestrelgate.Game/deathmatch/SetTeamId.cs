using Kestrelgate.Engine;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>A fighter's team in the deathmatch (1 red, 2 blue).</summary>
public partial class SetTeamId : Behaviour
{
    public static int Red_Counter, Blue_Counter;
    public int myID;
    public int OpponentID;

    /// <summary>Scores this fighter's death for the other team. The kill feed and the match end are the match's work.</summary>
    public void CountKill()
    {
        if (myID == 2) Red_Counter++;
        else if (myID == 1) Blue_Counter++;
    }

    /// <summary>Leaves a gun pickup where the fighter died (the pickups belong to the match).</summary>
    public void DropGun() { }
}
