using System.Diagnostics;
using Tavik.Desktop;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.UI;

namespace Tavik.Bench.Engine;

/// <summary>
/// Frame cost of the demo scene while its 200-row list scrolls, on the headless host with the
/// bitmap renderer, so every frame lays out and draws the whole scene.
/// </summary>
internal sealed class ListBenchmark : IBenchmark
{
    public string Name => "list";

    public string Description => "frame cost of the demo's scrolling 200-row list, headless (--frames N)";

    public Task<int> RunAsync(BenchOptions options)
    {
        var frames = options.Int("frames", 600);
        using var host = HeadlessHost.Create();
        using var renderer = new BitmapRenderer();
        host.Renderer = renderer;
        DemoScene.Build(host);
        host.RunFrames(30);
        var list = host.Scene.Roots.Select(r => r.GetComponentInChildren<ScrollView>()).First(s => s is not null)!;

        var costs = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            // Down to the bottom and back, a step a frame, as a finger dragging the list would.
            var phase = (double)i / frames;
            var y = (float)(list.MaxOffset.Y * (phase < 0.5 ? phase * 2 : 2 - phase * 2));
            list.Offset = list.Offset with { Y = y };
            var started = Stopwatch.GetTimestamp();
            host.Step();
            costs[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
        }
        Array.Sort(costs);
        Console.WriteLine($"list: {frames} frames of {DemoScene.RowCount} rows at 1280×800: " +
            $"p50 {costs[frames / 2] / 1000:F2} ms, p99 {costs[(int)(frames * 0.99)] / 1000:F2} ms, " +
            $"max {costs[^1] / 1000:F2} ms");
        return Task.FromResult(0);
    }
}
