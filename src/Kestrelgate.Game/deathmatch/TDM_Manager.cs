using Kestrelgate.Engine;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>The team deathmatch's manager.</summary>
public partial class TDM_Manager : Behaviour
{
    public static TDM_Manager? instance;
    public static bool isMatchOver;
    /// <summary>Times the player died in this match.</summary>
    public int YourDeathCounter;
    /// <summary>Times the kill camera was asked for.</summary>
    public int killCamsShown;

    public override void Awake() => instance = this;

    /// <summary>Shows a kill camera after the player died. The cameras are the match's; until it has them this only counts the request.</summary>
    public void ShowEnemyKillCam() => killCamsShown++;

    /// <summary>Kills made by the player in this match.</summary>
    public int YourKillCounter;

    /// <summary>Shows the player's kill badge (the match screen's work).</summary>
    public void ShowMoveUp_Batch() { }

    /// <summary>Counts a kill made by the player.</summary>
    public void CountYOUrKill() => YourKillCounter++;

    /// <summary>Head shots the player landed in this match.</summary>
    public int YourHeadShotsCounter;
}
