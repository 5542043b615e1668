using System.Diagnostics;
using System.Globalization;

namespace Kestrelgate.Bench;

/// <summary>
/// Benchmarks. Each prints "name value unit" lines. Usage: Kestrelgate.Bench [filter] — the groups
/// whose name contains the filter (all without one) run, each in a process of its own, so no group
/// runs on code another group has already compiled and optimised. `--group NAME` runs one group in
/// this process.
/// </summary>
public static class Program
{
    static readonly (string group, Action<Action<string, double, string>, string?> run)[] groups =
    {
        ("engine", EngineBench.Run),
        ("profile", (report, _) => StorageBench.Run(report)),
        ("physics", PhysicsBench.Run),
        ("render", RenderBench.Run),
        ("player", PlayerBench.Run),
        ("meta", MetaBench.Run),
        ("missions", MissionsBench.Run),
        ("weapons", WeaponsBench.Run),
        ("vehicles", VehiclesBench.Run),
        ("soldiers", SoldiersBench.Run),
        ("rewards", RewardsBench.Run),
        ("deathmatch", DeathmatchBench.Run),
        ("scripts", ScriptsBench.Run),
        ("frame-chapter1", (report, _) => FrameBench.Chapter(1, report)),
        ("frame-chapter2", (report, _) => FrameBench.Chapter(2, report)),
        ("frame-chapter3", (report, _) => FrameBench.Chapter(3, report)),
        ("frame-chapter4", (report, _) => FrameBench.Chapter(4, report)),
        ("frame-deathmatch", (report, _) => FrameBench.Deathmatch(report)),
        ("frame-arena", (report, _) => FrameBench.Arena(report)),
        ("startup", (report, _) => StartupBench.Run(report)),
    };

    public static int Main(string[] args)
    {
        Kestrelgate.Engine.Log.ConsoleEnabled = false;
        if (args.Length >= 2 && args[0] == "--group") return RunHere(args[1]);
        string? filter = args.Length > 0 ? args[0] : null;
        int failed = 0;
        foreach (var (group, _) in groups)
        {
            if (filter != null && !group.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            if (RunAlone(group) != 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    static int RunHere(string name)
    {
        foreach (var (group, run) in groups)
        {
            if (group != name) continue;
            // The game compiles its code in the background at start-up; the benches do the same.
            Kestrelgate.Engine.CodeWarmer.Start(typeof(Kestrelgate.Engine.Runtime).Assembly, typeof(Kestrelgate.Game.GameSetup).Assembly, typeof(Jitter2.World).Assembly);
            void Report(string n, double value, string unit)
                => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n} {value:0.####} {unit}"));
            run(Report, name);
            return 0;
        }
        Console.Error.WriteLine($"no bench group '{name}'");
        return 2;
    }

    static int RunAlone(string group)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // Started as "dotnet Kestrelgate.Bench.dll": run the same assembly again.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--group");
        psi.ArgumentList.Add(group);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"bench group {group} failed (exit {p.ExitCode})");
        return p.ExitCode;
    }
}
