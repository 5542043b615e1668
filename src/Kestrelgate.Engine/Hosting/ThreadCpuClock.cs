using System.Runtime.InteropServices;

namespace Kestrelgate.Engine.Hosting;

/// <summary>
/// The processor time the calling thread has used, from the system's per-thread clock. A frame's
/// wall time also counts the moments the scheduler gave its core to another process; its thread
/// time counts only the work the frame did, so on a busy machine the two tell a real hitch from a
/// preempted one. Linux and macOS; elsewhere <see cref="Available"/> is false.
/// </summary>
public static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static readonly int clockId = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;

    /// <summary>True where the clock can be read.</summary>
    public static readonly bool Available = Probe();

    static bool Probe()
    {
        if (clockId < 0) return false;
        try { return ClockGetTime(clockId, out _) == 0; }
        catch (Exception) { return false; }
    }

    /// <summary>The calling thread's processor time in milliseconds (0 where not available).</summary>
    public static double NowMs()
    {
        if (!Available || ClockGetTime(clockId, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds * 1e-6;
    }
}
