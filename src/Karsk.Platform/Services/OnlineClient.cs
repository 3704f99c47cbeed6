using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Karsk.Platform;

/// <summary>
/// The HTTP side of the online board (the server's <c>/v1</c> API): each call has a timeout, reads at most
/// <see cref="MaxAnswerBytes"/> of an answer, follows no redirect and keeps no cookies. Called on worker threads only;
/// it touches nothing of the run. A failure to reach the server is an <see cref="OnlineException"/>.
/// </summary>
internal sealed class OnlineClient : IDisposable
{
    public const string PlayerHeader = "X-Karsk-Player";

    /// <summary>No answer of the API comes near this (a board of 100 rows is about 12 KiB).</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly TimeSpan _requestTimeout;

    /// <param name="requestTimeout">The whole of one request, its answer's body read to the end included (tests shorten it).</param>
    public OnlineClient(Uri server, TimeSpan? requestTimeout = null)
    {
        _requestTimeout = requestTimeout ?? RequestTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = false,
            UseCookies = false,
            MaxResponseHeadersLength = 16,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        string root = server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/";
        // The deadline is ours (below): the client's own timeout ends at the answer's head, and a server that sends a
        // head and then nothing would hold the request, and every request after it, for ever.
        _http = new HttpClient(handler) { BaseAddress = new Uri(root), Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    public async Task<OnlineAnswer> SendAsync(HttpMethod method, string path, OnlineCredentials? player, HttpContent? body)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (player != null)
        {
            request.Headers.Add(PlayerHeader, player.PlayerId);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        }
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var deadline = new CancellationTokenSource(_requestTimeout);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            byte[] bytes = await ReadBounded(response.Content, deadline.Token).ConfigureAwait(false);
            return new OnlineAnswer((int)response.StatusCode, bytes);
        }
        catch (HttpRequestException e)
        {
            throw new OnlineException(e.HttpRequestError == HttpRequestError.ConnectionError ? "no connection" : Short(e.Message), e);
        }
        catch (OperationCanceledException e)
        {
            throw new OnlineException("no answer in time", e);
        }
        catch (IOException e)
        {
            throw new OnlineException(Short(e.Message), e);
        }
    }

    public Task<OnlineAnswer> RegisterAsync(string? name)
    {
        string json = name == null ? "{}" : JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name });
        return SendAsync(HttpMethod.Post, "v1/players", null, new StringContent(json, Encoding.UTF8, "application/json"));
    }

    public Task<OnlineAnswer> SubmitAsync(OnlineCredentials player, byte[] replay)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync(HttpMethod.Post, "v1/runs", player, content);
    }

    public Task<OnlineAnswer> RunAsync(OnlineCredentials player, long runId) =>
        SendAsync(HttpMethod.Get, "v1/runs/" + runId.ToString(CultureInfo.InvariantCulture), player, null);

    public Task<OnlineAnswer> TopAsync(int count) =>
        SendAsync(HttpMethod.Get, "v1/board/top?count=" + count.ToString(CultureInfo.InvariantCulture), null, null);

    public Task<OnlineAnswer> MeAsync(OnlineCredentials player) => SendAsync(HttpMethod.Get, "v1/board/me", player, null);

    /// <summary>The player a registration answered, or null when the answer is not one.</summary>
    public static OnlineCredentials? ReadPlayer(OnlineAnswer answer)
    {
        using var json = answer.Json();
        if (json == null || json.RootElement.ValueKind != JsonValueKind.Object) return null;
        var root = json.RootElement;
        string? id = Str(root, "playerId"), token = Str(root, "token"), name = Str(root, "name");
        if (id == null || !Guid.TryParse(id, out Guid guid) || token == null || token.Length is < 16 or > 256) return null;
        foreach (char c in token)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '=' or '+' or '/')) return null;
        }
        return new OnlineCredentials(guid.ToString(), token, OnlineText.Clean(name, OnlineText.MaxName));
    }

    /// <summary>A run's state: id, one of the four states' words, the server's reason; null when the answer is not one.</summary>
    public static (long RunId, string State, string? Reason)? ReadRun(OnlineAnswer answer)
    {
        using var json = answer.Json();
        if (json == null || json.RootElement.ValueKind != JsonValueKind.Object) return null;
        var root = json.RootElement;
        if (!root.TryGetProperty("runId", out var idValue) || !Int(idValue, out long runId) || runId <= 0) return null;
        string? state = Str(root, "state");
        if (state is not (OnlineSubmission.Queued or OnlineSubmission.Ranked or OnlineSubmission.Refused)) return null;
        string? reason = Str(root, "reason");
        return (runId, state, reason == null ? null : OnlineText.Clean(reason, OnlineText.MaxReason));
    }

    /// <summary>A list of board rows; rows that do not read as rows are left out. Null when the answer is no list.</summary>
    public static List<OnlineEntry>? ReadBoard(OnlineAnswer answer, int max)
    {
        using var json = answer.Json();
        if (json == null || json.RootElement.ValueKind != JsonValueKind.Array) return null;
        var rows = new List<OnlineEntry>();
        foreach (var row in json.RootElement.EnumerateArray())
        {
            if (rows.Count >= max) break;
            var entry = ReadEntry(row);
            if (entry != null) rows.Add(entry);
        }
        return rows;
    }

    public static OnlineEntry? ReadEntry(OnlineAnswer answer)
    {
        using var json = answer.Json();
        return json == null ? null : ReadEntry(json.RootElement);
    }

    private static OnlineEntry? ReadEntry(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object) return null;
        if (!row.TryGetProperty("rank", out var rank) || !Int(rank, out long r) || r < 1) return null;
        if (!row.TryGetProperty("score", out var score) || !Int(score, out long s) || s < 0) return null;
        string? date = Str(row, "date");
        if (date == null || !DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime when)) return null;
        string name = OnlineText.Clean(Str(row, "name"), OnlineText.MaxName);
        return new OnlineEntry(r, name.Length > 0 ? name : "?", s, DateTime.SpecifyKind(when, DateTimeKind.Utc));
    }

    // TryGetInt64 throws on anything but a number: a rank sent as text must be a row left out, not a failure.
    private static bool Int(JsonElement value, out long number)
    {
        number = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out number);
    }

    private static string? Str(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static async Task<byte[]> ReadBounded(HttpContent content, CancellationToken deadline)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes) throw new OnlineException($"an answer of {content.Headers.ContentLength} bytes, over the {MaxAnswerBytes} this game reads");
        using var stream = await content.ReadAsStreamAsync(deadline).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), deadline).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
        }
        if (read > MaxAnswerBytes) throw new OnlineException($"an answer over the {MaxAnswerBytes} bytes this game reads");
        return buffer.AsSpan(0, read).ToArray();
    }

    private static string Short(string message) => OnlineText.Clean(message, OnlineText.MaxReason);

    public void Dispose() => _http.Dispose();
}
