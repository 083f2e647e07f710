/*
 * Covers the storyteller's note of a season: reading it, saving it, and following its changes. The
 * note is a single text stored at notes/ followed by the season's UID, so having no text and
 * having no node are the same state. Cases seed or read that node and compare it with Details.
 * Where the timing of an answer matters, they enter the host directly instead of using Await,
 * because Await runs frames and would hide whether an answer came at once.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class NoteTests() : NoteFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerNoteTests() : NoteFlows(onServer: true);

public abstract class NoteFlows : IDisposable
{
    private const string Season = "-season";
    private const string Path = "notes/" + Season;

    private readonly TestBackend _backend;
    private readonly PlayerApp _storyteller;

    protected NoteFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _storyteller = new PlayerApp(_backend, "rowan");
        // Seeds the season with rowan as its storyteller, along with the records that give access
        // to it, before any case touches the note.
        _storyteller.TellSeason(Season, "-episode");
    }

    /// <summary>
    /// The device goes first, since it was made on the backend and still uses it.
    /// </summary>
    public void Dispose()
    {
        _storyteller.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_note_never_saved_prepares_with_no_text()
    {
        // The stale text shows that Prepare clears Details when the node is missing, and a missing
        // node still counts as success.
        var note = new Note(Season) { Details = "stale" };

        Assert.True(_storyteller.Await(done => note.Prepare(done)));
        Assert.Null(note.Details);
    }

    [Fact]
    public void A_second_prepare_answers_at_once_and_again_after_reading()
    {
        _backend.Seed(Path, "First words.");
        var note = new Note(Season);
        Assert.True(_storyteller.Await(done => note.Prepare(done)));
        Assert.Equal("First words.", note.Details);
        _backend.Seed(Path, "Second words.");

        var answers = new List<(bool, string?)>();
        using (_storyteller.Host.Enter())
        {
            // Each answer is stored with the text the note held at that moment, which tells the
            // early answer from the one after the read.
            note.Prepare(success => answers.Add((success, note.Details)));
        }

        // No frame has run since the call, so this first answer came from within Prepare and
        // carries the text already held.
        Assert.Equal([(true, "First words.")], answers);
        _storyteller.RunUntil(() => answers.Count == 2);
        Assert.Equal((true, "Second words."), answers[1]);
    }

    [Fact]
    public void Saving_stores_the_text_and_saving_no_text_removes_it()
    {
        var note = new Note(Season) { Details = "Remember the lanterns." };
        Assert.True(_storyteller.Await(done => note.Save(done)));
        Assert.Equal("Remember the lanterns.", _storyteller.Read(Path).Value);

        // Null removes the node, so it no longer exists afterwards, rather than holding an empty
        // text.
        note.Details = null;
        Assert.True(_storyteller.Await(done => note.Save(done)));
        Assert.False(_storyteller.Read(Path).Exists);
    }

    [Fact]
    public void An_observed_note_reports_every_text_once()
    {
        _backend.Seed(Path, "First words.");
        var note = new Note(Season);
        var texts = new List<string?>();
        note.OnDetailsChanged += texts.Add;

        using (_storyteller.Host.Enter())
        {
            note.RegisterNoteChange();
            // The second registration must not add a second observer, or every text would be
            // reported twice.
            note.RegisterNoteChange();
        }
        _storyteller.RunUntil(() => texts.Count == 1);
        _backend.Seed(Path, "Second words.");
        // Waiting after each write keeps the changes apart; written together, they could reach the
        // device as a single change.
        _storyteller.RunUntil(() => texts.Count == 2);
        _backend.Seed(Path, null!);
        _storyteller.RunUntil(() => texts.Count == 3);

        Assert.Equal(["First words.", "Second words.", null], texts);
        Assert.Null(note.Details);
    }

    [Theory]
    [InlineData("Prepare")]
    [InlineData("Save")]
    public void A_note_without_a_UID_reports_false_at_once(string operation)
    {
        // A character made in memory gives a note whose UID is empty, as the last line confirms.
        var note = new Character().Notes;
        bool? answer = null;
        using (_storyteller.Host.Enter())
        {
            if (operation == "Prepare")
            {
                note.Prepare(success => answer = success);
            }
            else
            {
                note.Save(success => answer = success);
            }
        }
        // No frames are run, so the answer has to come during the call. Assert.False also fails on
        // null, which catches a completion that was never called.
        Assert.False(answer);
        Assert.Equal("", note.UID);
    }
}
