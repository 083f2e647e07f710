/*
 * Drives a FramePacer on a fake clock and counts how many frames it lets go before one has to
 * wait. TakeWithoutWaiting does the counting; Learn plays the part of the server's first message,
 * carrying a welcome's limits or null for another message. Since the clock moves only when a test
 * advances it, the counts are exact.
 */
using Microsoft.Extensions.Time.Testing;

namespace Tavik.Cloud.Tests.Network;

/// <summary>The pace a socket sends at: before the server's first message, after its welcome, and with a server that sends none.</summary>
public sealed class FramePacerTests
{
    /// <summary>
    /// A ceiling for counting, well above the paced amounts; reaching it means that no frame had to
    /// wait.
    /// </summary>
    private const int Unpaced = 10_000;

    /// <summary>
    /// Half of these figures gives the expected 100 frames at once and 50 a second.
    /// </summary>
    private static readonly Welcome Limits = new(0, FramesPerSecond: 100, FrameBurst: 200);

    /// <summary>
    /// Frames sent before the welcome count against its burst, so they are subtracted from the 100.
    /// Another message lifts the pace altogether, whatever was sent before.
    /// </summary>
    public static TheoryData<string, int, int, int> Paces => new()
    {
        // What was heard, frames sent before it, then how many go at once and how many a second later.
        { "nothing yet", 0, FramePacer.BurstBeforeWelcome, FramePacer.BurstBeforeWelcome },
        { "a welcome", 0, 100, 50 },
        { "a welcome", FramePacer.BurstBeforeWelcome, 100 - FramePacer.BurstBeforeWelcome, 50 },
        { "another message", 0, Unpaced, Unpaced },
        { "another message", FramePacer.BurstBeforeWelcome, Unpaced, Unpaced },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_socket_sends_half_the_announced_burst_at_once_then_at_half_the_announced_rate(string heard, int sentBefore, int atOnce, int aSecondLater)
    {
        var time = new FakeTimeProvider();
        var pacer = new FramePacer(time);
        Assert.Equal(sentBefore, TakeWithoutWaiting(pacer, sentBefore));
        if (heard != "nothing yet")
        {
            pacer.Learn(heard == "a welcome" ? Limits : null);
        }

        var now = TakeWithoutWaiting(pacer, Unpaced);
        time.Advance(TimeSpan.FromSeconds(1));
        // The first count used up the allowance, so this one measures what a single second gives
        // back.
        var later = TakeWithoutWaiting(pacer, Unpaced);

        Assert.Equal((atOnce, aSecondLater), (now, later));
    }

    [Fact]
    public async Task A_frame_waiting_for_the_pace_before_the_welcome_goes_once_the_welcome_allows_it()
    {
        var pacer = new FramePacer(new FakeTimeProvider());
        TakeWithoutWaiting(pacer, FramePacer.BurstBeforeWelcome);
        var waiting = pacer.TakeAsync(CancellationToken.None).AsTask();
        Assert.False(waiting.IsCompleted);

        pacer.Learn(Limits);

        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        // The waiting frame took one place of the burst itself, hence the extra one subtracted.
        Assert.Equal(100 - FramePacer.BurstBeforeWelcome - 1, TakeWithoutWaiting(pacer, Unpaced));
    }

    [Fact]
    public void Only_the_servers_first_message_says_what_it_allows()
    {
        var pacer = new FramePacer(new FakeTimeProvider());
        // Null comes first and lifts the pace; the limits learned after it must not bring it back.
        pacer.Learn(null);
        pacer.Learn(Limits);

        Assert.Equal(Unpaced, TakeWithoutWaiting(pacer, Unpaced));
    }

    /// <summary>How many frames, up to <paramref name="most"/>, the pacer lets go without the clock moving.</summary>
    private static int TakeWithoutWaiting(FramePacer pacer, int most)
    {
        for (var taken = 0; taken < most; taken++)
        {
            using var stop = new CancellationTokenSource();
            var take = pacer.TakeAsync(stop.Token);
            if (!take.IsCompleted)
            {
                // The frame that has to wait is cancelled and its end awaited, so it does not stay
                // in line and take a place from a later count.
                stop.Cancel();
                Assert.ThrowsAny<OperationCanceledException>(() => take.AsTask().GetAwaiter().GetResult());
                return taken;
            }
            take.GetAwaiter().GetResult();
        }
        return most;
    }
}
