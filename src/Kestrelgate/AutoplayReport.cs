/*
 * Plays story stages in child processes of the game and turns the SUMMARY line a child prints into
 * a row of a markdown table. RunCommand parses the options and hands the stage list to Run, which
 * has one child create a profile and then plays the stages in a parallel loop. RunOne gives a
 * stage its folder, a copy of that profile and a process through Start, and parses what comes
 * back. Table then formats the results, which stay in the order of the stage list however the runs
 * finish. The temporary root folder lives only as long as Run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelgate.Game.Missions;

namespace Kestrelgate;

/// <summary>
/// The nightly play-through: every story stage (or a chosen few) played headless by the automatic
/// player, each in a process of its own running side by side, and the table of what each run showed.
/// Each run gets a user-data folder of its own with a profile set up as a first start of the menu
/// leaves it.
/// </summary>
public static class AutoplayReport
{
    /// <summary>
    /// The result of one finished child process. Chapter 0 stands for the deathmatch.
    /// </summary>
    public sealed class StageRun
    {
        public int Chapter, Stage, Seed, ExitCode;
        public double WallSeconds;
        public string Output = "";
        /// <summary>
        /// Null when the child printed no SUMMARY line, as when it stopped early; the table then
        /// shows "no summary".
        /// </summary>
        public JsonElement? Summary;

        public string Name => Chapter == 0 ? "deathmatch" : $"{Chapter}-{Stage}";
        /// <summary>
        /// Gives -1 when there is no summary or the field is missing or not a number, so -1 in a
        /// table cell means unknown. The field has to hold a whole number: GetInt32 throws on 2.5.
        /// </summary>
        public int Int(string field) => Summary is { } s && s.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : -1;
        /// <summary>
        /// NaN plays the part that -1 has in Int; Fixed prints it as "-".
        /// </summary>
        public double Number(string field) => Summary is { } s && s.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
    }

    /// <summary>Every stage of the given chapters (all four when none is given).</summary>
    public static List<(int chapter, int stage)> Stages(params int[] chapters)
    {
        var list = new List<(int, int)>();
        if (chapters.Length == 0) chapters = new[] { 1, 2, 3, 4 };
        // Chapters count from 1 and the array from 0, so chapter 0 must not come here; RunCommand
        // adds the deathmatch itself.
        foreach (int c in chapters)
            for (int s = 1; s <= GameManager.StagesPerChapter[c - 1]; s++) list.Add((c, s));
        return list;
    }

    /// <summary>Plays each stage (chapter 0: the deathmatch) in a child process of this game, at most <paramref name="parallel"/> at once.</summary>
    public static List<StageRun> Run(IReadOnlyList<(int chapter, int stage)> stages, int seed, int parallel, int? frames = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrelgate.dll");
        string root = Directory.CreateTempSubdirectory("kg-autoplay-").FullName;
        try
        {
            string profile = PrepareProfile(dll, root);
            var runs = new StageRun[stages.Count];
            // ParallelOptions rejects a limit of 0 and takes -1 as no limit, hence the floor of 1.
            // An iteration writes only the slot of its own index, so the array needs no lock.
            Parallel.For(0, stages.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
            {
                var (c, s) = stages[i];
                runs[i] = RunOne(dll, root, profile, c, s, seed, frames);
            });
            return runs.ToList();
        }
        finally
        {
            // A file still held open must not cost the caller the finished results, nor replace an
            // exception already on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A profile as the menu's first start leaves it (look sensitivity, kits, grenades, the first chapter open).</summary>
    static string PrepareProfile(string dll, string root)
    {
        string data = Path.Combine(root, "first-start");
        Directory.CreateDirectory(data);
        string profile = Path.Combine(data, "profile.db");
        // Start returns only after the child has exited, so the profile is no longer being written
        // when the stages copy it.
        var (code, output) = Start(dll, data, new[] { "--headless", "--scene", "1", "--frames", "5", "--profile", profile });
        // An exit code of 0 is not enough: without the file, the copy in RunOne would fail later
        // and hide the cause.
        if (code != 0 || !File.Exists(profile)) throw new InvalidOperationException("the menu's first start failed: " + output);
        return profile;
    }

    /// <summary>
    /// Runs on several threads at once. The stage's folder is both the child's user-data folder and
    /// the home of its profile copy, so different stages do not write to one another's saves.
    /// </summary>
    static StageRun RunOne(string dll, string root, string profile, int chapter, int stage, int seed, int? frames)
    {
        string name = chapter == 0 ? "deathmatch" : $"chapter{chapter}-{stage}";
        string data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        string mine = Path.Combine(data, "profile.db");
        File.Copy(profile, mine, overwrite: true);
        // Chapter 2, stage 3 is started by the scene name "chapter2-3", the deathmatch by build
        // index 7.
        var args = new List<string> { "--headless", "--autoplay", "--scene", chapter == 0 ? "7" : name, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", mine };
        if (frames.HasValue) { args.Add("--frames"); args.Add(frames.Value.ToString(CultureInfo.InvariantCulture)); }
        var clock = Stopwatch.StartNew();
        var (code, output) = Start(dll, data, args);
        var run = new StageRun { Chapter = chapter, Stage = stage, Seed = seed, ExitCode = code, Output = output, WallSeconds = clock.Elapsed.TotalSeconds };
        // The last SUMMARY line wins. A carriage return left by the split is whitespace to the
        // JSON parser. Clone frees the element from its JsonDocument, and malformed JSON throws
        // out of the run.
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("SUMMARY ", StringComparison.Ordinal))
                run.Summary = JsonDocument.Parse(line["SUMMARY ".Length..]).RootElement.Clone();
        return run;
    }

    /// <summary>
    /// Runs the game to its end and returns the exit code with standard output followed by standard
    /// error, so lines of the two streams are not in time order.
    /// </summary>
    static (int code, string output) Start(string dll, string data, IEnumerable<string> args)
    {
        // A published single-file game has no Kestrelgate.dll: it starts copies of its own executable.
        bool single = !File.Exists(dll);
        var psi = new ProcessStartInfo(single ? Environment.ProcessPath! : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dotnet host expects the dll before the game's own arguments. ArgumentList does the
        // quoting, so paths with spaces arrive whole.
        if (!single) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KESTRELGATE_DATA"] = data;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
        // Both pipes have to be drained at the same time: if output were read to its end first, a
        // child blocked on a full error pipe would never close it, and both processes would wait
        // forever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>The markdown table of a play-through.</summary>
    public static string Table(IEnumerable<StageRun> runs, int seed)
    {
        // The header's ten columns and the order of the appends below must be changed together.
        var sb = new StringBuilder();
        sb.Append("| stage | outcome | pilot time (s) | kills | by kind | shots | damage taken | objectives | pilot at the end | seed |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in runs)
        {
            var s = r.Summary;
            // A summary without the field gives -1 and so counts as undecided, like a run that
            // ended before the stage was decided.
            string outcome = s == null ? "no summary" : r.Int("decidedOutcome") switch { 1 => "won", 2 => "lost", _ => "undecided" };
            sb.Append("| ").Append(r.Name).Append(" | ").Append(outcome).Append(" | ")
              .Append(Fixed(r.Number("stageSeconds"))).Append(" | ").Append(r.Int("kills")).Append(" | ").Append(Kinds(s)).Append(" | ")
              .Append(r.Int("shots")).Append(" | ").Append(Fixed(r.Number("damageTaken"))).Append(" | ").Append(Objectives(s)).Append(" | ")
              .Append(Pilot(s)).Append(" | ").Append(seed).Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's language: 12.34 becomes
    /// "12.3".
    /// </summary>
    static string Fixed(double v) => double.IsNaN(v) ? "-" : v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves out kinds with no kills: {"a":2,"b":0} gives "2 a", and nothing but zeros gives "-".
    /// </summary>
    static string Kinds(JsonElement? s)
    {
        if (s is not { } e || !e.TryGetProperty("killsByKind", out var k)) return "-";
        var parts = new List<string>();
        foreach (var p in k.EnumerateObject()) if (p.Value.GetInt32() > 0) parts.Add(p.Value.GetInt32() + " " + p.Name);
        return parts.Count == 0 ? "-" : string.Join(", ", parts);
    }

    /// <summary>
    /// One mark per objective in array order: [true,false,true] gives "✓·✓".
    /// </summary>
    static string Objectives(JsonElement? s)
    {
        if (s is not { } e || !e.TryGetProperty("objectives", out var o) || o.ValueKind != JsonValueKind.Array) return "-";
        var sb = new StringBuilder();
        foreach (var b in o.EnumerateArray()) sb.Append(b.GetBoolean() ? '✓' : '·');
        return sb.ToString();
    }

    /// <summary>
    /// A pilot object must carry both state and stuckReports, since GetProperty throws on a missing
    /// one. State "x" with 3 reports gives "x, stuck 3×".
    /// </summary>
    static string Pilot(JsonElement? s)
    {
        if (s is not { } e || !e.TryGetProperty("pilot", out var p) || p.ValueKind != JsonValueKind.Object) return "-";
        string state = p.GetProperty("state").GetString() ?? "";
        int reports = p.GetProperty("stuckReports").GetInt32();
        return reports > 0 ? $"{state}, stuck {reports}×" : state;
    }

    /// <summary><c>--autoplay-report PATH [--seed N] [--chapter C] [--parallel P]</c>: plays the stages and writes the table.</summary>
    public static int RunCommand(IReadOnlyList<string> args)
    {
        string? path = null;
        // Half the processors by default; the floor matters on a single one, where 1 / 2 is 0.
        int seed = 7, parallel = Math.Max(1, Environment.ProcessorCount / 2);
        var chapters = new List<int>();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop does not read it again as an option. When
            // nothing follows, i has not moved and the message names the option.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt()
            {
                // The option's name is taken before Next moves i, or the error would name the
                // value instead.
                string a = args[i], v = Next();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"{a} needs a whole number, not '{v}'");
            }
            switch (args[i])
            {
                case "--seed": seed = NextInt(); break;
                case "--parallel": parallel = NextInt(); break;
                case "--chapter":
                    int c = NextInt();
                    if (c < 0 || c > 4) throw new ArgumentException("--chapter takes 1 to 4, or 0 for the deathmatch");
                    chapters.Add(c);
                    break;
                default:
                    // One bare argument is the path; a second one is refused like an unknown
                    // option.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || path != null) throw new ArgumentException($"unknown option '{args[i]}'");
                    path = args[i];
                    break;
            }
        }
        if (path == null) throw new ArgumentException("--autoplay-report needs the path of the table to write");
        var stages = new List<(int, int)>();
        // Without --chapter the deathmatch comes last. It is a single (0, 0) entry because Stages
        // cannot look up chapter 0.
        foreach (int c in chapters.Count == 0 ? new List<int> { 1, 2, 3, 4, 0 } : chapters)
            stages.AddRange(c == 0 ? new[] { (0, 0) } : Stages(c));
        var clock = Stopwatch.StartNew();
        var runs = Run(stages, seed, parallel);
        var sb = new StringBuilder();
        sb.Append("# Automatic play-through\n\n");
        sb.Append("Every stage played headless by the automatic player (`--autoplay`), seed ").Append(seed)
          .Append(". Made by `dotnet run --project src/Kestrelgate -c Release -- --autoplay-report ").Append(path.Replace('\\', '/')).Append("`.\n");
        sb.Append("Pilot time is game time from the stage's start to its decided outcome; objectives are main, bonus, bonus.\n\n");
        sb.Append(Table(runs, seed));
        // Written after the last run has ended, so a failure before this leaves an earlier table
        // untouched.
        File.WriteAllText(path, sb.ToString());
        int won = runs.Count(r => r.Int("decidedOutcome") == 1);
        Console.WriteLine($"{won} of {runs.Count} won in {clock.Elapsed.TotalSeconds:0} s; table written to {path}");
        // Success means that the table was written; lost stages do not change the exit code.
        return 0;
    }
}
