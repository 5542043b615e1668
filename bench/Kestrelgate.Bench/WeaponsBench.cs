using System.Diagnostics;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Bench;

/// <summary>
/// The held weapon's frame while firing: the weapon's update (reload warning, aim probe, input and
/// animation parameters, a round with its ray, surface reaction, bullet hole, push and damage
/// routing, shot effects and sound), the loadout manager, the zoom easing, recoil and sway steps.
/// Group "weapons". Rendering is not included.
/// </summary>
public static class WeaponsBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetFloat("SensVal", 1.7f);
        Frame(report, firing: true);
        Frame(report, firing: false);
    }

    static void Frame(Action<string, double, string> report, bool firing)
    {
        var rt = new Runtime(new SceneRegistry()).MakeCurrent();
        rt.AddSystem(new RenderSystem());
        MenuManager.CheckPrimaryWeapon = 3;
        MenuManager.CheckSecondaryWeapon = 2;
        GameObject player = null!;
        WeaponsManager manager = null!;
        rt.LoadNow("bench", _ =>
        {
            var floor = new GameObject("Floor") { Layer = Layers.Ground };
            floor.Transform.Position = new Vector3(0f, -2f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 4f, 100f);
            // A soldier's body straight ahead (hit zone, flesh) in front of a concrete wall.
            var body = new GameObject("Soldier") { Tag = "flesh", Layer = Layers.Enemy };
            body.Transform.Position = new Vector3(0f, 3.4f, 12f);
            body.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
            body.AddComponent<getHit>();
            var wall = new GameObject("Wall") { Tag = "Concrete" };
            wall.Transform.Position = new Vector3(0f, 3f, 20f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 10f, 1f);
            player = FirstPersonPlayer.Spawn(Vector3.Zero);
            manager = WeaponRig.Install(player);
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(40);
        var gun = WeaponBehaviour.instance!;
        var recoil = gun.recoil!;
        var sway = GunSway.instance!;
        var zoom = player.GetComponentInChildren<AimCamera>()!;
        gun.spread = 0.02f;
        if (firing)
        {
            rt.Input.SetScripted(Key.Y, true);       // Y fires a round every frame, whatever the rate
            rt.Input.SetScripted(Key.Mouse0, true);
            host.Step();
        }

        void One()
        {
            gun.bulletsLeft = gun.magCapacity;
            gun.Update();
            manager.Update();
            zoom.LateUpdate();
            recoil.Step(1f / 60f);
            sway.Step(0.3f, -0.2f, 1f / 60f);
        }

        const int batch = 4000;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < batch; i++) One();
            Thread.Sleep(50);
        }
        var times = new List<double>();
        long bytes = 0;
        int rounds = gun.roundsFired;
        for (int b = 0; b < 7; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) One();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / batch);
            host.Step();   // a real frame between batches: particles, decals and physics move on
        }
        times.Sort();
        string name = firing ? "weapons.frame.firing" : "weapons.frame.holding";
        report(name, times[times.Count / 2], "us");
        report(name + ".alloc", (double)bytes / (7 * batch), "bytes");
        if (firing) report("weapons.frame.firing.rounds_per_frame", (double)(gun.roundsFired - rounds) / (7 * batch), "rounds");
        Runtime.ClearCurrent();
    }
}
