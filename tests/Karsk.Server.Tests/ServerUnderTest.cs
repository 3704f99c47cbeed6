/*
 * Starts a server in the test process and drives it over HTTP, so tests pass through the same
 * routes and headers as a remote caller. StartAsync is the way in: it builds the app, migrates its
 * database, starts it, and only then creates the client, because the address is unknown until the
 * server listens. A test then usually registers a player, whose id and token sign the later
 * requests, submits replay bytes and polls until the run leaves the queue. Disposing the instance
 * stops the server.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Karsk.Server.Tests;

/// <summary>The real server on Kestrel, on a loopback port of its own, over a fresh database of the test cluster.</summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerUnderTest(WebApplication app, Uri address)
    {
        _app = app;
        Client = new HttpClient { BaseAddress = address };
    }

    public HttpClient Client { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<ServerUnderTest> StartAsync(IRunVerifier verifier, Action<ServerOptions>? configure = null)
    {
        string connection = PostgresCluster.Shared.NewDatabase();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0"], verifier, options =>
        {
            options.ConnectionString = connection;
            options.QueuePoll = TimeSpan.FromMilliseconds(50);
            options.Workers = 2;
            // Runs last, so a test can override any value set above, for example Workers = 0 in
            // place of 2.
            configure?.Invoke(options);
        });
        // Migration comes before the start so that the schema is in place when requests arrive.
        await ServerHost.MigrateAsync(app);
        await app.StartAsync();
        // Holds the port actually bound, which is filled in only once StartAsync has completed.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerUnderTest(app, new Uri(address));
    }

    public sealed record Player(Guid PlayerId, string Token, string Name);

    public async Task<Player> RegisterAsync(string? name = null)
    {
        var response = await Client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<Player>())!;
    }

    /// <summary>
    /// A null player leaves out both identity headers, which gives an anonymous request.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, Player? player, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (player != null)
        {
            request.Headers.Add(PlayerAuth.PlayerHeader, player.PlayerId.ToString());
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        }
        return request;
    }

    public Task<HttpResponseMessage> SubmitAsync(Player player, byte[] replay) =>
        Client.SendAsync(Request(HttpMethod.Post, "/v1/runs", player, new ByteArrayContent(replay)));

    /// <summary>Submits and waits until the workers have decided (a bounded wait, not a timing check).</summary>
    public async Task<RunStatus> SubmitAndDecideAsync(Player player, byte[] replay)
    {
        var response = await SubmitAsync(player, replay);
        var run = await response.Content.ReadFromJsonAsync<RunStatus>();
        // The body can be read a second time here because SendAsync buffers the content by
        // default.
        Assert.True(run != null, $"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return await DecidedAsync(player, run.RunId);
    }

    public async Task<RunStatus> DecidedAsync(Player player, long runId)
    {
        // 1200 rounds with a 50 ms delay make 60 seconds, plus the time of the requests. Any state
        // but "queued" counts as decided.
        for (int i = 0; i < 1200; i++)
        {
            var run = await StatusAsync(player, runId);
            if (run.State != "queued") return run;
            await Task.Delay(50);
        }
        throw new TimeoutException($"run {runId} was still queued after a minute");
    }

    public async Task<RunStatus> StatusAsync(Player player, long runId)
    {
        var response = await Client.SendAsync(Request(HttpMethod.Get, $"/v1/runs/{runId}", player));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<RunStatus>())!;
    }

    public async Task<List<BoardEntry>> TopAsync(int count = 10) =>
        (await Client.GetFromJsonAsync<List<BoardEntry>>($"/v1/board/top?count={count}"))!;

    /// <summary>
    /// Prefers "detail" to "reason": {"detail":"a","reason":"b"} gives "a". A JSON null in the
    /// chosen property, neither property, or a body that is not JSON gives the raw body.
    /// </summary>
    public static async Task<string> ReasonAsync(HttpResponseMessage response)
    {
        string body = await response.Content.ReadAsStringAsync();
        try
        {
            using var json = JsonDocument.Parse(body);
            if (json.RootElement.TryGetProperty("detail", out var detail)) return detail.GetString() ?? body;
            if (json.RootElement.TryGetProperty("reason", out var reason)) return reason.GetString() ?? body;
        }
        catch (JsonException)
        {
        }
        return body;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
