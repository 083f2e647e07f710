/*
 * Follows characters through a season: adding them from a wizard result, observing the season's
 * index, loading the list and querying by player. A character's record sits under characters, its
 * owner's account UID under seasons_characters, and its qualities under separate nodes, so the
 * tests read those nodes back after each write. SeasonCharacterFlows holds the cases and a shared
 * _season that the constructor creates; the sealed classes choose whether a server is used.
 * Observer tests attach a handler before registering, then run the storyteller's app until the
 * expected reports are in.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class SeasonCharacterTests() : SeasonCharacterFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerSeasonCharacterTests() : SeasonCharacterFlows(onServer: true);

public abstract class SeasonCharacterFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly Season _season;

    protected SeasonCharacterFlows(bool onServer)
    {
        _table = new Storytelling(onServer);
        _season = _table.NewSeason();
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Acts as the storyteller unless another player is passed; the season object is the same one
    /// either way, so only the acting device differs.
    /// </summary>
    private (bool Success, Character? Character) Add(Dictionary<string, object?> wizard, PlayerApp? player = null) =>
        (player ?? _table.Storyteller).Await<Character>(done => _season.AddCharacter(wizard, done));

    /// <summary>A character added on an invited player's own device, as accepting an invitation does.</summary>
    private Character AddOnAnotherDevice(string name)
    {
        // The account is wren's whatever name the character gets, which is why callers can tell
        // the owner apart from the storyteller.
        var wren = _table.Join("wren");
        _table.Backend.Seed("season_requests/-invitation", new Dictionary<string, object>
        {
            ["requestingUser"] = _table.Storyteller.UserId,
            ["requestedUser"] = wren.UserId,
            ["seasonUID"] = _season.UID!,
            ["status"] = "PENDING",
        });
        var (success, character) = Add(Storytelling.CharacterWizard(name: name, suit: "Stones"), wren);
        Assert.True(success);
        return character!;
    }

    [Fact]
    public void A_new_character_is_written_with_its_index_entry_and_each_quality_under_its_own_key()
    {
        var backstories = new List<Quality> { new() { Title = "Raised by wolves" }, new() { Title = "Lost a wager" } };
        var lantern = new Quality { Title = "Brass lantern", MechanicType = "Lucky", MechanicSuit = "Flames", ReferenceUID = "-ref" };

        var (success, character) = Add(Storytelling.CharacterWizard(backstories: backstories, inventory: [lantern]));

        Assert.True(success);
        // Level 1, 10 strikes, 3 wounds and no level-up are the starting values; the wizard result
        // supplies the name and suit.
        Assert.Equal(
            (_season.UID, _table.Storyteller.UserId, "Wren", Suit.Gales, 1, 10, 3, LevelUpState.Unavailable),
            (character!.SeasonUID, character.AccountUID, character.Name, character.FocusSuit, character.Level, character.Strikes, character.Wounds, character.LevelUpAvailability));
        var record = _table.Read("characters/" + character.UID);
        // The whole set of children is compared, so an extra field in the record fails the test as
        // surely as a missing one. Numbers read back as long, hence the L suffixes.
        Assert.Equal(
            new Dictionary<string, object?> { ["avatarImgURL"] = "", ["focusSuit"] = "Gales", ["Level"] = 1L, ["LevelUpAvailability"] = "Unavailable", ["name"] = "Wren", ["Strikes"] = 10L, ["Wounds"] = 3L },
            record.Children.ToDictionary(child => child.Key!, child => child.Value));
        // The index is keyed by character and holds the owner's account UID as its value.
        Assert.Equal(_table.Storyteller.UserId, _table.Read($"seasons_characters/{_season.UID}/{character.UID}").Value);

        var stored = _table.Read("characters_backstories/" + character.UID).Children.ToList();
        // Keys are compared with the UIDs on the very objects passed in, so adding a character
        // must leave each quality carrying the key it was stored under, in list order.
        Assert.Equal([backstories[0].UID, backstories[1].UID], stored.Select(child => child.Key));
        Assert.NotEqual(backstories[0].UID, backstories[1].UID);
        Assert.Equal(["Raised by wolves", "Lost a wager"], stored.Select(child => child.Child("Title").Value));
        var item = Assert.Single(_table.Read("characters_inventory/" + character.UID).Children);
        Assert.Equal("Brass lantern", item.Child("Title").Value);
        // The lantern sets these three fields, but an inventory item does not store them.
        Assert.False(item.HasChild("MechanicType") || item.HasChild("MechanicSuit") || item.HasChild("ReferenceUID"));
    }

    /// <summary>
    /// The wizard may hand over a single quality or a list of them. From the list, Second Wind is
    /// the one stored, not First Breath before it.
    /// </summary>
    public static TheoryData<string, object> SignatureMoves => new()
    {
        { "Stand Fast", new Quality { Title = "Stand Fast", Mechanic = "Take no strikes this scene." } },
        { "Second Wind", new List<Quality> { new() { Title = "First Breath" }, new() { Title = "Second Wind" } } },
    };

    [Theory]
    [MemberData(nameof(SignatureMoves))]
    public void The_signature_move_chosen_is_stored_in_the_record(string title, object chosen)
    {
        var wizard = Storytelling.CharacterWizard();
        wizard["SignatureMove"] = chosen;

        var (success, character) = Add(wizard);

        Assert.True(success);
        var move = _table.Read("characters/" + character!.UID).Child("signatureMove");
        Assert.Equal(title, move.Child("Title").Value);
        Assert.Equal(title, character.SignatureMove?.Title);
    }

    [Fact]
    public void A_character_without_qualities_writes_only_its_record_and_index_entry()
    {
        var (success, character) = Add(Storytelling.CharacterWizard());

        Assert.True(success);
        Assert.True(_table.Read("characters/" + character!.UID).Exists);
        Assert.True(_table.Read($"seasons_characters/{_season.UID}/{character.UID}").Exists);
        // Empty lists must leave no node behind, so whole nodes are checked and not just this
        // character's part of them.
        Assert.All(
            new[] { "characters_backstories", "characters_talents", "characters_flaws", "characters_inventory" },
            node => Assert.False(_table.Read(node).Exists, node));
    }

    /// <summary>
    /// Null stands for a key that is absent; other values replace the wizard's own. The suit must
    /// match by exact name: "gales" differs in case, and "2" is a numeric string of the kind .NET
    /// enum parsing would otherwise accept.
    /// </summary>
    public static TheoryData<string, object?> Lacking => new()
    {
        { "Name", null },
        { "Name", 12 },
        { "FocusSuit", null },
        { "FocusSuit", "gales" },
        { "FocusSuit", "2" },
        { "Backstories", null },
        { "Talents", "Keen nose" },
        { "Flaws", null },
        { "Inventory", null },
    };

    [Theory]
    [MemberData(nameof(Lacking))]
    public void A_wizard_result_lacking_a_value_writes_nothing(string key, object? value)
    {
        // A backstory is included so that a partial write, with qualities stored before the check
        // fails, would be noticed.
        var wizard = Storytelling.CharacterWizard(backstories: [new Quality { Title = "Raised by wolves" }]);
        if (value is null)
        {
            wizard.Remove(key);
        }
        else
        {
            wizard[key] = value;
        }

        var (success, character) = Add(wizard);

        Assert.False(success);
        Assert.Null(character);
        // No character comes back to look up by UID, so the nodes themselves must be missing.
        Assert.False(_table.Read("characters").Exists);
        Assert.False(_table.Read("characters_backstories").Exists);
        Assert.False(_table.Read("seasons_characters").Exists);
    }

    [Fact]
    public void An_invited_player_adds_a_character_of_their_own()
    {
        var character = AddOnAnotherDevice("Moss");

        // The owner is the account of the device that added the character, not the storyteller who
        // runs the season.
        Assert.NotEqual(_table.Storyteller.UserId, character.AccountUID);
        Assert.Equal(character.AccountUID, _table.Read($"seasons_characters/{_season.UID}/{character.UID}").Value);
    }

    [Fact]
    public void The_observer_adds_named_characters_with_their_players_once_and_never_a_nameless_one()
    {
        _table.Backend.Seed($"users/{_table.Storyteller.UserId}/username", "rowanash");
        // This key sorts before -b-named, so the nameless character is met first and must not hold
        // up the named one.
        _table.SeedCharacter(_season, "-a-nameless", new Dictionary<string, object> { ["Level"] = 3 }, _table.Storyteller.UserId);
        _table.SeedCharacter(_season, "-b-named", new Dictionary<string, object> { ["name"] = "Wren" }, _table.Storyteller.UserId);
        var reported = new List<(TavikModelChange, Character)>();
        _season.OnChangeCharacters += (change, character) => reported.Add((change, character));

        _season.RegisterCharacterObserver();
        // Registering a second time must change nothing; a second observer would report the same
        // character twice.
        _season.RegisterCharacterObserver();
        // Waiting for Wren before adding Moss keeps the order of the two reports certain.
        _table.Storyteller.RunUntil(() => reported.Count == 1);
        var added = AddOnAnotherDevice("Moss");
        _table.Storyteller.RunUntil(() => reported.Count == 2);

        Assert.Equal(["-b-named", added.UID], _season.Characters.Select(character => character.UID));
        Assert.All(reported, r => Assert.Equal(TavikModelChange.CHILDADDED, r.Item1));
        // The handler receives the same characters, in the same order, as the list holds.
        Assert.Equal(_season.Characters, reported.Select(r => r.Item2));
        // The username comes from the users node seeded above, so the account was loaded before
        // the character was reported.
        Assert.Equal(("rowanash", _season.UID), (_season.Characters[0].associatedAccount!.username, _season.Characters[0].SeasonUID));
    }

    [Fact]
    public void A_character_leaving_the_index_is_reported_only_when_it_was_held()
    {
        _table.SeedCharacter(_season, "-named", new Dictionary<string, object> { ["name"] = "Wren" }, _table.Storyteller.UserId);
        _table.SeedCharacter(_season, "-nameless", new Dictionary<string, object> { ["Level"] = 3 }, _table.Storyteller.UserId);
        var reported = new List<(TavikModelChange, string?)>();
        _season.OnChangeCharacters += (change, character) => reported.Add((change, character.UID));
        _season.RegisterCharacterObserver();
        _table.Storyteller.RunUntil(() => reported.Count == 1);

        // Removed as the storyteller may: the nameless character first, then the named one.
        Assert.True(_table.Storyteller.Update(new() { [$"seasons_characters/{_season.UID}/-nameless"] = null! }));
        Assert.True(_table.Storyteller.Update(new() { [$"seasons_characters/{_season.UID}/-named"] = null! }));
        // Had the nameless removal been reported, it would have arrived as the second entry and
        // broken the comparison below.
        _table.Storyteller.RunUntil(() => reported.Count == 2);

        Assert.Equal([(TavikModelChange.CHILDADDED, "-named"), (TavikModelChange.CHILDREMOVED, "-named")], reported);
        Assert.Empty(_season.Characters);
    }

    [Fact]
    public void The_characters_load_once_in_key_order_and_the_observer_adds_none_of_them_again()
    {
        // Seeded as -b, -a, -c to show that the list is sorted by key and not by time of writing.
        // The one without a name is left out.
        _table.SeedCharacter(_season, "-b", new Dictionary<string, object> { ["name"] = "Moss", ["Level"] = 4 }, _table.Storyteller.UserId);
        _table.SeedCharacter(_season, "-a", new Dictionary<string, object> { ["name"] = "Wren", ["playsetCreated"] = true }, _table.Storyteller.UserId);
        _table.SeedCharacter(_season, "-c", new Dictionary<string, object> { ["Level"] = 2 }, _table.Storyteller.UserId);

        Assert.True(_table.Storyteller.Await(done => _season.GetCharacters(done)));
        // Wren has no stored level and reads as 1; Moss has no playsetCreated and reads as false.
        Assert.Equal([("-a", 1, true), ("-b", 4, false)], _season.Characters.Select(character => (character.UID, character.Level, character.playsetCreated)));

        var reported = 0;
        // Attached after the load, so this counts only what the observer adds. One report means
        // Fern alone, with -a and -b recognised as already held.
        _season.OnChangeCharacters += (_, _) => reported++;
        _season.RegisterCharacterObserver();
        var added = AddOnAnotherDevice("Fern");
        _table.Storyteller.RunUntil(() => reported == 1);
        Assert.Equal(["-a", "-b", added.UID], _season.Characters.Select(character => character.UID));
    }

    [Fact]
    public void A_load_asked_after_the_list_was_looked_at_or_while_the_observer_fills_it_answers_with_every_character()
    {
        _table.SeedCharacter(_season, "-a", new Dictionary<string, object> { ["name"] = "Wren" }, _table.Storyteller.UserId);
        _table.SeedCharacter(_season, "-b", new Dictionary<string, object> { ["name"] = "Moss" }, _table.Storyteller.UserId);
        var late = new Season(_season.UID!);
        // The list exists as soon as anything looks at it, well before every character of the index has joined.
        Assert.Empty(late.Characters);

        Assert.True(_table.Storyteller.Await(done => late.GetCharacters(done)));

        // The success flag alone would not do: an answer given from the still empty list could be
        // true as well.
        Assert.Equal(["-a", "-b"], late.Characters.Select(character => character.UID));
    }

    [Fact]
    public void An_empty_season_has_an_empty_list_of_characters()
    {
        var season = new Season(_season.UID!);

        // Having no characters counts as a successful load, not a failure.
        Assert.True(_table.Storyteller.Await(done => season.GetCharacters(done)));

        Assert.Empty(season.Characters);
    }

    [Fact]
    public void The_player_query_finds_exactly_the_characters_of_that_player()
    {
        _table.SeedCharacter(_season, "-a", new Dictionary<string, object> { ["name"] = "Wren" }, "uid-wren");
        _table.SeedCharacter(_season, "-b", new Dictionary<string, object> { ["name"] = "Moss" }, "uid-moss");
        _table.SeedCharacter(_season, "-c", new Dictionary<string, object> { ["name"] = "Fern" }, "uid-wren");
        // This UID begins with the one searched for, so a query matching by prefix would wrongly
        // return it.
        _table.SeedCharacter(_season, "-d", new Dictionary<string, object> { ["name"] = "Ash" }, "uid-wren-too");

        var (success, found) = _table.Storyteller.Await<List<Character>>(done => _season.GetCharactersForPlayer("uid-wren", done));

        Assert.True(success);
        // Names are null although the records have them: the query fills in key, owner and season
        // without loading the characters.
        Assert.Equal(
            [("-a", "uid-wren", _season.UID, (string?)null), ("-c", "uid-wren", _season.UID, null)],
            found!.Select(character => (character.UID, character.AccountUID, character.SeasonUID, character.Name)));
    }

    [Fact]
    public void Someone_outside_the_season_cannot_list_its_characters()
    {
        var stranger = _table.Join("ash");

        // The stranger asks only for their own characters and is still turned down. A failed query
        // gives null, which sets it apart from a search that finds nothing.
        var (success, found) = stranger.Await<List<Character>>(done => _season.GetCharactersForPlayer(stranger.UserId, done));

        Assert.False(success);
        Assert.Null(found);
    }
}
