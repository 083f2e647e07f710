namespace Tavik.Engine.Loop;

/// <summary>
/// Time as the frames see it, read from the host's <see cref="TimeProvider"/>: scaled and unscaled
/// seconds since the host started and the deltas of the current frame.
/// </summary>
public sealed class FrameClock
{
    /// <summary>A frame never advances game time by more than this, so a stall does not teleport animations.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly TimeProvider _timeProvider;
    private readonly long _startTimestamp;
    private long _lastTimestamp;
    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    internal FrameClock(TimeProvider timeProvider)
    {
        _timeProvider = timeProvider;
        _startTimestamp = _lastTimestamp = timeProvider.GetTimestamp();
    }

    public TimeProvider TimeProvider => _timeProvider;

    /// <summary>Scaled seconds since the host started.</summary>
    public float Time { get; private set; }

    /// <summary>Scaled seconds the current frame advances.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the host started, whatever the time scale.</summary>
    public float UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor applied to scaled time; 0 pauses scaled animations.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    /// <summary>Frames per second the loop aims at (60 unless set).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value > 0 ? value : 60;
    }

    public TimeSpan FrameInterval => TimeSpan.FromSeconds(1.0 / _targetFrameRate);

    internal void BeginFrame()
    {
        var now = _timeProvider.GetTimestamp();
        var elapsed = (float)_timeProvider.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        _lastTimestamp = now;
        UnscaledDeltaTime = Math.Min(elapsed, MaximumDeltaTime);
        UnscaledTime = (float)_timeProvider.GetElapsedTime(_startTimestamp, now).TotalSeconds;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
