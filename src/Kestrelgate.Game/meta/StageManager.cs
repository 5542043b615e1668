using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>Chapter and stage selection of the menu.</summary>
public partial class StageManager : Behaviour
{
    public static StageManager? instance;
    /// <summary>Selected chapter, 1 to 4; its scene is chapter + 1.</summary>
    public static int CheckChapter = 1;
    /// <summary>What the menu opens on when it next starts (0/4 main, 1 stage list, 2/3 chapter panel, 100 cards).</summary>
    public static int checkNext;
}

/// <summary>Combat level of the menu: repairs a missing level and shows it.</summary>
public partial class CombatLevel_Manager : Behaviour
{
    public static CombatLevel_Manager? instance;
    /// <summary>Combat level required by the selected stage.</summary>
    public static int RequiredCom_Lv = 500;
    /// <summary>Texts showing the player's combat level on the menu and on the cards panel.</summary>
    public Text? urCom_Lv, urCom_CardPanel_Lv;

    public override void Start()
    {
        instance = this;
        if (Prefs.GetInt("Com_Lv") < 100) Prefs.SetInt("Com_Lv", 500);
        RequiredCom_Lv = 500;
        string shown = Prefs.GetInt("Com_Lv").ToString(CultureInfo.InvariantCulture);
        if (urCom_Lv != null) urCom_Lv.Content = shown;
        if (urCom_CardPanel_Lv != null) urCom_CardPanel_Lv.Content = shown;
    }
}
