/*
 * Checks how a character is read from the backend: the defaults for missing fields, counts taken
 * from the current episode, lists of qualities, and the owner's profile. The base class holds the
 * cases and its two subclasses pick the backend. A case usually seeds a record, creates a
 * Character with the same uid, and awaits a prepare call made as the storyteller. Changes seeded
 * after a load show what a second read keeps, and a character without a uid shows what is refused.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class CharacterLoadingTests() : CharacterLoadingFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerCharacterLoadingTests() : CharacterLoadingFlows(onServer: true);

public abstract class CharacterLoadingFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly Season _season;

    protected CharacterLoadingFlows(bool onServer)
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
    /// Seeds the record first and then loads it through a new Character, failing the test if
    /// loading reports false. The default uid matches the "-character" paths that cases seed
    /// directly, so changing it would detach those seeds.
    /// </summary>
    private Character Load(Dictionary<string, object> record, string uid = "-character")
    {
        _table.SeedCharacter(_season, uid, record, _table.Storyteller.UserId);
        // SeasonUID ties the character to the season, whose current episode supplies the strikes
        // and wounds taken.
        var character = new Character(uid) { SeasonUID = _season.UID };
        Assert.True(_table.Storyteller.Await(done => character.PrepareDetails(done)));
        return character;
    }

    /// <summary>
    /// Rows are a reason, the stored record and the expected result. For example, a record with
    /// just a name loads as level 10 with 10 strikes, 3 wounds and a full deck, whereas a stored
    /// card value of 0 must stay 0 and not be taken for a missing one.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, (int Level, int Strikes, int Wounds, LevelUpState State, int Deck)> Records => new()
    {
        {
            "a bare record takes the defaults of an older character",
            new() { ["name"] = "Wren" },
            (10, 10, 3, LevelUpState.Unavailable, StoryCardDeck.FullRawDeck())
        },
        {
            "a stored record keeps its values",
            new() { ["name"] = "Wren", ["Level"] = 4, ["Strikes"] = 8, ["Wounds"] = 2, ["LevelUpAvailability"] = "Pending", ["LevelUpCards"] = 6 },
            (4, 8, 2, LevelUpState.Pending, 6)
        },
        {
            "level-up cards of 0 are an empty deck",
            new() { ["name"] = "Wren", ["LevelUpCards"] = 0 },
            (10, 10, 3, LevelUpState.Unavailable, 0)
        },
        {
            "a playset's character is level 1 and never levels up, whatever it stores",
            new() { ["name"] = "The Ferryman", ["playsetCreated"] = true, ["Level"] = 5, ["LevelUpAvailability"] = "Available" },
            (1, 10, 3, LevelUpState.Never, StoryCardDeck.FullRawDeck())
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_loads_with_the_defaults_of_what_it_lacks(string why, Dictionary<string, object> record, (int Level, int Strikes, int Wounds, LevelUpState State, int Deck) expected)
    {
        var character = Load(record);

        // Compares one tuple instead of separate values so that a failure names the row's reason
        // and shows all five loaded values together.
        Assert.True(
            expected == (character.Level, character.Strikes, character.Wounds, character.LevelUpAvailability, character.LevelUpDeck!.RawData),
            $"{why}: got {(character.Level, character.Strikes, character.Wounds, character.LevelUpAvailability, character.LevelUpDeck.RawData)}");
    }

    [Fact]
    public void The_name_suit_and_signature_move_come_from_the_record()
    {
        var character = Load(new()
        {
            ["name"] = "Wren",
            ["focusSuit"] = "Brooks",
            ["signatureMove"] = new Dictionary<string, object> { ["Title"] = "Undertow", ["Details"] = "Pull them under.", ["isAvailable"] = true },
        });

        // The suit is stored by its name and read back as an enum value. A record without
        // playsetCreated counts as not created by a playset.
        Assert.Equal(("Wren", Suit.Brooks, false), (character.Name, character.FocusSuit, character.playsetCreated));
        Assert.Equal("Undertow", character.SignatureMove!.Title);
    }

    /// <summary>
    /// levelUpAvailability is the raw stored text and LevelUpAvailability the state read from it,
    /// so null, empty and blank text must all be handled by the property without loading anything.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void A_level_up_state_of_nothing_but_blanks_reads_as_unavailable(string? stored)
    {
        var character = new Character("-c") { levelUpAvailability = stored };

        Assert.Equal(LevelUpState.Unavailable, character.LevelUpAvailability);
    }

    [Fact]
    public void The_taken_counts_come_from_the_current_episode_and_a_missing_count_is_none()
    {
        _table.Backend.Seed($"episodes_characters/{_season.CurrentEpisodeUID}/-character", new Dictionary<string, object> { ["StrikesTaken"] = 4 });
        // Uses different numbers and includes wounds, so reading the wrong episode would give 9
        // and 2 instead of 4 and 0.
        _table.Backend.Seed("episodes_characters/-an-earlier-episode/-character", new Dictionary<string, object> { ["StrikesTaken"] = 9, ["WoundsTaken"] = 2 });

        var character = Load(new() { ["name"] = "Wren" });

        Assert.Equal((4, 0), (character.StrikesTaken, character.WoundsTaken));
    }

    [Fact]
    public void A_loaded_character_is_not_read_again()
    {
        var character = Load(new() { ["name"] = "Wren", ["Level"] = 3 });
        // Both fields change in the backend after the load. The second call must still report
        // true, but from the values already held.
        _table.Backend.Seed("characters/-character/name", "Renamed");
        _table.Backend.Seed("characters/-character/Level", 7);

        Assert.True(_table.Storyteller.Await(done => character.PrepareDetails(done)));

        Assert.Equal(("Wren", 3), (character.Name, character.Level));
    }

    [Fact]
    public void A_missing_record_reports_false_and_leaves_the_character_unloaded()
    {
        // Level is set beforehand to show that a failed load applies no defaults: it stays 2,
        // where a bare record would have made it 10.
        var character = new Character("-nobody") { SeasonUID = _season.UID, Level = 2 };

        Assert.False(_table.Storyteller.Await(done => character.PrepareDetails(done)));

        Assert.Equal((null, 2), (character.Name, character.Level));
    }

    [Fact]
    public void Preparing_reads_the_record_and_then_every_list_of_qualities()
    {
        // Used just to put the record in the backend. The returned character is dropped and a
        // fresh one is prepared below, so whatever that one holds must come from its own reads.
        Load(new() { ["name"] = "Wren" });
        _table.Backend.Seed("characters_backstories/-character/-b1", new Dictionary<string, object> { ["Title"] = "Raised by wolves", ["Tags"] = new List<string> { "Gales" } });
        _table.Backend.Seed("characters_talents/-character/-t1", new Dictionary<string, object> { ["Title"] = "Keen nose" });
        _table.Backend.Seed("characters_flaws/-character/-f1", new Dictionary<string, object> { ["Title"] = "Howls at night" });
        _table.Backend.Seed("characters_inventory/-character/-i1", new Dictionary<string, object> { ["Title"] = "Bone whistle" });
        var character = new Character("-character") { SeasonUID = _season.UID };

        Assert.True(_table.Storyteller.Await(done => character.Prepare(done)));

        Assert.Equal("Wren", character.Name);
        // Assert.Single inside the projection also requires exactly one quality per list, so a
        // quality filed under the wrong kind fails here. The UID comes from the key the quality is
        // stored under.
        Assert.Equal(
            ["-b1 Raised by wolves", "-t1 Keen nose", "-f1 Howls at night", "-i1 Bone whistle"],
            new[] { character.Backstories, character.Talents, character.Flaws, character.Inventory }.Select(list => $"{Assert.Single(list).UID} {list[0].Title}"));
        Assert.Equal(["Gales"], character.Backstories[0].Tags);
    }

    /// <summary>
    /// GetTalents merges by key. With -t1 held, a second read leaves that object and its old title
    /// alone and appends -t2, so references handed out earlier stay valid but a changed title is
    /// not picked up.
    /// </summary>
    [Fact]
    public void A_one_shot_read_keeps_the_qualities_held_and_adds_only_new_keys()
    {
        Load(new() { ["name"] = "Wren" });
        _table.Backend.Seed("characters_talents/-character/-t1", new Dictionary<string, object> { ["Title"] = "Keen nose" });
        var character = new Character("-character");
        var (_, first) = _table.Storyteller.Await<List<Quality>>(done => character.GetTalents(done));
        var held = Assert.Single(first!);

        _table.Backend.Seed("characters_talents/-character/-t1/Title", "Keener nose");
        _table.Backend.Seed("characters_talents/-character/-t2", new Dictionary<string, object> { ["Title"] = "Light step" });
        var (success, talents) = _table.Storyteller.Await<List<Quality>>(done => character.GetTalents(done));

        Assert.True(success);
        // Object identity matters as well as the title: replacing the held quality by an equal
        // copy would fail here.
        Assert.Same(held, talents![0]);
        Assert.Equal(["Keen nose", "Light step"], talents.Select(talent => talent.Title));
    }

    [Fact]
    public void The_owners_profile_is_attached_once()
    {
        _table.Backend.Seed("users/" + _table.Storyteller.UserId + "/username", "rowanash");
        var character = new Character("-character") { AccountUID = _table.Storyteller.UserId };

        Assert.True(_table.Storyteller.Await(done => character.PrepareAccountDetails(done)));
        var account = character.associatedAccount;
        // The second call must succeed too, while keeping the account object attached by the
        // first.
        Assert.True(_table.Storyteller.Await(done => character.PrepareAccountDetails(done)));

        Assert.Equal("rowanash", account!.username);
        Assert.Same(account, character.associatedAccount);
    }

    /// <summary>
    /// Paths are built from the uid, so without one an operation has nowhere to write. It must
    /// answer false and also leave the local counts and name as they were.
    /// </summary>
    [Fact]
    public void Every_operation_on_a_character_without_a_uid_reports_false_and_writes_nothing()
    {
        var character = new Character { SeasonUID = _season.UID, name = "Wren" };
        // Has a UID of its own, so the character's missing one is what makes the removal and the
        // availability change fail.
        var quality = new Quality { UID = "-q" };
        var answers = new List<bool>();

        // No frames are run between these calls and the check, so the refusals have to be reported
        // by the time this block returns.
        _table.Storyteller.App.On(() =>
        {
            character.GetInventory(answers.Add);
            character.AddTalent(new Quality(), answers.Add);
            character.RemoveFlaw(quality, answers.Add);
            character.SetBackstoryAvailable(false, quality, answers.Add);
            character.UpdateName("Renamed", answers.Add);
            character.UpdateStrikesTaken(3, true, answers.Add);
            character.UpdateWoundsTaken(1, answers.Add);
            character.ResetWounds(answers.Add);
            character.UpdateLevelUpAvailability(LevelUpState.Pending, answers.Add);
            character.LevelUp(new Dictionary<QualityType, List<Quality>>(), answers.Add);
        });

        // Ten calls, ten answers: a callback that is skipped or called twice changes the length
        // and fails as well.
        Assert.Equal(Enumerable.Repeat(false, 10), answers);
        Assert.Equal((0, 0, "Wren"), (character.StrikesTaken, character.WoundsTaken, character.Name));
        Assert.False(_table.Read("characters_talents").Exists);
    }

    /// <summary>
    /// Suit 9 is not a defined suit and must fall back to the same colour as None instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(Suit.None)]
    [InlineData((Suit)9)]
    public void A_character_without_a_suit_is_shown_in_grey(Suit suit)
    {
        var colour = Character.ColorForFocus(suit);

        // Channels are floats from 0 to 1. Scaling by 255 and rounding compares them as whole
        // bytes, free of rounding noise in the fractions.
        Assert.Equal((71, 71, 81, 255), ((int)MathF.Round(colour.R * 255), (int)MathF.Round(colour.G * 255), (int)MathF.Round(colour.B * 255), (int)MathF.Round(colour.A * 255)));
    }
}
