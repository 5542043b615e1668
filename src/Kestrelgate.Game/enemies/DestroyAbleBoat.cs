using System.Numerics;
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

    /// <summary>The gunners on its deck: any still standing die as it goes down.</summary>
    public GameObject[] Gunners = Array.Empty<GameObject>();
    /// <summary>Degrees it lists onto its side, and its bow rises, as it goes under.</summary>
    public float listAngle = 28f, bowRise = 16f;
    /// <summary>How deep it settles, in the boat's own units (its scale makes metres of them).</summary>
    public float sinkDepth = 3f;
    /// <summary>Seconds to heel over, then to settle under; together within the 5 s before removal.</summary>
    public float listTime = 1.2f, underTime = 3.2f;

    /// <summary>0 afloat, 1 once it lies below the water.</summary>
    public float SinkProgress { get; private set; }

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
        goUnder.Start();
        if (EarthQuickObj != null)
        {
            EarthQuickObj.SetActive(false);
            EarthQuickObj.SetActive(true);
        }
    }

    /// <summary>
    /// The going-under: the gunners still standing fall, the boat heels over onto one side, then settles
    /// stern first with its bow lifting until all of it lies below the water line.
    /// </summary>
    // Going under: what the first step reads of the hull, kept for the frames that sink it.
    readonly Routine goUnder;
    Transform sinking = null!;
    Vector3 sinkFrom, sinkKeel, sinkBeam;
    Quaternion sinkRest;
    float sinkDepthNow, sinkSide, sinkTime;

    public DestroyAbleBoat() => goUnder = MakeRoutine(GoUnderSteps);

    Wait GoUnderSteps(int step)
    {
        float total = listTime + underTime;
        if (step == 0)
        {
            for (int i = 0; i < Gunners.Length; i++)
            {
                var g = Gunners[i];
                var eh = g != null ? g.GetComponent<EnemyHealth>() : null;
                if (eh == null || eh.checkDead) continue;
                // Their deaths play even where they stood held as the bow gun's crew.
                var ai = g!.GetComponent<AI>();
                if (ai != null) ai.Enabled = true;
                eh.Damage(eh.healthPoints + 1f, false);
            }
            var t = MainBoatOBJ != null ? MainBoatOBJ.Transform : Transform;
            sinking = t;
            sinkFrom = t.Position;
            sinkRest = t.Rotation;
            sinkDepthNow = sinkDepth * t.LocalScale.Y;
            // Along the hull as it lay when it was hit: it lists about its keel and lifts its bow.
            var hull = t.ChildCount > 0 ? t.GetChild(0) : t;
            var keel = hull.Forward;
            keel.Y = 0f;
            sinkKeel = keel.LengthSquared() > 1e-6f ? Vector3.Normalize(keel) : Vector3.UnitZ;
            sinkBeam = Vector3.Cross(Vector3.UnitY, sinkKeel);
            sinkSide = Rand.Range(0, 2) == 0 ? -1f : 1f;
            sinkTime = 0f;
            return sinkTime < total ? Wait.NextFrame : Wait.Done;
        }
        sinkTime = MathF.Min(total, sinkTime + Time.DeltaTime);
        float heel = MathUtil.SmoothStep(0f, 1f, sinkTime / listTime);
        float under = MathUtil.SmoothStep(0f, 1f, (sinkTime - listTime) / underTime);
        var turn = Quaternion.CreateFromAxisAngle(sinkBeam, -bowRise * under * (MathF.PI / 180f))
                 * Quaternion.CreateFromAxisAngle(sinkKeel, sinkSide * listAngle * heel * (MathF.PI / 180f));
        sinking.Position = sinkFrom - new Vector3(0f, sinkDepthNow * (0.12f * heel + 0.88f * under), 0f);
        sinking.Rotation = turn * sinkRest;
        SinkProgress = under;
        return sinkTime < total ? Wait.NextFrame : Wait.Done;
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
