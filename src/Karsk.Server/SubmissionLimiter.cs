using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Karsk.Server;

/// <summary>
/// Submissions per authenticated player (a fixed window a minute long). Taken after the token is checked, so nobody
/// can spend another player's allowance by naming their id.
/// </summary>
public sealed class SubmissionLimiter(IOptions<ServerOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<Guid> _limiter = PartitionedRateLimiter.Create<Guid, Guid>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, options.Value.SubmissionsPerPlayerPerMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public RateLimitLease Acquire(Guid player) => _limiter.AttemptAcquire(player);

    public void Dispose() => _limiter.Dispose();
}
