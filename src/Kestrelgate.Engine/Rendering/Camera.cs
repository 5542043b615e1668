using System.Numerics;

namespace Kestrelgate.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky: the fog colour when fog is on, else <see cref="RenderSettings.SkyColor"/>.</summary>
    Skybox,
    /// <summary>Clear to the camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the picture, clear depth only: draws over the cameras before it (the weapon camera).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>Part of the screen a camera draws into, in fractions of the screen; origin top-left, y down.</summary>
public struct ViewportRect
{
    public float X, Y, Width, Height;
    public ViewportRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public static ViewportRect Full => new(0, 0, 1, 1);
    public readonly bool IsFull => X <= 0f && Y <= 0f && X + Width >= 1f && Y + Height >= 1f;
}

/// <summary>
/// A view into the world. Cameras draw in ascending <see cref="Depth"/>; each draws the layers of
/// its <see cref="CullingMask"/> into its <see cref="Viewport"/>. The first-person weapon camera is
/// a camera with a higher depth, <see cref="CameraClearFlags.DepthOnly"/> and a mask of the weapon
/// layer, so held weapons never sink into walls. The camera looks along its object's +Z.
/// Screen coordinates are pixels with the origin at the top-left and y pointing down (the same as
/// the pointer position).
/// </summary>
public sealed class Camera : ToggleComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    /// <summary>Drawing order: lower first.</summary>
    public float Depth;
    /// <summary>Layers drawn (bit i = layer i).</summary>
    public int CullingMask = Layers.Everything;
    public ViewportRect Viewport = ViewportRect.Full;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = Color.FromFloats(0.19f, 0.3f, 0.47f);

    internal RenderSystem? system;

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main => RenderSystem.Current?.MainCamera;

    /// <summary>The camera whose picture fills the screen (a cut scene's while one plays), else <see cref="Main"/>.</summary>
    public static Camera? View => RenderSystem.Current?.ViewCamera;

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        var s = RenderSystem.Current;
        if (s == null) return 0;
        s.SortCameras();
        into.AddRange(s.cameras);
        return s.cameras.Count;
    }

    internal override void OnEngineActivated() => RenderSystem.Current?.AddCamera(this);
    internal override void OnEngineDeactivated() => system?.RemoveCamera(this);
    internal override void OnEngineDestroyed() => system?.RemoveCamera(this);

    /// <summary>Width / height of this camera's part of a screen of the given size.</summary>
    public float AspectFor(int screenWidth, int screenHeight)
        => MathF.Max(1f, Viewport.Width * screenWidth) / MathF.Max(1f, Viewport.Height * screenHeight);

    /// <summary>The camera's view for a screen of the given size (placement, frustum, matrices).</summary>
    public CameraView GetView(int screenWidth, int screenHeight)
        => CameraView.Create(Transform.Position, Transform.Rotation, FieldOfView, AspectFor(screenWidth, screenHeight), NearClipPlane, FarClipPlane);

    static (int w, int h) ScreenSize()
    {
        var rt = Runtime.CurrentOrNull;
        return rt == null ? (1280, 720) : (rt.ScreenWidth, rt.ScreenHeight);
    }

    /// <summary>Projects a world point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        return WorldToScreenPoint(world, w, h);
    }

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
        => GetView(screenWidth, screenHeight).WorldToScreen(world, Viewport, screenWidth, screenHeight);

    /// <summary>The ray from the camera through a screen pixel (direction normalised).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = ScreenSize();
        return ScreenPointToRay(screen, w, h);
    }

    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
        => GetView(screenWidth, screenHeight).ScreenToRay(screen, Viewport, screenWidth, screenHeight);
}

/// <summary>
/// A camera placement with its projection, in engine coordinates (view space: +X right, +Y up,
/// +Z forward). Built per pass; a plain value.
/// </summary>
public readonly struct CameraView
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Vector3 Forward, Right, Up;
    public readonly float FieldOfView, Aspect, Near, Far;
    public readonly Frustum Frustum;
    /// <summary>World to view space (System.Numerics row-vector order).</summary>
    public readonly Matrix4x4 View;

    CameraView(Vector3 position, Quaternion rotation, float fov, float aspect, float near, float far)
    {
        Position = position;
        Rotation = rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        FieldOfView = MathUtil.Clamp(fov, 1f, 179f);
        Aspect = aspect;
        Near = MathF.Max(near, 1e-4f);
        Far = MathF.Max(far, Near + 1e-3f);
        View = new Matrix4x4(
            Right.X, Up.X, Forward.X, 0,
            Right.Y, Up.Y, Forward.Y, 0,
            Right.Z, Up.Z, Forward.Z, 0,
            -Vector3.Dot(Right, position), -Vector3.Dot(Up, position), -Vector3.Dot(Forward, position), 1);
        Frustum = Frustum.Create(position, Forward, Right, Up, FieldOfView, aspect, Near, Far);
    }

    public static CameraView Create(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
        => new(position, Quaternion.Normalize(rotation), fieldOfView, aspect, near, far);

    public float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Screen pixels (top-left origin, y down) and the distance along the view direction.</summary>
    public Vector3 WorldToScreen(Vector3 world, ViewportRect viewport, int screenWidth, int screenHeight)
    {
        var d = world - Position;
        float z = Vector3.Dot(d, Forward);
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        float t = TanHalfFov;
        // A point behind the camera is mirrored through the eye, as a projection does; callers test z.
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = x / (zz * t * Aspect), ndcY = y / (zz * t);
        float vx = viewport.X * screenWidth, vy = viewport.Y * screenHeight;
        float vw = viewport.Width * screenWidth, vh = viewport.Height * screenHeight;
        return new Vector3(vx + (ndcX * 0.5f + 0.5f) * vw, vy + (0.5f - ndcY * 0.5f) * vh, z);
    }

    public (Vector3 origin, Vector3 direction) ScreenToRay(Vector2 screen, ViewportRect viewport, int screenWidth, int screenHeight)
    {
        float vx = viewport.X * screenWidth, vy = viewport.Y * screenHeight;
        float vw = MathF.Max(1f, viewport.Width * screenWidth), vh = MathF.Max(1f, viewport.Height * screenHeight);
        float ndcX = (screen.X - vx) / vw * 2f - 1f;
        float ndcY = 1f - (screen.Y - vy) / vh * 2f;
        float t = TanHalfFov;
        var dir = Vector3.Normalize(Forward + Right * (ndcX * t * Aspect) + Up * (ndcY * t));
        return (Position + dir * Near, dir);
    }
}

/// <summary>The six planes around what a camera sees; normals point inward.</summary>
public readonly struct Frustum
{
    readonly Vector4 p0, p1, p2, p3, p4, p5;   // (normal, d): inside when dot(normal, x) + d >= 0

    Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    public static Frustum Create(Vector3 pos, Vector3 forward, Vector3 right, Vector3 up, float fovDegrees, float aspect, float near, float far)
    {
        float ty = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad), tx = ty * aspect;
        static Vector4 Plane(Vector3 n, Vector3 through)
        {
            n = Vector3.Normalize(n);
            return new Vector4(n, -Vector3.Dot(n, through));
        }
        return new Frustum(
            Plane(forward, pos + forward * near),
            Plane(-forward, pos + forward * far),
            Plane(right + forward * tx, pos),
            Plane(-right + forward * tx, pos),
            Plane(up + forward * ty, pos),
            Plane(-up + forward * ty, pos));
    }

    static bool Outside(in Vector4 p, in Bounds b)
    {
        float r = b.Extents.X * MathF.Abs(p.X) + b.Extents.Y * MathF.Abs(p.Y) + b.Extents.Z * MathF.Abs(p.Z);
        float s = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
        return s < -r;
    }

    /// <summary>False only when the box lies wholly outside one plane (boxes near corners may pass).</summary>
    public bool Intersects(in Bounds b)
        => !(Outside(p0, b) || Outside(p1, b) || Outside(p2, b) || Outside(p3, b) || Outside(p4, b) || Outside(p5, b));

    public bool Contains(Vector3 point) => Intersects(new Bounds { Center = point });
}
