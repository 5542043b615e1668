using System.Diagnostics;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Vehicles;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Bench;

/// <summary>
/// The enemy vehicles' frame: a whole headless airfield frame (two drones, the gunship at its post
/// firing, two boats looping, the truck parked and beaten) with everything aiming at a stand-in
/// target, its allocation per frame, and the attack updates of one drone and the gunship on their own.
/// </summary>
public static class VehiclesBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        rt.LoadNow(rt.Registry.Resolve("airfield")!);
        var host = new HeadlessHost(rt);
        var d = EngineObject.FindObjectOfType<AirfieldDirector>()!;
        var dummy = new GameObject("Target Dummy");
        dummy.Transform.Position = AirfieldScene.PlayerStart + new Vector3(0f, 1.9f, 0f);
        dummy.AddComponent<CapsuleCollider>().Height = 3.8f;
        foreach (var drone in d.drones) drone!._targetPlayer = dummy;
        d.gunship!.PlayerTarget = dummy.Transform;
        EngineObject.Destroy(d.player);
        d.CallTruck();
        host.RunFrames(180);
        d.truck!.Damage(100f);
        while (rt.Time.Time < 30f) host.Step();

        for (int round = 0; round < 3; round++) { host.RunFrames(120); Thread.Sleep(50); }
        var frames = new List<double>();
        long bytes = 0;
        const int block = 300;
        for (int b = 0; b < 5; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++) host.Step();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / block);
        }
        frames.Sort();
        report("vehicles.airfield.frame", frames[frames.Count / 2], "us");
        report("vehicles.airfield.frame.alloc", (double)bytes / (5 * block), "bytes");

        // The attack updates alone (aim, move, turn, the sight ray and the rounds' rays).
        var attacker = d.drones[0]!;
        var gunship = d.gunship;
        const int batch = 4000;
        var times = new List<double>();
        for (int b = 0; b < 7; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) { attacker.Update(); gunship.Update(); }
            long t1 = Stopwatch.GetTimestamp();
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / batch);
            host.Step();
        }
        times.Sort();
        report("vehicles.attack.update", times[times.Count / 2], "us");
        rt.Shutdown();
        Runtime.ClearCurrent();
    }
}
