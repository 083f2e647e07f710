using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Tests.Support;

namespace Tavik.Vision.Tests.Recognition;

/// <summary>
/// The recogniser on synthetic camera frames made from the card art: which card is in view, or
/// none. The margins sit below what the benchmark measures over thousands of views, so a change
/// that costs accuracy fails here while chance does not (the frames are seeded).
/// </summary>
public sealed class RecogniserTests(LearntCards cards) : IClassFixture<LearntCards>
{
    private CardRecogniser Recogniser => cards.Recogniser;

    [Theory]
    // Scale band of the card's height in the frame, views, least share found right.
    [InlineData(0.15, 0.25, 104, 0.90)]
    [InlineData(0.25, 0.40, 78, 0.96)]
    [InlineData(0.40, 0.60, 78, 0.96)]
    public void Every_reported_card_is_told_apart_from_the_others_at_any_size(double minScale, double maxScale, int count, double least)
    {
        using var views = CardArt.Views(seed: (int)(minScale * 1000));
        var right = 0;
        var wrong = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var card = i % CardArt.Reportable;
            using var frame = views.View(card, out _, minScale, maxScale);
            var found = Recogniser.Recognise(frame);
            if (found?.Card == card)
            {
                right++;
            }
            else if (found is not null)
            {
                wrong.Add($"{CardArt.All[card].Name} taken for {CardArt.All[found.Card].Name}");
            }
        }

        Assert.Empty(wrong);
        Assert.True(right >= least * count, $"{right} of {count} views found right, fewer than {least:P0}");
    }

    [Fact]
    public void Frames_without_a_card_and_frames_of_the_back_show_no_reported_card()
    {
        using var views = CardArt.Views(seed: 99);
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            using var empty = views.Empty();
            if (Recogniser.Recognise(empty) is { } found)
            {
                seen.Add($"card-free frame {i}: {CardArt.All[found.Card].Name}");
            }
        }

        for (var i = 0; i < 20; i++)
        {
            using var back = views.View(CardArt.Back, out _);
            if (Recogniser.Recognise(back) is { } found && CardArt.All[found.Card].Reported)
            {
                seen.Add($"back {i}: {CardArt.All[found.Card].Name}");
            }
        }

        Assert.Empty(seen);
    }

    [Fact]
    public void The_corners_found_are_where_the_card_lies()
    {
        using var views = CardArt.Views(seed: 5);
        var errors = new List<double>();
        for (var i = 0; i < 26; i++)
        {
            using var frame = views.View(i, out var truth, 0.3, 0.6);
            if (Recogniser.Recognise(frame) is not { } found)
            {
                continue;
            }

            var height = Distance(truth.Corners[0], truth.Corners[3]);
            errors.Add(Enumerable.Range(0, 4).Max(k => Distance(truth.Corners[k], new Point2f(found.Corners[k].X, found.Corners[k].Y))) / height);
        }

        Assert.True(errors.Count >= 24, $"only {errors.Count} of 26 cards found");
        // The worst corner of a typical card is off by a few per cent of its height (occlusion and blur included).
        Assert.True(errors.Order().ElementAt(errors.Count / 2) < 0.03, $"median corner error {errors.Order().ElementAt(errors.Count / 2):P1} of the card's height");
        Assert.True(errors.Max() < 0.15, $"worst corner error {errors.Max():P1} of the card's height");
    }

    [Fact]
    public void A_mirrored_card_is_never_taken_for_another_and_flipped_back_it_is_found()
    {
        // Art that is symmetric looks like itself in a mirror, so a mirrored card may still be
        // found as itself; as another card, never. A mirroring webcam's frames are flipped back.
        using var views = CardArt.Views(seed: 8);
        var flippedBack = 0;
        for (var i = 0; i < CardArt.StoryCards; i++)
        {
            using var frame = views.View(i, out _, 0.4, 0.6);
            Cv2.Flip(frame, frame, FlipMode.Y);
            var mirroredFound = Recogniser.Recognise(frame);
            Assert.True(mirroredFound is null || mirroredFound.Card == i, $"mirrored {CardArt.All[i].Name} taken for {(mirroredFound is null ? "" : CardArt.All[mirroredFound.Card].Name)} ({mirroredFound?.Inliers} agreeing points)");
            Cv2.Flip(frame, frame, FlipMode.Y);
            if (Recogniser.Recognise(frame)?.Card == i)
            {
                flippedBack++;
            }
        }

        Assert.True(flippedBack >= CardArt.StoryCards - 1, $"{flippedBack} of {CardArt.StoryCards} found once flipped back");
    }

    [Fact]
    public void Learning_refuses_what_it_cannot_learn()
    {
        using var folder = new TempFolder();
        Assert.Throws<ArgumentException>(() => CardRecogniser.Learn([]));
        Assert.Throws<ArgumentException>(() => CardRecogniser.Learn([CardArt.All[0], CardArt.All[0] with { ImagePath = CardArt.All[1].ImagePath }]));
        Assert.Throws<FileNotFoundException>(() => CardRecogniser.Learn([new CardReference("Missing", folder.File("missing.png"))]));
        File.WriteAllText(folder.File("broken.png"), "not a picture");
        Assert.Throws<FileNotFoundException>(() => CardRecogniser.Learn([new CardReference("Broken", folder.File("broken.png"))]));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
