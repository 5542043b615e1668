using Kestrelgate.Engine;

namespace Kestrelgate.Game.Missions;

/// <summary>
/// The stage's three objectives and the counters gameplay reports to. Until the objective screen
/// is built the counters only count.
/// </summary>
public partial class ObjectiveManager : Behaviour
{
    /// <summary>The objective manager of the running level (stays readable after its scene is gone).</summary>
    public static ObjectiveManager? Instance;

    public bool Lv_Objective_1, Lv_Objective_2, Lv_Objective_3;

    public bool CountBullet, CountCars, CountTime, CountHeadShots, CountReloads;
    public int BulletCounter, CarsCounter, TimeCounter, HeadShotCounter, ReloadCuonter;
    /// <summary>The number of cars to destroy, as the props read it.</summary>
    public int _CarsCounter => CarsCounter;

    public override void Awake() => Instance = this;

    /// <summary>Plays the completion mark of an objective row (0 = objective 1).</summary>
    public void PlayOjective_Finish_Anim(int row) { }

    /// <summary>A round was fired.</summary>
    public void Use_Bullet() { }

    /// <summary>A reload was made.</summary>
    public void Count_Reload_Func() => ReloadCuonter++;

    /// <summary>A head shot was made.</summary>
    public void Count_HeadShot_Func() { }

    /// <summary>A car was destroyed.</summary>
    public void Count_Cars_Func() { }
}
