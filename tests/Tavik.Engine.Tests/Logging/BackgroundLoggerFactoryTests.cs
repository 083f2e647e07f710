/*
 * Checks that `BackgroundLoggerFactory` hands out loggers before the factory it wraps is built,
 * and that the first use of such a logger waits for the build. The build starts without any log
 * call, runs once, and its exception reaches whoever uses a logger. One test goes through
 * `EngineLogging.CreateInBackground` to a real file.
 */
using Microsoft.Extensions.Logging;
using Tavik.Engine.Logging;

namespace Tavik.Engine.Tests.Logging;

/// <summary>The logger factory a host builds on a pool thread while its window opens.</summary>
public sealed class BackgroundLoggerFactoryTests
{
    /// <summary>
    /// Limits each wait, so a build that hangs fails the test instead of stopping the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Loggers_are_handed_out_while_the_build_is_still_running_and_write_once_it_ends()
    {
        // Holds the build open until the test sets it, so `CreateLogger` is known to return while
        // the build is unfinished.
        using var gate = new ManualResetEventSlim();
        using var recording = new RecordingLog();
        var building = 0;
        var factory = new BackgroundLoggerFactory(() =>
        {
            Interlocked.Increment(ref building);
            Assert.True(gate.Wait(Bound));
            return recording;
        });

        var logger = factory.CreateLogger("Tavik");
        // Nothing has been logged yet, so the count can reach 1 only if the build started unasked.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref building) == 1, Bound), "the build did not start by itself");
        // Logged from another thread, which waits for the build that the gate holds.
        var logged = Task.Run(() => logger.LogInformation("after the build"));

        gate.Set();
        await logged.WaitAsync(Bound);
        Assert.Equal([(LogLevel.Information, "after the build", (Exception?)null)], recording.Entries);
        // Creating a logger and writing through it did not start a second build.
        Assert.Equal(1, building);
    }

    [Fact]
    public void Lines_logged_before_the_build_ended_reach_the_log_file()
    {
        var folder = Directory.CreateTempSubdirectory("tavik-log-");
        try
        {
            var file = Path.Combine(folder.FullName, "logs", "tavik.log");
            var factory = EngineLogging.CreateInBackground(file, console: false);

            factory.CreateLogger("Tavik").LogWarning("The first line {Number}", 1);
            // Disposing comes before the read: by the time it returns, the build must have ended
            // and the line must be in the file.
            factory.Dispose();

            Assert.Contains("The first line 1", File.ReadAllText(file), StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_build_that_failed_throws_where_a_logger_is_first_used()
    {
        var factory = new BackgroundLoggerFactory(() => throw new UnauthorizedAccessException("no log folder"));
        var logger = factory.CreateLogger("Tavik");

        // `Assert.Throws` wants the exact type, so the build's exception must arrive unwrapped and
        // not inside an `AggregateException`.
        var thrown = Assert.Throws<UnauthorizedAccessException>(() => logger.LogInformation("lost"));
        Assert.Equal("no log folder", thrown.Message);
        // The failure stays: a later use throws again, even one that only asks for a level.
        Assert.Throws<UnauthorizedAccessException>(() => logger.IsEnabled(LogLevel.Error));
    }
}
