/*
 * Turns benchmark timings and counts into text, formatted with the invariant culture so the output
 * reads the same under every locale.
 */
using System.Globalization;

namespace Tavik.Bench.Vision;

/// <summary>How the benchmarks print times.</summary>
internal static class Figures
{
    public static string Milliseconds(List<double> times)
    {
        if (times.Count == 0)
        {
            return "none";
        }

        var sorted = times.Order().ToArray();
        // Picks an element without interpolating: of 10 times, p50 is sorted[5] and p90 is
        // sorted[9], the maximum.
        double At(double share) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
        return string.Create(CultureInfo.InvariantCulture, $"mean {sorted.Average():F1} ms, p50 {At(0.5):F1}, p90 {At(0.9):F1}, p99 {At(0.99):F1}, max {sorted[^1]:F1} ({sorted.Length} frames)");
    }

    /// <summary>
    /// A whole of 0 divides by 1 instead, giving 0.00 %.
    /// </summary>
    public static string Share(int part, int whole) => string.Create(CultureInfo.InvariantCulture, $"{part} of {whole} ({100.0 * part / Math.Max(1, whole):F2} %)");
}
