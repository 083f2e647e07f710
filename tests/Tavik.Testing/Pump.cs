using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tavik.Testing;

/// <summary>
/// A single-threaded <see cref="SynchronizationContext"/> that stands in for the app's main thread:
/// callbacks posted to it run one at a time on the test's own thread while it pumps.
/// </summary>
public sealed class Pump : SynchronizationContext
{
    // Generous: beside the other test assemblies a real backend's password hashing, durable commits and server starts run slower.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];

    /// <summary>The thread that pumps; events and completions must arrive on it.</summary>
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="body"/> on a new pump on this thread until it finishes; gives up after 30 s.</summary>
    public static void Run(Func<Task> body)
    {
        var previous = Current;
        var pump = new Pump();
        SetSynchronizationContext(pump);
        try
        {
            var task = body();
            pump.RunUntil(() => task.IsCompleted);
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>The pump running the current test body.</summary>
    public static Pump Active => Current as Pump ?? throw new InvalidOperationException("Not on a pump.");

    /// <summary>Waits, a few milliseconds at a time, until the condition holds; the pump bounds the wait.</summary>
    public static async Task Until(Func<Task<bool>> condition)
    {
        while (!await condition())
        {
            await Task.Delay(5);
        }
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override SynchronizationContext CreateCopy() => this;

    private void RunUntil(Func<bool> done)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            var remaining = Bound - deadline.Elapsed;
            if (remaining <= TimeSpan.Zero || !_queue.TryTake(out var next, remaining))
            {
                throw new TimeoutException($"The test did not finish within {Bound.TotalSeconds} s.");
            }
            next.Callback(next.State);
        }
    }
}
