namespace Karsk;

/// <summary>The five lines of the road; a line's value is the world x of its centre.</summary>
public enum Line
{
    Line1 = -2,
    Line2 = -1,
    Line3 = 0,
    Line4 = 1,
    Line5 = 2,
}
