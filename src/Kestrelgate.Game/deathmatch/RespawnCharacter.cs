using Kestrelgate.Engine;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>Puts a fighter back at a spawn point after it died.</summary>
public partial class RespawnCharacter : Behaviour
{
    public Transform? thisCharacter;
    public Transform[] pos = Array.Empty<Transform>();
    public bool isPlayer;
    public GameObject? Weapons_Obj;

    /// <summary>Moves the fighter to a random spawn point; for the player also counts the death.</summary>
    public void RespawnNow()
    {
        if (thisCharacter != null && pos.Length > 0)
        {
            var p = pos[Rand.Range(0, pos.Length)];
            if (p != null) thisCharacter.Position = p.Position;
        }
        if (isPlayer && TDM_Manager.instance != null) TDM_Manager.instance.YourDeathCounter++;
    }

    public void Hide_Weapon_Obj() { if (Weapons_Obj != null) Weapons_Obj.SetActive(false); }
    public void Show_Weapon_Obj() { if (Weapons_Obj != null) Weapons_Obj.SetActive(true); }
}
