namespace Karsk;

/// <summary>The landscape of the road; the member names are shown to the player in the location banner.</summary>
public enum Location
{
    Farm = 0,
    Desert = 1,
    Canyon = 2,
}
