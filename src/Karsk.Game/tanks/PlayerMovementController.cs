using System.Collections;
using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The player's movement: forward at the game speed, a sliding line change that yaws the hull toward the side and
/// back, a jump along the model's curve, and one order kept while the tank is busy. It is also the clock of the
/// road: a <c>SpawnBlock</c> per block covered, and every few blocks the ground shift.
/// <para>
/// The tank is moved as the code below says, by moving its transform; its body is moved by velocity
/// (<see cref="PhysicsBody.MovedByVelocity"/>), so it keeps its contacts with the road. Only the ground shift puts
/// the body somewhere at once.
/// </para>
/// </summary>
public sealed class PlayerMovementController : MovementController
{
    private const float REACH_DISTANCE = 0.05f;
    private const float STRAIGHT_YAW = 2f;
    private const float HEADING_TOLERANCE = 0.01f;
    private const float COURSE_TOLERANCE = 0.001f;
    private const float GROUND_PROBE_LIFT = 0.05f;
    private const float GROUND_PROBE_LENGTH = 0.1f;

    // The turret looks down the road while the hull turns under it.
    private static readonly Quaternion TOWER_ROTATION = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    [NonSerialized] private readonly Queue<MoveType> m_MovingQueue = new(1);
    [NonSerialized] internal MoveType m_CurrentMoving = MoveType.MoveLeft;
    [NonSerialized] internal float m_JumpCurvPos;
    [NonSerialized] internal float m_StartJumpPos;
    [NonSerialized] internal int m_BlockCovered = 1;
    [NonSerialized] private bool m_IsSettling;

    /// <summary>The move under way; <see cref="MoveType.None"/> once a move has ended.</summary>
    public MoveType CurrentMoving => m_CurrentMoving;

    /// <summary>Orders waiting (0 or 1).</summary>
    public int QueuedCount => m_MovingQueue.Count;

    /// <summary>Progress along the jump curve, 0 to 1.</summary>
    public float JumpProgress => m_JumpCurvPos;

    public override void Activate(Vector3 position)
    {
        base.Activate(position);
        // A jump cut short by a destruction left gravity off.
        m_Rigidbody!.AffectedByGravity = true;
        m_BlockCovered = 1;
        m_IsSettling = false;
    }

    public override void Destroy()
    {
        base.Destroy();
        StopAllRoutines();
        m_MovingQueue.Clear();
        RigidbodyToggle(true);
        m_Rigidbody!.AffectedByGravity = true;
        m_IsSettling = false;
    }

    public override void Move(MoveType moveType)
    {
        if (m_MoveRoutine == null && CheckGround())
        {
            switch (moveType)
            {
                case MoveType.Jump:
                    m_CurrentMoving = MoveType.Jump;
                    Jump();
                    break;
                case MoveType.MoveRight:
                    if (m_CurrentLine == Line.Line5) break;
                    m_CurrentMoving = MoveType.MoveRight;
                    m_TargetLine = m_CurrentLine + 1;
                    StartMove(Vector3.UnitX);
                    break;
                case MoveType.MoveLeft:
                    if (m_CurrentLine == Line.Line1) break;
                    m_CurrentMoving = MoveType.MoveLeft;
                    m_TargetLine = m_CurrentLine - 1;
                    StartMove(-Vector3.UnitX);
                    break;
            }
            return;
        }
        // Busy or in the air: keep one order that differs from the move under way; an order at the edge line is
        // dropped only when it runs.
        if (moveType != m_CurrentMoving && m_MovingQueue.Count == 0) m_MovingQueue.Enqueue(moveType);
    }

    private void StartMove(Vector3 dir)
    {
        var handle = StartRoutine(MoveRoutine(dir), m_LastMoveHandle);
        m_LastMoveHandle = handle;
        // A change can end within its first step (already on the line); it has then cleared the handle itself.
        if (handle.IsRunning) m_MoveRoutine = handle;
    }

    private void Jump()
    {
        if (m_IsJump) return;
        AudioManagerBase.I.PlaySound(SoundID.Jump, 0f, 0, 1, null);
        RigidbodyToggle(false);
        // The curve carries the tank up and down; gravity would pull against it between the frames.
        m_Rigidbody!.AffectedByGravity = false;
        m_JumpCurvPos = 0f;
        m_StartJumpPos = m_Rigidbody.Position.Y;
        m_IsJump = true;
        m_IsSettling = false;
    }

    private void RigidbodyToggle(bool value)
    {
        m_Rigidbody!.RotationLocked = !value;
        m_Rigidbody.Velocity = Vector3.Zero;
    }

    private bool CheckGround()
    {
        var origin = m_Transform!.Position + new Vector3(0f, GROUND_PROBE_LIFT, 0f);
        return App.Physics.Raycast(origin, -Vector3.UnitY, GROUND_PROBE_LENGTH, Bootstrap.I.GameSettings.MaskGround, out _);
    }

    private IEnumerator MoveRoutine(Vector3 dir)
    {
        float target = (int)m_TargetLine;
        bool left = dir.X < 0f;
        float yaw = left ? 360f - m_TankSettings!.MaxRotateAngle : m_TankSettings!.MaxRotateAngle;
        var targetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));

        // Slide toward the line, turning toward the side.
        while (true)
        {
            float x = m_Transform!.Position.X;
            bool reached = MathF.Abs(x - target) < REACH_DISTANCE || (left && x <= target) || (!left && x >= target);
            if (reached) break;
            float step = App.Clock.DeltaTime * GameController.I.CurrentSpeed;
            m_Transform.Translate(dir * (m_TankSettings!.HorizontalSpeed * step));
            m_Transform.Rotation = RotateTowards(m_Transform.Rotation, targetRot, m_TankSettings.RotateSpeed * step);
            HoldHeading();
            HoldTower();
            yield return null;
        }
        var p = m_Transform.Position;
        m_Transform.Position = new Vector3(target, p.Y, p.Z);

        // Straighten. The body's heading is read in [0, 360): a hull turned left comes back until it is exactly
        // straight, one turned right until it is within the last degrees.
        while (MathF.Abs(BodyYaw()) > STRAIGHT_YAW)
        {
            float step = App.Clock.DeltaTime * GameController.I.CurrentSpeed;
            m_Transform.Rotation = RotateTowards(m_Transform.Rotation, Quaternion.Identity, m_TankSettings!.RotateSpeed * step);
            HoldHeading();
            HoldTower();
            yield return null;
        }
        m_Transform.Rotation = Quaternion.Identity;
        HoldTower();
        m_MoveRoutine = null;
        m_CurrentMoving = MoveType.None;
        m_CurrentLine = m_TargetLine;
        RunQueued();
    }

    private void RunQueued()
    {
        if (m_MovingQueue.Count > 0) Move(m_MovingQueue.Dequeue());
    }

    private void HoldTower() => m_TankSettings!.Tower.Rotation = TOWER_ROTATION;

    /// <summary>
    /// During a line change the hull points where the change turns it. The body is carried onto that heading on top
    /// of its own motion, so a spin of its own about the vertical (a knock at a seam, a hit) would keep it off the
    /// heading the change waits for: the driver steers it out, as between changes.
    /// </summary>
    private void HoldHeading()
    {
        var spin = m_Rigidbody!.AngularVelocity;
        if (spin.Y != 0f) m_Rigidbody.AngularVelocity = new Vector3(spin.X, 0f, spin.Z);
    }

    public override void MoveForward()
    {
        CheckPosition();
        float distance = GameController.I.CurrentSpeed * App.Clock.DeltaTime;
        if (!m_IsJump)
        {
            if (m_IsSettling && RearOnGround()) SetSettling(false);
            if (m_MoveRoutine == null) HoldCourse();
            m_Transform!.Translate(new Vector3(0f, 0f, distance));
        }
        else if (m_JumpCurvPos < 1f)
        {
            var settings = m_TankSettings!;
            float step = distance / settings.JumpLength;
            float h = settings.JumpTrajectory.Evaluate(m_JumpCurvPos);
            var p = m_Transform!.Position;
            m_Transform.Position = new Vector3(p.X, m_StartJumpPos + h * settings.JumpHeight, p.Z + distance);
            m_JumpCurvPos += step;
        }
        else
        {
            // Landed: this frame the tank does not advance. The curve was last read one step short of its end, up
            // to a tenth above the road, where the ground probe would not find the ground and the order kept in
            // the air would go back to wait: the tank is set down where the curve ends.
            var settings = m_TankSettings!;
            var p = m_Transform!.Position;
            m_Transform.Position = new Vector3(p.X, m_StartJumpPos + settings.JumpTrajectory.Evaluate(1f) * settings.JumpHeight, p.Z);
            m_CurrentMoving = MoveType.None;
            m_IsJump = false;
            RigidbodyToggle(true);
            m_Rigidbody!.AffectedByGravity = true;
            // Landed with the rear still over the gap: free to turn, the hull would tip back on its front feet and
            // wedge its rear under the far lip, where the drive holds it still for good. It stays level until the
            // rear is over the road too (a tank whose centre is over the gap falls in level, as before).
            if (!RearOnGround()) SetSettling(true);
            RunQueued();
        }
    }

    /// <summary>
    /// Between line changes the tank keeps to its line, pointing down the road. It has no grip on the road (grip
    /// would brake the drive), so a bump at a seam between blocks would leave it drifting or spinning; the driver
    /// steers that out again, no faster than the tank turns and slides.
    /// </summary>
    private void HoldCourse()
    {
        var body = m_Rigidbody!;
        var velocity = body.Velocity;
        if (velocity.X != 0f) body.Velocity = new Vector3(0f, velocity.Y, velocity.Z);
        HoldHeading();

        var settings = m_TankSettings!;
        float step = App.Clock.DeltaTime * GameController.I.CurrentSpeed;
        var position = m_Transform!.Position;
        float off = (int)m_CurrentLine - position.X;
        if (MathF.Abs(off) > COURSE_TOLERANCE)
        {
            float slide = MathF.Min(MathF.Abs(off), settings.HorizontalSpeed * step);
            m_Transform.Position = new Vector3(position.X + MathF.CopySign(slide, off), position.Y, position.Z);
        }
        var rotation = m_Transform.Rotation;
        var angles = EulerMath.ToEuler(rotation);
        if (angles.Y < HEADING_TOLERANCE || angles.Y > 360f - HEADING_TOLERANCE) return;
        m_Transform.Rotation = RotateTowards(rotation, EulerMath.FromEuler(angles.X, 0f, angles.Z), settings.RotateSpeed * step);
    }

    /// <summary>The ground probe under the rear of the hull.</summary>
    private bool RearOnGround()
    {
        var origin = m_Transform!.Position + new Vector3(0f, GROUND_PROBE_LIFT, -m_TankSettings!.HullLength / 2f);
        return App.Physics.Raycast(origin, -Vector3.UnitY, GROUND_PROBE_LENGTH, Bootstrap.I.GameSettings.MaskGround, out _);
    }

    private void SetSettling(bool value)
    {
        m_IsSettling = value;
        m_Rigidbody!.RotationLocked = value;
    }

    private void CheckPosition()
    {
        var settings = Bootstrap.I;
        int blockLength = settings.GroundSettings.BlockLength;
        int shiftLength = settings.ShiftLength;
        var position = m_Transform!.Position;
        int covered = (int)(position.Z - m_StartPosition.Z);
        if (position.Z > 10f && covered / shiftLength == 1)
        {
            m_BlockCovered = 1;
            // Put there at once (the road is re-laid under it in the same frame), not driven there.
            m_Rigidbody!.Position = new Vector3(position.X, position.Y, position.Z - shiftLength);
            Events.RaiseShiftGround();
        }
        else if (covered / blockLength == m_BlockCovered)
        {
            m_BlockCovered++;
            Events.RaiseSpawnBlock();
        }
    }
}
