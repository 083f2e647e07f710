/*
 * Checks how an account creates, reads, watches and removes its seasons, and what each operation
 * leaves in the database. The cases live in an abstract class that runs once in the process and
 * once on a server, chosen by the constructor's flag. Storytelling sets up the storyteller's
 * client and the backend: a test calls an account through that client, runs frames until the
 * answer or event arrives, and then reads the stored tree. Several tests make a second Account
 * with the same user id, which shares no memory with the first and so sees only what went through
 * the database.
 */
using System.Collections.Concurrent;
using Tavik.App.Tests.season;
using Tavik.Cloud;
using Tavik.Data;

namespace Tavik.App.Tests.data;

/// <summary>
/// Holds no cases itself; xUnit runs the inherited ones for each concrete class.
/// </summary>
public sealed class AccountSeasonTests() : AccountSeasonFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerAccountSeasonTests() : AccountSeasonFlows(onServer: true);

public abstract class AccountSeasonFlows : IDisposable
{
    private readonly Storytelling _table;

    protected AccountSeasonFlows(bool onServer) => _table = new Storytelling(onServer);

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The account that NewSeason adds to, so its collections can be compared with what the
    /// database holds.
    /// </summary>
    private Account Me => Storytelling.AccountOf(_table.Storyteller);

    [Fact]
    public void A_new_season_is_written_whole_in_one_update_with_its_first_episode_and_opening_cards()
    {
        // A concurrent queue, so that trees may be added from another thread while the test looks
        // through them.
        var seen = new ConcurrentQueue<DataSnapshot>();
        // Watching begins before the season is made, so a state with only part of it written would
        // be caught in the queue.
        using var watch = _table.WatchTree(seen.Enqueue);

        var season = _table.NewSeason();
        var (s, e, me) = (season.UID, season.CurrentEpisodeUID, _table.Storyteller.UserId);
        // Waits for at least one tree with the account's entry; without it the check below could
        // run over an empty sequence and prove nothing.
        _table.Storyteller.RunUntil(() => seen.Any(tree => tree.Child($"users_seasons/{me}/{s}").Exists));

        // The account's entry leads a reader to the season, so every tree that has the entry must
        // already have the season, its episode and the three openings.
        Assert.All(seen.Where(tree => tree.Child($"users_seasons/{me}/{s}").Exists), tree =>
        {
            Assert.Equal(me, tree.Child($"seasons/{s}/StorytellerUID").Value);
            Assert.Equal(e, tree.Child($"seasons/{s}/CurrentEpisodeUID").Value);
            Assert.Equal(true, tree.Child($"seasons_episodes/{s}/{e}").Value);
            Assert.True(tree.Child($"episodes/{e}").Exists);
            Assert.Equal(3, tree.Child($"episodes_timeline/{e}").ChildrenCount);
        });
    }

    [Fact]
    public void The_stored_season_episode_and_openings_carry_the_wizards_title_deck_and_cards()
    {
        var season = _table.NewSeason();

        var record = _table.Read("seasons/" + season.UID);
        // The full list of keys, sorted because the order of children is not under test; a field
        // added to the stored season fails here.
        Assert.Equal(
            ["CreatedDate", "CurrentEpisodeUID", "PlaysetUID", "StorytellerUID", "Title"],
            record.Children.Select(child => child.Key).Order(StringComparer.Ordinal));
        Assert.Equal(("The Long Night", Storytelling.PlaysetUID), (record.Child("Title").Value, record.Child("PlaysetUID").Value));
        var episode = _table.Read("episodes/" + season.CurrentEpisodeUID);
        // The deck is a bit mask with one bit per card number: bits 3, 4 and 5 give 0b111000, the
        // three cards of the openings below. Whole numbers are read back as long, hence the L.
        Assert.Equal(("The Long Night", true, 0b111000L), (episode.Child("Title").Value, episode.Child("isComplete").Value, episode.Child("CardDeck").Value));

        var openings = _table.Read("episodes_timeline/" + season.CurrentEpisodeUID).Children
            .Select(entry => (entry.Child("QualityType").Value, entry.Child("CardNumber").Value, entry.Child("CardType").Value, entry.Child("QualityTitle").Value, entry.Child("TimelineQuality/Title").Value));
        Assert.Equal(
            [("Theme", 3L, 0L, "Embers", "Embers"), ("Location", 4L, 0L, "The Old Mill", "The Old Mill"), ("Boss", 5L, 0L, "The Miller", "The Miller")],
            openings);
        Assert.Same(season, Me.Seasons[season.UID!]);
    }

    [Fact]
    public void A_wizard_title_that_is_not_text_makes_a_season_and_an_episode_without_a_title()
    {
        var wizard = Storytelling.SeasonWizard(title: 42);
        var (success, season) = _table.Storyteller.Await<Season>(done => Me.AddSeason(wizard, Storytelling.PlaysetUID, done));

        Assert.True(success);
        Assert.Null(season!.Title);
        Assert.False(_table.Read($"seasons/{season.UID}/Title").Exists);
        Assert.False(_table.Read($"episodes/{season.CurrentEpisodeUID}/Title").Exists);
        // The episode itself was written, so the missing title above is not just a missing record.
        Assert.True(_table.Read($"episodes/{season.CurrentEpisodeUID}/isComplete").Exists);
    }

    /// <summary>
    /// The storyteller's client asks for an account with another user's id. The refusal must reach
    /// the callback as false with no season, and nothing may be stored, not even the season record.
    /// </summary>
    [Fact]
    public void A_refused_season_reports_failure_and_changes_no_collection()
    {
        var stranger = new Account("uid-ash");
        var added = new List<Season>();
        stranger.OnChangeSeasons += (_, season) => added.Add(season);

        var (success, season) = _table.Storyteller.Await<Season>(done => stranger.AddSeason(Storytelling.SeasonWizard(), Storytelling.PlaysetUID, done));

        Assert.False(success);
        Assert.Null(season);
        Assert.Empty(stranger.Seasons);
        Assert.Empty(added);
        Assert.False(_table.Read("seasons").Exists);
    }

    /// <summary>
    /// Registering twice must not add a second listener: the expected two reports are one from the
    /// creation and one from the listener, where a doubled listener would make three.
    /// </summary>
    [Fact]
    public void A_new_season_reaches_observers_twice_as_added_while_the_account_holds_it_once()
    {
        var reported = new List<(TavikModelChange, Season)>();
        Me.OnChangeSeasons += (change, season) => reported.Add((change, season));
        Me.RegisterSeasonObservers();
        Me.RegisterSeasonObservers();

        var season = _table.NewSeason();
        _table.Storyteller.RunUntil(() => reported.Count == 2);
        // Gives a surplus third report time to arrive, since the wait above ends as soon as there
        // are two.
        _table.Storyteller.Host.RunFrames(5);

        // Once from the creation and once from the listener, in whichever order they finish.
        Assert.Equal([(TavikModelChange.CHILDADDED, season.UID), (TavikModelChange.CHILDADDED, season.UID)], reported.Select(r => (r.Item1, r.Item2.UID)));
        Assert.Same(season, Assert.Single(Me.Seasons).Value);
    }

    [Fact]
    public void The_season_observer_loads_seasons_that_join_and_reports_those_that_leave()
    {
        var season = _table.NewSeason();
        // The removal below is made through Me, so this account can learn of it only from its
        // observer.
        var other = new Account(Me.UID!);
        var reported = new List<(TavikModelChange Change, Season Season)>();
        other.OnChangeSeasons += (change, joined) => reported.Add((change, joined));

        other.RegisterSeasonObservers();
        _table.Storyteller.RunUntil(() => reported.Count == 1);
        Assert.Equal(TavikModelChange.CHILDADDED, reported[0].Change);
        // The observer reports a season only after its details are loaded, so a handler can use
        // the title at once.
        Assert.Equal(("The Long Night", true), (reported[0].Season.Title, reported[0].Season.detailsGot));

        Assert.True(_table.Storyteller.Await(done => Me.RemoveSeason(season, done)));
        _table.Storyteller.RunUntil(() => reported.Count == 2);
        // Leaving is reported with the season that was reported on joining, so a handler can find
        // the one it holds.
        Assert.Equal((TavikModelChange.CHILDREMOVED, reported[0].Season), reported[1]);
        Assert.Empty(other.Seasons);
    }

    [Fact]
    public void Removing_a_season_takes_only_the_accounts_entry_and_leaves_the_season_for_the_others()
    {
        var season = _table.NewSeason();
        var wren = _table.Join("wren");
        // Puts the season on the second player's list directly in the database, without going
        // through an account.
        _table.Backend.Seed($"users_seasons/{wren.UserId}/{season.UID}", true);

        Assert.True(_table.Storyteller.Await(done => Me.RemoveSeason(season, done)));

        Assert.Empty(Me.Seasons);
        Assert.False(_table.Read($"users_seasons/{Me.UID}/{season.UID}").Exists);
        Assert.True(_table.Read($"users_seasons/{wren.UserId}/{season.UID}").Exists);
        Assert.Equal("The Long Night", _table.Read($"seasons/{season.UID}/Title").Value);
        Assert.True(_table.Read($"episodes/{season.CurrentEpisodeUID}").Exists);
    }

    /// <summary>
    /// A path built from a missing key could point at the account's whole list instead of one
    /// entry, so the call must answer false and leave the existing season both stored and in
    /// memory.
    /// </summary>
    [Fact]
    public void Removing_a_season_without_a_key_removes_nothing()
    {
        var season = _table.NewSeason();

        Assert.False(_table.Storyteller.Await(done => Me.RemoveSeason(new Season(), done)));

        Assert.True(_table.Read($"users_seasons/{Me.UID}/{season.UID}").Exists);
        Assert.Single(Me.Seasons);
    }

    /// <summary>
    /// GetSeasons fills the collection from the account's list of keys alone: the title stays null
    /// until details are loaded, and no change is reported. False here means that the list is
    /// empty, not that the read failed.
    /// </summary>
    [Fact]
    public void Seasons_are_read_once_as_unloaded_seasons_and_a_user_without_any_gets_false()
    {
        var fresh = new Account(Me.UID!);
        Assert.False(_table.Storyteller.Await(done => fresh.GetSeasons(done)));

        var season = _table.NewSeason();
        var reported = 0;
        fresh.OnChangeSeasons += (_, _) => reported++;
        Assert.True(_table.Storyteller.Await(done => fresh.GetSeasons(done)));

        var read = Assert.Single(fresh.Seasons);
        Assert.Equal(season.UID, read.Key);
        Assert.Null(read.Value.Title);
        Assert.Equal(0, reported);
    }

    /// <summary>
    /// No frames are run between the calls and the check, so the answers must come before each call
    /// returns. The season to remove has a key, which leaves the missing user id as the only reason
    /// for refusal.
    /// </summary>
    [Fact]
    public void Operations_on_an_account_without_a_user_id_report_false_at_once()
    {
        var nobody = new Account(null!);
        var answers = new List<bool>();

        nobody.GetSeasons(answers.Add);
        nobody.RemoveSeason(new Season("-s"), answers.Add);
        nobody.AddSeason(Storytelling.SeasonWizard(), Storytelling.PlaysetUID, (success, _) => answers.Add(success));

        Assert.Equal([false, false, false], answers);
    }

    /// <summary>
    /// Each value is judged by itself. The location loses its quality and title but keeps card
    /// number 4; the boss has no card index and gets -1 but keeps its title. A bad value never
    /// drops the entry, so there are still three.
    /// </summary>
    [Fact]
    public void The_opening_entries_take_qualities_and_card_numbers_and_leave_out_values_of_the_wrong_type()
    {
        var wizard = Storytelling.SeasonWizard();
        wizard["Locations"] = "not a quality";
        wizard.Remove("BossCardIndex");

        var entries = Me.CreateEpisodeFoundation(wizard);

        // A list that grew by itself would have room for 4, so 3 shows that it was made with its
        // final size.
        Assert.Equal(3, entries.Capacity);
        Assert.Equal(
            [("Theme", 3, "Embers", true), ("Location", 4, "", false), ("Boss", -1, "The Miller", true)],
            entries.Select(entry => (entry.QualityType, entry.CardNumber, entry.QualityTitle, entry.TimelineQuality is not null)));
        Assert.All(entries, entry => Assert.Equal(TimelineEntryCardType.STORYCARD, entry.CardType));
    }
}
