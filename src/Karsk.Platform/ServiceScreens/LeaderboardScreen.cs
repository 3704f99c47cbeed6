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

    /// <summary>Local rows shown when the online board is shown beside them.</summary>
    public const int RowsBesideOnline = 5;

    public const string OnlineObjectName = "Online";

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
    private OnlineBoard? _online;
    private SceneObject _card = null!;
    private int _onlineShown = -1;
    private SceneObject? _onlineRows;
    private static readonly Vector2 s_cardSize = new(960, 1560);

    /// <summary>The line that says how the online board stands (offline, loading, the player's rank); null without one.</summary>
    public TextWidget? OnlineStatusText { get; private set; }

    /// <summary>The line under the online rows: the player's games still to be sent or checked.</summary>
    public TextWidget? OnlineRunsText { get; private set; }

    internal static SceneObject Build(App app)
    {
        var service = app.Services.Game;
        var root = WidgetFactory.Canvas(ObjectName, ServiceScreens.SortOrder);
        Veil(root, "Backdrop", s_backdrop, blocksPointer: true);
        var card = Image(root, "Card", Centre, Vector2.Zero, s_cardSize, s_card, cornerRadius: 48);
        var c = card.SceneObject;
        Image(c, "Trophy", Top, new Vector2(0, -110), new Vector2(130, 130), Color4.FromBytes(240, 140, 30), Pictures.Leaderboard, 65).RaycastTarget = false;
        Text(c, "Title", Top, new Vector2(0, -230), new Vector2(860, 90), "LEADERBOARD", 80, s_ink);

        var boards = service.GetBoardNames();
        string board = boards.Count > 0 ? boards[0] : "";
        var online = service.Online;
        var entries = board.Length > 0 ? service.GetTopScores(board, online != null ? RowsBesideOnline : Rows) : new List<LeaderboardEntry>();
        if (online != null)
        {
            Text(c, "LocalTitle", Top, new Vector2(0, -350), new Vector2(860, 44), "ON THIS MACHINE", 36, s_gold);
        }
        var player = Text(c, "Player", Top, new Vector2(0, -300), new Vector2(860, 44), "Signed in as " + TextFitting.OneLine(service.PlayerName), 38, s_faint);
        player.Overflow = TextOverflow.Ellipsis;
        if (entries.Count == 0)
        {
            Text(c, "Empty", online != null ? Top : Centre, online != null ? new Vector2(0, -440) : new Vector2(0, 100), new Vector2(860, 60), "No scores yet: play a game!", 52, s_faint);
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            float y = (online != null ? -420 : -400) - i * 96;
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
        screen._card = c;
        if (online != null)
        {
            screen._online = online;
            Text(c, "OnlineTitle", Top, new Vector2(0, -900), new Vector2(860, 44), "ONLINE: " + Shorten(online.ServerName, 28), 36, s_gold);
            screen.OnlineStatusText = Text(c, "OnlineStatus", Top, new Vector2(0, -945), new Vector2(880, 40), "", 32, s_faint);
            screen.OnlineStatusText.Overflow = TextOverflow.Shrink;
            screen.OnlineRunsText = Text(c, "OnlineRuns", Top, new Vector2(0, -1345), new Vector2(880, 36), "", 30, s_faint);
            screen.OnlineRunsText.Overflow = TextOverflow.Shrink;
            online.RequestBoard();
            screen.ShowOnline();
        }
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
        if (!_service.LeaderboardVisible)
        {
            SceneObject.Destroy();
            return;
        }
        // Remade only when the online board changed: an answer came, or the server went or came back.
        if (_online != null && _online.Version != _onlineShown) ShowOnline();
    }

    private void ShowOnline()
    {
        var online = _online!;
        _onlineShown = online.Version;
        OnlineStatusText!.Text = StatusLine(online);
        OnlineRunsText!.Text = RunsLine(online);
        _onlineRows?.Destroy();
        // A clear layer the size of the card, so the rows are placed as the card's own.
        var layer = Image(_card, OnlineObjectName, Centre, Vector2.Zero, s_cardSize, new Color4(0, 0, 0, 0));
        layer.RaycastTarget = false;
        var group = layer.SceneObject;
        _onlineRows = group;
        var rows = online.Top;
        for (int i = 0; i < rows.Count; i++)
        {
            var e = rows[i];
            bool mine = online.Me != null && online.Me.Rank == e.Rank && online.Me.Score == e.Score;
            float y = -1010 - i * 84;
            var row = Image(group, "Row" + i, Top, new Vector2(0, y), new Vector2(880, 76), i % 2 == 0 ? s_row : s_card, cornerRadius: 20);
            row.RaycastTarget = false;
            var color = mine ? s_gold : s_ink;
            var r = row.SceneObject;
            // The local rows' columns; a rank or score of many digits shrinks, a long name ends in an ellipsis.
            Text(r, "Rank", Centre, new Vector2(-385, 0), new Vector2(70, 56), e.Rank.ToString(CultureInfo.InvariantCulture), 42, color).Overflow = TextOverflow.Shrink;
            Text(r, "Name", Centre, new Vector2(-170, 0), new Vector2(340, 56), TextFitting.OneLine(e.PlayerName), 40, color, TextAlign.Left).Overflow = TextOverflow.Ellipsis;
            Text(r, "Score", Centre, new Vector2(115, 0), new Vector2(210, 56), e.Score.ToString(CultureInfo.InvariantCulture), 42, color, TextAlign.Right).Overflow = TextOverflow.Shrink;
            Text(r, "Date", Centre, new Vector2(330, 0), new Vector2(200, 56), e.DateUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), 32, s_faint, TextAlign.Right).Overflow = TextOverflow.Shrink;
        }
    }

    /// <summary>One plain line: offline and why, still loading, or where the player stands.</summary>
    internal static string StatusLine(OnlineBoard online)
    {
        if (online.Status == OnlineStatus.Offline) return "OFFLINE: the server cannot be reached";
        if (!online.BoardLoaded) return online.Status == OnlineStatus.Unknown ? "Connecting..." : "Loading the board...";
        if (online.Me != null)
        {
            return $"You ({Shorten(online.Me.PlayerName, NameLength)}) are #{online.Me.Rank.ToString(CultureInfo.InvariantCulture)} with {online.Me.Score.ToString(CultureInfo.InvariantCulture)}";
        }
        if (online.Top.Count == 0) return "No games on the board yet";
        return online.IsRegistered ? $"You ({Shorten(online.RegisteredName!, NameLength)}) have no checked game yet" : "Not registered yet";
    }

    /// <summary>The player's games the server has not decided yet (or, offline, that they are kept).</summary>
    internal static string RunsLine(OnlineBoard online)
    {
        int waiting = online.Undecided;
        if (waiting == 0) return online.Status == OnlineStatus.Offline ? "Your games are kept and sent when it is back" : "";
        string games = waiting == 1 ? "1 game" : $"{waiting.ToString(CultureInfo.InvariantCulture)} games";
        return online.Status == OnlineStatus.Offline ? $"{games} kept, sent when the server is back" : $"{games} sent, being checked";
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

    /// <summary>Names in the online status line are clipped to this many characters (the rows ellipsize by width).</summary>
    internal const int NameLength = 12;

    internal static string Shorten(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + ".";
}
