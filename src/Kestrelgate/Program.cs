using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game;
using Kestrelgate.Window;

namespace Kestrelgate;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--autoplay-report")
        {
            try { return AutoplayReport.RunCommand(args[1..]); }
            catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        }
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(LaunchOptions.Usage); return 0; }
        return Run(options);
    }

    public static int Run(LaunchOptions options)
    {
        if (options.PrintProfile)
            return ProfileStore.DumpJson(options.ProfilePath ?? AppPaths.DefaultProfile, Console.Out) ? 0 : 1;
        CodeWarmer.Start(typeof(Runtime).Assembly, typeof(GameSetup).Assembly, typeof(Jitter2.World).Assembly, typeof(WindowHost).Assembly);

        try { AppPaths.EnsureUserData(); Log.OpenFile(AppPaths.LogFile); }
        catch (Exception e) { Console.Error.WriteLine($"cannot use the user-data folder {AppPaths.UserData}: {e.Message}"); }
        Prefs.Open(options.ProfilePath ?? AppPaths.DefaultProfile);

        Rand.Seed(options.Seed ?? Environment.TickCount);
        var runtime = GameSetup.CreateRuntime(options);
        // A headless run lays its interface out on a canvas of the --size given (the window sets its own).
        runtime.ScreenWidth = options.Width;
        runtime.ScreenHeight = options.Height;
        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = InputScript.Load(options.ScriptPath); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        var start = runtime.Registry.Resolve(options.Scene ?? "0");
        if (start == null)
        {
            Console.Error.WriteLine($"no scene '{options.Scene}'");
            return 2;
        }
        Log.Info($"Kestrelgate {runtime.App.Version} starting in {(options.Headless ? "headless" : "window")} mode, seed {Rand.CurrentSeed}");
        runtime.LoadNow(start);
        var pilot = options.Autoplay ? Kestrelgate.Pilot.AutoplayRun.Attach(runtime) : null;
        Kestrelgate.Game.Missions.MissionStats.PilotReport = pilot != null ? pilot.Pilot.Report : null;
        int code;
        if (options.Headless)
        {
            var host = new HeadlessHost(runtime) { Script = script };
            if (pilot != null) { host.BeforeFrame = pilot.BeforeFrame; host.StopWhen = pilot.Finished; }
            string summary = host.RunMeasured(options.Frames ?? (options.Seconds.HasValue ? int.MaxValue : pilot != null ? Kestrelgate.Pilot.AutoplayRun.DefaultFrames : 600), options.Seconds);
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
        }
        pilot?.Detach();
        GameSetup.Shutdown();
        Prefs.Close();
        Log.Flush();
        return code;
    }
}
