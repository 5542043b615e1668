/*
 * Looks through every comic panel of every stage with physics queries, to catch cameras that face
 * a wall or lose their soldiers. For each panel it first casts a grid of short rays and counts
 * those that hit something close, then looks for at least one posed soldier who is inside the
 * frame and not covered. Problems are collected as text and asserted once at the end, so one run
 * lists all bad panels of a stage. The rays use the snapshot's own field of view and aspect, so
 * they spread as the picture does.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

/// <summary>Every stage's comic panels, in the stage as the menu builds it: each looks into the stage, not into a wall.</summary>
public class ComicPanelViewTests
{
    /// <summary>A ray through the panel that meets the stage nearer than this counts as blocked.</summary>
    const float Blocked = 6f;
    /// <summary>
    /// Rays per side, so 5 * 5 = 25 for each panel. It must stay above 1, because the spread
    /// divides by Grid - 1.
    /// </summary>
    const int Grid = 5;

    /// <summary>
    /// One test case per stage, with chapters and stages numbered from 1. The array of stage counts
    /// starts at 0, hence ch - 1.
    /// </summary>
    public static TheoryData<int, int> Stages()
    {
        var d = new TheoryData<int, int>();
        for (int ch = 1; ch <= 4; ch++)
            for (int st = 1; st <= GameManager.StagesPerChapter[ch - 1]; st++) d.Add(ch, st);
        return d;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryPanelLooksIntoTheStageAndShowsTheSoldiersItPoses(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage);
        var page = ChapterLevel.Find("Comic " + stage);
        var panels = page.GetComponent<ComicPanels>()!;
        var content = ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);
        var faults = new List<string>();
        for (int p = 0; p < panels.Panels.Length; p++)
        {
            var snap = panels.Panels[p];
            var shot = snap.Shot;
            string where = Where(chapter, stage, p);
            var fwd = Vector3.Normalize(shot.LookAt - shot.Position);
            // Builds the camera's axes from its direction: looking along +z gives right = +x and
            // up = +y. A shot straight up or down would make this cross product zero and the axes
            // unusable.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            var up = Vector3.Cross(fwd, right);
            // Half the height and half the width of the picture at distance 1. A 60 degree field
            // of view gives tv = 0.577, and an aspect of 1.5 makes th 0.866.
            float tv = MathF.Tan(shot.FieldOfView * 0.5f * MathUtil.Deg2Rad), th = tv * snap.Aspect;
            int blocked = 0;
            string nearest = "";
            float nearestD = float.MaxValue;
            for (int i = 0; i < Grid; i++)
                for (int j = 0; j < Grid; j++)
                {
                    // Rays spread over the panel, a little in from its edges.
                    float u = (i / (Grid - 1f) * 2f - 1f) * 0.85f, v = (j / (Grid - 1f) * 2f - 1f) * 0.85f;
                    // u and v run from -0.85 to 0.85, so i = 0, 2, 4 gives the left, middle and
                    // right of the panel.
                    var dir = Vector3.Normalize(fwd + right * (u * th) + up * (v * tv));
                    if (!Kestrelgate.Engine.Physics.Raycast(shot.Position, dir, out var hit, Blocked)) continue;
                    blocked++;
                    if (hit.Distance < nearestD) { nearestD = hit.Distance; nearest = hit.ToString(); }
                }
            // More than half must be blocked: 12 of 25 passes, 13 is a fault. Some near cover at
            // the edge of a picture is therefore allowed.
            if (blocked * 2 > Grid * Grid)
                faults.Add($"{where}: {blocked} of {Grid * Grid} rays through the panel meet the stage within {Blocked} m of the camera at {shot.Position} (nearest {nearest})");

            string group = panels.Groups[p];
            if (group.Length == 0) continue;
            var root = ChapterLevel.Find("Group " + group).Transform;
            var view = snap.View;
            int seen = 0;
            // Keeps the reason for the last soldier found covered. If it is never replaced, no
            // soldier got as far as the line-of-sight test.
            string hidden = "none of them inside the frame";
            foreach (var member in root.GetComponentInChildren<EnemyCounterForPack>()!.myEnemy)
            {
                if (member == null || !member.ActiveInHierarchy) continue;
                var soldier = member.Transform;
                // Aims at half the figure's height, since a line to the feet could end in the
                // ground.
                var chest = soldier.Position + new Vector3(0f, ComicShots.FigureHeight * 0.5f, 0f);
                var s = view.WorldToScreen(chest, ViewportRect.Full, snap.Width, snap.Height);
                if (s.Z <= CameraShot.Near || s.X < 0f || s.X > snap.Width || s.Y < 0f || s.Y > snap.Height) continue;
                // Nothing but the soldier himself between the camera and his chest.
                if (Kestrelgate.Engine.Physics.Linecast(shot.Position, chest, out var hit) && !hit.Transform!.IsChildOf(soldier)) { hidden = $"{member.Name} hidden by {hit}"; continue; }
                seen++;
            }
            // One soldier in plain sight is enough, and the others of the group may be covered or
            // out of frame.
            if (seen == 0) faults.Add($"{where}: no soldier of the posed group {group} is in the panel in plain sight of the camera at {shot.Position} ({hidden})");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // Names the panel for the fault text. A shot given in the stage data is reported with its
        // line there, so it can be found and edited, and a default shot by chapter, stage and
        // panel alone.
        string Where(int ch, int st, int p)
        {
            var info = content.Stages[st - 1];
            var given = info != null && p < info.Shots.Length ? info.Shots[p] : null;
            return given != null ? $"chapter{ch}.stages:{given.Line}: stage {st} panel {p + 1}" : $"chapter {ch} stage {st} panel {p + 1} (its scene's default shot)";
        }
    }
}
