/*
 * Formats each log entry on the calling thread, then appends it to the file under one lock. Every
 * category's logger passes its line to the provider's Write, so they share one writer and one size
 * check. The file is opened by the first write that needs it, and once it reaches the limit it is
 * closed and the numbered files shift up by one.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Logging;

/// <summary>
/// Writes log lines to a file that rolls over when it passes a size, keeping a few older files
/// (tavik.log, tavik.1.log, …). Safe to use from any thread.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<string, FileLogger> _loggers = new();
    /// <summary>
    /// Null until the first write and again after a roll or Dispose; touched only while holding
    /// _gate.
    /// </summary>
    private StreamWriter? _writer;

    public RollingFileLoggerProvider(string path, long maxBytes = 1 << 20, int keep = 3)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public ILogger CreateLogger(string categoryName) => _loggers.GetOrAdd(categoryName, name => new FileLogger(this, name));

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            _writer ??= Open();
            _writer.WriteLine(line);
            _writer.Flush();
            // The length counts bytes already in the file when it was opened, as it is opened for
            // appending. The check follows the write, so an entry is never split and a file can
            // pass the limit by part of its last entry.
            if (_writer.BaseStream.Length >= _maxBytes)
            {
                // Closed before the roll because the open handle does not share delete access,
                // which on Windows would block the rename.
                _writer.Dispose();
                _writer = null;
                Roll();
            }
        }
    }

    private StreamWriter Open() => new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read));

    private void Roll()
    {
        // Goes from the oldest down so that no file is overwritten before it has moved. With _keep
        // 3, tavik.1.log replaces tavik.2.log, then tavik.log becomes tavik.1.log: three files in
        // all, counting the live one.
        for (var i = _keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? _path : Numbered(i - 1);
            if (File.Exists(from))
            {
                File.Move(from, Numbered(i), overwrite: true);
            }
        }
    }

    private string Numbered(int i) => Path.ChangeExtension(_path, $"{i}{Path.GetExtension(_path)}");

    private sealed class FileLogger(RollingFileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var line = $"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff} {logLevel,-11} {category}: {formatter(state, exception)}";
            if (exception is not null)
            {
                line += Environment.NewLine + exception;
            }

            provider.Write(line);
        }
    }
}
