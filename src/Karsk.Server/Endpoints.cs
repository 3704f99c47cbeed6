/*
 * Maps the /v1 routes to handlers that check a request, call GameStore and turn its answer into an
 * HTTP result; the class holds no state of its own. Handlers that act for a player take the id
 * from PlayerAuth before anything else, while the two board listings need no sign-in. A submitted
 * replay is read under a byte limit, has its header read by the verifier and is stored. It is not
 * played during the request: a newly queued run only raises the queue signal, and its state is
 * asked for later by run id.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Karsk.Server;

/// <summary>The HTTP API (docs/online.md describes it for the game's client).</summary>
public static class Endpoints
{
    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/v1");
        api.MapGet("/version", (IRunVerifier verifier) => Results.Ok(new { version = verifier.Version }));
        api.MapPost("/players", RegisterAsync).RequireRateLimiting(ServerHost.RegisterPolicy);
        // Has no policy here because SubmitAsync limits by player, which is known only after
        // authentication.
        api.MapPost("/runs", SubmitAsync);
        api.MapGet("/runs/{runId:long}", RunAsync);
        api.MapGet("/board/top", TopAsync);
        api.MapGet("/board/around/{playerId:guid}", AroundAsync);
        api.MapGet("/board/me", MeAsync);
    }

    private static async Task<IResult> RegisterAsync(HttpContext http, GameStore store)
    {
        RegisterRequest? request = null;
        // The body is optional. A chunked body states no length, so the transfer encoding is
        // checked too; with neither, request stays null and the player gets a default name.
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
        {
            try
            {
                request = await http.Request.ReadFromJsonAsync<RegisterRequest>(http.RequestAborted);
            }
            catch (System.Text.Json.JsonException)
            {
                return Results.Problem("the body is not a registration ({\"name\": \"...\"})", statusCode: 400);
            }
            catch (BadHttpRequestException e)
            {
                return Results.Problem("the registration is too large or cut short", statusCode: e.StatusCode);
            }
        }
        // Made before the name because the default name is built from it: an id starting 3f2a9c
        // gives "Tank 3f2a9c".
        var id = Guid.NewGuid();
        string? name = PlayerNames.Clean(request?.Name, id);
        if (name == null) return Results.Problem($"a name is 1 to {PlayerNames.MaxLength} letters, digits, spaces, '.', '_' or '-'", statusCode: 400);
        string token = await store.RegisterAsync(id, name, http.RequestAborted);
        return Results.Created($"/v1/board/around/{id}", new { playerId = id, token, name });
    }

    private static async Task<IResult> SubmitAsync(
        HttpContext http, GameStore store, IRunVerifier verifier, QueueSignal signal, SubmissionLimiter limiter, IOptions<ServerOptions> options)
    {
        if (await PlayerAuth.PlayerAsync(http, store) is not { } playerId) return Unauthorized();
        // Taken before the body is read, so a refused submission costs neither the upload's memory
        // nor a database write.
        using var lease = limiter.Acquire(playerId);
        if (!lease.IsAcquired) return Results.Problem("too many submissions from this player; wait a minute", statusCode: 429);

        int max = options.Value.MaxReplayBytes;
        // A chunked request has a null length, which compares as false here; ReadBodyAsync then
        // enforces the limit while reading.
        if (http.Request.ContentLength > max) return TooLarge(max);
        byte[] replay;
        try
        {
            replay = await ReadBodyAsync(http.Request.Body, max, http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return TooLarge(max);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge(max);
        }
        catch (BadHttpRequestException)
        {
            // Cut short or malformed: nothing of it is kept.
            return Results.Problem("the body ended before its stated length", statusCode: 400);
        }
        if (replay.Length == 0) return Results.Problem("the body must be the replay file of the run", statusCode: 400);

        // GameVerifier reports an unreadable or foreign replay as a refusal in the header instead
        // of throwing, so it is still stored, as refused, and answered with 422 below.
        var header = verifier.ReadHeader(replay);
        var submission = await store.SubmitAsync(playerId, replay, verifier.Version, header, http.RequestAborted);
        // The order matters: a run of another player also has AlreadySubmitted set, so testing
        // that first would answer 200 with that player's run. A repeated refused run gets 200, not
        // 422.
        if (submission.OtherPlayers) return Results.Problem("this replay was already submitted by another player", statusCode: 409);
        if (submission.AlreadySubmitted) return Results.Ok(submission.Run);
        if (submission.Run.State == "refused") return Results.UnprocessableEntity(submission.Run);
        // Raised only once the row is stored, so whoever it wakes can find the run.
        signal.Queued();
        return Results.Accepted($"/v1/runs/{submission.Run.RunId}", submission.Run);
    }

    private static async Task<IResult> RunAsync(long runId, HttpContext http, GameStore store)
    {
        if (await PlayerAuth.PlayerAsync(http, store) is not { } playerId) return Unauthorized();
        // The query matches both run and player, so another player's run looks the same as a
        // missing one.
        return await store.RunAsync(playerId, runId, http.RequestAborted) is { } run ? Results.Ok(run) : Results.NotFound();
    }

    private static async Task<IResult> TopAsync(HttpContext http, GameStore store, IOptions<ServerOptions> options, int? count)
    {
        if (!Rows(count, 10, 1, options.Value.MaxBoardRows, out int rows)) return BadCount(1, options.Value.MaxBoardRows);
        return Results.Ok(await store.TopAsync(rows, http.RequestAborted));
    }

    private static async Task<IResult> AroundAsync(Guid playerId, HttpContext http, GameStore store, IOptions<ServerOptions> options, int? count)
    {
        // The count is per side, hence the half: 5 returns up to 11 rows with the player's own,
        // and 0 just that one. An unranked player gets an empty list, not 404.
        int most = options.Value.MaxBoardRows / 2;
        if (!Rows(count, 5, 0, most, out int rows)) return BadCount(0, most);
        return Results.Ok(await store.AroundAsync(playerId, rows, http.RequestAborted));
    }

    private static async Task<IResult> MeAsync(HttpContext http, GameStore store)
    {
        if (await PlayerAuth.PlayerAsync(http, store) is not { } playerId) return Unauthorized();
        return await store.EntryAsync(playerId, http.RequestAborted) is { } entry
            ? Results.Ok(entry)
            : Results.Problem("no verified run of this player is on the board yet", statusCode: 404);
    }

    /// <summary>
    /// A count out of range is refused, not clamped, and the fallback passes the same check.
    /// </summary>
    private static bool Rows(int? asked, int fallback, int least, int most, out int rows)
    {
        rows = asked ?? fallback;
        return rows >= least && rows <= most;
    }

    private static IResult BadCount(int least, int most) => Results.Problem($"count must be {least} to {most}", statusCode: 400);

    private static IResult Unauthorized() =>
        Results.Problem($"sign in: the player's id in {PlayerAuth.PlayerHeader} and its token as 'Authorization: Bearer <token>'", statusCode: 401);

    private static IResult TooLarge(int max) => Results.Problem($"a replay is at most {max} bytes", statusCode: 413);

    /// <summary>The whole body, failing with <see cref="InvalidDataException"/> past <paramref name="max"/> bytes.</summary>
    private static async Task<byte[]> ReadBodyAsync(Stream body, int max, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before writing, so the buffer never holds more than max. With max 40000,
            // full chunks reach 16384 and 32768, a last 7232 bytes just fit, and one more throws.
            if (buffer.Length + read > max) throw new InvalidDataException("body too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
