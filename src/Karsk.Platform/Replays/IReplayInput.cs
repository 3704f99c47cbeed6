using System.Numerics;

namespace Karsk.Platform;

/// <summary>Where the recorded input of one frame goes when it is read back.</summary>
internal interface IReplayInput
{
    void Pointer(int finger, Vector2 position, bool down);

    void Key(Key key, bool down);

    void CancelTouches();

    void Focus(bool focused);

    void ScreenSize(Vector2 size);
}
