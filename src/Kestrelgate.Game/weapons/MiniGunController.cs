/*
 * Turns presses and releases of the fire button into the minigun's animation, looping sound,
 * barrel spin and end smoke. Update acts on the press and release edges, and the spinning flag
 * carries the state between them so the barrels turn on every frame. Rounds and damage come from
 * WeaponBehaviour, which reads the static isMiniGun flag kept here.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;

namespace Kestrelgate.Game.Weapons;

/// <summary>Spins the minigun and plays its looping sound while the fire button is held; it has no per-round shot sound.</summary>
public class MiniGunController : Behaviour
{
    /// <summary>
    /// While set, WeaponBehaviour.ShotEffects skips its fire clip, so single shots don't sound over
    /// the loop.
    /// </summary>
    public static bool isMiniGun;
    public Animator? myAnimator;
    public AudioSource? myAudioSource;
    public AudioClip? ShootingClip, ShootEndClip;
    public ParticleEmitter? endSmoke;
    /// <summary>The barrel cluster that spins while shooting.</summary>
    public Transform? barrels;
    public float spinSpeed = 1500f;

    static readonly int IsShooting = Animator.StringToHash("isShooting");
    bool spinning;

    public override void OnEnable() => isMiniGun = true;
    public override void OnDisable()
    {
        isMiniGun = false;
        // Without this, enabling the gun again would resume the spin with no new press.
        spinning = false;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Mouse0))
        {
            spinning = true;
            myAnimator?.SetInteger(IsShooting, 1);
            if (myAudioSource != null && ShootingClip != null)
            {
                myAudioSource.Clip = ShootingClip;
                myAudioSource.Loop = true;
                myAudioSource.Play();
            }
        }
        else if (Input.GetKeyUp(Key.Mouse0))
        {
            spinning = false;
            myAnimator?.SetInteger(IsShooting, 0);
            if (myAudioSource != null)
            {
                myAudioSource.Stop();
                myAudioSource.Loop = false;
                if (ShootEndClip != null) myAudioSource.PlayOneShot(ShootEndClip, 1f);
            }
            endSmoke?.Play();
        }
        // Scaled by frame time: at 1500, a 0.02 s frame turns the barrels by 30.
        if (spinning && barrels != null) barrels.Rotate(0f, 0f, spinSpeed * Time.DeltaTime);
    }
}
