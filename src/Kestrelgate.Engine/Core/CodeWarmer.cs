using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>
/// Compiles the game's methods on a background thread at start-up, so the first grenade, the
/// first death or the first fight of a level does not stall its frame while the code is compiled
/// on the spot. Only the compiling moves; nothing of the game's state is touched.
/// </summary>
public static class CodeWarmer
{
    static Thread? thread;

    /// <summary>Methods compiled so far (for measurements).</summary>
    public static int Compiled;

    public static void Start(params Assembly[] assemblies)
    {
        if (thread != null) return;
        thread = new Thread(() => Warm(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>True once every method has been handed to the compiler.</summary>
    public static bool Done { get; private set; }

    /// <summary>Waits for the warm-up to finish (at most <paramref name="timeoutMs"/>); true when it has.</summary>
    public static bool Wait(int timeoutMs) => thread == null || thread.Join(timeoutMs);

    static void Warm(Assembly[] assemblies)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        WarmAll(assemblies);
        Done = true;
        ElapsedMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>How long the warm-up took (ms), once done.</summary>
    public static double ElapsedMs;

    static void WarmAll(Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All)) Prepare(m);
                foreach (var c in type.GetConstructors(All)) if (!c.IsStatic) Prepare(c);
            }
        }
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        // Native entry points stay unresolved: their libraries may be absent (headless runs).
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); Interlocked.Increment(ref Compiled); }
        catch (Exception) { /* a method that cannot be compiled ahead is compiled at its first call */ }
    }
}
