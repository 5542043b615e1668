using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>Grenades, their blasts and the launcher's rockets in a stage reuse copies made at load: after the first, none allocates.</summary>
public class BlastAllocationTests
{
    static int ActiveCount<T>(List<T> kept) where T : Component
    {
        int n = 0;
        for (int i = 0; i < kept.Count; i++) if (kept[i].GameObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>
    /// A grenade thrown and a rocket fired at the ground ahead, with what each should show checked, until
    /// every blast has faded. Returns the bytes of the throw (G until the grenade is out of the hand), the
    /// rocket, the grenade going off and the blasts fading; the grenade's landing in between is the physics
    /// library's own contact record and is not counted.
    /// </summary>
    static long ThrowAndFire(ChapterLevel level, List<GrenadeExplosion> grenades, List<BlastFade> blasts, bool measured = true)
    {
        // The warm-up round runs each part once; a measured part that allocates runs again (see SteadyAllocation).
        long Part(Action part)
        {
            if (measured) return SteadyAllocation.Bytes(part);
            part();
            return 0;
        }

        int stored = Prefs.GetInt(GrenadeThrow.GrenadeKey);
        long bytes = Part(() =>
        {
            level.W.Input.PressVirtual(Key.G);
            level.W.Frame();
            level.W.Input.ReleaseVirtual(Key.G);
            level.W.Seconds(0.75f);
        });
        Assert.True(Prefs.GetInt(GrenadeThrow.GrenadeKey) == stored - 1, "G used up a grenade");
        Assert.True(ActiveCount(grenades) == 1, "one grenade in the air");
        level.W.Seconds(0.5f);

        var gun = WeaponBehaviour.instance!;
        StageGunner.Aim(gun, gun.fpsCam!.Transform.Position + PlayerMovement.pm!.Transform.Forward * 6f - new Vector3(0f, 3f, 0f));
        int shownBefore = ActiveCount(blasts);
        bytes += Part(gun.Shoot);
        Assert.True(ActiveCount(blasts) == shownBefore + 1, "the rocket's blast shows where it hit");

        level.W.Seconds(1.8f);
        Assert.True(ActiveCount(grenades) == 1, "the fuse still burns");
        bytes += Part(() => level.W.Seconds(0.9f));
        Assert.True(ActiveCount(grenades) == 0, "the grenade went off and is put away");
        Assert.True(ActiveCount(blasts) >= 1, "its blast shows");
        bytes += Part(() => level.W.Seconds(4.5f));
        Assert.True(ActiveCount(blasts) == 0, "every blast has faded and is put away");
        return bytes;
    }

    [Fact]
    public void Grenades_blasts_and_rockets_in_a_stage_allocate_nothing_after_the_first()
    {
        using var level = new ChapterLevel(1, 4);
        ChapterLevel.CalmSoldiers();
        Prefs.SetInt(GrenadeThrow.GrenadeKey, 20);
        level.W.Seconds(ChapterLevel.Intro(1, 4) + 1f);      // past the comic: the controls are the player's
        level.W.UntilRemoteValuesIn();
        WeaponsManager.CheckWeapon = WeaponsManager.RocketLauncher;
        WeaponsManager.instance!.EquipGun();
        level.W.Seconds(1f);
        Assert.Equal(WeaponBehaviour.RocketLauncher, WeaponsManager.CheckWeapon);
        Assert.True(WeaponBehaviour.instance!.impactEffect != null, "the launcher's rounds burst");

        var grenades = EngineObject.FindObjectsOfType<GrenadeExplosion>(includeInactive: true);
        var blasts = EngineObject.FindObjectsOfType<BlastFade>(includeInactive: true);
        grenades.RemoveAll(g => g.GetComponent<KeptCopy>() == null);
        blasts.RemoveAll(b => b.GetComponent<KeptCopy>() == null);
        Assert.Equal(GrenadeThrow.GrenadesKept, grenades.Count);
        Assert.Equal(GrenadeThrow.BlastsKept, blasts.Count);

        ThrowAndFire(level, grenades, blasts, measured: false);   // the first of each
        long second = ThrowAndFire(level, grenades, blasts);
        long third = ThrowAndFire(level, grenades, blasts);
        Assert.Equal((0L, 0L), (second, third));
        Assert.Empty(level.W.Errors);
    }

    static bool ShownAt(List<Blast> blasts, Vector3 at)
    {
        for (int i = 0; i < blasts.Count; i++)
            if (blasts[i].GameObject.ActiveSelf && Vector3.Distance(blasts[i].Transform.Position, at) < 0.01f) return true;
        return false;
    }

    [Fact]
    public void Barrels_in_a_stage_go_off_with_kept_blasts_that_allocate_nothing_after_the_first()
    {
        using var level = new ChapterLevel(1, 3);
        ChapterLevel.CalmSoldiers();
        level.W.Seconds(ChapterLevel.Intro(1, 3) + 1f);
        // The stage's own barrels go first; a few more from the same factory, well apart, for the later rounds.
        var barrels = new Queue<ExplodableObjs>(EngineObject.FindObjectsOfType<ExplodableObjs>());
        Assert.Equal(2, barrels.Count);
        var spareAt = barrels.Peek().Transform.Position;
        for (int i = 1; i <= 4; i++)
            barrels.Enqueue(PropFactory.Barrel(spareAt + new Vector3(0f, -PropFactory.BarrelHeight * 0.5f, 15f * i)).GetComponent<ExplodableObjs>()!);
        level.W.Seconds(0.5f);
        level.W.UntilRemoteValuesIn();
        var blasts = EngineObject.FindObjectsOfType<Blast>(includeInactive: true);
        blasts.RemoveAll(b => b.GetComponent<KeptCopy>() == null);
        Assert.Equal(ExplodableObjs.ExplosionsKept, blasts.Count);
        var player = PlayerHealth.instance!;
        float health = player.healthPoints;

        // One barrel shot to nothing: it goes off half a second later and its blast is put away after 4 s.
        void Round()
        {
            Assert.True(barrels.Count > 0, "a barrel is left to shoot");
            var barrel = barrels.Dequeue();
            var at = barrel.Transform.Position;
            barrel.Damage(1000f);
            level.W.Seconds(0.6f);
            Assert.True(barrel.IsDestroyed, "the barrel went off");
            Assert.True(ShownAt(blasts, at), "a kept blast shows where the barrel stood");
            level.W.Seconds(4.5f);
            Assert.True(ActiveCount(blasts) == 0, "the blast is put away");
        }

        Round();                                   // the first blast
        long second = SteadyAllocation.Bytes(Round);
        long third = SteadyAllocation.Bytes(Round);
        Assert.Equal((0L, 0L), (second, third));
        Assert.Equal(health, player.healthPoints);
        Assert.Empty(level.W.Errors);
    }
}
