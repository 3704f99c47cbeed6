using System.Numerics;
using Karsk.Managers;

namespace Karsk;

/// <summary>
/// Keeps the score of the running game and the record. Each award updates the HUD and, outside a duel, decides when
/// the location changes and when a duel may start; the end of a game stores the record and reports it.
/// </summary>
public sealed class ScoreController : SingletonMono<ScoreController>, IGameController
{
    public const string LEADERBOARD = "LeaderBoard";

    private int m_Score;
    private int m_MaxScore;
    private int m_LocationStage;
    private bool m_IsNewRecord;

    /// <summary>The game in play, or the one just ended, beat the record.</summary>
    internal bool IsNewRecord => m_IsNewRecord;
    // The board's own answer: a record that only repeats it is not reported again as a new row.
    private long? m_BoardScore;

    /// <summary>Points of the current game.</summary>
    internal int Score => m_Score;

    /// <summary>The best score known: stored record, leaderboard answer, or this game.</summary>
    internal int MaxScore => m_MaxScore;

    protected override void Created()
    {
        Events.AddScore += AddScore;
        m_MaxScore = SaveManager.I.RecordScoreCount;
        // Asked once: a player who signs in later is not asked again while this scene lives.
        var service = App.Services.Game;
        if (service.IsInitialized) service.LoadLocalPlayerScore(LEADERBOARD, OnLocalUserScoreLoaded);
    }

    protected override void Destroyed() => Events.AddScore -= AddScore;

    /// <summary>The leaderboard's answer; a higher entry raises the record (the HUD is not told).</summary>
    public void OnLocalUserScoreLoaded(string leaderboardName, long? score)
    {
        if (score == null) return;
        m_BoardScore = score;
        // Held at the largest 32-bit record: cutting the bits of a foreign or damaged entry could lower the record.
        if (score.Value > m_MaxScore) m_MaxScore = (int)Math.Min(score.Value, int.MaxValue);
    }

    public void Restore()
    {
        m_LocationStage = 1;
        m_Score = 0;
        HUDController.I.UpdateScore(0);
        HUDController.I.SetMaxScore(m_MaxScore);
    }

    public void StartGame() => m_IsNewRecord = false;

    public void GameLoop() { }

    public void StopGame()
    {
        var save = SaveManager.I;
        if (save.RecordScoreCount < m_MaxScore)
        {
            save.RecordScoreCount = m_MaxScore;
            var service = App.Services.Game;
            // A record taken over from the board (the stored one was lost or unreadable) is stored, but the board
            // already holds it: reporting it would add a row dated now for a score not made now.
            if (service.IsInitialized && (m_BoardScore == null || m_MaxScore > m_BoardScore.Value))
            {
                service.ReportScore(m_MaxScore, LEADERBOARD);
            }
        }
        if (m_IsNewRecord) HUDController.I.ShowRecordMessage();
    }

    /// <summary>An award of <paramref name="value"/> points by something at <paramref name="position"/>.</summary>
    public void AddScore(int value, Vector3 position)
    {
        m_Score += value;
        var hud = HUDController.I;
        hud.UpdateScore(m_Score);
        AudioManagerBase.I.PlaySound(SoundID.Coin, 0f, 0, 1, null);

        if (m_Score > m_MaxScore)
        {
            m_MaxScore = m_Score;
            m_IsNewRecord = true;
            hud.UpdateMaxScore(m_MaxScore);
        }
        hud.ShowScore(value, position.X);

        var game = GameController.I;
        // A duel decides neither the location nor another duel.
        if (game.CurrentMode == Mode.Battle) return;

        var settings = Bootstrap.I.GameSettings;
        // An equality on purpose: an award that jumps two stages leaves the location as it is for good.
        if (m_Score / settings.ScoreForNextLocation == m_LocationStage)
        {
            m_LocationStage++;
            game.ChangeLocation();
            return;
        }

        if (m_Score % settings.ScoreForDuel == 0)
        {
            int draw = App.Random.Range(0, 100);
            if (draw <= settings.DuelChance) game.ChangeGameMode(Mode.Battle);
        }
    }
}
