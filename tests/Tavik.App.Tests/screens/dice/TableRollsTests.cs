/*
 * Plays dice throws through separate app hosts that share one Storytelling fixture, and checks
 * which throws reach the stored rolls, the roller's own log and the season screen. The abstract
 * class holds the tests, and its two sealed subclasses choose through the constructor flag whether
 * a server stands between the devices. A test makes the season the account's current one, opens
 * the roller as a modal, steps its physics until the dice rest, and then pumps the apps until the
 * logs catch up. The season has to be set or cleared before the roller loads, because that decides
 * whether it has a log.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.screens.dice;

public sealed class TableRollsTests() : TableRollsFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerTableRollsTests() : TableRollsFlows(onServer: true);

/// <summary>
/// Throws shared with the table: a player's throw, once it rests, reaches the storyteller's season
/// screen and the player's own roll log; a throw made with sharing switched off reaches nobody.
/// </summary>
public abstract class TableRollsFlows : IDisposable
{
    /// <summary>
    /// Rest lets steps 0 to 1199 run and fails when the dice still move after them, so a throw that
    /// does not settle ends in a message and not in an endless loop.
    /// </summary>
    private const int StepLimit = 1200;

    private readonly bool _onServer;
    private readonly Storytelling _table;
    private readonly Season _season;
    private readonly PlayerApp _wren;

    protected TableRollsFlows(bool onServer)
    {
        _onServer = onServer;
        _table = new Storytelling(onServer);
        _season = _table.NewSeason();
        _wren = _table.Join("wren");
        // The claimed name is what the thrower's row in the roll log is later expected to start
        // with.
        _wren.ClaimName("wren");
        _table.Storyteller.ClaimName("rowan");
        _wren.JoinSeason(_season.UID!);
        _table.SeedCharacter(_season, "-finch", new Dictionary<string, object> { ["name"] = "Finch", ["focusSuit"] = "Brooks" }, _wren.UserId);
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Teller => _table.Storyteller;

    /// <summary>
    /// Worked out on each use from the season's current episode, so the listener check and the
    /// count of stored throws look at the same node.
    /// </summary>
    private string RollsPath => "episodes_rolls/" + _season.CurrentEpisodeUID;

    [Fact]
    public void A_players_throw_reaches_the_storytellers_season_screen_and_their_own_log_and_one_unshared_reaches_nobody()
    {
        var screen = OpenSeason(Teller, _season);
        var rolls = screen.rollsFoldController!;
        Teller.RunUntil(() => rolls.Log is not null);
        // Waits for the storyteller's listener before anything is thrown, so the throw has to
        // arrive on a screen that is already open.
        Teller.AwaitListen(RollsPath);

        var dice = OpenDice(_wren, InSeason(_wren));
        Assert.True(dice.Sharing);
        Assert.True(dice.shareToggle!.IsOn);
        var first = Rest(_wren, dice);

        // Both apps are pumped together, because the throw leaves one and arrives in the other;
        // running one alone could leave the other's half of the work undone.
        AppHost.RunAllUntil(() => rolls.Log!.Throws.Count == 1 && dice.Log!.Throws.Count == 1, Teller.App, _wren.App);
        var shared = rolls.Log!.Throws.Single();
        // The lists are compared in order, so the faces must also keep the order of the dice.
        Assert.Equal(first, shared.Faces);
        Assert.Equal(_wren.UserId, shared.Thrower);
        Assert.Equal(first.Count, rolls.latestFaces.Count(face => face.SceneObject.ActiveSelf));
        Assert.Equal($"{first.Count} DICE IN 1 THROW", rolls.rollLogView!.summary!.Text);
        // A wait and not an assertion, since the thrower's name may be filled in after the throw
        // itself has arrived.
        AppHost.RunAllUntil(() => rolls.rollLogView.rows[0].who!.Text.StartsWith("wren \u00B7 ", StringComparison.Ordinal), Teller.App, _wren.App);
        foreach (var face in RollLog.Faces)
        {
            // The share is a whole percentage of the dice in this single throw: a face on 2 of 5
            // dice reads 2 and 40%, and one on 1 of 3 reads 1 and 33%. A face that was not thrown
            // reads 0 and 0%, and its bar is hidden.
            var count = first.Count(thrown => thrown == face);
            Assert.Equal(count == 0 ? "0 \u00B7 0%" : $"{count} \u00B7 {count * 100.0 / first.Count:0}%", rolls.rollLogView.counts[face].Text);
            Assert.Equal(rolls.rollLogView.counts[face].Text, dice.rollLogView!.counts[face].Text);
            Assert.Equal(count > 0, rolls.rollLogView.fills[face].ActiveSelf);
            Assert.True(IsUnder(rolls.rollLogView.counts[face].SceneObject, screen.SceneObject));
        }

        // Switched off, the next throw stays on this table; the storyteller's own shared throw comes after it.
        _wren.Host.Click(dice.shareToggle.SceneObject);
        _wren.Host.Step();
        Assert.False(dice.Sharing);
        // Starts a new throw. Dice that are still at rest would make Rest return the previous
        // faces at once.
        _wren.App.On(() => dice.RefreshPressed());
        Rest(_wren, dice);
        Teller.App.On(screen.DicePressed);
        var tellerDice = (DiceViewController)Teller.App.Navigation.ModalViewController!;
        var second = Rest(Teller, tellerDice);

        // The storyteller's later throw serves as the marker: once it is in both logs as the
        // second entry, the unshared throw before it has had its chance to arrive and did not.
        AppHost.RunAllUntil(() => rolls.Log.Throws.Count == 2 && dice.Log!.Throws.Count == 2, Teller.App, _wren.App);
        Assert.Equal(second, rolls.Log.Throws[1].Faces);
        Assert.Equal(Teller.UserId, rolls.Log.Throws[1].Thrower);
        // Three throws were made, but the stored node holds two.
        Assert.Equal(2, _table.Read(RollsPath).ChildrenCount);
        // The player's summary adds the storyteller's dice and leaves out their own unshared ones:
        // with 5 dice a throw it would read 10 dice in 2 throws.
        Assert.Equal($"{first.Count + second.Count} DICE IN 2 THROWS", dice.rollLogView!.summary!.Text);
        if (_onServer)
        {
            Teller.App.Save("dice-table-rolls");
            // The roller is a modal over the season screen, so it has to be gone before the fold's
            // header can be clicked.
            Teller.App.On(tellerDice.ClosePressed);
            Teller.Host.RunFrames(3);
            OpenRollsFold(Teller, screen);
            Teller.App.Save("season-rolls");
        }
    }

    [Theory]
    [InlineData(DeviceType.Handheld, "dice-table-rolls-phone", "season-rolls-phone")]
    public void The_roll_log_shows_on_a_phone_beside_the_tray_and_in_the_season_screens_fold(DeviceType device, string dicePicture, string seasonPicture)
    {
        var sage = _table.Join("sage", device);
        sage.ClaimName("sage");
        // A season made for this player keeps the fixture's own season and its throws out of the
        // counts below.
        var season = _table.NewSeason(sage);
        var shown = InSeason(sage, season);
        var dice = OpenDice(sage, shown);
        Rest(sage, dice);
        sage.RunUntil(() => dice.Log!.Throws.Count == 1);
        sage.App.On(dice.RefreshPressed);
        Rest(sage, dice);
        sage.RunUntil(() => dice.Log!.Throws.Count == 2);
        Assert.True(dice.rollLogPanel!.ActiveSelf);
        SaveOnServer(sage, dicePicture);
        sage.App.On(dice.ClosePressed);
        sage.Host.RunFrames(3);

        var screen = OpenSeason(sage, season);
        // While the log is still null the comparison with 2 is false, so the wait simply goes on.
        sage.RunUntil(() => screen.rollsFoldController!.Log?.Throws.Count == 2);
        OpenRollsFold(sage, screen);
        SaveOnServer(sage, seasonPicture);
        var view = screen.rollsFoldController!.rollLogView!;
        Assert.Equal(2, view.rows.Count(row => row.SceneObject.ActiveSelf));
        // Shown, not the template's: the rows belong to the screen's own fold.
        Assert.All(view.rows, row => Assert.Same(view.SceneObject.Host, row.SceneObject.Host));
        Assert.True(view.rows.All(row => IsUnder(row.SceneObject, screen.SceneObject)));
    }

    [Fact]
    public void Outside_a_season_the_roller_neither_offers_sharing_nor_shows_a_log_and_writes_nothing()
    {
        // Cleared before the roller loads, which is what leaves it without a log.
        _wren.App.On(() => Storytelling.AccountOf(_wren).currentSeason = null);
        var dice = OpenDice(_wren, null);
        Rest(_wren, dice);
        // Gives a mistaken write some frames to go out before its absence is checked.
        _wren.Host.RunFrames(10);

        Assert.False(dice.Sharing);
        Assert.False(dice.rollLogPanel!.ActiveSelf);
        Assert.False(dice.shareToggle!.SceneObject.Parent!.ActiveSelf);
        // Reads the parent of the episode nodes, so a throw stored under any episode would be
        // noticed.
        Assert.False(_table.Read("episodes_rolls").Exists);
    }

    /// <summary>The season as the player's device holds it once its details are read, made the account's current season.</summary>
    private static Season InSeason(PlayerApp player, Season season)
    {
        // Just the UID is taken from the given season; the rest is read through the player's own
        // app, and a read that reports false stops the test here.
        var held = new Season(season.UID!);
        Assert.True(player.Await(done => held.GetDetails(done)));
        player.App.On(() => Storytelling.AccountOf(player).currentSeason = held);
        return held;
    }

    private Season InSeason(PlayerApp player) => InSeason(player, _season);

    private static DiceViewController OpenDice(PlayerApp player, Season? season)
    {
        DiceViewController? dice = null;
        player.App.On(() =>
        {
            dice = DiceViewController.Load(false)!;
            // A fixed seed, set between loading and presenting, keeps the throws repeatable.
            dice.seed = 7;
            player.App.Navigation.PresentModal(dice);
        });
        player.Host.RunFrames(2);
        // The season argument does not configure the roller; it states whether a log is expected,
        // and a mismatch with the account's current season fails here.
        Assert.Equal(season is not null, dice!.Log is not null);
        return dice;
    }

    /// <summary>Steps the table until the throw rests; the faces it shows.</summary>
    private static List<DiceSide> Rest(PlayerApp player, DiceViewController dice)
    {
        // The whole loop runs inside one call on the app, with no host frames between physics
        // steps; the single host step afterwards lets the app react to the resting dice.
        player.App.On(() =>
        {
            for (var step = 0; !dice.AllResting; step++)
            {
                Assert.True(step < StepLimit, "the dice did not come to rest");
                dice.StepPhysics();
            }
        });
        player.Host.Step();
        return [.. dice.Dice.Select(die => die.Side)];
    }

    private static SeasonViewController OpenSeason(PlayerApp player, Season season)
    {
        SeasonViewController? screen = null;
        player.App.On(() => screen = SeasonViewController.Push(season));
        // An episode name in the label shows that the season's data has reached the screen, not
        // just that the screen was pushed.
        player.RunUntil(() => screen!.seasonFoldController!.episodeNameLabel!.Text.Length > 0);
        player.Host.Step();
        return screen!;
    }

    /// <summary>Saves the screen from the server's runs only: both runs would write the same picture at once.</summary>
    private void SaveOnServer(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }

    private static bool IsUnder(Tavik.Engine.Scene.SceneObject node, Tavik.Engine.Scene.SceneObject root)
    {
        // Climbs the parents from the node itself, so a node counts as under itself; running out
        // of parents gives false.
        for (var at = node; at is not null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void OpenRollsFold(PlayerApp player, SeasonViewController screen)
    {
        player.Host.Click(screen.SceneObject.FindChild("Folds")!.FindChild("RollsFold")!.FindChild("Header")!);
        player.Host.Step();
        // Gives the fold time to open before its rows are checked or a picture is saved.
        player.Host.RunFor(1);
    }
}
