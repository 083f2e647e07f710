/*
 * Checks the recap of a season's current episode in two ways: through the screens, from SAVE RECAP
 * to the picture file, and by gathering its data directly. Both tests add the character Moss first
 * and then seed strikes and wounds under the new character's key for that episode. The first waits
 * until the screen has the episode's name and the character before it opens the dialog. The second
 * loads the season's details and characters itself, then waits for the gathering callback.
 */
using SkiaSharp;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.screens.season.recap;

/// <summary>SAVE RECAP from the storyteller's season screen: the current episode as the backend holds it, drawn and saved where the user typed.</summary>
public sealed class RecapFlowTests : IDisposable
{
    private readonly Storytelling _table = new();
    private readonly TempFolder _files = new();

    public void Dispose()
    {
        _table.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void The_current_episodes_timeline_and_characters_are_saved_as_one_picture()
    {
        var season = _table.NewSeason();
        var teller = _table.Storyteller;
        var (added, moss) = teller.Await<Character>(done => season.AddCharacter(Storytelling.CharacterWizard("Moss"), done));
        Assert.True(added);
        _table.Backend.Seed($"episodes_characters/{season.CurrentEpisodeUID}/{moss!.UID}", new Dictionary<string, object> { ["StrikesTaken"] = 6, ["WoundsTaken"] = 2 });
        SeasonViewController? screen = null;
        teller.App.On(() => screen = SeasonViewController.Push(season));
        teller.RunUntil(() => screen!.seasonFoldController!.episodeNameLabel!.Text.Length > 0 && season.Characters.Count == 1);
        teller.Host.Step();
        // The test does not create the recaps folder, so saving has to cope with a path whose
        // folder may be missing.
        var file = Path.Combine(_files.Path, "recaps", "night.png");

        teller.Host.Click(teller.App.Navigation.navBar!.starsNavigationButton!);
        teller.Host.Step();
        teller.Host.Click(Assert.IsType<DialogController>(teller.App.Navigation.ModalViewController).Button("SAVE RECAP"));
        teller.Host.Step();
        teller.RunUntil(() => teller.App.Navigation.ModalViewController is InputDialogController);
        var input = (InputDialogController)teller.App.Navigation.ModalViewController!;
        // The offered name joins the season's and the episode's titles in lower case with hyphens.
        // Both are The Long Night here, so the phrase appears twice.
        Assert.Equal(("SAVE THE EPISODE'S RECAP AS", Path.Combine(teller.Host.Device.DocumentsFolder, "the-long-night-the-long-night-recap.png")), (input.topLabel!.Text, input.inputField!.Text));
        // Selecting the offered path first makes the typed one replace it; otherwise the text
        // would be added to it.
        teller.Host.PressKey(Key.A, KeyModifiers.Control);
        teller.Host.Type(file);
        teller.Host.PressKey(Key.Enter);
        // The picture is decoded after this dialog shows, as the file may not be complete before.
        teller.RunUntil(() => teller.App.Navigation.ModalViewController is DialogController { titleText.Text: "RECAP SAVED" });

        using var picture = SKBitmap.Decode(file);
        Assert.Equal(1240, picture.Width);
        // The width is exact, while the height has just a lower bound, so a longer recap may make
        // the picture taller.
        Assert.True(picture.Height >= 1754);
    }

    [Fact]
    public void A_recap_gathered_from_the_backend_holds_the_episodes_entries_in_order_and_the_counts_taken_in_it()
    {
        var season = _table.NewSeason();
        var teller = _table.Storyteller;
        var (_, moss) = teller.Await<Character>(done => season.AddCharacter(Storytelling.CharacterWizard("Moss", "Flames"), done));
        _table.Backend.Seed($"episodes_characters/{season.CurrentEpisodeUID}/{moss!.UID}", new Dictionary<string, object> { ["StrikesTaken"] = 6, ["WoundsTaken"] = 2 });
        // No season screen is open in this test to load these, so both are fetched before
        // gathering starts.
        Assert.True(teller.Await(done => season.GetDetails(done)));
        teller.Await(done => season.GetCharacters(done));

        EpisodeRecap? recap = null;
        var gathered = false;
        // A fixed time is passed in, so the recap does not depend on the clock. The callback sets
        // the flag together with the result, which lets the wait end even if the recap is null and
        // leaves that to the assertion.
        teller.App.On(() => EpisodeRecap.Gather(season, DateTimeOffset.UnixEpoch, made => (recap, gathered) = (made, true)));
        teller.RunUntil(() => gathered);

        Assert.NotNull(recap);
        Assert.Equal(("The Long Night", "The Lantern Road", "The Long Night"), (recap.SeasonTitle, recap.PlaysetTitle, recap.EpisodeTitle));
        Assert.Equal(["Embers", "The Old Mill", "The Miller"], recap.Entries.Select(entry => entry.Entry.QualityTitle));
        Assert.All(recap.Entries, entry => Assert.NotNull(entry.Card?.Face));
        // The 6 and the 2 are the strikes and wounds seeded above for this episode.
        Assert.Equal([new RecapCharacter("Moss", Suit.Flames, 1, 6, 10, 2, 3)], recap.Characters);
    }
}
