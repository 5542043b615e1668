/*
 * Measures what one engine frame costs when the load is only many small Update and LateUpdate
 * calls plus many waiting routines. Run loads a scene of spinners, adds pulsers in a batch, steps
 * the host once after each stage, then starts the routines. A long warm-up follows, and then as
 * many frames again are timed and their allocation is divided by the frame count. The current
 * runtime is cleared at the end.
 */
using System.Diagnostics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;

namespace Kestrelgate.Bench;

/// <summary>Frame-loop overhead: 2,000 live behaviours and 1,000 running timed sequences.</summary>
public static class EngineBench
{
    sealed class Spinner : Behaviour
    {
        public float Angle;
        public override void Update() => Angle += Time.DeltaTime;
        public override void LateUpdate() => Angle *= 0.999f;
    }

    sealed class Pulser : Behaviour
    {
        public int Ticks;
        public IEnumerator<Wait> Pulse(float period)
        {
            while (true)
            {
                Ticks++;
                yield return period <= 0f ? Wait.NextFrame : Wait.Seconds(period);
            }
        }
    }

    public static void Run(Action<string, double, string> report, string? filter)
    {
        var rt = new Runtime(new SceneRegistry()).MakeCurrent();
        rt.LoadNow("bench", _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject("s" + i);
                go.AddComponent<Spinner>();
                if (i % 8 == 0) go.Transform.SetParent(null);
            }
        });
        var host = new HeadlessHost(rt);
        host.Step();
        var pulsers = new List<Pulser>();
        using (rt.Batch())
            for (int i = 0; i < 250; i++) pulsers.Add(new GameObject("p" + i).AddComponent<Pulser>());
        host.Step();
        for (int i = 0; i < 1000; i++)
        {
            var p = pulsers[i % pulsers.Count];
            // The 1,000 routines fall into four equal groups of 250: resumed every frame, after 1
            // ms, after a quarter second, or after a random 0.5 to 2 s. With 250 pulsers, each one
            // hosts four of them.
            float period = (i % 4) switch { 0 => 0f, 1 => 0.001f, 2 => 0.25f, _ => Rand.Range(0.5f, 2f) };
            p.StartRoutine(p.Pulse(period));
        }
        // Warm up the JIT and the lists, then measure.
        for (int i = 0; i < 3000; i++) host.Step();
        const int frames = 3000;
        var sw = Stopwatch.StartNew();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        sw.Stop();
        report("engine_frame_2000_behaviours_1000_sequences", sw.Elapsed.TotalMilliseconds / frames, "ms/frame");
        report("engine_frame_allocated", (double)alloc / frames, "bytes/frame");
        report("engine_running_sequences", rt.RunningRoutines, "count");
        Runtime.ClearCurrent();
    }
}
