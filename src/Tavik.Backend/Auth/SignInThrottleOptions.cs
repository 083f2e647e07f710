namespace Tavik.Backend.Auth;

/// <summary>
/// How failed sign-ins for one address slow down the next: after <see cref="FreeFailures"/>
/// failures each further attempt must wait, starting at <see cref="FirstDelay"/> and doubling up
/// to <see cref="MaxDelay"/>; a success, or <see cref="ForgetAfter"/> without failures, clears it.
/// </summary>
public sealed record SignInThrottleOptions
{
    /// <summary>Failures allowed before any wait.</summary>
    public int FreeFailures { get; init; } = 5;

    /// <summary>The wait after the first failure past the free ones.</summary>
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait.</summary>
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long after the last failure the address starts afresh.</summary>
    public TimeSpan ForgetAfter { get; init; } = TimeSpan.FromHours(1);
}
