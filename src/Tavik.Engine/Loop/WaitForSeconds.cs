namespace Tavik.Engine.Loop;

/// <summary>Yielded by a routine to wait this many seconds of scaled time, or of real time when <c>Realtime</c>.</summary>
public sealed class WaitForSeconds(float seconds, bool realtime = false)
{
    private float _start;

    public float Seconds { get; } = seconds;

    public bool Realtime { get; } = realtime;

    internal void Begin(FrameClock clock) => _start = Now(clock);

    internal bool IsOver(FrameClock clock) => Now(clock) - _start >= Seconds - 1e-5f;

    private float Now(FrameClock clock) => Realtime ? clock.UnscaledTime : clock.Time;
}
