using Kestrelgate.Engine;
using Kestrelgate.Engine.Content;

namespace Kestrelgate.Game.Ads;

/// <summary>One of the studio's own games, as its promotion tiles and house ads show it.</summary>
public sealed class HouseGame
{
    [Required] public string title = "";
    public string tagline = "";
    [Required] public string link = "";
    public int[] colour = { 60, 90, 140 };
    public int[] accent = { 235, 180, 60 };
    public string[] styles = Array.Empty<string>();
    public string Id = "";

    public Color Colour => ToColor(colour);
    public Color AccentColour => ToColor(accent);

    static Color ToColor(int[] c) => c.Length == 3 ? new Color((byte)Math.Clamp(c[0], 0, 255), (byte)Math.Clamp(c[1], 0, 255), (byte)Math.Clamp(c[2], 0, 255), 255) : new Color(60, 90, 140, 255);

    public bool Offers(string style)
    {
        foreach (var s in styles) if (string.Equals(s, style, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>
/// The studio's catalogue (Content/Ads/house-games.txt), read once. A missing file means no
/// catalogue; a bad one is reported with file:line and also leaves it empty.
/// </summary>
public static class HouseGames
{
    static List<HouseGame>? loaded;
    static bool fileFound;

    /// <summary>Where the catalogue is read from (tests point it elsewhere).</summary>
    public static string PathOverride = "";

    public static string FilePath => PathOverride.Length > 0 ? PathOverride : Path.Combine(AppContext.BaseDirectory, "Content", "Ads", "house-games.txt");

    public static IReadOnlyList<HouseGame> All => loaded ??= Load(FilePath, out fileFound);

    /// <summary>True when the catalogue file exists and was read.</summary>
    public static bool Available { get { _ = All; return fileFound; } }

    /// <summary>Forgets the catalogue so the next use reads the file again.</summary>
    public static void Reload() => loaded = null;

    public static List<HouseGame> Load(string path, out bool found)
    {
        var list = new List<HouseGame>();
        found = false;
        if (!File.Exists(path)) return list;
        try
        {
            foreach (var section in ContentFile.Load(path))
            {
                if (section.Kind != "game")
                    throw new ContentException(Path.GetFileName(path), section.Line, $"unknown section kind '{section.Kind}' (expected [game id])");
                var g = section.Bind<HouseGame>();
                g.Id = section.Id;
                if (g.colour.Length != 3 || g.accent.Length != 3)
                    throw new ContentException(Path.GetFileName(path), section.Line, $"[game {section.Id}] colours need three values (red, green, blue)");
                list.Add(g);
            }
            found = true;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"house games not loaded: {e.Message}");
            list.Clear();
        }
        return list;
    }

    /// <summary>The game a creative shows for the n-th ad (the catalogue in turn; a plain studio card without one).</summary>
    public static HouseGame Pick(int n)
    {
        var all = All;
        if (all.Count == 0) return Studio;
        return all[(int)((uint)n % (uint)all.Count)];
    }

    static readonly HouseGame Studio = new() { Id = "studio", title = "Ironquill Studio", tagline = "More games from the makers of Kestrelgate.", link = "https://ironquill.example/games" };
}
