namespace Tavik.Backend.Functions.Game;

/// <summary>At most <paramref name="Calls"/> calls by one caller within any <paramref name="Window"/>.</summary>
public sealed record RateLimit(int Calls, TimeSpan Window)
{
    /// <summary>A limit that never refuses.</summary>
    public static RateLimit Unlimited { get; } = new(int.MaxValue, TimeSpan.Zero);
}
