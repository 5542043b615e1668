/*
 * Checks that the energy countdown survives a hard kill because it is saved while the menu runs,
 * not only on quitting. The test seeds a profile in its own data folder, starts the game on it
 * under xvfb-run, waits for the window, lets it run for eight seconds and kills the game process.
 * It then opens the same profile and compares the saved time with the time that really passed.
 * This needs Linux, since the game's process is found through /proc.
 */
using System.Diagnostics;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Tests.Window;
using Xunit;

namespace Kestrelgate.Tests.Meta;

/// <summary>The built game in a window, killed hard while the menu's energy countdown runs.</summary>
public sealed class EnergyCrashTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("kg-energy-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The game's own process under xvfb-run (xvfb-run is a script that starts the display and then the game).</summary>
    static Process? GameUnder(Process xvfb)
    {
        // Linux lists the direct children of a thread here, if the kernel provides the file. The X
        // server is a child too, so the command line decides which one is the game.
        var children = $"/proc/{xvfb.Id}/task/{xvfb.Id}/children";
        if (!File.Exists(children)) return null;
        foreach (var id in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var cmd = $"/proc/{id}/cmdline";
            if (File.Exists(cmd) && File.ReadAllText(cmd).Contains("Kestrelgate.dll")) return Process.GetProcessById(int.Parse(id));
        }
        return null;
    }

    [XvfbFact]
    public void KilledDuringTheMenuTheCountdownIsKeptWithinFiveSeconds()
    {
        const float left = 200.5f;
        string profile = Path.Combine(data, "profile.db");
        // The store is closed at the end of this block, before the game opens the same file.
        using (var store = ProfileStore.Open(profile))
        {
            store.SetFloat("FirstTime", 1f);
            store.SetInt("EnergyCellCounter", 2);
            store.SetFloat("TimeOnExit", left);
        }

        var psi = new ProcessStartInfo(WindowSmokeTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game is told to run for 600 seconds, far beyond the test, so it cannot end by itself
        // before the kill.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(Kestrelgate.Program).Assembly.Location, "--scene", "1", "--seconds", "600" })
            psi.ArgumentList.Add(a);
        psi.Environment["KESTRELGATE_DATA"] = data;
        using var xvfb = Process.Start(psi)!;
        var opened = new ManualResetEventSlim();
        xvfb.OutputDataReceived += (_, e) => { if (e.Data?.Contains("window open") == true) opened.Set(); };
        // The lines are not needed, but the pipe has to be read, or a full buffer could block the
        // game.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginOutputReadLine();
        xvfb.BeginErrorReadLine();
        try
        {
            Assert.True(opened.Wait(TimeSpan.FromSeconds(90)), "the menu never opened");
            var clock = Stopwatch.StartNew();
            var game = GameUnder(xvfb);
            Assert.NotNull(game);
            Thread.Sleep(8000);
            game!.Kill();                                   // SIGKILL: no quit handlers run
            float ran = (float)clock.Elapsed.TotalSeconds;
            game.WaitForExit(10_000);
            Assert.True(xvfb.WaitForExit(30_000), "xvfb-run did not end after the game was killed");

            using var after = ProfileStore.Open(profile);
            Assert.True(after.HasKey("TimeOnExit"), "the countdown was lost");
            float kept = after.GetFloat("TimeOnExit");
            // After a run of 8.1 seconds, 192.4 should be left, so 187.4 to 197.4 is accepted. The
            // seeded 200.5 lies outside, so a countdown that was never saved fails.
            Assert.InRange(kept, left - ran - 5f, left - ran + 5f);
            Assert.Equal(2, after.GetInt("EnergyCellCounter"));
        }
        finally
        {
            // Reached with the process alive when a check failed early; the whole tree is ended so
            // that no display or game stays behind.
            if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true);
        }
    }
}
