/*
 * Keeps log entries in memory for tests, acting as both the factory and its only logger. `Log` may
 * be called from any thread: it stores the entry and then signals, and `WaitFor` looks through the
 * entries again after each signal until one matches or the time is up. Levels, categories and
 * scopes play no part in what is kept.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Tests;

/// <summary>A logger factory whose loggers keep every entry, from any thread, and tell when one arrives.</summary>
internal sealed class RecordingLog : ILoggerFactory, ILogger
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message, Exception? Exception)> _entries = new();
    /// <summary>
    /// Counts entries, not matches. Signals from entries already looked at only cause another
    /// harmless pass through the loop.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not grow.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries => [.. _entries];

    /// <summary>Waits, at most <paramref name="timeout"/>, for an entry that <paramref name="match"/> accepts.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!_entries.Any(entry => match(entry.Message)))
        {
            // Worked out anew on each pass, so entries that do not match cannot stretch the wait
            // past the deadline.
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_arrived.Wait(left))
            {
                // Looks once more, because a match may have arrived just as the time ran out.
                return _entries.Any(entry => match(entry.Message));
            }
        }
        return true;
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Stored before the signal, so a waiter that wakes finds the entry.
        _entries.Enqueue((logLevel, formatter(state, exception), exception));
        _arrived.Release();
    }

    public void Dispose() => _arrived.Dispose();
}
