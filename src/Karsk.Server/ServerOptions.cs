namespace Karsk.Server;

/// <summary>The server's settings (section "Karsk" of the configuration, or KARSK__… environment variables).</summary>
public sealed class ServerOptions
{
    /// <summary>The PostgreSQL store of record (Npgsql connection string).</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Workers re-simulating queued runs at once (each takes one core while it works); 0 for a node that only answers requests.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long an idle worker waits before it looks at the queue again.</summary>
    public TimeSpan QueuePoll { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Largest replay accepted. A replay of a 5-minute game is a few kilobytes.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>Largest body of the other requests (a player's name).</summary>
    public int MaxJsonBytes { get; set; } = 4 * 1024;

    /// <summary>Submissions a player may make per minute.</summary>
    public int SubmissionsPerPlayerPerMinute { get; set; } = 10;

    /// <summary>Requests of any kind one address may make per minute.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 300;

    /// <summary>Players one address may register per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    /// <summary>Most rows a board read returns.</summary>
    public int MaxBoardRows { get; set; } = 100;
}
