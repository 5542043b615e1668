/*
 * Starts the built game as a child process once per kind of bad input and checks how it refuses.
 * The test takes a case name from Cases, lets Prepare write the files that case needs and choose
 * the arguments, then runs the game and inspects its exit code and output. Prepare has to finish
 * before the run, since many cases consist of what it leaves in the game's data folder or in a
 * copy of its content.
 */
using Xunit;

namespace Kestrelgate.Tests.Robustness;

/// <summary>
/// A mistake in what the game is given ends the run before it starts: one line saying what and
/// where, no stack trace, exit code 2. Each case runs the built game.
/// </summary>
public class BadInputTests
{
    /// <summary>Case name, then what it needs of the run: its arguments and the text its one line must hold.</summary>
    public static TheoryData<string> Cases =>
    [
        "unknown option", "negative frames", "frames not a number", "seconds not a number", "huge window", "tiny window",
        "unknown scene", "missing script", "numeric key", "negative key", "key list", "frame zero", "unknown action",
        "axis not a number", "giant key name", "screenshot into a folder", "screenshot where nothing can be written",
        "screenshot not png", "bad stage file", "missing stage file", "bad remote values", "remote values set twice",
        "profile is a folder", "newer profile",
    ];

    /// <summary>
    /// Maps a case name to the run's arguments and the text expected in its message, writing files
    /// on the way. A name without a label of its own falls to the default branch, so a new entry in
    /// Cases needs a new label here too.
    /// </summary>
    static (string[] args, string says) Prepare(string name, GameProcess game)
    {
        // The fixed name input.txt matters: the script cases expect it in the message, followed by
        // the line number.
        string Script(string text)
        {
            var path = game.File("input.txt");
            File.WriteAllText(path, text);
            return path;
        }
        // Thirty frames keep the run short if a mistake goes unnoticed, so the case fails on its
        // exit code instead of playing on.
        string[] Headless(params string[] more) => ["--headless", "--frames", "30", .. more];
        switch (name)
        {
            case "unknown option": return (["--fly"], "unknown option '--fly'");
            case "negative frames": return (["--frames", "-3"], "cannot be negative");
            case "frames not a number": return (["--frames", "ten"], "--frames needs a whole number");
            case "seconds not a number": return (["--seconds", "NaN"], "--seconds needs a positive number");
            case "huge window": return (["--size", "99999x99999"], "--size needs WIDTHxHEIGHT");
            case "tiny window": return (["--size", "10x10"], "--size needs WIDTHxHEIGHT");
            case "unknown scene": return (Headless("--scene", "nowhere"), "no scene 'nowhere'");
            case "missing script": return (Headless("--script", game.File("none.txt")), "--script");
            case "numeric key": return (Headless("--script", Script("10 press 100\n")), "input.txt:1: unknown key '100'");
            case "negative key": return (Headless("--script", Script("# warm up\n10 press -1\n")), "input.txt:2: unknown key '-1'");
            case "key list": return (Headless("--script", Script("10 press A,B\n")), "input.txt:1: unknown key 'A,B'");
            case "frame zero": return (Headless("--script", Script("0 press W\n")), "input.txt:1: expected a frame number");
            case "unknown action": return (Headless("--script", Script("5 jump W\n")), "input.txt:1: unknown action 'jump'");
            case "axis not a number": return (Headless("--script", Script("5 axis Horizontal NaN\n")), "input.txt:1: expected a number");
            // The key name has ten million characters, but only its first three are expected here;
            // the length limit in the test then proves that the message cuts it short.
            case "giant key name": return (Headless("--script", Script("5 press " + new string('Q', 10_000_000) + "\n")), "input.txt:1: unknown key 'QQQ");
            case "screenshot into a folder": return (["--frames", "1", "--screenshot", game.Data], "is a folder");
            case "screenshot where nothing can be written": return (["--frames", "1", "--screenshot", "/proc/kestrelgate/shot.png"], "cannot write there");
            case "screenshot not png": return (["--frames", "1", "--screenshot", game.File("shot.jpg")], "must end in .png");
            case "bad stage file":
            {
                // Works on a copy of the build, because changing the build's own content would
                // break other tests that run it.
                var stages = Path.Combine(game.UseOwnCopy(), "Chapters", "chapter2.stages");
                var lines = File.ReadAllLines(stages);
                // The position counts from 0 while the message counts lines from 1, hence at + 1
                // below. A stage file without a half_size line gives -1, and the next assignment
                // then throws.
                int at = Array.FindIndex(lines, l => l.StartsWith("half_size", StringComparison.Ordinal));
                lines[at] = "half_size = wide";
                File.WriteAllLines(stages, lines);
                return (Headless(), $"chapter2.stages:{at + 1}: 'half_size': expected a number");
            }
            case "missing stage file":
                File.Delete(Path.Combine(game.UseOwnCopy(), "Chapters", "chapter3.stages"));
                return (Headless(), "chapter3.stages: cannot read the stage file (no such file)");
            case "bad remote values":
                File.WriteAllText(game.File("remote-config.txt"), "# values\nShowUpdatePanel = 1\nStoryMultiButtonPos\n");
                return (Headless(), "remote-config.txt:3: expected 'key = value'");
            case "remote values set twice":
                File.WriteAllText(game.File("remote-config.txt"), "ShowUpdatePanel = 1\nShowUpdatePanel = 0\n");
                return (Headless(), "remote-config.txt:2: 'ShowUpdatePanel' is set twice");
            case "profile is a folder": return (Headless("--profile", game.Data), "is a folder; give the profile's file name");
            // Stands for "newer profile". The file goes under profile.db in the data folder, and
            // no --profile argument is passed, so the game has to find it there itself.
            default:
                StorageTests.WriteNewerProfile(game.File("profile.db"));
                return (Headless(), "saved by a newer version");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MistakeEndsTheRunWithOneLineAndExitCodeTwo(string name)
    {
        using var game = new GameProcess();
        var (args, says) = Prepare(name, game);
        var (code, output) = game.Run(args);
        // Empty lines are dropped before counting, and the output joins both standard streams, so
        // a stray message on either one breaks the one-line rule.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Failure messages show at most 2000 characters, which keeps the giant key case from
        // flooding the test report.
        string shown = output.Length > 2000 ? output[..2000] : output;
        Assert.True(code == 2, $"exit code {code}: {shown}");
        Assert.True(lines.Length == 1, $"{lines.Length} lines: {shown}");
        Assert.DoesNotContain("   at ", output);
        Assert.Contains(says, lines[0]);
        // Text from the input is quoted, not poured out.
        Assert.True(lines[0].Length < 600, $"a line of {lines[0].Length} characters");
    }
}
