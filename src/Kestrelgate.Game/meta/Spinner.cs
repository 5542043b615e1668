using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// Lets the player turn a model by dragging across the screen. After release it either keeps turning
/// slowly in the last direction or eases back to where it started.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float f_lastX;
    /// <summary>The last drag step, degrees.</summary>
    public float f_difX = 0.5f;
    public float f_steps;
    /// <summary>+1 or -1: the way the last drag went.</summary>
    public int i_direction = 1;
    /// <summary>Keep turning after release (else ease back to the start rotation).</summary>
    public bool isRotating;
    public Quaternion _Initial_Rotation;

    public override void Start() => _Initial_Rotation = Transform.Rotation;

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            f_difX = 0f;
            return;
        }
        if (Input.GetMouseButton(0))
        {
            float axis = Input.GetAxis("Mouse X");
            f_difX = MathF.Abs(f_lastX - axis);
            if (f_lastX < axis)
            {
                i_direction = -1;
                Turn(-f_difX);
            }
            else if (f_lastX > axis)
            {
                i_direction = 1;
                Turn(f_difX);
            }
            f_lastX = -axis;
            return;
        }
        if (isRotating)
        {
            if (f_difX > 0.5f) f_difX -= 0.05f;
            if (f_difX < 0.5f) f_difX += 0.05f;
            Turn(f_difX * i_direction * 0.5f);
        }
        else
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _Initial_Rotation, MathF.Min(1f, Time.DeltaTime * 3f));
        }
    }

    /// <summary>Turns about the world up axis.</summary>
    void Turn(float degrees) => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)) * Transform.Rotation;
}
