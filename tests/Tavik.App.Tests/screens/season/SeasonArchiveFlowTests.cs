/*
 * Takes a season out of one backend as an archive file and into another through the app's own
 * buttons and dialogs, then checks that it can be played there. Table makes a backend with its
 * storyteller and records it for Dispose. A flow opens a screen, clicks EXPORT or IMPORT, waits
 * for the path dialog with TypedPath, overwrites its text with Retype and confirms, after which a
 * dialog reports the outcome. Other tests cover refused archives, a cancelled or unwritable path,
 * the phone layout, and how a typed path is resolved.
 */
using System.Text.Json.Nodes;
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.season;

/// <summary>
/// A season moved through the real screens: EXPORT SEASON on one backend's season screen, IMPORT
/// SEASON on another's seasons list, each with the path typed where the device shows no file
/// dialog (a headless host has none); and archives that are refused.
/// </summary>
public sealed class SeasonArchiveFlowTests : IDisposable
{
    private readonly TempFolder _files = new();
    /// <summary>
    /// Filled by Table and emptied of meaning by Dispose, so a test should get its tables from
    /// Table and not construct them itself.
    /// </summary>
    private readonly List<Storytelling> _tables = [];

    public void Dispose()
    {
        foreach (var table in _tables)
        {
            table.Dispose();
        }

        _files.Dispose();
    }

    /// <summary>
    /// The two cases cross the kinds of backend in both directions: local to server, then server to
    /// local.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_season_exported_on_one_backend_is_imported_on_another_and_plays_on_there(bool fromServer, bool toServer)
    {
        var home = Table(fromServer);
        var season = home.NewSeason();
        var moss = AddLocalCharacter(home, season, "Moss");
        home.Backend.Seed("notes/" + season.UID, "The mill stands empty.");
        // Written straight to the backend under the current episode, because these counts are kept
        // per episode and must travel with the archive; they are read back below as 3 and 1.
        home.Backend.Seed($"episodes_characters/{season.CurrentEpisodeUID}/{moss}", new Dictionary<string, object> { ["StrikesTaken"] = 3, ["WoundsTaken"] = 1 });
        var teller = home.Storyteller;
        // The test never creates the moved folder, so the export has to make it on the way to the
        // file.
        var file = Path.Combine(_files.Path, "moved", "night.tavik-season.json");

        var screen = OpenSeason(teller, season);
        Click(teller, teller.App.Navigation.navBar!.starsNavigationButton!);
        Choose(teller, "EXPORT SEASON");
        var path = TypedPath(teller);
        Assert.Equal(("SAVE THE SEASON'S ARCHIVE AS", "EXPORT"), (path.topLabel!.Text, path.actionLabel!.Text));
        // The suggested name is the season's title in lower case with hyphens: The Long Night
        // becomes the-long-night, in the device's documents folder.
        Assert.Equal(Path.Combine(teller.Host.Device.DocumentsFolder, "the-long-night.tavik-season.json"), path.inputField!.Text);
        // Just one of the two cases saves this picture, so they do not both write the same name;
        // the other case saves the import dialog.
        if (toServer)
        {
            teller.App.Save("season-export-dialog");
        }

        Retype(teller, file);
        Click(teller, path.actionLabel.SceneObject.Parent!);
        // The pattern also matches the title, so the path dialog, or a dialog with some other
        // message, does not end the wait.
        teller.RunUntil(() => teller.App.Navigation.ModalViewController is DialogController { titleText.Text: "SEASON EXPORTED" });
        Assert.Contains(file, Dialog(teller).detailsText!.Text, StringComparison.Ordinal);
        Assert.Equal("tavik-season-archive", (string)JsonNode.Parse(File.ReadAllText(file))!["format"]!);
        // The export leaves the season's screen where it was.
        Assert.Same(screen, teller.App.Navigation.CurrentViewController);

        var shared = Table(toServer);
        var storyteller = shared.Storyteller;
        var list = Assert.IsType<SeasonsViewController>(storyteller.App.Navigation.CurrentViewController);
        Click(storyteller, FindNamed(list.SceneObject, "ImportSeason"));
        var open = TypedPath(storyteller);
        Assert.Equal(("IMPORT A SEASON FROM", "IMPORT"), (open.topLabel!.Text, open.actionLabel!.Text));
        if (!toServer)
        {
            storyteller.App.Save("seasons-import-dialog");
        }

        Retype(storyteller, file);
        Click(storyteller, open.actionLabel.SceneObject.Parent!);
        storyteller.RunUntil(() => storyteller.App.Navigation.ModalViewController is DialogController { titleText.Text: "SEASON IMPORTED" });
        Assert.StartsWith("“The Long Night” is yours to tell here.", Dialog(storyteller).detailsText!.Text, StringComparison.Ordinal);
        Click(storyteller, Dialog(storyteller).Button("OK"));

        // The new season joins the list; tapped, it opens as the storyteller's, with its character, note and timeline.
        storyteller.RunUntil(() => list.GamesContainer!.Children.Any(block => block.ActiveSelf));
        // Single relies on this storyteller having had no season before the import.
        var block = list.GamesContainer!.Children.Single(child => child.ActiveSelf);
        // The row was picked as soon as it was active, so its title is waited for separately
        // before the tap.
        storyteller.RunUntil(() => block.GetComponent<StandardBlockController>()?._titleLabel?.Text == "The Long Night");
        Click(storyteller, block);
        storyteller.RunUntil(() => storyteller.App.Navigation.CurrentViewController is SeasonViewController);
        var moved = (SeasonViewController)storyteller.App.Navigation.CurrentViewController!;
        // Players, note and timeline arrive on their own, so each is waited for by itself; the
        // null checks let rows that are not filled yet pass as no match.
        storyteller.RunUntil(() => moved.playersFoldController!.playersContainer!.Children.Any(row => row.GetComponent<PlayerBlockController>()?.characterName?.Text == "Moss"));
        storyteller.RunUntil(() => moved.notesFoldController!.noteText!.Text == "The mill stands empty.");
        storyteller.RunUntil(() => moved.timelineFoldController!.timelineContainer!.Children.Count(child => child.GetComponent<TimelineBlockController>() is not null) == 3);
        // The import gives the season a new UID and does not take over the one from the other
        // backend.
        Assert.NotEqual(season.UID, moved.currentSeason!.UID);
        var character = moved.currentSeason.Characters.Single();
        // Built from the imported season's own episode and character keys, since the keys of the
        // exporting backend need not hold here.
        var counts = $"episodes_characters/{moved.currentSeason.CurrentEpisodeUID}/{character.UID}";
        // Integers read from the database come back as long, hence the L suffixes. The character
        // now belongs to the storyteller who imported it.
        Assert.Equal((3L, 1L, storyteller.UserId), (shared.Read(counts + "/StrikesTaken").Value, shared.Read(counts + "/WoundsTaken").Value, character.AccountUID));
        // Played on there: the new storyteller's strike reaches the new backend.
        Assert.True(storyteller.Await(done => character.UpdateStrikesTaken(4, false, done)));
        // The stored count goes from the imported 3 to 4.
        Assert.Equal(4L, shared.Read(counts + "/StrikesTaken").Value);
    }

    /// <summary>
    /// The first value only describes the case and names its file. Null contents mean that no file
    /// is written, and that failure has a title of its own, because the archive is never reached.
    /// The reason needs to be only a part of the message shown.
    /// </summary>
    [Theory]
    [InlineData("a damaged file", "{\"format\": \"tavik-season-archive\", \"version\": 1, \"playset\": ", "THE SEASON CANNOT BE IMPORTED", "The archive is damaged: it is not JSON")]
    [InlineData("a newer archive", "{\"format\": \"tavik-season-archive\", \"version\": 9}", "THE SEASON CANNOT BE IMPORTED", "The archive was written by a newer Tavik (format version 9)")]
    [InlineData("an archive of a playset the backend lacks", "{\"format\": \"tavik-season-archive\", \"version\": 1, \"playset\": {\"uid\": \"-fens\", \"title\": \"The Fens\"}}", "THE SEASON CANNOT BE IMPORTED", "This backend does not have the playset “The Fens” (-fens)")]
    [InlineData("a file that is not there", null, "THE FILE CANNOT BE READ", "Could not find file")]
    public void A_refused_import_says_why_and_adds_no_season(string refused, string? contents, string title, string reason)
    {
        var table = Table(onServer: false);
        var storyteller = table.Storyteller;
        // The description becomes the file name, with hyphens for spaces, so the cases have
        // distinct names.
        var file = Path.Combine(_files.Path, refused.Replace(' ', '-') + ".json");
        if (contents is not null)
        {
            File.WriteAllText(file, contents);
        }

        var list = Assert.IsType<SeasonsViewController>(storyteller.App.Navigation.CurrentViewController);
        // Compared as raw JSON with the same read after the refusal, so anything a half-done
        // import left there would show as a difference.
        var before = table.Read("").GetRawJsonValue();
        Click(storyteller, FindNamed(list.SceneObject, "ImportSeason"));
        // Called only for its wait: typing before the dialog is up would go nowhere.
        TypedPath(storyteller);
        Retype(storyteller, file);
        // Confirms with Enter, where the test above clicks the action button.
        storyteller.Host.PressKey(Key.Enter);
        storyteller.RunUntil(() => storyteller.App.Navigation.ModalViewController is DialogController);

        Assert.Equal(title, Dialog(storyteller).titleText!.Text);
        Assert.Contains(reason, Dialog(storyteller).detailsText!.Text, StringComparison.Ordinal);
        Assert.Equal(before, table.Read("").GetRawJsonValue());
        Assert.Empty(Storytelling.AccountOf(storyteller).Seasons);
    }

    [Fact]
    public void Cancelling_the_typed_path_saves_nothing_and_a_path_that_cannot_be_written_is_said()
    {
        var table = Table(onServer: false);
        var season = table.NewSeason();
        var teller = table.Storyteller;
        OpenSeason(teller, season);

        Click(teller, teller.App.Navigation.navBar!.starsNavigationButton!);
        Choose(teller, "EXPORT SEASON");
        // Escape has to close the path dialog without writing the suggested file, which is why the
        // documents folder is checked to be empty.
        teller.Host.PressKey(Key.Escape);
        teller.Host.RunFrames(3);
        Assert.Null(teller.App.Navigation.ModalViewController);
        Assert.Empty(Directory.GetFiles(teller.Host.Device.DocumentsFolder));

        // An ordinary file that is then used as a folder in the path, so the write has to fail
        // whatever rights the user running the test has.
        var blocked = Path.Combine(_files.Path, "a-file");
        File.WriteAllText(blocked, "");
        Click(teller, teller.App.Navigation.navBar!.starsNavigationButton!);
        Choose(teller, "EXPORT SEASON");
        TypedPath(teller);
        Retype(teller, Path.Combine(blocked, "night.json"));
        teller.Host.PressKey(Key.Enter);
        teller.RunUntil(() => teller.App.Navigation.ModalViewController is DialogController);
        Assert.Equal("THE SEASON COULD NOT BE EXPORTED", Dialog(teller).titleText!.Text);
    }

    [Fact]
    public void On_a_phone_the_export_and_import_ask_for_their_paths_in_the_same_dialogs()
    {
        var table = Table(onServer: false);
        // A second player at the same table, on a handheld, who needs a moment to reach the
        // seasons list.
        var phone = table.Join("sage", Tavik.Engine.Device.DeviceType.Handheld);
        phone.RunUntil(() => phone.App.Navigation.CurrentViewController is SeasonsViewController);
        var list = (SeasonsViewController)phone.App.Navigation.CurrentViewController!;
        Click(phone, FindNamed(list.SceneObject, "ImportSeason"));
        Assert.Equal("IMPORT A SEASON FROM", TypedPath(phone).topLabel!.Text);
        phone.App.Save("seasons-import-dialog-phone");
        // The import dialog must be gone before the season is opened, or it would remain the modal
        // controller that TypedPath finds.
        phone.Host.PressKey(Key.Escape);
        phone.Host.RunFrames(3);

        // Passing the phone makes the season on that player's app, so the phone can open and
        // export it.
        var season = table.NewSeason(phone);
        OpenSeason(phone, season);
        Click(phone, phone.App.Navigation.navBar!.starsNavigationButton!);
        Choose(phone, "EXPORT SEASON");
        Assert.Equal("SAVE THE SEASON'S ARCHIVE AS", TypedPath(phone).topLabel!.Text);
        phone.App.Save("season-export-dialog-phone");
    }

    /// <summary>
    /// A relative path goes under the documents folder and ~ stands for the home folder; spaces
    /// around the text are dropped and an absolute path is kept. A path that names a folder, by a
    /// trailing slash or because it exists, gets the suggested file name: /srv/seasons/ becomes
    /// /srv/seasons/dusk.json. The braces are placeholders, because attribute arguments must be
    /// constants and the folders are known only at run time.
    /// </summary>
    [Theory]
    [InlineData("night.json", "{documents}/night.json")]
    [InlineData("archives/night.json", "{documents}/archives/night.json")]
    [InlineData("~/night.json", "{home}/night.json")]
    [InlineData("  /srv/seasons/night.json ", "/srv/seasons/night.json")]
    [InlineData("/srv/seasons/", "/srv/seasons/{file}")]
    [InlineData("{documents}", "{documents}/{file}")]
    public void A_typed_path_is_read_against_the_documents_folder_and_the_home_folder(string typed, string expected)
    {
        using var app = new AppHost();
        string? resolved = null;
        var documents = app.Host.Device.DocumentsFolder;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        app.On(() => resolved = FileDialog.Resolve(typed.Replace("{documents}", documents, StringComparison.Ordinal), "dusk.json"));

        Assert.Equal(expected.Replace("{documents}", documents, StringComparison.Ordinal).Replace("{home}", home, StringComparison.Ordinal).Replace("{file}", "dusk.json", StringComparison.Ordinal), resolved);
    }

    private Storytelling Table(bool onServer)
    {
        // Recorded at once, so that Dispose closes the backend even when the test fails later.
        var table = new Storytelling(onServer);
        _tables.Add(table);
        return table;
    }

    /// <summary>A local character of the storyteller's, made as the players fold makes one; its key.</summary>
    private static string AddLocalCharacter(Storytelling table, Season season, string name)
    {
        // Await runs the callback-style call to its end and returns the success flag with the
        // character.
        var (added, character) = table.Storyteller.Await<Character>(done => season.AddCharacter(Storytelling.CharacterWizard(name), done));
        Assert.True(added);
        return character!.UID!;
    }

    private static SeasonViewController OpenSeason(PlayerApp player, Season season)
    {
        SeasonViewController? screen = null;
        player.App.On(() => screen = SeasonViewController.Push(season));
        // The episode's name is empty until the season's data has reached the screen, so text in
        // it shows that the screen is ready to use.
        player.RunUntil(() => screen!.seasonFoldController!.episodeNameLabel!.Text.Length > 0);
        player.Host.Step();
        return screen!;
    }

    /// <summary>The input dialog that asks for a path, where the device shows no file dialog.</summary>
    private static InputDialogController TypedPath(PlayerApp player)
    {
        player.RunUntil(() => player.App.Navigation.ModalViewController is InputDialogController);
        return (InputDialogController)player.App.Navigation.ModalViewController!;
    }

    /// <summary>Types <paramref name="text"/> over what the focused field holds.</summary>
    private static void Retype(PlayerApp player, string text)
    {
        // The field comes prefilled with a suggested path; selecting all of it first makes the
        // typed text replace it instead of adding to it.
        player.Host.PressKey(Key.A, KeyModifiers.Control);
        player.Host.Type(text);
        player.Host.Step();
    }

    /// <summary>
    /// Searches among Button components only, so an object of the same name that is not a button is
    /// passed over; First throws if there is none.
    /// </summary>
    private static SceneObject FindNamed(SceneObject root, string name) =>
        root.GetComponentsInChildren<Tavik.Engine.UI.Button>().Select(button => button.SceneObject).First(node => node.Name == name);

    /// <summary>
    /// IsType asks for the exact type, so calling this while the path dialog is still up fails the
    /// test.
    /// </summary>
    private static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    private static void Click(PlayerApp player, SceneObject target)
    {
        player.Host.Click(target);
        // One more step lets the app act on the click before the caller goes on.
        player.Host.Step();
    }

    private static void Choose(PlayerApp player, string caption) => Click(player, Dialog(player).Button(caption));
}
