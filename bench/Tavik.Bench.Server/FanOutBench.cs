/*
 * Compares how fast one write reaches 1, 20 and 50 listeners on three servers, with one table row
 * for each listener count. MeasureAsync connects the listeners, waits for their first events, and
 * then has Measure.LatenciesAsync drive the writes. The write step and the handlers share the
 * expected value, the number of listeners still missing it, and the completion source that the
 * last of them completes.
 */
using Tavik.Bench.Database;
using Tavik.Cloud;

namespace Tavik.Bench.Server;

/// <summary>Time from a write to the last of N listeners, each over its own socket, having the value: on SQLite, on PostgreSQL, and the bare Kestrel floor.</summary>
internal static class FanOutBench
{
    private const int Writes = 300;

    public static async Task RunAsync()
    {
        Console.WriteLine("## Write → listener latency (until the last listener has the value)");
        Console.WriteLine("| listeners | tavik-server on SQLite, durable | tavik-server on PostgreSQL, durable | bare Kestrel WebSocket broadcast |");
        Console.WriteLine("| ---: | --- | --- | --- |");
        foreach (var listeners in new[] { 1, 20, 50 })
        {
            var figures = new List<string>();
            foreach (var store in new[] { BenchStore.Sqlite, BenchStore.Postgres })
            {
                // Disposed at the end of each pass, so the two stores are never measured side by
                // side.
                await using var server = await BenchServer.StartAsync(store);
                figures.Add(Measure.Percentiles(await MeasureAsync(server, listeners)));
            }
            await using var floor = await KestrelFloor.StartAsync();
            var bare = await floor.MeasureAsync(listeners, Writes);
            Console.WriteLine($"| {listeners} | {figures[0]} | {figures[1]} | {Measure.Percentiles(bare)} |");
        }
        Console.WriteLine();
    }

    private static async Task<double[]> MeasureAsync(BenchServer server, int listeners)
    {
        var expected = -1L;
        var remaining = 0;
        TaskCompletionSource? allSeen = null;
        var attached = new CountdownEvent(listeners);
        for (var i = 0; i < listeners; i++)
        {
            var client = await server.ConnectAsync();
            // Declared inside the loop, so each listener's handler captures its own copy and can
            // tell which value it has already counted.
            var last = -2L;
            client.GetReference("latency/value").ValueChanged += (_, e) =>
            {
                var value = e.Snapshot?.Value as long? ?? -1;
                // A path without a value reads as -1 and counts as attached. Otherwise the checks
                // run in order: the value is the current one, this listener has not counted it
                // yet, and no other listener is still missing. With 20 listeners only the
                // twentieth brings the count to 0, and a repeated event stops before the
                // decrement.
                if (value == -1)
                {
                    attached.Signal();
                }
                else if (value == Interlocked.Read(ref expected) && Interlocked.Exchange(ref last, value) != value && Interlocked.Decrement(ref remaining) == 0)
                {
                    allSeen!.TrySetResult();
                }
            };
        }
        await Task.Run(() => attached.Wait(TimeSpan.FromSeconds(30)));
        var writer = (await server.ConnectAsync()).GetReference("latency/value");
        return await Measure.LatenciesAsync(Writes, async i =>
        {
            allSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Exchange(ref remaining, listeners);
            // Set after the source and the count, so a handler that matches the new value finds
            // both ready.
            Interlocked.Exchange(ref expected, i);
            _ = writer.SetValueAsync(i);
            await allSeen.Task.WaitAsync(TimeSpan.FromSeconds(30));
        });
    }
}
