using System.Diagnostics;
using Tavik.Engine.Headless;
using Tavik.Engine.UI;

namespace Tavik.Bench.Engine;

/// <summary>The wall-clock costs of frames run one at a time, and their percentiles.</summary>
internal sealed class FrameCosts
{
    private readonly List<double> _milliseconds = [];

    public int Count => _milliseconds.Count;

    /// <summary>
    /// Scrolls <paramref name="list"/> from its top to its end and back, a step a frame as a finger
    /// dragging it would, over <paramref name="frames"/> frames of <paramref name="host"/>, each
    /// timed. Every frame is made to draw, so a list too short to scroll still costs a whole frame.
    /// </summary>
    public void Scroll(HeadlessHost host, ScrollView list, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var phase = (double)i / frames;
            var y = (float)(list.MaxOffset.Y * (phase < 0.5 ? phase * 2 : 2 - phase * 2));
            list.Offset = list.Offset with { Y = y };
            host.Invalidate();
            var started = Stopwatch.GetTimestamp();
            host.Step();
            _milliseconds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>The cost that <paramref name="fraction"/> of the frames stay within (0.5 the median, 0.99 the 99th percentile).</summary>
    public double Percentile(double fraction)
    {
        var sorted = _milliseconds.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * fraction))];
    }

    public double Max => _milliseconds.Max();

    public override string ToString() => $"p50 {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, max {Max:F2} ms per frame";
}
