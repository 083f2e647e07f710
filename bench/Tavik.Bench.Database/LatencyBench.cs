/*
 * Measures the time from a write until the last of 1, 10 or 100 listening clients has been told of
 * the value. MeasureAsync attaches the listeners, waits for their first events, and then makes 300
 * writes from a further client, each starting when the one before has reached all listeners.
 */
using Tavik.Cloud;

namespace Tavik.Bench.Database;

/// <summary>Time from a write to the last of N listeners (each its own client) seeing it.</summary>
internal static class LatencyBench
{
    private const int Writes = 300;

    public static async Task RunAsync()
    {
        Console.WriteLine("## Write → listener latency (until the last listener has the value)");
        Console.WriteLine("| store | listeners | latency |");
        Console.WriteLine("| --- | ---: | --- |");
        foreach (var durable in new[] { true, false })
        {
            foreach (var listeners in new[] { 1, 10, 100 })
            {
                await using var bench = await BenchStore.OpenAsync(durable);
                Console.WriteLine($"| {(durable ? "SQLite, durable" : "memory")} | {listeners} | {Measure.Percentiles(await MeasureAsync(bench, listeners))} |");
            }
        }
        Console.WriteLine();
    }

    private static async Task<double[]> MeasureAsync(BenchStore bench, int listeners)
    {
        // Holds the last value each listener reported plus one, so the initial zero means nothing
        // seen yet and the first write, value 0, still counts as new.
        var seen = new long[listeners];
        TaskCompletionSource? allSeen = null;
        var expected = -1L;
        var remaining = 0;
        var attached = new CountdownEvent(listeners);
        for (var i = 0; i < listeners; i++)
        {
            // The loop variable is shared by all the handlers, so each needs a copy of its own.
            var index = i;
            bench.Connect().GetReference("latency/value").ValueChanged += (_, e) =>
            {
                var value = e.Snapshot?.Value as long? ?? -1;
                if (value == -1)
                {
                    attached.Signal();
                    return;
                }
                // A listener counts once per write: stale values fail the first test, and a
                // repeated event finds value + 1 already stored.
                if (value == Interlocked.Read(ref expected) && Interlocked.Exchange(ref seen[index], value + 1) != value + 1 && Interlocked.Decrement(ref remaining) == 0)
                {
                    allSeen!.TrySetResult();
                }
            };
        }
        await Task.Run(() => attached.Wait(TimeSpan.FromSeconds(30)));
        var writer = bench.Connect().GetReference("latency/value");
        return await Measure.LatenciesAsync(Writes, async i =>
        {
            allSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The source and the count must be in place before expected changes, as a matching
            // event may arrive as soon as the write starts.
            Interlocked.Exchange(ref remaining, listeners);
            Interlocked.Exchange(ref expected, i);
            _ = writer.SetValueAsync(i);
            await allSeen.Task;
        });
    }
}
