/*
 * Supplies the scenes and probes for the physics tests: Make builds boxes, floors, balls and
 * players, ContactLog records contact reports as text, and Walker drives a controller each frame.
 * The builders return the new object or its controller, so a test can add a log, a walker or other
 * settings to it before the world is stepped.
 */
using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Tests.Physics;

/// <summary>Builders for small physics scenes.</summary>
internal static class Make
{
    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        // The world position is set after parenting, so position means the same with or without a
        // parent.
        go.Transform.Position = position;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public static GameObject Floor(float size = 40f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    public static GameObject Ball(string name, Vector3 position, float radius = 0.5f, bool gravity = true, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return go;
    }

    public static CharacterController Player(Vector3 feet, float height = 2f, float radius = 0.5f)
    {
        var go = new GameObject("Player") { Layer = Layers.Player, Tag = Tags.Player };
        // The object's origin is half the height above the feet: feet at y 0 and height 2 put it
        // at y 1.
        go.Transform.Position = feet + new Vector3(0f, height * 0.5f, 0f);
        var cc = go.AddComponent<CharacterController>();
        cc.Height = height;
        cc.Radius = radius;
        return cc;
    }

    public static float Bottom(this CharacterController cc) => cc.WorldCenter.Y - cc.Height * 0.5f;
}

/// <summary>Writes every contact report it receives as "enter X", "exit X", "hit X".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Hits = new();
    public override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.GameObject.Name);
    public override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.GameObject.Name);
    /// <summary>
    /// The report object is reused between collisions, so a copy is stored; a kept reference could
    /// later show another contact.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) { Lines.Add("hit " + collision.GameObject!.Name); Hits.Add(collision.Copy()); }
}

/// <summary>Moves its character controller by a fixed velocity plus gravity every frame.</summary>
public sealed class Walker : Behaviour
{
    public Vector3 Velocity;
    public float Fall;
    public bool Gravity = true;
    public CharacterController? Controller;
    public override void Update()
    {
        var cc = Controller ??= GetComponent<CharacterController>();
        if (cc == null) return;
        float dt = Kestrelgate.Engine.Time.DeltaTime;
        cc.Move(Velocity * dt);
        if (!Gravity) return;
        // On the ground the fall speed is set back to -2, not 0, so the controller stays pressed
        // down without gathering speed; one step of 1/60 s then makes it about -2.16.
        if (cc.IsGrounded && Fall < 0f) Fall = -2f;
        Fall -= 9.81f * dt;
        cc.Move(new Vector3(0f, Fall * dt, 0f));
    }
}
