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
/// A standing fighter of the arena. Its hit points and death are the soldier's own
/// (<see cref="EnemyHealth"/>: the kill scored by its team marker, the player's kill and badges, the
/// dropped gun and the respawn at one of its team's spawn points 2 s later); this keeps the figure
/// lying while it is dead and is the way in for hits that do not come through a gun's hit zones.
/// </summary>
public sealed class ArenaFighter : Behaviour
{
    public EnemyHealth? health;
    public SetTeamId? team;
    public RespawnCharacter? respawn;
    /// <summary>The figure that falls over when killed.</summary>
    public Transform? body;
    public int deaths;
    bool lying;

    /// <summary>Down and not yet respawned.</summary>
    public bool dead => health != null && health.checkDead;

    /// <summary>A hit; a killing head shot from the player counts for the player's head shots.</summary>
    public void Damage(float damage, bool is_HeadShot, bool isPlayer)
    {
        if (health == null || dead || TDM_Manager.isMatchOver || team == null) return;
        if (isPlayer && team.myID != SetTeamId.RedTeam) return;   // no friendly fire from the player
        health.Damage(damage, isPlayer);
        if (!dead) return;
        var match = TDM_Manager.instance;
        if (isPlayer && is_HeadShot && match != null && (match.HeadShotBatch == null || !match.HeadShotBatch.ActiveSelf))
        {
            match.YourHeadShotsCounter++;
            match.ShowHeadShot_Batch();
        }
    }

    public override void Update()
    {
        bool down = dead;
        if (down == lying || body == null) return;
        lying = down;
        if (down) deaths++;
        body.LocalRotation = down ? MathUtil.Euler(-90f, 0f, 0f) : System.Numerics.Quaternion.Identity;
    }
}
