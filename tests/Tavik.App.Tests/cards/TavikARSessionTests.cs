/*
 * Checks the AR session's own bookkeeping with no camera involved: tests start and end tracking
 * and call CardTargetFound as a recognised target would. A found number should come back through
 * OnCardScanned as the library's card data, but only while tracking is on and a handler is
 * attached. Most tests use the session on the root of the app built for each test, and read its
 * targets and tracking flag directly after each call.
 */
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.cards;

/// <summary>The AR session's tracking state and found reports, on the application root of a running app.</summary>
public sealed class TavikARSessionTests : IDisposable
{
    private static readonly int[] AllNumbers = [.. Enumerable.Range(0, 22)];

    private readonly AppHost _app = new();
    private readonly List<CardData> _scanned = [];

    public void Dispose() => _app.Dispose();

    private static TavikARSession Session => TavikApplication.Instance!.ARSession!;

    private void Collect(CardData card) => _scanned.Add(card);

    [Theory]
    [InlineData(0, StoryCard.Dawn)]
    [InlineData(7, StoryCard.Inferno)]
    [InlineData(21, StoryCard.Dusk)]
    public void A_found_target_reports_the_library_data_of_its_story_card(int number, StoryCard card)
    {
        Session.OnCardScanned += Collect;
        Session.StartTracking(withBackCamera: false);

        Session.CardTargetFound(number);

        var found = Assert.Single(_scanned);
        // The same instance as in the library, not merely equal data.
        Assert.Same(TavikApplication.Instance!.CardLibrary![card].CardData, found);
        Assert.Equal(("Story", number), (found.Group, found.Number));
    }

    /// <summary>
    /// The session does not filter repeats: two finds of card 3 give two reports, so limiting them
    /// to one per appearance is up to the caller.
    /// </summary>
    [Fact]
    public void A_card_seen_again_is_reported_again()
    {
        Session.OnCardScanned += Collect;
        Session.StartTracking(withBackCamera: true);

        Session.CardTargetFound(3);
        Session.CardTargetFound(3);

        Assert.Equal([3, 3], _scanned.Select(card => card.Number));
    }

    /// <summary>
    /// The second start replaces the first: 22 targets and not 44, and the camera choice is that of
    /// the later call.
    /// </summary>
    [Fact]
    public void Two_starts_in_a_row_leave_exactly_the_22_targets_and_the_last_camera_choice()
    {
        Session.StartTracking(withBackCamera: true);
        Session.StartTracking(withBackCamera: false);

        Assert.True(Session.IsTracking);
        Assert.Equal(AllNumbers, Session.Targets);
        Assert.False(Session.WithBackCamera);
    }

    [Fact]
    public void Ending_without_a_start_is_harmless_and_ending_drops_every_target()
    {
        Session.EndTracking();
        Assert.False(Session.IsTracking);
        Assert.Empty(Session.Targets);

        Session.StartTracking(withBackCamera: true);
        Assert.Equal(AllNumbers, Session.Targets);
        Session.EndTracking();
        Session.EndTracking();

        Assert.False(Session.IsTracking);
        Assert.Empty(Session.Targets);
    }

    /// <summary>
    /// Takes the two conditions apart: first tracking is on with the handler removed, then the
    /// handler is attached with tracking off. The first call also shows that raising the event with
    /// no handler does not throw.
    /// </summary>
    [Fact]
    public void Nothing_is_raised_without_a_handler_or_while_not_tracking()
    {
        Session.StartTracking(withBackCamera: false);
        Session.OnCardScanned += Collect;
        Session.OnCardScanned -= Collect;
        Session.CardTargetFound(0);
        Assert.Empty(_scanned);

        Session.OnCardScanned += Collect;
        Session.EndTracking();
        Session.CardTargetFound(0);
        Assert.Empty(_scanned);
    }

    [Fact]
    public void Without_a_camera_layer_no_camera_is_available_and_a_destroyed_session_stops_tracking()
    {
        Assert.False(Session.IsCameraAvailable);

        // A second session on an object of its own, so that destroying it leaves the application
        // root intact.
        var holder = new SceneObject(_app.Host, "SessionHolder");
        var session = holder.AddComponent<TavikARSession>();
        session.StartTracking(withBackCamera: false);
        holder.Destroy();
        // Destroyed objects go at the end of the frame, so the session has stopped tracking only
        // after this step.
        _app.Host.Step();

        Assert.False(session.IsTracking);
        Assert.Empty(session.Targets);
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void The_application_root_holds_one_session_and_one_library_on_every_device(DeviceType device)
    {
        using var app = new AppHost(device);
        // The checks run inside the new host, since the class already has another app running and
        // Instance must be the new one's.
        app.On(() =>
        {
            var root = TavikApplication.Instance!;
            Assert.Same(root.SceneObject, root.ARSession!.SceneObject);
            Assert.Equal(22, root.CardLibrary!.Rows.Count);
        });
    }
}
