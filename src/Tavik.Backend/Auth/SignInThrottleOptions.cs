namespace Tavik.Backend.Auth;

/// <summary>
/// How failed sign-ins slow down the next ones from the same client: after <see cref="FreeFailures"/>
/// failures for one address, or <see cref="FreeFailuresPerClient"/> over every address, each further
/// attempt must wait, starting at <see cref="FirstDelay"/> and doubling up to <see cref="MaxDelay"/>.
/// A success clears the client's count for that address; <see cref="ForgetAfter"/> without failures
/// clears either count.
/// </summary>
public sealed record SignInThrottleOptions
{
    /// <summary>Failures one client may make for one address before any wait.</summary>
    public int FreeFailures { get; init; } = 5;

    /// <summary>Failures one client may make over every address before any wait: a table's typing slips stay far below it, one guess sprayed over many addresses does not.</summary>
    public int FreeFailuresPerClient { get; init; } = 50;

    /// <summary>The wait after the first failure past the free ones.</summary>
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait.</summary>
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long after the last failure a count starts afresh.</summary>
    public TimeSpan ForgetAfter { get; init; } = TimeSpan.FromHours(1);
}
