/*
 * Checks the parts that work around a group of soldiers: counters that wait for its deaths, a zone
 * that switches it on, and the rays with which an agent looks for targets. Each test builds its
 * scene in the EnemyYard callback, keeps the objects in captured locals, then lets time pass
 * through y.W and reads the result. The tests don't clear those locals after the build, so a later
 * comparison with null that holds means the engine has destroyed the object.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Decor;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

/// <summary>Group counters and their hand-over, the larger pack and its fight sound, spawners, sight rays.</summary>
public class GroupTests
{
    /// <summary>
    /// The waits of 1.95 s and 0.1 s put the checks at 1.95 s and 2.05 s after the last death, one
    /// on each side of the two-second delay.
    /// </summary>
    [Fact]
    public void A_cleared_group_hands_over_two_seconds_after_its_last_death()
    {
        var members = new List<GameObject>();
        EnemyCounterForPack pack = null!;
        MainEnemyPack main = null!;
        GameObject next = null!, obstacle = null!;
        using var y = new EnemyYard(yard =>
        {
            pack = new GameObject("Pack").AddComponent<EnemyCounterForPack>();
            main = new GameObject("Main").AddComponent<MainEnemyPack>();
            var fight = main.GameObject.AddComponent<AudioSource>();
            fight.Clip = SoundLibrary.MusicFight;
            fight.PlayOnAwake = false;
            main.FightSound = fight;
            // The link goes both ways: each soldier gets its two packs through the setup, and both
            // packs get the same three soldiers as arrays.
            for (int i = 0; i < 3; i++) members.Add(yard.Soldier(new Vector3(i * 5f, 0f, 0f), 0f, new SoldierSetup { Pack = pack, MainPack = main }));
            pack.myEnemy = members.ToArray();
            main.myEnemy = members.ToArray();
            next = new GameObject("Next Group");
            next.SetActive(false);
            pack.enableTheseEnemies = next;
            obstacle = new GameObject("Gate");
            pack.ObjToDestroy = obstacle;
            pack.isFinal_Enemies = true;
        });
        var om = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        Assert.Equal(3, pack.countEnemy);
        Assert.Equal(0.1f, main.FightSound!.Volume);
        Assert.True(main.FightSound.IsPlaying);
        EnemyYard.Hp(members[0]).Damage(200f, true);
        EnemyYard.Hp(members[1]).Damage(200f, true);
        // Longer than the two-second delay with one member still alive, so the next group staying
        // off shows that earlier deaths do not start the wait.
        y.W.Seconds(2.5f);
        Assert.False(next.ActiveSelf);
        EnemyYard.Hp(members[2]).Damage(200f, true);
        Assert.Equal(0, pack.countEnemy);
        y.W.Seconds(1.95f);
        Assert.False(next.ActiveSelf);
        Assert.False(om.Lv_Objective_1);
        y.W.Seconds(0.1f);
        Assert.True(next.ActiveSelf);
        Assert.True(om.Lv_Objective_1, "the final group completes the first objective");
        y.W.Frame();
        Assert.True(pack == null, "the counter removes itself");
        Assert.True(obstacle == null);
        // The pack fades its fight sound out over 91 steps and then goes.
        Assert.True(main != null);
        // The fight sound played at 0.1 before, so a lower value one frame after the hand-over
        // means that the fade has begun.
        Assert.True(main.FightSound.Volume < 0.1f);
        Assert.True(y.W.Until(() => main == null, 120));
    }

    /// <summary>
    /// The 2.2 s wait goes past the moment at which an ordinary counter hands over and removes
    /// itself; isBoat keeps this one. The test gives it no next group and no object to destroy, and
    /// the exception count shows that clearing copes with that.
    /// </summary>
    [Fact]
    public void A_boat_crew_counter_stays_when_cleared()
    {
        GameObject s = null!;
        EnemyCounterForPack pack = null!;
        using var y = new EnemyYard(yard =>
        {
            pack = new GameObject("Crew").AddComponent<EnemyCounterForPack>();
            pack.isBoat = true;
            s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { Pack = pack });
            pack.myEnemy = new[] { s };
        });
        EnemyYard.Hp(s).Damage(200f, true);
        y.W.Seconds(2.2f);
        Assert.True(pack != null);
        Assert.Equal(0, y.W.Runtime.ExceptionCount);
    }

    /// <summary>
    /// The last row shows that the ally flag lets in the "Dost" tag alone: an untagged walker does
    /// not fire the spawner even with the flag set.
    /// </summary>
    [Theory]
    [InlineData("Player", false, true)]
    [InlineData("Dost", false, false)]
    [InlineData("Dost", true, true)]
    [InlineData("Untagged", true, false)]
    public void A_spawner_fires_once_for_the_player_and_for_the_ally_only_when_allowed(string tag, bool allyMayUse, bool fires)
    {
        EnemySpawner spawner = null!;
        GameObject group = null!, hide = null!, mover = null!;
        using var y = new EnemyYard(yard =>
        {
            var zone = EnemyYard.Box("Spawner", new Vector3(30f, 2f, 30f), new Vector3(4f, 4f, 4f), trigger: true);
            spawner = zone.AddComponent<EnemySpawner>();
            spawner.canDostUseThis = allyMayUse;
            group = new GameObject("Group");
            group.SetActive(false);
            hide = new GameObject("Sign");
            spawner.obj = new[] { group };
            spawner.HideIt = hide;
            mover = EnemyYard.Box("Walker", new Vector3(30f, 2f, 20f), new Vector3(1f, 1f, 1f), tag: tag);
            // Kinematic, so gravity does not pull the walker off the straight path that the loop
            // gives it.
            var body = mover.AddComponent<Rigidbody>();
            body.IsKinematic = true;
        });
        // Forty steps of 0.5 take the walker from z = 20 to z = 40. The zone spans z = 28 to 32,
        // so the walker passes right through it and spends several frames inside.
        for (int i = 0; i < 40; i++)
        {
            mover.Transform.Position += new Vector3(0f, 0f, 0.5f);
            y.W.Frame();
        }
        Assert.Equal(fires, group.ActiveSelf);
        Assert.Equal(!fires, hide.ActiveSelf);
        // A spawner that fired has destroyed itself, which is why it cannot fire again; one that
        // did not fire is still there.
        Assert.Equal(fires, spawner == null);
    }

    [Fact]
    public void Sight_rays_fan_out_from_both_edges_inward_and_send_the_agent_to_the_other_side()
    {
        var motor = new EnemyMotor { raycastCount = 10, visionAngle = 90f };
        // Ten rays have nine gaps between them, so 90 degrees gives a step of 10.
        float step = 90f / 9f;
        var yaws = new float[10];
        for (int i = 0; i < 10; i++) yaws[i] = motor.RayYaw(i, step);
        // Ray 0 looks straight ahead. After it, odd rays take the positive side and even rays
        // mirror them, each pair one step further in: 45, 35, 25, 15. Ray 9 has no partner and
        // ends at 5.
        Assert.Equal(new[] { 0f, 45f, -45f, 35f, -35f, 25f, -25f, 15f, -15f, 5f }, yaws.Select(v => MathF.Round(v, 3)).ToArray());

        GameObject hunter = null!, bad = null!;
        using var y = new EnemyYard(yard =>
        {
            hunter = new GameObject("Ally");
            hunter.AddComponent<NavAgent>();
            hunter.AddComponent<Target>().yourType = true;
            hunter.AddComponent<EnemyMotor>().sightDist = 30f;
            bad = EnemyYard.Box("Bad", new Vector3(-8f, 1.4f, 8f), new Vector3(2f, 3f, 2f));
            bad.AddComponent<Target>().yourType = false;
            EnemyYard.Box("Bystander", new Vector3(8f, 1.4f, 8f), new Vector3(2f, 3f, 2f));
        });
        var agent = hunter.GetComponent<NavAgent>()!;
        // Both boxes stand 45 degrees off the agent's forward axis and about 11.3 away, well
        // within the sight distance of 30. Just the left one has a Target of the other type, so
        // heading there shows that the bystander was passed over.
        Assert.Equal(-8f, agent.Destination.X, 0);
        Assert.Equal(8f, agent.Destination.Z, 0);
    }
}
