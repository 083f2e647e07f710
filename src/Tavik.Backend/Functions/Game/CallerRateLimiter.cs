using System.Globalization;
using Tavik.Backend.Services;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// Counts one kind of call per caller over a sliding window, in <see cref="Counters"/> under
/// <paramref name="kind"/>: in memory, or shared by every node on one database. Thread-safe.
/// </summary>
internal sealed class CallerRateLimiter(RateLimit limit, TimeProvider time, Counters counters, string kind)
{
    /// <summary>
    /// Counts a call by <paramref name="caller"/>; false when the caller has used up the window, and
    /// then the call is not counted and <paramref name="retryAfter"/> says when the next one would be.
    /// </summary>
    public bool TryTake(string caller, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (limit.Calls == int.MaxValue)
        {
            return true;
        }
        var now = time.GetUtcNow();
        // A caller whose calls have all left the window holds nothing a new caller would not.
        var (taken, wait) = counters.Change(kind, caller, null, now, now - limit.Window, state =>
        {
            var calls = new Queue<DateTimeOffset>(Parse(state));
            while (calls.Count > 0 && calls.Peek() <= now - limit.Window)
            {
                calls.Dequeue();
            }
            if (calls.Count >= limit.Calls)
            {
                return (Format(calls), (false, calls.Count > 0 ? calls.Peek() + limit.Window - now : limit.Window));
            }
            calls.Enqueue(now);
            return (Format(calls), (true, TimeSpan.Zero));
        });
        retryAfter = wait;
        return taken;
    }

    private static IEnumerable<DateTimeOffset> Parse(string? state) => string.IsNullOrEmpty(state)
        ? []
        : state.Split(' ').Select(at => new DateTimeOffset(long.Parse(at, CultureInfo.InvariantCulture), TimeSpan.Zero));

    private static string? Format(Queue<DateTimeOffset> calls) =>
        calls.Count == 0 ? null : string.Join(' ', calls.Select(at => at.UtcTicks.ToString(CultureInfo.InvariantCulture)));
}
