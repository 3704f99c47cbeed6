namespace Karsk.Platform;

/// <summary>Something with an opacity that tweens can fade (widget groups, images, texts).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }

    /// <summary>False once the target is gone; its tweens then do nothing.</summary>
    bool IsAlive { get; }
}
