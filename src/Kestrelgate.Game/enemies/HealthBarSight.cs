using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// Keeps an enemy's world-space health bar just above the top of its drawn body (a soldier's head, a
/// tank's turret) and shows it only while the enemy is on screen and in the camera's line of sight:
/// a ray from the camera on screen (a cut scene's while one plays) to the enemy, cast a few times a second, that meets a wall hides the bar.
/// </summary>
public sealed class HealthBarSight : Behaviour
{
    /// <summary>Seconds between two line-of-sight rays.</summary>
    public const float CheckInterval = 0.15f;
    /// <summary>Metres between the top of the body and the bar.</summary>
    public const float Clearance = 0.15f;

    /// <summary>Walls, ground and props block the view; soldiers, the player, weapons and interface do not.</summary>
    public const int BlockingLayers = ~((1 << Layers.Enemy) | (1 << Layers.Player) | (1 << Layers.UI)
        | (1 << Layers.IgnoreRaycast) | (1 << Layers.Weapon) | (1 << Layers.TransparentFX));

    /// <summary>The enemy's root: its own colliders never hide its bar.</summary>
    public Transform? Owner;
    /// <summary>The parts whose top the bar sits on (a soldier's head and helmet, a vehicle's hull).</summary>
    public MeshRenderer[] Top = Array.Empty<MeshRenderer>();
    public Canvas? Bar;

    float untilCheck;
    bool inSight = true;

    /// <summary>True when the last check found the enemy on screen with nothing solid in between.</summary>
    public bool InSight => inSight;

    /// <summary>The world point the line-of-sight ray aims at (the middle of the top parts).</summary>
    public Vector3 AimPoint { get; private set; }

    public override void OnEnable() => untilCheck = 0f;

    public override void LateUpdate()
    {
        if (Top.Length == 0) return;
        var first = Top[0].Bounds;
        Vector3 min = first.Center - first.Extents, max = first.Center + first.Extents;
        for (int i = 1; i < Top.Length; i++)
        {
            var b = Top[i].Bounds;
            min = Vector3.Min(min, b.Center - b.Extents);
            max = Vector3.Max(max, b.Center + b.Extents);
        }
        var mid = (min + max) * 0.5f;
        AimPoint = mid;
        Transform.Position = new Vector3(mid.X, max.Y + Clearance, mid.Z);

        untilCheck -= Time.DeltaTime;
        if (untilCheck > 0f) return;
        untilCheck = CheckInterval;
        inSight = Sees(Camera.View, mid);
        if (Bar != null && Bar.Enabled != inSight) Bar.Enabled = inSight;
    }

    bool Sees(Camera? cam, Vector3 point)
    {
        if (cam == null) return true;
        int sw = Screen.Width, sh = Screen.Height;
        var p = cam.WorldToScreenPoint(point, sw, sh);
        if (p.Z <= 0f || p.X < 0f || p.X > sw || p.Y < 0f || p.Y > sh) return false;
        var from = cam.Transform.Position;
        if (!Physics.Linecast(from, point, out var hit, BlockingLayers, QueryTriggerInteraction.Ignore)) return true;
        return Owner != null && hit.Collider != null && hit.Collider.Transform.IsChildOf(Owner);
    }
}
