using System.Diagnostics;
using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A pilot that plays the real game through the same input a player gives: it puts a finger on the screen and
/// swipes or taps (it never moves the tank itself). Each frame it reads the road ahead with the physics (rays along
/// each line against obstacles and the enemy, rays down for holes in the ground), then jumps a hole in its line,
/// fires at what it can break, and changes line away from what would destroy it. Used by the desktop's
/// <c>--autoplay</c>, by the long runs and by the benchmarks; a player can watch it.
/// </summary>
public sealed class Autopilot : Component
{
    private const int FINGER = 7;
    private const float SWIPE_PIXELS = 140f;
    private const float LOOK_AHEAD = 16f;
    private const float RAY_BACK = 0.9f;
    private const float RAY_HEIGHT = 0.3f;
    private const float HOLE_STEP = 0.25f;
    private const float FIRE_RANGE = 14f;
    private const float HULL_HALF = 0.5f;

    private enum Gesture
    {
        None,
        Tap,
        Left,
        Right,
        Up,
    }

    // Read from the road each frame, per line (index 0 = Line1).
    [NonSerialized] private readonly float[] m_Obstacle = new float[5];
    [NonSerialized] private readonly bool[] m_Breakable = new bool[5];
    [NonSerialized] private readonly bool[] m_Low = new bool[5];
    [NonSerialized] private readonly bool[] m_Enemy = new bool[5];
    [NonSerialized] private readonly float[] m_HoleStart = new float[5];
    [NonSerialized] private readonly float[] m_HoleEnd = new float[5];

    // Layers besides the obstacles and the enemy that the pilot keeps out of (the road's mines), set by the scene.
    internal LayerMask m_ExtraHazards;

    [NonSerialized] private Gesture m_Gesture;
    [NonSerialized] private int m_Stage;
    [NonSerialized] private Vector2 m_TouchAt;

    /// <summary>Distance ahead of the tank to the next hole in a line (index 0 = Line1), as last read.</summary>
    internal float HoleAhead(int lane) => m_HoleStart[lane];

    /// <summary>Distance ahead of the tank to the next obstacle in a line, as last read.</summary>
    internal float ObstacleAhead(int lane) => m_Obstacle[lane];

    /// <summary>Gestures made since the scene was loaded (taps and swipes).</summary>
    public int Gestures { get; private set; }

    /// <summary>Stopwatch ticks spent in this pilot's own frames since the scene was loaded (the benchmarks report it apart).</summary>
    public long FrameTicks { get; private set; }

    protected override void Frame()
    {
        long start = Stopwatch.GetTimestamp();
        Fly();
        FrameTicks += Stopwatch.GetTimestamp() - start;
    }

    private void Fly()
    {
        var game = GameController.I;
        if (game.IsPause) return;
        if (m_Gesture != Gesture.None)
        {
            ContinueGesture();
            return;
        }
        var player = game.PlayerController;
        if (!game.IsGameRunning || player == null || player.IsTankDestroyed || !player.IsTankActive) return;
        var movement = player.MovementController as PlayerMovementController;
        var model = player.CurrentTank;
        if (movement == null || model == null) return;

        ReadRoad(player.Transform.Position);
        var next = Decide(player, movement, model, game.CurrentSpeed);
        if (next != Gesture.None) StartGesture(next);
    }

    private Gesture Decide(PlayerController player, PlayerMovementController movement, TankModelController model, float speed)
    {
        int lane = (int)player.CurrentLine + 2;
        float obstacle = m_Obstacle[lane];
        bool loaded = model.CanFire;

        // Shoot at what lies ahead in the line, as players do: what can be broken breaks, the rest just stops the
        // rocket. A tap is never queued, so also while busy.
        if (loaded && obstacle > 0.5f && obstacle < FIRE_RANGE) return Gesture.Tap;
        if (movement.IsMoving || movement.IsJump) return Gesture.None;
        // A fighting enemy on this line fires down it: with the gun still reloading, get off the line.
        if (m_Enemy[lane] && !loaded)
        {
            var dodge = BestSide(lane, speed * 0.9f, HULL_HALF);
            if (dodge != Gesture.None) return dodge;
        }

        // Road covered while changing line (slide, then straighten), plus the frames a swipe takes.
        float slide = 1f / (model.HorizontalSpeed * speed);
        float straighten = model.MaxRotateAngle / (model.RotateSpeed * speed);
        float change = speed * (slide + straighten) + speed * 0.1f;
        // Jump so that the hull is in the air over the whole hole: start with the hole just ahead of the nose.
        float jumpAt = HULL_HALF + 0.25f + speed * 0.05f;

        float hole = m_HoleStart[lane];
        if (hole <= jumpAt) return Gesture.Up;
        // A line change under way would hold a jump order back until the hull is straight: none close to a hole.
        bool holeSoon = hole < change + jumpAt + 0.5f;
        bool landingBlocked = hole < LOOK_AHEAD && obstacle > hole && obstacle < m_HoleEnd[lane] + model.JumpLength && !m_Breakable[lane];
        bool blocked = obstacle < change + 1.5f && !(m_Breakable[lane] && loaded && obstacle > 1.2f);
        if ((blocked || landingBlocked) && (!holeSoon || obstacle < hole))
        {
            var side = BestSide(lane, change, jumpAt);
            if (side != Gesture.None) return side;
            // Nowhere better: a mine is jumped, a breakable is shot at the last moment if the gun is loaded again.
            if (blocked && m_Low[lane]) return obstacle <= jumpAt + 0.4f ? Gesture.Up : Gesture.None;
            if (blocked) return loaded && m_Breakable[lane] ? Gesture.Tap : Gesture.None;
        }
        if (holeSoon) return Gesture.None;

        // A line with much more free road beside: take it early, while there is time.
        if (obstacle < LOOK_AHEAD && !m_Breakable[lane])
        {
            var side = BestSide(lane, change, jumpAt);
            int to = side == Gesture.Left ? lane - 1 : lane + 1;
            if (side != Gesture.None && m_Obstacle[to] > obstacle + 3f) return side;
        }
        return Gesture.None;
    }

    /// <summary>The neighbouring line that is safe to slide into now, and has the most free road ahead.</summary>
    private Gesture BestSide(int lane, float change, float jumpAt)
    {
        float best = -1f;
        var result = Gesture.None;
        for (int step = -1; step <= 1; step += 2)
        {
            int to = lane + step;
            if (to < 0 || to > 4) continue;
            float free = m_Obstacle[to];
            // Something beside or just ahead in that line, or a hole there before the hull is straight again.
            if (free < change + 1f) continue;
            if (m_HoleStart[to] < change + jumpAt + 0.5f) continue;
            // Prefer the middle of the road on a tie: there are more ways on from it.
            float score = free + (to == 2 ? 0.25f : 0f) - MathF.Abs(to - 2) * 0.1f;
            if (score > best)
            {
                best = score;
                result = step < 0 ? Gesture.Left : Gesture.Right;
            }
        }
        return result;
    }

    private void ReadRoad(Vector3 tank)
    {
        var physics = App.Physics;
        var settings = Bootstrap.I.GameSettings;
        var hazards = settings.MaskObstacle | settings.MaskEnemy | m_ExtraHazards;
        var ground = settings.MaskGround;
        for (int lane = 0; lane < 5; lane++)
        {
            float x = lane - 2;
            var origin = new Vector3(x, tank.Y + RAY_HEIGHT, tank.Z - RAY_BACK);
            if (physics.Raycast(origin, Vector3.UnitZ, LOOK_AHEAD + RAY_BACK, hazards, includeTriggers: true, out var hit))
            {
                m_Obstacle[lane] = hit.Distance - RAY_BACK;
                var enemy = hit.SceneObject.GetComponentInParent<EnemyController>();
                if (enemy != null)
                {
                    // An enemy that has not started fighting takes no hits: a shot at it is wasted.
                    m_Enemy[lane] = enemy.IsActiveted;
                    m_Breakable[lane] = enemy.IsActiveted;
                    m_Low[lane] = false;
                }
                else
                {
                    m_Enemy[lane] = false;
                    m_Breakable[lane] = hit.SceneObject.GetComponentInParent<IDamageable>() != null;
                    // A mine lies flat on the road: it can be jumped.
                    m_Low[lane] = hit.SceneObject.GetComponentInParent<Mine>() != null;
                }
            }
            else
            {
                m_Obstacle[lane] = float.MaxValue;
                m_Breakable[lane] = false;
                m_Low[lane] = false;
                m_Enemy[lane] = false;
            }

            m_HoleStart[lane] = float.MaxValue;
            m_HoleEnd[lane] = float.MaxValue;
            bool inHole = false;
            for (float d = 0f; d <= LOOK_AHEAD; d += HOLE_STEP)
            {
                var probe = new Vector3(x, 0.5f, tank.Z + d);
                bool solid = physics.Raycast(probe, -Vector3.UnitY, 1.5f, ground, out _);
                if (!inHole && !solid)
                {
                    inHole = true;
                    m_HoleStart[lane] = d;
                }
                else if (inHole && solid)
                {
                    m_HoleEnd[lane] = d;
                    break;
                }
            }
        }
    }

    private void StartGesture(Gesture gesture)
    {
        var screen = App.ScreenSize;
        if (screen.X < 1f || screen.Y < 1f) screen = new Vector2(540f, 960f);
        // Low on the screen, where no widget of the play screen lies.
        m_TouchAt = new Vector2(screen.X * 0.5f, screen.Y * 0.22f);
        m_Gesture = gesture;
        m_Stage = 0;
        Gestures++;
        App.Input.ReportPointer(FINGER, m_TouchAt, down: true);
    }

    private void ContinueGesture()
    {
        var input = App.Input;
        if (m_Gesture == Gesture.Tap || m_Stage == 1)
        {
            input.ReportPointer(FINGER, m_TouchAt + Offset(m_Gesture), down: false);
            m_Gesture = Gesture.None;
            return;
        }
        input.ReportPointer(FINGER, m_TouchAt + Offset(m_Gesture), down: true);
        m_Stage = 1;
    }

    private static Vector2 Offset(Gesture gesture) => gesture switch
    {
        Gesture.Left => new Vector2(-SWIPE_PIXELS, 0f),
        Gesture.Right => new Vector2(SWIPE_PIXELS, 0f),
        // Screen positions grow upward.
        Gesture.Up => new Vector2(0f, SWIPE_PIXELS),
        _ => Vector2.Zero,
    };
}
