/*
 * Covers an episode's own record and its signature-move marks: the defaults of a new object, the
 * form it is stored in, reading with PrepareDetails, saving with SetDetails, and the events raised
 * while marks are followed. Most cases seed a record through the backend, run a call in the
 * storyteller's app with Await, and then check the reported flag, the object and what is stored.
 * Both subclasses run the same cases, one locally and one on a server.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class EpisodeTests() : EpisodeFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerEpisodeTests() : EpisodeFlows(onServer: true);

public abstract class EpisodeFlows : IDisposable
{
    private const string Season = "-season";
    private const string Uid = "-episode";

    private readonly TestBackend _backend;
    private readonly PlayerApp _storyteller;

    protected EpisodeFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _storyteller = new PlayerApp(_backend, "rowan");
        _storyteller.TellSeason(Season, Uid);
    }

    public void Dispose()
    {
        _storyteller.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_new_episode_is_complete_titled_Episode_and_has_no_deck_and_no_marks()
    {
        var episode = new Episode(Uid);

        Assert.True(episode.IsComplete);
        Assert.Equal("Episode", episode.Title);
        Assert.Null(episode.CardDeck);
        Assert.False(episode.GetSignatureMoveUsed("-character"));
        Assert.Empty(episode.Timeline);
    }

    /// <summary>
    /// Null and 0 differ: 0 is a deck with no cards left and is still written, while null leaves
    /// the CardDeck key out.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(7)]
    [InlineData(0)]
    public void The_stored_form_has_a_deck_only_when_there_is_one(int? deck)
    {
        var episode = new Episode(Uid) { Title = "The Long Night", CardDeck = deck is { } raw ? new StoryCardDeck(raw) : null };

        var expected = new Dictionary<string, object> { ["Title"] = "The Long Night", ["isComplete"] = true };
        if (deck is { } mask)
        {
            expected["CardDeck"] = mask;
        }

        Assert.Equal(expected, episode.ToDictionary());
    }

    [Fact]
    public void Preparing_reads_title_completion_deck_and_marks()
    {
        _backend.Seed("episodes/" + Uid, new Dictionary<string, object>
        {
            ["Title"] = "The Long Night",
            ["isComplete"] = false,
            ["CardDeck"] = 7,
            ["signatureMoves"] = new Dictionary<string, object> { ["-a"] = true, ["-b"] = false },
        });
        var episode = new Episode(Uid);

        Assert.True(_storyteller.Await(done => episode.PrepareDetails(done)));
        Assert.Equal(("The Long Night", false), (episode.Title, episode.IsComplete));
        Assert.Equal(7, episode.CardDeck!.RawData);
        Assert.True(episode.GetSignatureMoveUsed("-a"));
        Assert.False(episode.GetSignatureMoveUsed("-b"));
    }

    [Fact]
    public void A_record_without_a_deck_takes_away_the_deck_the_object_had()
    {
        _backend.Seed("episodes/" + Uid, new Dictionary<string, object> { ["Title"] = "Deckless", ["isComplete"] = true });
        // The object starts with a deck, so the null checked below can only come from the read. A
        // record that lacks CardDeck means "no deck", not "unknown".
        var episode = new Episode(Uid) { CardDeck = new StoryCardDeck() };

        Assert.True(_storyteller.Await(done => episode.PrepareDetails(done)));
        Assert.Null(episode.CardDeck);
        Assert.Equal("Deckless", episode.Title);
    }

    [Fact]
    public void A_missing_record_reports_false_and_changes_nothing()
    {
        // No record is seeded here. That is a failed read, which leaves title and deck alone,
        // unlike a record that exists but has no deck, which clears the one held.
        var episode = new Episode(Uid) { Title = "Kept", CardDeck = new StoryCardDeck(3) };

        Assert.False(_storyteller.Await(done => episode.PrepareDetails(done)));
        Assert.Equal("Kept", episode.Title);
        Assert.Equal(3, episode.CardDeck!.RawData);
    }

    [Fact]
    public void Saving_details_writes_the_title_and_the_deck_when_there_is_one()
    {
        _backend.Seed("episodes/" + Uid, new Dictionary<string, object> { ["Title"] = "Episode", ["isComplete"] = true, ["CardDeck"] = 15 });
        var episode = new Episode(Uid) { Title = "The Long Night", CardDeck = new StoryCardDeck(6) };
        Assert.True(_storyteller.Await(done => episode.SetDetails(done)));
        var saved = _storyteller.Read("episodes/" + Uid);
        // Numbers read back as long, hence 6L for a deck saved from the int 6. It has replaced the
        // seeded 15.
        Assert.Equal(("The Long Night", 6L), (saved.Child("Title").Value, saved.Child("CardDeck").Value));

        // Without a deck only the title is written; the stored deck stays.
        var deckless = new Episode(Uid) { Title = "Deckless" };
        // Saving is not the mirror of reading: a null deck on the object does not clear the stored
        // one, so the 6 from the first save is still there.
        Assert.True(_storyteller.Await(done => deckless.SetDetails(done)));
        var record = _storyteller.Read("episodes/" + Uid);
        Assert.Equal(("Deckless", 6L), (record.Child("Title").Value, record.Child("CardDeck").Value));
    }

    /// <summary>
    /// Gives each operation the same shape so that one theory can call them all. AddTimelineEntry
    /// reports a key too; joining it to the flag with "or" makes a key handed out on failure count
    /// as a wrong answer.
    /// </summary>
    public static TheoryData<string, Action<Episode, Action<bool>>> WithoutUid => new()
    {
        { "PrepareDetails", (episode, done) => episode.PrepareDetails(done) },
        { "GetTimeline", (episode, done) => episode.GetTimeline(done) },
        { "SetDetails", (episode, done) => episode.SetDetails(done) },
        { "AddTimelineEntry", (episode, done) => episode.AddTimelineEntry(new TimelineEntry(), (success, key) => done(success || key is not null)) },
        { "SetSignatureMoveUsed", (episode, done) => episode.SetSignatureMoveUsed("-a", true, done) },
    };

    [Theory]
    [MemberData(nameof(WithoutUid))]
    public void An_episode_without_a_UID_reports_false_at_once(string operation, Action<Episode, Action<bool>> call)
    {
        bool? answer = null;
        // No frames are run here, so the answer has to be given inside the call itself.
        using (_storyteller.Host.Enter())
        {
            call(new Episode(""), success => answer = success);
        }

        // Comparing with false also fails on null, which is what remains if the callback was not
        // called in time.
        Assert.True(answer == false, operation);
    }

    [Fact]
    public void Signature_move_marks_held_at_attach_are_taken_silently_unless_they_differ_and_every_later_use_change_and_removal_is_reported()
    {
        _backend.Seed("episodes/" + Uid, new Dictionary<string, object>
        {
            ["Title"] = "Episode",
            ["isComplete"] = true,
            ["signatureMoves"] = new Dictionary<string, object> { ["-a"] = true, ["-b"] = false, ["-e"] = true },
        });
        var episode = new Episode(Uid);
        Assert.True(_storyteller.Await(done => episode.PrepareDetails(done)));
        // The store changes after the object has read it: "-b" now differs from the held false,
        // and "-f" is a mark the object has not seen. Attaching has to tell these two apart.
        _backend.Seed("episodes/" + Uid + "/signatureMoves/-b", true);
        _backend.Seed("episodes/" + Uid + "/signatureMoves/-f", true);
        var events = new List<(TavikModelChange, string, bool)>();
        var loaded = 0;
        episode.OnChangedSignatureMove += (change, character, used) => events.Add((change, character, used));
        episode.OnLoadedSignatureMoves += () => loaded++;

        using (_storyteller.Host.Enter())
        {
            // Registering twice must have the effect of registering once; a second observer would
            // upset the event list and the loaded count checked below.
            episode.RegisterSignatureMove();
            episode.RegisterSignatureMove();
        }
        _storyteller.RunUntil(() => episode.SignatureMovesLoaded);
        // Held here and unchanged, unknown here (-f), or differing (-b): only the last is news.
        Assert.Equal([(TavikModelChange.CHILDADDED, "-b", true)], events);
        Assert.True(episode.GetSignatureMoveUsed("-f"));

        Assert.True(_storyteller.Await(done => episode.SetSignatureMoveUsed("-c", true, done)));
        Assert.True(_storyteller.Await(done => episode.SetSignatureMoveUsed("-d", false, done)));
        Assert.True(_storyteller.Await(done => episode.SetSignatureMoveUsed("-a", false, done)));
        // A null value in an update deletes the mark, which is a different change from storing
        // false as done for "-a".
        Assert.True(_storyteller.Update(new Dictionary<string, object> { ["episodes/" + Uid + "/signatureMoves/-e"] = null! }));
        // One event from attaching plus those for "-c", "-a" and "-e" make four. "-d" adds none,
        // because a first mark that is false is not a use.
        _storyteller.RunUntil(() => events.Count == 4);

        Assert.Equal(
            [(TavikModelChange.CHILDADDED, "-b", true), (TavikModelChange.CHILDADDED, "-c", true), (TavikModelChange.CHILDUPDATED, "-a", false), (TavikModelChange.CHILDREMOVED, "-e", false)],
            events);
        // "-d" is held although it was never reported, and "-e" is gone, so the events alone are
        // not enough to rebuild this dictionary.
        Assert.Equal(new Dictionary<string, bool> { ["-a"] = false, ["-b"] = true, ["-c"] = true, ["-d"] = false, ["-f"] = true }, episode.signatureMoves);
        Assert.Equal(1, loaded);
    }
}
