/*
 * Follows a playset through authoring: creating it, adding it to the database, updating its
 * details and writing glossary keywords. Rowan, signed in on one device, is the author, and
 * CreateAs makes the playset on that device's host. Cases then write through the playset's methods
 * and read the result back, either as raw nodes or through a second Playset object from the
 * registry. Details live under playsets/en_us and keywords under playsets_keywords, both keyed by
 * the playset's UID. The last case makes the same calls on a device where nobody is signed in.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class PlaysetAuthoringTests() : PlaysetAuthoringFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerPlaysetAuthoringTests() : PlaysetAuthoringFlows(onServer: true);

public abstract class PlaysetAuthoringFlows : IDisposable
{
    private readonly TestBackend _backend;
    private readonly PlayerApp _author;

    protected PlaysetAuthoringFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _author = new PlayerApp(_backend, "rowan");
    }

    public void Dispose()
    {
        _author.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Creates a playset on the author's host, where the application instance and its account are
    /// found. The full name is set first because Create takes the playset's Author from the
    /// account.
    /// </summary>
    private Playset CreateAs(string fullName)
    {
        using (_author.Host.Enter())
        {
            TavikApplication.Instance!.CurrentAccount!.fullName = fullName;
            return Playset.Create();
        }
    }

    [Fact]
    public void A_new_playset_is_the_signed_in_author_s_with_the_blank_entries_of_the_22_cards()
    {
        var playset = CreateAs("Rowan Ash");

        Assert.Equal(20, playset.UID!.Length);
        // A second playset by the same author must get a key of its own.
        Assert.NotEqual(playset.UID, CreateAs("Rowan Ash").UID);
        Assert.Equal(("New Playset", "Rowan Ash", _author.UserId, "1,1,1", "n/a", "n/a", ""),
            (playset.Title, playset.Author, playset.PublisherUID, playset.RPGRating, playset.Overview, playset.ExtendedOverview, playset.CoverImageURL));
        // One card for each index from 0 to 21, in index order.
        Assert.Equal(Enumerable.Range(0, 22).Select(StoryCardDeck.StoryCardForIndex), playset.Cards.Select(card => card.storyCard));
        Assert.Equal("The Dawn", playset.Cards[0].Title);
        Assert.Equal("The Dusk", playset.Cards[21].Title);
        Assert.Empty(playset.keywords);
    }

    [Fact]
    public void An_added_playset_reads_back_whole_and_is_listed_as_the_author_s()
    {
        var playset = CreateAs("Rowan Ash");
        // The changes go deep into the record: a boss title, a tag on the second plot twist of the
        // fourth card, and a keyword. If any level were left out of the write or the read, it
        // would show below.
        playset.Cards[3].Boss.Title = "The Coiled One";
        playset.Cards[3].PlotTwists[1].Tags.Add("BROOKS");
        playset.keywords.Add(new Quality { Title = "Aether", Details = "The air between.", Tags = ["GALES"] });

        Assert.True(_author.Await(done => Playset.AddPlayset(playset, done)));

        Playset read;
        using (_author.Host.Enter())
        {
            read = Playset.WithIdentifier(playset.UID!);
        }

        // The registry hands out another object than the created one, so everything checked from
        // here on was read from the database and not left over in memory.
        Assert.NotSame(playset, read);
        Assert.True(_author.Await(read.Prepare));
        Assert.Equal(("New Playset", "Rowan Ash", "n/a"), (read.Title, read.Author, read.Overview));
        Assert.Equal(playset.Cards.Select(card => card.Title), read.Cards.Select(card => card.Title));
        Assert.Equal("The Coiled One", read.Cards[3].Boss.Title);
        Assert.Equal(["BROOKS"], read.Cards[3].PlotTwists[1].Tags);
        // The last card was never edited, so its four inventory entries show that blank entries
        // are stored too.
        Assert.Equal(4, read.Cards[21].Inventory.Length);
        Assert.Equal(("Aether", "The air between.", "GALES"), (read.keywords[0].Title, read.keywords[0].Details, read.keywords[0].Tags.Single()));
        Assert.Equal(_author.UserId, _author.Read("playsets/en_us/" + playset.UID + "/publisherUID").Value);
        Assert.Equal("1,1,1", _author.Read("playsets/en_us/" + playset.UID + "/RPGRating").Value);

        var (listed, mine) = _author.Await<List<Playset>>(done => Playset.GetUserPlaysets(done));
        Assert.True(listed);
        // The list returns the object the registry already holds for that UID, so it is the one
        // prepared above and not a third copy.
        Assert.Same(read, Assert.Single(mine!));
    }

    [Fact]
    public void A_playset_without_a_key_gets_one_when_it_is_added()
    {
        // Made without Create, so it has no key yet. AddPlayset puts the new key on this same
        // object, which the path below relies on.
        var playset = new Playset { Title = "Bare" };

        Assert.True(_author.Await(done => Playset.AddPlayset(playset, done)));
        Assert.Equal(20, playset.UID!.Length);
        Assert.Equal("Bare", _author.Read("playsets/en_us/" + playset.UID + "/title").Value);
    }

    [Fact]
    public void Updating_the_details_rewrites_them_and_leaves_the_rest_of_the_record()
    {
        var playset = CreateAs("Rowan Ash");
        Assert.True(_author.Await(done => Playset.AddPlayset(playset, done)));
        // The cover is changed in the database only, while the object still holds an empty URL. An
        // update that wrote the whole record would wipe it out.
        _backend.Seed("playsets/en_us/" + playset.UID + "/cover_img_url", "gs://covers/new.png");

        playset.Title = "Lantern Road";
        playset.ExtendedOverview = "A long road of lights.";
        Assert.True(_author.Await(done => playset.UpdateDetails(done)));

        var record = _author.Read("playsets/en_us/" + playset.UID);
        Assert.Equal("Lantern Road", record.Child("title").Value);
        Assert.Equal("A long road of lights.", record.Child("extended_overview").Value);
        Assert.Equal("gs://covers/new.png", record.Child("cover_img_url").Value);
    }

    [Fact]
    public void The_details_map_addresses_the_playset_s_record()
    {
        var playset = CreateAs("Rowan Ash");
        Dictionary<string, object?> details;
        using (_author.Host.Enter())
        {
            details = Playset.DetailsDictionary(playset);
        }

        var record = "playsets/en_us/" + playset.UID + "/";
        // The keys are full paths from the database root, so the map can go into one update that
        // leaves the record's other fields alone. The cover URL is not in it, in keeping with the
        // case above.
        Assert.Equal(new Dictionary<string, object?>
        {
            [record + "title"] = "New Playset",
            [record + "author"] = "Rowan Ash",
            [record + "publisherUID"] = _author.UserId,
            [record + "overview"] = "n/a",
            [record + "extended_overview"] = "n/a",
            [record + "RPGRating"] = "1,1,1",
        }, details);
    }

    [Fact]
    public void A_keyword_is_written_under_its_key_and_written_again_in_place()
    {
        var playset = CreateAs("Rowan Ash");
        Assert.True(_author.Await(done => Playset.AddPlayset(playset, done)));
        var keyword = new Quality { Title = "Aether", Details = "The air between." };

        // The first write gives the keyword its key and hands back the same object, so the second
        // write finds that key and lands on the same node.
        var (written, answered) = _author.Await<Quality>(done => playset.SetKeyword(keyword, done));
        Assert.True(written);
        Assert.Same(keyword, answered);
        Assert.Equal(20, keyword.UID!.Length);

        keyword.Title = "Aether, the";
        Assert.True(_author.Await<Quality>(done => playset.SetKeyword(keyword, done)).Success);
        var glossary = _author.Read("playsets_keywords/" + playset.UID);
        // A second key for the renamed keyword would leave two children here.
        var stored = Assert.Single(glossary.Children);
        Assert.Equal(keyword.UID, stored.Key);
        Assert.Equal("Aether, the", stored.Child("Title").Value);
        // The UID is the node's key and is not repeated as a field inside it.
        Assert.False(stored.HasChild("UID"));
    }

    [Fact]
    public void Nobody_signed_in_adds_or_updates_nothing()
    {
        using var signedOut = new AppHost(backend: _backend, player: "nobody");
        var answers = new List<bool>();
        using (signedOut.Host.Enter())
        {
            // The playset has a UID, so both refusals come from the missing sign-in and not from a
            // missing key.
            var playset = new Playset { UID = "-someone-s" };
            Playset.AddPlayset(playset, answers.Add);
            playset.UpdateDetails(answers.Add);
        }
        // Compared without running a frame, so both answers have to arrive during the calls.
        Assert.Equal([false, false], answers);
    }
}
