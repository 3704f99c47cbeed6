using System.Numerics;

namespace Karsk.Platform;

/// <summary>One pose of a clip's target at a time into the clip: local position, rotation (Euler degrees) and scale.</summary>
[Serializable]
public struct AnimationKey
{
    public AnimationKey(float time, Vector3 localPosition, Vector3 localEulerAngles, Vector3 localScale)
    {
        Time = time;
        LocalPosition = localPosition;
        LocalEulerAngles = localEulerAngles;
        LocalScale = localScale;
    }

    public float Time;
    public Vector3 LocalPosition;
    public Vector3 LocalEulerAngles;
    public Vector3 LocalScale;
}
