namespace Karsk.Content.Screens;

/// <summary>What the interstitial card tells the player, one tip per advert in turn.</summary>
public static class GameTips
{
    public static readonly IReadOnlyList<string> All =
    [
        "Pick up an engine to drive a bigger, tougher tank.",
        "Swipe up to jump over a mine in your lane.",
        "Break crates with a rocket: some hide a wrench.",
        "An enemy tank gives more points the bigger it is.",
        "Every thousand points the road takes you somewhere new.",
        "A rocket or a mine costs your tank one level.",
    ];
}
