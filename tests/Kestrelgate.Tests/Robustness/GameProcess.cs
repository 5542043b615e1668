using System.Diagnostics;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

/// <summary>The built game started as a child process (headless unless told otherwise), in a data folder of its own.</summary>
public sealed class GameProcess : IDisposable
{
    public readonly string Data = Directory.CreateTempSubdirectory("kg-child-").FullName;
    /// <summary>The folder the game is run from (the build's own unless <see cref="UseOwnCopy"/> made one).</summary>
    public string GameFolder { get; private set; } = Path.GetDirectoryName(typeof(Kestrelgate.Program).Assembly.Location)!;
    string? copy;

    public string File(string name) => Path.Combine(Data, name);

    /// <summary>
    /// Runs the game from a copy of the build (the game finds its content next to itself, so links
    /// would not do) so a test may change the content; returns the path of the copy's content folder.
    /// </summary>
    public string UseOwnCopy()
    {
        copy = Directory.CreateTempSubdirectory("kg-game-").FullName;
        CopyTree(GameFolder, copy);
        GameFolder = copy;
        return Path.Combine(copy, "Content");
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) System.IO.File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Runs the game to its end (at most two minutes); its exit code and everything it printed.</summary>
    public (int code, string output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Data };
        psi.ArgumentList.Add(Path.Combine(GameFolder, "Kestrelgate.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KESTRELGATE_DATA"] = Data;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within 2 minutes: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Data, true); } catch (IOException) { }
        if (copy != null) try { Directory.Delete(copy, true); } catch (IOException) { }
    }
}
