using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// An enemy boat's hit points. Any damage sets it on fire; below 1 hit point it sinks once: its
/// driver stops, the wreck shows, a blast pushes, hurts and hits everything within
/// <see cref="blastRadius"/>, and the whole boat is removed 5 s later.
/// </summary>
public partial class DestroyAbleBoat : Behaviour
{
    public float healthPoints = 100f;
    /// <summary>Hit points at start.</summary>
    public float StartHealth;
    /// <summary>The intact boat's water effect; active means not sunk yet.</summary>
    public GameObject? BoatWater;
    /// <summary>The wreck, hidden until the boat sinks.</summary>
    public GameObject? DestroyedObj;
    /// <summary>Shake restarted when the boat sinks (optional).</summary>
    public GameObject? EarthQuickObj;
    /// <summary>Fire shown once the boat has taken damage (optional).</summary>
    public GameObject? DamageFire;
    /// <summary>The whole boat, removed 5 s after sinking.</summary>
    public GameObject? MainBoatOBJ;
    /// <summary>The boat's state machine (trigger "isDead").</summary>
    public Animator? myAnimation;
    public BoatController? myController;
    /// <summary>The last boat started.</summary>
    public static DestroyAbleBoat? instance;
    /// <summary>Blast damage.</summary>
    public float damage = 100f;
    public float blastRadius = 5f;
    public float explosionForce = 700f;

    static readonly int IsDead = Animator.StringToHash("isDead");
    bool sunk;
    static readonly Collider[] blastHits = new Collider[128];

    public override void Start()
    {
        instance = this;
        StartHealth = healthPoints;
        VehicleMath.Show(DestroyedObj, false);
    }

    public void Damage(float hitPoints)
    {
        healthPoints -= hitPoints;
        if (DamageFire != null && healthPoints < StartHealth) DamageFire.SetActive(true);
        // The water effect tells whether the boat is still afloat; a boat without one sinks once too.
        if (healthPoints >= 1f || sunk || (BoatWater != null && !BoatWater.ActiveSelf)) return;
        sunk = true;
        Missions.MissionStats.Destroyed(Missions.KillKind.Boat);

        if (MainBoatOBJ != null) Destroy(MainBoatOBJ, 5f);
        if (myController != null) myController.Enabled = false;
        if (myAnimation != null) myAnimation.SetTrigger(IsDead);
        VehicleMath.Show(BoatWater, false);
        VehicleMath.Show(DestroyedObj, true);
        Enabled = false;
        Explode();
        if (EarthQuickObj != null)
        {
            EarthQuickObj.SetActive(false);
            EarthQuickObj.SetActive(true);
        }
    }

    void Explode()
    {
        var at = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(at, blastRadius, blastHits);
        for (int i = 0; i < n; i++)
        {
            var c = blastHits[i];
            blastHits[i] = null!;
            if (c == null) continue;
            var go = c.GameObject;
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null) rb.AddExplosionForce(explosionForce, at, blastRadius);
            var eh = go.GetComponent<EnemyHealth>();
            if (eh != null) eh.Damage(damage, false);
            var gh = go.GetComponent<getHit>();
            if (gh != null) gh.applyDamage(damage, false, false);
        }
    }
}
