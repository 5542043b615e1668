using Kestrelgate.Engine;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// Counts the living members of an enemy group. When the group is cleared it may complete the
/// first objective, switch on the next group, remove an obstacle, and either removes itself or,
/// for a boat's crew, sinks the boat.
/// </summary>
public partial class EnemyCounterForPack : Behaviour
{
    /// <summary><see cref="DestroyMe"/> as a delegate made with the group, for the delayed call when its last soldier falls.</summary>
    internal readonly Action destroyMe;

    public EnemyCounterForPack() => destroyMe = DestroyMe;

    /// <summary>The group's members (only the count is used).</summary>
    public GameObject[] myEnemy = Array.Empty<GameObject>();
    /// <summary>Switched on when the group is cleared.</summary>
    public GameObject? enableTheseEnemies;
    /// <summary>Removed when the group is cleared.</summary>
    public GameObject? ObjToDestroy;
    /// <summary>Members still alive.</summary>
    public int countEnemy;
    /// <summary>The group is a boat's crew.</summary>
    public bool isBoat;
    public DestroyAbleBoat? DB;
    /// <summary>Clearing this group completes the first objective.</summary>
    public bool isFinal_Enemies;

    public override void Start() => countEnemy = myEnemy.Length;

    /// <summary>Called when the group is cleared.</summary>
    public void DestroyMe()
    {
        if (isFinal_Enemies) FinishObjective();
        if (enableTheseEnemies != null) enableTheseEnemies.SetActive(true);
        if (ObjToDestroy != null) Destroy(ObjToDestroy);
        if (!isBoat) Destroy(GameObject);
        else if (DB != null) DB.Damage(150f);
    }

    internal static void FinishObjective()
    {
        var om = ObjectiveManager.Instance;
        if (om == null) return;
        om.PlayOjective_Finish_Anim(0);
        om.Lv_Objective_1 = true;
    }
}
