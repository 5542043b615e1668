using Kestrelgate.Engine;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>Switches its object off (or removes it) a while after it was shown: badges, feed strips, kill cameras, dropped guns.</summary>
public sealed class HideAfter : Behaviour
{
    public float seconds = 2f;
    /// <summary>Remove the object instead of hiding it.</summary>
    public bool destroy;

    public override void OnEnable() => StartRoutine(Hide());

    IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(seconds);
        if (destroy) Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// A standing fighter of the arena: hit points, a fall when killed, then the deathmatch death
/// sequence (the kill scored by its team marker, the player's kill and badges, the dropped gun and the
/// respawn at one of its team's spawn points).
/// </summary>
public sealed class ArenaFighter : Behaviour
{
    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    public SetTeamId? team;
    public RespawnCharacter? respawn;
    /// <summary>The figure that falls over when killed.</summary>
    public Transform? body;
    /// <summary>Seconds lying on the floor before the respawn.</summary>
    public float deadTime = 2f;
    public bool dead;
    public int deaths;

    /// <summary>A hit; a head shot from the player counts for the player's head shots.</summary>
    public void Damage(float damage, bool is_HeadShot, bool isPlayer)
    {
        if (dead || TDM_Manager.isMatchOver || team == null) return;
        if (isPlayer && team.myID != SetTeamId.RedTeam) return;   // no friendly fire from the player
        hitPoints -= damage;
        if (hitPoints >= 1f) return;
        dead = true;
        deaths++;
        var match = TDM_Manager.instance;
        if (isPlayer && match != null)
        {
            if (is_HeadShot && (match.HeadShotBatch == null || !match.HeadShotBatch.ActiveSelf))
            {
                match.YourHeadShotsCounter++;
                match.ShowHeadShot_Batch();
            }
            match.CountYOUrKill();
            match.ShowMoveUp_Batch();
        }
        team.CountKill();
        StartRoutine(Death());
    }

    IEnumerator<Wait> Death()
    {
        if (body != null) body.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        yield return Wait.Seconds(deadTime);
        if (team != null) team.DropGun();
        if (respawn != null) respawn.RespawnNow();
        if (body != null) body.LocalRotation = System.Numerics.Quaternion.Identity;
        hitPoints = maxHitPoints;
        dead = false;
    }
}

/// <summary>A hit zone of an arena fighter: passes the shot on (body or head).</summary>
public sealed class ArenaHitZone : Behaviour
{
    public ArenaFighter? fighter;
    public bool head;

    public void applyDamage(float damage, bool is_HeadShot, bool isPlayer)
    {
        if (fighter != null) fighter.Damage(damage, is_HeadShot || head, isPlayer);
    }
}
