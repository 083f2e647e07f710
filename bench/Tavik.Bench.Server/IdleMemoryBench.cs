using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavik.Cloud;

namespace Tavik.Bench.Server;

/// <summary>
/// What one idle app connection costs tavik-server: the program started on its own, its resident
/// memory read from /proc before and after that many connections, each with one listen, settle.
/// </summary>
internal static class IdleMemoryBench
{
    private const int Connections = 1_000;

    public static async Task RunAsync()
    {
        var folder = Directory.CreateTempSubdirectory("tavik-bench-idle-").FullName;
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var server = Start(folder, address);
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
                await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
            await Task.Delay(TimeSpan.FromSeconds(5));
            var after = ResidentBytes(server.Id);
            Console.WriteLine("## Memory per idle connection (tavik-server as its own process)");
            Console.WriteLine($"{Connections:N0} connections: resident memory {before / 1048576.0:0.0} MiB → {after / 1048576.0:0.0} MiB, {(after - before) / (double)Connections / 1024:0.0} KiB a connection");
            Console.WriteLine();
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(string folder, Uri address)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "tavik-server.dll"), "--data", folder, "--urls", address.AbsoluteUri.TrimEnd('/') })
        {
            start.ArgumentList.Add(argument);
        }
        // A thousand upgrades from this one address come faster than its request rate allows.
        start.Environment["Tavik__Limits__RequestsPerSecondPerAddress"] = "1000000";
        start.Environment["Tavik__Limits__BurstPerAddress"] = "1000000";
        return Process.Start(start)!;
    }

    private static async Task WaitServingAsync(Process server)
    {
        _ = server.StandardError.ReadToEndAsync();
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
        var line = File.ReadLines($"/proc/{pid}/status").First(line => line.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }
}
