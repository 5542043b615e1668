using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Decor;

/// <summary>
/// Turns its object by (<see cref="xSide"/>, <see cref="ySide"/>, <see cref="zSide"/>) degrees about its
/// own axes every frame (a fixed step per frame, so the speed follows the frame rate): rotors, fans,
/// and the spin of a crashing drone.
/// </summary>
public class RotateMen : Behaviour
{
    public float xSide, ySide, zSide;

    public override void Update() => Transform.Rotate(xSide, ySide, zSide, Space.Self);
}

/// <summary>
/// A showcase object (a gun or crate in a menu) that turns by itself about its vertical axis, or
/// settles back to its first rotation when <see cref="AutoRatatingSpeed"/> is 0, and that the player
/// can turn by dragging it with the pointer.
/// </summary>
public class ObjectRotator : Behaviour
{
    public float _sensitivity = 0.4f;
    public Vector3 _mouseReference, _mouseOffset, _rotation;
    public Quaternion _Initial_Rotation = Quaternion.Identity;
    public bool _isRotating;
    /// <summary>Degrees per second of the automatic turn (0: settle back instead).</summary>
    public float AutoRatatingSpeed = 10f;

    Collider? ownCollider;
    bool pointerInside;

    public override void Start()
    {
        _Initial_Rotation = Transform.Rotation;
        _rotation = Vector3.Zero;
        ownCollider = GetComponent<Collider>();
    }

    /// <summary>The pointer came over the object.</summary>
    public void OnMouseEnter()
    {
        _isRotating = true;
        var p = Input.MousePosition;
        _mouseReference = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>The pointer left the object.</summary>
    public void OnMouseExit() => _isRotating = false;

    public override void Update()
    {
        TrackPointer();
        float dt = Time.DeltaTime;
        if (!_isRotating && (!Input.GetMouseButton(0) || EventSystem.IsPointerOverGameObject()))
        {
            if (AutoRatatingSpeed != 0f) Transform.Rotate(0f, AutoRatatingSpeed * dt, 0f, Space.Self);
            else Transform.Rotation = MathUtil.Lerp(Transform.Rotation, _Initial_Rotation, 3f * dt);
            return;
        }
        var p = Input.MousePosition;
        var pointer = new Vector3(p.X, p.Y, 0f);
        _mouseOffset = pointer - _mouseReference;
        _rotation.Y = -(_mouseOffset.X + _mouseOffset.Y) * _sensitivity;
        Transform.Rotate(_rotation, Space.Self);
        _mouseReference = pointer;
    }

    // Enter and leave come from a ray under the pointer against the object's own collider.
    void TrackPointer()
    {
        var cam = Camera.Main;
        if (cam == null || ownCollider == null) return;
        var (origin, dir) = cam.ScreenPointToRay(Input.MousePosition);
        bool inside = Physics.Raycast(origin, dir, out var hit, cam.FarClipPlane) && ReferenceEquals(hit.Collider, ownCollider);
        if (inside == pointerInside) return;
        pointerInside = inside;
        if (inside) OnMouseEnter();
        else OnMouseExit();
    }
}

/// <summary>Keeps facing the main camera about the vertical axis only (signs, sprites, health bars).</summary>
public class MakeItBilbord : Behaviour
{
    public Transform? _Camera;

    public override void Start()
    {
        var cam = Camera.Main;
        if (cam != null) _Camera = cam.Transform;
    }

    public override void Update()
    {
        if (_Camera == null) return;
        var c = _Camera.Position;
        var p = Transform.Position;
        if (MathF.Abs(c.X - p.X) < 1e-5f && MathF.Abs(c.Z - p.Z) < 1e-5f) return;
        Transform.LookAt(new Vector3(c.X, p.Y, c.Z));
    }
}
