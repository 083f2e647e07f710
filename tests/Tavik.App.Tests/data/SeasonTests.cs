/*
 * Covers the season itself: its creation stamp, the badge for the signed-in user, loading details
 * and episodes, and the answers given when a record or UID is missing. Most loading tests write
 * through one Season and read through a second one built from the UID alone, so what they see
 * comes from the backend. Code that depends on the app's clock or user runs inside App.On.
 * SeasonFlows holds the cases, run with and without a server by the sealed classes.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class SeasonTests() : SeasonFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerSeasonTests() : SeasonFlows(onServer: true);

public abstract class SeasonFlows : IDisposable
{
    private readonly Storytelling _table;

    protected SeasonFlows(bool onServer) => _table = new Storytelling(onServer);

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(42, "2026-03-01T18:05:09.042Z")]
    [InlineData(0, "2026-03-01T18:05:09.000Z")]
    public void A_new_season_is_stamped_in_universal_time_with_three_digits_of_milliseconds(int milliseconds, string expected)
    {
        // The clock is set to 20:05:09 at two hours ahead of universal time, so the stamp must
        // read 18:05:09. The zero case guards against the milliseconds being dropped.
        _table.Storyteller.Host.VirtualClock.SetUtcNow(new DateTimeOffset(2026, 3, 1, 20, 5, 9, milliseconds, TimeSpan.FromHours(2)));
        Season? season = null;

        _table.Storyteller.App.On(() => season = new Season());

        Assert.Equal(expected, season!.CreatedDate);
        Assert.Null(season.UID);
        // A season built from an existing UID is not new and gets no stamp.
        Assert.Null(new Season("-s").CreatedDate);
    }

    /// <summary>
    /// Being the storyteller outranks holding an invitation; a user with neither is taken for a
    /// player.
    /// </summary>
    public static TheoryData<string, bool, bool, BadgeType> Badges => new()
    {
        { "the storyteller", true, false, BadgeType.Storyteller },
        { "the storyteller, even with an invitation", true, true, BadgeType.Storyteller },
        { "someone invited", false, true, BadgeType.Invited },
        { "a player", false, false, BadgeType.Player },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void The_badge_says_how_the_signed_in_user_takes_part(string who, bool tells, bool invited, BadgeType expected)
    {
        var season = new Season("-s")
        {
            StorytellerUID = tells ? _table.Storyteller.UserId : "uid-someone-else",
            invitation = invited ? new SeasonInvitation("-invitation") : null,
        };
        BadgeType? badge = null;

        // The badge compares the storyteller's UID with the signed-in user, so it has to be read
        // inside the app.
        _table.Storyteller.App.On(() => badge = season.Badge);

        Assert.True(expected == badge, who);
    }

    [Fact]
    public void The_details_bring_the_record_its_playset_and_its_current_episode_once()
    {
        var created = _table.NewSeason();
        var season = new Season(created.UID!);

        Assert.True(_table.Storyteller.Await(done => season.GetDetails(done)));

        Assert.Equal(
            ("The Long Night", Storytelling.PlaysetUID, _table.Storyteller.UserId, created.CurrentEpisodeUID, true),
            (season.Title, season.PlaysetUID, season.StorytellerUID, season.CurrentEpisodeUID, season.detailsGot));
        Assert.Equal("The Lantern Road", season.Playset!.Title);
        Assert.Equal((created.CurrentEpisodeUID, "The Long Night", 0b111000), (season.CurrentEpisode!.UID, season.CurrentEpisode.Title, season.CurrentEpisode.CardDeck!.RawData));

        // The stored title changes behind the season's back; the second call still answers true
        // but keeps the values from the first load.
        _table.Backend.Seed($"seasons/{season.UID}/Title", "Renamed");
        Assert.True(_table.Storyteller.Await(done => season.GetDetails(done)));
        Assert.Equal("The Long Night", season.Title);
    }

    [Fact]
    public void A_season_whose_playset_and_episode_are_missing_still_loads()
    {
        // Both references point at nothing and the title is a number, so one record tests missing
        // targets and a wrongly typed field.
        _table.Backend.Seed("seasons/-bare", new Dictionary<string, object> { ["StorytellerUID"] = _table.Storyteller.UserId, ["PlaysetUID"] = "-gone", ["CurrentEpisodeUID"] = "-gone", ["Title"] = 7 });
        var season = new Season("-bare");

        Assert.True(_table.Storyteller.Await(done => season.GetDetails(done)));

        Assert.Null(season.Title);
        // The playset object exists because the record names one, but its details could not be
        // prepared.
        Assert.False(season.Playset!.DetailsPrepared);
        Assert.Equal("-gone", season.CurrentEpisode!.UID);
    }

    [Fact]
    public void A_season_without_a_record_reports_false_and_can_be_asked_again()
    {
        var season = new Season("-none-yet");

        Assert.False(_table.Storyteller.Await(done => season.GetDetails(done)));
        // A failed load must leave this unset, or the next call would not read the record seeded
        // below.
        Assert.False(season.detailsGot);

        _table.Backend.Seed("seasons/-none-yet", new Dictionary<string, object> { ["StorytellerUID"] = _table.Storyteller.UserId, ["Title"] = "At last" });
        Assert.True(_table.Storyteller.Await(done => season.GetDetails(done)));
        // Without keys in the record there are no objects at all, unlike dangling keys, which
        // still produce a playset and an episode.
        Assert.Equal(("At last", null, null), (season.Title, season.Playset, season.CurrentEpisode));
    }

    [Fact]
    public void The_episodes_are_listed_in_key_order_without_being_loaded()
    {
        var season = _table.NewSeason();
        var first = season.CurrentEpisodeUID;
        var (_, second) = _table.Storyteller.Await<Episode>(done => season.StartNewEpisode(done));
        var fresh = new Season(season.UID!);

        Assert.True(_table.Storyteller.Await(done => fresh.GetEpisodes(done)));

        Assert.Equal([first, second!.UID], fresh.Episodes!.Select(episode => episode.UID));
        // "Episode" is the title of an episode that has not been loaded; after GetDetails the
        // current one reads "The Long Night" instead.
        Assert.All(fresh.Episodes!, episode => Assert.Equal("Episode", episode.Title));
    }

    [Fact]
    public void A_season_without_a_uid_reports_false_and_opens_nothing()
    {
        var season = new Season();
        var answers = new List<bool>();

        _table.Storyteller.App.On(() =>
        {
            season.GetDetails(answers.Add);
            season.GetCharacters(answers.Add);
            season.GetEpisodes(answers.Add);
            season.GetCharactersForPlayer("uid", (success, _) => answers.Add(success));
            season.AddCharacter(Storytelling.CharacterWizard(), (success, _) => answers.Add(success));
            season.StartNewEpisode((success, _) => answers.Add(success));
            season.StartNewEpisode(Storytelling.SeasonWizard(), (success, _) => answers.Add(success));
            // It takes no callback and adds no answer; it only has to get through without
            // throwing.
            season.PresentGlossary();
        });

        // Seven calls take a callback, and each must answer false exactly once. Nothing runs the
        // app in between, so the answers must be in by the time On returns.
        Assert.Equal(Enumerable.Repeat(false, 7), answers);
        Assert.Null(season.Episodes);
        Assert.False(_table.Read("characters").Exists);
    }
}
