/*
 * Checks how a held gun fires, spends and reloads rounds, and what a round does to the thing it
 * hits. The tests run a simulated player: a level callback puts boxes in the line of sight,
 * simulated keys pull the trigger, and frames or seconds of game time pass before the gun, the
 * recorded damage, the decals and the match or objective counters are read. Several settings, such
 * as the time scale, the decal store and the deathmatch flag, are static, so the tests set or
 * clear them before relying on them. The case tables feed a box-building action into a shared test
 * body.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class FiringTests
{
    /// <summary>
    /// Boxes are centred at this height so that a level shot from the player's eye meets them in
    /// the middle.
    /// </summary>
    const float EyeY = 3.42f;

    static ParticleEmitter Marker(WeaponBehaviour gun)
    {
        // A fresh object stands at the origin until a hit moves it, so its position shows both
        // where a round landed and whether one was handled at all.
        var e = new GameObject("Marker").AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        gun.bulletMark = e;
        return e;
    }

    [Fact]
    public void Held_fire_keeps_the_rate_in_game_time_first_round_exact_then_scattered_within_spread()
    {
        // The wall is 1 thick and centred at z = 10, so its near face, where rounds land, is at z
        // = 9.5. Its 20 by 20 size catches the scattered rounds too.
        using var p = new ArmedPlayer(level: () => ArmedPlayer.Box("Wall", new Vector3(0f, EyeY, 10f), new Vector3(20f, 20f, 1f)));
        var gun = p.Gun;
        gun.fireRate = 15f;
        gun.spread = 0.05f;
        // A hundred rounds outlast the test's firing, so no reload breaks the rhythm being
        // measured.
        gun.magCapacity = gun.bulletsLeft = 100;
        var mark = Marker(gun);
        // Dividing by the forward vector's Z stretches the ray until it has gone 9.5 along z,
        // which gives the point on the wall under the crosshair even if the view is slightly
        // tilted.
        Vector3 aim = p.Eye + p.Cam.Transform.Forward * (9.5f / p.Cam.Transform.Forward.Z);

        p.Hold(Key.Mouse0);
        p.W.Frame();
        Assert.Equal(1, gun.roundsFired);
        // The first round after a pause has no spread, which is why the marker must sit within 1
        // cm of the aim point.
        Assert.Equal(0f, gun.applySpredValue);
        Assert.True(Vector3.Distance(aim, mark.Transform.Position) < 0.01f, "the first round goes where the crosshair is");

        float maxOff = 0f, last = Time.Now, minGap = float.MaxValue;
        bool scattered = false;
        // 59 frames plus the one above make the 60 that count as one second.
        for (int f = 0; f < 59; f++)
        {
            // Comparing the counter before and after the frame finds the frames that fired, and
            // also proves that a frame lets off no more than one round.
            int before = gun.roundsFired;
            p.W.Frame();
            if (gun.roundsFired == before) continue;
            Assert.Equal(before + 1, gun.roundsFired);
            minGap = MathF.Min(minGap, Time.Now - last);
            last = Time.Now;
            var off = mark.Transform.Position - aim;
            // Spread is applied to x and y separately, so the larger of the two offsets is tracked
            // rather than the distance.
            maxOff = MathF.Max(maxOff, MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)));
            if (off.Length() > 0.01f) scattered = true;
        }
        // One second of held fire at 15 a second: never two rounds within 1/15 s, and no round late by more than a frame.
        Assert.True(minGap >= 1f / 15f - 1e-4f, "gap " + minGap);
        // At 15 a second a round is due every 4 frames, so 60 frames hold 15 at best. 14 is
        // accepted because rounding can push a round into the next frame.
        Assert.InRange(gun.roundsFired, 14, 15);
        Assert.Equal(100 - gun.roundsFired, gun.bulletsLeft);
        Assert.True(scattered);
        // Direction offsets of at most 0.05 in x and y at 9.5 m: at most 0.475 m (plus the slant of a not-normalised ray).
        Assert.InRange(maxOff, 0.05f, 0.5f);

        // Slow motion slows firing too.
        p.Release(Key.Mouse0);
        // A frame with the trigger up lets the gun see the release before the next hold begins.
        p.W.Frame();
        Time.TimeScale = 0.5f;
        int start = gun.roundsFired;
        p.Hold(Key.Mouse0);
        // 60 frames at half speed are half a second of game time, and 0.5 × 15 = 7.5, hence 7 or 8
        // rounds.
        p.W.Frames(60);
        Assert.InRange(gun.roundsFired - start, 7, 8);
        // The time scale is static and would otherwise stay at half speed after this test.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_shotgun_round_costs_one_shell_and_casts_seven_rays_each_with_full_damage()
    {
        GameObject target = null!;
        using var p = new ArmedPlayer(primary: WeaponLayout.PrimarySlot(3), level: () =>
        {
            // A 12 by 12 target keeps the whole spread of rays on the box, so the number of hits
            // equals the number of rays.
            target = ArmedPlayer.Box("Car", new Vector3(0f, EyeY, 8f), new Vector3(12f, 12f, 1f));
            target.AddComponent<DestroyableObj>();
        });
        var gun = p.Gun;
        Assert.True(gun.isShotGun);
        int mag = gun.bulletsLeft;
        p.Tap(Key.Mouse0);
        Assert.Equal(mag - 1, gun.bulletsLeft);
        // roundsFired counts rays, not shells: one trigger pull adds 7 here while the magazine
        // loses 1.
        Assert.Equal(7, gun.roundsFired);
        Assert.Equal(7, p.Dealt.Count);
        Assert.All(p.Dealt, e => Assert.Equal((DamageReceiver.Prop, gun.damage, true), (e.Receiver, e.Amount, e.IsPlayer)));
        // Unlike the rifle's exact first round, the shotgun has its full spread from the first
        // shot.
        Assert.Equal(gun.spread, gun.applySpredValue);
    }

    [Fact]
    public void Magazine_and_reserve_empty_into_a_timed_reload_and_a_dry_gun_does_nothing()
    {
        using var p = new ArmedPlayer();
        var gun = p.Gun;
        // A rate of 60 fires one round per frame, so three frames empty the magazine. The reserve
        // of 4 is one more than a magazine, which leaves a remainder to check after the reload.
        gun.magCapacity = 3; gun.bulletsLeft = 3; gun.totalBullets = 4; gun.reloadTime = 1f; gun.fireRate = 60f;

        p.Tap(Key.R);
        Assert.False(gun.isReloading);                // full magazine: R does nothing
        p.Hold(Key.Mouse0);
        p.W.Frames(3);
        Assert.Equal((0, 4), (gun.bulletsLeft, gun.totalBullets));
        p.W.Frame();                                   // trigger on an empty magazine starts the reload
        Assert.True(gun.isReloading);
        p.Release(Key.Mouse0);
        // The two waits straddle the one-second reload: at 0.95 s it is still running and the
        // magazine is still empty, at 1.05 s it is over. Rounds therefore arrive at the end of the
        // reload, not at its start.
        p.W.Seconds(0.95f);
        Assert.True(gun.isReloading);
        Assert.Equal(0, gun.bulletsLeft);
        p.W.Seconds(0.1f);
        Assert.False(gun.isReloading);
        // 0 in the magazine plus 4 in reserve make 4: 3 fill the magazine and 1 is left over.
        Assert.Equal((3, 1), (gun.bulletsLeft, gun.totalBullets));
        Assert.Equal("3 / 1", gun.AmmoText!.Content);

        // With nothing in the magazine or the reserve, holding the trigger must neither fire nor
        // start a reload that could bring no rounds.
        gun.bulletsLeft = 0; gun.totalBullets = 0;
        int fired = gun.roundsFired;
        p.Hold(Key.Mouse0);
        p.W.Frames(10);
        Assert.Equal(fired, gun.roundsFired);
        Assert.False(gun.isReloading);
    }

    /// <summary>
    /// The rounds left and the reserve are added up, the magazine takes as many as it holds and the
    /// rest goes back. For example 60 + 2 = 62 gives 10 and 52, while 5 + 2 = 7 fills the magazine
    /// only to 7 and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 2, 7, 0)]
    [InlineData(60, 10, 2, 10, 52)]
    [InlineData(0, 10, 4, 4, 0)]
    [InlineData(3, 10, 10, 10, 3)]
    public void Reload_pools_magazine_and_reserve(int reserve, int mag, int left, int expectMag, int expectReserve)
    {
        using var w = new TestWorld();
        WeaponBehaviour gun = null!;
        w.Load(() => gun = new GameObject("Gun").AddComponent<WeaponBehaviour>());
        gun.magCapacity = mag; gun.bulletsLeft = left; gun.totalBullets = reserve;
        // Called directly, this moves the rounds at once; the waiting belongs to the reload
        // started by the key or the trigger.
        gun.reloadMag();
        Assert.Equal((expectMag, expectReserve), (gun.bulletsLeft, gun.totalBullets));
    }

    [Fact]
    public void Reload_warning_shows_below_35_percent_of_a_magazine()
    {
        using var p = new ArmedPlayer();
        var gun = p.Gun;
        gun.magCapacity = 10;
        // 4 of 10 is 40 percent, just above the limit, and 3 of 10 is 30 percent, just below it.
        // The image follows on the next frame.
        gun.bulletsLeft = 4;
        p.W.Frame();
        Assert.False(gun.ReloadWarningImg!.ActiveSelf);
        gun.bulletsLeft = 3;
        p.W.Frame();
        Assert.True(gun.ReloadWarningImg.ActiveSelf);
    }

    /// <summary>
    /// Where several receivers sit on one object, the order in which they are added is often the
    /// reverse of the expected priority, so a lookup that simply took the first component added
    /// would fail.
    /// </summary>
    public static IEnumerable<object[]> Routing()
    {
        // Components on the hit object → who takes the round (first match), amount, head shot.
        yield return Row("zone before everything", g => { g.AddComponent<getHit>(); g.AddComponent<EnemyHeliHealth>(); g.AddComponent<DestroyableObj>(); }, DamageReceiver.EnemyHitZone, 22f, false);
        // The amount for a head shot is a fixed 300 and does not depend on the gun's damage of 22.
        yield return Row("head shot is 300", g => { g.Tag = "head"; g.AddComponent<getHit>(); }, DamageReceiver.EnemyHitZone, 300f, true);
        // On this layer the hit zone is passed over, and the search goes on to the next receiver
        // on the same object.
        yield return Row("zone on DGD falls through", g => { g.Layer = Layers.DGD; g.AddComponent<getHit>(); g.AddComponent<EnemyHeliHealth>(); }, DamageReceiver.Gunship, 22f, false);
        yield return Row("gunship before prop", g => { g.AddComponent<DestroyableObj>(); g.AddComponent<EnemyHeliHealth>(); }, DamageReceiver.Gunship, 22f, false);
        yield return Row("prop before boat", g => { g.AddComponent<DestroyAbleBoat>(); g.AddComponent<DestroyableObj>(); }, DamageReceiver.Prop, 22f, false);
        yield return Row("boat before gunman", g => { g.AddComponent<ButcherManager>(); g.AddComponent<DestroyAbleBoat>(); }, DamageReceiver.Boat, 22f, false);
        yield return Row("gunman", g => g.AddComponent<ButcherManager>(), DamageReceiver.Gunman, 22f, false);
        // A null receiver means that no damage may be recorded, so the amount and head-shot values
        // of this row are not compared.
        yield return Row("plain wall", _ => { }, null, 0f, false);
        // A part of a bigger thing: the receiver on its nearest ancestor takes the round.
        yield return Row("part of a car", g => Under(g, "Car").AddComponent<DestroyableObj>(), DamageReceiver.Prop, 22f, false);
        // The boat sits two levels above the box that is hit, so the search has to climb past a
        // parent without a receiver.
        yield return Row("part of a boat's hull", g => Under(Under(g, "Hull"), "Boat").AddComponent<DestroyAbleBoat>(), DamageReceiver.Boat, 22f, false);
        yield return Row("own receiver before the parent's", g => { g.AddComponent<EnemyHeliHealth>(); Under(g, "Car").AddComponent<DestroyableObj>(); }, DamageReceiver.Gunship, 22f, false);
        yield return Row("nearest ancestor first", g => { var mid = Under(g, "Car"); mid.AddComponent<DestroyableObj>(); Under(mid, "Boat").AddComponent<DestroyAbleBoat>(); }, DamageReceiver.Prop, 22f, false);
    }

    /// <summary>Puts <paramref name="g"/> under a new parent of that name, where it stands, and returns the parent.</summary>
    static GameObject Under(GameObject g, string parent)
    {
        var p = new GameObject(parent);
        // The new parent is moved onto the child before the two are joined, so the box stays in
        // the line of fire.
        p.Transform.Position = g.Transform.Position;
        g.Transform.SetParent(p.Transform, true);
        return p;
    }

    /// <summary>
    /// An empty nullable is boxed as a plain null, which the test receives as a null receiver
    /// again.
    /// </summary>
    static object[] Row(string name, Action<GameObject> setup, DamageReceiver? who, float amount, bool head) => new object[] { name, setup, who!, amount, head };

    [Theory]
    [MemberData(nameof(Routing))]
    public void A_round_is_routed_to_the_first_receiver_in_order(string name, Action<GameObject> setup, DamageReceiver? who, float amount, bool head)
    {
        // The name is there to label the case in the test results.
        _ = name;
        using var p = new ArmedPlayer(level: () => setup(ArmedPlayer.Box("Target", new Vector3(0f, EyeY, 10f), new Vector3(4f, 4f, 1f))));
        // Fixes the damage that the table's expected amounts are based on, whatever the gun's own
        // value is.
        p.Gun.damage = 22f;
        p.Tap(Key.Mouse0);
        if (who == null) { Assert.Empty(p.Dealt); return; }
        var e = Assert.Single(p.Dealt);
        Assert.Equal((who.Value, amount, head, true), (e.Receiver, e.Amount, e.HeadShot, e.IsPlayer));
    }

    /// <summary>
    /// The shield stands at z = 6, in front of a soldier at z = 10 who would take damage if the
    /// round went on. The round must end at the shield and leave no trace there either.
    /// </summary>
    [Fact]
    public void A_shielded_layer_stops_rounds_without_effects_or_damage()
    {
        GameObject shield = null!;
        using var p = new ArmedPlayer(level: () =>
        {
            shield = ArmedPlayer.Box("Shield", new Vector3(0f, EyeY, 6f), new Vector3(4f, 4f, 0.2f), Layers.DGD);
            ArmedPlayer.Box("Soldier", new Vector3(0f, EyeY, 10f), new Vector3(2f, 4f, 1f), tag: "flesh").AddComponent<getHit>();
        });
        var mark = Marker(p.Gun);
        // Decals are kept in a static store, so holes from elsewhere must go before counting.
        Decals.Clear();
        p.Tap(Key.Mouse0);
        Assert.Empty(p.Dealt);
        Assert.Equal(0, Decals.Count);
        Assert.False(p.Gun.metalHit!.IsPlaying);
        // Still at the origin: the impact code that moves the marker did not run.
        Assert.Equal(Vector3.Zero, mark.Transform.Position);
    }

    /// <summary>
    /// Both water tags share one reaction and leave no hole. A box without a special tag counts as
    /// metal.
    /// </summary>
    [Theory]
    [InlineData("Concrete", WeaponBehaviour.Surface.Concrete, true)]
    [InlineData("Dirt", WeaponBehaviour.Surface.Dirt, true)]
    [InlineData("Wood", WeaponBehaviour.Surface.Wood, true)]
    [InlineData("Water", WeaponBehaviour.Surface.Water, false)]
    [InlineData("SW", WeaponBehaviour.Surface.Water, false)]
    [InlineData("flesh", WeaponBehaviour.Surface.Body, true)]
    [InlineData("Untagged", WeaponBehaviour.Surface.Metal, true)]
    public void Each_surface_tag_gets_its_reaction_and_a_bullet_hole_where_one_belongs(string tag, WeaponBehaviour.Surface surface, bool hole)
    {
        using var p = new ArmedPlayer(level: () => ArmedPlayer.Box("Panel", new Vector3(0f, EyeY, 10f), new Vector3(4f, 4f, 1f), tag: tag));
        var gun = p.Gun;
        Decals.Clear();
        p.Tap(Key.Mouse0);
        var emitter = surface switch
        {
            WeaponBehaviour.Surface.Concrete => gun.concreteHit, WeaponBehaviour.Surface.Dirt => gun.dirtHit, WeaponBehaviour.Surface.Wood => gun.woodHit,
            WeaponBehaviour.Surface.Water => gun.waterHit, WeaponBehaviour.Surface.Body => gun.fleshHit, _ => gun.metalHit,
        };
        Assert.True(emitter!.IsPlaying);
        // The effect has to appear on the near face of the box, 10 − 0.5 = 9.5, not at its centre.
        Assert.Equal(9.5f, emitter.Transform.Position.Z, 2);
        Assert.Equal(hole ? 1 : 0, Decals.Count);
        Assert.True(gun.MuzzelFlash!.IsPlaying);
        // The muzzle light is lit for the shot alone: its range is 20 after the tap and back to 0
        // one frame later.
        Assert.Equal(20f, gun.FireLight!.Range);
        p.W.Frame();
        Assert.Equal(0f, gun.FireLight.Range);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Reloads_are_reported_to_the_objectives_only_outside_a_deathmatch(bool deathmatch, int expected)
    {
        ObjectiveManager objectives = null!;
        using var p = new ArmedPlayer(statics: () => MenuManager.isTDM = deathmatch, level: () =>
        {
            objectives = new GameObject("Objectives").AddComponent<ObjectiveManager>();
            objectives.CountReloads = true;
        });
        // A full magazine ignores R, so it must be partly empty for a reload to happen at all.
        p.Gun.bulletsLeft = 1;
        p.Tap(Key.R);
        p.W.Seconds(2f);
        Assert.Equal(expected, objectives.ReloadCuonter);
    }

    [Fact]
    public void Head_shots_in_a_deathmatch_count_once_while_the_pop_up_shows()
    {
        TDM_Manager tdm = null!;
        using var p = new ArmedPlayer(statics: () => MenuManager.isTDM = true, level: () =>
        {
            tdm = new GameObject("Match").AddComponent<TDM_Manager>();
            ArmedPlayer.Box("Head", new Vector3(0f, EyeY, 10f), new Vector3(2f, 2f, 1f), tag: "head").AddComponent<getHit>();
        });
        var gun = p.Gun;
        // At 30 a second the gap is two frames, so the three frames between the taps let the
        // second round go while the pop-up is still up.
        gun.fireRate = 30f;
        p.Tap(Key.Mouse0);
        p.W.Frames(3);
        p.Tap(Key.Mouse0);
        Assert.Equal(2, p.Dealt.Count);
        Assert.All(p.Dealt, e => Assert.Equal((300f, true), (e.Amount, e.HeadShot)));
        // Both rounds dealt head-shot damage, but the second came while the pop-up was showing and
        // adds nothing to the score.
        Assert.Equal(1, tdm.YourHeadShotsCounter);
        Assert.True(gun.headShotImg!.ActiveSelf);
        p.W.Seconds(1.5f);
        Assert.False(gun.headShotImg.ActiveSelf);
        // With the pop-up gone, the next head shot counts again.
        p.Tap(Key.Mouse0);
        Assert.Equal(2, tdm.YourHeadShotsCounter);
    }

    /// <summary>
    /// Values are the target set-up, the weapon index held and whether the gun should fire by
    /// itself. A prop with 1 health point left is not worth a round, and weapons 9 and 10 are left
    /// to the player even with a soldier in view.
    /// </summary>
    public static IEnumerable<object[]> AutoTargets()
    {
        yield return new object[] { "soldier", (Action<GameObject>)(g => g.AddComponent<getHit>()), 3, true };
        yield return new object[] { "ally", (Action<GameObject>)(g => g.Tag = "Dost"), 3, false };
        yield return new object[] { "worn-out prop", (Action<GameObject>)(g => g.AddComponent<DestroyableObj>().healthPoints = 1f), 3, false };
        yield return new object[] { "sound prop", (Action<GameObject>)(g => g.AddComponent<DestroyableObj>()), 3, true };
        yield return new object[] { "soldier, sniper held", (Action<GameObject>)(g => g.AddComponent<getHit>()), 9, false };
        yield return new object[] { "soldier, launcher held", (Action<GameObject>)(g => g.AddComponent<getHit>()), 10, false };
    }

    [Theory]
    [MemberData(nameof(AutoTargets))]
    public void Auto_fire_shoots_only_at_targets(string name, Action<GameObject> setup, int weapon, bool fires)
    {
        _ = name;
        using var p = new ArmedPlayer(primary: weapon, level: () =>
        {
            setup(ArmedPlayer.Box("Target", new Vector3(0f, EyeY, 10f), new Vector3(3f, 3f, 1f)));
            new GameObject("Settings").AddComponent<GameSettingS>().CheckAuto = true;
        });
        GameSettingS.instance!.CheckAuto = true;
        // No key is pressed in this test. Counting from here leaves out rounds fired while the
        // world was being set up.
        int before = p.Gun.roundsFired;
        p.W.Frames(30);
        Assert.Equal(fires, p.Gun.roundsFired > before);
    }
}
