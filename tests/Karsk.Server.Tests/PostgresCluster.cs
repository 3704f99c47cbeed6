/*
 * Gives the tests a private PostgreSQL server that is started on first use and shared by the whole
 * test process. Reading Shared runs Start, which finds the binaries, prepares a folder, runs
 * initdb and then pg_ctl, and registers Stop for process exit. NewDatabase can then be called as
 * often as needed for separate databases on that server. SkipReason only looks for the binaries,
 * so the test attributes can decide to skip without starting anything. The tools go through Run,
 * which turns a timeout or a failing exit code into an InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Karsk.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for this test run: initdb in a temporary folder, started with pg_ctl on loopback
/// only, on a port of its own, stopped and deleted when the tests end. As root (CI) the server runs as the
/// <c>postgres</c> user, since initdb refuses root. Each test class takes a database of its own.
/// </summary>
public sealed class PostgresCluster
{
    public const string RequireVariable = "KARSK_REQUIRE_POSTGRES";

    /// <summary>
    /// This mode also caches an exception, so after a failed Start later readers get the same error
    /// at once instead of another attempt.
    /// </summary>
    private static readonly Lazy<PostgresCluster> s_shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin;
    private readonly string _folder;
    private readonly bool _asPostgresUser;

    private PostgresCluster(string bin, string folder, int port, bool asPostgresUser)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
        _asPostgresUser = asPostgresUser;
    }

    /// <summary>Why the tests that need PostgreSQL are skipped here, or null when they run.</summary>
    public static string? SkipReason { get; } = SkipReasonFor(FindBin() != null, Environment.GetEnvironmentVariable(RequireVariable));

    /// <summary>
    /// Takes both facts as arguments so that it can be tested without touching the machine. Only
    /// the exact text "1" makes PostgreSQL required: not installed with "0" still skips, while with
    /// "1" the result is null and the tests go on to fail in Start.
    /// </summary>
    public static string? SkipReasonFor(bool installed, string? required) =>
        installed || required == "1"
            ? null
            : $"No PostgreSQL server here (no /usr/lib/postgresql/*/bin/initdb); apt-get install postgresql. With {RequireVariable}=1, as in CI, its absence fails these tests instead.";

    public static PostgresCluster Shared => s_shared.Value;

    public int Port { get; }

    /// <summary>A new empty database; the connection string to it.</summary>
    public string NewDatabase()
    {
        // Format N gives 32 lower-case hex digits, 38 characters with the prefix, within
        // PostgreSQL's limit of 63. Lower case matters because an unquoted identifier is folded to
        // it, and the connection string must name the same database.
        string name = "karsk_" + Guid.NewGuid().ToString("N");
        // A new database has to be created from a connection to an existing one; initdb makes
        // "postgres".
        using var admin = new NpgsqlConnection(ConnectionString("postgres"));
        admin.Open();
        // The name is made here of hex digits, never taken from outside; identifiers cannot be parameters.
        using var create = new NpgsqlCommand($"create database {name}", admin);
        create.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>
    /// Npgsql keeps a pool per connection string, so each database has its own 40 connections at
    /// most. Seven full pools (280) fit under the max_connections=300 set in Start.
    /// </summary>
    private string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "karsk", Database = database, Pooling = true, MaxPoolSize = 40 }.ConnectionString;

    private static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    private static PostgresCluster Start()
    {
        string bin = FindBin() ?? throw new InvalidOperationException($"{RequireVariable}=1 but no PostgreSQL server is installed (no /usr/lib/postgresql/*/bin/initdb)");
        bool asRoot = Environment.UserName == "root";
        string folder = Directory.CreateTempSubdirectory("karsk-pg-").FullName;
        // The temporary folder belongs to root, but the postgres user must create the data, log
        // and socket in it. This step needs root's own rights, hence asPostgres: false.
        if (asRoot) Run("chown", ["postgres", folder], asPostgres: false);
        int port = FreePort();
        var cluster = new PostgresCluster(bin, folder, port, asRoot);
        // Must finish before pg_ctl, which needs the data folder. The superuser name and
        // password-free "trust" access match what ConnectionString builds.
        cluster.Pg("initdb", ["-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "karsk", "-E", "UTF8", "--no-sync"]);
        // With -w the call returns once the server takes connections, so callers can connect
        // straight away. Its 60 s limit lies below the 90 s in Run, so pg_ctl reports a slow start
        // itself. Turning off fsync gives up crash durability, which data deleted at exit does not
        // need.
        cluster.Pg("pg_ctl", ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
            "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c fsync=off -c synchronous_commit=off -c max_connections=300", "start"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    private void Stop()
    {
        try
        {
            // Immediate mode skips the orderly shutdown; the data folder is deleted next, so
            // nothing needs to be written out.
            Pg("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already down; the folder goes anyway.
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Pg(string tool, string[] args) => Run(Path.Combine(_bin, tool), args, _asPostgresUser);

    private static void Run(string file, string[] args, bool asPostgres)
    {
        // As root the command becomes "runuser -u postgres -- tool args", where "--" keeps runuser
        // from reading the tool's options as its own. ArgumentList passes each entry whole, so the
        // long -o value with its spaces stays one argument.
        var start = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres)
        {
            foreach (string a in (string[])["-u", "postgres", "--", file]) start.ArgumentList.Add(a);
        }
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        // Both streams are read while the process runs; if a pipe filled up unread, the tool would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(file)} took over 90 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return so that PostgreSQL
    /// can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
