/*
 * Changes one property of a transform, screen element, alpha target or colour target over a fixed
 * time. A factory method sets the kind, the target and the end value; Begin then reads the
 * target's present value as the start, and Apply writes the eased value for a given elapsed time.
 * Begin has to run before Apply, because until then the start is all zeros. Start and end share
 * one Vector4 layout with unused components at zero, so a single interpolation serves the
 * different kinds.
 */
using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// One timed change of a value, from the value it has when the step begins to an end value. Built by the factory
/// methods below and placed in a <see cref="Sequence"/>.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Decides which one of the four target fields is set. The null-forgiving accesses below rely
    /// on each factory method pairing its kind with the matching target.
    /// </summary>
    private readonly Kind _kind;
    private readonly Transform? _transform;
    private readonly IAlphaTarget? _alpha;
    private readonly IColorTarget? _color;
    private readonly ScreenElement? _element;
    /// <summary>
    /// One-number kinds keep their number in X, even when it moves Y or Z.
    /// </summary>
    private Vector4 _to;
    private Vector4 _from;

    private Tween(Kind kind, float duration, Vector4 to, Transform? transform = null, IAlphaTarget? alpha = null, IColorTarget? color = null, ScreenElement? element = null)
    {
        _kind = kind;
        // A negative duration becomes 0, which Apply treats as a jump straight to the end.
        Duration = Math.Max(0f, duration);
        _to = to;
        _transform = transform;
        _alpha = alpha;
        _color = color;
        _element = element;
    }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>
    /// A new end for a one-number tween (MoveX/Y/Z, MoveLocalY, Fade, MoveAnchoredY), for a kept tween whose sequence is
    /// restarted toward an end known only then; a running tween goes on to the end it began with until it ends.
    /// </summary>
    public Tween SetEnd(float to)
    {
        // The other kinds use two to four components, so a single number would zero the rest of
        // their end value.
        if (_kind is not (Kind.MoveX or Kind.MoveY or Kind.MoveZ or Kind.MoveLocalY or Kind.Alpha or Kind.AnchoredY))
        {
            throw new InvalidOperationException($"A {_kind} tween does not end at one number.");
        }
        _to = new Vector4(to, 0, 0, 0);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public static Tween Scale(Transform target, Vector3 to, float duration) => new(Kind.Scale, duration, new Vector4(to, 0), target);

    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    public static Tween Move(Transform target, Vector3 to, float duration) => new(Kind.Move, duration, new Vector4(to, 0), target);

    public static Tween MoveX(Transform target, float to, float duration) => new(Kind.MoveX, duration, new Vector4(to, 0, 0, 0), target);

    public static Tween MoveY(Transform target, float to, float duration) => new(Kind.MoveY, duration, new Vector4(to, 0, 0, 0), target);

    public static Tween MoveZ(Transform target, float to, float duration) => new(Kind.MoveZ, duration, new Vector4(to, 0, 0, 0), target);

    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => new(Kind.MoveLocal, duration, new Vector4(to, 0), target);

    public static Tween MoveLocalY(Transform target, float to, float duration) => new(Kind.MoveLocalY, duration, new Vector4(to, 0, 0, 0), target);

    public static Tween Fade(IAlphaTarget target, float to, float duration) => new(Kind.Alpha, duration, new Vector4(to, 0, 0, 0), alpha: target);

    /// <summary>
    /// Red, green, blue and alpha travel as X, Y, Z and W; Begin and Apply keep the same order.
    /// </summary>
    public static Tween Colour(IColorTarget target, Color4 to, float duration) => new(Kind.Color, duration, new Vector4(to.R, to.G, to.B, to.A), color: target);

    /// <summary>Moves an on-screen element's anchored position (canvas units).</summary>
    public static Tween MoveAnchored(ScreenElement target, Vector2 to, float duration) => new(Kind.Anchored, duration, new Vector4(to, 0, 0), element: target);

    public static Tween MoveAnchoredY(ScreenElement target, float to, float duration) => new(Kind.AnchoredY, duration, new Vector4(to, 0, 0, 0), element: target);

    /// <summary>
    /// The last arm covers the transform kinds. A new kind with another sort of target needs its
    /// own arm, or it would dereference a null transform here.
    /// </summary>
    private bool Alive => _kind switch
    {
        Kind.Alpha => _alpha!.IsAlive,
        Kind.Color => _color!.IsAlive,
        Kind.Anchored or Kind.AnchoredY => !_element!.IsDestroyed,
        _ => !_transform!.SceneObject.IsDestroyed,
    };

    /// <summary>
    /// Reads the start afresh on each call, so a kept tween played again sets off from where its
    /// target is now.
    /// </summary>
    internal void Begin()
    {
        if (!Alive) return;
        // Must mirror the component layout of the end value: for MoveY with the target at (2, 5,
        // 1), the 5 goes into X.
        _from = _kind switch
        {
            Kind.Scale => new Vector4(_transform!.LocalScale, 0),
            Kind.Move => new Vector4(_transform!.Position, 0),
            Kind.MoveX => new Vector4(_transform!.Position.X, 0, 0, 0),
            Kind.MoveY => new Vector4(_transform!.Position.Y, 0, 0, 0),
            Kind.MoveZ => new Vector4(_transform!.Position.Z, 0, 0, 0),
            Kind.MoveLocal => new Vector4(_transform!.LocalPosition, 0),
            Kind.MoveLocalY => new Vector4(_transform!.LocalPosition.Y, 0, 0, 0),
            Kind.Alpha => new Vector4(_alpha!.Alpha, 0, 0, 0),
            Kind.Color => new Vector4(_color!.Color.R, _color.Color.G, _color.Color.B, _color.Color.A),
            Kind.Anchored => new Vector4(_element!.AnchoredPosition, 0, 0),
            Kind.AnchoredY => new Vector4(_element!.AnchoredPosition.Y, 0, 0, 0),
            _ => default,
        };
    }

    /// <summary>Applies the tween at <paramref name="elapsed"/> seconds since it began.</summary>
    internal void Apply(float elapsed)
    {
        // A target destroyed partway through is left alone and the tween simply has no further
        // effect.
        if (!Alive) return;
        // A zero duration skips the division and takes the full step at once.
        float t = Duration <= 0f ? 1f : EaseMath.Evaluate(Ease, elapsed / Duration);
        // The interpolation does not clamp, so an ease result above 1 overshoots the end. MoveX
        // from 2 to 6 at t = 0.75 gives 5.
        var v = Vector4.Lerp(_from, _to, t);
        // Lands exactly on the end value, whatever the curve or rounding gives at or past the full
        // duration.
        if (Duration > 0f && elapsed >= Duration) v = _to;
        switch (_kind)
        {
            case Kind.Scale: _transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.Move: _transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            // Reads the position again and replaces one axis, so a MoveX and a MoveY can run on
            // the same target together without undoing each other.
            case Kind.MoveX: { var p = _transform!.Position; _transform.Position = p with { X = v.X }; break; }
            case Kind.MoveY: { var p = _transform!.Position; _transform.Position = p with { Y = v.X }; break; }
            case Kind.MoveZ: { var p = _transform!.Position; _transform.Position = p with { Z = v.X }; break; }
            case Kind.MoveLocal: _transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.MoveLocalY: { var p = _transform!.LocalPosition; _transform.LocalPosition = p with { Y = v.X }; break; }
            case Kind.Alpha: _alpha!.Alpha = v.X; break;
            case Kind.Color: _color!.Color = new Color4(v.X, v.Y, v.Z, v.W); break;
            case Kind.Anchored: _element!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.AnchoredY: _element!.AnchoredPosition = _element.AnchoredPosition with { Y = v.X }; break;
        }
    }

    /// <summary>
    /// A new kind needs a case in both Begin and Apply: without them it starts from zero and writes
    /// nothing, with no error.
    /// </summary>
    private enum Kind { Scale, Move, MoveX, MoveY, MoveZ, MoveLocal, MoveLocalY, Alpha, Color, Anchored, AnchoredY }
}
