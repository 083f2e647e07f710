using System.Globalization;
using Tavik.Backend.Services;

namespace Tavik.Backend.Auth;

/// <summary>
/// Counts failed sign-ins per client and e-mail address, and per client across addresses, and says
/// how long the next attempt must wait. A client is its network address (<see cref="ClientNetwork"/>),
/// never a name it gives itself, so failures from one machine do not lock the owner out on another.
/// The counts are kept in <see cref="Counters"/>: in memory, where a restart forgives as it does for
/// any attacker who also has to wait for it, or shared by every node on one database.
/// </summary>
internal sealed class SignInThrottle(SignInThrottleOptions options, TimeProvider time, Counters counters)
{
    private const string Kind = "sign-in";

    /// <summary>How long until the client may try the address again; zero when it may now.</summary>
    public TimeSpan Wait(string client, string emailKey)
    {
        var now = time.GetUtcNow();
        var pair = WaitOf(PairKey(client, emailKey), options.FreeFailures, now);
        var across = WaitOf(client, options.FreeFailuresPerClient, now);
        return pair > across ? pair : across;
    }

    public void RecordFailure(string client, string emailKey)
    {
        var now = time.GetUtcNow();
        Count(PairKey(client, emailKey), emailKey, now);
        Count(client, null, now);
    }

    /// <summary>
    /// Clears the client's failures for the address. Its failures across addresses stay until they
    /// are forgotten with time: else signing in to an account of its own would let a client spray on.
    /// </summary>
    public void Forget(string client, string emailKey)
    {
        var now = time.GetUtcNow();
        counters.Change(Kind, PairKey(client, emailKey), emailKey, now, now - options.ForgetAfter, _ => ((string?)null, true));
    }

    /// <summary>Clears every client's failures for the address, as when its password has been reset.</summary>
    public void ForgetAddress(string emailKey) => counters.ForgetScope(Kind, emailKey);

    // A client holds no space, so the first one ends it: a pair's key is neither another pair's nor a client's.
    private static string PairKey(string client, string emailKey) => client + " " + emailKey;

    private void Count(string key, string? emailKey, DateTimeOffset now) =>
        counters.Change(Kind, key, emailKey, now, now - options.ForgetAfter, state =>
        {
            var failures = Parse(state) is var (count, last) && now - last < options.ForgetAfter ? count : 0;
            return (Format(failures + 1, now), true);
        });

    private TimeSpan WaitOf(string key, int freeFailures, DateTimeOffset now)
    {
        if (Parse(counters.Read(Kind, key)) is not var (failures, last))
        {
            return TimeSpan.Zero;
        }
        var wait = last + Delay(failures - freeFailures) - now;
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    private TimeSpan Delay(int past)
    {
        if (past <= 0)
        {
            return TimeSpan.Zero;
        }
        var delay = options.FirstDelay * Math.Pow(2, Math.Min(past - 1, 30));
        return delay < options.MaxDelay ? delay : options.MaxDelay;
    }

    private static string Format(int failures, DateTimeOffset last) =>
        string.Create(CultureInfo.InvariantCulture, $"{failures} {last.UtcTicks}");

    private static (int Failures, DateTimeOffset Last)? Parse(string? state)
    {
        if (state?.Split(' ') is not [var failures, var last])
        {
            return null;
        }
        return (int.Parse(failures, CultureInfo.InvariantCulture), new DateTimeOffset(long.Parse(last, CultureInfo.InvariantCulture), TimeSpan.Zero));
    }
}
