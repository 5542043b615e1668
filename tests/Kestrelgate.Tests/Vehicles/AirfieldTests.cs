using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Vehicles;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Vehicles;

/// <summary>The airfield scene as a whole: everything attacks, and a running airfield allocates nothing.</summary>
public class AirfieldTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    sealed class ToggleSpy : Behaviour
    {
        public static int changes;
        public override void OnEnable() => changes++;
        public override void OnDisable() => changes++;
    }

    AirfieldDirector Load()
    {
        w.Load(scene => AirfieldScene.Build(scene));
        return EngineObject.FindObjectOfType<AirfieldDirector>()!;
    }

    [Fact]
    public void On_the_airfield_the_drone_and_gunship_hurt_the_player_and_the_gunship_takes_its_post()
    {
        var d = Load();
        var health = d.player!.GetComponent<PlayerHealth>()!;
        var gunshipHealth = d.gunship!.GetComponent<EnemyHeliHealth>()!;
        w.Seconds(4f);
        Assert.True(health.healthPoints < 100f, "the attacking drone hits the player");
        Assert.Equal(1000f, gunshipHealth.points);
        w.Seconds(VehicleLooks.GunshipApproachTime);
        Assert.True(Vector3.Distance(d.gunship.Transform.Position, AirfieldScene.GunshipPost) < 4f);
        Assert.Equal(2000f, gunshipHealth.points);
        Assert.True(d.gunship.isShooting || d.gunship.startMiniGun);
        Assert.True(d.drones[1]!.currentWayPoint != null && d.drones[1]!.Transform.Position.Z > 150f, "the far drone patrols");
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_busy_airfield_allocates_nothing_per_frame()
    {
        var d = Load();
        // Everything attacks a stand-in target instead of the player, whose hit effects are not ours to measure.
        var dummy = new GameObject("Target Dummy");
        dummy.Transform.Position = AirfieldScene.PlayerStart + new Vector3(0f, 1.9f, 0f);
        dummy.AddComponent<CapsuleCollider>().Height = 3.8f;
        foreach (var drone in d.drones) drone!._targetPlayer = dummy;
        d.gunship!.PlayerTarget = dummy.Transform;
        EngineObject.Destroy(d.player);
        d.CallTruck();
        var hits = d.drones[0]!.metalParticle!;
        var gunHits = d.gunship.metalHit!;
        w.Seconds(3f);
        d.truck!.Damage(100f);                                  // wrecked: normal time again, its stage ends, its crew leaves
        w.Until(() => Time.Now > 30f, 100000);                  // the gunship is at its post, the truck's stage is over
        for (int i = 0; i < AirfieldScene.BoatLoop.Length; i++) GameObject.FindIncludingInactive("Boat Point " + i)!.AddComponent<ToggleSpy>();
        int togglesAt = ToggleSpy.changes;
        // Showing or hiding a waypoint's trigger registers or removes a collider in the physics world,
        // which costs the engine a few hundred bytes; frames with such a hand-over are left out.
        long bytes = 0;
        int measured = 0;
        for (int i = 0; i < 1200; i++)
        {
            int toggles = ToggleSpy.changes;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            w.Frame();
            long x = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (ToggleSpy.changes != toggles) continue;
            bytes += x;
            measured++;
        }
        Assert.Equal(0, bytes);
        Assert.True(measured > 1100, measured + " frames measured");
        Assert.True(hits.HasPlayed && gunHits.HasPlayed, "the drone and the gunship were firing");
        Assert.True(ToggleSpy.changes - togglesAt >= 4, "the boats kept running their loop");
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }
}
