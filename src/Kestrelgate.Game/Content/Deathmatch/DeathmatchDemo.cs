using Kestrelgate.Engine;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>
/// A development match (<c>--scene tdm-demo</c>): the deathmatch scene with a kill target of 10 and a
/// driver that stands in for the fight, killing a random fighter now and then once the soldiers are out.
/// </summary>
public static class DeathmatchDemoScene
{
    public static void Build(Scene scene)
    {
        var built = DeathmatchScene.Build(scene, 10);
        // The player is released in mid-field, looking at the red side.
        built.Match.PlayerPos!.Position = new System.Numerics.Vector3(1f, built.Match.PlayerPos.Position.Y, 12f);
        var driver = new GameObject("DemoFight").AddComponent<DemoFight>();
        driver.Match = built.Match;
        driver.Fighters = built.Fighters.ToArray();
    }
}

/// <summary>
/// Speeds the fight up for the development match: every <see cref="interval"/> seconds a random
/// living soldier takes a killing round through its own hit zones (most red deaths are the
/// player's, some of them head shots through the player's gun), and the player is shot down once.
/// </summary>
public sealed class DemoFight : Behaviour
{
    public TDM_Manager? Match;
    public GameObject[] Fighters = Array.Empty<GameObject>();
    public float interval = 0.9f;
    /// <summary>Seconds after the release at which the player is shot down once (0: never).</summary>
    public float playerDeathAfter = 4f;
    float next, releasedAt = -1f;
    bool playerShot;

    public override void Update()
    {
        if (Match == null || !Match.released || TDM_Manager.isMatchOver) return;
        if (releasedAt < 0f) releasedAt = Time.Now;
        if (!playerShot && playerDeathAfter > 0f && Time.Now - releasedAt >= playerDeathAfter)
        {
            playerShot = true;
            if (PlayerHealth.instance != null) PlayerHealth.instance.Damage(250f, null);
        }
        if (Time.Now < next) return;
        next = Time.Now + interval;
        for (int tries = 0; tries < 8; tries++)
        {
            var f = Fighters[Rand.Range(0, Fighters.Length)];
            var health = f.GetComponent<EnemyHealth>();
            var team = f.GetComponent<SetTeamId>();
            if (health == null || health.checkDead || team == null) continue;
            bool byPlayer = team.myID == SetTeamId.RedTeam && Rand.Value < 0.6f;
            var gun = WeaponBehaviour.instance;
            if (byPlayer && gun != null && Rand.Value < 0.35f) gun.applyDamage(DeathmatchScene.Zone(f, head: true).GameObject);
            else DeathmatchScene.Zone(f, head: false).applyDamage(200f, false, byPlayer);
            return;
        }
    }
}
