using System.Collections.Concurrent;

namespace Tavik.Engine.Loop;

/// <summary>
/// The main thread's <see cref="SynchronizationContext"/>: work posted from any thread is queued and
/// runs on the main thread at the start of the next frame; posting wakes an idle loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Action _wake;
    private readonly Action<Exception> _onError;

    internal MainThreadContext(EngineHost host, Action wake, Action<Exception> onError)
    {
        Host = host;
        _wake = wake;
        _onError = onError;
    }

    public EngineHost Host { get; }

    internal bool HasWork => !_queue.IsEmpty;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _wake();
    }

    /// <summary>Runs at once on the main thread; from another thread it queues and waits for the next frame.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Host.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }
}
