using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Logging;

/// <summary>Builds the logger factory of a host: information and above to the console and to a rolling file.</summary>
public static class EngineLogging
{
    /// <param name="logFile">The file to log to, or null for the console only.</param>
    /// <param name="console">Whether to log to the console too.</param>
    public static ILoggerFactory Create(string? logFile, bool console = true) => LoggerFactory.Create(builder =>
    {
        builder.SetMinimumLevel(LogLevel.Information);
        if (console)
        {
            builder.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
        }

        if (logFile is not null)
        {
            builder.AddProvider(new RollingFileLoggerProvider(logFile));
        }
    });

    /// <summary>The factory <see cref="Create"/> makes, built on a pool thread while the caller goes on.</summary>
    public static ILoggerFactory CreateInBackground(string? logFile, bool console = true) =>
        new BackgroundLoggerFactory(() => Create(logFile, console));
}
