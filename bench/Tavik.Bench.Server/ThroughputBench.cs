using Tavik.Bench.Database;

namespace Tavik.Bench.Server;

/// <summary>Writes per second that tavik-server acknowledges (each durable), from one and from eight clients, each over its own socket.</summary>
internal static class ThroughputBench
{
    private const int WritesPerClient = 2_000;

    public static async Task RunAsync()
    {
        Console.WriteLine("## Acknowledged writes per second (durable)");
        Console.WriteLine("| clients | 1 in flight each | 32 in flight each |");
        Console.WriteLine("| ---: | ---: | ---: |");
        foreach (var clients in new[] { 1, 8 })
        {
            Console.WriteLine($"| {clients} | {await MeasureAsync(clients, 1):N0} | {await MeasureAsync(clients, 32):N0} |");
        }
        Console.WriteLine();
    }

    private static async Task<double> MeasureAsync(int clients, int inFlight)
    {
        await using var server = await BenchServer.StartAsync();
        var connected = new List<Tavik.Cloud.DatabaseClient>();
        for (var i = 0; i < clients; i++)
        {
            connected.Add(await server.ConnectAsync());
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(connected.Select((client, index) =>
            Measure.ThroughputAsync(WritesPerClient, inFlight, i => client.GetReference($"throughput/{index}/{i}").SetValueAsync(i))));
        return clients * WritesPerClient / started.Elapsed.TotalSeconds;
    }
}
