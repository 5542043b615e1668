/*
 * Checks that section-based content text is parsed and bound to typed fields, and that faulty text
 * is refused with a usable position. One test binds a good sample and compares the values; the
 * other feeds in one mistake at a time and looks at the exception's line and message. Both bind to
 * the same nested data class, whose field names are the keys used in the text.
 */
using System.Numerics;
using Kestrelgate.Engine.Content;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public class ContentTests
{
    public enum Goal { KillAll, Reach }

    /// <summary>
    /// Mixes vector, number, list, enum, flag and vector list fields, so one sample exercises the
    /// conversion of each kind.
    /// </summary>
    public sealed class StageData
    {
        [Required] public Vector3 start;
        public float startYaw;
        public string[] groups = Array.Empty<string>();
        public Goal goal;
        public bool night;
        public Vector3[] route = Array.Empty<Vector3>();
    }

    /// <summary>
    /// The second section gives just the required key, so its other fields must keep their initial
    /// values.
    /// </summary>
    const string Good = """
        # chapter one
        [stage 1]
        start = 1.5, 0, -40
        startYaw = 90
        groups = A, B
        goal = reach
        night = yes
        route = 0,0,0; 1,0,2

        [stage 2]
        start = 0, 0, 0
        """;

    [Fact]
    public void SectionsBindToTypedFields()
    {
        var sections = ContentFile.Parse(Good, "ch1.stages");
        Assert.Equal(2, sections.Count);
        var s = sections[0].Bind<StageData>();
        Assert.Equal("1", sections[0].Id);
        Assert.Equal(new Vector3(1.5f, 0, -40), s.start);
        Assert.Equal(90f, s.startYaw);
        Assert.Equal(new[] { "A", "B" }, s.groups);
        // The text says "reach" in lower case, so enum names match without regard to case.
        Assert.Equal(Goal.Reach, s.goal);
        Assert.True(s.night);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 0, 2) }, s.route);
        Assert.Empty(sections[1].Bind<StageData>().groups);
    }

    [Theory]
    [InlineData("[stage 1]\nstart = 1, 2\n", 2, "three numbers")]
    [InlineData("[stage 1]\nstart = 0,0,0\nstartYow = 3\n", 3, "unknown field 'startYow'")]
    [InlineData("[stage 1]\nstart = 0,0,0\ngoal = fly\n", 3, "expected one of KillAll, Reach")]
    [InlineData("[stage 1]\nstartYaw = 1\n", 1, "needs a value for 'start'")]
    [InlineData("[stage 1]\nstart = 0,0,0\nstart = 0,0,0\n", 3, "set twice")]
    [InlineData("start = 0,0,0\n", 1, "outside any [section]")]
    [InlineData("[stage 1\n", 1, "must end with ']'")]
    [InlineData("[stage 1]\n\nnonsense\n", 3, "expected 'key = value'")]
    public void BadContentNamesFileLineAndProblem(string text, int line, string what)
    {
        // Parsing and binding share one lambda, so the test holds whichever of the two throws.
        var e = Assert.Throws<ContentException>(() => ContentFile.Parse(text, "bad.stages").ForEach(s => s.Bind<StageData>()));
        // Lines count from 1 and blank lines count too: "nonsense" after an empty line is reported
        // at 3.
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bad.stages:{line}: ", e.Message);
        Assert.Contains(what, e.Message);
    }
}
