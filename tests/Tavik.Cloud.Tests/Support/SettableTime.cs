namespace Tavik.Cloud.Tests;

/// <summary>A clock set by the test, which unlike a fake timer clock may also be set back.</summary>
internal sealed class SettableTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
