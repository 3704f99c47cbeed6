namespace Karsk.Platform;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes it arrives and leaves with.</summary>
[Serializable]
public struct CurveKey
{
    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time;
    public float Value;

    /// <summary>Slope (value per unit of time) on the way into the key.</summary>
    public float InTangent;

    /// <summary>Slope on the way out of the key.</summary>
    public float OutTangent;
}
