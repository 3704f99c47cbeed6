using System.Collections.Concurrent;

namespace Karsk.Platform;

/// <summary>
/// The online board of a server the player named (docs/online.md): registers the player once, sends the replay of each
/// game that raised the player's best in the background, follows it until the server has ranked or refused it, and
/// reads the board for the leaderboard screen. Every request runs on a worker thread; its result is applied on the
/// main thread in <see cref="Update"/>. Nothing here reaches the game's logic (the game's own calls are answered by
/// the local board), so a recorded run plays back the same whatever the network did. A failure never stalls the
/// game: the run is kept in the save file and sent again later, with back-off, also after a restart.
/// </summary>
public sealed class OnlineBoard : IDisposable
{
    /// <summary>Rows of the online board the leaderboard screen shows.</summary>
    public const int TopRows = 5;

    internal const double FirstRetrySeconds = 2;
    internal const double LastRetrySeconds = 60;
    internal const double FirstPollSeconds = 1;
    internal const double LastPollSeconds = 30;

    /// <summary>Sends of one run the server lost again (it answered "unknown run") before it is given up.</summary>
    internal const int MaxTries = 5;

    /// <summary>Far above any real replay (the server takes 256 KiB; a 5-minute game is some 6 KiB).</summary>
    internal const int MaxReplayBytes = 1024 * 1024;

    private readonly ConcurrentQueue<Action> _done = new();
    private readonly OnlineStore _store;
    private readonly Log _log;
    private readonly OnlineClient _client;
    private readonly string _serverKey;
    private readonly List<OnlineSubmission> _runs;
    private readonly string? _wantedName;
    private OnlineCredentials? _player;
    private string? _registerName;
    private IReadOnlyList<OnlineEntry> _top = [];
    private bool _started;
    private bool _busy;
    private bool _boardWanted;
    private bool _disposed;
    private double _wait;
    private double _retry = FirstRetrySeconds;
    private double _poll = FirstPollSeconds;
    private long _offeredBest;

    private OnlineBoard(Uri server, OnlineStore store, Log log, string playerName)
    {
        Server = server;
        _serverKey = server.AbsoluteUri;
        _store = store;
        _log = log;
        _client = new OnlineClient(server);
        _player = store.ReadPlayer(_serverKey);
        _runs = store.ReadSubmissions(_serverKey);
        _wantedName = OnlineText.RegistrationName(playerName);
        _registerName = _wantedName;
        foreach (var run in _runs)
        {
            if (run.State != OnlineSubmission.Refused) _offeredBest = Math.Max(_offeredBest, run.Score);
        }
    }

    /// <summary>The server's address.</summary>
    public Uri Server { get; }

    /// <summary>How the server is named to the player: its host and port.</summary>
    public string ServerName => Server.IsDefaultPort ? Server.Host : $"{Server.Host}:{Server.Port}";

    public OnlineStatus Status { get; private set; }

    /// <summary>Why the server is offline (one short line), while it is.</summary>
    public string? OfflineReason { get; private set; }

    /// <summary>The board's best rows, as last read (empty until read).</summary>
    public IReadOnlyList<OnlineEntry> Top => _top;

    /// <summary>The player's own entry as last read, or null (not on the board yet, or not read).</summary>
    public OnlineEntry? Me { get; private set; }

    /// <summary>The board has been read at least once this run.</summary>
    public bool BoardLoaded { get; private set; }

    /// <summary>Grows whenever something shown changes (status, rows, player), so a screen redraws only then.</summary>
    public int Version { get; private set; }

    public bool IsRegistered => _player != null;

    /// <summary>The name the server registered the player under, once registered.</summary>
    public string? RegisteredName => _player?.Name;

    /// <summary>Runs sent or to send that the server has not decided yet.</summary>
    public int Undecided
    {
        get
        {
            int n = 0;
            foreach (var run in _runs) if (!run.Decided) n++;
            return n;
        }
    }

    internal IReadOnlyList<OnlineSubmission> Runs => _runs;

    /// <summary>
    /// The board of the server <paramref name="serverOption"/> names (kept as the setting for later runs; "off" clears
    /// it), or of the server the setting names; null when there is none (the game keeps the local board alone).
    /// </summary>
    public static OnlineBoard? Open(KeyValueStore store, Log log, string? serverOption, string playerName)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        var online = new OnlineStore(store, log);
        string? text;
        if (serverOption != null)
        {
            if (IsOff(serverOption))
            {
                if (online.ReadServer() != null) online.WriteServer(null);
                log.Write("online board: off (the local board only)");
                return null;
            }
            if (!TryParseServer(serverOption, out Uri? given, out string? why))
            {
                log.Warning($"online board: {why}; the game keeps the local board only");
                return null;
            }
            online.WriteServer(given!.AbsoluteUri);
            text = given.AbsoluteUri;
        }
        else
        {
            text = online.ReadServer();
            if (text == null) return null;
        }
        if (!TryParseServer(text, out Uri? server, out string? error))
        {
            log.Warning($"online board: the saved server setting is not usable ({error}); the game keeps the local board only");
            return null;
        }
        KeepPrivate(store, log);
        var board = new OnlineBoard(server!, online, log, playerName);
        log.Write(board._player != null
            ? $"online board: {board.ServerName}, signed in as {board._player.Name}, {board.Undecided} run(s) to send or follow"
            : $"online board: {board.ServerName}, not registered yet");
        return board;
    }

    /// <summary>"off", "none" or nothing: no server.</summary>
    public static bool IsOff(string text) => text.Trim().Length == 0 || text.Trim() is "off" or "none";

    /// <summary>An http or https address without user, query or fragment (a path is allowed: a server behind a proxy).</summary>
    public static bool TryParseServer(string text, out Uri? server, out string? error)
    {
        server = null;
        error = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"'{OnlineText.Clean(text, 80)}' is not an http:// or https:// address";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = "the server's address takes no user, query or fragment";
            return false;
        }
        server = uri;
        return true;
    }

    /// <summary>Begins: registers if need be, sends what is waiting. Called when the game service starts.</summary>
    internal void Start() => _started = true;

    /// <summary>Asks for a fresh read of the board (the leaderboard screen opened); an offline server is tried again soon.</summary>
    public void RequestBoard()
    {
        _boardWanted = true;
        _wait = Math.Min(_wait, Status == OnlineStatus.Offline ? FirstRetrySeconds : 0);
    }

    /// <summary>
    /// The replay of a game just ended: sent when it claims more than any run already sent or waiting (a game that
    /// raised the player's best). Packed off the main thread; kept in the save file before it is sent.
    /// </summary>
    public void Offer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (_disposed || !replay.Claim.Ended || replay.Claim.Score <= _offeredBest) return;
        _offeredBest = replay.Claim.Score;
        long score = replay.Claim.Score;
        Task.Run(() =>
        {
            try
            {
                byte[] bytes = replay.ToBytes();
                _done.Enqueue(() => AddRun(score, bytes));
            }
            catch (Exception e)
            {
                _done.Enqueue(() => _log.Error($"online board: the replay of a game of {score} could not be packed: {e.Message}"));
            }
        });
    }

    /// <summary>Applies the answers that came in; starts the next request when one is due. Main thread, once a frame.</summary>
    internal void Update(double realDeltaTime)
    {
        while (_done.TryDequeue(out Action? apply)) apply();
        if (!_started || _busy || _disposed) return;
        if (_wait > 0)
        {
            _wait -= realDeltaTime;
            if (_wait > 0) return;
        }
        Next();
    }

    private void Next()
    {
        var player = _player;
        if (player == null)
        {
            string? name = _registerName;
            Run(async () =>
            {
                var answer = await _client.RegisterAsync(name).ConfigureAwait(false);
                var made = answer.Status == 201 ? OnlineClient.ReadPlayer(answer) : null;
                return () => Registered(answer, made, name);
            });
            return;
        }
        foreach (var run in _runs)
        {
            if (run.State != OnlineSubmission.Pending || run.Replay == null) continue;
            byte[] replay = run.Replay;
            Run(async () =>
            {
                var answer = await _client.SubmitAsync(player, replay).ConfigureAwait(false);
                return () => Submitted(run, answer);
            });
            return;
        }
        if (_boardWanted)
        {
            Run(async () =>
            {
                var top = await _client.TopAsync(TopRows).ConfigureAwait(false);
                var me = top.IsServerTrouble ? null : await _client.MeAsync(player).ConfigureAwait(false);
                var rows = top.Status == 200 ? OnlineClient.ReadBoard(top, TopRows) : null;
                var mine = me?.Status == 200 ? OnlineClient.ReadEntry(me) : null;
                return () => BoardRead(top, rows, mine);
            });
            return;
        }
        foreach (var run in _runs)
        {
            if (run.State != OnlineSubmission.Queued || run.RunId is not long id) continue;
            Run(async () =>
            {
                var answer = await _client.RunAsync(player, id).ConfigureAwait(false);
                return () => Polled(run, answer);
            });
            return;
        }
    }

    private void Run(Func<Task<Action>> request)
    {
        _busy = true;
        Task.Run(async () =>
        {
            Action apply;
            try
            {
                apply = await request().ConfigureAwait(false);
            }
            catch (OnlineException e)
            {
                apply = () => Unreachable(e.Message);
            }
            catch (Exception e)
            {
                apply = () => Unreachable(OnlineText.Clean(e.Message, OnlineText.MaxReason));
            }
            _done.Enqueue(() =>
            {
                _busy = false;
                apply();
            });
        });
    }

    private void AddRun(long score, byte[] replay)
    {
        if (replay.Length > MaxReplayBytes)
        {
            _log.Warning($"online board: the replay of a game of {score} is {replay.Length} bytes, more than any server takes; it is not sent");
            return;
        }
        long id = _store.AddSubmission(_serverKey, score, replay);
        _runs.Add(new OnlineSubmission { Id = id, Score = score, Replay = replay });
        _log.Write($"online board: the game of {score} is to be sent ({replay.Length} bytes)");
        if (Status != OnlineStatus.Offline) _wait = 0;
    }

    private void Registered(OnlineAnswer answer, OnlineCredentials? made, string? name)
    {
        if (answer.IsServerTrouble)
        {
            Trouble(answer);
            return;
        }
        Reached();
        if (made != null)
        {
            _player = made;
            _store.WritePlayer(_serverKey, made);
            _log.Write($"online board: registered with {ServerName} as {made.Name}");
            Version++;
            _boardWanted = true;
            return;
        }
        if (answer.Status == 400 && name != null)
        {
            // The server would not take the name: it gives one of its own.
            _registerName = null;
            return;
        }
        _log.Warning($"online board: {ServerName} did not register this player ({answer.Reason()}); trying again later");
        BackOff();
    }

    private void Submitted(OnlineSubmission run, OnlineAnswer answer)
    {
        if (answer.IsServerTrouble)
        {
            Trouble(answer);
            return;
        }
        Reached();
        switch (answer.Status)
        {
            case 200 or 202 or 422 when OnlineClient.ReadRun(answer) is { } found:
                run.RunId = found.RunId;
                Decide(run, found.State, found.Reason ?? (answer.Status == 422 ? answer.Reason() : null));
                _poll = FirstPollSeconds;
                if (run.State == OnlineSubmission.Queued) _wait = _poll;
                break;
            case 401:
                Forget();
                break;
            case 400 or 409 or 413 or 422:
                Decide(run, OnlineSubmission.Refused, answer.Reason());
                break;
            default:
                // An answer this client does not know: kept, tried again later, not forever.
                Lost(run, answer.Reason());
                BackOff();
                break;
        }
        _store.UpdateSubmission(_serverKey, run);
    }

    private void Polled(OnlineSubmission run, OnlineAnswer answer)
    {
        if (answer.IsServerTrouble)
        {
            Trouble(answer);
            return;
        }
        Reached();
        if (answer.Status == 200 && OnlineClient.ReadRun(answer) is { } found)
        {
            Decide(run, found.State, found.Reason);
            if (run.State == OnlineSubmission.Queued)
            {
                _wait = _poll;
                _poll = Math.Min(_poll * 1.5, LastPollSeconds);
            }
        }
        else if (answer.Status == 401)
        {
            Forget();
        }
        else
        {
            // The server no longer knows the run (its data was reset): sent again, which is harmless.
            Lost(run, answer.Reason());
        }
        _store.UpdateSubmission(_serverKey, run);
    }

    private void Lost(OnlineSubmission run, string reason)
    {
        run.Tries++;
        run.RunId = null;
        if (run.Tries >= MaxTries) Decide(run, OnlineSubmission.Refused, $"given up after {run.Tries} tries ({reason})");
        else run.State = OnlineSubmission.Pending;
    }

    private void Decide(OnlineSubmission run, string state, string? reason)
    {
        run.State = state;
        if (state == OnlineSubmission.Ranked)
        {
            run.Reason = null;
            _log.Write($"online board: the game of {run.Score} is ranked on {ServerName}");
            _boardWanted = true;
            _wait = 0;
            Version++;
        }
        else if (state == OnlineSubmission.Refused)
        {
            run.Reason = reason ?? "no reason given";
            _log.Warning($"online board: {ServerName} refused the game of {run.Score}: {run.Reason}");
            // A refused game stands for nothing: the next game above the best still standing is sent.
            _offeredBest = 0;
            foreach (var other in _runs)
            {
                if (other.State != OnlineSubmission.Refused) _offeredBest = Math.Max(_offeredBest, other.Score);
            }
            Version++;
        }
    }

    private void BoardRead(OnlineAnswer top, List<OnlineEntry>? rows, OnlineEntry? mine)
    {
        if (top.IsServerTrouble)
        {
            Trouble(top);
            return;
        }
        Reached();
        _boardWanted = false;
        if (rows == null)
        {
            _log.Warning($"online board: {ServerName} sent a board this game cannot read ({top.Status})");
            return;
        }
        _top = rows;
        Me = mine;
        BoardLoaded = true;
        Version++;
    }

    /// <summary>The server does not know this player (its data was reset): register again; the runs stay to send.</summary>
    private void Forget()
    {
        _log.Warning($"online board: {ServerName} does not know this player any more; registering again");
        _player = null;
        _store.WritePlayer(_serverKey, null);
        _registerName = _wantedName;
        foreach (var run in _runs)
        {
            if (run.State == OnlineSubmission.Queued)
            {
                run.State = OnlineSubmission.Pending;
                run.RunId = null;
                _store.UpdateSubmission(_serverKey, run);
            }
        }
        Version++;
        BackOff();
    }

    private void Trouble(OnlineAnswer answer)
    {
        if (answer.Status == 429)
        {
            // Busy, not gone: wait and try again without telling the player anything.
            BackOff();
            return;
        }
        Unreachable($"server error {answer.Status}");
    }

    private void Unreachable(string reason)
    {
        if (Status != OnlineStatus.Offline)
        {
            Status = OnlineStatus.Offline;
            OfflineReason = reason;
            Version++;
            _log.Warning($"online board: {ServerName} is offline ({reason}); the game plays on and sends its runs when it is back");
        }
        BackOff();
    }

    private void Reached()
    {
        _retry = FirstRetrySeconds;
        if (Status == OnlineStatus.Online) return;
        if (Status == OnlineStatus.Offline) _log.Write($"online board: {ServerName} answers again");
        Status = OnlineStatus.Online;
        OfflineReason = null;
        Version++;
    }

    private void BackOff()
    {
        _wait = _retry;
        _retry = Math.Min(_retry * 2, LastRetrySeconds);
    }

    /// <summary>The save file holds the player's token: readable by its owner alone (where the system has such modes).</summary>
    private static void KeepPrivate(KeyValueStore store, Log log)
    {
        if (store.FilePath == null || OperatingSystem.IsWindows()) return;
        foreach (string path in (ReadOnlySpan<string>)[store.FilePath, store.FilePath + "-wal", store.FilePath + "-shm"])
        {
            try
            {
                if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"online board: {path} could not be made private to its owner: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _client.Dispose();
    }
}
