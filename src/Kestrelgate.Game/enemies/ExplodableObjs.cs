using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A prop that goes off (barrels, gas tanks) <see cref="explodTime"/> seconds after its hit points run out.</summary>
public partial class ExplodableObjs : Behaviour
{
    public float healthPoints = 100f;
    /// <summary>The last one started.</summary>
    public static ExplodableObjs? instance;
    /// <summary>Placed where the prop was when it goes off; its own content does the blast.</summary>
    public GameObject? Explosion;
    /// <summary>Already going off.</summary>
    public bool isExplode;
    public GameObject? EarthQuick_Obj;
    /// <summary>Delay in seconds between the fatal hit and the explosion.</summary>
    public float explodTime = 0.5f;

    public override void Start() => instance = this;

    public void Damage(float damage)
    {
        healthPoints -= damage;
        if (healthPoints >= 1f || isExplode) return;
        isExplode = true;
        Missions.MissionStats.Destroyed(Missions.KillKind.Prop);
        Invoke(goOff, explodTime);
    }

    readonly Action goOff;

    public ExplodableObjs() => goOff = GoOff;

    void GoOff()
    {
        if (Explosion != null) Instantiate(Explosion, Transform.Position, System.Numerics.Quaternion.Identity);
        if (EarthQuick_Obj != null) EarthQuick_Obj.SetActive(true);
        Destroy(GameObject);
    }
}
