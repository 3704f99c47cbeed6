namespace Karsk.Content.Road;

/// <summary>The characters of a block map, and what the road rules make of each.</summary>
public static class MapSymbols
{
    public const char Road = '.';
    public const char Gap = '_';
    public const char Solid = '#';
    public const char Breakable = 'b';
    public const char Grass = 'g';
    public const char Fence = 'f';
    public const char Mine = 'm';
    public const char EnemyArrival = 'E';

    public const char Verge = '.';
    public const char Vegetation = 'v';
    public const char Prop = 'o';

    public const char Separator = '|';

    /// <summary>Verge cells on each side of the five lanes.</summary>
    public const int VergeWidth = 3;

    public const int LaneCount = 5;

    /// <summary>Characters of one row: verge, separator, five lanes, separator, verge.</summary>
    public const int RowLength = VergeWidth * 2 + LaneCount + 2;

    public const string LaneSymbols = "._#bgfmE";

    public const string VergeSymbols = ".vo";

    /// <summary>A cell the tank cannot drive through without shooting.</summary>
    public static bool Blocks(char lane) => lane is Solid or Breakable or Mine;

    /// <summary>A cell without ground: the tank falls unless it is in the air.</summary>
    public static bool IsHole(char lane) => lane == Gap;

    public static string Describe(char symbol) => symbol switch
    {
        Road => "road",
        Gap => "gap",
        Solid => "solid obstacle",
        Breakable => "breakable obstacle",
        Grass => "grass",
        Fence => "fence",
        Mine => "mine",
        EnemyArrival => "enemy arrival spot",
        _ => $"'{symbol}'",
    };
}
