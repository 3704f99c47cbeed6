using Karsk.Platform;

namespace Karsk.Content.Screens;

/// <summary>
/// The words of the game-over screen over its dimming layer: "GAME OVER", the game's score and the record, and
/// "NEW RECORD!" at full strength when the game set one. It fades in with the dimming layer (which reaches half
/// alpha) and reads what the play scene's HUD shows; outside the play scene it stays hidden.
/// </summary>
public sealed class GameOverPanel : Component
{
    [SceneReference] internal ImageWidget? m_Overlay;
    [SceneReference] internal WidgetGroup? m_Group;
    [SceneReference] internal TextWidget? m_Score;
    [SceneReference] internal TextWidget? m_Record;
    [SceneReference] internal TextWidget? m_NewRecord;

    [NonSerialized] private HUDController? m_Hud;
    [NonSerialized] private string m_ShownScore = "";
    [NonSerialized] private string m_ShownRecord = "";

    protected override void Frame()
    {
        if (m_Hud == null || !m_Hud.IsActive) m_Hud = App.Scenes.FindActive<HUDController>();
        var hud = m_Hud;
        // The dimming layer goes to half alpha at a game over: the words come up with it, to full.
        float alpha = hud == null ? 0f : Math.Clamp(m_Overlay!.OwnAlpha * 2f, 0f, 1f);
        m_Group!.Alpha = alpha;
        if (hud == null || alpha <= 0f) return;
        string score = hud.m_ScoreText!.Text, record = hud.m_MaxScoreText!.Text;
        if (!ReferenceEquals(score, m_ShownScore))
        {
            m_ShownScore = score;
            m_Score!.Text = "SCORE " + score;
        }
        if (!ReferenceEquals(record, m_ShownRecord))
        {
            m_ShownRecord = record;
            m_Record!.Text = "RECORD " + record;
        }
        // The HUD's message (without words of its own) keeps the time; this one shows it over the dimming layer.
        m_NewRecord!.Alpha = hud.m_NewRecordText!.Alpha;
    }
}
