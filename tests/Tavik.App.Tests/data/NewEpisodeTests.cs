/*
 * Starts new episodes in a season, with and without a wizard result, and checks both the season
 * object and the records in the database. The constructor makes a table with one season and notes
 * its first episode, so a case can tell whether the current episode moved. Successful starts must
 * change the season object, the season's record and the season's episode list together, while
 * refused ones must leave all of them alone. Some writes finish after the start has reported, so
 * the wizard case waits for the last effect before it reads the rest.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class NewEpisodeTests() : NewEpisodeFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerNewEpisodeTests() : NewEpisodeFlows(onServer: true);

public abstract class NewEpisodeFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly Season _season;
    private readonly string _firstEpisode;

    protected NewEpisodeFlows(bool onServer)
    {
        _table = new Storytelling(onServer);
        _season = _table.NewSeason();
        // Taken before any case runs, because StartNewEpisode changes CurrentEpisodeUID on this
        // same season object.
        _firstEpisode = _season.CurrentEpisodeUID!;
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The season wizard's result with another title and a deck added. The deck 0b1100 has bits 2
    /// and 3 set and is stored as the number 12.
    /// </summary>
    private static Dictionary<string, object?> EpisodeWizard()
    {
        var wizard = Storytelling.SeasonWizard(title: "The Second Night");
        wizard["DigitalDeck"] = new StoryCardDeck(0b1100);
        return wizard;
    }

    [Fact]
    public void A_new_episode_becomes_current_and_leaves_the_one_before_as_it_was()
    {
        // The raw JSON is kept so that any field added, changed or removed in the old episode
        // would show in the comparison at the end.
        var before = _table.Read("episodes/" + _firstEpisode).GetRawJsonValue();

        var (success, episode) = _table.Storyteller.Await<Episode>(done => _season.StartNewEpisode(done));

        Assert.True(success);
        Assert.Equal((episode!.UID, episode), (_season.CurrentEpisodeUID, _season.CurrentEpisode));
        Assert.Equal(episode.UID, _table.Read($"seasons/{_season.UID}/CurrentEpisodeUID").Value);
        // The list is compared in order, so the new episode's key has to sort after the first
        // one's.
        Assert.Equal([_firstEpisode, episode.UID], _table.Read("seasons_episodes/" + _season.UID).Children.Select(child => child.Key));
        // Without a wizard result the episode gets the title "Episode", is marked complete and
        // stores no deck.
        Assert.Equal(("Episode", true, false), (_table.Read($"episodes/{episode.UID}/Title").Value, _table.Read($"episodes/{episode.UID}/isComplete").Value, _table.Read($"episodes/{episode.UID}/CardDeck").Exists));
        Assert.Equal(before, _table.Read("episodes/" + _firstEpisode).GetRawJsonValue());
    }

    [Fact]
    public void Only_the_storyteller_starts_episodes()
    {
        var wren = _table.Join("wren");
        // The entry makes wren a member of the season, so the refusal is down to not being its
        // storyteller.
        _table.Backend.Seed($"users_seasons/{wren.UserId}/{_season.UID}", true);
        // A Season object of wren's own, apart from the storyteller's. Its current episode is set
        // by hand so that the check below can tell an unchanged value from an empty one.
        var theirs = new Season(_season.UID!) { CurrentEpisodeUID = _firstEpisode };

        var (success, episode) = wren.Await<Episode>(done => theirs.StartNewEpisode(done));

        Assert.False(success);
        Assert.Null(episode);
        Assert.Equal(_firstEpisode, theirs.CurrentEpisodeUID);
        Assert.Single(_table.Read("seasons_episodes/" + _season.UID).Children);
    }

    [Fact]
    public void A_wizard_episode_opens_with_its_three_cards_title_and_deck_and_offers_level_ups()
    {
        var me = _table.Storyteller.UserId;
        // Four characters cover the outcomes: level 10 goes from Pending to Available, level 11
        // stays Unavailable, level 3 with nothing stored becomes Available, and the one created
        // from a playset keeps Never.
        _table.SeedCharacter(_season, "-c10", new() { ["name"] = "Wren", ["Level"] = 10, ["LevelUpAvailability"] = "Pending" }, me);
        _table.SeedCharacter(_season, "-c11", new() { ["name"] = "Moss", ["Level"] = 11, ["LevelUpAvailability"] = "Unavailable" }, me);
        _table.SeedCharacter(_season, "-c3", new() { ["name"] = "Fern", ["Level"] = 3 }, me);
        _table.SeedCharacter(_season, "-playset", new() { ["name"] = "The Ferryman", ["playsetCreated"] = true, ["LevelUpAvailability"] = "Never" }, me);

        var (success, episode) = _table.Storyteller.Await<Episode>(done => _season.StartNewEpisode(EpisodeWizard(), done));

        Assert.True(success);
        var fern = () => _season.Characters.Find(character => character.UID == "-c3");
        // Fern's record was seeded without an availability, so Available can come only from the
        // start. The lookup allows for null because the character may not be in the season's list
        // yet.
        _table.Storyteller.RunUntil(() => fern()?.LevelUpAvailability == LevelUpState.Available);
        // The start reports the title's write alone; the deck's, sent after it, is stored once the
        // characters read after it have come back.
        Assert.Equal(("The Second Night", 0b1100), (_table.Read($"episodes/{episode!.UID}/Title").Value, Convert.ToInt32(_table.Read($"episodes/{episode.UID}/CardDeck").Value)));
        Assert.Equal(
            [("-c10", "Available"), ("-c11", "Unavailable"), ("-c3", "Available"), ("-playset", "Never")],
            new[] { "-c10", "-c11", "-c3", "-playset" }.Select(uid => (uid, _table.Read($"characters/{uid}/LevelUpAvailability").Value)));

        // Written before the episode's details, so stored once the start has been reported.
        var openings = _table.Read("episodes_timeline/" + episode.UID).Children.ToList();
        // The entries are compared in listing order: theme, location, boss. The wizard's key is
        // "Locations", but the stored type is the singular "Location". Numbers are read back as
        // longs, hence the L suffixes below.
        Assert.Equal(["Theme", "Location", "Boss"], openings.Select(entry => entry.Child("QualityType").Value));
        Assert.Equal([3L, 4L, 5L], openings.Select(entry => entry.Child("CardNumber").Value));
    }

    /// <summary>
    /// Each row takes away one of the six entries the openings need: three qualities and the index
    /// of the card for each. Lacking a single one must stop the start.
    /// </summary>
    [Theory]
    [InlineData("Theme")]
    [InlineData("Locations")]
    [InlineData("Boss")]
    [InlineData("ThemeCardIndex")]
    [InlineData("LocationCardIndex")]
    [InlineData("BossCardIndex")]
    public void A_wizard_result_lacking_an_opening_starts_no_episode(string lacking)
    {
        var wizard = EpisodeWizard();
        wizard.Remove(lacking);

        var (success, episode) = _table.Storyteller.Await<Episode>(done => _season.StartNewEpisode(wizard, done));

        Assert.False(success);
        Assert.Null(episode);
        // The object, the season's record and the episode list are checked in turn, so a start
        // that fails halfway through its writes would be caught.
        Assert.Equal(_firstEpisode, _season.CurrentEpisodeUID);
        Assert.Equal(_firstEpisode, _table.Read($"seasons/{_season.UID}/CurrentEpisodeUID").Value);
        Assert.Single(_table.Read("seasons_episodes/" + _season.UID).Children);
    }
}
