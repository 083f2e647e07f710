namespace Tavik.Testing;

/// <summary>A clock set by the test, which unlike a fake timer clock may also be set back.</summary>
public sealed class SettableTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
