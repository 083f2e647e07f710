/*
 * The tests fix who owns a frame: Offer gives it to the hand-over, which disposes it if it is
 * replaced or arrives after closing, and Take passes it on to the caller. Take blocks until there
 * is a frame or the hand-over is closed, when it returns null. The threaded tests join the other
 * thread before they read what it wrote.
 */
using OpenCvSharp;
using Tavik.Vision.Scanning;

namespace Tavik.Vision.Tests.Scanning;

/// <summary>The hand-over between the capture and recognition threads keeps only the newest frame and disposes the rest.</summary>
public sealed class LatestFrameTests
{
    [Fact]
    public void Only_the_newest_frame_is_taken_and_the_ones_it_replaced_are_disposed()
    {
        using var latest = new LatestFrame();
        var frames = Enumerable.Range(0, 3).Select(_ => new Mat(2, 2, MatType.CV_8UC3)).ToArray();
        for (var i = 0; i < frames.Length; i++)
        {
            latest.Offer(frames[i], i);
        }

        using var taken = latest.Take(out var number);
        Assert.Same(frames[2], taken);
        Assert.Equal(2, number);
        Assert.True(frames[0].IsDisposed && frames[1].IsDisposed);
        // Three offers, of which frames 0 and 1 were replaced before anyone took them.
        Assert.Equal((3, 2), (latest.Put, latest.Dropped));
    }

    [Fact]
    public void Closing_wakes_a_waiting_taker_and_drops_what_comes_later()
    {
        using var latest = new LatestFrame();
        // Starts out non-null, so the null checked below can only have come from Take.
        Mat? taken = new(1, 1, MatType.CV_8UC1);
        var taker = new Thread(() => taken = latest.Take(out _));
        taker.Start();
        // The taker may or may not have reached Take by now; it must get null either way. The
        // limit on Join turns a taker that never wakes into a failure instead of a hang.
        latest.Close();
        Assert.True(taker.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(taken);

        var late = new Mat(2, 2, MatType.CV_8UC3);
        latest.Offer(late, 7);
        Assert.True(late.IsDisposed);
        Assert.Null(latest.Take(out _));
    }

    [Fact]
    public void A_giver_that_waits_for_its_frame_to_be_taken_drops_none()
    {
        using var latest = new LatestFrame();
        var taken = new List<long>();
        var taker = new Thread(() =>
        {
            // Take returns null once the hand-over is closed, which ends this loop and the thread.
            while (latest.Take(out var number) is { } frame)
            {
                frame.Dispose();
                taken.Add(number);
            }
        });
        taker.Start();
        for (var i = 0; i < 50; i++)
        {
            latest.Offer(new Mat(2, 2, MatType.CV_8UC3), i);
            // Without this wait the next Offer could replace a frame the taker had not reached
            // yet, and it would count as dropped. It also makes sure the last frame is taken
            // before Close.
            latest.WaitTaken();
        }

        latest.Close();
        Assert.True(taker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (long)i), taken);
        Assert.Equal((50, 0), (latest.Put, latest.Dropped));
    }

    [Fact]
    public void A_frame_offered_from_another_thread_reaches_a_waiting_taker()
    {
        using var latest = new LatestFrame();
        var frame = new Mat(2, 2, MatType.CV_8UC3);
        // Offer and Take may come in either order; the frame must arrive in both cases.
        var giver = new Thread(() => latest.Offer(frame, 41));
        giver.Start();
        using var taken = latest.Take(out var number);
        giver.Join();
        Assert.Same(frame, taken);
        Assert.Equal(41, number);
    }
}
