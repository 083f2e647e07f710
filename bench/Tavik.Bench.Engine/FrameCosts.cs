using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavik.Engine.Headless;
using Tavik.Engine.UI;

namespace Tavik.Bench.Engine;

/// <summary>
/// The costs of frames run one at a time, and their percentiles: on the wall clock, and in the CPU
/// time of the frame's thread, which a machine busy with other work inflates much less.
/// </summary>
internal sealed partial class FrameCosts
{
    private readonly List<double> _milliseconds = [];
    private readonly List<double> _cpuMilliseconds = [];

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
            var cpu = ThreadCpuMilliseconds();
            var started = Stopwatch.GetTimestamp();
            host.Step();
            _milliseconds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            _cpuMilliseconds.Add(ThreadCpuMilliseconds() - cpu);
        }
    }

    /// <summary>The wall-clock cost that <paramref name="fraction"/> of the frames stay within (0.5 the median, 0.99 the 99th percentile).</summary>
    public double Percentile(double fraction) => Percentile(_milliseconds, fraction);

    public double Max => _milliseconds.Max();

    public override string ToString() =>
        $"p50 {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, max {Max:F2} ms per frame " +
        $"(CPU p50 {Percentile(_cpuMilliseconds, 0.5):F2}, p99 {Percentile(_cpuMilliseconds, 0.99):F2} ms)";

    private static double Percentile(List<double> costs, double fraction)
    {
        var sorted = costs.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * fraction))];
    }

    private const int ClockThreadCpuTime = 3;

    private static double ThreadCpuMilliseconds() =>
        ClockGetTime(ClockThreadCpuTime, out var now) == 0 ? now.Seconds * 1e3 + now.Nanoseconds / 1e6 : double.NaN;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
