/*
 * Checks that a recorded run can be repeated exactly and that a crash report keeps what is needed
 * to do so. The first test plays a fixed script while recording, then replays the recording twice;
 * the second records a windowed run driven by X events and replays it headless. Both reduce the
 * game's output to its SUMMARY line through Outcome and compare the results. The last test calls
 * CrashReport directly and reads back the files it wrote.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrelgate.Tests.Window;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

/// <summary>Runs recorded with --record and played back with --script: the same game, frame for frame.</summary>
public class ReplayTests
{
    // Through the menu (campaign, chapter 1, stage 1, START; the studio's own ads
    // closed), the comic read, the opening cut scene skipped, the automatic-fire question answered,
    // then into the street, walking into the sentries' fire and shooting back.
    const string MenuIntoStage = """
        20 click 260 237
        60 click 197 529
        100 click 140 315
        250 click 1217 44
        290 click 1064 534
        650 click 1217 44
        1000 click 640 400
        1100 click 640 400
        1200 click 750 400
        1860 click 1180 45
        2000 click 750 400
        2050 press W
        2050 press Mouse0
        2200 look 3 0
        2350 release W
        2350 mouse -200 10
        2500 release Mouse0
        2550 press S
        2650 release S
        2650 press Mouse0
        2900 release Mouse0
        """;

    // The match: forward into the other team, firing, turning with the mouse and the look axis.
    const string Match = """
        30 press W
        30 press Mouse0
        200 mouse 150 0
        400 release W
        400 look -4 0
        420 press A
        600 release A
        700 release Mouse0
        720 tap R
        800 press W
        800 press Mouse0
        1200 release W
        1500 release Mouse0
        """;

    /// <summary>The SUMMARY of a run without its wall-clock figures.</summary>
    static string Outcome(string output)
    {
        // Takes the last SUMMARY line and fails with the whole output if there is none, so a run
        // that died early shows its own messages.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("SUMMARY ", StringComparison.Ordinal));
        Assert.True(line != null, "no SUMMARY line:\n" + output);
        var json = JsonNode.Parse(line!["SUMMARY ".Length..])!.AsObject();
        // Timings and allocation figures differ between equal runs, so they go before the
        // comparison. Everything else stays, which means a new machine-dependent field in the
        // summary has to be added to this list. Removing a name that is absent does nothing.
        foreach (var clock in new[] { "wallMs", "allocatedBytesPerFrame", "driverAllocatedBytesPerFrame", "meanMs", "p95Ms", "maxMs", "maxCpuMs", "maxDriverMs", "firstFrameMs" }) json.Remove(clock);
        return json.ToJsonString();
    }

    [Theory]
    // The fight shows in the stage as the sentries' rounds, in the match as the player's own.
    [InlineData("1", MenuIntoStage, 3000, "roundsAtPlayer")]
    [InlineData("7", Match, 1600, "shots")]
    public void ARecordedRunPlaysBackTheSameTwice(string scene, string script, int frames, string fight)
    {
        // All three runs share this data folder, which is also their working directory, so the
        // plain names play.txt and run.txt resolve there.
        using var game = new GameProcess();
        File.WriteAllText(game.File("play.txt"), script);
        var summaries = new List<string>();
        var profiles = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            // Each run starts on a profile of its own; with a shared one, a replay would begin
            // from the progress the run before it saved.
            string profile = game.File($"profile{run}.db");
            // Only run 0 is told the scene, seed and frame count. Runs 1 and 2 get nothing but the
            // recording, so they match only if it carries all three.
            var args = run == 0
                ? new[] { "--headless", "--scene", scene, "--seed", "5", "--frames", frames.ToString(), "--script", "play.txt", "--record", "run.txt", "--profile", profile }
                : new[] { "--headless", "--script", "run.txt", "--profile", profile };
            var (code, output) = game.Run(args);
            Assert.True(code == 0, $"run {run} exit code {code}\n{output}");
            summaries.Add(Outcome(output));
            // Prints the saved profile as text in a separate run, so that what the game stored is
            // compared as well as what it reported.
            var (dumpCode, dump) = game.Run("--print-profile", "--profile", profile);
            Assert.Equal(0, dumpCode);
            profiles.Add(dump);
        }
        Assert.Contains("# @seed 5", File.ReadAllText(game.File("run.txt")));
        // Runs that went well leave no report, and the latest one's input is kept all the same.
        Assert.False(Directory.Exists(game.File("reports")), "a report was written for runs without a fault");
        // The last-run file must hold the seed too, although the runs here named their own
        // recording or only played one back.
        Assert.Contains("# @seed 5", File.ReadAllText(game.File(Kestrelgate.Program.LastRunFile)));
        var first = JsonNode.Parse(summaries[0])!;
        Assert.Equal(frames, (int)first["frames"]!);
        // A missing field reads as null and fails here as well. Without this check, three runs in
        // which nothing happened would pass as equal.
        Assert.True((int?)first[fight] > 0, "no fight took place: " + summaries[0]);
        // Run 0 against run 1 tests the recording; run 0 against run 2 shows that playing it once
        // more changes nothing.
        Assert.Equal(summaries[0], summaries[1]);
        Assert.Equal(summaries[0], summaries[2]);
        Assert.Equal(profiles[0], profiles[1]);
        Assert.Equal(profiles[0], profiles[2]);
    }

    [XvfbFact]
    public void AWindowRunPlayedWithTheRealMouseAndKeysReplaysHeadless()
    {
        using var game = new GameProcess();
        string rec = game.File("window.txt");
        string dll = Path.Combine(game.GameFolder, "Kestrelgate.dll");
        // The game in a virtual screen, driven by X events once its window is up and the match's countdown is over.
        string driver = $"""
            dotnet '{dll}' --scene 7 --seed 9 --seconds 16 --record '{rec}' --profile '{game.File("w.db")}' &
            game=$!
            xdotool search --sync --name Kestrelgate >/dev/null
            sleep 7
            xdotool keydown w; sleep 1.5
            xdotool mousemove_relative --sync 120 0; xdotool mousedown 1; sleep 1
            xdotool keyup w; xdotool mousemove_relative --sync -- -60 20; sleep 1
            xdotool mouseup 1; xdotool keydown a; sleep 0.7; xdotool keyup a
            wait $game
            """;
        // Starts the process here because GameProcess.Run removes DISPLAY and knows only the game
        // itself, while this run needs a screen and a shell. The -a option picks a free display
        // number, and -s hands the screen size to the X server.
        var psi = new ProcessStartInfo(WindowSmokeTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = game.Data };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", driver }) psi.ArgumentList.Add(a);
        psi.Environment["KESTRELGATE_DATA"] = game.Data;
        string windowOut;
        using (var p = Process.Start(psi)!)
        {
            // Both streams are read while the process runs; waiting first could hang, since a
            // child blocks once a pipe it writes to is full.
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            // The game runs as a child of the shell, so the whole process tree has to be killed on
            // a timeout.
            if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the window run did not end within 3 minutes"); }
            windowOut = so.Result + se.Result;
            Assert.True(p.ExitCode == 0, $"window run exit code {p.ExitCode}\n{windowOut}");
        }
        var recording = File.ReadAllText(rec);
        // Each kind of input the driver sends must appear, and so must the frame times. The spaces
        // around " mouse " keep it from matching the button name Mouse0.
        foreach (var fed in new[] { " keydown W", " keyup W", " keydown A", " keydown Mouse0", " mouse ", " dt " })
            Assert.True(recording.Contains(fed), $"the recording has no '{fed.Trim()}' line");

        // Replays on a fresh profile, separate from the w.db of the window run, so both start from
        // the same state.
        var (code, output) = game.Run("--headless", "--script", rec, "--profile", game.File("h.db"));
        Assert.True(code == 0, $"replay exit code {code}\n{output}");
        var window = JsonNode.Parse(Outcome(windowOut))!;
        var replay = JsonNode.Parse(Outcome(output))!;
        Assert.True((int?)window["shots"] > 0, "the mouse button fired nothing: " + window.ToJsonString());
        // Compares chosen fields as exact JSON text, with no tolerance: a position that differs in
        // its last digit fails. The whole summaries are not compared here, unlike in the headless
        // test.
        Assert.Equal(window["frames"]!.ToJsonString(), replay["frames"]!.ToJsonString());
        Assert.Equal(window["player"]!["position"]!.ToJsonString(), replay["player"]!["position"]!.ToJsonString());
        Assert.Equal(window["outcome"]!.ToJsonString(), replay["outcome"]!.ToJsonString());
        Assert.Equal(window["match"]!.ToJsonString(), replay["match"]!.ToJsonString());
    }

    [Fact]
    public void AReportHoldsTheRecordingTheLogTailTheSummaryAndTheVersion()
    {
        string recording = Path.Combine(TestData.Folder, "report-run.txt");
        File.WriteAllText(recording, "# @seed 3\n# @scene 7\n10 press W\n");
        string log = Path.Combine(TestData.Folder, "report-run.log");
        // Writes 50 numbered lines more than the tail keeps, then the error. The first lines must
        // therefore be missing from the report and the error must be in it.
        File.WriteAllLines(log, Enumerable.Range(1, Kestrelgate.CrashReport.LogTail + 50).Select(i => $"INFO line {i}").Append("ERROR the frame failed in the match"));
        Exception failure;
        // Throwing and catching gives the exception a stack trace, as a real failure would have.
        try { throw new InvalidOperationException("the enemy list changed"); }
        catch (InvalidOperationException e) { failure = e; }

        string? dir = Kestrelgate.CrashReport.Write(recording, "SUMMARY {\"frames\":12}", failure, log);
        // A report can be written without a summary or an exception, and this second one must get
        // a folder of its own.
        string? again = Kestrelgate.CrashReport.Write(recording, null, null, log);

        Assert.NotNull(dir);
        Assert.StartsWith(Kestrelgate.CrashReport.Folder, dir);
        Assert.NotEqual(dir, again);                     // two reports in one second keep apart
        Assert.Equal(File.ReadAllText(recording), File.ReadAllText(Path.Combine(dir!, "recording.txt")));
        var tail = File.ReadAllText(Path.Combine(dir!, "log-tail.txt"));
        Assert.Contains("ERROR the frame failed in the match", tail);
        Assert.DoesNotContain("INFO line 1\n", tail);      // only the end of a long log
        var summary = File.ReadAllText(Path.Combine(dir!, "summary.txt"));
        Assert.Contains("SUMMARY {\"frames\":12}", summary);
        Assert.Contains("InvalidOperationException: the enemy list changed", summary);
        Assert.Equal(Kestrelgate.Program.VersionLine, File.ReadAllText(Path.Combine(dir!, "version.txt")).Trim());
    }
}
