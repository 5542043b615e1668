using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Content;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// One comic panel's shot as the stage file gives it ("comic_shot1" to "comic_shot3" of a [stage n]
/// section): any of <c>from x, y, z</c> (where the camera stands), <c>to x, y, z</c> (what it looks
/// at), <c>group id</c> (the stage's group posed in the panel) and <c>fov degrees</c>, e.g.
/// <c>comic_shot2 = from -96, 5, -150 to -110, 2, -137 group 1.a</c>. A group alone is framed
/// from in front of it; a camera without a look-at looks at its group.
/// </summary>
public sealed record PanelShotInfo(Vector3? From, Vector3? To, string Group, float Fov, int Line);

/// <summary>A panel's resolved shot: the camera and, when one is posed, the group it frames.</summary>
public readonly record struct PanelShot(CameraShot Camera, string Group);

/// <summary>Reads, checks and resolves the shots of a stage's comic panels.</summary>
public static class ComicShots
{
    /// <summary>Size of a panel's picture in pixels (the inside of its frame on the 1280 × 720 page).</summary>
    public const int PanelWidth = 368, PanelHeight = 548;
    public const float DefaultFov = 50f, MinFov = 20f, MaxFov = 90f;
    /// <summary>How tall a standing figure is (the player's height) and the clearance kept round a posed group.</summary>
    public const float FigureHeight = 3.8f;
    public static float Aspect => PanelWidth / (float)PanelHeight;

    /// <summary>Parses one "comic_shotN" value; mistakes are reported at <paramref name="line"/>.</summary>
    public static PanelShotInfo Parse(string value, string source, int line, string key)
    {
        Vector3? from = null, to = null;
        string group = "";
        float fov = DefaultFov;
        var words = value.Replace(",", " , ").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        while (i < words.Length)
        {
            string w = words[i++].ToLowerInvariant();
            switch (w)
            {
                case "from": if (from != null) Fail("a second 'from'"); from = Point(); break;
                case "to": if (to != null) Fail("a second 'to'"); to = Point(); break;
                case "group":
                    if (group.Length > 0) Fail("a second 'group'");
                    if (i >= words.Length || words[i] == ",") Fail("'group' needs a group id");
                    group = words[i++];
                    break;
                case "fov":
                    if (i >= words.Length || !float.TryParse(words[i++], NumberStyles.Float, CultureInfo.InvariantCulture, out fov))
                        Fail("'fov' needs a number of degrees");
                    if (fov < MinFov || fov > MaxFov) Fail($"'fov' must be from {MinFov} to {MaxFov} degrees, found {fov}");
                    break;
                default: Fail($"unknown word '{words[i - 1]}' (a shot is made of 'from x, y, z', 'to x, y, z', 'group id' and 'fov degrees')"); break;
            }
        }
        if (from == null && to == null && group.Length == 0) Fail("the shot is empty: give 'group id', or 'from' with 'to' or 'group'");
        if (to != null && from == null) Fail("'to' needs a 'from': where does the camera stand?");
        if (from != null && to == null && group.Length == 0) Fail("'from' needs a 'to' or a 'group' to look at");
        if (from != null && to != null && Vector3.DistanceSquared(from.Value, to.Value) < 1f) Fail("'from' and 'to' are less than 1 apart");
        return new PanelShotInfo(from, to, group, fov, line);

        Vector3 Point()
        {
            var v = new float[3];
            for (int k = 0; k < 3; k++)
            {
                if (k > 0) { if (i >= words.Length || words[i] != ",") Fail("a point needs three numbers separated by ','"); i++; }
                if (i >= words.Length || !float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                    Fail("a point needs three numbers separated by ','");
                i++;
            }
            return new Vector3(v[0], v[1], v[2]);
        }

        void Fail(string what) => throw new ContentException(source, line, $"'{key}': {what}");
    }

    /// <summary>
    /// Checks every stage's shots against the rest of the file: the group is one of the stage's,
    /// the camera stands over the ground inside the play area, and a posed group stays inside the panel.
    /// </summary>
    public static void Check(ChapterContent c, string source)
    {
        foreach (var st in c.Stages)
            for (int p = 0; p < st.Shots.Length; p++)
            {
                var s = st.Shots[p];
                if (s == null) continue;
                string key = "comic_shot" + (p + 1);
                if (st.Captions.Length == 0) throw new ContentException(source, s.Line, $"'{key}' on stage {st.Number}, which has no 'comic'");
                GroupInfo? g = null;
                if (s.Group.Length > 0)
                {
                    g = c.Groups.Find(x => x.Id == s.Group);
                    if (g == null) throw new ContentException(source, s.Line, $"'{key}': no [group {s.Group}] in this file");
                    if (g.stage != st.Number) throw new ContentException(source, s.Line, $"'{key}': group {s.Group} belongs to stage {g.stage}, not {st.Number}");
                    if (!StandsAtStart(c, g)) throw new ContentException(source, s.Line, $"'{key}': group {s.Group} is called in later, it is not there while the comic shows: pose a group that stands from the start");
                }
                float reach = c.Info.half_size + 60f;
                foreach (var q in new[] { s.From, s.To })
                {
                    if (q is not { } v) continue;
                    if (MathF.Abs(v.X) > reach || MathF.Abs(v.Z) > reach) throw new ContentException(source, s.Line, $"'{key}': point {Fmt(v)} is far outside the play area (half size {c.Info.half_size})");
                    if (v.Y < 0.3f || v.Y > 150f) throw new ContentException(source, s.Line, $"'{key}': height {v.Y} must be from 0.3 to 150");
                }
                if (g != null && s.From != null)
                {
                    var shot = Resolve(c, st, p, 0).Camera;
                    if (!Frames(shot, g.points, out var outside))
                        throw new ContentException(source, s.Line, $"'{key}': group {g.Id} falls outside the panel (its member at {Fmt(outside)})");
                }
            }
    }

    static string Fmt(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.#}, {v.Y:0.#}, {v.Z:0.#}");

    /// <summary>True when figures standing at <paramref name="feet"/> lie wholly in front of the shot's camera and inside its panel.</summary>
    public static bool Frames(in CameraShot shot, IReadOnlyList<Vector3> feet, out Vector3 outside)
    {
        var view = shot.View(Aspect);
        var full = new ViewportRect(0f, 0f, 1f, 1f);
        foreach (var f in feet)
            for (int k = 0; k < 8; k++)
            {
                var corner = f + new Vector3((k & 1) == 0 ? -0.6f : 0.6f, (k & 2) == 0 ? 0f : FigureHeight, (k & 4) == 0 ? -0.6f : 0.6f);
                var s = view.WorldToScreen(corner, full, PanelWidth, PanelHeight);
                if (s.Z <= CameraShot.Near || s.X < 0f || s.X > PanelWidth || s.Y < 0f || s.Y > PanelHeight) { outside = f; return false; }
            }
        outside = default;
        return true;
    }

    /// <summary>
    /// The shot of panel <paramref name="panel"/> of a stage: the file's, or the default of the panel's
    /// scene (<paramref name="scene"/>: 0 town, 1 helicopter, 2 soldiers, 3 mountains).
    /// </summary>
    public static PanelShot Resolve(ChapterContent c, StageInfo st, int panel, int scene)
    {
        var given = panel < st.Shots.Length ? st.Shots[panel] : null;
        GroupInfo? lead = null;
        foreach (var g in c.GroupsOf(st.Number)) if (StandsAtStart(c, g)) { lead = g; break; }
        if (given != null)
        {
            var g = given.Group.Length > 0 ? c.Groups.Find(x => x.Id == given.Group) : null;
            if (given.From is { } from)
            {
                var to = given.To ?? (g != null ? Centre(g) : from + Vector3.UnitZ);
                return new PanelShot(new CameraShot(from, to, given.Fov), g?.Id ?? "");
            }
            if (g != null) return new PanelShot(FrameGroup(g, given.Fov, panel), g.Id);
        }
        var start = st.start + new Vector3(0f, 3.4f, 0f);
        var heading = Flat(st.finish - st.start, st.yaw);
        switch (scene)
        {
            case 2 when lead != null:
                return new PanelShot(FrameGroup(lead, DefaultFov, panel), lead.Id);
            case 1:
            {
                // From the air: high behind the start, looking down the way to the extraction point.
                var from = st.start - heading * 14f + new Vector3(0f, 24f, 0f);
                if (panel % 2 == 1) from = st.start + new Vector3(heading.Z, 0f, -heading.X) * 22f + new Vector3(0f, 14f, 0f);
                return new PanelShot(new CameraShot(from, Vector3.Lerp(st.start, st.finish, 0.6f), 55f), "");
            }
            case 3:
            {
                // The hills behind the stage: raised behind the start, looking across the stage's ground
                // to the far slopes (each panel turned a little). Looking out from the start instead
                // often filled the panel with the bare face of the nearest hill or a wall.
                var across = Vector3.Transform(heading, MathUtil.Euler(0f, panel * 30f - 30f, 0f));
                var from = st.start - across * 18f + new Vector3(0f, 15f, 0f);
                return new PanelShot(new CameraShot(from, st.start + across * 70f + new Vector3(0f, 6f, 0f), 55f), "");
            }
            default:
            {
                // The town: over the player's shoulder, raised, towards the first group (or the way ahead).
                var target = lead != null ? Centre(lead) : st.start + heading * 40f + new Vector3(0f, 2f, 0f);
                var dir = Flat(target - st.start, st.yaw);
                // The first town panel looks on from above, the next from the street beside the way.
                var side = new Vector3(dir.Z, 0f, -dir.X);
                var from = panel % 2 == 0 ? st.start - dir * 6f + new Vector3(0f, 9f, 0f) : st.start + side * 7f + dir * 4f + new Vector3(0f, 2.6f, 0f);
                var shot = new CameraShot(from, target, 55f);
                return new PanelShot(shot, lead != null && Frames(shot, lead.points, out _) ? lead.Id : "");
            }
        }
    }

    /// <summary>
    /// True when the group stands in the stage from its start; one that another group's 'next' calls
    /// in is not there yet when the comic is drawn.
    /// </summary>
    public static bool StandsAtStart(ChapterContent c, GroupInfo g)
    {
        foreach (var o in c.Groups) if (o.stage == g.stage && o.next == g.Id) return false;
        return true;
    }

    /// <summary>Middle of a group at chest height.</summary>
    public static Vector3 Centre(GroupInfo g)
    {
        var sum = Vector3.Zero;
        foreach (var p in g.points) sum += p;
        return sum / g.points.Length + new Vector3(0f, FigureHeight * 0.5f, 0f);
    }

    /// <summary>
    /// A three-quarter view from in front of a group and above it (the cover they stand behind would
    /// hide them from eye height), far enough that every member is in the panel.
    /// </summary>
    public static CameraShot FrameGroup(GroupInfo g, float fov, int panel = 2)
    {
        var c = Centre(g);
        float radius = 0f;
        foreach (var p in g.points) radius = MathF.Max(radius, new Vector2(p.X - c.X, p.Z - c.Z).Length());
        radius += 1.2f;
        float t = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        float dist = MathF.Max((FigureHeight * 0.5f + 1f) / t, radius / (t * Aspect)) * 1.15f + radius;
        dist = MathF.Max(dist, 12f);
        // Each panel sees the group from its own side.
        var facing = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, g.yaw + (panel == 0 ? -40f : panel == 1 ? 140f : 30f), 0f));
        // Looking down at about 26 degrees.
        facing = Vector3.Normalize(facing + new Vector3(0f, 0.5f, 0f));
        var shot = new CameraShot(c + facing * dist, c, fov);
        // Widen the distance until every member fits (spread groups seen at an angle).
        for (int k = 0; k < 8 && !Frames(shot, g.points, out _); k++)
        {
            dist *= 1.25f;
            shot = new CameraShot(c + facing * dist, c, fov);
        }
        return shot;
    }

    static Vector3 Flat(Vector3 v, float yaw)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-4f ? Vector3.Normalize(v) : Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
    }
}
