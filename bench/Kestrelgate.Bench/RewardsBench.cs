/*
 * Times two reward scenes without drawing, both on one runtime and one headless host. Run fills an
 * in-memory profile and sets the static stage fields before the scene load that follows them, then
 * passes the host to Measure. Measure steps the host through warm-up and timed frames, calling an
 * optional action before each step, and reports the averages through the callback.
 */
using System.Diagnostics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Bench;

/// <summary>
/// The reward screens: a headless menu frame with the lucky wheel turning (a new spin whenever the
/// last one has ended), and a frame of the card scene with its boxes open; time and allocation per frame.
/// </summary>
public static class RewardsBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetInt("Ch1L1", 1);
        Prefs.SetInt("First_Update", 1);
        Prefs.SetInt("SpinVideos_Counter", 1_000_000);
        var rt = new Runtime(SceneTable.CreateRegistry()).MakeCurrent();
        rt.AddSystem(new Kestrelgate.Engine.Animation.AnimationSystem());
        rt.AddSystem(new UiSystem());
        var host = new HeadlessHost(rt);
        rt.LoadNow(SceneTable.Menu);
        host.RunFrames(10);
        // The panel is switched on and stepped before the wheel's static instance is read, because
        // the line after next relies on it being non-null.
        GameObject.FindIncludingInactive("WheelPanel")!.SetActive(true);
        host.RunFrames(10);
        var wheel = Spinning_Wheel_Manager.instance!;
        Measure(report, "rewards.wheel_spinning", host, () =>
        {
            if (!Spinning_Wheel_Manager.isSpinning) wheel.Spin_It();
        });

        GameManager.CheckGameCondition = 100;
        MenuManager.CheckStage = 3;
        rt.LoadNow(SceneTable.Cards);
        host.RunFrames(2);
        foreach (var box in EngineObject.FindObjectsOfType<OpenCard_Box>()) box.OpenBox();
        Measure(report, "rewards.card_scene", host, null);
        Runtime.ClearCurrent();
    }

    static void Measure(Action<string, double, string> report, string name, HeadlessHost host, Action? each)
    {
        const int frames = 1200;
        for (int i = 0; i < 600; i++) { each?.Invoke(); host.Step(); }
        // The pause leaves background JIT compilation time to finish, so that the timed loop does
        // not pay for it.
        Thread.Sleep(50);
        // Counts this thread's allocations only; whatever other threads allocate is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { each?.Invoke(); host.Step(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds become microseconds per frame: 2,400 ms over 1,200 frames reports 2,000 us.
        report(name + ".frame", sw.Elapsed.TotalMilliseconds * 1000.0 / frames, "us");
        report(name + ".alloc", (double)bytes / frames, "bytes/frame");
    }
}
