using System.Numerics;
using Kestrelgate.Engine.Content;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>The look of a chapter's ground and buildings.</summary>
public enum Terrain { Desert, Harbour, Island, Snow }

/// <summary>
/// What a prop of a stage is. A car is shot to a burning wreck (and counts for a car objective); an
/// explosive is a red drum that goes off when shot; a fuel tank carries a health bar and its loss
/// fails the stage.
/// </summary>
public enum PropKind { Crate, Barrels, Sandbags, Car, Wall, Tower, Container, Tent, Explosive, FuelTank }

/// <summary>What a story piece of a stage is.</summary>
public enum PieceKind
{
    /// <summary>A helicopter that flies the player along <see cref="PieceInfo.path"/> and sets him down at its last point.</summary>
    HeliSeat,
    /// <summary>A ship's hatch in a hull lying across the way, opened by hand.</summary>
    ShipDoor,
    /// <summary>The finishing cut at the extraction point: a helicopter lifts the player out and the view fades.</summary>
    LastCut,
    /// <summary>What the fleeing gunman leaves behind him, shown one after another after the comic.</summary>
    EscapeReveal,
}

/// <summary>"[chapter n]": the chapter as a whole.</summary>
public sealed class ChapterInfo
{
    [Required] public string name = "";
    [Required] public Terrain terrain;
    /// <summary>Fog end distance of the chapter's stages (a stage may set its own).</summary>
    public float fog_end = 600f;
    /// <summary>Half the side of the flat play area; hills rise beyond it.</summary>
    public float half_size = 170f;
    /// <summary>Seed of the procedural buildings.</summary>
    public int seed = 1;
    /// <summary>
    /// Seconds each stage's intro comic runs, by stage from stage 1 (0 or a stage beyond the list:
    /// <see cref="ChapterContent.DefaultIntroSeconds"/>).
    /// </summary>
    public float[] intro = Array.Empty<float>();
    /// <summary>What one round of the chapter's soldiers does to the player before the close-range multiplier, at stage 1.</summary>
    public float soldier_damage = 1f;
    /// <summary>Added to <see cref="soldier_damage"/> for each stage after the first.</summary>
    public float soldier_damage_step;
    /// <summary>The soldiers' odds of hitting the player: one round in this many 12 units away or more, then closer.</summary>
    public int[] soldier_odds = { 8, 3 };
    /// <summary>How near the player comes before a guard notices him.</summary>
    public float soldier_awareness = 20f;

    /// <summary>The soldiers' damage per round in stage <paramref name="stage"/>.</summary>
    public float SoldierDamage(int stage) => soldier_damage + soldier_damage_step * (stage - 1);
}

/// <summary>"[stage n]": where the player starts, what the objectives say, where the stage ends.</summary>
public sealed class StageInfo
{
    /// <summary>The player's feet at the start.</summary>
    [Required] public Vector3 start;
    /// <summary>The player's heading at the start, degrees (0 = +z).</summary>
    public float yaw;
    [Required] public string objective1 = "";
    [Required] public string objective2 = "";
    [Required] public string objective3 = "";
    /// <summary>The extraction point: reaching it wins the stage.</summary>
    [Required] public Vector3 finish;
    /// <summary>Fog end distance of this stage; 0 keeps the chapter's.</summary>
    public float fog_end;
    /// <summary>The intro comic: three captions separated by '|' (empty: no comic).</summary>
    public string comic = "";
    /// <summary>What the comic's three panels show, e.g. "town, helicopter, soldiers" (empty: the chapter's look).</summary>
    public string comic_scenes = "";
    /// <summary>Each panel's shot (see <see cref="PanelShotInfo"/>); empty: the default of the panel's scene.</summary>
    public string comic_shot1 = "", comic_shot2 = "", comic_shot3 = "";
    /// <summary>The panels' shots as read (null where the file gives none).</summary>
    public PanelShotInfo?[] Shots { get; set; } = new PanelShotInfo?[3];

    /// <summary>The comic's captions, one a panel (empty when the stage has none).</summary>
    public string[] Captions { get; set; } = Array.Empty<string>();
    /// <summary>The comic's panel scenes (<see cref="SetPieceModels.ComicPanel.Scene"/>), one a caption.</summary>
    public int[] Scenes { get; set; } = Array.Empty<int>();

    /// <summary>Seconds the intro comic runs (0 without a comic).</summary>
    public float IntroSeconds { get; set; }

    public int Number { get; set; }
    public int Line { get; set; }
}

/// <summary>"[piece id]": a story piece placed in one stage.</summary>
/// <summary>What every section read from a stage file carries: its id, its line and the line of each key.</summary>
public abstract class SectionInfo
{
    public string Id { get; set; } = "";
    public int Line { get; set; }
    /// <summary>The line of each key given.</summary>
    public Dictionary<string, int> Keys { get; } = new(StringComparer.OrdinalIgnoreCase);
    public int LineOf(string key) => Keys.TryGetValue(key, out int l) ? l : Line;
    public bool Has(string key) => Keys.ContainsKey(key);

    /// <summary>Binds a section's keys to a new <typeparamref name="T"/> and records where each came from.</summary>
    public static T Read<T>(ContentSection s) where T : SectionInfo, new()
    {
        var info = s.Bind<T>();
        info.Id = s.Id;
        info.Line = s.Line;
        foreach (var (k, _, line) in s.Entries) info.Keys[k] = line;
        return info;
    }
}

public sealed class PieceInfo : SectionInfo
{
    [Required] public int stage;
    [Required] public PieceKind kind;
    /// <summary>Where it stands on the ground: the helicopter's pad, the hatch (in the middle of its hull).</summary>
    public Vector3 at;
    /// <summary>Heading in degrees: the way the player goes through a hatch.</summary>
    public float yaw;
    /// <summary>A ride's flight, one leg a point, the last the landing; what the gunman leaves, one thing a point.</summary>
    public Vector3[] path = Array.Empty<Vector3>();
    /// <summary>An escape reveal's waits in seconds, one a point (each after the one before).</summary>
    public float[] times = Array.Empty<float>();
    /// <summary>A ride's speed along its legs, units a second.</summary>
    public float speed = 9f;
}

/// <summary>How the soldiers of a group behave before they notice the player.</summary>
public enum GroupRole
{
    /// <summary>Stand at their posts until the player comes near (or opens fire), then take their route.</summary>
    Guard,
    /// <summary>Walk their route until alerted.</summary>
    Patrol,
    /// <summary>Move onto their route at once (a squad coming in).</summary>
    Squad,
}

/// <summary>"[group id]": enemies of one stage that stand together.</summary>
public sealed class GroupInfo : SectionInfo
{
    [Required] public int stage;
    /// <summary>Where the members stand (feet), separated by ';'.</summary>
    [Required] public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Which way they face, degrees.</summary>
    public float yaw = 180f;
    /// <summary>The stage's last group: clearing it is the main objective.</summary>
    public bool final;
    public GroupRole role = GroupRole.Guard;
    /// <summary>The group switched on when this one is cleared (empty: none).</summary>
    public string next = "";
    /// <summary>The prop removed when this group is cleared, e.g. a barricade (empty: none).</summary>
    public string opens = "";
}

/// <summary>
/// "[route id]": the route of one group: the points its soldiers move between (picked at random),
/// each a volume whose tag says what a soldier does there.
/// </summary>
public sealed class RouteInfo : SectionInfo
{
    /// <summary>The group that walks it.</summary>
    [Required] public string group = "";
    /// <summary>The points (feet), separated by ';'.</summary>
    [Required] public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>One tag a point: what a soldier does there (<see cref="Tags"/>).</summary>
    [Required] public string[] tags = Array.Empty<string>();
    /// <summary>The way a soldier in cover faces, degrees (absent: the group's heading).</summary>
    public float face = float.NaN;

    /// <summary>The tags a route point may carry.</summary>
    public static readonly string[] Tags = { "nextPoint", "justRun", "standPoint", "takeCover", "CoverL_Lo", "CoverR_Lo", "takeRightCover", "Crouch" };

    /// <summary>Whether a point with this tag is a volume crossed on the way between stops rather than a stop the soldiers pick.</summary>
    public static bool IsOnTheWay(string tag) => tag == "justRun";

    /// <summary>The points soldiers pick to go to.</summary>
    public int Stops
    {
        get { int n = 0; foreach (var t in tags) if (!IsOnTheWay(t)) n++; return n; }
    }
}

/// <summary>"[spawner id]": a volume across the way that switches its groups on when the player walks in.</summary>
public sealed class SpawnerInfo : SectionInfo
{
    [Required] public int stage;
    /// <summary>The middle of its floor.</summary>
    [Required] public Vector3 at;
    public Vector3 size = new(40f, 8f, 4f);
    public float yaw;
    [Required] public string[] groups = Array.Empty<string>();
}

/// <summary>"[prop id]": cover, cars and scenery of one stage.</summary>
public sealed class PropInfo : SectionInfo
{
    [Required] public int stage;
    [Required] public PropKind kind;
    [Required] public Vector3 at;
    public float yaw;
}

/// <summary>"[place id]": a place that completes a bonus objective when the player reaches it.</summary>
public sealed class PlaceInfo : SectionInfo
{
    [Required] public int stage;
    /// <summary>The objective row it completes: 1 the second objective, 2 the third.</summary>
    [Required] public int row;
    [Required] public Vector3 at;
    public Vector3 size = new(6f, 4f, 6f);
}

/// <summary>A chapter's stage file, read and checked.</summary>
public sealed partial class ChapterContent
{
    public int Chapter;
    public ChapterInfo Info = new();
    /// <summary>Stages by number − 1.</summary>
    public StageInfo[] Stages = Array.Empty<StageInfo>();
    public readonly List<GroupInfo> Groups = new();
    public readonly List<RouteInfo> Routes = new();
    public readonly List<SpawnerInfo> Spawners = new();
    /// <summary>The file the content was read from.</summary>
    public string Source = "";
    public readonly List<PropInfo> Props = new();
    public readonly List<PlaceInfo> Places = new();
    public readonly List<PieceInfo> Pieces = new();

    /// <summary>Seconds an intro comic runs when the chapter's 'intro' list gives none for its stage.</summary>
    public const float DefaultIntroSeconds = 14f;
    /// <summary>The longest intro a stage may ask for.</summary>
    public const float LongestIntro = 60f;

    /// <summary>The file of a chapter, next to the game.</summary>
    public static string PathOf(int chapter) => System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "Chapters", $"chapter{chapter}.stages");

    public static ChapterContent Load(int chapter, int stageCount) => Parse(File.ReadAllText(PathOf(chapter)), $"chapter{chapter}.stages", chapter, stageCount);

    /// <summary>
    /// Reads a stage file: one [chapter n] section, a [stage n] section for every stage 1 to
    /// <paramref name="stageCount"/>, and any number of [group], [prop] and [place] sections naming
    /// their stage. Every mistake is reported as file:line and what is wrong.
    /// </summary>
    public static ChapterContent Parse(string text, string source, int chapter, int stageCount)
    {
        var c = new ChapterContent { Chapter = chapter, Stages = new StageInfo[stageCount], Source = source };
        bool sawChapter = false;
        foreach (var s in ContentFile.Parse(text, source))
        {
            switch (s.Kind)
            {
                case "chapter":
                    if (sawChapter) throw new ContentException(source, s.Line, "a second [chapter] section");
                    if (s.Id != chapter.ToString(System.Globalization.CultureInfo.InvariantCulture))
                        throw new ContentException(source, s.Line, $"this file is chapter {chapter}, the section says [chapter {s.Id}]");
                    c.Info = s.Bind<ChapterInfo>();
                    c.infoLine = s.Line;
                    foreach (var (k, _, line) in s.Entries) c.infoKeys[k] = line;
                    if (c.Info.half_size < 40f) throw new ContentException(source, s.Line, "'half_size' must be at least 40");
                    if (c.Info.intro.Length > stageCount) throw new ContentException(source, c.InfoLineOf("intro"), $"'intro' lists {c.Info.intro.Length} times for {stageCount} stages");
                    sawChapter = true;
                    break;
                case "stage":
                {
                    if (!int.TryParse(s.Id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1 || n > stageCount)
                        throw new ContentException(source, s.Line, $"[stage {s.Id}]: the stage must be a number from 1 to {stageCount}");
                    if (c.Stages[n - 1] != null) throw new ContentException(source, s.Line, $"stage {n} is described twice (first at line {c.Stages[n - 1].Line})");
                    var st = s.Bind<StageInfo>();
                    st.Number = n;
                    st.Line = s.Line;
                    ReadComic(st, s, source);
                    c.Stages[n - 1] = st;
                    break;
                }
                case "group":
                {
                    var g = SectionInfo.Read<GroupInfo>(s);
                    CheckStage(g.stage, source, s, stageCount);
                    if (g.points.Length == 0) throw new ContentException(source, s.Line, $"[group {s.Id}] has no points");
                    c.Groups.Add(g);
                    break;
                }
                case "route":
                {
                    var r = SectionInfo.Read<RouteInfo>(s);
                    c.Routes.Add(r);
                    break;
                }
                case "spawner":
                {
                    var sp = SectionInfo.Read<SpawnerInfo>(s);
                    CheckStage(sp.stage, source, s, stageCount);
                    c.Spawners.Add(sp);
                    break;
                }
                case "prop":
                {
                    var p = SectionInfo.Read<PropInfo>(s);
                    CheckStage(p.stage, source, s, stageCount);
                    c.Props.Add(p);
                    break;
                }
                case "place":
                {
                    var p = SectionInfo.Read<PlaceInfo>(s);
                    CheckStage(p.stage, source, s, stageCount);
                    if (p.row is < 1 or > 2) throw new ContentException(source, s.Line, $"[place {s.Id}]: 'row' must be 1 or 2, found {p.row}");
                    c.Places.Add(p);
                    break;
                }
                case "piece":
                {
                    var p = SectionInfo.Read<PieceInfo>(s);
                    CheckStage(p.stage, source, s, stageCount);
                    c.Pieces.Add(p);
                    break;
                }
                default:
                    if (c.ReadEncounter(s, source, stageCount)) break;
                    throw new ContentException(source, s.Line, $"unknown section kind '{s.Kind}' (known: chapter, stage, group, route, spawner, prop, place, piece, vehicle, spot)");
            }
        }
        if (!sawChapter) throw new ContentException(source, 1, $"the file has no [chapter {chapter}] section");
        for (int i = 0; i < stageCount; i++)
            if (c.Stages[i] == null) throw new ContentException(source, 1, $"stage {i + 1} is missing: every stage from 1 to {stageCount} needs a [stage] section");
        foreach (var st in c.Stages)
        {
            float limit = c.Info.half_size;
            Inside(st.start, limit, source, st.Line, $"stage {st.Number} 'start'");
            Inside(st.finish, limit, source, st.Line, $"stage {st.Number} 'finish'");
        }
        foreach (var g in c.Groups)
            foreach (var p in g.points) Inside(p, c.Info.half_size, source, g.Line, $"[group {g.Id}] point");
        ReadIntro(c, source);
        ComicShots.Check(c, source);
        foreach (var p in c.Pieces) CheckPiece(c, p, source);
        c.CheckEncounters(source);
        if (c.Info.soldier_odds.Length != 2 || c.Info.soldier_odds[0] < 1 || c.Info.soldier_odds[1] < 1)
            throw new ContentException(source, c.InfoLineOf("soldier_odds"), "'soldier_odds' needs two whole numbers of at least 1: far, then near");
        if (c.Info.soldier_damage <= 0f || c.Info.soldier_damage_step < 0f)
            throw new ContentException(source, c.InfoLineOf("soldier_damage"), "'soldier_damage' must be above 0 and 'soldier_damage_step' not below 0");
        StageValidator.Validate(c);
        return c;
    }

    /// <summary>Each stage's comic time from the chapter's 'intro' list.</summary>
    static void ReadIntro(ChapterContent c, string source)
    {
        int line = c.InfoLineOf("intro");
        var intro = c.Info.intro;
        for (int i = 0; i < intro.Length; i++)
        {
            if (intro[i] < 0f || intro[i] > LongestIntro)
                throw new ContentException(source, line, $"'intro': stage {i + 1} asks for {intro[i]} s, a comic runs from 0 (the usual {DefaultIntroSeconds} s) to {LongestIntro} s");
            if (intro[i] > 0f && c.Stages[i].Captions.Length == 0)
                throw new ContentException(source, line, $"'intro': stage {i + 1} has no comic to run for {intro[i]} s (give 0)");
        }
        foreach (var st in c.Stages)
        {
            if (st.Captions.Length == 0) { st.IntroSeconds = 0f; continue; }
            int i = st.Number - 1;
            st.IntroSeconds = i < intro.Length && intro[i] > 0f ? intro[i] : DefaultIntroSeconds;
        }
    }

    static void CheckPiece(ChapterContent c, PieceInfo p, string source)
    {
        string what = $"[piece {p.Id}]";
        foreach (var other in c.Pieces)
        {
            if (ReferenceEquals(other, p)) break;
            if (other.stage == p.stage && other.kind == p.kind)
                throw new ContentException(source, p.Line, $"{what}: stage {p.stage} already has a {p.kind} piece ([piece {other.Id}] at line {other.Line})");
        }
        bool hasAt = p.Keys.ContainsKey("at"), hasPath = p.path.Length > 0, hasTimes = p.Keys.ContainsKey("times");
        float half = c.Info.half_size;
        switch (p.kind)
        {
            case PieceKind.HeliSeat:
                if (!hasAt) throw new ContentException(source, p.Line, $"{what}: a HeliSeat needs 'at' (the helicopter's pad)");
                if (p.path.Length < 2) throw new ContentException(source, p.LineOf("path"), $"{what}: a HeliSeat needs a 'path' of at least 2 points (the flight, then the landing), found {p.path.Length}");
                if (p.speed < 1f || p.speed > 60f) throw new ContentException(source, p.LineOf("speed"), $"{what}: 'speed' must be from 1 to 60, found {p.speed}");
                break;
            case PieceKind.ShipDoor:
                if (!hasAt) throw new ContentException(source, p.Line, $"{what}: a ShipDoor needs 'at' (the hatch)");
                break;
            case PieceKind.LastCut:
                if (hasAt) throw new ContentException(source, p.LineOf("at"), $"{what}: a LastCut takes no 'at': it plays at the stage's extraction point");
                break;
            case PieceKind.EscapeReveal:
                if (hasAt) throw new ContentException(source, p.LineOf("at"), $"{what}: an EscapeReveal takes no 'at': its 'path' says where each thing appears");
                if (p.path.Length == 0) throw new ContentException(source, p.Line, $"{what}: an EscapeReveal needs a 'path' (where each thing appears)");
                if (p.times.Length != p.path.Length)
                    throw new ContentException(source, p.LineOf("times"), $"{what}: 'times' needs one wait a 'path' point ({p.path.Length}), found {p.times.Length}");
                foreach (var t in p.times)
                    if (t < 0f) throw new ContentException(source, p.LineOf("times"), $"{what}: 'times' must not be negative, found {t}");
                break;
        }
        if (p.kind != PieceKind.HeliSeat && p.Keys.ContainsKey("speed")) throw new ContentException(source, p.LineOf("speed"), $"{what}: only a HeliSeat takes 'speed'");
        if (p.kind is PieceKind.ShipDoor or PieceKind.LastCut && hasPath) throw new ContentException(source, p.LineOf("path"), $"{what}: a {p.kind} takes no 'path'");
        if (p.kind != PieceKind.EscapeReveal && hasTimes) throw new ContentException(source, p.LineOf("times"), $"{what}: only an EscapeReveal takes 'times'");
        if (hasAt) Inside(p.at, half, source, p.LineOf("at"), $"{what} 'at'");
        foreach (var q in p.path) Inside(q, half, source, p.LineOf("path"), $"{what} 'path' point");
    }

    int infoLine = 1;
    readonly Dictionary<string, int> infoKeys = new(StringComparer.OrdinalIgnoreCase);
    int InfoLineOf(string key) => infoKeys.TryGetValue(key, out int l) ? l : infoLine;

    /// <summary>Panels a stage's comic has.</summary>
    public const int ComicPanels = 3;
    /// <summary>The longest caption that fits a panel's caption box.</summary>
    public const int CaptionLength = 80;
    /// <summary>The panel scenes by name, in the order of their numbers.</summary>
    public static readonly string[] SceneNames = { "town", "helicopter", "soldiers", "mountains" };

    static void ReadComic(StageInfo st, ContentSection s, string source)
    {
        int LineOf(string key)
        {
            foreach (var (k, _, line) in s.Entries) if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return line;
            return s.Line;
        }
        if (st.comic.Length == 0)
        {
            if (st.comic_scenes.Length > 0) throw new ContentException(source, LineOf("comic_scenes"), $"stage {st.Number} has 'comic_scenes' but no 'comic'");
            foreach (var (k, _, line) in s.Entries)
                if (k.StartsWith("comic_shot", StringComparison.OrdinalIgnoreCase)) throw new ContentException(source, line, $"stage {st.Number} has '{k}' but no 'comic'");
            return;
        }
        int at = LineOf("comic");
        var caps = st.comic.Split('|');
        if (caps.Length != ComicPanels)
            throw new ContentException(source, at, $"'comic' needs {ComicPanels} captions separated by '|', found {caps.Length}");
        for (int i = 0; i < caps.Length; i++)
        {
            caps[i] = caps[i].Trim();
            if (caps[i].Length == 0) throw new ContentException(source, at, $"'comic' caption {i + 1} is empty");
            if (caps[i].Length > CaptionLength)
                throw new ContentException(source, at, $"'comic' caption {i + 1} has {caps[i].Length} characters, at most {CaptionLength} fit a panel");
        }
        st.Captions = caps;
        ReadShots(st, s, source);
        if (st.comic_scenes.Length == 0) return;
        int sl = LineOf("comic_scenes");
        var names = st.comic_scenes.Split(',');
        if (names.Length != ComicPanels)
            throw new ContentException(source, sl, $"'comic_scenes' needs {ComicPanels} scenes separated by ',', found {names.Length}");
        var scenes = new int[ComicPanels];
        for (int i = 0; i < ComicPanels; i++)
        {
            scenes[i] = Array.IndexOf(SceneNames, names[i].Trim().ToLowerInvariant());
            if (scenes[i] < 0) throw new ContentException(source, sl, $"'comic_scenes': unknown scene '{names[i].Trim()}' (known: {string.Join(", ", SceneNames)})");
        }
        st.Scenes = scenes;
    }

    static void ReadShots(StageInfo st, ContentSection s, string source)
    {
        foreach (var (k, v, line) in s.Entries)
        {
            if (!k.StartsWith("comic_shot", StringComparison.OrdinalIgnoreCase)) continue;
            int panel = k.Length == 11 ? k[10] - '1' : -1;
            if ((uint)panel >= ComicPanels) continue;   // the binding has already refused unknown keys
            st.Shots[panel] = ComicShots.Parse(v, source, line, k);
        }
    }

    static void CheckStage(int stage, string source, ContentSection s, int stageCount)
    {
        if (stage < 1 || stage > stageCount)
            throw new ContentException(source, s.Line, $"[{s.Kind} {s.Id}]: 'stage' must be from 1 to {stageCount}, found {stage}");
    }

    static void Inside(Vector3 p, float half, string source, int line, string what)
    {
        if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half)
            throw new ContentException(source, line, $"{what} ({p.X}, {p.Z}) lies outside the play area (±{half})");
    }

    public IEnumerable<GroupInfo> GroupsOf(int stage) { foreach (var g in Groups) if (g.stage == stage) yield return g; }
    public GroupInfo? GroupNamed(string id) { foreach (var g in Groups) if (g.Id == id) return g; return null; }
    public RouteInfo? RouteOf(GroupInfo g) { foreach (var r in Routes) if (r.group == g.Id) return r; return null; }
    public IEnumerable<SpawnerInfo> SpawnersOf(int stage) { foreach (var s in Spawners) if (s.stage == stage) yield return s; }
    public IEnumerable<PropInfo> PropsOf(int stage) { foreach (var p in Props) if (p.stage == stage) yield return p; }
    public IEnumerable<PlaceInfo> PlacesOf(int stage) { foreach (var p in Places) if (p.stage == stage) yield return p; }
    public IEnumerable<PieceInfo> PiecesOf(int stage) { foreach (var p in Pieces) if (p.stage == stage) yield return p; }
}
