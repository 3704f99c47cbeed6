using System.Numerics;
using Karsk.Platform;
using static Karsk.Platform.WidgetFactory;

namespace Karsk.Content.Screens;

/// <summary>
/// The play scene's heads-up display: the score with its icon at the top, the record under it (its icon has room to
/// move right while a record is being set), the location banner,
/// the popup of each score gain and the new-record message. It fades in when the play scene starts.
/// </summary>
public static class HudLayout
{
    public const string ObjectName = "HUD";

    public const string NewRecordMessage = "NEW RECORD!";

    public static readonly Vector2 NewRecordPosition = new(0, 260);
    public static readonly Vector2 NewRecordSize = new(900, 150);
    public const float NewRecordFontSize = 120;

    /// <summary>The record icon's colour while a record is being set.</summary>
    public static readonly Color4 NewRecordColor = Palette.Gold;

    public static readonly Color4 RecordIconColor = Color4.FromBytes(200, 210, 225);

    public static HUDController Build()
    {
        var root = WidgetFactory.Canvas(ObjectName, 0);
        // At the top of the window, however tall, not down where the letterboxed canvas begins.
        root.GetComponent<Canvas>()!.UseWindowHeight = true;
        var canvas = root.AddComponent<WidgetGroup>();
        canvas.Alpha = 0f;
        var hud = root.AddComponent<HUDController>();
        hud.m_Canvas = canvas;

        var scoreIcon = Image(root, "ScoreIcon", Top, new Vector2(-200, -160), new Vector2(110, 110), Palette.Button, Pictures.Score, 55);
        scoreIcon.RaycastTarget = false;
        hud.m_ScoreIcon = scoreIcon;
        hud.m_ScoreText = Outlined(Text(root, "ScoreText", Top, new Vector2(50, -160), new Vector2(300, 110), "0", 100, Palette.Ink, TextAlign.Left));

        hud.m_MaxScoreText = Outlined(Text(root, "MaxScoreText", Top, new Vector2(50, -280), new Vector2(300, 72), "0", 64, Palette.Gold, TextAlign.Left));
        var recordIcon = Image(root, "MaxScoreIcon", Top, new Vector2(-200, -280), new Vector2(80, 80), RecordIconColor, Pictures.Record, 40);
        recordIcon.RaycastTarget = false;
        hud.m_MaxScoreIcon = recordIcon;
        hud.m_NewRecordColor = NewRecordColor;

        // Both take their size from the rectangle: the game sets their font size to 0 before each animation.
        hud.m_LocationText = Outlined(Text(root, "LocationText", Centre, Vector2.Zero, new Vector2(900, 220), "", 0, Palette.Ink));
        hud.m_LocationText.Alpha = 0f;
        hud.m_ScorePopupText = Outlined(Text(root, "ScorePopupText", Centre, new Vector2(0, -150), new Vector2(400, 140), "", 0, Palette.Gold));
        hud.m_ScorePopupText.Alpha = 0f;

        // The message itself is drawn by the game-over screen, over its dimming layer, at full strength; the HUD's
        // text carries its timing (the game fades its alpha) and shows no words of its own under the dimming.
        hud.m_NewRecordText = Outlined(Text(root, "NewRecordText", Centre, NewRecordPosition, NewRecordSize, "", NewRecordFontSize, Palette.Gold));
        return hud;
    }

    private static TextWidget Outlined(TextWidget text)
    {
        text.OutlineColor = Palette.Outline;
        return text;
    }
}
