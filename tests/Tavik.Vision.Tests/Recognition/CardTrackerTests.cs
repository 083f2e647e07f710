/*
 * Feeds generated frames to a CardTracker and compares its answers with the scene that produced
 * them. A scene is a list of card and frame count pairs, with -1 for an empty table, and
 * TestVideo.Corners gives the true corners for a step. The recogniser comes from the class fixture
 * and is shared, while each test makes its own tracker, because a tracker carries state from one
 * frame to the next.
 */
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Tests.Support;

namespace Tavik.Vision.Tests.Recognition;

/// <summary>Following a found card from frame to frame, and noticing when it goes or another takes its place.</summary>
public sealed class CardTrackerTests(LearntCards cards) : IClassFixture<LearntCards>
{
    [Fact]
    public void A_moving_card_is_followed_between_searches_and_a_swap_or_an_empty_table_is_noticed()
    {
        using var views = CardArt.Views(seed: 21);
        using var tracker = new CardTracker(cards.Recogniser, new TrackerSettings { SearchEvery = 15 });
        var answers = new List<(int Card, bool Searched, double Error)>();
        var step = 0;
        foreach (var frame in TestVideo.Scene(views, [(4, 40), (-1, 5), (9, 30)]))
        {
            using (frame)
            {
                var found = tracker.Next(frame);
                var truth = TestVideo.Corners(step++);
                // The worst corner counts, measured as horizontal plus vertical distance: 3 and 4
                // pixels off give 7. With no card found the error is NaN, which fails the later
                // "less than 8" check as well.
                var error = found is null ? double.NaN : Enumerable.Range(0, 4).Max(k => Math.Abs(found.Corners[k].X - truth[k].X) + Math.Abs(found.Corners[k].Y - truth[k].Y));
                answers.Add((found?.Card ?? -1, tracker.LastSearched, error));
            }
        }

        var first = answers[..40];
        Assert.All(first, answer => Assert.Equal(4, answer.Card));
        // Followed, not searched, in all but about one frame in fifteen.
        Assert.InRange(first.Count(answer => answer.Searched), 1, 4);
        Assert.All(first, answer => Assert.True(answer.Error < 8, $"a corner is {answer.Error:F1} pixels off"));
        // Frames 0 to 39 show card 4, 40 to 44 nothing and 45 to 74 card 9, so neither change may
        // be reported even one frame late.
        Assert.All(answers[40..45], answer => Assert.Equal(-1, answer.Card));
        Assert.All(answers[45..], answer => Assert.Equal(9, answer.Card));
    }

    [Fact]
    public void A_card_swapped_without_a_gap_is_taken_for_the_new_one_at_once()
    {
        using var views = CardArt.Views(seed: 22);
        using var tracker = new CardTracker(cards.Recogniser);
        var seen = new List<int>();
        foreach (var frame in TestVideo.Scene(views, [(0, 10), (21, 10)]))
        {
            using (frame)
            {
                seen.Add(tracker.Next(frame)?.Card ?? -1);
            }
        }

        // Exact equality demands 21 already at index 10, with neither a leftover 0 nor a -1 in
        // between.
        Assert.Equal(Enumerable.Repeat(0, 10).Concat(Enumerable.Repeat(21, 10)), seen);
    }

    [Fact]
    public void A_reset_tracker_searches_the_next_frame()
    {
        using var views = CardArt.Views(seed: 23);
        using var tracker = new CardTracker(cards.Recogniser);
        using var table = views.Clutter();
        using var first = views.Still(3, TestVideo.Corners(0), table);
        using var second = views.Still(3, TestVideo.Corners(1), table);

        Assert.Equal(3, tracker.Next(first)?.Card);
        Assert.True(tracker.LastSearched);
        Assert.Equal(3, tracker.Next(second)?.Card);
        Assert.False(tracker.LastSearched);
        tracker.Reset();
        // The same picture as before is passed again, so the search comes from the reset and not
        // from a change in view.
        Assert.Equal(3, tracker.Next(second)?.Card);
        Assert.True(tracker.LastSearched);
    }
}
