using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Tests.Storage;

/// <summary>
/// The writer process that <see cref="ProfileKillTests"/> kills. It is this test assembly started
/// with <c>dotnet exec</c> and named as its own startup hook, so it runs here before the empty
/// generated Main; without <see cref="ChildVariable"/> set (every normal run) it does nothing.
/// It resumes the crash workload after the last write the profile holds, prints
/// "durable N" after each flush, and writes until it is killed.
/// </summary>
internal static class StartupHook
{
    public const string ChildVariable = "KESTRELGATE_PROFILE_KILL_CHILD";

    public static void Initialize()
    {
        string? path = Environment.GetEnvironmentVariable(ChildVariable);
        if (string.IsNullOrEmpty(path)) return;
        Log.ConsoleEnabled = false;
        var store = ProfileStore.Open(path);
        if (!store.IsPersistent)
        {
            Console.WriteLine("failed to open " + path);
            Environment.Exit(3);
        }
        int n = CrashWorkload.LastWrite(store);
        Console.WriteLine("resumed " + n.ToString(CultureInfo.InvariantCulture));
        for (int written = 1; ; written++)
        {
            n++;
            CrashWorkload.Write(store, n);
            // A pause now and then lets batches also close on the writer's own timer.
            if (n % 100 == 0) Thread.Sleep(1);
            if (written % 20000 == 2000 && store.Flush())
                Console.WriteLine("durable " + n.ToString(CultureInfo.InvariantCulture));
        }
    }
}
