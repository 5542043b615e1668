using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Weapons;

/// <summary>An enemy that can be killed from behind.</summary>
public partial class StealthKill_me : Behaviour
{
    public Animator? myAnimator;
    /// <summary>Times the victim's death was played (the enemy's health takes the damage once it exists).</summary>
    public int stealthKills;

    /// <summary>Plays the victim's death: sets "stealthKill"; the 150 damage goes to the enemy's health, which the enemies bring.</summary>
    public void StealthKill()
    {
        stealthKills++;
        if (myAnimator != null) myAnimator.SetTrigger("stealthKill");
    }
}
