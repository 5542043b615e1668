using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>
/// The results board: both teams' totals and a row for each soldier. The rows share out each team's
/// kills and deaths so that they add up to the totals; their ratios and head shots are for show.
/// </summary>
public partial class TDMResultManager : Behaviour
{
    // Blue totals, red totals.
    public Text? Total_Kill_Txt, Total_Death_Txt, Total_KD_Txt, Total_HeadShot_Txt;
    public Text? E_Total_Kill_Txt, E_Total_Death_Txt, E_Total_KD_Txt, E_Total_HeadShot_Txt;
    /// <summary>The three blue teammates' rows.</summary>
    public Text[] B_Kill_Txt = Array.Empty<Text>(), B_Death_Txt = Array.Empty<Text>(), B_KD_Txt = Array.Empty<Text>(), B_HeadShot_Txt = Array.Empty<Text>();
    /// <summary>The four red soldiers' rows.</summary>
    public Text[] E_Kill_Txt = Array.Empty<Text>(), E_Death_Txt = Array.Empty<Text>(), E_KD_Txt = Array.Empty<Text>(), E_HeadShot_Txt = Array.Empty<Text>();
    public int Blue_Counter, Red_Counter;

    public const int BlueRows = 3, RedRows = 4;

    public override void OnEnable()
    {
        int b = SetTeamId.Blue_Counter, r = SetTeamId.Red_Counter;
        Blue_Counter = b;
        Red_Counter = r;
        var match = TDM_Manager.instance;
        int yourKills = match != null ? match.YourKillCounter : 0;
        int yourDeaths = match != null ? match.YourDeathCounter : 0;
        int yourHeads = match != null ? match.YourHeadShotsCounter : 0;

        Set(Total_Kill_Txt, b);
        Set(Total_Death_Txt, r);
        Set(Total_KD_Txt, r > 0 ? b / r : 0);
        Set(Total_HeadShot_Txt, yourHeads + Rand.Range(3, 8));

        Set(E_Total_Kill_Txt, r);
        Set(E_Total_Death_Txt, b);
        Set(E_Total_KD_Txt, b > 0 ? r / b : 0);
        // Up to R - 6; with eight kills or fewer that range is empty and the board shows 3.
        Set(E_Total_HeadShot_Txt, Rand.Range(3, Math.Max(r - 5, 4)));

        // The player's own kills and deaths are on the player's row; the teammates share the rest.
        ShareOut(Math.Max(0, b - yourKills), Math.Max(0, r - yourDeaths), BlueRows, B_Kill_Txt, B_Death_Txt, B_KD_Txt, B_HeadShot_Txt);
        ShareOut(r, b, RedRows, E_Kill_Txt, E_Death_Txt, E_KD_Txt, E_HeadShot_Txt);
    }

    static void ShareOut(int kills, int deaths, int rows, Text[] killTxt, Text[] deathTxt, Text[] kdTxt, Text[] headTxt)
    {
        for (int i = 0; i < rows; i++)
        {
            int k, d;
            if (i < rows - 1)
            {
                k = Rand.Range(0, kills);
                d = Rand.Range(0, deaths);
                kills -= k;
                deaths -= d;
            }
            else
            {
                k = kills;
                d = deaths;
            }
            Set(At(killTxt, i), k);
            Set(At(deathTxt, i), d);
            Set(At(kdTxt, i), Rand.Range(0, 3));
            Set(At(headTxt, i), Rand.Range(0, 5));
        }
    }

    static Text? At(Text[] texts, int i) => i < texts.Length ? texts[i] : null;
    static void Set(Text? t, int value) { if (t != null) t.SetContent(value); }
}
