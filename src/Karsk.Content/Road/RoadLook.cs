/*
 * Holds one fixed palette per location for the road surface, its markings, the land beside it and
 * the solid obstacles. Of picks the palette for a location, and RoadProps.Solid reads both the
 * colours and the Location from it, so one argument settles shape and colour together.
 */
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
    /// <summary>
    /// Here LandAlternate is a golden tone far from the green Land, while the other two palettes
    /// use a near shade of their land colour. Pit is the same near-black in all three.
    /// </summary>
    public static readonly RoadLook Farm = new(
        Location.Farm,
        Road: Color4.FromBytes(128, 99, 70),
        Marking: Color4.FromBytes(196, 170, 128),
        Verge: Color4.FromBytes(104, 168, 72),
        Land: Color4.FromBytes(92, 150, 64),
        LandAlternate: Color4.FromBytes(214, 184, 86),
        Solid: Color4.FromBytes(222, 218, 206),
        SolidTop: Color4.FromBytes(244, 240, 230),
        Pit: Color4.FromBytes(8, 6, 5));

    public static readonly RoadLook Desert = new(
        Location.Desert,
        Road: Color4.FromBytes(88, 86, 84),
        Marking: Color4.FromBytes(236, 200, 70),
        Verge: Color4.FromBytes(226, 196, 138),
        Land: Color4.FromBytes(218, 182, 120),
        LandAlternate: Color4.FromBytes(232, 204, 150),
        Solid: Color4.FromBytes(250, 236, 206),
        SolidTop: Color4.FromBytes(255, 244, 220),
        Pit: Color4.FromBytes(8, 6, 5));

    public static readonly RoadLook Canyon = new(
        Location.Canyon,
        Road: Color4.FromBytes(168, 104, 76),
        Marking: Color4.FromBytes(210, 150, 110),
        Verge: Color4.FromBytes(122, 70, 48),
        Land: Color4.FromBytes(132, 66, 42),
        LandAlternate: Color4.FromBytes(168, 88, 54),
        Solid: Color4.FromBytes(226, 208, 190),
        SolidTop: Color4.FromBytes(244, 232, 218),
        Pit: Color4.FromBytes(8, 6, 5));

    /// <summary>
    /// Farm is also the answer for any value without a case, so a new location looks like Farm
    /// until it gets one.
    /// </summary>
    public static RoadLook Of(Location location) => location switch
    {
        Location.Desert => Desert,
        Location.Canyon => Canyon,
        _ => Farm,
    };
}
