/*
 * Drives the chase gunman, the ally and three kinds of door in small worlds built by hand, with no
 * chapter scene loaded. Each test builds its objects inside the load callback and runs a frame or
 * two so that the components start. It then hands trigger contacts to them through Story.Enter and
 * Story.Leave. Some effects are read straight after the contact, while those that come from an
 * update or a timer are read only after frames or seconds have run. Every test owns its world and
 * disposes it, so objects are not shared between tests.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Missions;

public class GunmanTests
{
    /// <summary>
    /// Handles to the parts a test reads or pokes. They stay null until the load callback in Build
    /// has run.
    /// </summary>
    sealed class Chase
    {
        public ButcherManager B = null!;
        public PlayerHealth Health = null!;
        public Animator Anim = null!;
        public NavAgent Agent = null!;
    }

    /// <summary>
    /// Puts the gunman at the origin and the player where the test wants him, so the z of playerAt
    /// sets the distance between them. Two frames run before it returns, so a test starts with the
    /// components already updated.
    /// </summary>
    static Chase Build(TestWorld w, Vector3 playerAt)
    {
        var c = new Chase();
        w.Load(() =>
        {
            var player = new GameObject("Player") { Tag = "Player", Layer = Layers.Player };
            player.Transform.Position = playerAt;
            var box = player.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.2f, 3.8f, 1.2f);
            c.Health = player.AddComponent<PlayerHealth>();
            var go = SetPieceModels.Figure(null, "Butcher", Vector3.Zero, 0f, new Color(40, 40, 40), new Color(120, 30, 30));
            ModelBuilder.SetLayerRecursively(go, Layers.Enemy);
            c.B = go.AddComponent<ButcherManager>();
            c.Agent = go.AddComponent<NavAgent>();
            c.Anim = go.AddComponent<Animator>();
            // The first list holds parameters read as integers and the second those read as
            // booleans, which is how the tests query them. A new parameter has to go in the
            // matching list.
            c.Anim.Controller = SetPieceModels.Parameters("Butcher", new[] { "isRunning" }, new[] { "isTurning", "hitFall" });
            c.B.myAgent = c.Agent; c.B.myAnimtor = c.Anim; c.B.targetPlayer = player.Transform;
            c.B.ShootPoint = ModelBuilder.Pivot(go.Transform, "ShootPoint", new Vector3(0f, 1.9f, 1f)).Transform;
            c.B.applySpredValue = 0f;
            c.B.movePoint = new Transform[4];
            // The points lie on the z axis at 20, 40, 60 and 80. The third is named MovePoint(11),
            // the name the contact that arms the trap also carries.
            for (int i = 0; i < 4; i++)
            {
                var p = new GameObject("MovePoint(" + (i == 2 ? 11 : i) + ")");
                p.Transform.Position = new Vector3(0f, 0f, 20f * (i + 1));
                c.B.movePoint[i] = p.Transform;
            }
        });
        w.Frames(2);
        return c;
    }

    [Fact]
    public void HeWaitsUntilThePlayerComesNearThenFiresFiveHarmlessShotsAndRuns()
    {
        using var w = new TestWorld();
        // At 80 units he ignores the player and stands still. At 30 units, further down, a single
        // frame is enough to detect him, so the detection range lies somewhere between the two.
        var c = Build(w, new Vector3(0f, 1.9f, -80f));
        w.Seconds(1f);
        Assert.False(c.B.isPlayerDetected);
        Assert.Equal(0f, c.Agent.Speed);
        Assert.Same(c.B.movePoint[0], c.B.CurrentPoint);

        c.Health.Transform.Position = new Vector3(0f, 1.9f, -30f);
        w.Frame();
        Assert.True(c.B.isPlayerDetected);
        Assert.True(c.B.Transform.Forward.Z < -0.99f, "he turns to the player");
        // Half a second after detection he is still standing. By 1.1 seconds the burst is over and
        // he runs, so these two waits bracket the moment he sets off.
        w.Seconds(0.5f);
        Assert.False(c.B.isRunning);
        w.Seconds(0.6f);
        // playerHits counts the five shots while the player's health stays at 100, so the counter
        // must not be read as damage dealt.
        Assert.Equal(5, c.B.playerHits);
        Assert.Equal(100f, c.Health.healthPoints);
        Assert.True(c.B.isRunning);
        Assert.Equal(1, c.Anim.GetInteger("isRunning"));
        Assert.Equal(c.B.moveSpeed, c.Agent.Speed);
    }

    [Fact]
    public void AHitNeverKillsHimItMakesHimShootBackAndRun()
    {
        using var w = new TestWorld();
        // The player is 200 units away, well beyond the 80 at which the gunman stays passive, so
        // only the hits can set off the burst and the run.
        var c = Build(w, new Vector3(0f, 1.9f, -200f));
        // The five hits land with no frame between them. Were each to start its own burst,
        // playerHits would end above five.
        for (int i = 0; i < 5; i++) c.B.applyDamage(500f);
        w.Seconds(1.2f);
        Assert.False(c.B.isDead);
        Assert.True(c.B.isRunning);
        Assert.Equal(5, c.B.playerHits);    // one burst of five however many hits came in
        Assert.Equal(100f, c.Health.healthPoints);
        Assert.Equal(c.B.moveSpeed, c.Agent.Speed);
    }

    /// <summary>
    /// Walks the gunman through his route by contacts alone. The order matters: the bomb reacts to
    /// him only once the Finish contact has set callDestroyMeNow.
    /// </summary>
    [Fact]
    public void HisRouteStandsTurnsArmsTheTrapAndEndsInTheExplosion()
    {
        using var w = new TestWorld();
        var c = Build(w, new Vector3(0f, 1.9f, -200f));
        var go = c.B.GameObject;
        // Setting the flag directly skips detection and the opening burst, with the player 200
        // units off and out of the way.
        c.B.isRunning = true;
        var jump = Story.Toucher("Jump", "jump");
        // The contact acts at once, with no frame run: the index goes from 0 to 1, the marker is
        // switched off and the agent heads for the second point, at z 40.
        Story.Enter(go, jump);
        Assert.Equal(1, c.B.moveIndex);
        Assert.Same(c.B.movePoint[1], c.B.CurrentPoint);
        Assert.False(jump.GameObject.ActiveSelf);
        Assert.Equal(c.B.movePoint[1].Position, c.Agent.Destination);

        Story.Enter(go, Story.Toucher("Stand", "standPoint"));
        w.Frame();
        Assert.False(c.B.isRunning);
        Assert.Equal(0f, c.Agent.Speed);
        Assert.Equal(0, c.Anim.GetInteger("isRunning"));

        // A finishing cut he touches before the trap is armed does nothing.
        var bombGo = new GameObject("Bomb");
        bombGo.AddComponent<BoxCollider>().IsTrigger = true;
        var bomb = bombGo.AddComponent<FirstBomb>();
        // Only about half a second runs between here and the blast, so it is the contact after
        // arming that shows it and not five seconds going by.
        bomb.waitTime = 5f;
        var shown = Story.Obj("Blast", false);
        bomb.ObjectsToShow = new GameObject?[] { shown };
        w.Frame();
        Story.Enter(go, bombGo.GetComponent<BoxCollider>()!);
        w.Frame();
        Assert.False(shown.ActiveSelf);

        // The flag and the turn are set on contact. He is running again within 0.35 seconds, and
        // the turn flag has dropped by 0.45.
        Story.Enter(go, Story.Toucher("MovePoint(11)", "Finish"));
        Assert.True(c.B.callDestroyMeNow);
        Assert.True(c.Anim.GetBool("isTurning"));
        w.Seconds(0.35f);
        Assert.True(c.B.isRunning);
        w.Seconds(0.1f);
        Assert.False(c.Anim.GetBool("isTurning"));
        Story.Enter(go, bombGo.GetComponent<BoxCollider>()!);
        w.Frame();
        Assert.True(shown.ActiveSelf);

        Story.Enter(go, Story.Toucher("Tanker", "explosion"));
        Assert.True(c.B.isDead);
        Assert.False(c.B.isRunning);
        Assert.True(c.Anim.GetBool("hitFall"));
        // Death stops the running flag at once; the agent's speed is checked only after half a
        // second.
        w.Seconds(0.5f);
        Assert.Equal(0f, c.Agent.Speed);
    }
}

public class AllyTests
{
    [Fact]
    public void TheAllyLeadsWhileThePlayerIsCloseWaitsHidesAndRunsAtHisPointsAndLeavesAtNine()
    {
        using var w = new TestWorld();
        DostManager d = null!;
        Animator anim = null!;
        GameObject player = null!;
        w.Load(() =>
        {
            player = new GameObject("Player");
            var go = new GameObject("Dost");
            anim = go.AddComponent<Animator>();
            anim.Controller = SetPieceModels.Parameters("Dost", new[] { "movement" }, new[] { "Vault" });
            d = go.AddComponent<DostManager>();
            d.myAgent = go.AddComponent<NavAgent>();
            d.myAnim = anim;
            d.Player_ = player.Transform;
            // The limit is compared with the squared distance. At 3 units the square is 9 and he
            // leads; at 6 units it is 36 and he waits, although a plain 6 would still be under 25.
            d.stopDistance = 25f;
            d.DostPoints = new Transform[10];
            for (int i = 0; i < 10; i++) { var p = new GameObject("Point " + i); p.Transform.Position = new Vector3(0f, 0f, 10f * (i + 1)); d.DostPoints[i] = p.Transform; }
        });
        player.Transform.Position = new Vector3(3f, 0f, 0f);       // 9 squared: close
        w.Frames(2);
        Assert.Equal(2, anim.GetInteger("movement"));
        Assert.Equal(8f, d.myAgent!.Speed);

        player.Transform.Position = new Vector3(6f, 0f, 0f);       // 36 squared: too far, he waits
        w.Frame();
        Assert.Equal(1, anim.GetInteger("movement"));
        Assert.Equal(0f, d.myAgent.Speed);
        Assert.True(anim.ApplyRootMotion);

        // Makes a fresh trigger for each contact, because the ally destroys the marker he touches.
        GameObject Point() { var p = new GameObject(DostManager.DostPoint); p.AddComponent<BoxCollider>().IsTrigger = true; return p; }
        // The index starts at 0 and each contact adds one, so contact i sends him to
        // DostPoints[i], at z 10 * (i + 1); the first contact leads to z 20.
        for (int i = 1; i <= 8; i++)
        {
            var p = Point();
            Story.Enter(d.GameObject, p.GetComponent<BoxCollider>()!);
            w.Frame();
            Assert.Equal(i, d.nextPointIndex);
            // The variable still holds its reference; a destroyed object compares equal to null in
            // this engine, which is what the assertion relies on.
            Assert.True(p == null, "the route point is used up");
            Assert.Equal(d.DostPoints[i].Position, d.myAgent.Destination);
            if (i == 2) { Assert.True(d.isHiding); Assert.Equal(0, anim.GetInteger("movement")); Assert.Equal(0f, d.myAgent.Speed); }
            if (i == 4) { Assert.True(d.isRunning); Assert.Equal(3, anim.GetInteger("movement")); Assert.Equal(19f, d.myAgent.Speed); }
            if (i == 5)
            {
                // Out of hiding at the "SW" marker.
                Story.Enter(d.GameObject, Story.Toucher(DostManager.StartWalking, "Untagged"));
                w.Frame();
                Assert.True(d.isRunning);
            }
        }
        // The ninth contact destroys the ally himself. Index 9 is also the last valid one in the
        // array of ten.
        Story.Enter(d.GameObject, Point().GetComponent<BoxCollider>()!);
        w.Frame();
        Assert.Equal(9, d.nextPointIndex);
        Assert.True(d == null, "the ally leaves at point 9");
    }

    [Fact]
    public void AVaultPlaysForOneAndAHalfSecondsThenPutsTheBodyBack()
    {
        using var w = new TestWorld();
        DostManager d = null!;
        Animator anim = null!;
        w.Load(() =>
        {
            var go = new GameObject("Dost");
            anim = go.AddComponent<Animator>();
            anim.Controller = SetPieceModels.Parameters("Dost", new[] { "movement" }, new[] { "Vault" });
            d = go.AddComponent<DostManager>();
            d.myAnim = anim;
            // A running ally normally has root motion off, as the end of the test shows, so
            // finding it on during the vault proves that the vault overrides running.
            d.isRunning = true;
            d.body = ModelBuilder.Pivot(go.Transform, "Body", Vector3.Zero).Transform;
        });
        w.Frames(1);
        var marker = Story.Toucher("Wall", DostManager.jump);
        Story.Enter(d.GameObject, marker);
        w.Frame();
        Assert.True(anim.GetBool("Vault"));
        Assert.True(anim.ApplyRootMotion);       // kept while vaulting even though he runs
        // Runs just past the 1.5 second vault, so the flag and the root motion have been reset by
        // the time they are read.
        w.Seconds(1.6f);
        Assert.False(anim.GetBool("Vault"));
        Assert.False(anim.ApplyRootMotion);
        // The body started at zero, so the vault's end writes this fixed offset and does not
        // restore the position from before the jump.
        Assert.Equal(new Vector3(0f, -8.91f, 0f), d.body!.LocalPosition);
        Assert.True(marker == null);
    }
}

public class DoorTests
{
    /// <summary>
    /// Both tags open the door, while the untagged crate, sent in first against a closed door, does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("flesh")]
    public void AnAutomaticDoorOpensOnApproachAndClosesBehind(string tag)
    {
        using var w = new TestWorld();
        Animator door = null!;
        DoorOpening opening = null!;
        w.Load(() =>
        {
            var root = new GameObject("Root");
            door = SetPieceModels.Door(root.Transform, "Door", Vector3.Zero, 0f, "Open", true);
            door.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
            opening = door.GameObject.AddComponent<DoorOpening>();
            opening.isAutoMatic = true;
        });
        w.Frames(1);
        var other = Story.Toucher("Someone", tag);
        Story.Enter(door.GameObject, Story.Toucher("Crate", "Untagged"));
        Assert.False(door.GetBool("DoorOpen"));
        Story.Enter(door.GameObject, other);
        Assert.True(door.GetBool("DoorOpen"));
        w.Seconds(1.5f);
        Assert.True(door.Transform.Find("Leaf")!.LocalPosition.X > 4f, "the leaf slid aside");
        // The flag drops as soon as the visitor leaves, with no frame in between.
        Story.Leave(door.GameObject, other);
        Assert.False(door.GetBool("DoorOpen"));
    }

    [Fact]
    public void AOneShotDoorPlaysItsOpeningAndStopsListening()
    {
        using var w = new TestWorld();
        Animator door = null!;
        BoxCollider box = null!;
        w.Load(() =>
        {
            var root = new GameObject("Root");
            door = SetPieceModels.Door(root.Transform, "Door", Vector3.Zero, 0f, "Open", false);
            box = door.GameObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // With isAutoMatic left unset, the door plays the named animation once. The contact
            // also disables the collider, so the trigger is spent.
            door.GameObject.AddComponent<DoorOpening>().AnimationName = "Open";
        });
        w.Frames(1);
        Story.Enter(door.GameObject, Story.Toucher());
        Assert.False(box.Enabled);
        w.Seconds(1.5f);
        Assert.True(door.Transform.Find("Leaf")!.LocalPosition.X > 4f);
    }

    [Fact]
    public void TheCardDoorOpensOnlyWithTheCard()
    {
        using var w = new TestWorld();
        OpenCardDoor opener = null!;
        CardDoorCollider trigger = null!;
        Animator door = null!;
        GameObject player = null!, btn = null!, hands = null!, guns = null!;
        var logs = new List<string>();
        Action<LogLevel, string> onLog = (_, m) => logs.Add(m);
        // The log event is static and outlives this world. The finally block must detach the
        // handler, or later tests would go on writing to this list.
        Log.Written += onLog;
        try
        {
            w.Load(() =>
            {
                player = new GameObject("Player") { Tag = "Player" };
                player.Transform.Position = new Vector3(0f, 1.9f, -10f);
                player.AddComponent<playerrotate>();
                var root = new GameObject("Root");
                door = SetPieceModels.Door(root.Transform, "Card Door", new Vector3(20f, 0f, 30f), 0f, "CardDoorOpen", false);
                // This box sits on the door's parent. Opening with the card sets its size to zero,
                // which the test checks below.
                var frameBox = door.Transform.Parent!.GameObject.AddComponent<BoxCollider>();
                frameBox.Size = new Vector3(4f, 5f, 1f);
                btn = Story.Obj("Btn", false);
                hands = Story.Obj("Hands", false);
                guns = Story.Obj("Guns");
                trigger = new GameObject("CardDoorCollider").AddComponent<CardDoorCollider>();
                trigger.doorAnim = door; trigger.doorBtn = btn;
                // The opener gets no door here. It learns which one to open from the trigger, when
                // the player walks into it.
                opener = new GameObject("OpenCardDoor").AddComponent<OpenCardDoor>();
                opener.Player_ = player.Transform; opener.CardHands = hands; opener.AllGuns = guns;
            });
            w.Frames(1);
            var body = player.AddComponent<BoxCollider>();
            Story.Enter(trigger.GameObject, Story.Toucher("Soldier", "Player"));
            Assert.False(btn.ActiveSelf);                 // only the object named "Player"
            Story.Enter(trigger.GameObject, body);
            Assert.True(btn.ActiveSelf);
            Assert.Same(door, opener.doorAnim);

            // The door is already known here, yet without the unlock flag the call only logs its
            // message: player, leaf and hands stay as they were.
            opener.openThisDoor();                        // no card yet
            w.Seconds(2f);
            Assert.Contains("there is no door", logs);
            Assert.Equal(new Vector3(0f, 1.9f, -10f), player.Transform.Position);
            Assert.True(door.Transform.Find("Leaf")!.LocalPosition.X < 0.1f);
            Assert.False(hands.ActiveSelf);

            opener.doorUnlock = true;
            opener.openThisDoor();
            // The door stands at (20, 0, 30), so the player is moved 4 units back on x and z, to
            // 16 and 26, at height 1.9. This happens inside the call, before a frame runs.
            Assert.Equal(new Vector3(16f, 1.9f, 26f), player.Transform.Position);
            Assert.True(Vector3.Dot(player.Transform.Forward, -Vector3.UnitZ) > 0.99f, "he faces the door");
            Assert.False(player.GetComponent<playerrotate>()!.Enabled);
            Assert.Equal(Vector3.Zero, door.Transform.Parent!.GetComponent<BoxCollider>()!.Size);
            w.Frame();
            Assert.True(hands.ActiveSelf);
            Assert.False(guns.ActiveSelf);
            // The card hands replace the guns for under 1.7 seconds. Turning is locked for that
            // time and has to come back with the guns, or the player could no longer look around.
            w.Seconds(1.7f);
            Assert.False(hands.ActiveSelf);
            Assert.True(guns.ActiveSelf);
            Assert.True(player.GetComponent<playerrotate>()!.Enabled);
            w.Seconds(1.5f);
            Assert.True(door.Transform.Find("Leaf")!.LocalPosition.X > 4f, "the door slid open");

            Story.Leave(trigger.GameObject, body);
            Assert.False(btn.ActiveSelf);
        }
        finally { Log.Written -= onLog; }
    }
}
