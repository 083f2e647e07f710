namespace Tavik.Cloud;

/// <summary>A subscription handed to an observer: disposing it, once or more, ends it.</summary>
internal sealed class Subscription(Action end) : IDisposable
{
    private Action? _end = end;

    public void Dispose() => Interlocked.Exchange(ref _end, null)?.Invoke();
}
