using System.Collections;
using System.Numerics;
using Karsk.Platform;

/// <summary>The loading indicator: turns in steps about its forward axis while its object is active, on game time.</summary>
public sealed class Spinner : Component
{
    internal float m_RotateAngle = -45f;
    internal float m_RotatePause = 0.2f;
    [NonSerialized] private RoutineHandle? m_Rotator;

    protected override void Activated() => m_Rotator = StartRoutine(Rotate());

    protected override void Deactivated()
    {
        if (m_Rotator != null) StopRoutine(m_Rotator);
        m_Rotator = null;
    }

    private IEnumerator Rotate()
    {
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_RotateAngle * MathF.PI / 180f);
        var wait = new WaitSeconds(m_RotatePause);
        while (true)
        {
            Transform.LocalRotation = Transform.LocalRotation * step;
            yield return wait;
        }
    }
}
