/*
 * Plays a character's signature move between two simulated devices, the storyteller's and the
 * player's, and checks the button, the confirmation, the show and the stored mark. The cases sit
 * in an abstract class that two sealed classes run, one without and one with a tavik-server. A
 * case opens the screens it needs, fetches the button through OpenOwnSheet and UseButton, then Use
 * clicks and confirms and AwaitShow waits for the modal show. The mark travels from one device to
 * the other through the backend, so a wait for the other side has to run both hosts.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.screens.character;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.signaturemove;

/// <summary>
/// Adds no cases of its own: xUnit runs the ones inherited from SignatureMoveTable, here without a
/// tavik-server.
/// </summary>
public sealed class SignatureMoveTableTests() : SignatureMoveTable(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerSignatureMoveTableTests() : SignatureMoveTable(onServer: true);

/// <summary>
/// A signature move used at the table, driven by clicks: the player of "-wren" uses it from the
/// fold of their sheet, and the show plays on every device whose season screen or sheet is on top.
/// </summary>
public abstract class SignatureMoveTable : IDisposable
{
    /// <summary>
    /// Key of the character in the backend paths below; the field _wren is the device of the player
    /// who owns that character.
    /// </summary>
    private const string Wren = SheetTable.Wren;

    private readonly bool _onServer;
    private readonly SheetTable _sheets;
    private readonly Storytelling _table;
    /// <summary>
    /// The storyteller's copy of the season. The player's sheet is opened without it, so a mark
    /// seen on this copy has come through the backend.
    /// </summary>
    private readonly Season _season;
    private readonly PlayerApp _wren;

    /// <summary>
    /// xUnit builds a new instance for each case, so marks and vibration counts start afresh. The
    /// move is seeded before this class opens any screen, as the show takes its title and details
    /// from it.
    /// </summary>
    protected SignatureMoveTable(bool onServer)
    {
        _onServer = onServer;
        _sheets = new SheetTable(onServer);
        _table = _sheets.Table;
        _season = _sheets.Season;
        _wren = _sheets.Player;
        _table.Backend.Seed($"characters/{Wren}/signatureMove", new Dictionary<string, object> { ["Title"] = "Last light", ["Details"] = "Once per episode, every lantern on the road answers you." });
    }

    public void Dispose()
    {
        _sheets.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Teller => _table.Storyteller;

    /// <summary>
    /// Gives null when no mark is stored and "True" once the move is used, because the stored
    /// boolean is turned into text.
    /// </summary>
    private string? Mark(string episode) => _table.Read($"episodes/{episode}/signatureMoves/{Wren}").Value?.ToString();

    [Fact]
    public void The_player_uses_the_move_after_saying_yes_and_the_show_plays_on_both_devices_while_the_button_says_it_is_used()
    {
        var season = OpenSeason(Teller, _season);
        var button = UseButton(OpenOwnSheet());
        // The player's button and the storyteller's list of marks load separately, so both are
        // awaited before the move is used.
        AppHost.RunAllUntil(() => button.Interactable && _season.CurrentEpisode!.SignatureMovesLoaded, Teller.App, _wren.App);
        Assert.Equal("USE SIGNATURE MOVE", button.Caption!.Text);
        Save(_wren, "character-signature-move-use");

        Click(_wren, button.SceneObject);
        var question = Dialog(_wren);
        Assert.Equal(("USE YOUR SIGNATURE MOVE?", "You can use it once per episode, and everyone at the table will see it."), (question.titleText!.Text, question.detailsText!.Text));
        Assert.Equal(["USE IT!", "NOT YET"], question.buttonActions.Select(action => action.title));
        Save(_wren, "character-signature-move-confirm");
        // Declining must leave no trace: the dialog closes, no mark is stored, and the button
        // stays on for the second try below.
        Click(_wren, question.Button("NOT YET"));
        Assert.Null(_wren.App.Navigation.ModalViewController);
        Assert.Null(Mark(_season.CurrentEpisodeUID!));
        Assert.True(button.Interactable);

        Click(_wren, button.SceneObject);
        Click(_wren, Dialog(_wren).Button("USE IT!"));
        // Both shows are fetched before either host is run further, because a show closes by
        // itself and could then no longer be found as the modal screen.
        var theirs = AwaitShow(Teller);
        var mine = AwaitShow(_wren);

        Assert.Equal(("USED THIS EPISODE", false), (button.Caption.Text, button.Interactable));
        Assert.Equal("True", Mark(_season.CurrentEpisodeUID!));
        Assert.Same(season, Teller.App.Navigation.CurrentViewController);
        // RunFor moves one host's time only, so the second device's show is still open when its
        // turn comes.
        foreach (var (device, show) in new[] { (Teller, theirs), (_wren, mine) })
        {
            // Stops 0.1 seconds after the typing should have ended, when the details are complete
            // but the show is still open. The title was seeded as "Last light" and is shown in
            // capitals.
            device.Host.RunFor(SignatureMoveViewController.RevealAt + SignatureMoveViewController.TypingSeconds + 0.1);
            Assert.Equal(("WREN", "LAST LIGHT", "Once per episode, every lantern on the road answers you."),
                (show.CharacterNameText!.Text, show.SignatureMoveTitleText!.Text, show.SignatureMoveDetailsText!.Text));
            device.Host.RunFor(SignatureMoveViewController.CloseAt);
            Assert.Null(device.App.Navigation.ModalViewController);
            // One show vibrates three times, so the other cases can count shows by it: 0 for none,
            // 3 for one, 6 for two.
            Assert.Equal(3, device.Host.Device.VibrationCount);
        }

        Save(_wren, "character-signature-move-used");
    }

    [Fact]
    public void A_sheet_over_the_season_screen_plays_the_show_alone_and_back_on_the_season_screen_the_next_use_plays_there()
    {
        OpenSeason(Teller, _season);
        var wren = new Character(Wren) { AccountUID = _wren.UserId, SeasonUID = _season.UID };
        Assert.True(Teller.Await(done => wren.PrepareDetails(done)));
        // Puts the sheet over the season screen, so that two screens on this device could answer
        // the same mark.
        var tellersSheet = OpenSheet(Teller, wren, _season, isGM: true);
        Assert.False(tellersSheet.signatureMoveFoldController!.UseButton!.SceneObject.ActiveSelf);
        var button = UseButton(OpenOwnSheet());
        AppHost.RunAllUntil(() => button.Interactable, Teller.App, _wren.App);

        Use(button);
        var show = AwaitShow(Teller);
        Teller.Host.RunFor(SignatureMoveViewController.CloseAt + 1);
        _wren.Host.RunFor(SignatureMoveViewController.CloseAt + 1);
        // Three vibrations mean a single show: the covered season screen did not play one as well.
        Assert.Equal(3, Teller.Host.Device.VibrationCount);
        Assert.False(show.Exists);

        Teller.App.On(() => Teller.App.Navigation.Pop());
        Teller.Host.Step();
        Assert.IsType<SeasonViewController>(Teller.App.Navigation.CurrentViewController);
        // The storyteller takes the mark back: the player's button follows it.
        Assert.True(Teller.Await(done => _season.CurrentEpisode!.SetSignatureMoveUsed(Wren, false, done)));
        // The removal reaches the player's sheet through the backend, so both devices run until
        // its button is on again.
        AppHost.RunAllUntil(() => button.Interactable, Teller.App, _wren.App);
        Assert.Equal("USE SIGNATURE MOVE", button.Caption!.Text);

        Use(button);
        AwaitShow(Teller);
        Teller.Host.RunFor(SignatureMoveViewController.CloseAt + 1);
        // The count runs on from the first use, 3 + 3 = 6: the season screen played the new use
        // once and did not repeat the old one.
        Assert.Equal(6, Teller.Host.Device.VibrationCount);
        Assert.Null(Teller.App.Navigation.ModalViewController);
    }

    [Fact]
    public void After_a_new_episode_the_open_sheet_offers_the_move_again_and_marks_it_in_the_new_episode()
    {
        // Kept now because CurrentEpisodeUID moves on when the new episode starts, and the first
        // mark is read again at the end.
        var first = _season.CurrentEpisodeUID!;
        OpenSeason(Teller, _season);
        var button = UseButton(OpenOwnSheet());
        AppHost.RunAllUntil(() => button.Interactable, Teller.App, _wren.App);
        Use(button);
        AwaitShow(Teller);
        Teller.Host.RunFor(SignatureMoveViewController.CloseAt + 1);
        _wren.Host.RunFor(SignatureMoveViewController.CloseAt + 1);
        Assert.False(button.Interactable);

        var (started, episode) = Teller.Await<Episode>(done => _season.StartNewEpisode(done));
        Assert.True(started);
        // The sheet is not reopened, so the button coming back on shows that an open sheet follows
        // its season into the new episode.
        AppHost.RunAllUntil(() => button.Interactable, Teller.App, _wren.App);
        Use(button);
        AwaitShow(Teller);

        Assert.Equal(("True", "True"), (Mark(first), Mark(episode!.UID!)));
    }

    [Fact]
    public void A_use_the_backend_refuses_is_said_plays_nowhere_and_gives_the_button_back()
    {
        OpenSeason(Teller, _season);
        var button = UseButton(OpenOwnSheet());
        AppHost.RunAllUntil(() => button.Interactable && _season.CurrentEpisode!.SignatureMovesLoaded, Teller.App, _wren.App);
        // The character passed to another player meanwhile: the rules no longer let wren mark it.
        _table.Backend.Seed($"seasons_characters/{_season.UID}/{Wren}", "uAsh");

        Use(button);
        // The refusal is an answer from the backend, so it is awaited. It is matched by title
        // because the confirmation is a DialogController as well.
        AppHost.RunAllUntil(() => _wren.App.Navigation.ModalViewController is DialogController { titleText.Text: "YOUR SIGNATURE MOVE WASN'T USED" }, Teller.App, _wren.App);
        Assert.Equal(("USE SIGNATURE MOVE", true), (button.Caption!.Text, button.Interactable));
        Click(_wren, Dialog(_wren).Button("OKAY"));
        // Read after the character's own load: by then a show would have been presented.
        _wren.Read("characters/" + Wren);
        _wren.Host.RunFor(1);

        Assert.Null(_wren.App.Navigation.ModalViewController);
        Assert.Null(Teller.App.Navigation.ModalViewController);
        Assert.Equal((0, 0), (_wren.Host.Device.VibrationCount, Teller.Host.Device.VibrationCount));
        Assert.Null(Mark(_season.CurrentEpisodeUID!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Neither_the_storyteller_nor_anyone_with_a_playset_character_gets_the_button(bool playset)
    {
        Assert.True(Teller.Await(done => _season.GetCharacters(done)));
        // Single throws unless the season has exactly one character. The playset flag is set on
        // each device's own copy, here and in OpenOwnSheet.
        var character = _season.Characters.Single();
        character.playsetCreated = playset;
        var tellers = OpenSheet(Teller, character, _season, isGM: true).signatureMoveFoldController!;
        var players = OpenOwnSheet(playset).signatureMoveFoldController!;
        // Both copies of the season are awaited first, so that a hidden button is a decision and
        // not a load still under way.
        AppHost.RunAllUntil(() => _season.CurrentEpisode!.SignatureMovesLoaded && players.currentSeason!.CurrentEpisode!.SignatureMovesLoaded, Teller.App, _wren.App);

        Assert.False(tellers.UseButton!.SceneObject.ActiveSelf);
        Assert.Equal(!playset, players.UseButton!.SceneObject.ActiveSelf);
    }

    /// <summary>Clicks the button and says yes.</summary>
    private void Use(Engine.UI.Button button)
    {
        // The question must be open one step after the click; Dialog does not wait and fails the
        // case otherwise.
        Click(_wren, button.SceneObject);
        Click(_wren, Dialog(_wren).Button("USE IT!"));
    }

    /// <summary>Runs both devices until <paramref name="device"/> shows the show, and returns it.</summary>
    private SignatureMoveViewController AwaitShow(PlayerApp device)
    {
        AppHost.RunAllUntil(() => device.App.Navigation.ModalViewController is SignatureMoveViewController, Teller.App, _wren.App);
        return (SignatureMoveViewController)device.App.Navigation.ModalViewController!;
    }

    private static SeasonViewController OpenSeason(PlayerApp player, Season season)
    {
        SeasonViewController? screen = null;
        // On has run the action by the time it returns, which is why the screen can be checked on
        // the next line. Its texts come later, so the episode name is awaited.
        player.App.On(() => screen = SeasonViewController.Push(season));
        Assert.NotNull(screen);
        player.RunUntil(() => screen.seasonFoldController!.episodeNameLabel!.Text.Length > 0);
        return screen;
    }

    /// <summary>The player's sheet as the seasons list opens it: the character loaded, its season not yet.</summary>
    private CharacterViewController OpenOwnSheet(bool playset = false)
    {
        var character = new Character(Wren) { AccountUID = _wren.UserId, SeasonUID = _season.UID };
        Assert.True(_wren.Await(done => character.PrepareDetails(done)));
        character.playsetCreated = playset;
        return OpenSheet(_wren, character, null, isGM: false);
    }

    private CharacterViewController OpenSheet(PlayerApp player, Character character, Season? season, bool isGM)
    {
        CharacterViewController? screen = null;
        player.App.On(() => screen = CharacterViewController.Push(character, season, isGM));
        Assert.NotNull(screen);
        // Waits for the character's name and, on a server, for the cover's texture too. Without a
        // server the cover is not awaited, as it loads only in the server's runs.
        player.RunUntil(() => player.App.Navigation.CurrentViewController == screen && screen.characterFoldController!.characterName!.Text.Length > 0
            && (!_onServer || screen.characterFoldController.playsetBackgroundImage!.Texture is not null));
        player.Host.Step();
        return screen;
    }

    /// <summary>Opens the signature move fold from its header, bringing its button at its foot into view.</summary>
    private Engine.UI.Button UseButton(CharacterViewController sheet)
    {
        // The fold is found by the names of its scene objects, so renaming them breaks this
        // helper. The second that follows gives the fold time to open before its button is
        // clicked.
        Click(_wren, sheet.FoldsRect!.FindChild("SignatureMoveFold")!.FindChild("Header")!);
        _wren.Host.RunFor(1);
        return sheet.signatureMoveFoldController!.UseButton!;
    }

    private static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    private static void Click(PlayerApp player, SceneObject target)
    {
        player.Host.Click(target);
        player.Host.Step();
    }

    /// <summary>Saves the screen for looking at: from the server's runs, where the cover loads.</summary>
    private void Save(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }
}
