namespace Karsk.Platform;

internal enum AdvertState
{
    None,
    Loading,
    Ready,
    Showing,
}
