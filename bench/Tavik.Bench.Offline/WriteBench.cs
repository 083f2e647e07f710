/*
 * Times 500 writes in a row to one path for each pairing of server reached or away and cache on or
 * off, with a new device for each pairing. MeasureAsync first writes -1 and waits for the listener
 * to report it, then stops the server if the offline case is wanted, and only then starts timing.
 * The write loop and the listener share the expected value and the current completion source, both
 * of which the loop renews before each write.
 */
using System.Diagnostics;
using Tavik.Bench.Database;
using Tavik.Cloud;

namespace Tavik.Bench.Offline;

/// <summary>
/// One small write after another, online and offline, with the cache and without: how long the
/// call takes (with the cache, the write is on disk when it returns), how long until the path's
/// listener has the value, and online until the server acknowledges it.
/// </summary>
internal static class WriteBench
{
    private const int Writes = 500;

    public static async Task RunAsync()
    {
        Console.WriteLine($"## One write, one after another ({Writes} of them)");
        Console.WriteLine("| server | cache | call returns | listener has it | acknowledged |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        foreach (var online in new[] { true, false })
        {
            foreach (var cache in new[] { false, true })
            {
                var (calls, heard, acknowledged) = await MeasureAsync(online, cache);
                Console.WriteLine($"| {(online ? "reached" : "away")} | {(cache ? "on disk" : "none")} | {Measure.Percentiles(calls)} | {Measure.Percentiles(heard)} | {(acknowledged is null ? "—" : Measure.Percentiles(acknowledged))} |");
            }
        }
        Console.WriteLine();
    }

    private static async Task<(double[] Calls, double[] Heard, double[]? Acknowledged)> MeasureAsync(bool online, bool cache)
    {
        await using var device = await BenchDevice.StartAsync();
        var (auth, database) = device.Open(cache);
        await using (auth)
        await using (database)
        {
            var value = database.GetReference($"bench/{device.UserId}/value");
            await value.SetValueAsync(-1);
            var expected = -1L;
            var heard = new TaskCompletionSource();
            value.ValueChanged += (_, e) =>
            {
                // Integers are matched as long, and only the value now expected counts: while 7 is
                // expected, an event that still carries 6 is passed over.
                if (e.Snapshot?.Value is long seen && seen == Interlocked.Read(ref expected))
                {
                    heard.TrySetResult();
                }
            };
            // The listen holds its value before the server may go.
            await heard.Task;
            if (!online)
            {
                await device.StopServerAsync();
                // Stopping the server does not mean the client has noticed. Writes timed before
                // its state turns Offline would not belong to the offline figures.
                while (database.ConnectionState != ConnectionState.Offline)
                {
                    await Task.Delay(10);
                }
            }
            var calls = new double[Writes];
            var seenAfter = new double[Writes];
            var acknowledged = new double[Writes];
            for (var i = 0; i < Writes; i++)
            {
                heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Interlocked.Exchange(ref expected, i);
                var started = Stopwatch.GetTimestamp();
                var write = value.SetValueAsync(i);
                // Read before the task is awaited, so it covers only the part of the write that
                // runs before the call returns.
                calls[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                await heard.Task;
                seenAfter[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                // With the server away no acknowledgement can come, so awaiting the write here
                // would hold up the loop. The array then stays unused and null is returned, which
                // the table shows as a dash.
                if (online)
                {
                    await write;
                    acknowledged[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                }
            }
            // Each array is sorted on its own, so the same index in two of them no longer means
            // the same write.
            Array.Sort(calls);
            Array.Sort(seenAfter);
            Array.Sort(acknowledged);
            return (calls, seenAfter, online ? acknowledged : null);
        }
    }
}
