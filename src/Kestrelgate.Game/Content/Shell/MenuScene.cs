using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>The menu scene ("MME"): play and deathmatch launches, settings, rating, reset, currencies and energy.</summary>
public static class MenuScene
{
    static readonly Color Play = new(200, 80, 60, 255), Blue = new(70, 110, 190, 255), Grey = new(70, 78, 96, 255);

    public static void Build(Scene scene)
    {
        new GameObject("Performance").AddComponent<PerformanceSettings>().targetFrameRate = 60;
        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var root = canvas.Transform;
        Box("Backdrop", root, 0f, 0f, 1280f, 720f, new Color(20, 26, 38, 255), Sprites.VerticalGradient).RectTransform.Stretch();
        Emblem.Build(root, 60f, 50f, 90f);
        Label("Title", root, 170f, 60f, 700f, 70f, "KESTRELGATE", 60f, TextAnchor.MiddleLeft, Emblem.Gold);

        var menu = new GameObject("MenuManager").AddComponent<MenuManager>();
        var combat = menu.GameObject.AddComponent<CombatLevel_Manager>();

        // Currencies and energy (top right).
        var top = Panel("Wallet", root, 820f, 40f, 420f, 96f).Transform;
        menu.TotalGold = Label("TotalGold", top, 20f, 10f, 140f, 36f, "0", 24f, TextAnchor.MiddleLeft, Emblem.Gold);
        Label("Gold Caption", top, 20f, 44f, 140f, 24f, "GOLD", 14f, TextAnchor.MiddleLeft, Dim);
        menu.TotalCash = Label("TotalCash", top, 170f, 10f, 140f, 36f, "0", 24f, TextAnchor.MiddleLeft, new Color(120, 220, 120, 255));
        Label("Cash Caption", top, 170f, 44f, 140f, 24f, "CASH", 14f, TextAnchor.MiddleLeft, Dim);

        combat.urCom_Lv = Label("urCom_Lv", top, 320f, 10f, 90f, 36f, "", 24f, TextAnchor.MiddleLeft, new Color(120, 190, 255, 255));
        Label("Combat Caption", top, 320f, 44f, 90f, 24f, "COMBAT LV", 14f, TextAnchor.MiddleLeft, Dim);
        var energy = Panel("Energy", root, 820f, 146f, 420f, 56f).Transform;
        Label("Energy Caption", energy, 16f, 0f, 120f, 56f, "ENERGY", 16f, TextAnchor.MiddleLeft, Dim);
        menu.EnergyCell = new GameObject[5];
        menu.EnergyCell2 = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            menu.EnergyCell[i] = Box("EnergyCell" + i, energy, 130f + i * 54f, 12f, 42f, 32f, new Color(90, 200, 255, 255), Sprites.RoundedRect, sliced: true).GameObject;
            menu.EnergyCell2[i] = Box("EnergyCell2_" + i, energy, 130f + i * 54f, 12f, 42f, 32f, new Color(90, 200, 255, 60), Sprites.RoundedFrame, sliced: true).GameObject;
        }

        // Main actions.
        var main = Rect("MainPanel", root, 60f, 220f, 420f, 440f).Transform;
        Button("Play", main, 0f, 0f, 400f, 76f, "PLAY  CAMPAIGN", Play).OnClick.AddListener(menu.LoadGame);
        Button("Deathmatch", main, 0f, 92f, 400f, 64f, "TEAM DEATHMATCH", Blue).OnClick.AddListener(menu.LoadTDM);
        var settings = SettingsPanel.Build(root, 600f, 240f);
        Button("Settings", main, 0f, 172f, 400f, 56f, "SETTINGS", Grey).OnClick.AddListener(() => settings.GameObject.SetActive(true));

        var rate = Panel("RateUsDialog", root, 440f, 250f, 400f, 200f);
        var dialog = rate.GameObject.AddComponent<RateUsDialog>();
        Label("Rate Text", rate.Transform, 20f, 20f, 360f, 80f, "Enjoying Kestrelgate? Rate it in the store.", 20f, TextAnchor.MiddleCenter);
        Button("Rate", rate.Transform, 30f, 120f, 160f, 50f, "Rate", Play).OnClick.AddListener(dialog.RateUs);
        Button("Later", rate.Transform, 210f, 120f, 160f, 50f, "Later", Grey).OnClick.AddListener(() => rate.GameObject.SetActive(false));
        rate.GameObject.SetActive(false);
        Button("Rate Us", main, 0f, 244f, 195f, 48f, "RATE US", Grey).OnClick.AddListener(() => rate.GameObject.SetActive(true));

        // Reset behind a confirmation: one tap must not wipe a profile.
        var confirm = Panel("ResetConfirm", root, 440f, 250f, 400f, 200f);
        Label("Reset Text", confirm.Transform, 20f, 20f, 360f, 80f, "Erase all progress, guns and currencies?", 20f, TextAnchor.MiddleCenter);
        Button("Reset Yes", confirm.Transform, 30f, 120f, 160f, 50f, "Erase", Play).OnClick.AddListener(menu.ResetGame);
        Button("Reset No", confirm.Transform, 210f, 120f, 160f, 50f, "Keep", Grey).OnClick.AddListener(() => confirm.GameObject.SetActive(false));
        confirm.GameObject.SetActive(false);
        Button("Reset", main, 205f, 244f, 195f, 48f, "RESET PROGRESS", Grey).OnClick.AddListener(() => confirm.GameObject.SetActive(true));

        menu.HardWarningPanel = Notice(root, "HardWarningPanel", "Your combat level is too low for this stage.\nUpgrade your cards to raise it.");
        menu.RefillPanel = Notice(root, "RefillPanel", "Out of energy.\nCells refill over time.");
        menu.UsedEnergyMid = Rect("UsedEnergyMid", menu.RefillPanel.Transform, 0f, 150f, 400f, 20f).GameObject;
        menu.UsedEnergyMid.SetActive(false);

        menu.BlockLayer = Box("BlockLayer", root, 0f, 0f, 1280f, 720f, new Color(0, 0, 0, 1)).GameObject;
        menu.BlockLayer.GetComponent<RectTransform>()!.Stretch();
        menu.BlockLayer.SetActive(false);
        menu.LoadingPanel = Cover(root, "LoadingPanel", "LOADING MISSION");
        menu.TDM_Loading = Cover(root, "TDM_Loading", "ENTERING TEAM DEATHMATCH");

        var update = Notice(root, "UpdatePanel", "A new version of Kestrelgate is available.");
        var version = new GameObject("GetVersion");
        version.AddComponent<GetVersion>().UpdatePanel = update;
        Label("Version", root, 1040f, 690f, 220f, 24f, "v" + App.Version, 14f, TextAnchor.MiddleRight, Dim);
    }

    static GameObject Notice(Transform root, string name, string text)
    {
        var p = Panel(name, root, 440f, 250f, 400f, 200f);
        Label(name + " Text", p.Transform, 20f, 20f, 360f, 100f, text, 20f, TextAnchor.MiddleCenter);
        Button(name + " Close", p.Transform, 120f, 130f, 160f, 48f, "OK", Blue).OnClick.AddListener(() => p.GameObject.SetActive(false));
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    static GameObject Cover(Transform root, string name, string text)
    {
        var c = Box(name, root, 0f, 0f, 1280f, 720f, new Color(12, 15, 22, 250));
        c.RectTransform.Stretch();
        Emblem.Build(c.Transform, 600f, 250f, 80f);
        Label(name + " Text", c.Transform, 0f, 350f, 1280f, 50f, text, 32f, TextAnchor.MiddleCenter);
        c.GameObject.SetActive(false);
        return c.GameObject;
    }
}
