/*
 * Launches the app and a bare SDL window in turn, several times over, and prints the median and
 * fastest time each took to show a first frame. TimeToFirstFrameAsync returns null when a process
 * exits early or takes over 30 seconds, and RunAsync then stops with 1.
 */
using System.Diagnostics;

namespace Tavik.Bench.Engine;

/// <summary>Process start to the first frame on screen: the app beside a bare SDL window. Needs a display.</summary>
internal sealed class StartBenchmark : IBenchmark
{
    public string Name => "start";

    public string Description => "process start to first frame, app and bare SDL window (--runs N; needs a display)";

    public async Task<int> RunAsync(BenchOptions options)
    {
        var runs = options.Int("runs", 5);
        var app = new List<double>();
        var floor = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // A new folder for each run keeps the app from finding data of an earlier one; it is
            // deleted on the early return too.
            var data = Directory.CreateTempSubdirectory("tavik-bench-start-");
            try
            {
                var appTime = await TimeToFirstFrameAsync(() => WindowProcess.StartApp(data.FullName));
                var floorTime = await TimeToFirstFrameAsync(WindowProcess.StartEmptyWindow);
                if (appTime is null || floorTime is null)
                {
                    Console.Error.WriteLine("start: a window did not show its first frame within 30 s (is there a display?)");
                    return 1;
                }
                app.Add(appTime.Value);
                floor.Add(floorTime.Value);
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
        // Sorted so that index 0 is the fastest and runs / 2 the median: the third of 5, or the
        // upper middle one of an even count.
        app.Sort();
        floor.Sort();
        Console.WriteLine($"start: {runs} runs, median to first frame: app {app[runs / 2]:F0} ms, " +
            $"bare SDL window {floor[runs / 2]:F0} ms (min {app[0]:F0} / {floor[0]:F0} ms)");
        return 0;
    }

    private static async Task<double?> TimeToFirstFrameAsync(Func<WindowProcess> start)
    {
        // Taken before the launch, so the runtime's own start counts.
        var started = Stopwatch.GetTimestamp();
        using var window = start();
        return await window.WaitForFirstFrameAsync(TimeSpan.FromSeconds(30))
            ? Stopwatch.GetElapsedTime(started).TotalMilliseconds
            : null;
    }
}
