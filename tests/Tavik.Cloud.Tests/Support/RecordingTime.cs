using Microsoft.Extensions.Time.Testing;

namespace Tavik.Cloud.Tests.Support;

/// <summary>A fake clock that also records the wait of every timer made on it, so a test sees each wait asked for.</summary>
internal sealed class RecordingTime() : FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero))
{
    public Recorder<TimeSpan> Waits { get; } = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        Waits.Add(dueTime);
        return timer;
    }
}
