/*
 * Answers the board's HTTP calls from memory, over a real loopback port. Start opens a listener
 * and hands it to Serve, a background loop that gives one request at a time to Answer, which notes
 * it, checks the player's headers and picks the reply. A submitted run is stored as queued and
 * takes on Verdict when it is next asked for; only ranked runs count for the player's place on the
 * board. The test's thread reads Requests and Submitted while the loop fills them, hence the
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Karsk.Platform.Tests;

/// <summary>
/// A small stand-in for the online board's server on 127.0.0.1, answering the /v1 calls the game makes as the real
/// one does (its verdict scripted by the test). <see cref="Stop"/> closes the port, so the game finds no server at all;
/// <see cref="Start"/> opens it again on the same port.
/// </summary>
public sealed class FakeBoardServer : IDisposable
{
    /// <summary>
    /// Guards _listener, so that Start and Stop called from different threads cannot open two
    /// listeners or lose one unclosed.
    /// </summary>
    private readonly object _gate = new();
    private HttpListener? _listener;
    private long _nextRun;

    public FakeBoardServer()
    {
        // Chosen once and kept, so Url stays good across Stop and Start.
        Port = FreePort();
        Start();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// A GUID's sixteen bytes in base64, made fit for a header or URL: '+' and '/' are swapped for
    /// '-' and '_' and the two '=' are dropped, leaving 22 characters after the prefix.
    /// </summary>
    public string Token { get; } = "tok_" + Convert.ToBase64String(Guid.NewGuid().ToByteArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public Guid PlayerId { get; } = Guid.NewGuid();

    /// <summary>What a submitted run becomes when it is next asked for: "ranked", "refused" or "queued".</summary>
    public string Verdict { get; set; } = "ranked";

    /// <summary>A refusal at once (422 with this reason) instead of queueing.</summary>
    public string? RefuseAtOnce { get; set; }

    /// <summary>The body of /v1/board/top, when set (to send the game hostile rows).</summary>
    public string? TopBody { get; set; }

    /// <summary>
    /// Method and path without the query, in order of arrival. The two counts below match this
    /// exact form, and they include calls that were turned down.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public ConcurrentQueue<byte[]> Submitted { get; } = new();

    public int Registrations => Requests.Count(r => r == "POST /v1/players");

    public int Submissions => Requests.Count(r => r == "POST /v1/runs");

    private readonly ConcurrentDictionary<long, (long Score, string State)> _runs = new();

    public void Start()
    {
        lock (_gate)
        {
            if (_listener != null) return;
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // Set only once the listener has started, so a failed start leaves the field null and
            // can be tried again.
            _listener = listener;
            // The loop gets its own listener instead of reading the field, so after a restart the
            // old loop still ends with the old listener.
            _ = Task.Run(() => Serve(listener));
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            // Closing makes the pending GetContextAsync throw, which Serve takes as its signal to
            // return.
            _listener?.Close();
            _listener = null;
        }
    }

    private async Task Serve(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                // A client that hangs up halfway costs only this one answer; the loop goes on to
                // the next request.
                Answer(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        string path = request.Url!.AbsolutePath;
        Requests.Enqueue($"{request.HttpMethod} {path}");
        // Both headers must match. The arms below are tried in order, so each 401 arm has to stand
        // before the open arm for the same path; an unauthorised request for a run falls through
        // to the 404.
        bool authorised = request.Headers["X-Karsk-Player"] == PlayerId.ToString() && request.Headers["Authorization"] == "Bearer " + Token;
        (int status, string body) = (request.HttpMethod, path) switch
        {
            ("POST", "/v1/players") => (201, $$"""{"playerId":"{{PlayerId}}","token":"{{Token}}","name":"Tester"}"""),
            ("POST", "/v1/runs") when !authorised => (401, """{"title":"Unauthorized","status":401}"""),
            ("POST", "/v1/runs") => Submit(request),
            ("GET", "/v1/board/top") => (200, TopBody ?? Top()),
            ("GET", "/v1/board/me") when !authorised => (401, "{}"),
            ("GET", "/v1/board/me") => Me(),
            ("GET", _) when path.StartsWith("/v1/runs/", StringComparison.Ordinal) && authorised => Run(long.Parse(path["/v1/runs/".Length..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => (404, """{"title":"Not Found","status":404}"""),
        };
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }

    private (int, string) Submit(HttpListenerRequest request)
    {
        using var memory = new MemoryStream();
        request.InputStream.CopyTo(memory);
        byte[] replay = memory.ToArray();
        Submitted.Enqueue(replay);
        long id = Interlocked.Increment(ref _nextRun);
        long score = Replay.Read(replay).Claim.Score;
        if (RefuseAtOnce != null)
        {
            // Stored even though refused, so asking for the run later gives the same state.
            _runs[id] = (score, "refused");
            return (422, $$"""{"runId":{{id}},"state":"refused","claimedScore":{{score}},"score":null,"reason":"{{RefuseAtOnce}}"}""");
        }
        _runs[id] = (score, "queued");
        return (202, $$"""{"runId":{{id}},"state":"queued","claimedScore":{{score}},"score":null,"reason":null}""");
    }

    private (int, string) Run(long id)
    {
        if (!_runs.TryGetValue(id, out var run)) return (404, "{}");
        // Verdict is read at this moment and then sticks: a run once ranked or refused stays so
        // when Verdict changes, while "queued" leaves it open for the next ask.
        if (run.State == "queued" && Verdict != "queued") _runs[id] = run = (run.Score, Verdict);
        string reason = run.State == "refused" ? "\"the score does not match\"" : "null";
        return (200, $$"""{"runId":{{id}},"state":"{{run.State}}","claimedScore":{{run.Score}},"score":{{run.Score}},"reason":{{reason}}}""");
    }

    /// <summary>
    /// -1 means no ranked run, which keeps a best score of 0 a real one; without the default, Max
    /// would throw on an empty list.
    /// </summary>
    private long Best() => _runs.Values.Where(r => r.State == "ranked").Select(r => r.Score).DefaultIfEmpty(-1).Max();

    private string Top()
    {
        long best = Best();
        // Brings its own leading comma, so the array is valid JSON with one row or with two.
        string me = best < 0 ? "" : $$""",{"rank":2,"playerId":"{{PlayerId}}","name":"Tester","score":{{best}},"date":"2026-12-24T10:00:00Z"}""";
        return $$"""[{"rank":1,"playerId":"{{Guid.NewGuid()}}","name":"Someone","score":999999,"date":"2026-12-20T10:00:00Z"}{{me}}]""";
    }

    private (int, string) Me()
    {
        long best = Best();
        return best < 0 ? (404, "{}") : (200, $$"""{"rank":2,"playerId":"{{PlayerId}}","name":"Tester","score":{{best}},"date":"2026-12-24T10:00:00Z"}""");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The socket is stopped again so that the HTTP
        // listener can take that number.
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        int port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return port;
    }

    public void Dispose() => Stop();
}
