/*
 * Exercises the wound track, a single wound box and the countdown without the app around them. The
 * two track tests build theirs through one helper on a shared headless host, while the box and the
 * countdown are created directly. xUnit makes a new instance of the class for each test case, so
 * no scene carries over from one case to the next.
 */
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.character;

/// <summary>The wound track's boxes on their own, and the countdown of the same family.</summary>
public sealed class WoundTrackTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private WoundTrack Track(int available)
    {
        var track = new SceneObject(_host, "Track").AddComponent<WoundTrack>();
        track.SetWoundsAvailable(available);
        return track;
    }

    /// <summary>
    /// The rows for -1 and 5 lie outside the three boxes and must come out as 0 and 3 do, without
    /// throwing.
    /// </summary>
    public static TheoryData<int, bool[]> Taken => new()
    {
        { -1, [false, false, false] },
        { 0, [false, false, false] },
        // Wounds fill the track from its last box backwards.
        { 1, [false, false, true] },
        { 2, [false, true, true] },
        { 3, [true, true, true] },
        { 5, [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void Wounds_taken_mark_the_boxes_from_the_last_one_back(int taken, bool[] marked)
    {
        var track = Track(3);
        // Filling the track first means the lower rows pass only if the second call also clears
        // boxes, not just marks them.
        track.SetWoundsTaken(3);

        track.SetWoundsTaken(taken);

        Assert.Equal(marked, track.Boxes.Select(box => box.Wounded));
        Assert.All(track.Boxes, box => Assert.Equal(box.Wounded ? box.WoundEnabledColor : box.WoundDisabledColor, box.WoundStrikeImage!.Color));
    }

    [Fact]
    public void A_new_capacity_rebuilds_the_track_empty_with_display_only_boxes_in_its_row()
    {
        var track = Track(3);
        track.SetWoundsTaken(2);
        // A copy, because these boxes are looked at again after the new capacity has replaced
        // them.
        var before = track.Boxes.ToList();

        track.SetWoundsAvailable(5);
        _host.Step();

        Assert.Equal(5, track.Boxes.Count);
        Assert.All(before, box => Assert.False(box.SceneObject.Exists));
        Assert.Equal(track.Boxes.Select(box => box.SceneObject), track.SceneObject.Children);
        Assert.All(track.Boxes, box => Assert.Equal((false, false, false), (box.Wounded, box.Enabled, box.WoundButton!.Interactable)));
    }

    [Fact]
    public void A_box_bound_to_a_wound_shows_it_mirrors_its_state_into_it_and_tells_of_a_tap()
    {
        var box = WoundItem.Create()!;
        var wound = new Wound(Suit.Flames) { Wounded = true };
        var told = new List<Wound?>();
        // Attached before the wound is bound, so the single entry expected below also shows that
        // binding reports nothing and only the tap does.
        box.OnWoundChanged = told.Add;

        box.WoundForItem = wound;
        Assert.True(box.Wounded);
        box.WoundItemPressed();

        Assert.Equal((false, false), (box.Wounded, wound.Wounded));
        Assert.Equal([wound], told);
        Assert.Equal(box.WoundDisabledColor, box.WoundStrikeImage!.Color);
    }

    /// <summary>
    /// With 2, the first tick leaves one to go and the second runs the action; 0 behaves like 1,
    /// and later ticks run it again.
    /// </summary>
    public static TheoryData<int, bool[]> Countdowns => new()
    {
        { 2, [false, true, true, true] },
        { 1, [true, true, true, true] },
        { 0, [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void A_countdown_runs_its_action_from_the_tick_that_reaches_zero_on(int count, bool[] ranOnTick)
    {
        var runs = 0;
        var countdown = new ActionCountDown(count, () => runs++);
        var seen = new List<bool>();

        foreach (var _ in ranOnTick)
        {
            var before = runs;
            countdown.tick();
            seen.Add(runs > before);
        }

        Assert.Equal(ranOnTick, seen);
    }
}
