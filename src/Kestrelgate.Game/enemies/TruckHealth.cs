using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The armoured truck that charges the player. It opens with a short cut scene and then holds the
/// game in slow motion; it runs over anything with a <see cref="getHit"/> in its way. Once its hit
/// points are gone time runs normally again, something drops where the player stands, the truck is
/// wrecked, and the level completes once 15.5 s have passed since it appeared and its enemies are gone.
/// </summary>
public partial class TruckHealth : Behaviour
{
    public float healthPoints = 100f;
    /// <summary>The truck's state machine (bool "isTabah": wrecked).</summary>
    public Animator? myAnimator;
    /// <summary>The opening cut scene.</summary>
    public GameObject? CutTimeLine;
    /// <summary>The player's weapon holder, hidden during the opening.</summary>
    public GameObject? WeaponManager;
    /// <summary>Game time the truck was enabled.</summary>
    public float startTime;
    /// <summary>Shake shown when the truck is wrecked.</summary>
    public GameObject? EarthQuick;
    /// <summary>The enemies that come with the truck; while active the level does not complete.</summary>
    public GameObject? EnemyPack;
    public GameObject? main_Player;
    /// <summary>Dropped at the player's position when the truck is wrecked.</summary>
    public GameObject? FallingObj;
    public int isTabah_Hash = Animator.StringToHash("isTabah");

    /// <summary>Damage dealt to whatever the truck runs over.</summary>
    public const float RunOverDamage = 550f;
    /// <summary>Time scale of the fight with the truck.</summary>
    public const float SlowMotion = 0.2f;

    bool dropped;

    /// <summary>True once the hit points are gone (the slow motion is over).</summary>
    public bool IsBeaten => healthPoints < 1f;

    public override void OnEnable() => startTime = Time.Now;

    readonly Routine opening;

    public TruckHealth() => opening = MakeRoutine(Opening);

    public override void Start() => opening.Start();

    // The cut shows 0.8 s, a fifth of a second in slow motion, the weapons back 0.7 s later, the fight slowed 0.5 s after.
    Wait Opening(int step)
    {
        switch (step)
        {
            case 0:
                VehicleMath.Show(WeaponManager, false);
                VehicleMath.Show(CutTimeLine, true);
                return Wait.Seconds(0.8f);
            case 1:
                if (!IsBeaten) Time.TimeScale = SlowMotion;
                return Wait.Seconds(0.2f);
            case 2:
                if (!IsBeaten) Time.TimeScale = 1f;
                return Wait.Seconds(0.7f);
            case 3:
                VehicleMath.Show(CutTimeLine, false);
                VehicleMath.Show(WeaponManager, true);
                return Wait.Seconds(0.5f);
        }
        // A truck already beaten during the opening must not leave the game in slow motion.
        if (!IsBeaten) Time.TimeScale = SlowMotion;
        return Wait.Done;
    }

    public override void Update()
    {
        // Without its state machine the truck cannot tell whether it is wrecked: nothing happens.
        if (myAnimator == null) return;
        try
        {
            float t = Time.Now - startTime;
            if (t > 4f && !myAnimator.GetBool(isTabah_Hash))
            {
                if (healthPoints < 1f)
                {
                    VehicleMath.Show(EarthQuick, true);
                    var box = GetComponent<BoxCollider>();
                    if (box != null) box.Enabled = false;
                    myAnimator.SetBool(isTabah_Hash, true);
                }
            }
            else if (t > 5.5f && VehicleMath.Showing(EarthQuick))
            {
                VehicleMath.Show(EarthQuick, false);
            }
            else if (t > 15.5f && !(EnemyPack != null && EnemyPack.ActiveInHierarchy))
            {
                Enabled = false;
                GameManager.CheckGameCondition = Outcome.Won;
            }
        }
        catch (Exception e)
        {
            Log.Warn("TruckHealth on '" + GameObject.Path + "': " + e.Message);
        }
    }

    public void Damage(float damage)
    {
        healthPoints -= damage;
        if (healthPoints >= 1f || dropped) return;
        dropped = true;
        MissionStats.Destroyed(KillKind.Truck);
        Time.TimeScale = 1f;
        if (FallingObj != null)
        {
            var fall = FallingObj.Transform;
            var at = fall.Position;
            if (main_Player != null)
            {
                var p = main_Player.Transform.Position;
                at.X = p.X;
                at.Z = p.Z;
            }
            fall.Position = at;
            FallingObj.SetActive(true);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var hit = other.GetComponent<getHit>();
        if (hit == null) return;
        // A wreck runs nobody over, and the truck never its own crew making for cover past its front.
        if (IsBeaten) return;
        if (EnemyPack != null && hit.myHealthOBJ != null && hit.myHealthOBJ.Transform.IsChildOf(EnemyPack.Transform)) return;
        hit.applyDamage(RunOverDamage, false, false);
    }
}
