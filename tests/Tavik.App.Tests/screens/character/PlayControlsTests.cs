/*
 * Runs one set of xUnit flows twice, through two sealed subclasses that differ only in the flag
 * they pass to the abstract base. A flow typically seeds the counts, opens a sheet through
 * SheetTable, expands its header with Controls, sends pointer or key input, and pumps frames until
 * a condition holds. It then compares what the widgets show with what the store holds under the
 * current episode. Nothing advances between pumps, so an assertion placed before the right wait
 * would read an older state. The helpers at the end turn slider values into pointer positions and
 * record the history of stored strikes.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tavik.Cloud;
using Tavik.App.Tests.data;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using static Tavik.App.Tests.screens.character.SheetTable;

namespace Tavik.App.Tests.screens.character;

/// <summary>
/// The test runner skips the abstract base, so the flows run only because this class and the next
/// one inherit them.
/// </summary>
public sealed class PlayControlsTests() : PlayControlsFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerPlayControlsTests() : PlayControlsFlows(onServer: true);

/// <summary>
/// The strike, wound and dice-pool controls of the character sheet, driven by the player's
/// pointer and keys while the storyteller's sheet of the same character follows live.
/// </summary>
public abstract class PlayControlsFlows : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no counts, sheets or
    /// watches carry over from one case to the next.
    /// </summary>
    private readonly SheetTable _sheets;
    private readonly List<IDisposable> _watches = [];

    private readonly bool _onServer;

    protected PlayControlsFlows(bool onServer)
    {
        _onServer = onServer;
        _sheets = new SheetTable(onServer);
    }

    /// <summary>
    /// Watches go first because they were opened on the table that _sheets holds.
    /// </summary>
    public void Dispose()
    {
        _watches.ForEach(watch => watch.Dispose());
        _sheets.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Inside this class the bare name Wren means this app and hides the statically imported
    /// member, so the character's key has to be written out as SheetTable.Wren.
    /// </summary>
    private PlayerApp Wren => _sheets.Player;

    private PlayerApp Teller => _sheets.Teller;

    /// <summary>
    /// Read afresh at every use, so a path built from it moves to the new episode once one starts.
    /// Keep the value in a local to go on addressing an earlier episode.
    /// </summary>
    private string Episode => _sheets.Season.CurrentEpisodeUID!;

    [Fact]
    public void Strikes_dragged_on_the_players_sheet_are_stored_on_release_and_move_the_storytellers_track_live()
    {
        var theirs = Controls(_sheets.OpenAsTeller(SheetTable.Wren), Teller);
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        // Started before the drag so that the recorded history begins with null, the state in
        // which no strikes are stored.
        var stored = StoredStrikes();

        DragStrikes(Wren, mine, 4);
        // Both apps have to be pumped: the player's to send the write, the storyteller's to
        // receive it.
        AppHost.RunAllUntil(() => theirs.StrikeTrackSlider!.Value == 4, Wren.App, Teller.App);

        Assert.Equal(4L, Strikes());
        // One write for the drag, however many values the handle passed.
        Assert.Equal([null, 4L], stored());
        // The track has 10 strikes, so 4 taken leaves 6. One label shows what is left and the
        // other what is taken.
        Assert.Equal(("6 strikes left", "4"), (mine.StrikeTrackLabel!.Text, mine.BubbleTrackLabel!.Text));
        Assert.Equal("6 strikes left", theirs.StrikeTrackLabel!.Text);
    }

    /// <summary>
    /// The cases start from 6 strikes and drag to 10. Accepting clears the strikes and adds a
    /// wound, 1 to 2, but 3 wounds is the ceiling, so 3 stays 3 while the strikes still clear.
    /// Declining keeps the full 10 strikes and the wound count.
    /// </summary>
    public static TheoryData<string, int, long, long, string> FullTrackAnswers => new()
    {
        // answer, wounds taken before, strikes stored, wounds stored, label
        { "OKAY FINE", 1, 0, 2, "10 strikes left" },
        { "OKAY FINE", 3, 0, 3, "10 strikes left" },
        { "WAIT NO", 1, 10, 1, "0 strikes left" },
    };

    [Theory]
    [MemberData(nameof(FullTrackAnswers))]
    public void A_full_strike_track_asks_once_on_release_whether_it_becomes_a_wound(string answer, int woundsBefore, long strikes, long wounds, string label)
    {
        SeedCounts(strikes: 6, wounds: woundsBefore);
        var theirs = Controls(_sheets.OpenAsTeller(SheetTable.Wren), Teller);
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        // Held at the full track, the handle asks nothing yet: only letting go does.
        var slider = mine.StrikeTrackSlider!;
        // The pointer is moved onto the handle before the press, at the place the seeded value of
        // 6 puts it.
        Wren.Host.Input.Enqueue(new PointerMoved(HandleAt(slider, 6)));
        Wren.Host.Input.Enqueue(new PointerPressed(HandleAt(slider, 6)));
        Wren.Host.Step();
        // Reaches 10, backs off to 9 and returns, with a frame after each move, so that a question
        // raised merely by touching the full value would be caught by the check below.
        foreach (var value in new[] { 8, 10, 9, 10 })
        {
            Wren.Host.Input.Enqueue(new PointerMoved(HandleAt(slider, value)));
            Wren.Host.Step();
        }
        Assert.Null(Wren.App.Navigation.ModalViewController);
        Wren.Host.Input.Enqueue(new PointerReleased(HandleAt(slider, 10)));
        Wren.Host.Step();
        var question = Dialog(Wren);
        Assert.Equal(("CONVERT STRIKES INTO A WOUND?", "", 10f), (question.titleText!.Text, question.detailsText!.Text, mine.StrikeTrackSlider!.Value));
        Assert.Equal(["OKAY FINE", "WAIT NO"], question.buttonActions.Select(action => action.title));
        // Nothing is stored while the question is open.
        Assert.Equal(6L, Strikes());
        Save(Wren, "character-controls-convert");
        Choose(Wren, answer);
        // Waits for the store and the storyteller's sheet together, since the write lands first
        // and the other sheet follows it.
        AppHost.RunAllUntil(() => Strikes() == strikes && Wounds() == wounds && theirs.StrikeTrackSlider!.Value == strikes
            && Marked(theirs.AdvancedWoundTrack!) == wounds, Wren.App, Teller.App);

        Assert.Equal(label, mine.StrikeTrackLabel!.Text);
        Assert.Equal(strikes, (long)mine.StrikeTrackSlider.Value);
        Assert.Equal(wounds, Marked(mine.AdvancedWoundTrack!));
    }

    [Fact]
    public void A_question_closed_unanswered_puts_the_track_back_and_a_release_on_the_same_value_stores_nothing()
    {
        SeedCounts(strikes: 6, wounds: 0);
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        var stored = StoredStrikes();

        DragStrikes(Wren, mine, 10);
        Dialog(Wren);
        // Escape closes the question without choosing either button; the track then falls back
        // from 10 to the stored 6.
        Wren.Host.PressKey(Key.Escape);
        Wren.Host.RunFrames(2);
        Assert.Null(Wren.App.Navigation.ModalViewController);
        Assert.Equal(("6", "4 strikes left", 6f), (mine.BubbleTrackLabel!.Text, mine.StrikeTrackLabel!.Text, mine.StrikeTrackSlider!.Value));

        // The handle is already at 6, so this is a press and release in one place. The extra
        // frames give a stray write or question time to appear before the checks.
        DragStrikes(Wren, mine, 6);
        Wren.Host.RunFrames(5);

        Assert.Null(Wren.App.Navigation.ModalViewController);
        Assert.Equal(6L, Strikes());
        // The history holds the seeded 6 alone, so neither the abandoned 10 nor any other value
        // ever reached the store.
        Assert.Equal([6L], stored());
    }

    [Theory]
    [InlineData("YEP", 0)]
    [InlineData("NOPE", 2)]
    public void Resetting_the_wounds_asks_first_and_leaves_the_strikes(string answer, long wounds)
    {
        SeedCounts(strikes: 3, wounds: 2);
        var theirs = Controls(_sheets.OpenAsTeller(SheetTable.Wren), Teller);
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        Assert.Equal(2, Marked(mine.AdvancedWoundTrack!));
        Save(Wren, "character-controls-wounds");

        Click(Wren, mine.SceneObject.Find("WoundsRow/ResetWoundsButton")!);
        Assert.Equal(["YEP", "NOPE"], Dialog(Wren).buttonActions.Select(action => action.title));
        Assert.Equal("RESET ALL WOUNDS?", Dialog(Wren).titleText!.Text);
        Choose(Wren, answer);
        AppHost.RunAllUntil(() => Wounds() == wounds && Marked(theirs.AdvancedWoundTrack!) == wounds, Wren.App, Teller.App);

        Assert.Equal(wounds, Marked(mine.AdvancedWoundTrack!));
        Assert.Equal(3L, Strikes());
    }

    [Fact]
    public void The_keys_step_the_strike_track_of_the_sheet_last_pressed()
    {
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        // The drag stores 2 and also makes this sheet the last one pressed, which is the one the
        // arrow keys act on. Right, right, left then gives 2 + 1 + 1 - 1 = 3, leaving 7.
        DragStrikes(Wren, mine, 2);

        Wren.Host.PressKey(Key.Right);
        Wren.Host.PressKey(Key.Right);
        Wren.Host.PressKey(Key.Left);
        Wren.RunUntil(() => Strikes() == 3);

        Assert.Equal("7 strikes left", mine.StrikeTrackLabel!.Text);
    }

    [Fact]
    public void The_pool_counts_a_suit_once_more_as_soon_as_a_backstory_tagged_with_it_arrives()
    {
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        // Before any backstory the pool is one Gales and nothing else.
        Assert.Equal((0, 1, 0, 0), Pool(mine));

        // The tag carries spaces around the suit's name and still counts, taking Flames from 0 to
        // 1. The second tag, Smith, changes none of the four amounts.
        _sheets.Table.Backend.Seed($"characters_backstories/{SheetTable.Wren}/-b1", new Dictionary<string, object> { ["Title"] = "Forge-born", ["Details"] = "Raised among the bellows.", ["Tags"] = new List<object> { " Flames ", "Smith" } });
        Wren.RunUntil(() => Pool(mine) == (0, 1, 1, 0));

        Assert.Equal("+1", mine.Flames!.ModifierLabel!.Text);
        Save(Wren, "character-controls-pool");
    }

    [Fact]
    public void After_end_scene_and_a_new_episode_the_open_sheets_show_and_write_the_counts_of_the_episode_now_current()
    {
        SeedCounts(strikes: 5, wounds: 1);
        var mine = Controls(_sheets.OpenAsPlayer(Wren, SheetTable.Wren), Wren);
        // Kept now because Episode will name a different episode after the new one starts.
        var first = Episode;
        SeasonViewController? season = null;
        Teller.App.On(() => season = SeasonViewController.Push(_sheets.Season));
        // Waits for the episode name to be filled in as well as for the screen to be current, so
        // the click below meets a loaded screen.
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController == season && season!.seasonFoldController!.episodeNameLabel!.Text.Length > 0);
        Teller.Host.Step();

        Click(Teller, Teller.App.Navigation.navBar!.starsNavigationButton!);
        // END SCENE is chosen twice because the first choice leads to another dialog with a button
        // of the same title. Ending the scene clears the 5 strikes but keeps the wound.
        Choose(Teller, "END SCENE");
        Choose(Teller, "END SCENE");
        AppHost.RunAllUntil(() => mine.StrikeTrackSlider!.Value == 0 && Strikes() == 0, Wren.App, Teller.App);
        Assert.Equal(1, Marked(mine.AdvancedWoundTrack!));
        var theirs = Controls(_sheets.OpenAsTeller(SheetTable.Wren), Teller);

        Assert.True(Teller.Await<Episode>(done => _sheets.Season.StartNewEpisode(done)).Success);
        Assert.NotEqual(first, Episode);
        // Has to follow the start of the episode, since SeedCounts writes under whichever episode
        // is current. The player's sheet, open since before the change, must drop its mark from 1
        // to 0 by itself.
        SeedCounts(strikes: 0, wounds: 0);
        AppHost.RunAllUntil(() => Marked(mine.AdvancedWoundTrack!) == 0 && Marked(theirs.AdvancedWoundTrack!) == 0, Wren.App, Teller.App);
        DragStrikes(Wren, mine, 3);
        AppHost.RunAllUntil(() => theirs.StrikeTrackSlider!.Value == 3, Wren.App, Teller.App);

        Assert.Equal(3L, Strikes());
        // The earlier episode keeps what it had when its scene ended, 0 strikes and 1 wound; the
        // drag to 3 went only to the new one.
        Assert.Equal((0L, 1L), ((long?)_sheets.Table.Read($"episodes_characters/{first}/{SheetTable.Wren}/StrikesTaken").Value, (long?)_sheets.Table.Read($"episodes_characters/{first}/{SheetTable.Wren}/WoundsTaken").Value));
    }

    [Fact]
    public void A_playset_characters_sheet_carries_the_wound_track_alone_and_a_full_track_empties_on_the_next_wound()
    {
        SeedCounts(strikes: 0, wounds: 2);
        var screen = _sheets.OpenAsTeller(SheetTable.Wren, playset: true);
        // Expand is called directly because Controls insists on the advanced controls, which this
        // kind of sheet keeps inactive.
        Expand(Teller, screen);
        var standard = Assert.IsType<TavikStandardControls>(screen.characterFoldController!.CurrentControls);
        Assert.False(screen.characterFoldController.advancedControls!.SceneObject.ActiveSelf);
        var add = standard.SceneObject.Find("WoundButtons/AddWoundButton")!;

        Click(Teller, add);
        Teller.RunUntil(() => Wounds() == 3 && Marked(standard.StandardTrack!) == 3);
        Save(Teller, "character-controls-standard");
        // From a full track of 3 the next wound wraps to 0, and the click after that counts 1
        // again.
        Click(Teller, add);
        Teller.RunUntil(() => Wounds() == 0 && Marked(standard.StandardTrack!) == 0);
        Click(Teller, add);
        Teller.RunUntil(() => Wounds() == 1);
        Click(Teller, standard.SceneObject.Find("WoundButtons/ResetWoundsButton")!);
        Teller.RunUntil(() => Wounds() == 0 && Marked(standard.StandardTrack!) == 0);

        // Unlike the reset on the advanced controls, this one acts without asking.
        Assert.Null(Teller.App.Navigation.ModalViewController);
        Assert.Equal(3, standard.StandardTrack!.Boxes.Count);
    }

    [Fact]
    public void On_a_phone_the_controls_fit_inside_the_header()
    {
        var ash = _sheets.Table.Join("ash", DeviceType.Handheld);
        ash.JoinSeason(_sheets.Season.UID!);
        _sheets.SeedCharacter("-ash", "Ash", ash.UserId);
        _sheets.Table.Backend.Seed($"episodes_characters/{Episode}/-ash", new Dictionary<string, object> { ["StrikesTaken"] = 7, ["WoundsTaken"] = 1 });
        var screen = _sheets.OpenAsPlayer(ash, "-ash");
        var controls = Controls(screen, ash);
        // The layout is measured only after the seeded 7 has reached the slider.
        ash.RunUntil(() => controls.StrikeTrackSlider!.Value == 7);
        Save(ash, "character-controls-phone");

        var header = screen.HeaderRect!.WorldBounds;
        var parts = new[] { controls.StrikeTrackSlider!.SceneObject, controls.AdvancedWoundTrack!.SceneObject, controls.SceneObject.Find("WoundsRow/ResetWoundsButton")!, controls.Brooks!.SceneObject, controls.BubbleTrackLabel!.SceneObject };
        Assert.All(parts, part => Assert.True(part.WorldBounds.Left >= header.Left && part.WorldBounds.Right <= header.Right && part.WorldBounds.Bottom <= header.Bottom, part.Name + " leaves the header"));
        Assert.True(controls.Brooks.SceneObject.WorldBounds.Left >= controls.SceneObject.Find("DicePoolRow/DicePoolCaption")!.WorldBounds.Right, "the pool overlaps its caption");
    }

    /// <summary>Saves the screen for looking at: from the server's runs, where the cover loads.</summary>
    private void Save(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }

    /// <summary>Opens the header and hands back the controls it carries.</summary>
    internal static TavikAdvancedControls Controls(CharacterViewController screen, PlayerApp player)
    {
        Expand(player, screen);
        var controls = Assert.IsType<TavikAdvancedControls>(screen.characterFoldController!.CurrentControls);
        // The boxes may not exist yet when the header opens. Waiting for all three keeps Marked
        // from counting an unfilled track.
        player.RunUntil(() => controls.AdvancedWoundTrack!.Boxes.Count == 3);
        return controls;
    }

    /// <summary>
    /// Clicks the header's toggle, so call it once per opened sheet, then runs on so that the
    /// header has settled before positions are read from it.
    /// </summary>
    internal static void Expand(PlayerApp player, CharacterViewController screen)
    {
        Click(player, screen.ToggleButtonRect!);
        player.Host.RunFor(1);
    }

    /// <summary>Drags the handle from where it is to where <paramref name="value"/> sits (past the end for the full track).</summary>
    internal static void DragStrikes(PlayerApp player, TavikAdvancedControls controls, int value)
    {
        var slider = controls.StrikeTrackSlider!;
        // Overshooting by 40 to the right shows that the value stops at the maximum; any lower
        // value is released exactly on its own position.
        player.Host.Drag(HandleAt(slider, slider.Value), value == (int)slider.MaxValue ? HandleAt(slider, slider.MaxValue) + new Vector2(40, 0) : HandleAt(slider, value));
    }

    /// <summary>
    /// The handle's centre travels between points half the slider's height in from either end. With
    /// a left edge of 0, width 220, height 20 and a maximum of 10, value 4 sits at 10 + 0.4 * 200 =
    /// 90.
    /// </summary>
    internal static Vector2 HandleAt(Tavik.Engine.UI.Slider slider, float value)
    {
        var bounds = slider.SceneObject.WorldBounds;
        var t = value / slider.MaxValue;
        return new Vector2(bounds.Left + bounds.Height / 2 + t * (bounds.Width - bounds.Height), bounds.Top + bounds.Height / 2);
    }

    /// <summary>
    /// Starts following the stored strikes as any reader is told of them; the function hands back
    /// the values seen in turn, once the watch has caught up with everything written before the call.
    /// </summary>
    private Func<List<object?>> StoredStrikes()
    {
        // A concurrent queue can be enumerated while the watch is still adding snapshots to it.
        var trees = new ConcurrentQueue<DataSnapshot>();
        var watch = _sheets.Table.WatchTree(trees.Enqueue);
        _watches.Add(watch);
        return () =>
        {
            // A fresh name for each call, so a mark left by an earlier call cannot end the wait
            // too soon. Once a snapshot contains it, the writes made before it have been seen too.
            var mark = "-" + Guid.NewGuid().ToString("N");
            _sheets.Table.Backend.Seed("marks/" + mark, true);
            AppHost.RunAllUntil(() => trees.Any(tree => tree.Child("marks/" + mark).Exists), Wren.App);
            var values = new List<object?>();
            foreach (var value in trees.Select(tree => tree.Child($"episodes_characters/{Episode}/{SheetTable.Wren}/StrikesTaken").Value))
            {
                // Snapshots cover the whole tree, so unrelated writes repeat the same strikes.
                // Only changes are kept: null, null, 4, 4 becomes null, 4.
                if (values.Count == 0 || !Equals(values[^1], value))
                {
                    values.Add(value);
                }
            }

            return values;
        };
    }

    private void SeedCounts(int strikes, int wounds) =>
        _sheets.Table.Backend.Seed($"episodes_characters/{Episode}/{SheetTable.Wren}", new Dictionary<string, object> { ["StrikesTaken"] = strikes, ["WoundsTaken"] = wounds });

    /// <summary>
    /// The cast unboxes, so a missing entry gives null rather than 0, and a stored value that is
    /// not a long would throw.
    /// </summary>
    private long? Strikes() => (long?)_sheets.Table.Read($"episodes_characters/{Episode}/{SheetTable.Wren}/StrikesTaken").Value;

    private long? Wounds() => (long?)_sheets.Table.Read($"episodes_characters/{Episode}/{SheetTable.Wren}/WoundsTaken").Value;

    internal static int Marked(WoundTrack track) => track.Boxes.Count(box => box.Wounded);

    /// <summary>
    /// The order is Stones, Gales, Flames, Brooks; expected tuples must follow it, as comparison
    /// goes by position.
    /// </summary>
    private static (int Stones, int Gales, int Flames, int Brooks) Pool(TavikAdvancedControls controls) =>
        (controls.Stones!.Amount, controls.Gales!.Amount, controls.Flames!.Amount, controls.Brooks!.Amount);
}
