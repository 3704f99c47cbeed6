using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Tanks;

/// <summary>
/// While the tank is in the air, a ring on the road where the jump will set it down (the rest of the jump's length
/// straight ahead on its line), darkening as the landing nears, so a player can judge what the tank comes down on.
/// </summary>
public sealed class JumpLandingMark : Component
{
    [SceneReference] internal PlayerMovementController? m_Movement;
    [SceneReference] internal ShadowCaster? m_Mark;

    protected override void Activated() => m_Mark!.Visible = false;

    protected override void AfterFrame()
    {
        var movement = m_Movement!;
        var mark = m_Mark!;
        var model = movement.TankSettings;
        if (!movement.IsJump || model == null || movement.JumpProgress >= 1f)
        {
            mark.Visible = false;
            return;
        }
        float progress = movement.JumpProgress;
        var tank = movement.Transform.Position;
        mark.Transform.Position = new Vector3(tank.X, 0f, tank.Z + (1f - progress) * model.JumpLength);
        mark.Darkness = 0.3f + 0.4f * progress;
        mark.Visible = true;
    }
}
