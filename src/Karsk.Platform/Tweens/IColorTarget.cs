namespace Karsk.Platform;

/// <summary>Something with a colour that tweens can change (images, texts).</summary>
public interface IColorTarget
{
    Color4 Color { get; set; }

    bool IsAlive { get; }
}
