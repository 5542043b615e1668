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

    /// <summary>Blasts of this kind kept hidden for a stage: barrels set each other off half a second apart, a blast lasts 4 s.</summary>
    public const int ExplosionsKept = 6;

    public override void Start()
    {
        instance = this;
        if (Explosion != null) Kestrelgate.Game.Weapons.KeptCopies.Reserve(Explosion, ExplosionsKept);
    }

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
        if (Explosion != null) Kestrelgate.Game.Weapons.KeptCopies.Show(Explosion, Transform.Position, System.Numerics.Quaternion.Identity);
        if (EarthQuick_Obj != null) EarthQuick_Obj.SetActive(true);
        Destroy(GameObject);
    }
}
