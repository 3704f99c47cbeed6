using Karsk.Platform;

namespace Karsk.Content.Screens;

/// <summary>The colours of the game's screens.</summary>
public static class Palette
{
    /// <summary>The round buttons of the screens (pause, settings and its panel, leaderboard).</summary>
    public static readonly Color4 Button = Color4.FromBytes(30, 44, 72);

    /// <summary>The buttons that start a game.</summary>
    public static readonly Color4 Play = Color4.FromBytes(240, 140, 30);

    public static readonly Color4 Exit = Color4.FromBytes(196, 64, 56);

    public static readonly Color4 Ink = Color4.FromBytes(250, 250, 245);

    public static readonly Color4 Gold = Color4.FromBytes(255, 204, 64);

    public static readonly Color4 Outline = Color4.FromBytes(20, 28, 44);

    public static readonly Color4 Page = Color4.FromBytes(16, 22, 36);

    public static readonly Color4 Card = Color4.FromBytes(34, 50, 80);

    /// <summary>The desktop's keys on the tutorial page, a cool light blue between the ink and the gold.</summary>
    public static readonly Color4 Keys = Color4.FromBytes(150, 210, 255);
}
