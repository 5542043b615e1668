using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Tests.Weapons;

/// <summary>
/// The real first-person player with the weapons rig on a 60 × 60 floor, looking along +Z from the
/// origin; the eye is at <see cref="Eye"/>. Records every damage delivery.
/// </summary>
public sealed class ArmedPlayer : IDisposable
{
    public readonly TestWorld W;
    public GameObject Player = null!;
    public WeaponsManager Manager = null!;
    public Camera Cam = null!;
    public readonly List<DamageEvent> Dealt = new();

    public ArmedPlayer(Action? level = null, int primary = 3, int secondary = 2, Action? statics = null)
    {
        W = new TestWorld();
        W.Runtime.AddSystem(new RenderSystem());
        Prefs.SetFloat("SensVal", 1.7f);
        Prefs.SetInt("Grenade", 5);
        StageManager.CheckChapter = 0;
        MenuManager.CheckPrimaryWeapon = primary;
        MenuManager.CheckSecondaryWeapon = secondary;
        // Runs after the defaults, so a test can override them, and before the load, so components
        // already see the new values as they start.
        statics?.Invoke();
        // The hook is static and is assigned rather than added to, so reports go to the most
        // recently built player.
        DamageRouting.Dealt = e => Dealt.Add(e);
        W.Load(() =>
        {
            // Four metres thick and centred at y = -2, which puts its top at y = 0, where the
            // player spawns.
            Box("Floor", new Vector3(0f, -2f, 0f), new Vector3(60f, 4f, 60f), Layers.Ground);
            level?.Invoke();
            Player = FirstPersonPlayer.Spawn(Vector3.Zero);
            Manager = WeaponRig.Install(Player);
        });
        Cam = WeaponRig.Find(Player.Transform, "Main Camera")!.GameObject.GetComponent<Camera>()!;
        W.Frames(30);
    }

    /// <summary>Eye position of the player as spawned.</summary>
    public Vector3 Eye => Cam.Transform.Position;

    /// <summary>
    /// Looked up on each access, so callers do not hold on to an outdated weapon by way of this
    /// property.
    /// </summary>
    public WeaponBehaviour Gun => WeaponBehaviour.instance!;
    public WeaponBehaviour At(int index) => Manager.Weapons[index]!.GetComponent<WeaponBehaviour>()!;

    public void Hold(Key k) => W.Input.SetScripted(k, true);
    public void Release(Key k) => W.Input.SetScripted(k, false);
    /// <summary>
    /// The key is down for one frame only. The release takes effect when the next frame runs, so
    /// two taps in a row need a frame between them to count as separate presses.
    /// </summary>
    public void Tap(Key k)
    {
        W.Input.SetScripted(k, true);
        W.Frame();
        W.Input.SetScripted(k, false);
    }

    /// <summary>Switches with a weapon key and waits out the switch.</summary>
    public void Switch(Key k)
    {
        Tap(k);
        W.Seconds(0.4f);
    }

    /// <summary>Takes up the gun of weapon index <paramref name="index"/> as the primary and waits out the switch.</summary>
    public void SwitchTo(int index)
    {
        WeaponsManager.CheckWeapon = index;
        WeaponsManager.primaryGun = index;
        Manager.EquipGun();
        W.Seconds(0.4f);
    }

    public static GameObject Box(string name, Vector3 at, Vector3 size, int layer = Layers.Default, string? tag = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (tag != null) go.Tag = tag;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public void Dispose() => W.Dispose();
}
