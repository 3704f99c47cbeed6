using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Karsk.Server;

/// <summary>Builds the server: the store, the schema brought up to date, the workers, the limits and the API.</summary>
public static class ServerHost
{
    public const string RegisterPolicy = "register";

    /// <summary>
    /// The server with <paramref name="verifier"/>; <paramref name="configure"/> may change the options after the
    /// configuration is read (the tests use it).
    /// </summary>
    public static WebApplication Build(string[] args, IRunVerifier verifier, Action<ServerOptions>? configure = null)
    {
        // Settings next to the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = new ServerOptions();
        builder.Configuration.GetSection("Karsk").Bind(options);
        configure?.Invoke(options);
        if (string.IsNullOrWhiteSpace(options.ConnectionString))
            throw new InvalidOperationException("no store: set Karsk:ConnectionString (or the KARSK__CONNECTIONSTRING environment variable) to the PostgreSQL connection string");

        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton(verifier);
        builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(options.ConnectionString));
        builder.Services.AddSingleton<GameStore>();
        builder.Services.AddSingleton<QueueSignal>();
        builder.Services.AddSingleton<SubmissionLimiter>();
        builder.Services.AddSingleton<VerificationWorkers>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
        builder.Services.AddProblemDetails();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxReplayBytes, options.MaxJsonBytes);
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.AddServerHeader = false;
        });
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Every request counts against its address; registering has a slower allowance of its own.
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, options.RequestsPerAddressPerMinute),
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            limits.AddPolicy(RegisterPolicy, http =>
                RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, options.RegistrationsPerAddressPerHour),
                    Window = TimeSpan.FromHours(1),
                    QueueLimit = 0,
                }));
        });

        var app = builder.Build();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        // Only a submission may carry a replay; every other body is small.
        app.Use((http, next) =>
        {
            var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (size is { IsReadOnly: false })
                size.MaxRequestBodySize = http.Request.Path.StartsWithSegments("/v1/runs") ? options.MaxReplayBytes : options.MaxJsonBytes;
            return next(http);
        });
        Endpoints.Map(app);
        return app;
    }

    /// <summary>Creates or brings up to date the schema, before the server takes requests.</summary>
    public static Task MigrateAsync(WebApplication app, CancellationToken cancel = default) =>
        Schema.MigrateAsync(app.Services.GetRequiredService<NpgsqlDataSource>(), cancel);

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
