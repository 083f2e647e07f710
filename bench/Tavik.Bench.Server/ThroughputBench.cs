/*
 * Prints a row for each pairing of store and client count, with the write rate at 1 and at 32
 * writes in flight for each client. MeasureAsync starts a new server for each figure and connects
 * the clients before the clock starts, so connecting is not counted. The clients then write side
 * by side, and the slowest one decides the elapsed time.
 */
using Tavik.Bench.Database;

namespace Tavik.Bench.Server;

/// <summary>Writes per second that tavik-server acknowledges (each durable), on SQLite and on PostgreSQL, from one and from eight clients, each over its own socket.</summary>
internal static class ThroughputBench
{
    private const int WritesPerClient = 2_000;

    public static async Task RunAsync()
    {
        Console.WriteLine("## Acknowledged writes per second (durable)");
        Console.WriteLine("| store | clients | 1 in flight each | 32 in flight each |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        foreach (var store in new[] { BenchStore.Sqlite, BenchStore.Postgres })
        {
            foreach (var clients in new[] { 1, 8 })
            {
                Console.WriteLine($"| {(store == BenchStore.Sqlite ? "SQLite" : "PostgreSQL")} | {clients} | {await MeasureAsync(store, clients, 1):N0} | {await MeasureAsync(store, clients, 32):N0} |");
            }
        }
        Console.WriteLine();
    }

    private static async Task<double> MeasureAsync(BenchStore store, int clients, int inFlight)
    {
        await using var server = await BenchServer.StartAsync(store);
        var connected = new List<Tavik.Cloud.DatabaseClient>();
        for (var i = 0; i < clients; i++)
        {
            connected.Add(await server.ConnectAsync());
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The client's index is part of the path, so no two clients write to the same place.
        await Task.WhenAll(connected.Select((client, index) =>
            Measure.ThroughputAsync(WritesPerClient, inFlight, i => client.GetReference($"throughput/{index}/{i}").SetValueAsync(i))));
        // Eight clients make 16,000 writes, so 4 seconds would give 4,000 a second.
        return clients * WritesPerClient / started.Elapsed.TotalSeconds;
    }
}
