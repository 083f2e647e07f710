using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Logging;

/// <summary>
/// A logger factory built on a pool thread from the moment it is made: the console and file
/// providers take tens of milliseconds to set up, which a window's first frame need not wait for.
/// Loggers are handed out at once; the first one used before the build ends waits for it there,
/// and a build that failed throws where a logger is used.
/// </summary>
internal sealed class BackgroundLoggerFactory : ILoggerFactory
{
    private readonly Lazy<ILoggerFactory> _built;

    public BackgroundLoggerFactory(Func<ILoggerFactory> build)
    {
        _built = new Lazy<ILoggerFactory>(build, LazyThreadSafetyMode.ExecutionAndPublication);
        // A failure stays in the lazy value for the first use to throw; the task is not watched.
        _ = Task.Run(() => _built.Value);
    }

    public ILogger CreateLogger(string categoryName) => new DeferredLogger(_built, categoryName);

    public void AddProvider(ILoggerProvider provider) => _built.Value.AddProvider(provider);

    public void Dispose() => _built.Value.Dispose();

    private sealed class DeferredLogger(Lazy<ILoggerFactory> factory, string category) : ILogger
    {
        private ILogger? _logger;

        // Two threads may both make it; the factory hands both the same category's logger.
        private ILogger Logger => _logger ??= factory.Value.CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Logger.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Logger.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Logger.Log(logLevel, eventId, state, exception, formatter);
    }
}
