using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A tank's movement along the five lines: the line bookkeeping and the physics body shared by the player's and the
/// enemy's movement. This base moves nothing by itself.
/// </summary>
public class MovementController : Component
{
    [NonSerialized] internal Line m_CurrentLine;
    [NonSerialized] internal Line m_TargetLine;
    [NonSerialized] internal PhysicsBody? m_Rigidbody;
    [NonSerialized] internal RoutineHandle? m_MoveRoutine;
    // The handle of the last line change, started again in place for the next one (no new handle per change).
    [NonSerialized] private protected RoutineHandle? m_LastMoveHandle;
    [NonSerialized] internal Vector3 m_StartPosition;
    [NonSerialized] internal bool m_IsJump;
    [NonSerialized] internal TankModelController? m_TankSettings;
    [NonSerialized] internal Transform? m_Transform;

    public Line CurrentLine => m_CurrentLine;

    /// <summary>A line change is under way.</summary>
    public bool IsMoving => m_MoveRoutine != null;

    public bool IsJump => m_IsJump;

    /// <summary>The shown model, source of the handling values.</summary>
    public TankModelController? TankSettings => m_TankSettings;

    protected override void Created()
    {
        m_Rigidbody = GetComponent<PhysicsBody>();
        m_Transform = Transform;
    }

    /// <summary>Starts the movement from <paramref name="position"/>: its line, no jump, the body free and still.</summary>
    public virtual void Activate(Vector3 position)
    {
        m_StartPosition = position;
        m_CurrentLine = (Line)(int)MathF.Round(position.X, MidpointRounding.ToEven);
        m_IsJump = false;
        if (m_Rigidbody != null)
        {
            m_Rigidbody.RotationLocked = false;
            m_Rigidbody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Stops all movement.</summary>
    public virtual void Destroy()
    {
        StopAllRoutines();
        if (m_Rigidbody != null) m_Rigidbody.Velocity = Vector3.Zero;
        m_MoveRoutine = null;
    }

    // Deactivation ends the component's routines, the line change among them: no change is under way any more. A
    // handle left set would make every later move wait for a change that never ends.
    protected override void Deactivated()
    {
        base.Deactivated();
        m_MoveRoutine = null;
    }

    /// <summary>The shown model, on set-up and on every level change: its handling applies from now on.</summary>
    public void Setup(TankModelController tankSettings) => m_TankSettings = tankSettings;

    public virtual void Move(MoveType moveType) { }

    public virtual void MoveForward() { }

    /// <summary>The body's heading in [0, 360).</summary>
    private protected float BodyYaw()
    {
        float yaw = EulerMath.ToEuler(m_Rigidbody!.Rotation).Y;
        // The body is carried onto the hull's rotation by velocity (or put back straight) and may read a hair short of a full turn.
        return yaw > 360f - 1e-3f ? 0f : yaw;
    }

    /// <summary>Turns toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>, landing on it once it is that close.</summary>
    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
