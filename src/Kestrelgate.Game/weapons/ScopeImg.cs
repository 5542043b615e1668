/*
 * Triggers the scope picture's kick; WeaponBehaviour.Shoot calls ShootAnim through the static
 * instance for each ray, so a shotgun round sets the trigger seven times.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Weapons;

/// <summary>Kicks the scope picture on every round fired ("isShoot").</summary>
public class ScopeImg : Behaviour
{
    public static ScopeImg? instance;
    public Animator? myAnimator;
    static readonly int IsShoot = Animator.StringToHash("isShoot");

    public override void Awake() => instance = this;
    public override void Start() => instance = this;

    public void ShootAnim() => myAnimator?.SetTrigger(IsShoot);
}
