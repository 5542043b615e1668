using Kestrelgate.Engine;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The gunship's hit points (1000). The first time they fall below 1 the gunship dies after
/// <see cref="WaitTime"/>: the player is rewarded for the kill once and <see cref="GunShipAttack01.isDead"/>
/// starts its destruction. At its final position the gunship's hit points become 2000.
/// </summary>
public partial class EnemyHeliHealth : Behaviour
{
    public float HealthPoints = 1000f;
    /// <summary>Current hit points.</summary>
    public float points;
    /// <summary>Shown when the gunship is destroyed (optional).</summary>
    public new GameObject? OnDestroy;
    /// <summary>Seconds between the fatal hit and the destruction.</summary>
    public float WaitTime;

    /// <summary>Hit points the gunship gets at its final position.</summary>
    public const float FinalPositionPoints = 2000f;

    bool dying;

    // Set on creation too, so a hit that arrives before the first frame is not taken as fatal.
    public override void Awake() => points = HealthPoints;

    public override void Start() => points = HealthPoints;

    public override void Update()
    {
        if (GunShipAttack01.readyToDie)
        {
            points = FinalPositionPoints;
            GunShipAttack01.readyToDie = false;
        }
    }

    public void Damage(float damage)
    {
        points -= damage;
        if (points < 1f && !dying && !GunShipAttack01.isDead)
        {
            dying = true;
            Missions.MissionStats.Destroyed(Missions.KillKind.Gunship);
            die.Start();
        }
    }

    readonly Routine die;

    public EnemyHeliHealth() => die = MakeRoutine(DieSteps);

    Wait DieSteps(int step)
    {
        if (step == 0 && WaitTime > 0f) return Wait.Seconds(WaitTime);
        if (PlayerMovement.pm != null) PlayerMovement.pm.EnemyKilled = true;
        GunShipAttack01.isDead = true;
        if (OnDestroy != null) OnDestroy.SetActive(true);
        return Wait.Done;
    }
}
