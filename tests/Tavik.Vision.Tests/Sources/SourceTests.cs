/*
 * Videos, picture files and folders are written to a temporary folder and read back through the
 * sources that open them. Read fills the caller's Mat and returns a label, or null at the end,
 * after which Rewind starts the source again. The other tests cover how a camera's text is told
 * apart as device or file, and which choices are refused with a FrameSourceException.
 */
using OpenCvSharp;
using Tavik.Vision.Sources;
using Tavik.Vision.Tests.Support;

namespace Tavik.Vision.Tests.Sources;

/// <summary>The camera sources: what each reads, how it labels its frames, how it starts again, and what it refuses.</summary>
public sealed class SourceTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_video_written_here_reads_back_frame_by_frame_at_its_own_rate_and_rewinds()
    {
        using var views = CardArt.Views(seed: 1);
        var path = TestVideo.Write(_folder.File("cards.avi"), TestVideo.Scene(views, [(2, 6)]), framesPerSecond: 25);

        using var video = VideoFile.Open(path);
        using var frame = new Mat();
        var labels = new List<string>();
        while (video.Read(frame) is { } label)
        {
            Assert.Equal((SyntheticViews.Width, SyntheticViews.Height, 3), (frame.Cols, frame.Rows, frame.Channels()));
            labels.Add(label);
        }

        Assert.Equal(["0", "1", "2", "3", "4", "5"], labels);
        // 25 frames per second make an interval of 1 / 25 s, that is 40 ms.
        Assert.Equal(TimeSpan.FromSeconds(1 / 25.0), video.FrameInterval);
        Assert.True(video.Rewind());
        // The label is the frame's position in the file, so it starts again at 0 after rewinding.
        Assert.Equal("0", video.Read(frame));
    }

    [Fact]
    public void A_folder_gives_its_pictures_in_name_order_and_as_a_camera_holds_each()
    {
        using var views = CardArt.Views(seed: 2);
        // Written out of name order and with one extension in capitals, so neither the order of
        // writing nor the case of the extension may decide what is read.
        foreach (var name in new[] { "b.jpg", "a.png", "c.PNG" })
        {
            using var picture = views.Empty();
            Cv2.ImWrite(_folder.File(name), picture);
        }

        File.WriteAllText(_folder.File("notes.txt"), "not a picture");
        using var once = ImageFiles.Open(_folder.Path);
        Assert.Equal(["a.png", "b.jpg", "c.PNG"], ReadAll(once));
        // Pictures opened without a hold time have no pace of their own, so the interval is zero.
        Assert.Equal(TimeSpan.Zero, once.FrameInterval);

        using var held = ImageFiles.Open(_folder.Path, repeats: 2, TimeSpan.FromSeconds(0.1));
        Assert.Equal(["a.png", "a.png", "b.jpg", "b.jpg", "c.PNG", "c.PNG"], ReadAll(held));
        // ReadAll has left the source at its end, so a picture can only be read again after
        // rewinding.
        Assert.True(held.Rewind());
        Assert.Equal("a.png", held.Read(new Mat()));

        using var single = ImageFiles.Open(_folder.File("b.jpg"));
        Assert.Equal(["b.jpg"], ReadAll(single));
    }

    [Fact]
    public void A_picture_that_cannot_be_read_stops_the_source_with_its_name()
    {
        File.WriteAllText(_folder.File("broken.png"), "not a picture");
        // Opening succeeds, as the file is only decoded when its turn comes to be read; the error
        // names it so that it can be found in a large folder.
        using var source = ImageFiles.Open(_folder.Path);
        var refused = Assert.Throws<FrameSourceException>(() => source.Read(new Mat()));
        Assert.Contains("broken.png", refused.Message);
    }

    /// <summary>
    /// Null means the text is taken for a file. A device needs a plain number or a number right
    /// after /dev/video: "video0" lacks the path, "/dev/video" the number, and "-1" is negative.
    /// </summary>
    public static TheoryData<string, int?> Devices => new()
    {
        { "0", 0 },
        { "2", 2 },
        { "/dev/video1", 1 },
        { "/dev/video12", 12 },
        { "video0", null },
        { "cards.avi", null },
        { "/dev/video", null },
        { "-1", null },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_number_or_a_video_device_names_a_webcam_and_anything_else_a_file(string source, int? device) =>
        Assert.Equal(device, new CameraChoice(source).DeviceNumber);

    public static TheoryData<string> Unopenable => new()
    {
        "missing.avi",
        "missing-folder/",
        "empty-folder",
        "words.avi",
        "/dev/video63",
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void What_is_not_a_camera_is_refused_when_opened(string source)
    {
        Directory.CreateDirectory(_folder.File("empty-folder"));
        File.WriteAllText(_folder.File("words.avi"), "not a video");
        // Device paths are used as they stand, and the other names are placed in the temporary
        // folder. The test counts on the machine having no device 63.
        var choice = new CameraChoice(source.StartsWith('/') ? source : _folder.File(source));
        // Dispose runs only if opening succeeds against expectation, so that the source is not
        // left open when the test fails.
        Assert.Throws<FrameSourceException>(() => choice.Open().Dispose());
    }

    [Fact]
    public void A_webcam_cannot_be_read_once_through()
    {
        // A live camera has no last frame, so reading it once through could not end.
        var refused = Assert.Throws<FrameSourceException>(() => new CameraChoice("/dev/video0").OpenOnce());
        Assert.Contains("camera", refused.Message);
    }

    /// <summary>
    /// Reads until the source returns null and leaves it at its end. It would not return on a
    /// source that starts over by itself.
    /// </summary>
    private static List<string> ReadAll(IFrameSource source)
    {
        using var frame = new Mat();
        var labels = new List<string>();
        while (source.Read(frame) is { } label)
        {
            labels.Add(label);
        }

        return labels;
    }
}
