using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// A soldier's hit points. Counts them down, plays the death cry, and on death either does the
/// story bookkeeping (group counters, kill counter, experience, removal of the body 3 s later) or,
/// in a deathmatch, brings the fighter back 2 s later at a spawn point.
/// </summary>
public partial class EnemyHealth : Behaviour
{
    public float healthPoints = 100f;
    /// <summary>Hit points at start before the combat-level raise: the bar's full value and the respawn value.</summary>
    public float tempHealthPoints;
    public AI? ai;
    /// <summary>The death has been handled; further damage is ignored.</summary>
    public bool checkDead;
    public EnemyCounterForPack? _ECP;
    public MainEnemyPack? MEP;
    public AudioSource? myAudioSource;
    public AudioClip[] DieSound = Array.Empty<AudioClip>();
    public Image? UI_HealthBar;
    /// <summary>The kill shows the kill camera.</summary>
    public bool isBoss;

    /// <summary>Seconds a story soldier's body stays after death.</summary>
    public const float BodyRemoval = 3f;
    /// <summary>Seconds after the last death of a group before the group hands over.</summary>
    public const float GroupClearDelay = 2f;

    static readonly int DeadAnimId = Animator.StringToHash("DeadAnim");
    static readonly int IsDeadId = Animator.StringToHash("isDead");
    static readonly int RespawnState = Animator.StringToHash("Rifle_Idle_GunDown");

    public override void Start()
    {
        ai = GetComponent<AI>();
        tempHealthPoints = healthPoints;
        if (!MenuManager.isTDM)
        {
            int deficit = CombatLevel_Manager.RequiredCom_Lv - Prefs.GetInt("Com_Lv");
            if (deficit >= 1) healthPoints += 2f * deficit;
        }
        if (healthPoints < 1f) Damage(100f, false);
    }

    public void Damage(float damage, bool isPlayer)
    {
        if (checkDead) return;
        if (isPlayer && MenuManager.isTDM && OnPlayersSide()) return;
        healthPoints -= damage;
        if (UI_HealthBar != null && tempHealthPoints > 0f) UI_HealthBar.FillAmount = Math.Clamp(healthPoints / tempHealthPoints, 0f, 1f);
        if (healthPoints >= 1f) return;

        if (isBoss) ShowDeathCam.instance?.EnableDeathCam();
        PlayDieSound();
        checkDead = true;

        if (MenuManager.isTDM)
        {
            if (isPlayer && TDM_Manager.instance != null)
            {
                TDM_Manager.instance.ShowMoveUp_Batch();
                if (!TDM_Manager.isMatchOver) MissionStats.Kill(KillKind.Soldier);
                TDM_Manager.instance.CountYOUrKill();
            }
            FallForRespawn();
            return;
        }

        var pm = PlayerMovement.pm;
        if (pm != null) pm.EnemyKilled = true;
        if (_ECP != null)
        {
            _ECP.countEnemy -= 1;
        }
        if (MEP != null)
        {
            MEP.countEnemy -= 1;
            if (MEP.countEnemy <= 0) MEP.Invoke(MEP.destroyMe, GroupClearDelay);
        }
        if (_ECP != null && _ECP.countEnemy <= 0) _ECP.Invoke(_ECP.destroyMe, GroupClearDelay);
        GameManager.EnemyKillCounter += 1;
        MissionStats.Kill(KillKind.Soldier);
        if (StageManager.CheckChapter == 2 && MenuManager.CheckStage == 1)
        {
            var heli = PlayerHeli__Manager.instance;
            if (heli != null && heli.NoOfEnemyToKill_ToLand == GameManager.EnemyKillCounter) PlayerHeli__Manager.changeFlyTarget = true;
        }
        if (ai != null) ai.isDead = true;
        Destroy(GameObject, BodyRemoval);
    }

    /// <summary>Plays a random death cry at a slightly varied pitch.</summary>
    public void PlayDieSound()
    {
        if (myAudioSource == null || DieSound.Length == 0) return;
        myAudioSource.Pitch = Rand.Range(0.9f, 1f);
        myAudioSource.Volume = 1f;
        myAudioSource.Clip = DieSound[Rand.Range(0, DieSound.Length)];
        myAudioSource.Loop = false;
        myAudioSource.Play();
    }

    /// <summary>Deathmatch: the other team scores; 2 s later the fighter stands again at a spawn point with full health.</summary>
    void FallForRespawn()
    {
        var sti = GetComponent<SetTeamId>();
        var anim = ai != null ? ai.myAnimator : null;
        if (ai != null && !ai.isDead) ai.isDead = true;
        anim?.SetInteger(DeadAnimId, 2);
        sti?.CountKill();
        // A delayed call with a kept delegate: a match of deaths allocates nothing for them.
        Invoke(standAgain, 2f);
    }

    // Made with the soldier: a delegate made at the fall would allocate then.
    readonly Action standAgain;

    public EnemyHealth() => standAgain = StandAgain;

    void StandAgain()
    {
        var sti = GetComponent<SetTeamId>();
        var anim = ai != null ? ai.myAnimator : null;
        healthPoints = tempHealthPoints;
        if (UI_HealthBar != null) UI_HealthBar.FillAmount = 1f;
        if (anim != null)
        {
            anim.SetInteger(DeadAnimId, 0);
            anim.SetBool(IsDeadId, false);
            anim.Play(RespawnState, 0);
        }
        checkDead = false;
        if (ai != null)
        {
            ai.isDead = false;
            if (ai.myAgent != null) ai.myAgent.Speed = ai.runSpeed;
        }
        sti?.DropGun();
        GetComponent<RespawnCharacter>()?.RespawnNow();
    }

    /// <summary>A deathmatch teammate of the player (the player's rounds leave it unhurt).</summary>
    public bool OnPlayersSide()
    {
        var mine = GetComponent<SetTeamId>();
        var player = PlayerHealth.instance;
        var theirs = player != null ? player.GetComponent<SetTeamId>() : null;
        return mine != null && theirs != null && mine.myID == theirs.myID;
    }
}
