using Kestrelgate.Engine;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// A hit zone (a soldier's head, body or limb; a drone wing; a truck; an explosive prop): routes
/// shots and blasts to the one health component of <see cref="myHealthOBJ"/>.
/// </summary>
public partial class getHit : Behaviour
{
    /// <summary>The object that carries the health component.</summary>
    public GameObject? myHealthOBJ;
    public EnemyHealth? EH;
    public ExplodableObjs? EPO;
    public LeftWing_Drone? LWD;
    public RightWing_Drone? RWD;
    public DroneBodyHealth? DBH;
    public TruckHealth? TH;

    public override void Start() => Resolve();

    /// <summary>Keeps the first health component <see cref="myHealthOBJ"/> carries, in a fixed order.</summary>
    public void Resolve()
    {
        EH = null; EPO = null; LWD = null; RWD = null; DBH = null; TH = null;
        if (myHealthOBJ == null) return;
        if ((EH = myHealthOBJ.GetComponent<EnemyHealth>()) != null) return;
        if ((EPO = myHealthOBJ.GetComponent<ExplodableObjs>()) != null) return;
        if ((LWD = myHealthOBJ.GetComponent<LeftWing_Drone>()) != null) return;
        if ((RWD = myHealthOBJ.GetComponent<RightWing_Drone>()) != null) return;
        if ((DBH = myHealthOBJ.GetComponent<DroneBodyHealth>()) != null) return;
        TH = myHealthOBJ.GetComponent<TruckHealth>();
    }

    /// <summary>Damage from a shot or blast; a head shot is passed as 300 damage with <paramref name="is_HeadShot"/> set.</summary>
    public void applyDamage(float damage, bool is_HeadShot, bool isPlayer)
    {
        if (EH != null)
        {
            if (EH.healthPoints < 0f) return;
            if (is_HeadShot && !MenuManager.isTDM)
            {
                var gm = GameManager.instance;
                if (gm != null) gm.HeadShotCounter += 1;
                var om = ObjectiveManager.Instance;
                if (om != null && om.CountHeadShots)
                {
                    om.Count_HeadShot_Func();
                    gm?.Check_HeadShot_Objective();
                }
            }
            EH.Damage(damage, isPlayer);
            return;
        }
        if (EPO != null) EPO.Damage(damage);
        else if (LWD != null) LWD.Damage(damage);
        else if (RWD != null) RWD.Damage(damage);
        else if (DBH != null) DBH.Damage(damage);
        else if (TH != null) TH.Damage(damage);
    }
}
