using Kestrelgate.Engine;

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

/// <summary>Combat level of the menu.</summary>
public partial class CombatLevel_Manager : Behaviour
{
    /// <summary>Combat level required by the selected stage.</summary>
    public static int RequiredCom_Lv = 500;
}
