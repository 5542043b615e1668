/*
 * Moves the real player into trigger boxes and checks what the game does in answer. Table yields
 * one Case for each reaction, and Entering_a_trigger_runs_its_reaction plays it: the box is built
 * at Spot, Setup adds what the reaction needs, the player is put inside, one frame runs and Check
 * looks at the outcome. The tests after it cover a solid hazard, a crouched player and the longer
 * timed sequences. Timed steps are bracketed by one assert shortly before the expected moment and
 * one shortly after, so the order and length of the waits matter.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Player;

/// <summary>The trigger reactions (first match wins), the hazard contact and the scripted actions.</summary>
public class TriggerTests
{
    /// <summary>
    /// Serves both as the centre of the trigger box and as the player's capsule centre. With a box
    /// height of 3.8 the trigger spans y 0.02 to 3.82, just clear of the floor top at 0, and z 7 to
    /// 9, away from the spawn point at the origin, so the settling frames do not set it off.
    /// </summary>
    static readonly Vector3 Spot = new(0f, 1.92f, 8f);

    /// <summary>One row of the reaction table: the trigger's name and tag, extra set-up, and what must follow.</summary>
    public sealed record Case(string Label, string Name, string? Tag, Action<GameObject> Setup, Action<PlayerRig, GameObject> Check)
    {
        /// <summary>
        /// Replaces the record's generated listing of its properties with the label, which tells
        /// apart rows that share a name, such as the two called "Gun".
        /// </summary>
        public override string ToString() => Label;
    }

    /// <summary>
    /// Builds the least a helicopter reaction needs, well away from Spot. The three up points let
    /// the PlayerStand row see that the last one gets chosen, and DestroyMe starts disabled so that
    /// the same row can see it switched on. Call it inside the level callback, so that it exists
    /// before the player spawns.
    /// </summary>
    static GameObject Heli()
    {
        var heli = new GameObject("Helicopter");
        heli.Transform.Position = new Vector3(20f, 0f, 20f);
        var m = heli.AddComponent<PlayerHeli__Manager>();
        var stand = new GameObject("StandPoint");
        stand.Transform.SetParent(heli.Transform, false);
        stand.Transform.LocalPosition = new Vector3(0f, 1.95f, 0f);
        m.StandPoint = stand.Transform;
        m.UpPoint = new[] { new GameObject("U0").Transform, new GameObject("U1").Transform, new GameObject("U2").Transform };
        heli.AddComponent<DestroyMe>().Enabled = false;
        return heli;
    }

    /// <summary>
    /// Setup runs during the level load, after the trigger box is made and before the player
    /// spawns. Check starts one frame after the player is placed in the box, so its waits count
    /// from there.
    /// </summary>
    public static IEnumerable<object[]> Table()
    {
        static void None(GameObject t) { }
        yield return Row(new Case("DC", "DC", null, t =>
        {
            // The trigger itself is not rotated, so this child lies at world z 8 + 3 = 11 with a
            // yaw of 90°, and Check expects the player at exactly that place and heading.
            var place = new GameObject("Place");
            place.Transform.SetParent(t.Transform, false);
            place.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            place.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
            new GameObject("Door").AddComponent<OpenCardDoor>();
        }, (r, t) =>
        {
            Assert.True(OpenCardDoor.instance!.doorUnlock);
            Assert.False(t.ActiveSelf);
            Assert.False(t.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(r.Rotate.Enabled);
            Assert.Equal(Spot.Z + 3f, r.Player.Transform.Position.Z, 2);
            Assert.Equal(90f, r.Player.Transform.EulerAngles.Y, 1);
            Assert.False(r.Pm.buttonsPanel!.ActiveSelf);
            Assert.False(r.Pm.weaponManagerObj!.ActiveSelf);
            Assert.True(r.Pm.DrawerHandsAnim!.ActiveSelf);
            // Control is still locked after 3 seconds and back by 3.2. The trigger object is
            // active again by then, but its collider stays off.
            r.W.Seconds(3f);
            Assert.False(r.Rotate.Enabled);
            r.W.Seconds(0.2f);
            Assert.True(r.Rotate.Enabled);
            Assert.True(r.Pm.buttonsPanel.ActiveSelf && r.Pm.weaponManagerObj.ActiveSelf);
            Assert.False(r.Pm.DrawerHandsAnim.ActiveSelf);
            Assert.True(t.ActiveSelf);
            Assert.False(t.GetComponent<BoxCollider>()!.Enabled);
        }));
        yield return Row(new Case("WallBomb_Point", "WallBomb_Point", null, None, (r, t) =>
        {
            Assert.True(r.Pm.WallBombBtn!.ActiveSelf);
            Assert.Same(t.GetComponent<BoxCollider>(), r.Pm.obj);
            // z = −10 is far outside the box, so the button has to go away again on leaving.
            r.Place(new Vector3(0f, 0f, -10f));
            r.W.Frames(3);
            Assert.False(r.Pm.WallBombBtn.ActiveSelf);
        }));
        yield return Row(new Case("Helli Mission Collider", "Helli Mission Collider", null, _ => Heli(), (r, t) =>
        {
            var heli = PlayerHeli__Manager.instance!;
            Assert.True(r.Pm.checkHeliMission);
            Assert.False(r.Pm.Joystick!.ActiveSelf);
            Assert.False(r.Pm.isCrouching);
            // The player becomes a child of the helicopter and so is carried along with it; the
            // PlayerStand row checks the opposite step.
            Assert.Same(heli.Transform, r.Player.Transform.Parent);
            Assert.True(heli.letsFly);
        }));
        yield return Row(new Case("PlayerStand", "PlayerStand", null, t =>
        {
            var heli = Heli();
            t.Transform.SetParent(null);
            _ = heli;
        }, (r, t) =>
        {
            var heli = PlayerHeli__Manager.instance!;
            Assert.Null(r.Player.Transform.Parent);
            r.W.Frame();
            // The variable t still holds a reference here, so this passes only because the
            // engine's equality treats a destroyed object as null.
            Assert.True(t == null, "the stand trigger is destroyed");
            // The speed is still 5 at about 1.9 seconds and 45 at about 2.1, which places the
            // switch near 2 seconds.
            r.W.Seconds(1.9f);
            Assert.Equal(5f, heli.moveSpeed);
            r.W.Seconds(0.2f);
            Assert.Equal(45f, heli.moveSpeed);
            Assert.False(heli.landHelli);
            Assert.Same(heli.UpPoint[2], heli.CurrentUpPoint);
            Assert.True(heli.GetComponent<DestroyMe>()!.Enabled);
        }));
        yield return Row(new Case("scarL", "Gun", "scarL", _ => new GameObject("Weapons").AddComponent<WeaponsManager>(), (r, t) =>
        {
            // The weapon number changes in the entering frame, while the manager's own selection
            // is checked only after 0.35 seconds and the destroyed pickup one frame later.
            Assert.Equal(3, WeaponsManager.CheckWeapon);
            r.W.Seconds(0.35f);
            Assert.Equal(3, WeaponsManager.instance!.lastSelected_Gun);
            r.W.Frame();
            Assert.True(t == null);
        }));
        yield return Row(new Case("TG", "Gun", "TG", _ =>
        {
            new GameObject("Weapons").AddComponent<WeaponsManager>();
            // This tag has no weapon number of its own: 6 is set as the primary weapon here, and
            // Check expects the same 6 to come back as the current weapon.
            Kestrelgate.Game.Meta.MenuManager.CheckPrimaryWeapon = 6;
        }, (r, t) =>
        {
            Assert.Equal(6, WeaponsManager.CheckWeapon);
            r.W.Seconds(0.35f);
            Assert.Equal(6, WeaponsManager.instance!.lastSelected_Gun);
            r.W.Frame();
            Assert.True(t == null);
        }));
        yield return Row(new Case("Bakoza", "Rocket", "Bakoza", t =>
        {
            new GameObject("Weapons").AddComponent<WeaponsManager>();
            // The player takes over the trigger's yaw. −90° is read back as 270° from EulerAngles,
            // which is why Check compares with 270.
            t.Transform.Rotation = MathUtil.Euler(0f, -90f, 0f);
        }, (r, t) =>
        {
            Assert.Equal(2, PlayerMovement.LimitMouseLook);
            Assert.Equal(10, WeaponsManager.CheckWeapon);
            Assert.False(t.ActiveSelf);
            Assert.False(r.Pm.Joystick!.ActiveSelf);
            Assert.False(r.Rotate.Enabled);
            Assert.Equal(270f, r.Player.Transform.EulerAngles.Y, 1);
            // The fade arrives in two steps: after one frame the animator reports the state, and
            // after one more the ScreenFade component has taken it over.
            r.W.Frame();
            Assert.True(r.Pm.fpsCamAnimator!.GetCurrentAnimatorStateInfo(0).IsName("MainFadeOut"));
            r.W.Frame();
            Assert.Equal(ScreenFade.FadeOutState, r.Pm.fpsCamAnimator.GetComponent<ScreenFade>()!.State);
            r.W.Seconds(0.25f);
            Assert.True(r.Rotate.Enabled);
        }));
        yield return Row(new Case("EQ", "Quake", "EQ", None, (r, t) =>
        {
            Assert.False(t.ActiveSelf);
            Assert.True(r.Pm.EarthQuick_OBJ!.ActiveSelf);
            // The object must still be shown at 1.4 seconds and be gone by 1.6.
            r.W.Seconds(1.4f);
            Assert.True(r.Pm.EarthQuick_OBJ.ActiveSelf);
            r.W.Seconds(0.2f);
            Assert.False(r.Pm.EarthQuick_OBJ.ActiveSelf);
        }));
        // The name and the tag both have a reaction, and the name must win: the gun is refilled
        // and the game goes on. The magazine rises from 2 to 10, and those 8 rounds leave the
        // reserve, 60 − 8 = 52.
        yield return Row(new Case("Reload before Finish", "Reload", "Finish", _ =>
        {
            var gun = new GameObject("Gun").AddComponent<WeaponBehaviour>();
            gun.bulletsLeft = 2;
            gun.totalBullets = 60;
        }, (r, t) =>
        {
            Assert.Equal((10, 52), (WeaponBehaviour.instance!.bulletsLeft, WeaponBehaviour.instance.totalBullets));
            Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        }));
        // The same tag as in the row above, under a name with no reaction of its own, does end the
        // game as won.
        yield return Row(new Case("Finish", "Exit", "Finish", None, (r, t) => Assert.Equal(Outcome.Won, GameManager.CheckGameCondition)));
        yield return Row(new Case("SW", "Hazard", "SW", None, (r, t) =>
        {
            Assert.True(r.Health.healthPoints < 1f);
            Assert.Equal(Outcome.Lost, GameManager.CheckGameCondition);
        }));
        yield return Row(new Case("stealth", "Guard", "stealth", t => t.AddComponent<StealthKill_me>(), (r, t) =>
        {
            Assert.Same(t.Transform, r.Pm.StealthPos);
            Assert.True(r.Rotate.climbing);
            Assert.True(r.Pm.StealthHand!.ActiveSelf);
        }));
    }

    /// <summary>
    /// MemberData wants one argument array for each run, and the theory takes a single argument.
    /// </summary>
    static object[] Row(Case c) => new object[] { c };

    [Theory]
    [MemberData(nameof(Table))]
    public void Entering_a_trigger_runs_its_reaction(Case c)
    {
        // Filled by the level callback, which runs inside the PlayerRig constructor, so it is set
        // before the next statement reads it.
        GameObject trigger = null!;
        using var r = new PlayerRig(level: () =>
        {
            trigger = PlayerRig.Box(c.Name, Spot, new Vector3(2f, 3.8f, 2f), trigger: true, tag: c.Tag);
            c.Setup(trigger);
        });
        r.Player.Transform.Position = Spot;
        r.W.Frame();
        c.Check(r, trigger);
        // Also fails the row when the runtime counted an exception that left the checked state
        // looking right.
        Assert.Equal(0, r.W.Runtime.ExceptionCount);
    }

    [Fact]
    public void Touching_a_solid_hazard_kills_too()
    {
        // The box is solid, since trigger keeps its default of false, so the player has to walk
        // into its near face at z = 2.5 instead of entering it.
        using var r = new PlayerRig(level: () => PlayerRig.Box("Spikes", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 1f), tag: "SW"));
        r.Hold(Key.W);
        Assert.True(r.W.Until(() => r.Health.healthPoints < 1f, 200));
        Assert.Equal(Outcome.Lost, GameManager.CheckGameCondition);
    }

    [Fact]
    public void Helicopter_trigger_on_a_crouched_player_does_not_crouch_again()
    {
        using var r = new PlayerRig(level: () =>
        {
            PlayerRig.Box("Helli Mission Collider", Spot, new Vector3(2f, 3.8f, 2f), trigger: true);
            Heli();
        });
        r.Tap(Key.C);
        r.W.Frames(10);
        // The position is the capsule centre, which sits lower when crouched. 1.92 − 0.9 = 1.02 is
        // still inside the trigger's height.
        r.Player.Transform.Position = Spot - new Vector3(0f, 0.9f, 0f);
        r.W.Frame();
        Assert.True(r.Pm.checkHeliMission);
        // The flag is cleared, yet gravity and walk speed keep their crouched values (−809.81 and
        // 1, against −9.81 and 2 upright). The flag alone therefore does not tell the stance, and
        // the last tap of C must bring the upright pair back.
        Assert.False(r.Pm.isCrouching);
        Assert.Equal(-809.81f, r.Pm.gravity, 2);
        Assert.Equal(1f, r.Pm.WalkSpeed);
        // Standing up again gives the upright values back.
        r.Player.Transform.SetParent(null, true);
        r.Place(Vector3.Zero);
        r.W.Frames(5);
        r.Tap(Key.C);
        Assert.Equal((-9.81f, 2f), (MathF.Round(r.Pm.gravity, 2), r.Pm.WalkSpeed));
    }

    [Fact]
    public void Stealth_kill_steps_at_0_6_and_1_2_seconds()
    {
        StealthKill_me victim = null!;
        using var r = new PlayerRig(level: () => victim = PlayerRig.Box("Guard", Spot, new Vector3(2f, 3.8f, 2f), trigger: true, tag: "stealth").AddComponent<StealthKill_me>());
        r.Player.Transform.Position = Spot;
        r.W.Frame();
        Assert.False(r.Pm.buttonsPanel!.ActiveSelf);
        Assert.False(r.Pm.weaponManagerObj!.ActiveSelf);
        // The waits add up to 0.55, 0.65, 1.15 and 1.25 seconds after the entering frame, one on
        // each side of the two steps.
        r.W.Seconds(0.55f);
        Assert.Equal(0, victim.stealthKills);
        r.W.Seconds(0.1f);
        Assert.Equal(1, victim.stealthKills);
        Assert.True(r.Pm.StealthHand!.ActiveSelf);
        r.W.Seconds(0.5f);
        Assert.True(victim.GameObject.ActiveSelf);
        r.W.Seconds(0.1f);
        Assert.False(victim.GameObject.ActiveSelf);
        Assert.False(r.Pm.StealthHand.ActiveSelf);
        Assert.False(r.Rotate.climbing);
        Assert.True(r.Pm.buttonsPanel.ActiveSelf && r.Pm.weaponManagerObj.ActiveSelf);
    }

    [Fact]
    public void Wall_bomb_places_the_player_and_the_charge_then_slows_time_for_two_game_seconds()
    {
        GameObject point = null!;
        using var r = new PlayerRig(level: () =>
        {
            // Yawed by 30°, so that the player's expected heading of 210° shows a turn to face the
            // opposite way, 30 + 180.
            point = PlayerRig.Box("WallBomb_Point", Spot, new Vector3(2f, 3.8f, 2f), trigger: true);
            point.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
            // The order of creation matters: the asserts below read the children by index, 0 for
            // the standing place, 1 for the animator and 2 for the breach object.
            var stand = new GameObject("Stand");
            stand.Transform.SetParent(point.Transform, false);
            stand.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
            var anim = new GameObject("Anim");
            anim.Transform.SetParent(point.Transform, false);
            anim.AddComponent<Animator>().Enabled = false;
            var breach = new GameObject("Breach");
            breach.Transform.SetParent(point.Transform, false);
            breach.SetActive(false);
        });
        r.Player.Transform.Position = Spot;
        r.W.Frame();
        Assert.True(r.Pm.WallBombBtn!.ActiveSelf);
        r.Pm.DeployWallBomb();
        Assert.False(r.Pm.WallBombBtn.ActiveSelf);
        Assert.False(point.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(r.Rotate.Enabled);
        Assert.Equal(210f, r.Player.Transform.EulerAngles.Y, 1);
        Assert.Equal(point.Transform.GetChild(0).Position.X, r.Player.Transform.Position.X, 3);
        Assert.True(r.Pm.StickyBombCam!.ActiveSelf && r.Pm.stickybombHand!.ActiveSelf);

        // Counts scene roots by exact name, so the trigger called "WallBomb_Point" is not
        // included.
        int Bombs() => r.W.Runtime.Roots.Count(g => g.Name == "WallBomb");
        // The running total is 0.65 seconds without a charge, 0.75 with one, 2.75 with the breach
        // shown and 4.25 with control given back. Time still runs at full speed at that last
        // point; the slowdown starts later.
        r.W.Seconds(0.65f);
        Assert.Equal(0, Bombs());
        r.W.Seconds(0.1f);
        Assert.Equal(1, Bombs());
        r.W.Seconds(2f);
        Assert.True(point.Transform.GetChild(1).GetComponent<Animator>()!.Enabled);
        Assert.True(point.Transform.GetChild(2).GameObject.ActiveSelf);
        r.W.Seconds(1.5f);
        Assert.True(r.Rotate.Enabled);
        Assert.False(r.Pm.StickyBombCam.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(r.W.Until(() => Time.TimeScale == 0.5f, 60));
        // Both clocks are read as the slowdown begins. At half speed, 2 seconds of game time take
        // 4 real seconds, so the two differences also prove that the wait is counted in game time.
        double realAt = r.W.Runtime.Time.Realtime, gameAt = r.W.Runtime.Time.Time;
        Assert.True(r.W.Until(() => Time.TimeScale == 1f, 600));
        Assert.Equal(4.0, r.W.Runtime.Time.Realtime - realAt, 1);
        Assert.Equal(2.0, r.W.Runtime.Time.Time - gameAt, 1);
    }

    [Fact]
    public void Pills_pressed_twice_run_two_sequences_each_with_its_own_dose()
    {
        using var r = new PlayerRig();
        r.Health.healthPoints = 50f;
        r.Health.hitTime = 1000f;
        // The rig starts with 3 pills. The first dose lands before 2.05 seconds (50 + 20 = 70, 2
        // pills left), and the second, begun a second later, before 3.05 (90, 1 left). The hand is
        // already hidden after the first, although the second sequence is still running.
        r.Pm.TakePills();
        Assert.True(r.Pm.PillsHand!.ActiveSelf);
        Assert.False(r.Pm.weaponManagerObj!.ActiveSelf);
        r.W.Seconds(1f);
        r.Pm.TakePills();
        r.W.Seconds(1.05f);
        Assert.Equal((70f, 2), (r.Health.healthPoints, Prefs.GetInt("Pills")));
        Assert.False(r.Pm.PillsHand.ActiveSelf);
        r.W.Seconds(1f);
        Assert.Equal((90f, 1), (r.Health.healthPoints, Prefs.GetInt("Pills")));
    }

    [Theory]
    [InlineData(100f, 3)]   // full health
    [InlineData(50f, 0)]    // no pills
    public void Pills_are_refused_at_full_health_or_without_pills(float health, int pills)
    {
        using var r = new PlayerRig();
        // Must come after the rig is built, because its constructor writes 3 pills into Prefs.
        Prefs.SetInt("Pills", pills);
        r.Health.healthPoints = health;
        r.Health.hitTime = 1000f;
        r.Pm.TakePills();
        Assert.False(r.Pm.PillsHand!.ActiveSelf);
        // Longer than an accepted dose takes to land, so a late effect would be caught too.
        r.W.Seconds(2.2f);
        Assert.Equal((health, pills), (r.Health.healthPoints, Prefs.GetInt("Pills")));
    }
}
