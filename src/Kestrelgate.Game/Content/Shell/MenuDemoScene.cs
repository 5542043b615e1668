using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>
/// The menu with a player part-way through the campaign (development scene "menu-demo"): chapter 1
/// two-thirds done, chapter 2 open, a bought rifle, cash, gold and two used energy cells.
/// It writes that profile into the store in use, so run it with a scratch data folder.
/// </summary>
public static class MenuDemoScene
{
    public static void Build(Scene scene)
    {
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetInt("CH1", 1);
        Prefs.SetFloat("SensVal", 1.7f);
        Prefs.SetInt("CH2", 1);
        for (int s = 1; s <= 8; s++) Prefs.SetInt("Ch1L" + s, 1);
        for (int s = 1; s <= 2; s++) Prefs.SetInt("Ch2L" + s, 1);
        Prefs.SetInt("First_Update", 1);
        Prefs.SetInt("Gold", 240);
        Prefs.SetInt("Cash", 18500);
        Prefs.SetInt("Rank", 1);
        Prefs.SetInt("XP", 1300);
        Prefs.SetInt("Com_Lv", 515);
        Prefs.SetInt("PG1", 1);
        Prefs.SetInt("Gun1Level", 3);
        Prefs.SetInt("SPG", 1);
        Prefs.SetInt("Grenade", 7);
        Prefs.SetInt("MediKit", 3);
        Prefs.SetInt("EnergyCellCounter", 2);
        MenuScene.Build(scene);
    }
}
