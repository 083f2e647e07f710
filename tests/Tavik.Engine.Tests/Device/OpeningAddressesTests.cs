/*
 * Sends an address through `Device.OpenUrl` on a headless host with openers that fail in two ways.
 * One that throws makes the call answer false and log a warning; one whose program starts and then
 * exits with an error lets the call answer true, and the failure arrives later in the log and
 * through `OpenFailed`. A `RecordingLog` stands behind each handler, so the tests can read what
 * was reported.
 */
using System.ComponentModel;
using Microsoft.Extensions.Logging;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.Engine.Tests.Device;

/// <summary>Opening an address on a machine whose handler is missing or broken: an answer and a log line, never a throw.</summary>
public sealed class OpeningAddressesTests
{
    private const string Address = "https://tavik.example/rules.pdf";

    /// <summary>
    /// Each row builds its opener from a logger, because the log exists only once the test runs.
    /// The last row ignores the logger and throws by itself.
    /// </summary>
    public static TheoryData<string, Func<ILogger, Action<Uri>>> FailingOpeners => new()
    {
        { "no handler program on the machine", log => new DesktopUrlHandler(log, "/nonexistent/xdg-open").Open },
        { "a handler that is not a program", log => new DesktopUrlHandler(log, "/etc/hostname").Open },
        { "an opener that throws", _ => _ => throw new InvalidOperationException("no browser") },
    };

    [Theory]
    [MemberData(nameof(FailingOpeners))]
    public void A_handler_that_cannot_start_answers_false_logs_why_and_the_frames_go_on(string why, Func<ILogger, Action<Uri>> opener)
    {
        using var log = new RecordingLog();
        using var host = HeadlessHost.Create(loggerFactory: log, openUrl: opener(log.CreateLogger("test")));

        // Starts as true, so the false asserted below can only come from the posted call having
        // run.
        var opened = true;
        // Posted work runs inside a frame. An exception that escaped `OpenUrl` would surface while
        // the two frames run.
        host.MainThread.Post(_ => opened = host.Device.OpenUrl(Address), null);
        host.RunFrames(2);

        Assert.False(opened, why);
        var entry = Assert.Single(log.Entries, e => e.Message.Contains(Address, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.NotNull(entry.Exception);
        // The host keeps the address it was asked to open even though the opener failed.
        Assert.Equal(Address, Assert.Single(host.OpenedUrls).AbsoluteUri);
    }

    [Fact]
    public void A_missing_desktop_handler_is_a_failed_process_start_that_the_handler_passes_on()
    {
        using var log = new RecordingLog();
        var handler = new DesktopUrlHandler(log, "/nonexistent/xdg-open");
        Assert.Throws<Win32Exception>(() => handler.Open(new Uri(Address)));
    }

    [Fact]
    public void A_handler_that_starts_and_then_fails_is_logged_with_its_exit_code()
    {
        using var log = new RecordingLog();
        // The command `false` starts normally and exits with 1, which gives the "exit code 1"
        // looked for below.
        using var host = HeadlessHost.Create(loggerFactory: log, openUrl: new DesktopUrlHandler(log.CreateLogger("test"), "false").Open);

        Assert.True(host.Device.OpenUrl(Address));
        // The exit comes after `OpenUrl` has returned, so the line has to be waited for.
        Assert.True(log.WaitFor(m => m.Contains("exit code 1", StringComparison.Ordinal) && m.Contains(Address, StringComparison.Ordinal), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_handler_that_starts_and_then_fails_is_told_to_the_app_on_the_main_thread()
    {
        using var log = new RecordingLog();
        HeadlessHost? host = null;
        // The failure callback needs the host that is still being created, so it captures a
        // variable assigned afterwards. It is read only once an address has been opened; `made`
        // disposes the same host.
        using var made = host = HeadlessHost.Create(loggerFactory: log, openUrl: new DesktopUrlHandler(log.CreateLogger("test"), "false", failed: uri => host!.Device.ReportOpenFailed(uri)).Open);
        var failed = new List<(Uri Address, int Thread)>();
        host.Device.OpenFailed += address => failed.Add((address, Environment.CurrentManagedThreadId));

        Assert.True(host.Device.OpenUrl(Address));
        // The process ends in real time, so frames run until the event is heard, for at most ten
        // real seconds.
        host.RunUntil(() => failed.Count > 0, realTimeout: TimeSpan.FromSeconds(10));

        Assert.Equal((new Uri(Address), host.MainThreadId), Assert.Single(failed));
    }
}
