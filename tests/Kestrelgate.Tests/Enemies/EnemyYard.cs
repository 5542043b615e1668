using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Tests.Enemies;

/// <summary>
/// A flat 120 × 120 test yard (floor top at y = 0) with the real first-person player, for soldier,
/// damage, group and prop tests. The builder runs inside the load, after the floor and the player,
/// so soldiers can aim at <see cref="Player"/>. The combat level matches the requirement unless a
/// test says otherwise, and no chapter is selected (no first-level safety net).
/// </summary>
public sealed class EnemyYard : IDisposable
{
    public readonly TestWorld W;
    public GameObject Player = null!;
    public PlayerHealth Health = null!;

    public EnemyYard(Action<EnemyYard>? build = null, Vector3? playerFeet = null, int comLevel = 500, Action? statics = null, int settleFrames = 2)
    {
        W = new TestWorld();
        Prefs.SetInt("Com_Lv", comLevel);
        CombatLevel_Manager.RequiredCom_Lv = 500;
        StageManager.CheckChapter = 0;
        statics?.Invoke();
        W.Load(() =>
        {
            Box("Floor", new Vector3(0f, -1f, 0f), new Vector3(120f, 2f, 120f), Layers.Ground);
            Player = FirstPersonPlayer.Spawn(playerFeet ?? new Vector3(0f, 0f, -50f));
            build?.Invoke(this);
        });
        Health = Player.GetComponent<PlayerHealth>()!;
        W.Frames(settleFrames);
    }

    public static GameObject Box(string name, Vector3 at, Vector3 size, int layer = Layers.Default, bool trigger = false, string? tag = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (tag != null) go.Tag = tag;
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    /// <summary>A waypoint with a trigger volume of <paramref name="tag"/> (none: a bare point).</summary>
    public static GameObject Point(float x, float z, string? tag = "nextPoint", float yaw = 0f)
    {
        var go = tag != null ? Box("Waypoint", new Vector3(x, 1.6f, z), new Vector3(1.6f, 3.2f, 1.6f), trigger: true, tag: tag) : new GameObject("Waypoint");
        if (tag == null) go.Transform.Position = new Vector3(x, 0f, z);
        go.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        return go;
    }

    /// <summary>A soldier aimed at the player unless the setup says otherwise.</summary>
    public GameObject Soldier(Vector3 feet, float yaw = 0f, SoldierSetup? setup = null)
    {
        setup ??= new SoldierSetup();
        setup.Target ??= Player.Transform;
        return SoldierFactory.Create(feet, yaw, setup);
    }

    /// <summary>Feet position at horizontal distance <paramref name="d"/> south of a soldier at the origin, so the player's centre is <paramref name="d"/> away in 3D.</summary>
    public static Vector3 PlayerFeetAt(float d)
    {
        float h = PlayerMovement.StandingHeight * 0.5f + 0.02f;
        return new Vector3(0f, 0f, -MathF.Sqrt(MathF.Max(0f, d * d - h * h)));
    }

    public static AI Ai(GameObject soldier) => soldier.GetComponent<AI>()!;
    public static EnemyHealth Hp(GameObject soldier) => soldier.GetComponent<EnemyHealth>()!;

    /// <summary>The hit zone with that tag (the head is tagged "head", the body "flesh").</summary>
    public static getHit Zone(GameObject soldier, string tag)
    {
        foreach (var z in soldier.GetComponentsInChildren<getHit>(true)) if (z.CompareTag(tag)) return z;
        throw new InvalidOperationException("no zone " + tag);
    }

    public static string BaseState(GameObject soldier)
    {
        var anim = Ai(soldier).myAnimator!;
        var info = anim.GetCurrentAnimatorStateInfo(0);
        foreach (var s in SoldierModel.Controller.BaseLayer.States) if (info.IsName(s.Name)) return s.Name;
        return "?";
    }

    public void Dispose() => W.Dispose();
}
