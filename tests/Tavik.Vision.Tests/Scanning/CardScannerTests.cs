/*
 * Each test writes a short video into its own temporary folder, starts a scanner on it and drives
 * the main-thread queue by hand. The scanner posts sightings, problems and preview notices to that
 * queue, and they reach the lists here only while the test calls RunUntil or RunPending. The
 * callbacks therefore run on the test's own thread, and the lists need no lock. What was posted
 * but not yet run stays invisible, which the disposal test depends on.
 */
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Scanning;
using Tavik.Vision.Sources;
using Tavik.Vision.Tests.Support;

namespace Tavik.Vision.Tests.Scanning;

/// <summary>
/// The scanner end to end on videos written here, replayed at their own pace: cards reported on the
/// main thread once per appearance, previews of the newest frame, the mirror setting, and the
/// problems it reports instead of throwing.
/// </summary>
public sealed class CardScannerTests(LearntCards cards) : IClassFixture<LearntCards>, IDisposable
{
    /// <summary>
    /// Upper bound for every wait on the scanner. A wait ends as soon as its condition holds, so
    /// only a failing test takes this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly QueuedContext _main = new();
    private readonly List<(CardSighting Sighting, int Thread)> _found = [];
    private readonly List<string> _problems = [];
    private int _previewsReady;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The thread id is taken inside the callback, so it tells where the sighting was delivered and
    /// not where the card was recognised. The Lazy hands out the class's shared recogniser, which
    /// saves learning the cards again for each scanner.
    /// </summary>
    private CardScanner Start(Func<IFrameSource> open, bool mirror = false, ScannerSettings? settings = null) =>
        CardScanner.Start(open, mirror, new Lazy<CardRecogniser>(() => cards.Recogniser), _main,
            sighting => _found.Add((sighting, Environment.CurrentManagedThreadId)), _problems.Add, () => _previewsReady++, settings);

    [Fact]
    public void Each_appearance_of_a_card_is_reported_once_on_the_main_thread_and_the_back_never()
    {
        using var views = CardArt.Views(seed: 31);
        // Card 5 twice with a gap long enough to lose it, then the back, then a challenge card.
        var video = TestVideo.Write(_folder.File("scene.avi"), TestVideo.Scene(views, [(5, 16), (-1, 10), (5, 16), (CardArt.Back, 16), (23, 16), (-1, 4)]));
        // Counted from 0, card 5 fills frames 0 to 15 and 26 to 41, the back 42 to 57 and card 23,
        // the second challenge card, 58 to 73.
        using var scanner = Start(() => VideoFile.Open(video));

        Assert.True(_main.RunUntil(() => _found.Count >= 3, Patience), $"found {_found.Count}: {string.Join(", ", _found.Select(f => f.Sighting.Reference.Name))}");
        // The file would start over and show card 5 again, so the scanner is stopped before the
        // sightings are counted. Running the queue afterwards lets any surplus report show up in
        // the lists. The using disposes the scanner a second time, which it has to bear.
        scanner.Dispose();
        _main.RunPending();

        Assert.Equal(["StoryCard_5", "StoryCard_5", "ChallengeCard_Gales"], _found.Select(f => f.Sighting.Reference.Name));
        Assert.All(_found, f => Assert.Equal(Environment.CurrentManagedThreadId, f.Thread));
        // Reported within the appearance, a frame or two after it began.
        Assert.InRange(_found[0].Sighting.Frame, 1, 15);
        // The second appearance starts at 16 + 10 = 26 and ends at 26 + 16 - 1 = 41.
        Assert.InRange(_found[1].Sighting.Frame, 27, 41);
        Assert.Empty(_problems);
        Assert.False(scanner.IsOpen);
    }

    [Fact]
    public void The_preview_shows_the_newest_frame_small_and_a_mirroring_camera_is_flipped_back()
    {
        using var views = CardArt.Views(seed: 32);
        var video = TestVideo.Write(_folder.File("mirrored.avi"), TestVideo.Scene(views, [(12, 40)], mirror: true));
        // The scene is drawn mirrored and the scanner is told so; the two flips have to cancel
        // out. A width of 320 for a 1280 by 720 frame gives a height of 320 * 720 / 1280 = 180.
        using var scanner = Start(() => VideoFile.Open(video), mirror: true, new ScannerSettings { PreviewWidth = 320 });

        Assert.True(_main.RunUntil(() => _found.Count >= 1, Patience));
        Assert.Equal("StoryCard_12", _found[0].Sighting.Reference.Name);
        Assert.True(_previewsReady >= 1);
        Assert.True(scanner.TryTakePreview(out var preview));
        Assert.Equal((320, 180, 320 * 180 * 4), (preview.Width, preview.Height, preview.Rgba.Length));
        // Taking a preview uses it up, so a second take without a newer one gives false.
        Assert.False(scanner.TryTakePreview(out _));

        // The preview is the frame flipped back: where the card never goes, its pixels are the video's first frame flipped back.
        using var first = new Mat();
        // The video is opened a second time, apart from the scanner's own source, to get at its
        // first frame.
        using (var file = VideoFile.Open(video))
        {
            file.Read(first);
        }

        Cv2.Flip(first, first, FlipMode.Y);
        using var small = new Mat();
        Cv2.Resize(first, small, new Size(320, 180), 0, 0, InterpolationFlags.Area);
        foreach (var (x, y) in new[] { (4, 4), (315, 4), (4, 175), (315, 175), (60, 90) })
        {
            var expected = small.At<Vec3b>(y, x);
            // Four bytes per pixel, row by row: (60, 90) starts at (90 * 320 + 60) * 4 = 115440.
            // The preview is RGBA while OpenCV keeps BGR, so red is compared with Item2 and blue
            // with Item0. The limit of 30 is for the three differences added up.
            var at = (y * 320 + x) * 4;
            Assert.True(Math.Abs(preview.Rgba[at] - expected.Item2) + Math.Abs(preview.Rgba[at + 1] - expected.Item1) + Math.Abs(preview.Rgba[at + 2] - expected.Item0) < 30, $"the preview differs at ({x}, {y})");
            Assert.Equal(255, preview.Rgba[at + 3]);
        }
    }

    [Fact]
    public void A_file_loops_so_a_card_keeps_coming_back_and_the_stats_count_the_frames()
    {
        using var views = CardArt.Views(seed: 33);
        var video = TestVideo.Write(_folder.File("short.avi"), TestVideo.Scene(views, [(8, 8), (-1, 8)]));
        using var scanner = Start(() => VideoFile.Open(video));

        Assert.True(_main.RunUntil(() => _found.Count >= 2, Patience));
        Assert.All(_found, f => Assert.Equal("StoryCard_8", f.Sighting.Reference.Name));
        // One pass has 16 frames, 0 to 15, so the second sighting belongs to a later pass. Its
        // number shows that counting goes on across the loop instead of restarting at 0.
        Assert.True(_found[1].Sighting.Frame >= 16);
        var stats = scanner.Stats;
        Assert.True(stats.Captured >= 16 && stats.Analysed >= 1 && stats.Searches >= 1);
        // A file waits for the recogniser: none of its frames is dropped.
        Assert.Equal(0, stats.Dropped);
        // The one frame of difference is the one captured but not yet analysed.
        Assert.True(stats.Analysed <= stats.Captured && stats.Captured <= stats.Analysed + 1);
    }

    [Fact]
    public void A_source_that_cannot_be_opened_is_reported_and_nothing_is_found()
    {
        // Start returns normally even though the source cannot be opened; the failure arrives
        // through the queue as a problem that names the file.
        using var scanner = Start(() => new CameraChoice(_folder.File("missing.avi")).Open());
        Assert.True(_main.RunUntil(() => _problems.Count > 0, Patience));
        Assert.Contains("missing.avi", _problems[0]);
        Assert.False(scanner.IsOpen);
        Assert.Empty(_found);
    }

    [Fact]
    public void Cards_that_cannot_be_learnt_are_reported_and_found_after_disposal_never_arrive()
    {
        using var views = CardArt.Views(seed: 34);
        var video = TestVideo.Write(_folder.File("one.avi"), TestVideo.Scene(views, [(1, 30)]));
        // Start is not used here because it always supplies the shared recogniser. This Lazy
        // throws when its value is first asked for, since the picture does not exist, and the
        // scanner has to turn that into a problem.
        using (var broken = CardScanner.Start(() => VideoFile.Open(video), false,
            new Lazy<CardRecogniser>(() => CardRecogniser.Learn([new CardReference("Missing", _folder.File("missing.png"))])),
            _main, sighting => _found.Add((sighting, 0)), _problems.Add))
        {
            Assert.True(_main.RunUntil(() => _problems.Count > 0, Patience));
            Assert.Contains("cannot be learnt", _problems[0]);
        }

        var scanner = Start(() => VideoFile.Open(video));
        // Let the recogniser find the card, then dispose before the report is run here.
        Assert.True(SpinUntil(() => scanner.Stats.Analysed >= 4));
        // Nothing has run the queue since this scanner started, so a sighting may already be
        // waiting in it. Running the queue after disposal must still not deliver it.
        scanner.Dispose();
        _main.RunPending();
        Assert.Empty(_found);
    }

    /// <summary>
    /// Unlike RunUntil this waits without running queued work, so reports stay undelivered
    /// meanwhile.
    /// </summary>
    private static bool SpinUntil(Func<bool> done) => SpinWait.SpinUntil(done, Patience);
}
