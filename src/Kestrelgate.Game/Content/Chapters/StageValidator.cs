/*
 * Finds mistakes in a chapter's content and, separately, in a stage already built as scene
 * objects. Two delegate lists drive it: Problems runs the content list and collects what is
 * reported, Validate runs the same list but throws, and SceneProblems runs the scene list over a
 * root object. A check hands its findings to a callback and carries on, so one run can report
 * several faults. Checks do not stop one another in the collecting runs, so a later one must cope
 * with a missing group or route that an earlier one reported.
 */
using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Content;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// Checks that a chapter's stage file holds together: every group has a route and what its keys name
/// exists, every spawner switches on groups of its own stage, every objective that names a thing has
/// enough of it in the stage. Each problem reads "file:line: what is wrong". Checks are separate
/// methods of one signature, listed in <see cref="Checks"/>; add a check by adding one there.
/// </summary>
public static class StageValidator
{
    /// <summary>One check over a whole chapter file: reports each problem it finds.</summary>
    public delegate void Check(ChapterContent c, Action<int, string> problem);

    /// <summary>The checks run on every stage file, in order.</summary>
    public static readonly List<Check> Checks = new()
    {
        GroupsHaveRoutes,
        RoutesAreWalkable,
        SoldiersStandClearOfProps,
        GroupLinks,
        Spawners,
        EveryStageHasAFight,
        ObjectivesHaveTheirThings,
        EncounterChecks.CarsForCarObjectives,
        EncounterChecks.VehiclesMatchObjectives,
    };

    /// <summary>Every problem in the file, each as "file:line: what".</summary>
    public static List<string> Problems(ChapterContent c)
    {
        var found = new List<string>();
        // Findings come out grouped by check in list order, not sorted by line number.
        foreach (var check in Checks) check(c, (line, what) => found.Add($"{c.Source}:{line}: {what}"));
        return found;
    }

    /// <summary>Throws the first problem of the file as a content error.</summary>
    public static void Validate(ChapterContent c)
    {
        foreach (var check in Checks)
        {
            (int line, string what)? first = null;
            // The callback cannot stop a check, so the check runs to its end and ??= keeps the
            // earliest report. That is the first one reported, which need not have the lowest
            // line. The throw follows once the check returns, and the checks after it do not run.
            check(c, (line, what) => first ??= (line, what));
            if (first is { } f) throw new ContentException(c.Source, f.line, f.what);
        }
    }

    // ---- soldiers ---------------------------------------------------------------------------------

    /// <summary>How far a route point may lie from the nearest post of its group.</summary>
    public const float RouteReach = 30f;

    /// <summary>
    /// Matches groups and routes both ways by id. The first pass counts the routes that name each
    /// group and accepts exactly one.
    /// </summary>
    static void GroupsHaveRoutes(ChapterContent c, Action<int, string> problem)
    {
        foreach (var g in c.Groups)
        {
            int n = 0;
            foreach (var r in c.Routes) if (r.group == g.Id) n++;
            if (n == 0) problem(g.Line, $"[group {g.Id}] has no route: add a [route] section with 'group = {g.Id}'");
            else if (n > 1) problem(g.Line, $"[group {g.Id}] has {n} routes, one is walked");
        }
        // A route naming an unknown group adds to no group's count above, so it needs this pass of
        // its own.
        foreach (var r in c.Routes)
            if (c.GroupNamed(r.group) == null) problem(r.LineOf("group"), $"[route {r.Id}]: no [group {r.group}] in this file");
    }

    /// <summary>
    /// Checks a route's tags and points against each other, the known tags, the play area and the
    /// posts of its group.
    /// </summary>
    static void RoutesAreWalkable(ChapterContent c, Action<int, string> problem)
    {
        foreach (var r in c.Routes)
        {
            // May be null when the route names no known group. GroupsHaveRoutes reports that, so
            // here only the distance to the posts is skipped.
            var g = c.GroupNamed(r.group);
            if (r.tags.Length != r.points.Length)
                problem(r.LineOf("tags"), $"[route {r.Id}]: 'tags' needs one tag a point ({r.points.Length}), found {r.tags.Length}");
            // Stops are judged only when there is one tag a point; otherwise the tag count message
            // above stands alone.
            if (r.points.Length < 2)
                problem(r.LineOf("points"), $"[route {r.Id}]: a route needs at least 2 points, found {r.points.Length}");
            else if (r.tags.Length == r.points.Length && r.Stops < 2)
                problem(r.LineOf("tags"), $"[route {r.Id}]: a route needs at least 2 stops besides its 'justRun' volumes, found {r.Stops}");
            // The match is exact, letter case included, and a bad tag used at two points is
            // reported twice.
            foreach (var t in r.tags)
                if (Array.IndexOf(RouteInfo.Tags, t) < 0)
                    problem(r.LineOf("tags"), $"[route {r.Id}]: unknown tag '{t}' (known: {string.Join(", ", RouteInfo.Tags)})");
            float half = c.Info.half_size;
            foreach (var p in r.points)
            {
                // The play area is a square about the origin and its edge belongs to it: with
                // half_size 50, x = -50 passes and x = 50.1 does not. A point outside is not also
                // measured against the posts.
                if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half)
                    problem(r.LineOf("points"), $"[route {r.Id}]: point ({F(p.X)}, {F(p.Z)}) lies outside the play area (±{F(half)})");
                else if (g != null && Nearest(g.points, p) > RouteReach)
                    problem(r.LineOf("points"), $"[route {r.Id}]: point ({F(p.X)}, {F(p.Z)}) is {F(Nearest(g.points, p))} from the nearest post of [group {g.Id}], at most {F(RouteReach)}");
            }
        }
    }

    /// <summary>Half the width (x) and depth (z) of a prop's solid footprint before its yaw; 0 for a prop one walks through.</summary>
    public static Vector2 Footprint(PropKind kind) => kind switch
    {
        PropKind.Crate => new(1.2f, 1.2f),
        PropKind.Barrels => new(1.9f, 0.9f),
        PropKind.Sandbags => new(3.5f, 0.75f),
        PropKind.Car => new(1.9f, 4.5f),
        PropKind.Wall => new(6f, 0.4f),
        PropKind.Container => new(2.5f, 6.3f),
        PropKind.Tent => new(3.5f, 4.5f),
        _ => Vector2.Zero,
    };

    /// <summary>The prop of the stage whose footprint, grown by <paramref name="margin"/>, holds (x, z) of <paramref name="p"/>.</summary>
    public static PropInfo? PropAt(ChapterContent c, int stage, Vector3 p, float margin)
    {
        // Works on the ground plane alone, so height plays no part. Where grown footprints
        // overlap, the first prop in PropsOf order is returned.
        foreach (var prop in c.PropsOf(stage))
        {
            var half = Footprint(prop.kind);
            // Without this skip the margin alone would make a walk-through prop solid: a margin of
            // 0.8 would block a square 1.6 wide.
            if (half == Vector2.Zero) continue;
            // Turning the offset back by the yaw lets a turned prop be tested as an upright box.
            // Take a Wall (half 6 by 0.4) at yaw 90 and a point 5 along +z: dx = 0, dz = 5, cos =
            // 0, sin = 1, so lx = -5 and lz = 0. With a margin of 0.8 that is within 6.8 and 1.2,
            // a hit; at yaw 0 lz would be 5, a miss.
            float a = prop.yaw * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
            float dx = p.X - prop.at.X, dz = p.Z - prop.at.Z;
            // Into the prop's own axes (yaw turns +z toward +x).
            float lx = dx * cos - dz * sin, lz = dx * sin + dz * cos;
            if (MathF.Abs(lx) < half.X + margin && MathF.Abs(lz) < half.Y + margin) return prop;
        }
        return null;
    }

    /// <summary>Room a soldier needs round him to walk: his radius and a little.</summary>
    public const float SoldierRoom = 0.8f;

    /// <summary>
    /// Tests each post and each route point by itself against the props of the group's stage. A
    /// route has its stage through its group.
    /// </summary>
    static void SoldiersStandClearOfProps(ChapterContent c, Action<int, string> problem)
    {
        foreach (var g in c.Groups)
        {
            foreach (var p in g.points)
                if (PropAt(c, g.stage, p, SoldierRoom) is { } prop)
                    problem(g.LineOf("points"), $"[group {g.Id}]: the post at ({F(p.X)}, {F(p.Z)}) stands in [prop {prop.Id}] ({prop.kind}), a soldier there cannot move");
            // A group without a route is already reported by GroupsHaveRoutes, so its posts are
            // checked and the rest is passed over.
            if (c.RouteOf(g) is not { } r) continue;
            foreach (var p in r.points)
                if (PropAt(c, g.stage, p, SoldierRoom) is { } prop)
                    problem(r.LineOf("points"), $"[route {r.Id}]: the point ({F(p.X)}, {F(p.Z)}) lies in [prop {prop.Id}] ({prop.kind}), no soldier reaches it");
        }
    }

    /// <summary>
    /// Checks the two optional links of a group, 'next' and 'opens'; an empty string means the link
    /// is not used.
    /// </summary>
    static void GroupLinks(ChapterContent c, Action<int, string> problem)
    {
        foreach (var g in c.Groups)
        {
            if (g.next.Length > 0)
            {
                // The lookup covers the whole file, so a group of another stage is found and gets
                // its own message rather than "names no group".
                var n = c.GroupNamed(g.next);
                if (n == null) problem(g.LineOf("next"), $"[group {g.Id}]: 'next' names no group of this file ({g.next})");
                else if (n.stage != g.stage) problem(g.LineOf("next"), $"[group {g.Id}]: 'next' names [group {n.Id}] of stage {n.stage}, not of stage {g.stage}");
                else if (ReferenceEquals(n, g)) problem(g.LineOf("next"), $"[group {g.Id}]: 'next' names the group itself");
                // Looks only at groups earlier in the file, so a clash is reported on the later
                // group and not on both. If a, b and c all name d, b gets one message and c gets
                // two.
                foreach (var other in c.Groups)
                {
                    if (ReferenceEquals(other, g)) break;
                    if (other.next == g.next) problem(g.LineOf("next"), $"[group {g.Id}]: [group {g.next}] already comes on after [group {other.Id}] (line {other.LineOf("next")})");
                }
            }
            if (g.opens.Length > 0)
            {
                bool found = false;
                // Props are searched in the group's own stage, so the same id in another stage
                // does not count.
                foreach (var p in c.PropsOf(g.stage)) if (p.Id == g.opens) found = true;
                if (!found) problem(g.LineOf("opens"), $"[group {g.Id}]: 'opens' names no [prop] of stage {g.stage} ({g.opens})");
            }
        }
    }

    /// <summary>
    /// An empty group list is reported, yet the size and position of that spawner are still
    /// checked.
    /// </summary>
    static void Spawners(ChapterContent c, Action<int, string> problem)
    {
        foreach (var s in c.Spawners)
        {
            if (s.groups.Length == 0) problem(s.LineOf("groups"), $"[spawner {s.Id}] switches on no group");
            foreach (var id in s.groups)
            {
                var g = c.GroupNamed(id);
                if (g == null) problem(s.LineOf("groups"), $"[spawner {s.Id}]: no [group {id}] in this file");
                else if (g.stage != s.stage) problem(s.LineOf("groups"), $"[spawner {s.Id}] of stage {s.stage} names [group {id}] of stage {g.stage}");
            }
            // A side of exactly 1 passes; one message covers all three sides.
            if (s.size.X < 1f || s.size.Y < 1f || s.size.Z < 1f)
                problem(s.LineOf("size"), $"[spawner {s.Id}]: 'size' must be at least 1 on each side");
            float half = c.Info.half_size;
            if (MathF.Abs(s.at.X) > half || MathF.Abs(s.at.Z) > half)
                problem(s.LineOf("at"), $"[spawner {s.Id}] at ({F(s.at.X)}, {F(s.at.Z)}) lies outside the play area (±{F(half)})");
        }
    }

    /// <summary>Whether a group waits to be switched on (by a spawner or by the group before it).</summary>
    public static bool StartsOff(ChapterContent c, GroupInfo g)
    {
        // The spawner's stage is not compared here, while a 'next' link counts only within one
        // stage. A group whose 'next' names itself also counts as waiting.
        foreach (var s in c.Spawners) if (Array.IndexOf(s.groups, g.Id) >= 0) return true;
        foreach (var o in c.Groups) if (o.next == g.Id && o.stage == g.stage) return true;
        return false;
    }

    /// <summary>
    /// Asks of each stage that has groups exactly one final group and at least one that does not
    /// wait.
    /// </summary>
    static void EveryStageHasAFight(ChapterContent c, Action<int, string> problem)
    {
        foreach (var st in c.Stages)
        {
            int groups = 0, finals = 0, awake = 0;
            foreach (var g in c.GroupsOf(st.Number))
            {
                groups++;
                if (g.final) finals++;
                if (!StartsOff(c, g)) awake++;
            }
            // A stage without groups is accepted as it is; otherwise it would fail both tests
            // below.
            if (groups == 0) continue;
            if (finals != 1) problem(st.Line, $"stage {st.Number} has {finals} final groups, clearing one is its main objective");
            // Catches closed chains: if a is followed by b and b by a, each waits for the other
            // and awake stays 0.
            if (awake == 0) problem(st.Line, $"stage {st.Number}: every group waits for a spawner or another group, so none ever comes on");
        }
    }

    // ---- the built stage ---------------------------------------------------------------------------

    /// <summary>One check over a built stage (its content root): reports each problem it finds.</summary>
    public delegate void SceneCheck(ChapterContent c, StageInfo stage, GameObject root, Action<string> problem);

    /// <summary>The checks run on a built stage, in order.</summary>
    public static readonly List<SceneCheck> SceneChecks = new()
    {
        GroupsCountTheirSoldiers,
        SpawnersSwitchSomethingOn,
        TheGunmansTriggersExist,
        TheAllysTriggersExist,
    };

    /// <summary>Every problem of a stage as built in its scene, each as "file:line: what" (the stage's line).</summary>
    public static List<string> SceneProblems(ChapterContent c, int stage, GameObject root)
    {
        var found = new List<string>();
        // Stage numbers start at 1, so stage 1 is Stages[0], and the list must be in stage order.
        // Zero or a number past the end throws here.
        var st = c.Stages[stage - 1];
        foreach (var check in SceneChecks) check(c, st, root, what => found.Add($"{c.Source}:{st.Line}: stage {stage}: {what}"));
        return found;
    }

    /// <summary>
    /// Compares three numbers that must agree for each group: its posts in the file, the counter's
    /// own countEnemy, and the soldiers that report back to that counter.
    /// </summary>
    static void GroupsCountTheirSoldiers(ChapterContent c, StageInfo st, GameObject root, Action<string> problem)
    {
        // The soldiers of the file's groups walk their routes (crews and sentries placed by other pieces keep their posts).
        foreach (var g in c.GroupsOf(st.Number))
        {
            // The built object is found by name, so the code that builds groups must keep to
            // "Group " plus the id.
            var group = root.Transform.Find("Group " + g.Id);
            if (group == null) { problem($"[group {g.Id}] was not built"); continue; }
            var counter = group.GameObject.GetComponentInChildren<EnemyCounterForPack>(true);
            // A listed soldier counts only if its EnemyHealth points back at this same counter.
            // With 5 posts and one soldier tied to another counter, members is 4 and the group is
            // reported.
            int members = 0;
            if (counter != null)
                foreach (var e in counter.myEnemy) if (e != null && e.GetComponent<EnemyHealth>() is { } h && h._ECP == counter) members++;
            if (counter == null || members != g.points.Length || counter.countEnemy != members)
                problem($"[group {g.Id}] has {g.points.Length} posts, its counter counts {counter?.countEnemy ?? 0} and {members} soldiers report to it");
            foreach (var ai in group.GameObject.GetComponentsInChildren<AI>(true))
                if (ai.nextPos.Length == 0) problem($"a soldier of [group {g.Id}] at {ai.Transform.Position} has no waypoints");
        }
    }

    static void SpawnersSwitchSomethingOn(ChapterContent c, StageInfo st, GameObject root, Action<string> problem)
    {
        foreach (var sp in root.GetComponentsInChildren<EnemySpawner>(true))
        {
            // One present, inactive object is enough, and null entries are passed over. The result
            // depends on the active state, so it is meaningful before play has switched the
            // objects on.
            int waiting = 0;
            foreach (var o in sp.obj) if (o != null && !o.ActiveSelf) waiting++;
            if (sp.obj.Length == 0 || waiting == 0) problem($"{sp.GameObject.Name} switches on nothing that waits for it");
        }
    }

    /// <summary>
    /// Runs its tests once for each ButcherManager, so a stage without one reports nothing.
    /// </summary>
    static void TheGunmansTriggersExist(ChapterContent c, StageInfo st, GameObject root, Action<string> problem)
    {
        foreach (var b in root.GetComponentsInChildren<ButcherManager>(true))
        {
            bool trap = false;
            // Name and tag must both sit on the same route point; the right name with another tag
            // leaves trap false.
            foreach (var p in b.movePoint) if (p != null && p.GameObject.Name == "MovePoint(11)" && p.GameObject.CompareTag("Finish")) trap = true;
            if (!trap) problem("the gunman's route has no turn named \"MovePoint(11)\" to arm his trap");
            if (root.GetComponentsInChildren<FirstBomb>(true).Length == 0) problem("the gunman's trap has no charge (FirstBomb) to set off");
            bool blast = false;
            foreach (var t in root.GetComponentsInChildren<Transform>(true)) if (t.GameObject.CompareTag("explosion")) blast = true;
            if (!blast) problem("nothing tagged \"explosion\" for the gunman to die in");
            bool stops = false;
            // The stand point must lie off the gunman's route, and the last loop rejects any that
            // lies on it. A stage whose one stand point is a route point therefore gets both
            // messages.
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t.GameObject.CompareTag("standPoint") && Array.IndexOf(b.movePoint, t) < 0) stops = true;
            if (!stops) problem("the gunman has no stand point on his way");
            foreach (var p in b.movePoint)
                if (p != null && p.GameObject.CompareTag("standPoint")) problem($"the gunman's route point {p.GameObject.Name} is a stand point: he would run toward it for good");
        }
    }

    static void TheAllysTriggersExist(ChapterContent c, StageInfo st, GameObject root, Action<string> problem)
    {
        foreach (var ally in root.GetComponentsInChildren<DostManager>(true))
        {
            // Index 9 exists only from ten points up.
            if (ally.DostPoints.Length < 10) problem($"the ally's route has {ally.DostPoints.Length} points, he leaves at index 9");
            int restarts = 0;
            // Either marker name counts, so two of the same kind are enough. They are counted over
            // the whole stage, not for each ally.
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t.GameObject.Name is DostManager.StartWalking or DostManager.StartRunning) restarts++;
            if (restarts < 2) problem($"the ally hides twice but finds {restarts} \"SW\"/\"SR\" markers to move on");
        }
    }

    // ---- objectives -------------------------------------------------------------------------------

    /// <summary>First words of an objective that is done at a place of the stage.</summary>
    static readonly string[] PlaceVerbs = { "Reach", "Find", "Check", "Recover", "Plant", "Cut", "Blow" };

    /// <summary>
    /// Reads the objective texts themselves, so rewording an objective can switch a check on or
    /// off.
    /// </summary>
    static void ObjectivesHaveTheirThings(ChapterContent c, Action<int, string> problem)
    {
        foreach (var st in c.Stages)
        {
            int soldiers = 0;
            foreach (var g in c.GroupsOf(st.Number)) soldiers += g.points.Length;
            string[] rows = { st.objective2, st.objective3 };
            // Row 1 is objective2 and row 2 is objective3, hence row + 1 in the messages; a
            // [place] uses the row number, so objective 2 needs 'row = 1'.
            for (int row = 1; row <= 2; row++)
            {
                string text = rows[row - 1];
                // Asking for as many head shots as there are soldiers passes: 10 of 10 is fine, 11
                // of 10 is reported. Text of another form gives null and skips the test.
                if (Number(text, "Make ", " head shots") is int heads && heads > soldiers)
                    problem(st.Line, $"stage {st.Number}: objective {row + 1} asks for {heads} head shots, the stage has {soldiers} soldiers");
                foreach (var verb in PlaceVerbs)
                {
                    // The added space makes the verb a whole word, so "Finding" does not match
                    // "Find". Case matters too.
                    if (!text.StartsWith(verb + " ", StringComparison.Ordinal)) continue;
                    bool placed = false;
                    foreach (var p in c.PlacesOf(st.Number)) if (p.row == row) placed = true;
                    if (!placed) problem(st.Line, $"stage {st.Number}: objective {row + 1} \"{text}\" needs a [place] with 'row = {row}' in stage {st.Number}");
                }
            }
        }
    }

    /// <summary>The whole number between <paramref name="before"/> and <paramref name="after"/> in <paramref name="text"/>, if it reads so.</summary>
    public static int? Number(string text, string before, string after)
    {
        if (!text.StartsWith(before, StringComparison.Ordinal) || !text.EndsWith(after, StringComparison.Ordinal)) return null;
        var mid = text.Substring(before.Length, text.Length - before.Length - after.Length);
        // "Make 3 head shots" leaves "3" and gives 3; "Make some head shots", or a number too big
        // for an int, gives null.
        return int.TryParse(mid, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>
    /// Measures on the ground plane, leaving out height. With no posts it returns float.MaxValue,
    /// which is beyond RouteReach, so the route's points inside the play area are reported.
    /// </summary>
    static float Nearest(Vector3[] posts, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var q in posts) best = MathF.Min(best, Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)));
        return best;
    }

    /// <summary>
    /// Writes at most one decimal, with a point whatever the machine's culture: 12 gives "12" and
    /// 30.04 gives "30".
    /// </summary>
    static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
