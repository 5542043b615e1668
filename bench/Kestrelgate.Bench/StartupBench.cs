using System.Diagnostics;
using System.Text.Json;

namespace Kestrelgate.Bench;

/// <summary>
/// Start-up: the game's executable started headless again and again, each time a fresh process
/// with a fresh user-data folder, timed from the process's start to the end of its first frame
/// (the SUMMARY's <c>firstFrameMs</c>): the menu, a chapter stage, the helicopter stage and the
/// match. The executable is the one built beside this bench (src/Kestrelgate, same configuration),
/// or KESTRELGATE_GAME (a published build, say).
/// </summary>
static class StartupBench
{
    const int Runs = 7;

    public static void Run(Action<string, double, string> report)
    {
        var game = FindGame();
        if (game == null) throw new InvalidOperationException("the game executable was not found: build src/Kestrelgate, or set KESTRELGATE_GAME");
        foreach (var (name, scene) in new[] { ("menu", "1"), ("chapter1-1", "chapter1-1"), ("chapter2-1", "chapter2-1"), ("deathmatch", "7") })
        {
            var times = new List<double>();
            for (int i = 0; i < Runs; i++) times.Add(FirstFrame(game, scene));
            times.Sort();
            report($"startup.{name}.median", times[Runs / 2], "ms");
            report($"startup.{name}.min", times[0], "ms");
        }
    }

    static double FirstFrame(string game, string scene)
    {
        var data = Directory.CreateTempSubdirectory("kg-startup-").FullName;
        try
        {
            var psi = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--frames", "1", "--seed", "1", "--scene", scene }) psi.ArgumentList.Add(a);
            psi.Environment["KESTRELGATE_DATA"] = data;
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("SUMMARY ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"{game} --scene {scene}: no SUMMARY line (exit {p.ExitCode})");
            using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
            return doc.RootElement.GetProperty("firstFrameMs").GetDouble();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string? FindGame()
    {
        if (Environment.GetEnvironmentVariable("KESTRELGATE_GAME") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        // bench/Kestrelgate.Bench/bin/<configuration>/<framework>/ → src/Kestrelgate/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent?.Name ?? "Release";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            var exe = Path.Combine(dir.FullName, "src", "Kestrelgate", "bin", configuration, framework, OperatingSystem.IsWindows() ? "Kestrelgate.exe" : "Kestrelgate");
            if (File.Exists(exe)) return exe;
        }
        return null;
    }
}
