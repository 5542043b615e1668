using Kestrelgate.Engine;

namespace Kestrelgate.Game.Missions;

/// <summary>Outcome codes of the level or match being played (<see cref="GameManager.CheckGameCondition"/>).</summary>
public static class Outcome
{
    /// <summary>Playing; the player can still die.</summary>
    public const int Playing = 0;
    /// <summary>Won, not handled yet.</summary>
    public const int Won = 1;
    /// <summary>Lost, not handled yet.</summary>
    public const int Lost = 2;
    /// <summary>The player died in a deathmatch and is respawning.</summary>
    public const int Respawning = 3;
    /// <summary>The outcome has been handled (completion or failure running or done).</summary>
    public const int Handled = 100;
}

/// <summary>The level's manager. Its cross-scene counters live for the whole run.</summary>
public partial class GameManager : Behaviour
{
    public static GameManager? instance;
    /// <summary>Outcome code of the level or match being played (see <see cref="Outcome"/>).</summary>
    public static int CheckGameCondition;
    /// <summary>Experience earned in the running level.</summary>
    public static int xpCounter;
    /// <summary>Enemies killed since the level started.</summary>
    public static int EnemyKillCounter;

    /// <summary>Head shots made in the running level (counted by the enemies' hit zones).</summary>
    public int HeadShotCounter;

    /// <summary>Checks the head-shot objective after a counted head shot (the level flow decides what it completes).</summary>
    public void Check_HeadShot_Objective() { }
}
