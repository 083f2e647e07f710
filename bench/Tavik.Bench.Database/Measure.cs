using System.Diagnostics;

namespace Tavik.Bench.Database;

/// <summary>Stopwatch timing helpers.</summary>
internal static class Measure
{
    /// <summary>Runs <paramref name="total"/> operations with <paramref name="inFlight"/> running at once; operations per second.</summary>
    public static async Task<double> ThroughputAsync(int total, int inFlight, Func<int, Task> operation)
    {
        var next = -1;
        var started = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(async _ =>
        {
            for (var i = Interlocked.Increment(ref next); i < total; i = Interlocked.Increment(ref next))
            {
                await operation(i);
            }
        }));
        return total / started.Elapsed.TotalSeconds;
    }

    /// <summary>Runs the operation <paramref name="count"/> times, one after another; the latencies in microseconds, sorted.</summary>
    public static async Task<double[]> LatenciesAsync(int count, Func<int, Task> operation)
    {
        var latencies = new double[count];
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await operation(i);
            latencies[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
        }
        Array.Sort(latencies);
        return latencies;
    }

    public static string Percentiles(double[] sorted) =>
        $"p50 {Format(sorted[sorted.Length / 2])}, p99 {Format(sorted[(int)(sorted.Length * 0.99)])}";

    public static string Format(double microseconds) =>
        microseconds >= 1000 ? $"{microseconds / 1000:0.00} ms" : $"{microseconds:0} µs";
}
