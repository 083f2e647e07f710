/*
 * Runs the server as a child process for each store and divides the growth of its resident memory
 * by the number of connections opened. The clients live in the benchmark's own process, so their
 * memory stays out of the figure. The private RunAsync finds a port, starts the child, waits until
 * its output says it is serving, and reads its memory before and after connecting. Clients are
 * kept in a list so that they stay connected until the second reading. Because memory is read from
 * /proc, the benchmark needs Linux.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavik.Cloud;

namespace Tavik.Bench.Server;

/// <summary>
/// What tavik-server holds in memory, on SQLite and on PostgreSQL: the program started on its own,
/// its resident memory read from /proc before and after that many connections, each with one
/// listen, settle; the difference is what one idle app connection costs.
/// </summary>
internal static class IdleMemoryBench
{
    private const int Connections = 1_000;

    public static async Task RunAsync()
    {
        Console.WriteLine("## Resident memory of tavik-server as its own process, and per idle connection");
        Console.WriteLine($"| store | started, seeded | with {Connections:N0} connections, one listen each | a connection |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        foreach (var store in new[] { BenchStore.Sqlite, BenchStore.Postgres })
        {
            await RunAsync(store);
        }
        Console.WriteLine();
    }

    private static async Task RunAsync(BenchStore store)
    {
        var folder = Directory.CreateTempSubdirectory("tavik-bench-idle-").FullName;
        int port;
        // Port 0 lets the system pick a free port. The probe is disposed before the server starts,
        // since the server could not bind the port while the probe still held it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var server = Start(folder, address, store == BenchStore.Postgres ? BenchServer.Postgres.NewDatabase() : null);
        var clients = new List<DatabaseClient>();
        try
        {
            await WaitServingAsync(server);
            await Task.Delay(TimeSpan.FromSeconds(2));
            var before = ResidentBytes(server.Id);
            for (var i = 0; i < Connections; i++)
            {
                var client = new DatabaseClient(new WebSocketConnection(address, TimeProvider.System), TimeProvider.System);
                clients.Add(client);
                // A listen answered is a connection that is up.
                var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                client.GetReference($"username_user/idle{i}").ValueChanged += (_, _) => listening.TrySetResult();
                // Each client waits for its first event before the next one connects, so by the
                // end of the loop every connection has had its listen answered.
                await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
            await Task.Delay(TimeSpan.FromSeconds(5));
            var after = ResidentBytes(server.Id);
            // The cast to double keeps the fraction in the division. Growth from 80 to 130 MiB is
            // 52,428,800 bytes, which over 1,000 connections gives 51.2 KiB each.
            Console.WriteLine($"| {(store == BenchStore.Sqlite ? "SQLite" : "PostgreSQL")} | {before / 1048576.0:0.0} MiB | {after / 1048576.0:0.0} MiB | {(after - before) / (double)Connections / 1024:0.0} KiB |");
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
            // Reached after a failure as well, so no child is left running. The wait for its exit
            // comes before the delete because the server works in that folder until it ends.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(string folder, Uri address, string? postgres)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without a connection string the array is empty and adds nothing to the arguments below.
        string[] storage = postgres is null ? [] : ["--postgres", postgres];
        string[] arguments = ["exec", Path.Combine(AppContext.BaseDirectory, "tavik-server.dll"), "--data", folder, "--urls", address.AbsoluteUri.TrimEnd('/'), .. storage];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // A thousand upgrades from this one address come faster than its request rate allows.
        start.Environment["Tavik__Limits__RequestsPerSecondPerAddress"] = "1000000";
        // In .NET configuration, double underscores in a variable's name separate the sections, so
        // this sets BurstPerAddress under Tavik and Limits.
        start.Environment["Tavik__Limits__BurstPerAddress"] = "1000000";
        return Process.Start(start)!;
    }

    private static async Task WaitServingAsync(Process server)
    {
        // Drained in the background, because a child whose error pipe is full would block on its
        // next write.
        _ = server.StandardError.ReadToEndAsync();
        // ReadLineAsync gives null at the end of the output, so a server that exits early ends the
        // loop and leads to the exception.
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.Contains("Serving ", StringComparison.Ordinal))
            {
                // Keep reading, or the server blocks once its log fills the pipe.
                _ = server.StandardOutput.ReadToEndAsync();
                return;
            }
        }
        throw new InvalidOperationException("tavik-server ended before it served.");
    }

    private static long ResidentBytes(int pid)
    {
        // The line holds the label, a number and kB. Splitting on spaces leaves the number at
        // index 1, so 81920 kB becomes 83,886,080 bytes.
        var line = File.ReadLines($"/proc/{pid}/status").First(line => line.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }
}
