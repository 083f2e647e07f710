namespace Tavik.Bench.Engine;

/// <summary>
/// CPU use of a window with nothing to do, once its first frame is on screen: the app, whose demo
/// scene animates until its tweens settle, beside a bare SDL window. Needs a display.
/// </summary>
internal sealed class IdleBenchmark : IBenchmark
{
    public string Name => "idle";

    public string Description => "CPU use of the idle window beside a bare SDL window (--settle S --seconds S; needs a display)";

    public async Task<int> RunAsync(BenchOptions options)
    {
        var settle = TimeSpan.FromSeconds(options.Double("settle", 5));
        var span = TimeSpan.FromSeconds(options.Double("seconds", 10));
        var data = Directory.CreateTempSubdirectory("tavik-bench-idle-");
        try
        {
            var app = await CpuShareAsync(WindowProcess.StartApp(data.FullName), settle, span);
            var floor = await CpuShareAsync(WindowProcess.StartEmptyWindow(), settle, span);
            if (app is null || floor is null)
            {
                Console.Error.WriteLine("idle: a window did not show its first frame within 30 s (is there a display?)");
                return 1;
            }
            Console.WriteLine($"idle: CPU over {span.TotalSeconds:F0} s after {settle.TotalSeconds:F0} s to settle: " +
                $"app {app:P2} of one core, bare SDL window {floor:P2}");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static async Task<double?> CpuShareAsync(WindowProcess started, TimeSpan settle, TimeSpan span)
    {
        using var window = started;
        if (!await window.WaitForFirstFrameAsync(TimeSpan.FromSeconds(30)))
        {
            return null;
        }

        await Task.Delay(settle);
        var before = window.CpuTime;
        await Task.Delay(span);
        return (window.CpuTime - before) / span;
    }
}
