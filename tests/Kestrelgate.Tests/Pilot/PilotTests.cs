/*
 * Checks the automatic player from the outside, by its rules and by its own judgement. Whole runs
 * come from Playthrough as child processes and are judged by their JSON summary. The rule that the
 * pilot plays only through inputs is checked without running it: Instructions decodes the IL of
 * each method in the pilot's assembly, and writes or calls into the game that are not allowed are
 * collected. The stuck test runs a pilot inside the test process, so it hooks static members of
 * the log and the mission statistics and must unhook them at the end.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Pilot;

public class PilotTests
{
    [Fact]
    public void DeathmatchIsPlayedToItsResultBoardAndPayout()
    {
        // Chapter 0, stage 0 is how Playthrough asks for the match; the call is not cached, so
        // this plays one of its own.
        var r = Playthrough.Match();
        var s = Playthrough.Summary(r);
        string why = Playthrough.Tail(r.Output);
        Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
        var m = s.GetProperty("match");
        Assert.True(m.GetProperty("over").GetBoolean(), why);
        int target = m.GetProperty("target").GetInt32();
        // One side must stand exactly on the target: with a target of 20, 20 to 13 passes, while
        // 19 to 13 or 21 to 13 fails.
        Assert.True(m.GetProperty("blue").GetInt32() == target || m.GetProperty("red").GetInt32() == target, why);
        Assert.True(m.GetProperty("yourKills").GetInt32() >= 1, why);
        // The match keeps its own count of the player's kills beside the summary's general one,
        // and the two must agree.
        Assert.Equal(m.GetProperty("yourKills").GetInt32(), s.GetProperty("kills").GetInt32());
        Assert.True(m.GetProperty("resultShown").GetBoolean(), why);
        Assert.True(m.GetProperty("reward").GetInt32() > 0, why);
        Assert.True(s.GetProperty("damageTaken").GetDouble() > 0, why);
    }

    /// <summary>
    /// One story stage and the match, so both kinds of play are held to the rule.
    /// </summary>
    public static TheoryData<int, int> Repeated => new() { { 1, 2 }, { 0, 0 } };

    /// <summary>The same seed plays the same run: the summary matches field for field, wall time aside.</summary>
    [Theory]
    [MemberData(nameof(Repeated))]
    public void SameSeedPlaysTheSameRun(int chapter, int stage)
    {
        // Run is used and not Stage, because Stage would hand back the same cached object twice
        // and the comparison would prove nothing.
        var a = Playthrough.Run(chapter, stage, seed: 31);
        var b = Playthrough.Run(chapter, stage, seed: 31);
        Assert.Equal(Comparable(Playthrough.Summary(a)), Comparable(Playthrough.Summary(b)));
        // Two runs that both ended undecided could match as well, so the run must also have
        // reached an outcome.
        Assert.NotEqual(0, Playthrough.Summary(a).GetProperty("decidedOutcome").GetInt32());
    }

    static string Comparable(JsonElement s)
    {
        // Sorting by name makes the order of the fields irrelevant. Values are compared as raw
        // JSON text, so 1 and 1.0 differ, and a nested object counts as a whole: the name filter
        // below looks at top-level fields only.
        var fields = new SortedDictionary<string, string>();
        foreach (var p in s.EnumerateObject())
            // Wall-clock figures (milliseconds, allocation) are the machine's, not the game's.
            if (!p.Name.EndsWith("Ms", StringComparison.Ordinal) && !p.Name.EndsWith("allocatedBytesPerFrame", StringComparison.OrdinalIgnoreCase)) fields[p.Name] = p.Value.GetRawText();
        return string.Join("\n", fields.Select(kv => kv.Key + "=" + kv.Value));
    }

    // ---- the pilot plays only through the player's inputs -----------------------------------------

    static readonly Assembly PilotAssembly = typeof(Kestrelgate.Pilot.Autopilot).Assembly;
    /// <summary>
    /// Members declared in other assemblies, such as the base class library, are not judged by the
    /// rule check.
    /// </summary>
    static readonly Assembly[] GameAssemblies = { typeof(Kestrelgate.Engine.Runtime).Assembly, typeof(GameManager).Assembly };

    /// <summary>What the pilot may call on the game and engine beyond reading properties: the input table, its own path planner, finding components and asking the physics world.</summary>
    static readonly HashSet<string> Allowed = new()
    {
        "InputState.SetScripted", "InputState.SetAxisFast", "InputState.AddLook", "InputState.SetPointer",
        "NavPlanner..ctor", "NavPlanner.Build", "NavPlanner.FindPath", "NavPlanner.IsWalkable",
        "NavBuildSettings..ctor",
        "Component.GetComponent", "Component.GetComponentInChildren", "GameObject.GetComponent", "GameObject.GetComponentsInChildren",
        "GameObject.CompareTag", "Transform.GetChild", "Transform.TransformPoint", "RectTransform.GetScreenCorners",
        "Physics.Raycast", "EnemyHealth.OnPlayersSide", "Prefs.GetInt", "Prefs.GetFloat", "Log.Info", "Log.Warn",
        "MathUtil.Clamp",
    };

    /// <summary>
    /// DeclaredOnly keeps inherited engine methods from being scanned as the pilot's own, while
    /// GetTypes also returns the nested classes behind lambdas and iterators, so their bodies are
    /// read too. Constructors are added because GetMethods leaves them out.
    /// </summary>
    [Fact]
    public void PilotTouchesTheGameOnlyThroughInputsAndReads()
    {
        var wrong = new List<string>();
        foreach (var type in PilotAssembly.GetTypes())
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Cast<MethodBase>()
                         .Concat(type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)))
                foreach (var (op, member) in Instructions(method))
                {
                    string where = $"{type.Name}.{method.Name}";
                    // Taking a field's address counts as a write, since the value can be changed
                    // through it; a plain ldfld or ldsfld passes. Fields of structs are exempt.
                    if (member is FieldInfo f && (op == OpCodes.Stfld || op == OpCodes.Stsfld || op == OpCodes.Ldflda || op == OpCodes.Ldsflda)
                        && GameAssemblies.Contains(f.DeclaringType!.Assembly) && !f.DeclaringType.IsValueType
                        && f.DeclaringType != typeof(Kestrelgate.Engine.NavBuildSettings))   // the settings of its own planner
                        wrong.Add($"{where} writes {f.DeclaringType.Name}.{f.Name}");
                    if (member is MethodBase m && GameAssemblies.Contains(m.DeclaringType!.Assembly))
                    {
                        // The name holds the declaring type and no parameters, so one entry in
                        // Allowed covers all overloads, an inherited method is listed under its
                        // base class, and a constructor reads like "NavPlanner..ctor".
                        string name = m.DeclaringType.Name + "." + m.Name;
                        // Property getters and operators pass by prefix. A setter starts with set_
                        // and is therefore reported unless it is listed.
                        bool read = m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("op_", StringComparison.Ordinal);
                        if (!read && !Allowed.Contains(name) && !m.DeclaringType.IsValueType) wrong.Add($"{where} calls {name}");
                    }
                }
        Assert.Empty(wrong);
    }

    /// <summary>The rule check itself catches a write and a call (a stand-in that breaks the rule).</summary>
    [Fact]
    public void RuleCheckSeesWritesAndCalls()
    {
        // Cheat is only decoded, not called. The lookup needs it to stay private and static, and
        // the field assertion needs CheckGameCondition to stay a field: a property would show up
        // as a call to its setter.
        var m = typeof(PilotTests).GetMethod(nameof(Cheat), BindingFlags.NonPublic | BindingFlags.Static)!;
        var seen = Instructions(m).Select(i => i.member switch { FieldInfo f => "field " + f.Name, MethodBase b => "call " + b.Name, _ => "" }).ToList();
        Assert.Contains("field CheckGameCondition", seen);
        Assert.Contains("call Damage", seen);
    }

    static void Cheat(Kestrelgate.Game.Players.PlayerHealth h)
    {
        GameManager.CheckGameCondition = Outcome.Won;
        h.Damage(1f, null);
    }

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, so two-byte codes have negative keys: 0xFE01 is
    /// stored as -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The field and method operands of a method's body, decoded from its IL.</summary>
    static IEnumerable<(OpCode op, MemberInfo? member)> Instructions(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var body = method.GetMethodBody();
        if (body == null) yield break;
        var il = body.GetILAsByteArray()!;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which ResolveMember can only
        // bind when given these arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE is the prefix of a two-byte opcode; the cast gives the same negative number as
            // the key in Codes. After the next step i stands on the operand.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = Codes[value];
            MemberInfo? member = null;
            // The operand's length in bytes must be exact, or every later opcode is read from the
            // wrong place. A switch holds a count and then one 4-byte target per case, so 3 cases
            // take 4 + 12 = 16 bytes. Tokens, 32-bit numbers and long branches fall to the default
            // of 4.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                // A token that cannot be resolved leaves member null; the instruction is still
                // returned and decoding goes on. InlineTok may also give a type, which the callers
                // pass over.
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
            }
            i += size;
            yield return (op, member);
        }
    }
}

/// <summary>The pilot's own judgement of progress, on a real stage with the player walled in.</summary>
public class PilotStuckTests
{
    [Fact]
    public void WalledInPilotReportsBeingStuckOnceInLogAndSummary()
    {
        using var level = new Kestrelgate.Tests.Missions.ChapterLevel(1, 2);
        Kestrelgate.Engine.Storage.Prefs.SetFloat("SensVal", 1.7f);
        var lines = new List<string>();
        // The lock keeps the list whole should a line be logged from another thread while it is
        // being read.
        Action<Kestrelgate.Engine.LogLevel, string> keep = (_, m) => { lock (lines) lines.Add(m); };
        Kestrelgate.Engine.Log.Written += keep;
        try
        {
            var feet = Kestrelgate.Game.Players.PlayerMovement.pm!.Transform.Position;
            // Four walls, 12 high, close round the player: no way out, nothing in sight, and too
            // little room inside to get the 5 m from where it stands that would count as progress.
            foreach (var (dx, dz, sx, sz) in new[] { (2.5f, 0f, 1f, 12f), (-2.5f, 0f, 1f, 12f), (0f, 2.5f, 12f, 1f), (0f, -2.5f, 12f, 1f) })
            {
                // With the box centred on its object, each inner face is 2.5 - 0.5 = 2 m from the
                // player, so even a corner is only about 2.8 m away. The walls reach from 2 m
                // below the feet to 10 m above.
                var wall = new Kestrelgate.Engine.GameObject("Test Wall");
                wall.Transform.Position = feet + new System.Numerics.Vector3(dx, 4f, dz);
                wall.AddComponent<Kestrelgate.Engine.BoxCollider>().Size = new System.Numerics.Vector3(sx, 12f, sz);
            }
            var pilot = new Kestrelgate.Pilot.Autopilot(5);
            level.W.Host.BeforeFrame = _ => pilot.Feed(level.W.Input);
            float intro = Kestrelgate.Tests.Missions.ChapterLevel.Intro(1, 2);
            // 12 s after the intro is still short of the 20 s that make a report.
            level.W.Seconds(intro + 12f);
            Assert.Equal(0, pilot.StuckReports);
            // Now 42 s past the intro: the report must have come, and must not have been repeated
            // while the player stayed put.
            level.W.Seconds(30f);
            Assert.True(pilot.StuckReports == 1, $"{pilot.State} stuck {pilot.StuckSeconds} at {Kestrelgate.Game.Players.PlayerMovement.pm!.Transform.Position}");
            Assert.True(pilot.StuckSeconds >= Kestrelgate.Pilot.Autopilot.StuckAfter, $"{pilot.State} stuck {pilot.StuckSeconds}");
            lock (lines) Assert.Single(lines, l => l.StartsWith("pilot: stuck for 20 s", StringComparison.Ordinal));

            // The report has to be attached before Summary is called, as the pilot section read
            // below comes from it.
            MissionStats.PilotReport = pilot.Report;
            MissionStats.Install();
            var line = level.W.Host.Summary();
            var p = JsonDocument.Parse(line["SUMMARY ".Length..]).RootElement.GetProperty("pilot");
            Assert.Equal(1, p.GetProperty("stuckReports").GetInt32());
            Assert.True(p.GetProperty("stuckSeconds").GetDouble() >= 20.0);
        }
        finally
        {
            // Both hooks are static and outlive the test; left in place, they would carry this
            // pilot's report and list into later tests.
            Kestrelgate.Engine.Log.Written -= keep;
            MissionStats.PilotReport = null;
        }
    }
}
