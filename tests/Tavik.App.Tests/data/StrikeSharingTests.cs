/*
 * Checks that strikes and wounds of one character travel between a storyteller's device and a
 * player's, wren's. The two derived classes only choose the backend, and the tests they inherit
 * run once for each. A test creates the season and character through the storyteller, seeds wren's
 * membership and ownership in the backend, and gives her model objects of her own with the same
 * UIDs. After that a value can reach the other side only through the backend, while RunAllUntil
 * runs both apps until the listeners have heard enough.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

/// <summary>A season with a character, its strikes and wounds shared live between two devices on a backend in the process.</summary>
public sealed class StrikeSharingTests() : StrikeSharing(onServer: false);

/// <summary>The same between two devices on a tavik-server, each over its own WebSocket.</summary>
public sealed class ServerStrikeSharingTests() : StrikeSharing(onServer: true);

/// <summary>
/// Being abstract, it is not run itself. xUnit makes a new instance for each test, so no test sees
/// another's table.
/// </summary>
public abstract class StrikeSharing : IDisposable
{
    private readonly Storytelling _table;

    protected StrikeSharing(bool onServer) => _table = new Storytelling(onServer);

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Strikes_and_wounds_written_on_one_device_reach_the_listeners_of_the_other()
    {
        var season = _table.NewSeason();
        // The storyteller's own object for the character; wren gets a separate one below, so the
        // two share no state in memory.
        var (_, mine) = _table.Storyteller.Await<Character>(done => season.AddCharacter(Storytelling.CharacterWizard(), done));
        var wren = _table.Join("wren");
        _table.Backend.Seed($"users_seasons/{wren.UserId}/{season.UID}", true);
        // The character is wren's, so that both write its counts: she as its player, the storyteller as the season's.
        _table.Backend.Seed($"seasons_characters/{season.UID}/{mine!.UID}", wren.UserId);
        // The counts are stored per episode, so her account needs the current season and its
        // episode before the character is prepared.
        Storytelling.AccountOf(wren).currentSeason = new Season(season.UID!) { CurrentEpisodeUID = season.CurrentEpisodeUID };
        var theirs = new Character(mine!.UID!) { SeasonUID = season.UID };
        Assert.True(wren.Await(done => theirs.PrepareDetails(done)));

        var strikesSeen = new List<int>();
        var woundsSeen = new List<int>();
        // The listeners are crossed: wren hears strikes, which the storyteller writes, and the
        // storyteller hears wounds, which wren writes.
        theirs.OnChangeStrikesTaken += (_, strikes) => strikesSeen.Add(strikes);
        mine.OnChangeWoundsTaken += (_, wounds) => woundsSeen.Add(wounds);
        wren.App.On(theirs.RegisterStrikes);
        _table.Storyteller.App.On(mine.RegisterWounds);
        // Registering reports the stored value first, here 0. Waiting for it before writing keeps
        // 0 and the new value as two separate events.
        AppHost.RunAllUntil(() => strikesSeen.Count == 1 && woundsSeen.Count == 1, _table.Storyteller.App, wren.App);

        Assert.True(_table.Storyteller.Await(done => mine.UpdateStrikesTaken(7, false, done)));
        Assert.True(wren.Await(done => theirs.UpdateWoundsTaken(2, done)));
        AppHost.RunAllUntil(() => strikesSeen.Count == 2 && woundsSeen.Count == 2, _table.Storyteller.App, wren.App);

        Assert.Equal([0, 7], strikesSeen);
        Assert.Equal([0, 2], woundsSeen);
        // The listening objects must have taken the values over themselves, besides raising their
        // events.
        Assert.Equal((7, 2), (theirs.StrikesTaken, mine.WoundsTaken));
    }

    [Fact]
    public void After_a_new_episode_on_the_storytellers_device_the_players_counts_follow_the_new_episode()
    {
        var season = _table.NewSeason();
        var (_, mine) = _table.Storyteller.Await<Character>(done => season.AddCharacter(Storytelling.CharacterWizard(), done));
        var wren = _table.Join("wren");
        _table.Backend.Seed($"users_seasons/{wren.UserId}/{season.UID}", true);
        _table.Backend.Seed($"seasons_characters/{season.UID}/{mine!.UID}", wren.UserId);
        var herSeason = new Season(season.UID!);
        // Here her season is read from the backend instead of being filled in by hand, since it
        // has to follow an episode change.
        Assert.True(wren.Await(done => herSeason.GetDetails(done)));
        Storytelling.AccountOf(wren).currentSeason = herSeason;
        var theirs = new Character(mine.UID!) { SeasonUID = season.UID };
        Assert.True(wren.Await(done => theirs.PrepareDetails(done)));
        var episodes = new List<string?>();
        herSeason.OnChangeCurrentEpisode += changed => episodes.Add(changed.CurrentEpisodeUID);
        wren.App.On(herSeason.RegisterCurrentEpisode);
        var strikesSeen = new List<int>();
        theirs.OnChangeStrikesTaken += (_, strikes) => strikesSeen.Add(strikes);
        wren.App.On(theirs.RegisterStrikes);
        AppHost.RunAllUntil(() => strikesSeen.Count == 1, wren.App);
        // Her listener also hears her own write, which is the second entry, 6.
        Assert.True(wren.Await(done => theirs.UpdateStrikesTaken(6, false, done)));
        // Taken before the new episode starts, because afterwards the season names the new one.
        var first = season.CurrentEpisodeUID;

        var (_, second) = _table.Storyteller.Await<Episode>(done => season.StartNewEpisode(done));
        AppHost.RunAllUntil(() => episodes.Count == 1, _table.Storyteller.App, wren.App);
        // Registered again once her season knows the new episode, so that she listens to its
        // count; that starts at 0 and is the third entry.
        wren.App.On(theirs.RegisterStrikes);
        AppHost.RunAllUntil(() => strikesSeen.Count == 3, wren.App);
        Assert.True(_table.Storyteller.Await(done => mine.UpdateStrikesTaken(2, false, done)));
        AppHost.RunAllUntil(() => strikesSeen.Count == 4, _table.Storyteller.App, wren.App);
        // A late write to the old episode's count is no longer this character's: only the new episode's are heard.
        _table.Backend.Seed($"episodes_characters/{first}/{mine.UID}/StrikesTaken", 9);
        // This write gives the wait something to end on: had the 9 been heard, it would stand in
        // the list before or instead of the 3.
        Assert.True(_table.Storyteller.Await(done => mine.UpdateStrikesTaken(3, false, done)));
        AppHost.RunAllUntil(() => strikesSeen.Count == 5, _table.Storyteller.App, wren.App);

        Assert.Equal([second!.UID], episodes);
        Assert.Equal(second.UID, herSeason.CurrentEpisode?.UID);
        // 0 on registering, 6 from wren, 0 from the new episode, then 2 and 3 from the
        // storyteller.
        Assert.Equal([0, 6, 0, 2, 3], strikesSeen);
        Assert.Equal(3, theirs.StrikesTaken);
        Assert.Equal(3, _table.Read($"episodes_characters/{second.UID}/{mine.UID}/StrikesTaken").Int32());
    }
}
