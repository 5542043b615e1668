using Kestrelgate.Engine;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>
/// Puts a fighter back at one of its team's spawn points after it died, and switches a bot's
/// behaviour off once the match is over.
/// </summary>
public partial class RespawnCharacter : Behaviour
{
    /// <summary>The bot's behaviour (absent on the player); switched off, and the bot halted, when the match is over.</summary>
    public ToggleComponent? ai;
    /// <summary>The transform that is moved.</summary>
    public Transform? thisCharacter;
    /// <summary>This fighter's spawn points.</summary>
    public Transform[] pos = Array.Empty<Transform>();
    public bool isPlayer;
    /// <summary>The player's weapon holder.</summary>
    public GameObject? Weapons_Obj;

    bool overSeen;

    /// <summary>Moves the fighter to a random spawn point; a bot's agent resumes from there, the player's death is counted.</summary>
    public void RespawnNow()
    {
        var target = thisCharacter != null ? thisCharacter : Transform;
        Transform? spawn = pos.Length > 0 ? pos[Rand.Range(0, pos.Length)] : null;
        if (!isPlayer)
        {
            var agent = target.GameObject.GetComponent<NavAgent>();
            bool agentWasOn = agent != null && agent.Enabled;
            if (agent != null) agent.Enabled = false;
            if (spawn != null) target.Position = spawn.Position;
            if (agent != null && agentWasOn) agent.Enabled = true;
        }
        else
        {
            if (spawn != null) target.Position = spawn.Position;
            if (TDM_Manager.instance != null) TDM_Manager.instance.YourDeathCounter++;
        }
    }

    public override void Update()
    {
        if (!TDM_Manager.isMatchOver) return;
        if (!overSeen)
        {
            overSeen = true;
            Log.Info("Match Is Over . . .");
        }
        if (ai != null && ai.Enabled)
        {
            ai.Enabled = false;
            // The bot stands where the end found it rather than walking on to its last waypoint.
            var agent = (thisCharacter != null ? thisCharacter : Transform).GameObject.GetComponent<NavAgent>();
            if (agent != null) agent.IsStopped = true;
        }
    }

    public void Hide_Weapon_Obj() { if (Weapons_Obj != null) Weapons_Obj.SetActive(false); }
    public void Show_Weapon_Obj() { if (Weapons_Obj != null) Weapons_Obj.SetActive(true); }
}
