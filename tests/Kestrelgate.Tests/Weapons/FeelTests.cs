/*
 * Checks how weapons feel in the hand: recoil, sway and aim assist, each run in its own test
 * world. The recoil and sway tests call Step themselves with a fixed 1/60 s, so their results
 * follow from the number of steps. The aim assist tests build a Range, which holds a camera and
 * one enemy, and let world frames drive the component. The held weapon and the deathmatch flag are
 * static, so they must be set before the component under test runs.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class FeelTests
{
    [Theory]
    [InlineData(9, -200f)]
    [InlineData(8, -20f)]
    [InlineData(3, -10f)]
    [InlineData(0, -10f)]
    public void Hip_recoil_kicks_by_the_held_weapons_amount_then_springs_back(int weapon, float kick)
    {
        using var w = new TestWorld();
        New_Weapon_Recoil_Script r = null!;
        Transform node = null!;
        w.Load(() =>
        {
            r = new GameObject("Gun").AddComponent<New_Weapon_Recoil_Script>();
            node = new GameObject("Recoil").Transform;
            // One node takes both outputs, so its local position and rotation together show the
            // whole recoil.
            r.RecoilPositionTranform = node;
            r.RecoilRotationTranform = node;
        });
        WeaponsManager.CheckWeapon = weapon;
        r.Step(0f);
        r.Fire();
        // No step has run since the shot, so the kick has not begun to decay and can be compared
        // exactly. The sideways part is checked by size only, so either sign passes.
        Assert.Equal(kick, r.CurrentRecoil1.X);
        Assert.InRange(MathF.Abs(r.CurrentRecoil1.Y), 0f, r.RecoilRotation.Y);
        Assert.Equal(r.RecoilKickBack.Z, r.CurrentRecoil3.Z);
        for (int i = 0; i < 240; i++) r.Step(1f / 60f);
        Assert.True(r.CurrentRecoil1.Length() < 1e-3f && r.RotationOutput.Length() < 0.05f);
        Assert.True(node.LocalPosition.Length() < 1e-3f);
        Assert.True(MathUtil.Angle(node.LocalRotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void Sway_leans_against_look_drags_within_its_bound_and_returns_to_rest()
    {
        using var w = new TestWorld();
        GunSway s = null!;
        w.Load(() => s = new GameObject("Sway").AddComponent<GunSway>());
        // Two seconds of steady drag reach the bound: +50 in X ends at -maxAmount, -50 in Y at
        // +maxAmount.
        for (int i = 0; i < 120; i++) s.Step(50f, -50f, 1f / 60f);
        Assert.Equal(-s.maxAmount, s.Transform.LocalPosition.X, 3);
        Assert.Equal(s.maxAmount, s.Transform.LocalPosition.Y, 3);
        for (int i = 0; i < 240; i++) s.Step(0f, 0f, 1f / 60f);
        Assert.True(s.Transform.LocalPosition.Length() < 1e-4f);
    }

    /// <summary>
    /// The default arguments are a case in which the assist works, so a test changes only the
    /// condition it is about.
    /// </summary>
    sealed class Range : IDisposable
    {
        public readonly TestWorld W = new();
        public AimAssist Assist = null!;
        public EnemyHealth Health = null!;
        public Range(string tag, Vector3 at, bool deathmatch = false, int weapon = 3, InputMode mode = InputMode.Gamepad)
        {
            W.Input.NoteDevice(mode);                  // the assist helps the pad and fingers
            WeaponsManager.CheckWeapon = weapon;
            MenuManager.isTDM = deathmatch;
            W.Load(() =>
            {
                var cam = new GameObject("Camera");
                Assist = cam.AddComponent<AimAssist>();
                var enemy = new GameObject("Enemy") { Tag = tag };
                enemy.Transform.Position = at;
                enemy.AddComponent<SphereCollider>().Radius = 1f;
                Health = enemy.AddComponent<EnemyHealth>();
                enemy.AddComponent<getHit>().myHealthOBJ = enemy;
            });
            W.Frame();
        }
        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Aim_assist_turns_onto_a_soldier_at_its_speed_and_lets_go_of_a_dead_one()
    {
        // The ray finds the soldier straight ahead; it then stands 4 m to the side (22°): the view turns to it.
        using var r = new Range("flesh", new Vector3(0f, 0f, 10f));
        r.W.Frame();
        Assert.NotNull(r.Assist.enemy);
        r.Assist.enemy!.Transform.Position = new Vector3(4f, 0f, 10f);
        // Brings the collider to the new position before the next frame's physics queries.
        Kestrelgate.Engine.Physics.SyncTransforms();
        var before = r.Assist.Transform.Rotation;
        r.W.Frame();
        Assert.True(AimAssist.isAiming);
        float turned = MathUtil.Angle(before, r.Assist.Transform.Rotation);
        // At 200° per second one frame may turn 3.33° at most; the lower bound proves that it
        // turned at all.
        Assert.InRange(turned, 0.5f, 200f / 60f + 0.01f);
        r.W.Frames(60);
        var to = Vector3.Normalize(r.Assist.enemy.Transform.Position - r.Assist.Transform.Position);
        Assert.True(MathUtil.Angle(r.Assist.Transform.Forward, to) < 1f);

        // One point left already counts as dead here, not just zero.
        r.Health.healthPoints = 1f;
        r.W.Frame();
        Assert.False(AimAssist.isAiming);
        var eased = r.Assist.Transform.LocalRotation;
        r.W.Frames(30);                              // eases back only for 0.1 s: at most 20° of the 22°
        Assert.True(MathUtil.Angle(eased, r.Assist.Transform.LocalRotation) <= 200f * 0.1f + 0.01f);
        // About 1.8° of the 21.8° must remain, which shows that the easing stopped short of rest.
        Assert.True(MathUtil.Angle(Quaternion.Identity, r.Assist.Transform.LocalRotation) > 1f);
    }

    [Theory]
    [InlineData("Dost", false, 3)]
    [InlineData("Untagged", false, 3)]
    [InlineData("flesh", true, 3)]
    [InlineData("flesh", false, 0)]
    public void Aim_assist_ignores_allies_untagged_objects_deathmatch_and_the_knife(string tag, bool deathmatch, int weapon)
    {
        // Half a metre aside, the sphere of radius 1 still lies across the forward ray, but its
        // centre is about 2.9° off, so an unwanted pull would show as rotation.
        using var r = new Range(tag, new Vector3(0.5f, 0f, 10f), deathmatch, weapon);
        r.W.Frames(5);
        Assert.False(AimAssist.isAiming);
        Assert.True(MathUtil.Angle(Quaternion.Identity, r.Assist.Transform.Rotation) < 0.01f);
    }
}
