/*
 * Checks how a loaded character follows changes in the backend through its listeners, and when its
 * change events fire. The constructor seeds and loads one character as the storyteller. Cases then
 * register a listener, write either through the character or straight into the backend, and run
 * frames until the expected number of reports has come in. Registration comes after loading and
 * has to be repeatable without doubling reports. The last cases cover renaming, where the local
 * name may change only after the write is accepted.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class CharacterObservationTests() : CharacterObservationFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerCharacterObservationTests() : CharacterObservationFlows(onServer: true);

public abstract class CharacterObservationFlows : IDisposable
{
    private const string Uid = "-character";

    private readonly Storytelling _table;
    private readonly Character _character;

    protected CharacterObservationFlows(bool onServer)
    {
        _table = new Storytelling(onServer);
        var season = _table.NewSeason();
        _table.SeedCharacter(season, Uid, new Dictionary<string, object> { ["name"] = "Wren", ["Level"] = 2 }, _table.Storyteller.UserId);
        _character = new Character(Uid) { SeasonUID = season.UID };
        Assert.True(_table.Storyteller.Await(done => _character.PrepareDetails(done)));
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs ten more frames after the expected report, so that an unwanted extra one can arrive and
    /// fail the exact comparison that follows.
    /// </summary>
    private void Settle() => _table.Storyteller.Host.RunFrames(10);

    [Fact]
    public void A_name_changed_elsewhere_is_taken_and_reported_but_a_child_that_appears_is_not()
    {
        var reported = new List<(TavikModelChange, Character)>();
        _character.OnChangeDetails += (change, character) => reported.Add((change, character));
        _character.RegisterDetails();
        // The second registration must add no second listener, or the rename would be reported
        // twice.
        _character.RegisterDetails();
        // Waits until the listener is in place. Seeding earlier could make the new values part of
        // its first read instead of changes to it.
        _table.Storyteller.AwaitListen($"characters/{Uid}");

        // The seeded record lacks this key, so it arrives as an added child. It is written before
        // the name, so a report for it would show up beside the rename.
        _table.Backend.Seed($"characters/{Uid}/LevelUpAvailability", "Available");
        _table.Backend.Seed($"characters/{Uid}/name", "Wren of the Mill");
        _table.Storyteller.RunUntil(() => reported.Count > 0);
        Settle();

        Assert.Equal([(TavikModelChange.CHILDUPDATED, _character)], reported);
        // The stored state is "Available" by now, but the character still says Unavailable because
        // the added child was ignored.
        Assert.Equal(("Wren of the Mill", LevelUpState.Unavailable), (_character.Name, _character.LevelUpAvailability));

        // The key exists this time, so the same field arrives as a change and is both taken and
        // reported.
        _table.Backend.Seed($"characters/{Uid}/LevelUpAvailability", "Pending");
        _table.Storyteller.RunUntil(() => reported.Count == 2);
        Assert.Equal(LevelUpState.Pending, _character.LevelUpAvailability);
    }

    /// <summary>
    /// Adding writes to the backend and leaves the local list alone; the listener fills it. Of the
    /// three events, the added one carries the quality, while update and removal carry null, so a
    /// handler has to look at the list itself.
    /// </summary>
    [Fact]
    public void An_added_quality_arrives_through_the_listener_once_and_its_removal_is_reported_without_it()
    {
        var reported = new List<(TavikModelChange Change, Quality? Quality)>();
        _character.OnChangeTalents += (change, quality) => reported.Add((change, quality));
        var talent = new Quality { Title = "Keen nose" };

        Assert.True(_table.Storyteller.Await(done => _character.AddTalent(talent, done)));
        Assert.Empty(_character.Talents);

        _character.RegisterTalents();
        _character.RegisterTalents();
        _table.Storyteller.RunUntil(() => reported.Count == 1);
        Assert.Equal((TavikModelChange.CHILDADDED, talent.UID, "Keen nose"), (reported[0].Change, reported[0].Quality!.UID, reported[0].Quality!.Title));

        Assert.True(_table.Storyteller.Await(done => _character.SetTalentAvailable(false, talent, done)));
        _table.Storyteller.RunUntil(() => reported.Count == 2);
        Assert.Equal((TavikModelChange.CHILDUPDATED, null), reported[1]);
        // The list holds its own object built from the backend, so the caller's talent keeps its
        // old flag while the listed one changes.
        Assert.True(talent.isAvailable);
        Assert.False(Assert.Single(_character.Talents).isAvailable);

        Assert.True(_table.Storyteller.Await(done => _character.RemoveTalent(talent, done)));
        _table.Storyteller.RunUntil(() => reported.Count == 3);
        Settle();
        Assert.Equal((TavikModelChange.CHILDREMOVED, null), reported[2]);
        Assert.Equal(3, reported.Count);
        Assert.Empty(_character.Talents);
    }

    [Fact]
    public void A_change_to_a_quality_the_list_lacks_adds_it()
    {
        _table.Backend.Seed($"characters_flaws/{Uid}/-f1", new Dictionary<string, object> { ["Title"] = "Stubborn" });
        _character.RegisterFlaws();
        _table.Storyteller.RunUntil(() => _character.Flaws.Count == 1);
        // Empties the local list behind the listener's back, so the next change concerns a key the
        // list does not know.
        _character.flaws.Clear();
        var reported = new List<TavikModelChange>();
        _character.OnChangeFlaws += (change, _) => reported.Add(change);

        _table.Backend.Seed($"characters_flaws/{Uid}/-f1/Title", "Very stubborn");
        _table.Storyteller.RunUntil(() => reported.Count == 1);

        // The quality is added locally, but the report still says updated, following the backend's
        // event and not what happened to the list.
        Assert.Equal([TavikModelChange.CHILDUPDATED], reported);
        Assert.Equal("Very stubborn", Assert.Single(_character.Flaws).Title);
    }

    /// <summary>
    /// A repeated registration of backstories raises an added event with no quality, which a
    /// handler must accept. Inventory raises nothing.
    /// </summary>
    [Fact]
    public void Registering_backstories_again_asks_for_a_rebuild_while_other_lists_stay_quiet()
    {
        var backstories = new List<(TavikModelChange, Quality?)>();
        var others = 0;
        _character.RegisterBackstories();
        _character.RegisterInventory();
        // Handlers are attached after the first registration, so what they record comes from the
        // second one.
        _character.OnChangeBackstories += (change, quality) => backstories.Add((change, quality));
        _character.OnChangeInventory += (_, _) => others++;

        _character.RegisterBackstories();
        _character.RegisterInventory();

        // Checked without running frames, so the event has to be raised during the registering
        // call itself.
        Assert.Equal([(TavikModelChange.CHILDADDED, null)], backstories);
        Assert.Equal(0, others);
    }

    [Fact]
    public void A_rename_changes_the_local_name_once_stored()
    {
        Assert.True(_table.Storyteller.Await(done => _character.UpdateName("Wren Ashdown", done)));

        Assert.Equal("Wren Ashdown", _character.Name);
        Assert.Equal("Wren Ashdown", _table.Read($"characters/{Uid}/name").Value);
    }

    /// <summary>
    /// The stranger has joined the table but not the season. Their copy is a separate object with
    /// its own local name, which must survive the backend's refusal.
    /// </summary>
    [Fact]
    public void A_refused_rename_keeps_the_name()
    {
        var stranger = _table.Join("ash");
        var copy = new Character(Uid) { name = "Wren" };

        Assert.False(stranger.Await(done => copy.UpdateName("Taken over", done)));

        Assert.Equal("Wren", copy.Name);
    }
}
