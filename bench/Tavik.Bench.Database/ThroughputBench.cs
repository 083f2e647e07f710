/*
 * Measures how many sets, three-path updates and gets a single client completes per second, with 1
 * or 64 operations in flight. Every combination of store and concurrency gets a new BenchStore,
 * and the three runs follow one another on it.
 */
namespace Tavik.Bench.Database;

/// <summary>Set, update and get throughput through the client and the embedded connection, durable and in memory.</summary>
internal static class ThroughputBench
{
    public static async Task RunAsync()
    {
        Console.WriteLine("## Throughput (operations/s, one client over the embedded connection)");
        Console.WriteLine("| store | in flight | set | update (3 paths) | get |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
        foreach (var durable in new[] { true, false })
        {
            foreach (var inFlight in new[] { 1, 64 })
            {
                await using var bench = await BenchStore.OpenAsync(durable);
                var client = bench.Connect();
                // Durable writes made one at a time are the slow case, so fewer are run; the
                // result is a rate and stays comparable.
                var writes = durable && inFlight == 1 ? 1_000 : 20_000;
                var set = await Measure.ThroughputAsync(writes, inFlight, i => client.GetReference($"set/k{i % 1000}").SetValueAsync(i));
                var update = await Measure.ThroughputAsync(writes, inFlight, i => client.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
                {
                    [$"update/a/k{i % 1000}"] = i,
                    [$"update/b/k{i % 1000}"] = "text",
                    [$"index/k{i % 1000}"] = true,
                }));
                // Even the shortest set run, 1,000 writes, has filled k0 to k999, so every get
                // finds a value.
                var get = await Measure.ThroughputAsync(20_000, inFlight, i => client.GetReference($"set/k{i % 1000}").GetValueAsync());
                Console.WriteLine($"| {(durable ? "SQLite, durable" : "memory")} | {inFlight} | {set:N0} | {update:N0} | {get:N0} |");
            }
        }
        Console.WriteLine();
    }
}
