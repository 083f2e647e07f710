/*
 * Exercises an episode's timeline: adding entries, reading them with GetTimeline, following them
 * with RegisterTimeline, and seeing them arrive on a second device. The episode holds entries by
 * key in its Timeline, and _events records each change it reports, in order, from before anything
 * is read or observed. Cases write either straight to the stored path or through AddTimelineEntry,
 * then compare the held entries with the reported ones, often by object identity.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class EpisodeTimelineTests() : EpisodeTimelineFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerEpisodeTimelineTests() : EpisodeTimelineFlows(onServer: true);

public abstract class EpisodeTimelineFlows : IDisposable
{
    private const string Season = "-season";
    private const string Uid = "-episode";
    /// <summary>
    /// Path of the stored entries, which lie outside the episode's own record. It is not the
    /// Timeline dictionary on the Episode object.
    /// </summary>
    private const string Timeline = "episodes_timeline/" + Uid;

    private readonly TestBackend _backend;
    private readonly PlayerApp _storyteller;
    private readonly Episode _episode = new(Uid);
    private readonly List<(TavikModelChange Change, TimelineEntry Entry)> _events = [];

    protected EpisodeTimelineFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _storyteller = new PlayerApp(_backend, "rowan");
        _storyteller.TellSeason(Season, Uid);
        _episode.OnChangedTimeline += (change, entry) => _events.Add((change, entry));
    }

    public void Dispose()
    {
        _storyteller.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Fills each field that the read-back case compares and leaves the entry's own UID unset, so a
    /// UID seen later was not supplied here.
    /// </summary>
    private static TimelineEntry Entry(string title) => new(8, TimelineEntryCardType.STORYCARD, "NPCs", new Quality
    {
        UID = "-quality",
        Title = title,
        Details = "Keeper of the lights.",
        Mechanic = "Reroll one die.",
        Tags = ["FLAMES", "LIGHT"],
        ReferenceUID = "-character",
        isAvailable = false,
    });

    /// <summary>
    /// The second call must change nothing. The cases count events exactly, and a second observer
    /// would throw those counts off.
    /// </summary>
    private void Register()
    {
        using (_storyteller.Host.Enter())
        {
            _episode.RegisterTimeline();
            _episode.RegisterTimeline();
        }
    }

    [Fact]
    public void Entries_written_in_either_form_read_back_alike()
    {
        // "--" sorts before every push key, so the opening entry comes first.
        Assert.True(_storyteller.Update(new Dictionary<string, object> { [Timeline + "/--opening"] = Entry("Stored").ToDictionary() }));
        // The entry above was stored through ToDictionary, this one through AddTimelineEntry; the
        // two forms differ in the store but must give equal entries when read.
        var (added, key) = _storyteller.Await<string>(done => _episode.AddTimelineEntry(Entry("Written"), done));
        Assert.True(added);

        Assert.True(_storyteller.Await(done => _episode.GetTimeline(done)));

        Assert.Equal(["--opening", key], _episode.Timeline.Keys);
        // The stored opening entry was given no UID, so reading has to take it from the key.
        Assert.Equal(["--opening", key], _episode.Timeline.Values.Select(entry => entry.UID));
        Assert.All(_episode.Timeline.Values, entry =>
        {
            // Title and details are also available on the entry itself, as QualityTitle and
            // QualityDescription, with the same text as the quality inside it.
            Assert.Equal((8, TimelineEntryCardType.STORYCARD, "NPCs", "Keeper of the lights."),
                (entry.CardNumber, entry.CardType, entry.QualityType, entry.QualityDescription));
            var quality = entry.TimelineQuality!;
            Assert.Equal(("Keeper of the lights.", "Reroll one die.", "-character", false), (quality.Details, quality.Mechanic, quality.ReferenceUID, quality.isAvailable));
            Assert.Equal(["FLAMES", "LIGHT"], quality.Tags);
            Assert.Null(entry.TimelineCharacter);
        });
        Assert.Equal(["Stored", "Written"], _episode.Timeline.Values.Select(entry => entry.QualityTitle));
        // Only the form written field by field carries the quality's own UID.
        Assert.Equal([null, "-quality"], _episode.Timeline.Values.Select(entry => entry.TimelineQuality!.UID));
    }

    [Fact]
    public void An_entry_added_while_observed_is_reported_twice_and_held_once()
    {
        Register();
        var entry = Entry("Lamplighter");

        var (added, key) = _storyteller.Await<string>(done => _episode.AddTimelineEntry(entry, done));

        Assert.True(added);
        Assert.Equal(20, key!.Length);
        // Adding does not stamp the new key on the caller's object; the key comes back through the
        // callback alone.
        Assert.Null(entry.UID);
        Assert.Equal([key], _episode.Timeline.Keys);
        Assert.Equal("Lamplighter", _episode.Timeline[key].QualityTitle);
        Assert.Equal([TimelineEntryCardType.STORYCARD, TimelineEntryCardType.STORYCARD], _events.Select(e => e.Entry.CardType));
        Assert.Equal([TavikModelChange.CHILDADDED, TavikModelChange.CHILDADDED], _events.Select(e => e.Change));
        // The two reports carry different objects. The first has the one held in Timeline, the
        // second the caller's own, whose UID is still null, so a handler must neither count
        // reports as entries nor expect a UID on both.
        Assert.Same(_episode.Timeline[key], _events[0].Entry);
        Assert.Same(entry, _events[1].Entry);
    }

    [Fact]
    public void The_observer_adds_only_entries_not_yet_held_and_follows_their_removal()
    {
        _backend.Seed(Timeline + "/-a", Entry("First").ToDictionary());
        Assert.True(_storyteller.Await(done => _episode.GetTimeline(done)));
        var first = _episode.Timeline["-a"];

        Register();
        _backend.Seed(Timeline + "/-b", Entry("Second").ToDictionary());
        // The first event is for "-b", which shows that attaching reported nothing for "-a",
        // already held from the read.
        _storyteller.RunUntil(() => _events.Count == 1);
        // Seeding null deletes the entry, and the removal then hands over the very object that was
        // held, not a new one built from the store.
        _backend.Seed(Timeline + "/-a", null!);
        _storyteller.RunUntil(() => _events.Count == 2);

        Assert.Equal((TavikModelChange.CHILDADDED, "Second"), (_events[0].Change, _events[0].Entry.QualityTitle));
        Assert.Equal(TavikModelChange.CHILDREMOVED, _events[1].Change);
        Assert.Same(first, _events[1].Entry);
        Assert.Equal(["-b"], _episode.Timeline.Keys);
    }

    [Fact]
    public void A_timeline_already_held_is_not_read_again()
    {
        _backend.Seed(Timeline + "/-a", Entry("First").ToDictionary());
        Assert.True(_storyteller.Await(done => _episode.GetTimeline(done)));
        _backend.Seed(Timeline + "/-b", Entry("Second").ToDictionary());

        // Succeeds from what is held without picking up "-b". Entries stored after the first read
        // reach the object through the observer, not through another GetTimeline.
        Assert.True(_storyteller.Await(done => _episode.GetTimeline(done)));
        Assert.Equal(["-a"], _episode.Timeline.Keys);
    }

    [Fact]
    public void An_entry_added_by_the_storyteller_arrives_at_a_player_s_observer()
    {
        // Disposed when the method ends, before the class's Dispose takes down the backend it
        // shares.
        using var player = new PlayerApp(_backend, "ash");
        player.JoinSeason(Season);
        var theirs = new Episode(Uid);
        var arrived = new List<TimelineEntry>();
        theirs.OnChangedTimeline += (change, entry) =>
        {
            if (change == TavikModelChange.CHILDADDED)
            {
                arrived.Add(entry);
            }
        };
        using (player.Host.Enter())
        {
            theirs.RegisterTimeline();
        }

        var (added, key) = _storyteller.Await<string>(done => _episode.AddTimelineEntry(Entry("Lamplighter"), done));
        Assert.True(added);
        player.RunUntil(() => arrived.Count == 1);

        // On the receiving device the entry does carry its key as UID, unlike the object the
        // storyteller passed in.
        Assert.Equal((key, "Lamplighter"), (arrived[0].UID, arrived[0].QualityTitle));
        Assert.Same(arrived[0], theirs.Timeline[key!]);
    }
}
