using System.Globalization;
using System.Numerics;
using static Karsk.Platform.WidgetFactory;

namespace Karsk.Platform;

/// <summary>
/// The game service's leaderboard screen: the best local scores of each board with who made them and when, closed
/// with its button.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string ObjectName = "LeaderboardScreen";

    /// <summary>Rows shown per board.</summary>
    public const int Rows = 10;

    private static readonly Color4 s_backdrop = new(0.02f, 0.03f, 0.06f, 0.85f);
    private static readonly Color4 s_card = Color4.FromBytes(28, 40, 64);
    private static readonly Color4 s_row = Color4.FromBytes(40, 56, 88);
    private static readonly Color4 s_ink = Color4.FromBytes(245, 245, 240);
    private static readonly Color4 s_gold = Color4.FromBytes(250, 200, 60);
    private static readonly Color4 s_faint = Color4.FromBytes(170, 184, 205);

    private GameService _service = null!;
    private Button _close = null!;

    public Button CloseButton => _close;

    /// <summary>Plays the record game's replay; present only when one is kept.</summary>
    public Button? WatchButton => _watch;

    private Button? _watch;
    private string? _record;

    internal static SceneObject Build(App app)
    {
        var service = app.Services.Game;
        var root = WidgetFactory.Canvas(ObjectName, ServiceScreens.SortOrder);
        Veil(root, "Backdrop", s_backdrop, blocksPointer: true);
        var card = Image(root, "Card", Centre, Vector2.Zero, new Vector2(960, 1560), s_card, cornerRadius: 48);
        var c = card.SceneObject;
        Image(c, "Trophy", Top, new Vector2(0, -110), new Vector2(130, 130), Color4.FromBytes(240, 140, 30), Pictures.Leaderboard, 65).RaycastTarget = false;
        Text(c, "Title", Top, new Vector2(0, -230), new Vector2(860, 90), "LEADERBOARD", 80, s_ink);

        var boards = service.GetBoardNames();
        string board = boards.Count > 0 ? boards[0] : "";
        var entries = board.Length > 0 ? service.GetTopScores(board, Rows) : new List<LeaderboardEntry>();
        var player = Text(c, "Player", Top, new Vector2(0, -300), new Vector2(860, 44), "Signed in as " + TextFitting.OneLine(service.PlayerName), 38, s_faint);
        player.Overflow = TextOverflow.Ellipsis;
        if (entries.Count == 0)
        {
            Text(c, "Empty", Centre, new Vector2(0, 100), new Vector2(860, 60), "No scores yet: play a game!", 52, s_faint);
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            float y = -400 - i * 96;
            var row = Image(c, "Row" + i, Top, new Vector2(0, y), new Vector2(880, 84), i % 2 == 0 ? s_row : s_card, cornerRadius: 20);
            var color = i == 0 ? s_gold : s_ink;
            var r = row.SceneObject;
            // Columns side by side with gaps between them; whatever a row holds (a name of any length or with line
            // breaks, a score of 19 digits) stays on one line inside its own column.
            Text(r, "Rank", Centre, new Vector2(-385, 0), new Vector2(70, 60), (i + 1).ToString(CultureInfo.InvariantCulture), 46, color).Overflow = TextOverflow.Shrink;
            Text(r, "Name", Centre, new Vector2(-170, 0), new Vector2(340, 60), TextFitting.OneLine(e.PlayerName), 44, color, TextAlign.Left).Overflow = TextOverflow.Ellipsis;
            Text(r, "Score", Centre, new Vector2(115, 0), new Vector2(210, 60), e.Score.ToString(CultureInfo.InvariantCulture), 46, color, TextAlign.Right).Overflow = TextOverflow.Shrink;
            Text(r, "Date", Centre, new Vector2(330, 0), new Vector2(200, 60), e.DateUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), 36, s_faint, TextAlign.Right).Overflow = TextOverflow.Shrink;
        }

        var screen = root.AddComponent<LeaderboardScreen>();
        screen._service = service;
        screen._close = Button(c, "CloseButton", Bottom, new Vector2(0, 110), new Vector2(150, 150), Color4.FromBytes(200, 70, 60), Pictures.Close, 75);
        screen._close.AddListener(screen.OnClose);
        // The record game can be watched when its replay is kept (not from inside a replay).
        string? record = app.Playback == null ? app.Shelf?.Record : null;
        if (record != null)
        {
            screen._record = record;
            screen._watch = Button(c, "WatchButton", Bottom, new Vector2(-300, 110), new Vector2(150, 150), Color4.FromBytes(60, 150, 90), Pictures.Start, 75);
            Text(c, "WatchLabel", Bottom, new Vector2(-300, 20), new Vector2(300, 50), "Watch the record", 34, s_faint).RaycastTarget = false;
            screen._watch.AddListener(screen.OnWatch);
        }
        return root;
    }

    protected internal override void Frame()
    {
        if (!_service.LeaderboardVisible) SceneObject.Destroy();
    }

    private void OnClose()
    {
        _service.HideLeaderboard();
        SceneObject.Destroy();
    }

    private void OnWatch()
    {
        if (_record == null) return;
        App.RequestWatch(_record);
        OnClose();
    }
}
