using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// A line through a list of points, drawn as a flat band that turns to face the camera, with a
/// width and a colour that blend from start to end.
/// </summary>
public sealed class LineRenderer : ToggleComponent
{
    Vector3[] positions = Array.Empty<Vector3>();
    int positionCount;

    public float StartWidth = 0.05f;
    public float EndWidth = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Points are world positions (false: in the object's own space).</summary>
    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;
    public bool Additive;

    internal RenderSystem? system;

    /// <summary>Number of points; growing keeps the existing points, new ones start at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            int n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            for (int i = positionCount; i < n; i++) positions[i] = Vector3.Zero;
            positionCount = n;
        }
    }

    public float Width { set { StartWidth = value; EndWidth = value; } }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"line on '{GameObject.Path}' has {positionCount} points, not {index + 1}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"line on '{GameObject.Path}' has {positionCount} points, not {index + 1}");
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    internal override void OnEngineActivated() { system = RenderSystem.Current; system?.lines.Add(this); }
    internal override void OnEngineDeactivated() { system?.lines.RemoveSame(this); system = null; }
    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    public override void CopyFrom(Component source, CloneMap map)
    {
        if (source is not LineRenderer l) return;
        positions = (Vector3[])l.positions.Clone();
        positionCount = l.positionCount;
    }
}
