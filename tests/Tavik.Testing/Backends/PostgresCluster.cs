using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Tavik.Testing.Backends;

/// <summary>
/// A PostgreSQL cluster of the test run's own: Debian's initdb and pg_ctl (from
/// /usr/lib/postgresql/*/bin, the newest there) on a temporary data folder, serving 127.0.0.1 at
/// a free port, stopped and deleted when the test process ends. PostgreSQL refuses to run as
/// root, so as root its programs run as Debian's <c>postgres</c> user. Each test takes a fresh
/// database of it: a schema of its own in the cluster's one test database, which is made in
/// milliseconds where a whole database takes a tenth of a second. <see cref="Shared"/> is the one
/// cluster of a test process; a test that stops or restarts PostgreSQL starts one of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string User = "tavik";
    private const string FolderPrefix = "tavik-pg-";
    private const string TestDatabase = "tavik_tests";
    private static readonly Lazy<PostgresCluster> SharedCluster = new(() => Start(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _databases;

    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asPostgresUser;
    private int _stopped;

    private readonly bool _durable;

    private PostgresCluster(string folder, string bin, bool asPostgresUser, int port, bool durable)
    {
        _folder = folder;
        _bin = bin;
        _asPostgresUser = asPostgresUser;
        Port = port;
        _durable = durable;
    }

    /// <summary>The cluster every test of this process shares; started on first use.</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    public int Port { get; }

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>
    /// Initialises and starts a cluster on a new temporary folder; it stops when disposed or when the
    /// process ends. A <paramref name="durable"/> one forces every commit to disk, as a deployment's
    /// does, for the benchmarks; the tests' leaves it to the system's cache.
    /// </summary>
    /// <exception cref="InvalidOperationException">PostgreSQL is not installed (scripts/install-deps installs it) or would not start.</exception>
    public static PostgresCluster Start(bool durable = false)
    {
        var bin = FindBinaries();
        var asPostgresUser = Environment.UserName == "root";
        RemoveLeftOvers(bin, asPostgresUser);
        // Named by the process, so that a cluster whose test process was killed is found and removed by a later one.
        var folder = Directory.CreateTempSubdirectory($"{FolderPrefix}{Environment.ProcessId}-").FullName;
        if (asPostgresUser)
        {
            Run("chown", ["postgres:postgres", folder]);
        }
        var cluster = new PostgresCluster(folder, bin, asPostgresUser, FreePort(), durable);
        // Trust, since it listens on 127.0.0.1 only; no sync at creation: a test cluster is made anew each run.
        cluster.RunTool("initdb", ["-D", cluster.DataFolder, "-U", User, "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync"]);
        cluster.StartServer();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        using (var connection = new NpgsqlConnection(cluster.ConnectionString("postgres", null)))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {TestDatabase}", connection);
            create.ExecuteNonQuery();
        }
        return cluster;
    }

    /// <summary>A new, empty database; its connection string.</summary>
    public string NewDatabase() => CreateSchema($"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}");

    /// <summary>
    /// The database that belongs to <paramref name="key"/> (such as a data folder's path), created
    /// empty the first time: a server started again on the same folder finds what it stored.
    /// </summary>
    public string DatabaseFor(string key) => CreateSchema("f" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24]);

    /// <summary>The connection string of a schema of the test database, with a small pool, as a test needs no more.</summary>
    private string ConnectionString(string database, string? schema) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Database = database,
        SearchPath = schema,
        MaxPoolSize = 20,
        Timeout = 5,
    }.ConnectionString;

    /// <summary>Stops the server at once, as a crash would (<c>-m immediate</c>); <see cref="StartServer"/> brings it back on the same port.</summary>
    public void StopServer() => RunTool("pg_ctl", ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);

    /// <summary>Starts the server on its data folder and port, and waits until it takes connections.</summary>
    public void StartServer() => RunTool("pg_ctl", ["-D", DataFolder, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "-o", Settings(Port, _durable), "start"]);

    /// <summary>Stops the server and deletes its folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            try
            {
                RunTool("pg_ctl", ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Stopped already: its server died with the process that started it.
            }
        }
        Directory.Delete(_folder, recursive: true);
    }

    private static string Settings(int port, bool durable) => string.Join(' ',
    [
        $"-p {port}",
        "-c listen_addresses=127.0.0.1",
        "-c unix_socket_directories=''",
        "-c max_connections=400",
        // The tests kill nodes and restart PostgreSQL, never the machine: what the server has written
        // survives in the system's cache, so nothing is forced to disk and the run stays quick; and
        // nothing replicates, so the log keeps only what a restart needs.
        .. durable ? Array.Empty<string>() : ["-c fsync=off", "-c full_page_writes=off", "-c wal_level=minimal", "-c max_wal_senders=0", "-c max_wal_size=96MB", "-c min_wal_size=32MB"],
    ]);

    /// <summary>Stops and deletes the clusters of test processes that have ended without doing so (killed, or cut short while stopping).</summary>
    private static void RemoveLeftOvers(string bin, bool asPostgresUser)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.GetFileName(folder)[FolderPrefix.Length..].Split('-')[0];
            if (!int.TryParse(owner, out var pid) || IsRunning(pid))
            {
                continue;
            }
            var left = new PostgresCluster(folder, bin, asPostgresUser, 0, durable: false);
            try
            {
                left.Dispose();
            }
            catch (IOException)
            {
                // Another test process is removing it too.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private string CreateSchema(string name)
    {
        using var connection = new NpgsqlConnection(ConnectionString(TestDatabase, null));
        connection.Open();
        // A name is made here of letters and digits only: an identifier cannot be a parameter.
        using var create = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {name}", connection);
        create.ExecuteNonQuery();
        return ConnectionString(TestDatabase, name);
    }

    private void RunTool(string tool, IReadOnlyList<string> arguments)
    {
        var path = Path.Combine(_bin, tool);
        if (_asPostgresUser)
        {
            Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        }
        else
        {
            Run(path, arguments);
        }
    }

    private static void Run(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} did not finish.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.GetAwaiter().GetResult()}{output.GetAwaiter().GetResult()}");
        }
    }

    private static string FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        var bin = Directory.Exists(root)
            ? Directory.GetDirectories(root).Select(version => Path.Combine(version, "bin"))
                .Where(folder => File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")))
                .OrderByDescending(folder => int.TryParse(Path.GetFileName(Path.GetDirectoryName(folder)), out var version) ? version : 0)
                .FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException($"PostgreSQL's initdb and pg_ctl are not under {root}/*/bin: install Debian's postgresql (scripts/install-deps does).");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
