/*
 * Maps a tween's progress to an eased fraction; each curve starts at 0 and ends at 1.
 */
namespace Karsk.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}

public static class EaseMath
{
    public static float Evaluate(Ease ease, float t)
    {
        // Overlong or infinite progress lands on the end value.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                float u = t - 1f;
                // Passes 1 before settling: about 1.1 at t = 0.58, so results can exceed the
                // target.
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            default: return t;
        }
    }
}
