/*
 * Turns the command-line arguments into one object of plain settings. Parse walks the arguments
 * once from left to right, and its two local functions consume the value that follows an option,
 * moving the same index the loop uses. Options that are not given leave their fields at the
 * initial values. The first bad argument ends the parse with an ArgumentException whose message
 * names the option, so a caller gets either a complete object or none.
 */
using System.Globalization;

namespace Kestrelgate.Engine.Hosting;

/// <summary>The game executable's command line. Keep it stable: scripts and CI depend on it.</summary>
public sealed class LaunchOptions
{
    public bool Headless;
    /// <summary>
    /// Null means the option was not given, which keeps an explicit 0 distinct from no limit being
    /// named; Seed relies on the same difference, since 0 is a valid seed.
    /// </summary>
    public int? Frames;
    public float? Seconds;
    public string? Scene;
    public int? Seed;
    public string? ScreenshotPath;
    public string? ProfilePath;
    public string? ScriptPath;
    /// <summary>Writes the run's input here as a script that plays the run again.</summary>
    public string? RecordPath;
    /// <summary>Headless: seed of random play (soak runs).</summary>
    public int? RandomInputSeed;
    public bool Offline;
    public bool PrintProfile;
    public bool Fullscreen;
    /// <summary>
    /// These initial values are repeated as text in Usage, so change both together.
    /// </summary>
    public int Width = 1280, Height = 720;
    public bool ShowHelp;
    public bool ShowVersion;
    public bool ShowStatus;
    /// <summary>Window: draw as fast as possible whatever the settings say, and log the frame times at exit.</summary>
    public bool Uncapped;
    /// <summary>The automatic player plays the stage or match (headless: the run ends once its outcome is handled).</summary>
    public bool Autoplay;

    /// <summary>The largest window asked for on the command line (an 8K screen); display servers refuse far larger ones.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the text prints flush
    /// left however deep it sits here. A new option needs a line here as well as a case in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Kestrelgate [options]
          --headless            run without a window (fixed 1/60 s frames, as fast as possible)
          --frames N            stop after N frames (headless default: 600)
          --seconds S           stop once S seconds of game time have passed (with --screenshot: shoot then)
          --scene INDEX|NAME    start in this scene (default: 0, the splash scene)
          --seed N              seed of the game's random source (runs repeat exactly)
          --script FILE         scripted input (format in README.md); a recording plays its run again
          --record FILE         write the run's input to FILE, a script that plays the run again
          --random-input SEED   headless: random play from this seed (soak runs)
          --screenshot PATH     window: save a PNG after the last frame and exit
          --profile PATH        profile store file (default: the user-data folder)
          --print-profile       print every stored profile key as JSON and exit
          --offline             treat the internet as unreachable
          --fullscreen          start in fullscreen
          --size WxH            window size (default 1280x720)
          --status              window: show the status line (scene, frame, fps); F3 toggles it
          --uncapped            window: no frame-rate cap or vsync; log the mean frame and processor time at exit
          --autoplay            the automatic player plays the stage or match; headless runs end once it is decided
          --version             print the game's version and exit
          --help                show this text
        """;

    /// <summary>
    /// Option names match exactly, including case. A repeated option overwrites its earlier value,
    /// so "--seed 1 --seed 2" leaves 2. Options are not checked against one another.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. Whatever
            // comes next is taken, even another option: "--scene --offline" sets Scene to
            // "--offline" and leaves Offline false.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            // Accepts a leading sign, so seeds may be negative; a number outside the int range is
            // refused like any other bad text.
            int NextInt()
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) throw new ArgumentException($"{a} needs a whole number, not '{Log.Clip(v)}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = NextInt();
                    if (o.Frames < 0) throw new ArgumentException("--frames cannot be negative");
                    break;
                case "--seconds":
                {
                    var v = Next();
                    // The finite check is needed because "NaN" and "Infinity" parse as floats, and
                    // NaN would pass the "sec <= 0f" test.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float sec) || !float.IsFinite(sec) || sec <= 0f)
                        throw new ArgumentException($"--seconds needs a positive number, not '{Log.Clip(v)}'");
                    o.Seconds = sec;
                    break;
                }
                // Kept as text because it may be an index or a name; nothing is looked up here.
                case "--scene": o.Scene = Next(); break;
                case "--seed": o.Seed = NextInt(); break;
                case "--script": o.ScriptPath = Next(); break;
                case "--record": o.RecordPath = Next(); break;
                case "--random-input": o.RandomInputSeed = NextInt(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--profile": o.ProfilePath = Next(); break;
                case "--print-profile": o.PrintProfile = true; break;
                case "--offline": o.Offline = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--status": o.ShowStatus = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--size":
                {
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    // The length test comes first so that parts[1] exists when it is read: "1280"
                    // gives one part and "1x2x3" three, and both are refused. TryParse writes
                    // straight into the fields, but a failure throws and the half-filled object is
                    // never returned.
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out o.Width) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 320 || o.Height < 200 || o.Width > MaxWidth || o.Height > MaxHeight)
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT from 320x200 to {MaxWidth}x{MaxHeight}, not '{Log.Clip(v)}'");
                    break;
                }
                // Only sets a flag and parsing goes on, so an unknown option after it still
                // throws.
                case "--help": case "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                default: throw new ArgumentException($"unknown option '{Log.Clip(a)}'");
            }
        }
        return o;
    }
}
