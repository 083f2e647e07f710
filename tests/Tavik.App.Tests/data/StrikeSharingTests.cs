using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

/// <summary>A season with a character, its strikes and wounds shared live between two devices on a backend in the process.</summary>
public sealed class StrikeSharingTests() : StrikeSharing(onServer: false);

/// <summary>The same between two devices on a tavik-server, each over its own WebSocket.</summary>
public sealed class ServerStrikeSharingTests() : StrikeSharing(onServer: true);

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
        var (_, mine) = _table.Storyteller.Await<Character>(done => season.AddCharacter(Storytelling.CharacterWizard(), done));
        var wren = _table.Join("wren");
        _table.Backend.Seed($"users_seasons/{wren.UserId}/{season.UID}", true);
        // The character is wren's, so that both write its counts: she as its player, the storyteller as the season's.
        _table.Backend.Seed($"seasons_characters/{season.UID}/{mine!.UID}", wren.UserId);
        Storytelling.AccountOf(wren).currentSeason = new Season(season.UID!) { CurrentEpisodeUID = season.CurrentEpisodeUID };
        var theirs = new Character(mine!.UID!) { SeasonUID = season.UID };
        Assert.True(wren.Await(done => theirs.PrepareDetails(done)));

        var strikesSeen = new List<int>();
        var woundsSeen = new List<int>();
        theirs.OnChangeStrikesTaken += (_, strikes) => strikesSeen.Add(strikes);
        mine.OnChangeWoundsTaken += (_, wounds) => woundsSeen.Add(wounds);
        wren.App.On(theirs.RegisterStrikes);
        _table.Storyteller.App.On(mine.RegisterWounds);
        AppHost.RunAllUntil(() => strikesSeen.Count == 1 && woundsSeen.Count == 1, _table.Storyteller.App, wren.App);

        Assert.True(_table.Storyteller.Await(done => mine.UpdateStrikesTaken(7, false, done)));
        Assert.True(wren.Await(done => theirs.UpdateWoundsTaken(2, done)));
        AppHost.RunAllUntil(() => strikesSeen.Count == 2 && woundsSeen.Count == 2, _table.Storyteller.App, wren.App);

        Assert.Equal([0, 7], strikesSeen);
        Assert.Equal([0, 2], woundsSeen);
        Assert.Equal((7, 2), (theirs.StrikesTaken, mine.WoundsTaken));
    }
}
