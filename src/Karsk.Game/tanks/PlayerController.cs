using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The player's tank: it takes its orders from the gestures, drives itself forward every frame, and dies on
/// obstacles, on touching the enemy, when it rears up nose first and when it falls off the road. Its destruction ends
/// the game.
/// </summary>
public sealed class PlayerController : TankController
{
    // The nose counts as reared up when the pitch reads between these (only 270..280 can occur: nose up past 80°).
    private const float REARED_UP_FROM = 90f;
    private const float REARED_UP_TO = 280f;
    private const float FALLEN_Y = -0.5f;

    /// <summary>At the highest level: an engine pick-up no longer raises it.</summary>
    public bool IsMaxLevel => CurrentTankLevel == LevelCount - 1;

    protected override void Created()
    {
        base.Created();
        Events.OnSwipe += TryMove;
        Events.OnTap += Fire;
    }

    protected override void Destroyed()
    {
        Events.OnSwipe -= TryMove;
        Events.OnTap -= Fire;
    }

    protected override void Frame()
    {
        if (m_IsDestroy || !m_IsActive) return;
        float pitch = m_Transform!.EulerAngles.X;
        if (pitch > REARED_UP_FROM && pitch < REARED_UP_TO) Destroy();
        if (m_Transform.Position.Y <= FALLEN_Y) Destroy();
        // Also in the frame that has just destroyed it; the movement has stopped itself by then.
        m_MovementController!.MoveForward();
    }

    /// <summary>Before each game: at the start position, unrotated, level 0, whole and not yet active.</summary>
    public void Restore() => Setup(Bootstrap.I.GameSettings.StartPosition, Quaternion.Identity, 0);

    private void TryMove(SwipeDir dir)
    {
        if (m_IsDestroy) return;
        switch (dir)
        {
            case SwipeDir.Left:
                Move(MoveType.MoveLeft);
                break;
            case SwipeDir.Right:
                Move(MoveType.MoveRight);
                break;
            case SwipeDir.Up:
                Move(MoveType.Jump);
                break;
        }
    }

    protected override void Destroy()
    {
        if (m_IsDestroy) return;
        base.Destroy();
        App.Device.Vibrate();
        Events.RaiseStop();
    }

    // Whatever the tank's state: a wreck that rolls into an engine still upgrades.
    protected override void TriggerEntered(Collider other)
    {
        var bit = LayerMask.FromLayer(other.SceneObject.Layer);
        var settings = Bootstrap.I.GameSettings;
        if (bit == settings.MaskBooster)
        {
            // Hull and contact volume may both enter it in one step; a used pick-up has nothing more to give.
            var pickUp = other.SceneObject.GetComponent<PickUp>();
            if (pickUp == null || !pickUp.IsAvailable) return;
            pickUp.Use(this);
            if (pickUp.Type == PickUpType.Engine) Upgrade();
        }
        else if (bit == settings.MaskObstacle || bit == settings.MaskEnemy)
        {
            Destroy();
        }
    }
}
