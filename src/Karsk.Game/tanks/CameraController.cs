using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Keeps the camera on the player's tank: every frame, after everything else has moved, it eases sideways toward the
/// tank's x and along the road toward the distance it had from the tank at creation; height and rotation never change.
/// </summary>
public sealed class CameraController : SingletonMono<CameraController>
{
    private const float FORWARD_FOLLOW_SPEED = 10f;

    internal float m_FollowSpeed = 5f;
    [SceneReference] internal Transform? m_Player;

    [NonSerialized] private Transform? m_Transform;
    [NonSerialized] private Vector3 m_StartPosition;
    [NonSerialized] private float m_HorizontalShift;

    /// <summary>Camera z less the tank's z at creation: the distance kept along the road.</summary>
    public float HorizontalShift => m_HorizontalShift;

    public Vector3 StartPosition => m_StartPosition;

    protected override void Created()
    {
        m_Transform = Transform;
        m_StartPosition = m_Transform.Position;
        m_HorizontalShift = m_StartPosition.Z - m_Player!.Position.Z;
        Events.Restore += Restore;
        Events.ShiftGround += Shift;
    }

    protected override void Destroyed()
    {
        Events.Restore -= Restore;
        Events.ShiftGround -= Shift;
    }

    private void Restore() => m_Transform!.Position = m_StartPosition;

    private void Shift()
    {
        int distance = Bootstrap.I.ShiftLength;
        var p = m_Transform!.Position;
        m_Transform.Position = new Vector3(p.X, p.Y, p.Z - distance);
    }

    // After all per-frame work, so it sees this frame's tank, including its move back at a ground shift.
    protected override void AfterFrame()
    {
        float dt = App.Clock.DeltaTime;
        var camera = m_Transform!.Position;
        var tank = m_Player!.Position;
        float x = Lerp(camera.X, tank.X, m_FollowSpeed * dt);
        float z = Lerp(camera.Z, tank.Z + m_HorizontalShift, dt * FORWARD_FOLLOW_SPEED);
        m_Transform.Position = new Vector3(x, camera.Y, z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
