using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

/// <summary>Figures and buildings sit on the ground: baked occlusion at the foot of walls, contact shadows under figures.</summary>
public class GroundingTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    public void AChapterStagesWallsDarkenTowardsTheirFootAndEverythingStandingInItCastsAShadow(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage);
        var sys = level.W.Runtime.GetSystem<RenderSystem>()!;
        float foot = 0f, top = 0f;
        int footCount = 0, topCount = 0, uncoloured = 0;
        foreach (var c in sys.World.Chunks)
            foreach (var m in c.Parts)
            {
                if (!m.HasColors) { uncoloured++; continue; }
                var p = m.Positions; var n = m.Normals; var col = m.Colors;
                for (int i = 0; i < p.Length; i++)
                {
                    if (MathF.Abs(n[i].Y) > 0.3f) continue;
                    // Walls of at least a storey: their foot on the ground, their top well above it.
                    if (p[i].Y < 0.05f) { foot += col[i].R; footCount++; }
                    else if (p[i].Y > 5f) { top += col[i].R; topCount++; }
                }
            }
        Assert.Equal(0, uncoloured);
        Assert.True(footCount > 50 && topCount > 50, $"{footCount} wall feet, {topCount} wall tops");
        foot /= footCount; top /= topCount;
        Assert.True(foot < top - 40f, $"the foot of the walls averages {foot:0}, their tops {top:0}");

        // Every live figure, vehicle and prop of the stage stands on its shadow.
        int live = 0;
        foreach (var root in level.W.Runtime.ActiveScene.RootObjects)
            foreach (var sh in root.GetComponentsInChildren<ContactShadow>())
            {
                live++;
                Assert.Contains(sh, sys.Shadows);
            }
        Assert.True(live >= 5, $"{live} live shadows");
    }
}
