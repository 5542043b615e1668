using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Game.Weapons;

/// <summary>An enemy that can be killed from behind.</summary>
public partial class StealthKill_me : Behaviour
{
    /// <summary>The victim's health.</summary>
    public EnemyHealth? EH;
    public Animator? myAnimator;
    /// <summary>Times the victim's death was played.</summary>
    public int stealthKills;

    /// <summary>Damage of a stealth kill.</summary>
    public const float StealthDamage = 150f;

    static readonly int StealthKillId = Animator.StringToHash("stealthKill");

    /// <summary>Plays the victim's death ("stealthKill") and deals it 150.</summary>
    public void StealthKill()
    {
        stealthKills++;
        myAnimator?.SetTrigger(StealthKillId);
        if (EH != null) DamageRouting.EnemyHealth(EH, StealthDamage, false);
    }
}
