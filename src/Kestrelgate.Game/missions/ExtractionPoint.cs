using Kestrelgate.Engine;

namespace Kestrelgate.Game.Missions;

/// <summary>
/// The stage's extraction point: a trigger tagged "Finish" (the player reaching it wins the stage)
/// with its beacon. With <see cref="needsMainObjective"/> it stays shut, beacon hidden, until the
/// main objective is done (the stage's final group cleared).
/// </summary>
public class ExtractionPoint : Behaviour
{
    public bool needsMainObjective;
    public BoxCollider? zone;
    public GameObject? beacon;
    bool open;

    public override void Start()
    {
        open = !needsMainObjective;
        Apply();
    }

    public override void Update()
    {
        if (open) return;
        var om = ObjectiveManager.Instance;
        if (om == null || !om.Lv_Objective_1) return;
        open = true;
        Apply();
    }

    /// <summary>True once the player may leave through it.</summary>
    public bool IsOpen => open;

    void Apply()
    {
        if (zone != null) zone.Enabled = open;
        if (beacon != null) beacon.SetActive(open);
    }
}
