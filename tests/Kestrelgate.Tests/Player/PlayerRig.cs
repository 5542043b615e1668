using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Tests.Player;

/// <summary>
/// A small test level with the real first-person player: a 60 × 60 floor (top at y = 0), a low
/// ceiling at x = 10 (bottom at 3.0: only a crouched player fits) and a ceiling at x = −10 just
/// above an upright head (bottom at 4.0: the roof probe hits, the player still stands).
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public readonly TestWorld W;
    public GameObject Player = null!;
    public PlayerMovement Pm = null!;
    public PlayerHealth Health = null!;
    public playerrotate Rotate = null!;
    public CameraLook Look = null!;
    public CharacterController Cc = null!;

    public static readonly Vector3 LowCeilingSpot = new(10f, 0f, 0f), HighCeilingSpot = new(-10f, 0f, 0f);

    public PlayerRig(Action? level = null, Vector3? feet = null, float sensitivity = 6f, Action? statics = null, int settleFrames = 10)
    {
        W = new TestWorld();
        Prefs.SetFloat("SensVal", sensitivity);
        Prefs.SetInt("MediKit", 2);
        Prefs.SetInt("Pills", 3);
        StageManager.CheckChapter = 0;
        statics?.Invoke();
        W.Load(() =>
        {
            Box("Floor", new Vector3(0f, -2f, 0f), new Vector3(60f, 4f, 60f), Layers.Ground);
            Box("Low Ceiling", new Vector3(10f, 3.5f, 0f), new Vector3(4f, 1f, 4f));
            Box("High Ceiling", new Vector3(-10f, 4.5f, 0f), new Vector3(4f, 1f, 4f));
            level?.Invoke();
            Player = FirstPersonPlayer.Spawn(feet ?? Vector3.Zero);
        });
        Pm = Player.GetComponent<PlayerMovement>()!;
        Health = Player.GetComponent<PlayerHealth>()!;
        Rotate = Player.GetComponent<playerrotate>()!;
        Look = Player.GetComponentInChildren<CameraLook>()!;
        Cc = Player.GetComponent<CharacterController>()!;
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

    public void Hold(Key k) => W.Input.SetScripted(k, true);
    public void Release(Key k) => W.Input.SetScripted(k, false);

    /// <summary>Key down for exactly one frame.</summary>
    public void Tap(Key k)
    {
        W.Input.SetScripted(k, true);
        W.Frame();
        W.Input.SetScripted(k, false);
    }

    /// <summary>Puts the player (capsule centre) at feet height <paramref name="feet"/>.</summary>
    public void Place(Vector3 feet) => Player.Transform.Position = feet + new Vector3(0f, Cc.Height * 0.5f + 0.02f, 0f);

    public float Feet => Cc.WorldCenter.Y - Cc.Height * 0.5f;

    /// <summary>The HUD control of that name (its screen centre is where a finger would press).</summary>
    public RectTransform Control(string name)
    {
        var t = Find(Player.Transform, name) ?? throw new InvalidOperationException("no control " + name);
        return t.GameObject.GetComponent<RectTransform>()!;
    }

    static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children) { var f = Find(c, name); if (f != null) return f; }
        return null;
    }

    public static Vector2 Centre(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    public void Dispose() => W.Dispose();
}
