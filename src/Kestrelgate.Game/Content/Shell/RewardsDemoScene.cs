using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>
/// Development scenes that open the reward panels on a part-played profile: "wheel-demo" (spins
/// the wheel), "wheel-landed-demo" (holds the wheel where it came to rest), "crate-demo" (opens a
/// crate), "cards-demo" (the cards panel with an upgrade ready), "free-demo" (free rewards) and
/// "cardscene-demo" (the card scene after a stage with both bonus objectives, two boxes open).
/// They write the profile in use: run them with a scratch data folder.
/// </summary>
public static class RewardsDemoScene
{
    public static readonly (string name, Action<Scene> build)[] Scenes =
    {
        ("wheel-demo", s => Menu(s, "wheel")),
        ("wheel-landed-demo", s => Menu(s, "landed")),
        ("crate-demo", s => Menu(s, "crate")),
        ("cards-demo", s => Menu(s, "cards")),
        ("free-demo", s => Menu(s, "free")),
        ("cardscene-demo", CardSceneDemo),
    };

    static void Menu(Scene scene, string mode)
    {
        MenuDemoScene.Build(scene);
        Prefs.SetInt("SpinVideos_Counter", 3);
        Prefs.SetFloat("SpinBar", 0.55f);
        Prefs.SetInt("Achv0", 1);
        Prefs.SetInt("CrateVideos", 1);
        Prefs.SetInt("CSHaveCard", 5);
        Prefs.SetInt("ARHaveCard", 3);
        new GameObject("RewardsDemo").AddComponent<RewardsDemo>().Mode = mode;
    }

    static void CardSceneDemo(Scene scene)
    {
        Prefs.SetInt("CH2", 1);
        Prefs.SetInt("First_Update", 1);
        StageManager.CheckChapter = 1;
        MenuManager.CheckStage = 4;
        GameManager.CheckGameCondition = 100;
        var objectives = new GameObject("Last Objectives").AddComponent<ObjectiveManager>();
        objectives.Lv_Objective_2 = true;
        objectives.Lv_Objective_3 = true;
        ObjectiveManager.Instance = objectives;
        Cards.CardScene.Build(scene);
        new GameObject("RewardsDemo").AddComponent<RewardsDemo>().Mode = "cardscene";
    }
}

/// <summary>Presses the demo's buttons a few frames after the scene starts.</summary>
public sealed class RewardsDemo : Behaviour
{
    public string Mode = "";
    int frame;

    public override void Update()
    {
        frame++;
        if (frame == 3) Open();
        if (Mode == "landed" && Spinning_Wheel_Manager.instance != null && Spinning_Wheel_Manager.instance.SpinsFinished > 0)
            Time.TimeScale = 0f;   // hold the wheel where it stopped, with its reward shown
        if (Mode == "cardscene" && frame == 40)
        {
            var boxes = FindObjectsOfType<OpenCard_Box>();
            if (boxes.Count > 1) boxes[1].OpenBox();
        }
    }

    void Open()
    {
        switch (Mode)
        {
            case "wheel":
            case "landed":
                GameObject.FindIncludingInactive("WheelPanel")?.SetActive(true);
                Invoke(() => Spinning_Wheel_Manager.instance?.Spin_It(), 0.3f);
                break;
            case "crate":
                GameObject.FindIncludingInactive("CratePanel")?.SetActive(true);
                CrateManager.instance?.OpenCrate(2);
                break;
            case "cards":
                MenuManager.instance?.MainPanel?.SetActive(false);
                StageManager.instance?.CardsPanel?.SetActive(true);
                break;
            case "free":
                GameObject.FindIncludingInactive("FreeRewardsPanel")?.SetActive(true);
                break;
            case "cardscene":
                var boxes = FindObjectsOfType<OpenCard_Box>();
                if (boxes.Count > 0) boxes[0].OpenBox();
                break;
        }
    }
}
