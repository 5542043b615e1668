using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Tests.Deathmatch;

/// <summary>The real deathmatch scene in a headless world.</summary>
public sealed class MatchRig : IDisposable
{
    public readonly TestWorld W;
    public readonly DeathmatchScene.Built B;
    public TDM_Manager Match => B.Match;

    /// <summary>Countdown length: the first wait, the pause, five images of 1.5 s.</summary>
    public const float Countdown = 0.51f + 5 * 1.5f;

    /// <param name="ai">Leave the soldiers' behaviour on (a free fight); off, they stand where they came out and each test decides every kill.</param>
    /// <param name="comLevel">The profile's combat level before the scene is built (none: a fresh profile).</param>
    /// <param name="profile">Seeds the profile before the scene is built.</param>
    public MatchRig(int killTarget = 10, bool release = true, int seed = 12345, bool ai = false, int? comLevel = null, Action? profile = null)
    {
        W = new TestWorld(seed: seed);
        if (comLevel is { } level) Prefs.SetInt("Com_Lv", level);
        profile?.Invoke();
        DeathmatchScene.Built? built = null;
        W.Load(scene => built = DeathmatchScene.Build(scene, killTarget));
        B = built!;
        if (!ai) SetAi(false);
        W.Frame();
        if (release) { W.Until(() => Match.released, 1200); W.Frames(2); }
    }

    public void SetAi(bool on)
    {
        foreach (var f in B.Fighters) f.GetComponent<AI>()!.Enabled = on;
    }

    public IEnumerable<Fighter> Team(int id)
    {
        foreach (var f in B.Fighters)
            if (f.GetComponent<SetTeamId>()!.myID == id) yield return new Fighter(f);
    }

    public IEnumerable<Fighter> All => Team(SetTeamId.RedTeam).Concat(Team(SetTeamId.BlueTeam));
    public Fighter Red(int i = 0) => Team(SetTeamId.RedTeam).ElementAt(i);
    public Fighter Blue(int i = 0) => Team(SetTeamId.BlueTeam).ElementAt(i);

    /// <summary>A round of the player's held gun landing on a soldier's head or body zone.</summary>
    public void PlayerShot(Fighter f, bool head) => WeaponBehaviour.instance!.applyDamage((head ? f.Head : f.Body).GameObject);

    /// <summary>
    /// Soldiers put on the same point are pushed apart by their agents (radius 0.7 each), so "at a
    /// point" is within 2 m of it; the spawn points are 8 m apart.
    /// </summary>
    public const float AtPoint = 2f;

    public static bool AtOneOf(Vector3 p, Transform[] points, float up)
    {
        foreach (var t in points)
            if (Vector3.Distance(p, t.Position + new Vector3(0f, up, 0f)) < AtPoint) return true;
        return false;
    }

    public int Cash => Prefs.GetInt("Cash");

    public void Dispose() => W.Dispose();
}

/// <summary>One soldier of the match and the parts of it the tests look at.</summary>
public sealed class Fighter(GameObject root)
{
    public readonly GameObject Root = root;
    public Transform Transform => Root.Transform;
    public AI Ai => Root.GetComponent<AI>()!;
    public EnemyHealth Health => Root.GetComponent<EnemyHealth>()!;
    public SetTeamId team => Root.GetComponent<SetTeamId>()!;
    public RespawnCharacter respawn => Root.GetComponent<RespawnCharacter>()!;
    public NavAgent Agent => Root.GetComponent<NavAgent>()!;
    public getHit Head => DeathmatchScene.Zone(Root, head: true);
    public getHit Body => DeathmatchScene.Zone(Root, head: false);
    /// <summary>Down and not yet back.</summary>
    public bool dead => Health.checkDead;

    /// <summary>A round through the head or a body zone, as a gun or a soldier delivers it.</summary>
    public void Damage(float damage, bool head, bool isPlayer) => (head ? Head : Body).applyDamage(damage, head, isPlayer);
}

/// <summary>Stands in for the ad layer finishing a rewarded video.</summary>
public sealed class VideoProbe : ISM
{
    public static void Complete() => RaiseRewardedAdComplete();
}
