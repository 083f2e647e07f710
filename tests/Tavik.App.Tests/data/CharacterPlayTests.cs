/*
 * Checks the writes made to a character during play: strikes, wounds, level-up state and cards,
 * and the level-up itself. The constructor creates a season and adds a character to it through the
 * wizard, so these cases start from a stored level 1 character. Most cases await one operation and
 * then compare the local object with the backend. Strikes and wounds taken are stored under the
 * current episode, while level and signature move belong to the character record. Refused
 * operations must leave both sides unchanged.
 */
using System.Collections.Concurrent;
using Tavik.App.Tests.season;
using Tavik.Cloud;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class CharacterPlayTests() : CharacterPlayFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerCharacterPlayTests() : CharacterPlayFlows(onServer: true);

public abstract class CharacterPlayFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly Season _season;
    private readonly Character _character;

    protected CharacterPlayFlows(bool onServer)
    {
        _table = new Storytelling(onServer);
        _season = _table.NewSeason();
        // Keeps the character object that the season hands back, so the cases work on the one
        // produced by adding it and not on a second copy.
        var (_, character) = _table.Storyteller.Await<Character>(done => _season.AddCharacter(Storytelling.CharacterWizard(), done));
        _character = character!;
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Evaluated on each use, so after a new episode starts it points to that episode's counts. A
    /// case that needs the earlier ones must save the episode uid first.
    /// </summary>
    private string Taken => $"episodes_characters/{_season.CurrentEpisodeUID}/{_character.UID}";

    private object? Stored(string child) => _table.Read($"characters/{_character.UID}/{child}").Value;

    /// <summary>
    /// The track has 3 wounds. A value of 3 fills it, but 4 goes past the end and is stored as 0,
    /// not capped at 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(4, 0)]
    public void Wounds_beyond_the_track_empty_it(int woundsTaken, int stored)
    {
        Assert.True(_table.Storyteller.Await(done => _character.UpdateWoundsTaken(woundsTaken, done)));

        Assert.Equal(stored, _character.WoundsTaken);
        // Whole numbers come back from the backend as long, and boxed values of different types
        // are not equal, hence the cast.
        Assert.Equal((long)stored, _table.Read(Taken + "/WoundsTaken").Value);
    }

    /// <summary>
    /// Unlike setting wounds directly, striking on a full track leaves it at 3 and does not wrap to
    /// 0. With the flag off, 10 strikes leave 1 wound at 1.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 3)]
    [InlineData(3, true, 3)]
    [InlineData(1, false, 1)]
    public void Strikes_add_a_wound_only_when_asked_and_the_track_has_room(int woundsBefore, bool shouldWound, int woundsAfter)
    {
        Assert.True(_table.Storyteller.Await(done => _character.UpdateWoundsTaken(woundsBefore, done)));

        Assert.True(_table.Storyteller.Await(done => _character.UpdateStrikesTaken(10, shouldWound, done)));

        Assert.Equal((10, woundsAfter), (_character.StrikesTaken, _character.WoundsTaken));
        // Strikes and wounds are written by one call, so both are checked in a single read.
        var taken = _table.Read(Taken);
        Assert.Equal((10L, (long)woundsAfter), (taken.Child("StrikesTaken").Value, taken.Child("WoundsTaken").Value));
    }

    [Fact]
    public void Resetting_wounds_keeps_the_track_and_the_strikes()
    {
        Assert.True(_table.Storyteller.Await(done => _character.UpdateStrikesTaken(6, true, done)));

        Assert.True(_table.Storyteller.Await(done => _character.ResetWounds(done)));

        // Wounds is the length of the track and WoundsTaken the marks on it; the reset clears the
        // marks alone. Strikes were set with the wound flag on, so there was a mark to clear.
        Assert.Equal((3, 6, 0), (_character.Wounds, _character.StrikesTaken, _character.WoundsTaken));
        Assert.Equal((6L, 0L), (_table.Read(Taken + "/StrikesTaken").Value, _table.Read(Taken + "/WoundsTaken").Value));
    }

    [Fact]
    public void Counts_are_kept_per_episode_so_a_new_episode_starts_with_none_taken()
    {
        var firstEpisode = _season.CurrentEpisodeUID;
        Assert.True(_table.Storyteller.Await(done => _character.UpdateStrikesTaken(5, false, done)));

        var (started, _) = _table.Storyteller.Await<Episode>(done => _season.StartNewEpisode(done));
        // A fresh object with the same uid has no counts of its own, so the zeros below come from
        // loading under the new episode.
        var later = new Character(_character.UID!) { SeasonUID = _season.UID };
        Assert.True(started);
        Assert.True(_table.Storyteller.Await(done => later.PrepareDetails(done)));

        Assert.Equal((0, 0), (later.StrikesTaken, later.WoundsTaken));
        // The first episode's 5 strikes must remain stored, since starting an episode moves on to
        // a new path and does not clear the old one.
        Assert.Equal(5L, _table.Read($"episodes_characters/{firstEpisode}/{_character.UID}/StrikesTaken").Value);
    }

    [Fact]
    public void Without_a_current_episode_counts_are_written_nowhere()
    {
        // Clearing the account's season takes away the current episode, and with it the path the
        // counts are written to.
        Storytelling.AccountOf(_table.Storyteller).currentSeason = null;

        Assert.False(_table.Storyteller.Await(done => _character.UpdateStrikesTaken(4, true, done)));

        Assert.Equal((0, 0), (_character.StrikesTaken, _character.WoundsTaken));
        Assert.False(_table.Read("episodes_characters").Exists);
    }

    [Fact]
    public void A_level_up_at_level_10_stores_level_11_its_qualities_and_the_last_signature_move()
    {
        // Changes the local level alone; the backend still holds 1. Storing 11 afterwards shows
        // that the next level is worked out from the local value, and that 10 is still allowed to
        // level up.
        _character.Level = 10;
        var backstory = new Quality { Title = "Oath to the lamplighters" };
        // Carries a mechanic type to show below that a level-up stores the item without it.
        var item = new Quality { Title = "Brass lantern", MechanicType = "Lucky", Tags = ["Flames"] };
        var levelQualities = new Dictionary<QualityType, List<Quality>>
        {
            [QualityType.Backstories] = [backstory],
            [QualityType.Talents] = [],
            [QualityType.Flaws] = [],
            [QualityType.Inventory] = [item],
            [QualityType.SignatureMove] = [new Quality { Title = "First light" }, new Quality { Title = "Last light" }],
        };
        var levelSeen = 0;
        // Snapshots may be queued while the test is enumerating them, which a concurrent queue
        // allows and a plain list does not.
        var states = new ConcurrentQueue<DataSnapshot>();
        using var watch = _table.WatchTree(states.Enqueue);

        // Records the level from inside the callback: it is still 10 there and 11 by the time of
        // the check, so a callback must not count on seeing the new level.
        Assert.True(_table.Storyteller.Await(done => _character.LevelUp(levelQualities, success =>
        {
            levelSeen = _character.Level;
            done(success);
        })));

        // One update: no reader ever sees the new level without its qualities.
        _table.Storyteller.RunUntil(() => states.Any(tree => tree.Child($"characters/{_character.UID}/Level").Value is 11L));
        // Assert.All passes on an empty sequence, so the wait above matters: it guarantees at
        // least one tree at level 11 to examine.
        Assert.All(states.Where(tree => tree.Child($"characters/{_character.UID}/Level").Value is 11L), tree =>
        {
            Assert.True(tree.Child($"characters_backstories/{_character.UID}/{backstory.UID}").Exists);
            Assert.True(tree.Child($"characters_inventory/{_character.UID}").HasChildren);
            Assert.True(tree.Child($"characters/{_character.UID}/signatureMove").Exists);
        });

        Assert.Equal((10, 11), (levelSeen, _character.Level));
        // Two signature moves were offered and the character has room for one, so the later entry
        // wins. Levelling up also puts the availability back to Unavailable.
        Assert.Equal((11L, "Unavailable", "Last light"), (Stored("Level"), Stored("LevelUpAvailability"), _table.Read($"characters/{_character.UID}/signatureMove/Title").Value));
        Assert.Equal("Oath to the lamplighters", _table.Read($"characters_backstories/{_character.UID}/{backstory.UID}/Title").Value);
        var storedItem = Assert.Single(_table.Read($"characters_inventory/{_character.UID}").Children);
        Assert.Equal("Brass lantern", storedItem.Child("Title").Value);
        Assert.False(storedItem.HasChild("MechanicType"));
        // Local state follows through the listeners, not the level-up itself.
        Assert.Empty(_character.Backstories);
    }

    /// <summary>
    /// An empty dictionary is valid input. The level still goes from 1 to 2, and a missing kind is
    /// skipped instead of failing the lookup.
    /// </summary>
    [Fact]
    public void A_level_up_missing_a_kind_adds_nothing_of_it()
    {
        Assert.True(_table.Storyteller.Await(done => _character.LevelUp(new Dictionary<QualityType, List<Quality>>(), done)));

        Assert.Equal(2L, Stored("Level"));
        Assert.Null(Stored("signatureMove"));
    }

    /// <summary>
    /// Each row has one reason for refusal: level 11 is past the last level-up, and the second
    /// character has an allowed level but comes from a playset.
    /// </summary>
    public static TheoryData<string, int, bool> Refused => new()
    {
        { "beyond the last level-up", 11, false },
        { "a playset's character", 1, true },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Level_up_writes_are_refused_before_writing(string who, int level, bool playsetCreated)
    {
        // Both values are set on the local object and not stored, so the refusal must come from
        // local state.
        _character.Level = level;
        _character.playsetCreated = playsetCreated;
        var answers = new List<bool>();

        _table.Storyteller.App.On(() =>
        {
            _character.UpdateLevelUpAvailability(LevelUpState.Pending, answers.Add);
            _character.UpdateLevelUpCards(7, answers.Add);
            _character.LevelUp(new Dictionary<QualityType, List<Quality>> { [QualityType.Talents] = [new Quality { Title = "Sure foot" }] }, answers.Add);
        });

        // Read straight after the block with no frames run, so the three refusals are reported
        // before it returns.
        Assert.True(answers.SequenceEqual([false, false, false]), who);
        // The playset row also expects Unavailable: setting the flag by hand does not turn the
        // state into Never.
        Assert.Equal((level, LevelUpState.Unavailable), (_character.Level, _character.LevelUpAvailability));
        Assert.Equal((1L, "Unavailable", null), (Stored("Level"), Stored("LevelUpAvailability"), Stored("LevelUpCards")));
        Assert.False(_table.Read("characters_talents").Exists);
    }

    [Fact]
    public void The_level_up_state_and_cards_change_locally_once_stored()
    {
        Assert.True(_table.Storyteller.Await(done => _character.UpdateLevelUpAvailability(LevelUpState.Pending, done)));
        // The deck is stored as its raw number, so binary 1010 reads back from the backend as 10.
        Assert.True(_table.Storyteller.Await(done => _character.UpdateLevelUpCards(0b1010, done)));

        Assert.Equal((LevelUpState.Pending, 0b1010), (_character.LevelUpAvailability, _character.LevelUpDeck!.RawData));
        Assert.Equal(("Pending", 10L), (Stored("LevelUpAvailability"), Stored("LevelUpCards")));
    }

    [Fact]
    public void A_refused_level_up_state_leaves_the_local_state()
    {
        // Someone who is no member of the season may not write its character.
        var stranger = _table.Join("ash");
        // A new copy that was never loaded, so its state starts as Unavailable and would show
        // Pending if the refused write were applied locally.
        var copy = new Character(_character.UID!);

        Assert.False(stranger.Await(done => copy.UpdateLevelUpAvailability(LevelUpState.Pending, done)));

        Assert.Equal(LevelUpState.Unavailable, copy.LevelUpAvailability);
        Assert.Equal("Unavailable", Stored("LevelUpAvailability"));
    }
}
