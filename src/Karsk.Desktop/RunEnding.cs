namespace Karsk.Desktop;

/// <summary>Why a run that ends by itself ends on this frame.</summary>
internal enum RunEnding
{
    None,

    /// <summary>Its seconds of play are up.</summary>
    Time,

    /// <summary>The <c>--show</c> screen of a screenshot run is up and at rest, or its <c>--moment</c> has come.</summary>
    Reached,

    /// <summary>The seconds of play are up and the <c>--show</c> screen never came.</summary>
    NotReached,

    /// <summary>The wall clock ran out before the seconds of play did.</summary>
    WallClock,
}
