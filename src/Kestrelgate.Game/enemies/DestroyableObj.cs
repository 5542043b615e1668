using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// A prop that can be shot to pieces (cars, generators): swaps to its wreck and blasts what is near;
/// destroyed cars count toward the car objective; a prop with a health bar must survive, and its loss
/// fails the level.
/// </summary>
public partial class DestroyableObj : Behaviour
{
    public float healthPoints = 100f;
    /// <summary>Hit points at start (the health bar's full value).</summary>
    public float tempHealthPoints;
    /// <summary>The intact prop; active means not destroyed yet.</summary>
    public GameObject? MainObj;
    /// <summary>The wreck, hidden at start.</summary>
    public GameObject? DestroyedObj;
    public GameObject? EarthQuickObj;
    public Image? ObjectHealthBar;
    /// <summary>The prop shows a health bar and must survive.</summary>
    public bool showHealthBar;
    /// <summary>Destroyed cars in the running stage.</summary>
    public static int CountCars;
    /// <summary>Blast damage.</summary>
    public float damage = 100f;
    public float blastRadius = 5f;
    public float explosionForce = 700f;

    public override void Start()
    {
        if (DestroyedObj != null) DestroyedObj.SetActive(false);
        tempHealthPoints = healthPoints;
    }

    public void Damage(float damage)
    {
        healthPoints -= damage;
        if (showHealthBar && ObjectHealthBar != null && tempHealthPoints > 0f)
            ObjectHealthBar.FillAmount = Math.Clamp(healthPoints / tempHealthPoints, 0f, 1f);
        if (healthPoints >= 1f || MainObj == null || !MainObj.ActiveSelf) return;

        var om = ObjectiveManager.Instance;
        if (om != null && om.CountCars)
        {
            CountCars += 1;
            om.Count_Cars_Func();
            if (om._CarsCounter == CountCars)
            {
                om.PlayOjective_Finish_Anim(1);
                om.Lv_Objective_2 = true;
            }
        }
        MissionStats.Destroyed(KillKind.Prop);
        MainObj.SetActive(false);
        if (DestroyedObj != null) DestroyedObj.SetActive(true);
        Enabled = false;
        Blast.Apply(Transform.Position, blastRadius, this.damage, explosionForce, GameObject, hitProps: false);
        if (EarthQuickObj != null) EarthQuickObj.SetActive(true);
        if (showHealthBar) GameManager.CheckGameCondition = Outcome.Lost;
    }
}
