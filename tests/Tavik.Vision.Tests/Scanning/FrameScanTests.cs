/*
 * A scan is run over pictures or videos whose content is known, and its answers are compared in
 * order with what was drawn. Each answer pairs the source's label with the card found, and -1
 * stands here for no card. The sources are opened to be read through once, so the scan ends by
 * itself and its answers can be collected in a list.
 */
using OpenCvSharp;
using Tavik.Vision.Scanning;
using Tavik.Vision.Sources;
using Tavik.Vision.Tests.Support;

namespace Tavik.Vision.Tests.Scanning;

/// <summary>Reading every frame of a file or folder once, as <c>tavik scan</c> does.</summary>
public sealed class FrameScanTests(LearntCards cards) : IClassFixture<LearntCards>, IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_picture_of_a_folder_gets_its_own_answer()
    {
        using var views = CardArt.Views(seed: 41);
        // The leading digits make the order of the entries the same as the name order in which the
        // folder is read, so both can be compared as sequences. The back is expected as an answer
        // of its own here, whereas the live scanner does not report it.
        var shown = new Dictionary<string, int> { ["1-dawn.png"] = 0, ["2-empty.jpg"] = -1, ["3-dusk.png"] = 21, ["4-back.png"] = CardArt.Back, ["5-stones.png"] = 22 };
        foreach (var (name, card) in shown)
        {
            using var frame = card < 0 ? views.Empty() : views.View(card, out _, 0.35, 0.55);
            Cv2.ImWrite(_folder.File(name), frame);
        }

        using var source = ImageFiles.Open(_folder.Path);
        var answers = FrameScan.Run(source, cards.Recogniser).Select(frame => (frame.Label, frame.Card?.Card ?? -1)).ToList();

        Assert.Equal(shown.Select(entry => (entry.Key, entry.Value)), answers);
    }

    [Fact]
    public void A_video_is_answered_frame_by_frame_and_a_mirrored_one_when_told()
    {
        using var views = CardArt.Views(seed: 42);
        var plain = TestVideo.Write(_folder.File("plain.avi"), TestVideo.Scene(views, [(-1, 3), (17, 12), (-1, 3)]));
        var mirrored = TestVideo.Write(_folder.File("mirrored.avi"), TestVideo.Scene(views, [(17, 12)], mirror: true));
        // 3 + 12 + 3 = 18 answers: card 17 is on frames 3 to 14, with an empty table before and
        // after.
        string[] expected = [.. Enumerable.Repeat("-1", 3), .. Enumerable.Repeat("17", 12), .. Enumerable.Repeat("-1", 3)];

        using (var video = new CameraChoice(plain).OpenOnce())
        {
            var answers = FrameScan.Run(video, cards.Recogniser).ToList();
            Assert.Equal(Enumerable.Range(0, 18).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), answers.Select(a => a.Label));
            Assert.Equal(expected, answers.Select(a => (a.Card?.Card ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        using (var video = new CameraChoice(mirrored, Mirror: true).OpenOnce())
        {
            Assert.All(FrameScan.Run(video, cards.Recogniser, mirror: true), frame => Assert.Equal(17, frame.Card?.Card));
        }
    }
}
