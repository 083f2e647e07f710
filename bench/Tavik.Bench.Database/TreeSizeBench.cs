/*
 * Measures whether a small write slows down as the tree grows from 1,000 to 1,000,000 leaves, and
 * how long the largest durable store takes to open again. For each size a new store is filled in
 * chunks, then 300 writes go beside the tree and 300 inside it.
 */
using System.Text;
using Tavik.Cloud;

namespace Tavik.Bench.Database;

/// <summary>The cost of one small write as the tree grows, and the time to load a store of 10⁶ leaves.</summary>
internal static class TreeSizeBench
{
    private const int LeavesPerChunk = 10_000;
    private const int SmallWrites = 300;

    public static async Task RunAsync()
    {
        Console.WriteLine("## One small write in a tree of N leaves (sequential, one in flight)");
        Console.WriteLine("| store | leaves | write beside the tree | write inside the tree |");
        Console.WriteLine("| --- | ---: | --- | --- |");
        TimeSpan? load = null;
        foreach (var durable in new[] { true, false })
        {
            foreach (var leaves in new[] { 1_000, 100_000, 1_000_000 })
            {
                await using var bench = await BenchStore.OpenAsync(durable);
                var client = bench.Connect();
                await FillAsync(client, leaves);
                var beside = await Measure.LatenciesAsync(SmallWrites, i => client.GetReference("small/value").SetValueAsync(i));
                // The first chunk holds at least i0 to i999 at every size, so these writes replace
                // the leaves i0 to i299 and the tree keeps its size.
                var inside = await Measure.LatenciesAsync(SmallWrites, i => client.GetReference($"tree/c0/i{i % LeavesPerChunk}").SetValueAsync(-i));
                Console.WriteLine($"| {(durable ? "SQLite, durable" : "memory")} | {leaves:N0} | {Measure.Percentiles(beside)} | {Measure.Percentiles(inside)} |");
                // This comes last for the store, because reopening disposes the client used above.
                // The child count checks that all chunks came back: 1,000,000 / 10,000 = 100.
                if (durable && leaves == 1_000_000)
                {
                    load = await bench.ReopenAsync();
                    if (bench.Store.Root.GetChild("tree").ChildCount != leaves / LeavesPerChunk)
                    {
                        throw new InvalidOperationException("The reloaded tree is incomplete.");
                    }
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Load of a store of 1,000,000 leaves: {load!.Value.TotalSeconds:0.00} s");
        Console.WriteLine();
    }

    private static async Task FillAsync(DatabaseClient client, int leaves)
    {
        // A tree smaller than a chunk becomes one chunk of its own size: 1,000 leaves give one of
        // 1,000, and 100,000 give ten of 10,000. Sizes must be multiples of the chunk, since the
        // division drops a remainder.
        var chunkSize = Math.Min(leaves, LeavesPerChunk);
        for (var chunk = 0; chunk < leaves / chunkSize; chunk++)
        {
            var json = new StringBuilder("{");
            for (var i = 0; i < chunkSize; i++)
            {
                json.Append(i == 0 ? "" : ",").Append("\"i").Append(i).Append("\":").Append(i);
            }
            await client.GetReference($"tree/c{chunk}").SetRawJsonValueAsync(json.Append('}').ToString());
        }
    }
}
