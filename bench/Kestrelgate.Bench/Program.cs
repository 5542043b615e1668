/*
 * Runs the benchmark groups one after another in table order, handing each the same Report
 * callback, which prints with the invariant culture so a decimal point never turns into a comma.
 */
using System.Globalization;

namespace Kestrelgate.Bench;

/// <summary>
/// Benchmarks. Each prints "name value unit" lines. Usage: Kestrelgate.Bench [filter] — only
/// benchmarks whose group name contains the filter run.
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
    };

    public static int Main(string[] args)
    {
        string? filter = args.Length > 0 ? args[0] : null;
        Kestrelgate.Engine.Log.ConsoleEnabled = false;
        void Report(string name, double value, string unit)
            => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.####} {unit}"));
        foreach (var (group, run) in groups)
        {
            // Matching goes both ways: "rend" is part of "render", while "physics.ray" contains
            // "physics" and so still reaches that group, which gets the full filter to pick its
            // parts. Without an argument all groups run.
            if (filter != null && !group.Contains(filter, StringComparison.OrdinalIgnoreCase) && !filter.Contains(group, StringComparison.OrdinalIgnoreCase)) continue;
            run(Report, filter);
        }
        return 0;
    }
}
