using System.Globalization;
using System.Numerics;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The in-game heads-up display: score with a pulsing icon, the record with its icon, a popup per score gain, the
/// location banner and the new-record message. Holds no game state; it animates what it is told to show, on game time.
/// </summary>
public sealed class HUDController : SingletonMono<HUDController>
{
    public const float FADE_TIME = 0.5f;

    // How far right the record icon moves while a record is being set, in canvas units.
    private const float RECORD_ICON_SHIFT = 38f;

    [SceneReference] internal TextWidget? m_ScoreText;
    [SceneReference] internal TextWidget? m_MaxScoreText;
    [SceneReference] internal TextWidget? m_LocationText;
    [SceneReference] internal TextWidget? m_ScorePopupText;
    [SceneReference] internal ScreenElement? m_ScoreIcon;
    [SceneReference] internal ImageWidget? m_MaxScoreIcon;
    [SceneReference] internal WidgetGroup? m_Canvas;
    [SceneReference] internal TextWidget? m_NewRecordText;

    // Set by the scene.
    internal Color4 m_NewRecordColor = Color4.White;

    // Popup x per road line; every line shows the popup in the middle for now.
    private readonly Dictionary<int, float> m_Positions = new()
    {
        [-2] = 0f,
        [-1] = 0f,
        [0] = 0f,
        [1] = 0f,
        [2] = 0f,
    };

    [NonSerialized] private Sequence? m_ScoreSequence;
    // Made once each and played again: a score is shown many times a game.
    [NonSerialized] private Sequence? m_ScorePopupMotion;
    [NonSerialized] private Sequence? m_ScorePulse;
    [NonSerialized] private Sequence? m_MaxScorePulse;
    [NonSerialized] private Sequence? m_RecordMotion;
    [NonSerialized] private Sequence? m_RecordMessage;
    // The banner of a location change in play, kept and played again; the banner that opens a game calls back and
    // is made for that call.
    [NonSerialized] private Sequence? m_LocationMotion;
    private Color4 m_MaxScoreIconColor;
    private float m_ShiftPosition;

    // Made once: every score gain would otherwise allocate its end actions anew.
    [NonSerialized] private readonly Action m_ClearScoreSequence;
    [NonSerialized] private readonly Action m_ColourRecordIcon;
    [NonSerialized] private readonly Action m_PlayRecordSound;

    public HUDController()
    {
        m_ClearScoreSequence = () => m_ScoreSequence = null;
        m_ColourRecordIcon = () => m_MaxScoreIcon!.Color = m_NewRecordColor;
        m_PlayRecordSound = () => AudioManagerBase.I.PlaySound(SoundID.Upgrade, 0f, 0, 1, null);
    }

    protected override void Created()
    {
        // Numbers drawn from the widgets' own digits: a score allocates no text.
        m_ScoreText!.SetNumber(0);
        m_MaxScoreText!.SetNumber(SaveManager.I.RecordScoreCount);
        App.Tweens.Play(Tween.Fade(m_Canvas!, 1f, FADE_TIME));
        m_NewRecordText!.Alpha = 0f;
        m_MaxScoreIconColor = m_MaxScoreIcon!.Color;
        m_ShiftPosition = m_MaxScoreIcon.AnchoredPosition.X + RECORD_ICON_SHIFT;
        // Made here, stopped, and played again when wanted: the first score, the first past the record and the game
        // over that keeps it make nothing new.
        m_RecordMotion = MakeRecordMotion();
        m_RecordMotion.Kill();
        m_RecordMessage = App.Tweens.Sequence()
            .SetDelay(1f)
            .AppendCallback(m_PlayRecordSound)
            .Append(Tween.Fade(m_NewRecordText, 1f, 0.5f));
        m_RecordMessage.Kill();
        var popup = m_ScorePopupText!;
        m_ScorePopupMotion = App.Tweens.Sequence()
            .Append(Tween.Scale(popup.Transform, 1f, 0.5f))
            .Append(Tween.Fade(popup, 0f, 0.5f))
            .OnComplete(m_ClearScoreSequence);
        m_ScorePopupMotion.Kill();
        // The digits' buffer made now, the popup's text left as it was.
        string shown = popup.Text;
        popup.SetNumber(0);
        popup.Text = shown;
        m_LocationMotion = LocationMotion(m_LocationText!);
        m_LocationMotion.Kill();
        Events.Restore += OnRestoreGame;
    }

    private Sequence LocationMotion(TextWidget text) => App.Tweens.Sequence()
        .Append(Tween.Scale(text.Transform, 1f, 0.5f))
        .Append(Tween.Fade(text, 0f, 0.5f))
        .Join(Tween.MoveAnchoredY(text, 100f, 0.5f));

    // The icon only ever moves to the shift position on x, so the target made once holds for every run.
    private Sequence MakeRecordMotion()
    {
        var icon = m_MaxScoreIcon!;
        return App.Tweens.Sequence()
            .Append(Tween.Scale(icon.Transform, 1.2f, 0.1f))
            .Join(Tween.MoveAnchored(icon, icon.AnchoredPosition with { X = m_ShiftPosition }, 0.1f))
            .OnComplete(m_ColourRecordIcon);
    }

    protected override void Destroyed() => Events.Restore -= OnRestoreGame;

    /// <summary>
    /// The location banner: grows in, then fades while rising to y 100, then <paramref name="callback"/> (1 s in all).
    /// The start height is never reset, so only the first banner of a scene visibly rises.
    /// </summary>
    public void ShowLocation(string location, Action? callback)
    {
        AudioManagerBase.I.PlaySound(SoundID.LevelUp, 0f, 0, 1, null);
        var text = m_LocationText!;
        text.Text = location;
        text.FontSize = 0f;
        text.Transform.LocalScale = Vector3.Zero;
        text.Alpha = 1f;
        if (callback != null)
        {
            LocationMotion(text).OnComplete(callback);
            return;
        }
        // A banner still playing is taken over from where it is, as a second one made beside it would be.
        m_LocationMotion!.Kill();
        m_LocationMotion.Restart();
    }

    /// <summary>The popup with the points of one gain, at the line nearest to <paramref name="pos"/>; a new gain cuts the last one off.</summary>
    public void ShowScore(string value, float pos)
    {
        m_ScorePopupText!.Text = value;
        ShowScorePopup(pos);
    }

    /// <summary>The award's points, drawn from the popup's own digits: no text is made for them.</summary>
    public void ShowScore(int value, float pos)
    {
        m_ScorePopupText!.SetNumber(value);
        ShowScorePopup(pos);
    }

    private void ShowScorePopup(float pos)
    {
        if (m_ScoreSequence != null && m_ScoreSequence.IsPlaying) m_ScoreSequence.Kill();

        int key = NearestInteger(pos);
        if (!m_Positions.TryGetValue(key, out float x)) x = m_Positions[0];

        var popup = m_ScorePopupText!;
        popup.AnchoredPosition = popup.AnchoredPosition with { X = x };
        popup.FontSize = 0f;
        popup.Transform.LocalScale = Vector3.Zero;
        popup.Alpha = 1f;
        m_ScorePopupMotion!.Kill();
        m_ScorePopupMotion.Restart();
        m_ScoreSequence = m_ScorePopupMotion;
    }

    public void UpdateScore(int score)
    {
        m_ScoreText!.SetNumber(score);
        Pulse(m_ScoreIcon!.Transform, ref m_ScorePulse);
    }

    public void SetMaxScore(int score)
    {
        m_MaxScoreText!.SetNumber(score);
        Pulse(m_MaxScoreIcon!.Transform, ref m_MaxScorePulse);
    }

    /// <summary>The record while it is being beaten: the icon grows, moves right and then takes the record colour.</summary>
    public void UpdateMaxScore(int score)
    {
        m_MaxScoreText!.SetNumber(score);
        // Kept and played again: it runs at every score while a record is being beaten.
        m_RecordMotion!.Kill();
        m_RecordMotion.Restart();
    }

    /// <summary>A second after the call the new-record message fades in with the upgrade sound.</summary>
    public void ShowRecordMessage()
    {
        m_RecordMessage!.Kill();
        m_RecordMessage.Restart();
    }

    /// <summary>Fades the whole HUD out (on the way back to the menu).</summary>
    public void DoFade() => App.Tweens.Play(Tween.Fade(m_Canvas!, 0f, FADE_TIME));

    private void OnRestoreGame()
    {
        App.Tweens.Play(Tween.Fade(m_NewRecordText!, 0f, 0.5f));
        m_MaxScoreIcon!.Color = m_MaxScoreIconColor;
    }

    // A new pulse of the same icon takes over from the one still running, from the size it has reached.
    private void Pulse(Transform icon, ref Sequence? pulse)
    {
        if (pulse == null)
        {
            pulse = App.Tweens.Sequence()
                .Append(Tween.Scale(icon, 1.3f, 0.1f))
                .Append(Tween.Scale(icon, 1f, 0.1f));
            return;
        }
        pulse.Kill();
        pulse.Restart();
    }

    // Halfway values go to the even neighbour; anything beyond int (or NaN) finds no line and falls back to 0.
    private static int NearestInteger(float value)
    {
        float rounded = MathF.Round(value);
        return rounded >= int.MinValue && rounded <= int.MaxValue ? (int)rounded : int.MinValue;
    }
}
