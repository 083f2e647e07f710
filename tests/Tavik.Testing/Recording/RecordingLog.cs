/*
 * Gathers log entries in a concurrent queue, so a test can read them while other threads still
 * log. One object serves every category, so the category name is not kept.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavik.Testing.Recording;

/// <summary>A logger, and a logger factory whose loggers are itself, that keeps every entry logged to it, from any thread.</summary>
public sealed class RecordingLog : ILoggerFactory, ILogger
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message, Exception? Exception)> _entries = new();

    /// <summary>
    /// Copies the queue at each read; entries logged later show only in a new read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries => [.. _entries];

    public IReadOnlyList<string> Messages => [.. _entries.Select(entry => entry.Message)];

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Formats at once, so the message shows the state as it was when logged.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _entries.Enqueue((logLevel, formatter(state, exception), exception));

    /// <summary>
    /// Does nothing, so the entries stay readable after the factory's user disposes it.
    /// </summary>
    public void Dispose()
    {
    }
}
