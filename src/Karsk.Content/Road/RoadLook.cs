using Karsk.Platform;

namespace Karsk.Content.Road;

/// <summary>The colours of one location's road and land, so a player sees at a glance where they are.</summary>
public sealed record RoadLook(
    Location Location,
    Color4 Road,
    Color4 Marking,
    Color4 Verge,
    Color4 Land,
    Color4 LandAlternate,
    Color4 Solid,
    Color4 SolidTop,
    Color4 Pit)
{
    public static readonly RoadLook Farm = new(
        Location.Farm,
        Road: Color4.FromBytes(118, 92, 64),
        Marking: Color4.FromBytes(196, 170, 128),
        Verge: Color4.FromBytes(104, 168, 72),
        Land: Color4.FromBytes(92, 150, 64),
        LandAlternate: Color4.FromBytes(214, 184, 86),
        Solid: Color4.FromBytes(128, 128, 124),
        SolidTop: Color4.FromBytes(160, 160, 152),
        Pit: Color4.FromBytes(38, 28, 20));

    public static readonly RoadLook Desert = new(
        Location.Desert,
        Road: Color4.FromBytes(92, 90, 88),
        Marking: Color4.FromBytes(236, 200, 70),
        Verge: Color4.FromBytes(226, 196, 138),
        Land: Color4.FromBytes(218, 182, 120),
        LandAlternate: Color4.FromBytes(232, 204, 150),
        Solid: Color4.FromBytes(196, 132, 76),
        SolidTop: Color4.FromBytes(214, 160, 100),
        Pit: Color4.FromBytes(48, 34, 22));

    public static readonly RoadLook Canyon = new(
        Location.Canyon,
        Road: Color4.FromBytes(150, 82, 56),
        Marking: Color4.FromBytes(210, 150, 110),
        Verge: Color4.FromBytes(122, 70, 48),
        Land: Color4.FromBytes(132, 66, 42),
        LandAlternate: Color4.FromBytes(168, 88, 54),
        Solid: Color4.FromBytes(96, 74, 64),
        SolidTop: Color4.FromBytes(120, 96, 84),
        Pit: Color4.FromBytes(30, 16, 12));

    public static RoadLook Of(Location location) => location switch
    {
        Location.Desert => Desert,
        Location.Canyon => Canyon,
        _ => Farm,
    };
}
