using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// Combat level of the menu: repairs a missing level, shows the player's level and the selected
/// stage's requirement, and flags available card upgrades.
/// </summary>
public partial class CombatLevel_Manager : Behaviour
{
    public static CombatLevel_Manager? instance;
    /// <summary>Combat level required by the selected stage.</summary>
    public static int RequiredCom_Lv = 500;
    /// <summary>Texts showing the player's combat level on the menu and on the cards panel.</summary>
    public Text? urCom_Lv, urCom_CardPanel_Lv;
    /// <summary>Text showing the selected stage's requirement.</summary>
    public Text? Requir_Com_Lv;
    /// <summary>The card upgrade buttons; the alert shows while any of them is shown.</summary>
    public GameObject?[] UpdateBtn = Array.Empty<GameObject?>();
    public GameObject? AlrtIcon;

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        if (Prefs.GetInt("Com_Lv") < 100) Prefs.SetInt("Com_Lv", 500);
        RequiredCom_Lv = 500;
        ShowCombatLevel();
        Requir_Com_Lv?.SetContent(RequiredCom_Lv);
        CheckAlrt();
    }

    void ShowCombatLevel()
    {
        int lv = Prefs.GetInt("Com_Lv");
        urCom_Lv?.SetContent(lv);
        urCom_CardPanel_Lv?.SetContent(lv);
    }

    /// <summary>Sets the requirement from the selected chapter's table and shows it.</summary>
    public void UpdateRequirded_Lv()
    {
        var table = Set_CombatLevel.instance;
        int[]? levels = table == null ? null : StageManager.CheckChapter switch
        {
            1 => table.Com_Lv,
            2 => table.Com_Lv2,
            3 => table.Com_Lv3,
            4 => table.Com_Lv4,
            _ => null,
        };
        int i = MenuManager.CheckStage - 1;
        if (levels != null && i >= 0 && i < levels.Length) RequiredCom_Lv = levels[i];
        Requir_Com_Lv?.SetContent(RequiredCom_Lv);
    }

    /// <summary>Rewrites both combat level texts (after a card raised the level) and the alert.</summary>
    public void UpdateCombateLv()
    {
        ShowCombatLevel();
        CheckAlrt();
    }

    public void CheckAlrt()
    {
        bool any = false;
        foreach (var b in UpdateBtn) if (b != null && b.ActiveSelf) { any = true; break; }
        AlrtIcon?.SetActive(any);
    }
}

/// <summary>The combat level each stage requires, per chapter (element s-1 for stage s).</summary>
public sealed class Set_CombatLevel : Behaviour
{
    public static Set_CombatLevel? instance;
    public int[] Com_Lv = Array.Empty<int>(), Com_Lv2 = Array.Empty<int>(), Com_Lv3 = Array.Empty<int>(), Com_Lv4 = Array.Empty<int>();

    public override void Awake() => instance = this;
    public override void Start() => instance = this;
}
