using System.Diagnostics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Bench;

/// <summary>
/// The menu: a whole headless frame of the idle main menu (energy countdown running, interface laid
/// out and hit-tested under a moving pointer), the same with the gun store's statistics bars
/// filling, and the allocation of both per frame.
/// </summary>
public static class MetaBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetInt("EnergyCellCounter", 2);
        Prefs.SetInt("Ch1L1", 1);
        Prefs.SetInt("First_Update", 1);
        var rt = GameSetupForBench();
        var host = new HeadlessHost(rt);
        rt.LoadNow(SceneTable.Menu);
        host.RunFrames(120);
        Measure(report, "meta.menu_idle", rt, host, null);

        var menu = MenuManager.instance!;
        menu.GotoGunsPanel(0);
        host.RunFrames(30);
        // Re-showing the gun in view restarts its bars every 120 frames.
        int n = 0;
        Measure(report, "meta.store_bars", rt, host, () =>
        {
            if (++n % 120 == 0) { GunsManager.instance!.setGunPrimary(n / 120 % 8); }
        });
        Runtime.ClearCurrent();
    }

    static Runtime GameSetupForBench()
    {
        var rt = new Runtime(SceneTable.CreateRegistry()).MakeCurrent();
        rt.AddSystem(new Kestrelgate.Engine.Animation.AnimationSystem());
        rt.AddSystem(new UiSystem());
        return rt;
    }

    static void Measure(Action<string, double, string> report, string name, Runtime rt, HeadlessHost host, Action? each)
    {
        const int frames = 1200;
        void Step(int i)
        {
            rt.Input.SetPointer(new System.Numerics.Vector2(100f + i * 7 % 1000, 150f + i * 3 % 500), false);
            each?.Invoke();
            host.Step();
        }
        for (int i = 0; i < 600; i++) Step(i);
        Thread.Sleep(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Step(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report(name + ".frame", sw.Elapsed.TotalMilliseconds * 1000.0 / frames, "us");
        report(name + ".alloc", (double)bytes / frames, "bytes/frame");
    }
}
