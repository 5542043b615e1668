/*
 * Starts the game from its command line and turns the way it ends into an exit code. Main catches
 * what escapes, Start answers the report command, help and version, Run checks the input and opens
 * log, preferences and recorder, and Play drives the runtime headless or in a window. The order in
 * Run matters: refusals over script, content and profile come before the log and preferences are
 * opened, and the random seed is set before the recorder notes it. Play leaves its summary and
 * exception count in static fields, from which Run decides whether to write a crash report.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game;
using Kestrelgate.Window;

namespace Kestrelgate;

public static class Program
{
    /// <summary>Exit code of a mistake in what the game was given (command line, script, content, remote values).</summary>
    public const int ExitBadInput = 2;
    /// <summary>Exit code of an error nobody foresaw; its details are in the log.</summary>
    public const int ExitUnexpected = 70;

    public static int Main(string[] args)
    {
        try { return Start(args); }
        catch (Exception e)
        {
            // Whatever went wrong, the console gets one line; the trace goes to the log file.
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            Log.Error("the game stopped on an unexpected error", e);
            Log.ConsoleEnabled = console;
            // The message below sends the player to the log file, so the trace has to be in it by
            // then.
            Log.Flush();
            Console.Error.WriteLine($"Kestrelgate stopped on an unexpected error: {e.GetType().Name}: {Log.Clip(e.Message)} (details in {AppPaths.LogFile})");
            return ExitUnexpected;
        }
    }

    /// <summary>
    /// The report command counts only as the first argument, because its options are parsed by
    /// AutoplayReport and not by LaunchOptions. An ArgumentException from either parser ends as
    /// ExitBadInput; other exceptions go on to Main.
    /// </summary>
    static int Start(string[] args)
    {
        if (args.Length > 0 && args[0] == "--autoplay-report")
        {
            try { return AutoplayReport.RunCommand(args[1..]); }
            catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return ExitBadInput; }
        }
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message} (--help lists the options)");
            return ExitBadInput;
        }
        if (options.ShowHelp) { Console.WriteLine(LaunchOptions.Usage); return 0; }
        if (options.ShowVersion) { Console.WriteLine(VersionLine); return 0; }
        return Run(options);
    }

    public static int Run(LaunchOptions options)
    {
        // Returns before the log, the preferences or a recording are opened, so printing a profile
        // starts no run.
        if (options.PrintProfile)
            return ProfileStore.DumpJson(options.ProfilePath ?? AppPaths.DefaultProfile, Console.Out) ? 0 : 1;
        CodeWarmer.Start(typeof(Runtime).Assembly, typeof(GameSetup).Assembly, typeof(Jitter2.World).Assembly, typeof(WindowHost).Assembly);

        // Everything the player handed over is checked before anything starts.
        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = InputScript.Load(options.ScriptPath); }
            catch (FormatException e) { return Refuse(e.Message); }
        }
        // The Check methods return the mistake or null, so "is string" both tests for one and
        // names it. The screenshot path matters only with a window.
        if (!options.Headless && options.ScreenshotPath != null && CheckScreenshotPath(options.ScreenshotPath) is string shot) return Refuse(shot);
        if (GameSetup.CheckContent() is string content) return Refuse(content);
        if (GameSetup.CheckRemoteConfig() is string remote) return Refuse(remote);

        string profile = options.ProfilePath ?? AppPaths.DefaultProfile;
        if (options.ProfilePath != null && Directory.Exists(profile))
            return Refuse($"--profile {Log.Clip(options.ProfilePath)}: is a folder; give the profile's file name, such as profile.db");
        // Has to come before Prefs.Open, so that this run does not touch the newer file.
        if (ProfileStore.SavedByNewerVersion(profile))
            return Refuse($"{Path.GetFullPath(profile)}: this profile was saved by a newer version of Kestrelgate and is left as it is; play it with that version, or start with --profile OTHER_FILE");

        // Not fatal: the player is told on the console and the run goes on.
        try { AppPaths.EnsureUserData(); Log.OpenFile(AppPaths.LogFile); }
        catch (Exception e) { Console.Error.WriteLine($"cannot use the user-data folder {AppPaths.UserData}: {e.Message}"); }
        Prefs.Open(profile);

        // A recording played back starts as its run started: the same seed and first scene.
        Rand.Seed(options.Seed ?? script?.Seed ?? Environment.TickCount);
        // A scene from the command line wins over the recorded one. It is settled before the
        // recorder is created, which writes down the seed and scene of this run.
        options.Scene ??= script?.Scene;
        InputRecorder? recorder = null;
        if (options.RecordPath != null)
        {
            // A recording the player asked for must work, so failure ends the run, and the
            // preferences opened above are closed first. The automatic recording below only logs a
            // warning.
            try { recorder = InputRecorder.Create(options.RecordPath, Rand.CurrentSeed, options.Scene ?? "0", AppServices.GameVersion); }
            catch (FormatException e) { Prefs.Close(); return Refuse(e.Message); }
        }
        else
        {
            // Every run keeps its input, so a run that goes wrong can be handed over and played again.
            try { recorder = InputRecorder.Create(Path.Combine(AppPaths.UserData, LastRunFile), Rand.CurrentSeed, options.Scene ?? "0", AppServices.GameVersion); }
            catch (FormatException e) { Log.Warn($"this run is not recorded: {e.Message}"); }
        }
        Exception? failure = null;
        // Static, so cleared here; otherwise a second Run in the same process could report the
        // results of the first.
        runSummary = null;
        runExceptions = 0;
        // The catch keeps the exception for the finally and rethrows it with its trace intact. The
        // finally runs before Main logs the error, so the report gets the exception through
        // failure and not from Main's log entry.
        try { return Play(options, script, recorder); }
        catch (Exception e) { failure = e; throw; }
        finally
        {
            // Closed before CrashReport copies the file.
            recorder?.Dispose();
            // A run can return normally and still get a report, when the runtime counted
            // exceptions along the way.
            if (failure != null || runExceptions > 0)
            {
                string? report = CrashReport.Write(recorder?.Path, runSummary, failure);
                if (report != null) Console.Error.WriteLine($"a report of this run is in {report}: please send that folder with a word on what happened");
            }
        }
    }

    /// <summary>The recording of the latest run (without --record), in the user-data folder.</summary>
    public const string LastRunFile = "last-run.txt";
    /// <summary>
    /// Set by Play and read in Run's finally; still null if Play threw before a summary existed.
    /// </summary>
    static string? runSummary;
    static int runExceptions;

    static int Play(LaunchOptions options, InputScript? script, InputRecorder? recorder)
    {
        var runtime = GameSetup.CreateRuntime(options);
        // A headless run lays its interface out on a canvas of the --size given (the window sets its own).
        runtime.ScreenWidth = options.Width;
        runtime.ScreenHeight = options.Height;
        var start = runtime.Registry.Resolve(options.Scene ?? "0");
        if (start == null)
        {
            // This exit skips the shutdown at the end of the method, so it closes the preferences
            // itself.
            Prefs.Close();
            return Refuse($"--scene: no scene '{Log.Clip(options.Scene)}' (a build index 0-7 or a scene name from README.md)");
        }
        Log.Info($"Kestrelgate {runtime.App.Version} starting in {(options.Headless ? "headless" : "window")} mode, seed {Rand.CurrentSeed}");
        runtime.Input.Recorder = recorder;
        runtime.LoadNow(start);
        var pilot = options.Autoplay ? Kestrelgate.Pilot.AutoplayRun.Attach(runtime) : null;
        // Static as well: without a pilot it is set to null, so no report from an earlier run
        // stays behind.
        Kestrelgate.Game.Missions.MissionStats.PilotReport = pilot != null ? pilot.Pilot.Report : null;
        int code;
        if (options.Headless)
        {
            var host = new HeadlessHost(runtime) { Script = script, Noise = options.RandomInputSeed is int noise ? new RandomInput(noise) : null };
            if (pilot != null) { host.BeforeFrame = pilot.BeforeFrame; host.StopWhen = pilot.Finished; }
            // The first that applies wins: --frames, --seconds, the pilot's default, the last
            // frame of a recording, then 600. With --seconds 30 alone the frame count is
            // int.MaxValue and the 30 is passed on as the limit; a recording whose last frame is
            // 900 runs 900 frames.
            int frames = options.Frames ?? (options.Seconds.HasValue ? int.MaxValue : pilot != null ? Kestrelgate.Pilot.AutoplayRun.DefaultFrames
                : script is { IsRecording: true } ? (int)Math.Min(script.LastFrame, int.MaxValue) : 600);
            // Stored in the field before Shutdown, so a report still has the summary if shutting
            // down throws.
            string summary = runSummary = host.RunMeasured(frames, options.Seconds);
            runExceptions = runtime.ExceptionCount;
            runtime.Shutdown();
            Console.WriteLine(summary);
            code = 0;
        }
        else
        {
            var window = new WindowHost(runtime, options) { Script = script };
            if (pilot != null) window.BeforeFrame = pilot.BeforeFrame;
            WindowSetup.Install(window);
            code = window.Run();
            if (window.FinalSummary != null) Console.WriteLine(window.FinalSummary);
            runSummary = window.FinalSummary;
            runExceptions = runtime.ExceptionCount;
        }
        pilot?.Detach();
        GameSetup.Shutdown();
        Prefs.Close();
        Log.Flush();
        return code;
    }

    /// <summary>The game's version, the platform it was built for and the runtime it runs on.</summary>
    public static string VersionLine =>
        $"Kestrelgate {AppServices.GameVersion} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>
    /// Only prints and returns the code. A caller that has already opened the preferences must
    /// close them first.
    /// </summary>
    static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return ExitBadInput;
    }

    /// <summary>Whether a PNG can be written at <paramref name="path"/>; the mistake, or null.</summary>
    static string? CheckScreenshotPath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--screenshot {Log.Clip(path)}: not a usable file name ({e.Message})"; }
        if (Directory.Exists(full)) return $"--screenshot {Log.Clip(path)}: is a folder; give a file name such as shot.png";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot {Log.Clip(path)}: the file name must end in .png";
        // Remembered so that the trial below deletes only a file it made itself.
        bool existed = File.Exists(full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Opening for writing is the test. OpenOrCreate leaves the content of an existing
            // picture alone, where Create would empty it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {Log.Clip(path)}: cannot write there ({e.Message})";
        }
        return null;
    }
}
