/*
 * Drives the app's AR session with looping videos in place of a camera and checks what the session
 * opens, reports and closes. Grant offers a video to the session and runs frames until the session
 * has accepted it; tracking is then started and ended through the host, and frames are stepped
 * until the awaited state appears. Scanned cards gather in one list through Collect, and the
 * counting source from CardVideos shows how often the camera was opened and whether it is still
 * open. A camera has to be granted before tracking can deliver pictures, but targets can be
 * reported without one.
 */
using Brassel.Tavik.Core.Settings;
using Tavik.Data;
using Tavik.Engine.UI;
using Tavik.Vision.Sources;

namespace Tavik.App.Tests.cards;

/// <summary>
/// The AR session over a real camera source — videos of the card art written here — on a running
/// app: the camera asked for first, on only while tracking, and each card that comes into view
/// reported on the main thread with the card library's data.
/// </summary>
public sealed class CameraSessionTests : IDisposable
{
    private readonly RecordingLog _log = new();
    private readonly AppHost _app;
    private readonly CardVideos _videos = new(seed: 61);
    /// <summary>
    /// Reports in order of arrival; xUnit makes a new instance of the class for each test, so the
    /// list starts empty.
    /// </summary>
    private readonly List<CardData> _scanned = [];

    public CameraSessionTests() => _app = new AppHost(log: _log);

    /// <summary>
    /// The app goes first, since its session may still be reading a video from the folder that the
    /// second call disposes of.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _videos.Dispose();
    }

    /// <summary>
    /// Looked up through the running application on every use, so it fails when no app is up.
    /// </summary>
    private static TavikARSession Session => TavikApplication.Instance!.ARSession!;

    private void Collect(CardData card) => _scanned.Add(card);

    /// <summary>
    /// Granting opens the source to try it and closes it again, so the count of open cameras must
    /// be back at 0 before tracking starts. The open still adds to Opened, which is why later tests
    /// compare against a count taken after this call.
    /// </summary>
    private void Grant(string video)
    {
        _app.On(() => Session.UseCamera("test camera", _videos.Counted(video), mirror: false));
        AppHost.RunAllUntil(() => Session.IsCameraAvailable, _app);
        Assert.Equal(0, _videos.OpenNow);
    }

    [Fact]
    public void A_camera_that_opens_is_granted_and_one_that_does_not_is_refused_with_a_log_line()
    {
        Assert.False(Session.IsCameraAvailable);
        _app.On(() => Session.UseCamera(new CameraChoice("/nowhere/cards.avi")));
        // A refusal leaves IsCameraAvailable false, as it was before, so the log line is the only
        // change to wait for.
        AppHost.RunAllUntil(() => _log.Messages.Any(message => message.Contains("cannot be used", StringComparison.Ordinal)), _app);
        Assert.False(Session.IsCameraAvailable);

        Grant(_videos.Write("granted.avi", (3, 10)));
        Assert.True(Session.IsCameraAvailable);
        Assert.Contains(_log.Messages, message => message.Contains("test camera: granted", StringComparison.Ordinal));
    }

    [Fact]
    public void Story_cards_in_view_are_reported_once_each_with_the_library_data_and_a_challenge_card_as_itself()
    {
        // Dawn, the back, a gap, the Gales challenge card, a gap, Dusk.
        Grant(_videos.Write("cards.avi", (0, 16), (CardVideos.Back, 14), (-1, 8), (23, 16), (-1, 8), (21, 16), (-1, 30)));
        _app.On(() =>
        {
            Session.OnCardScanned += Collect;
            Session.StartTracking(withBackCamera: false);
        });

        // The video loops, and the cards may still be being learnt when it starts: whichever comes first, each comes.
        var library = TavikApplication.Instance!.CardLibrary!;
        // In the order the video shows them; the back is in the video too but must not be
        // reported. The Gales card is shot 23, which is 22 plus the suit's place 1.
        CardData[] shown = [library[StoryCard.Dawn].CardData, library.ChallengeCards[Suit.Gales], library[StoryCard.Dusk].CardData];
        AppHost.RunAllUntil(() => shown.All(_scanned.Contains), _app);
        _app.On(() => Session.EndTracking());

        // Needed before the loop below: IndexOf gives -1 for an unknown card, and (-1 + 1) % 3
        // would pass it off as the one before Dawn.
        Assert.All(_scanned, card => Assert.Contains(card, shown));
        // One report per appearance: the next report is always the next card of the video.
        for (var i = 1; i < _scanned.Count; i++)
        {
            // The remainder carries the order over the video's loop: after Dusk at index 2, (2 +
            // 1) % 3 = 0 expects Dawn. The first report may be any of the three, so checking
            // starts at the second.
            Assert.Same(shown[(Array.IndexOf(shown, _scanned[i - 1]) + 1) % shown.Length], _scanned[i]);
        }

        Assert.Equal(("Challenge", CardLibrary.ChallengeNumber), (shown[1].Group, shown[1].Number));
    }

    [Fact]
    public void The_camera_is_on_only_while_tracking_and_two_starts_leave_one_camera_and_22_targets()
    {
        Grant(_videos.Write("on.avi", (5, 20)));
        _app.On(() => Session.EndTracking());
        Assert.Equal(0, _videos.OpenNow);
        var asked = _videos.Opened;

        _app.On(() =>
        {
            Session.StartTracking(withBackCamera: false);
            Session.StartTracking(withBackCamera: false);
        });
        AppHost.RunAllUntil(() => Session.IsCameraOn, _app);
        Assert.Equal(1, _videos.OpenNow);
        // Both starts opened the video, yet only one source is open, so the second start closed
        // the first one's camera.
        Assert.Equal(asked + 2, _videos.Opened);
        Assert.Equal([.. Enumerable.Range(0, 22).Select(n => $"StoryCard_{n}")], Session.TargetObjects.Select(target => target.SceneObject.Name));
        // The first start's targets go at the end of the frame, as every destroyed object does.
        Assert.Equal(22, Session.SceneObject.Children.Count(child => child.Name.StartsWith("StoryCard_", StringComparison.Ordinal) && !child.IsDestroying));
        _app.Host.Step();
        Assert.Equal(22, Session.SceneObject.Children.Count(child => child.Name.StartsWith("StoryCard_", StringComparison.Ordinal)));

        _app.On(() => Session.EndTracking());
        // Checked before any further frame: the camera closes within EndTracking itself, while the
        // target objects stay until the step below.
        Assert.Equal(0, _videos.OpenNow);
        Assert.False(Session.IsCameraOn);
        _app.Host.Step();
        Assert.DoesNotContain(Session.SceneObject.Children, child => child.Name.StartsWith("StoryCard_", StringComparison.Ordinal));
    }

    /// <summary>
    /// No camera is granted here; the targets are told directly that they were found, which leaves
    /// only the mapping from target number to card under test.
    /// </summary>
    [Fact]
    public void The_targets_report_their_own_story_cards_dawn_first_and_dusk_last()
    {
        _app.On(() =>
        {
            Session.OnCardScanned += Collect;
            Session.StartTracking(withBackCamera: true);
            Session.TargetObjects[0].Found();
            Session.TargetObjects[21].Found();
        });

        var library = TavikApplication.Instance!.CardLibrary!;
        Assert.Equal([library[StoryCard.Dawn].CardData, library[StoryCard.Dusk].CardData], _scanned);
        Assert.Equal(("StoryCard_0", "StoryCard_0.png"), (Session.TargetObjects[0].TargetName, Session.TargetObjects[0].ImagePath));
    }

    [Fact]
    public void Pictures_of_the_camera_reach_a_listener_while_tracking_and_none_after()
    {
        // The video holds only an empty table, so pictures must arrive even when no card is
        // recognised.
        Grant(_videos.Write("preview.avi", (-1, 20)));
        var pictures = new List<Texture>();
        void Keep(Texture picture) => pictures.Add(picture);
        _app.On(() =>
        {
            Session.OnPreview += Keep;
            Session.StartTracking(withBackCamera: false);
        });

        AppHost.RunAllUntil(() => pictures.Count >= 3, _app);
        _app.On(() => Session.EndTracking());
        // Counted after tracking has ended, so that a picture delivered in any of the next ten
        // frames shows up as a difference.
        var seen = pictures.Count;
        _app.Host.RunFrames(10);

        Assert.Equal(seen, pictures.Count);
        Assert.All(pictures, picture => Assert.Equal((640, 360), (picture.Width, picture.Height)));
        // The listener disposes of the pictures it was handed, here only after their sizes have
        // been read.
        pictures.ForEach(picture => picture.Dispose());
    }
}
