/*
 * Plays by synthetic touches, one gesture at a time. Each frame it is either finishing a gesture,
 * waiting out the delay of a planned one, or looking for a new plan. Frame asks Decide for a
 * gesture and holds it in _planned until _due; then Begin puts the finger down and Continue, on
 * later frames, moves and lifts it. Decide sees the road only through the rays of Ahead and Gap,
 * and a plan is not reconsidered while it waits.
 */
using System.Numerics;
using Karsk;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// A player in their first minute: looks only a little way down its own lane, and does what it decided half a
/// second late. It fires only at something breakable right ahead, steps aside from anything else close ahead (to a
/// lane that looks clear, toward the middle first), and jumps a gap just ahead. It plays through touches, as a finger.
/// </summary>
public sealed class NewPlayerPilot : Component
{
    public const float ReactionTime = 0.5f;

    private const int Finger = 9;
    private const float SwipePixels = 140f;
    private const float SeesFire = 8f;
    private const float SeesDanger = 5f;
    private const float SeesGap = 2.5f;
    private const float ClearBeside = 4f;

    private enum Gesture { None, Tap, Left, Right, Up }

    private Gesture _planned;
    private float _due;
    private Gesture _gesture;
    private int _stage;
    private Vector2 _at;

    public int Gestures { get; private set; }

    protected internal override void Frame()
    {
        var game = GameController.I;
        if (game.IsPause) return;
        // A started gesture is finished before the player is looked at, so the finger still comes
        // up if the tank is lost halfway through a swipe.
        if (_gesture != Gesture.None)
        {
            Continue();
            return;
        }
        var player = game.PlayerController;
        if (!game.IsGameRunning || player == null || player.IsTankDestroyed || !player.IsTankActive) return;
        float now = (float)App.Clock.Time;
        if (_planned != Gesture.None)
        {
            if (now < _due) return;
            Begin(_planned);
            _planned = Gesture.None;
            return;
        }
        var movement = player.MovementController;
        var model = player.CurrentTank;
        if (movement == null || model == null || movement.IsMoving || movement.IsJump) return;
        // CurrentLine counts from the middle lane, while Decide counts 0 to 4 from the left: line
        // -2 becomes lane 0, and the rays turn it back into x = lane - 2.
        var plan = Decide(player.Transform.Position, (int)player.CurrentLine + 2, model.CanFire);
        if (plan == Gesture.None) return;
        _planned = plan;
        _due = now + ReactionTime;
    }

    /// <summary>
    /// The order sets the priority: fire, then step aside, then jump. From lane 2 it tries lane 1
    /// and then lane 3; from lane 0 only lane 1 exists. A breakable thing ahead of an unloaded tank
    /// causes no sidestep, only the gap check.
    /// </summary>
    private Gesture Decide(Vector3 tank, int lane, bool loaded)
    {
        var (distance, breakable) = Ahead(tank, lane);
        if (breakable && loaded && distance < SeesFire) return Gesture.Tap;
        if (distance < SeesDanger && !breakable)
        {
            // Toward the middle first, as a beginner does.
            int first = lane < 2 ? 1 : -1;
            for (int k = 0; k < 2; k++)
            {
                int step = k == 0 ? first : -first;
                int to = lane + step;
                if (to < 0 || to > 4) continue;
                if (Ahead(tank, to).Distance > ClearBeside && Gap(tank, to) > 2f) return step < 0 ? Gesture.Left : Gesture.Right;
            }
        }
        if (Gap(tank, lane) < SeesGap) return Gesture.Up;
        return Gesture.None;
    }

    /// <summary>
    /// The ray starts 0.5 behind the tank, so that much is taken off again: a hit at 4.5 is 4
    /// ahead, and a small negative distance is possible. A miss gives MaxValue, which passes every
    /// "is it clear" test.
    /// </summary>
    private (float Distance, bool Breakable) Ahead(Vector3 tank, int lane)
    {
        var settings = Bootstrap.I.GameSettings;
        var hazards = settings.MaskObstacle | settings.MaskEnemy | LayerMask.FromLayer(Karsk.Content.Layers.Mine);
        var origin = new Vector3(lane - 2, tank.Y + 0.3f, tank.Z - 0.5f);
        if (!App.Physics.Raycast(origin, Vector3.UnitZ, SeesFire + 0.5f, hazards, includeTriggers: true, out var hit)) return (float.MaxValue, false);
        bool breakable = hit.SceneObject.GetComponentInParent<DestructibleObject>() != null;
        return (hit.Distance - 0.5f, breakable);
    }

    /// <summary>
    /// Probes straight down every 0.25 from 0 to 3 and returns the first spot without ground, so
    /// results are multiples of 0.25: a hole starting at 2.3 reads as 2.5, not yet under SeesGap.
    /// </summary>
    private float Gap(Vector3 tank, int lane)
    {
        var ground = Bootstrap.I.GameSettings.MaskGround;
        for (float d = 0f; d <= SeesGap + 0.5f; d += 0.25f)
        {
            if (!App.Physics.Raycast(new Vector3(lane - 2, 0.5f, tank.Z + d), -Vector3.UnitY, 1.5f, ground, out _)) return d;
        }
        return float.MaxValue;
    }

    private void Begin(Gesture gesture)
    {
        var screen = App.ScreenSize;
        if (screen.X < 1f || screen.Y < 1f) screen = new Vector2(540f, 960f);
        _at = new Vector2(screen.X * 0.5f, screen.Y * 0.22f);
        _gesture = gesture;
        _stage = 0;
        Gestures++;
        App.Input.ReportPointer(Finger, _at, down: true);
    }

    /// <summary>
    /// A tap lifts the finger where it went down, one frame after Begin. A swipe takes two frames:
    /// the first moves with the finger still down, the second lifts at the same offset.
    /// </summary>
    private void Continue()
    {
        var input = App.Input;
        var offset = _gesture switch
        {
            Gesture.Left => new Vector2(-SwipePixels, 0f),
            Gesture.Right => new Vector2(SwipePixels, 0f),
            Gesture.Up => new Vector2(0f, SwipePixels),
            _ => Vector2.Zero,
        };
        if (_gesture == Gesture.Tap || _stage == 1)
        {
            input.ReportPointer(Finger, _at + offset, down: false);
            _gesture = Gesture.None;
            return;
        }
        input.ReportPointer(Finger, _at + offset, down: true);
        _stage = 1;
    }
}
