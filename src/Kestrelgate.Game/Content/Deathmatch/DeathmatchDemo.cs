using Kestrelgate.Engine;
using Kestrelgate.Game.Deathmatch;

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

/// <summary>Kills a random fighter every <see cref="interval"/> seconds (most red deaths are the player's) and shoots the player down once.</summary>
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
            if (Kestrelgate.Game.Players.PlayerHealth.instance != null) Kestrelgate.Game.Players.PlayerHealth.instance.Damage(250f, null);
        }
        if (Time.Now < next) return;
        next = Time.Now + interval;
        for (int tries = 0; tries < 8; tries++)
        {
            var f = Fighters[Rand.Range(0, Fighters.Length)].GetComponent<ArenaFighter>();
            if (f == null || f.dead || f.team == null) continue;
            bool red = f.team.myID == SetTeamId.RedTeam;
            bool byPlayer = red && Rand.Value < 0.6f;
            f.Damage(200f, byPlayer && Rand.Value < 0.35f, byPlayer);
            return;
        }
    }
}
