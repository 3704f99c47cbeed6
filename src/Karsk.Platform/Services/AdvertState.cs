namespace Karsk.Platform;

internal enum AdvertState
{
    None,
    Loading,
    Ready,
    Showing,

    /// <summary>Closed by the player; reported on the next update.</summary>
    Closed,
}
