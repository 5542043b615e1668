using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Deathmatch;

namespace Kestrelgate.Tests.Deathmatch;

/// <summary>The real deathmatch scene in a headless world.</summary>
public sealed class MatchRig : IDisposable
{
    public readonly TestWorld W;
    public readonly DeathmatchScene.Built B;
    public TDM_Manager Match => B.Match;

    /// <summary>Countdown length: the first wait, the pause, five images of 1.5 s.</summary>
    public const float Countdown = 0.51f + 5 * 1.5f;

    public MatchRig(int killTarget = 10, bool release = true, int seed = 12345)
    {
        W = new TestWorld(seed: seed);
        DeathmatchScene.Built? built = null;
        W.Load(scene => built = DeathmatchScene.Build(scene, killTarget));
        B = built!;
        W.Frame();
        if (release) { W.Until(() => Match.released, 1200); W.Frames(2); }
    }

    public IEnumerable<ArenaFighter> Team(int id)
    {
        foreach (var f in B.Fighters)
        {
            var a = f.GetComponent<ArenaFighter>()!;
            if (a.team!.myID == id) yield return a;
        }
    }

    public ArenaFighter Red(int i = 0) => Team(SetTeamId.RedTeam).ElementAt(i);
    public ArenaFighter Blue(int i = 0) => Team(SetTeamId.BlueTeam).ElementAt(i);

    public static bool AtOneOf(Vector3 p, Transform[] points, float up)
    {
        foreach (var t in points)
            if (Vector3.Distance(p, t.Position + new Vector3(0f, up, 0f)) < 0.01f) return true;
        return false;
    }

    public int Cash => Prefs.GetInt("Cash");

    public void Dispose() => W.Dispose();
}

/// <summary>Stands in for the ad layer finishing a rewarded video.</summary>
public sealed class VideoProbe : ISM
{
    public static void Complete() => RaiseRewardedAdComplete();
}
