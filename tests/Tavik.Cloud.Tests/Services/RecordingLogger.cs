/*
 * Formats each entry as it is logged and queues it with its level and exception, so that a test
 * can check afterwards what was reported.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavik.Cloud.Tests;

/// <summary>Keeps every entry logged to it, from any thread.</summary>
internal sealed class RecordingLogger : ILogger
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message, Exception? Exception)> _entries = new();

    /// <summary>
    /// Returns a copy, so entries logged later do not change a list already taken.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries => [.. _entries];

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _entries.Enqueue((logLevel, formatter(state, exception), exception));
}
