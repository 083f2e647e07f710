/*
 * Reads playsets from the database and checks the registry that hands them out. A playset is
 * spread over three nodes sharing its UID: details, cards and keywords; Prepare reads them all,
 * and each part also has a method of its own. Playset.WithIdentifier returns one object per UID
 * within a host, so cases ask for it inside an entered host, mostly through Registered. They seed
 * the nodes, prepare the playset, and often change the data afterwards to see whether a later call
 * reads again. Refused reads and playsets without a UID must report false.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class PlaysetTests() : PlaysetFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerPlaysetTests() : PlaysetFlows(onServer: true);

public abstract class PlaysetFlows : IDisposable
{
    /// <summary>
    /// The same key is used under the details, cards and keywords nodes, which is what ties the
    /// three together.
    /// </summary>
    private const string Uid = "-lantern-road";

    private readonly TestBackend _backend;
    private readonly PlayerApp _player;

    protected PlaysetFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _player = new PlayerApp(_backend, "rowan");
    }

    public void Dispose()
    {
        _player.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds one card's record. The card is stored as a bit, so number 3 gives 8 and number 11
    /// gives 2048. Boss is a single entry while PlotTwists is a list, and the second twist has no
    /// tags and is marked unavailable, so both kinds of field are covered.
    /// </summary>
    private static Dictionary<string, object> Card(int number, string title) => new()
    {
        ["storyCard"] = 1 << number,
        ["Title"] = title,
        ["Details"] = "About " + title,
        ["Boss"] = new Dictionary<string, object> { ["Title"] = "Boss of " + title, ["Details"] = "d" },
        ["PlotTwists"] = new[]
        {
            new Dictionary<string, object> { ["Title"] = "First twist", ["Details"] = "d", ["Tags"] = new[] { "GALES" } },
            new Dictionary<string, object> { ["Title"] = "Second twist", ["Details"] = "d", ["isAvailable"] = false },
        },
    };

    /// <summary>
    /// Fills all three nodes of the playset; the number of cards varies by case.
    /// </summary>
    private void SeedPlayset(int cards)
    {
        _backend.Seed("playsets/en_us/" + Uid, new Dictionary<string, object>
        {
            ["title"] = "Lantern Road",
            ["author"] = "Ash Wren",
            ["overview"] = "A road of lights.",
            ["extended_overview"] = "A long road of lights.",
            ["cover_img_url"] = "gs://covers/lantern.png",
            ["RPGRating"] = "1,2,3",
        });
        SeedCards(cards, "Card");
        _backend.Seed("playsets_keywords/" + Uid, new Dictionary<string, object>
        {
            ["-k1"] = new Dictionary<string, object> { ["Title"] = "Aether", ["Details"] = "The air between." },
            ["-k2"] = new Dictionary<string, object> { ["Title"] = "Brook", ["Details"] = "Running water.", ["Tags"] = new[] { "BROOKS" } },
        });
    }

    /// <summary>
    /// The cards are stored as a list, so a card's place is its number, and the title gets that
    /// number added, as in "Card 11".
    /// </summary>
    private void SeedCards(int cards, string title) =>
        _backend.Seed("playsets_cards/" + Uid, Enumerable.Range(0, cards).Select(n => Card(n, title + " " + n)).ToList());

    /// <summary>
    /// The host has to be entered first, because the registry belongs to the host that is current
    /// at the call.
    /// </summary>
    private Playset Registered(string uid)
    {
        using (_player.Host.Enter())
        {
            return Playset.WithIdentifier(uid);
        }
    }

    [Fact]
    public void A_prepared_playset_holds_its_details_its_cards_in_number_order_and_its_glossary()
    {
        // Twelve cards are needed to test the order: sorted as text, "10" and "11" would come
        // before "2".
        SeedPlayset(cards: 12);
        var playset = Registered(Uid);

        Assert.True(_player.Await(playset.Prepare));

        Assert.True(playset.DetailsPrepared);
        Assert.Equal(("Lantern Road", "Ash Wren", "A road of lights.", "A long road of lights.", "gs://covers/lantern.png", "1,2,3"),
            (playset.Title, playset.Author, playset.Overview, playset.ExtendedOverview, playset.CoverImageURL, playset.RPGRating));
        Assert.Equal(Enumerable.Range(0, 12).Select(n => "Card " + n), playset.Cards.Select(card => card.Title));
        Assert.Equal(Enumerable.Range(0, 12).Select(StoryCardDeck.StoryCardForIndex), playset.Cards.Select(card => card.storyCard));
        // The seeded cards do not name their playset, so this value is filled in while loading.
        Assert.All(playset.Cards, card => Assert.Equal(Uid, card.PlaysetUID));
        var eleven = playset.Cards[11];
        // Qualities gives a list even for the single boss entry.
        Assert.Equal("Boss of Card 11", Assert.Single(eleven.Qualities(QualityType.Boss)).Title);
        Assert.Equal(["First twist", "Second twist"], eleven.PlotTwists.Select(q => q.Title));
        Assert.Equal(["GALES"], eleven.PlotTwists[0].Tags);
        Assert.False(eleven.PlotTwists[1].isAvailable);
        Assert.Equal([("-k1", "Aether"), ("-k2", "Brook")], playset.keywords.Select(k => (k.UID, k.Title)));
        Assert.Equal(["BROOKS"], playset.keywords[1].Tags);
    }

    [Fact]
    public void The_registry_gives_one_object_per_playset_and_reads_its_cards_once()
    {
        SeedPlayset(cards: 2);
        var first = Registered(Uid);
        Assert.True(_player.Await(first.Prepare));
        var cards = first.Cards;
        // Three cards with other titles replace the seeded ones after the first Prepare, so a
        // second read would show up as another list, another count and other titles.
        SeedCards(3, "Changed");

        var again = Registered(Uid);
        Assert.Same(first, again);
        Assert.Same(first, Registered(Uid));
        Assert.NotSame(first, Registered("-another"));
        Assert.True(_player.Await(again.Prepare));
        // The very same list object is still there, so the second Prepare succeeded without
        // reloading the cards.
        Assert.Same(cards, again.Cards);
        Assert.Equal(["Card 0", "Card 1"], again.Cards.Select(card => card.Title));
    }

    [Fact]
    public void Each_host_has_a_registry_of_its_own()
    {
        // A second device on the same backend: the database is shared, the registry is not.
        using var other = new PlayerApp(_backend, "ash");
        Playset theirs;
        using (other.Host.Enter())
        {
            theirs = Playset.WithIdentifier(Uid);
        }

        Assert.NotSame(theirs, Registered(Uid));
        // Asking again on the other host finds its own object, so the difference above is not
        // simply a new object on every call.
        Assert.Same(theirs, other.Await<Playset>(done => done(true, Playset.WithIdentifier(Uid))).Value);
    }

    [Fact]
    public void An_empty_cards_node_loads_no_cards_and_the_next_call_reads_again()
    {
        var playset = Registered(Uid);

        // Finding no cards counts as success but not as loaded, so the next call goes back to the
        // database and picks up cards added since.
        Assert.True(_player.Await(done => playset.PrepareCards(done)));
        Assert.Empty(playset.Cards);

        SeedCards(1, "Late");
        Assert.True(_player.Await(done => playset.PrepareCards(done)));
        Assert.Equal(["Late 0"], playset.Cards.Select(card => card.Title));
    }

    [Fact]
    public void Prepare_goes_on_after_missing_details_and_reports_the_cards()
    {
        SeedCards(2, "Card");
        _backend.Seed("playsets_keywords/" + Uid + "/-k1", new Dictionary<string, object> { ["Title"] = "Aether", ["Details"] = "d" });
        var playset = Registered(Uid);

        // The details node is missing, yet the answer is true: Prepare goes on to the cards and
        // keywords and reports how the cards went.
        Assert.True(_player.Await(playset.Prepare));
        Assert.False(playset.DetailsPrepared);
        Assert.Equal(2, playset.Cards.Count);
        Assert.Equal("Aether", Assert.Single(playset.keywords).Title);

        // The details were not taken as read, so a later call reads them.
        _backend.Seed("playsets/en_us/" + Uid, new Dictionary<string, object> { ["title"] = "Lantern Road" });
        Assert.True(_player.Await(done => playset.PrepareDetails(done)));
        // Only the title was seeded this time; fields missing from the record read as empty text
        // and not as null.
        Assert.Equal(("Lantern Road", "", ""), (playset.Title, playset.Author, playset.CoverImageURL));
    }

    [Fact]
    public void A_refused_read_reports_false_and_leaves_the_playset_unread()
    {
        // The data is there, so the false answer comes from the refusal and not from a missing
        // record.
        SeedPlayset(cards: 2);
        using var signedOut = new AppHost(backend: _backend, player: "nobody");
        Playset playset;
        using (signedOut.Host.Enter())
        {
            playset = Playset.WithIdentifier(Uid);
        }

        bool? cards = null;
        using (signedOut.Host.Enter())
        {
            playset.Prepare(success => cards = success);
        }

        // A bare AppHost has no Await, so the case waits by hand, within the same bounds that
        // PlayerApp uses.
        signedOut.Host.RunUntil(() => cards is not null, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

        Assert.False(cards);
        Assert.False(playset.DetailsPrepared);
        Assert.Empty(playset.Cards);
        Assert.Empty(playset.keywords);
    }

    /// <summary>
    /// Wraps each operation in one common shape so that a single theory can call them all.
    /// SetKeyword also hands back a quality, which is dropped here. The name in each row is used as
    /// the failure message.
    /// </summary>
    public static TheoryData<string, Action<Playset, Action<bool>>> WithoutUid => new()
    {
        { "Prepare", (playset, done) => playset.Prepare(done) },
        { "PrepareDetails", (playset, done) => playset.PrepareDetails(done) },
        { "PrepareCards", (playset, done) => playset.PrepareCards(done) },
        { "PrepareKeywords", (playset, done) => playset.PrepareKeywords(done) },
        { "UpdateDetails", (playset, done) => playset.UpdateDetails(done) },
        { "SetKeyword", (playset, done) => playset.SetKeyword(Quality.Create(), (success, _) => done(success)) },
    };

    [Theory]
    [MemberData(nameof(WithoutUid))]
    public void A_playset_without_a_UID_reports_false_at_once(string operation, Action<Playset, Action<bool>> call)
    {
        bool? answer = null;
        using (_player.Host.Enter())
        {
            call(new Playset(), success => answer = success);
        }

        // No frames are run, so the completion must come during the call. If it never came, the
        // answer would be null and the comparison would fail, naming the operation.
        Assert.True(answer == false, operation);
    }

    [Fact]
    public void The_listed_playsets_are_the_registry_s_objects_in_listing_order()
    {
        // Seeded with -b first, but the list is expected in key order, -a before -b.
        _backend.Seed("store_playsets/en_us", new Dictionary<string, object> { ["-b"] = true, ["-a"] = true });
        _backend.Seed("users_playsets/" + _player.UserId, new Dictionary<string, object> { ["-mine"] = true });
        // Registered before the listing, so the list has to return this object. For -a it is the
        // other way round: the listing makes the object and the registry must give it back
        // afterwards.
        var known = Registered("-b");

        var (coreRead, core) = _player.Await<List<Playset>>(done => Playset.GetCorePlaysets(done));
        Assert.True(coreRead);
        Assert.Equal(["-a", "-b"], core!.Select(p => p.UID));
        Assert.Same(known, core![1]);
        Assert.Same(core![0], Registered("-a"));

        var (userRead, mine) = _player.Await<List<Playset>>(done => Playset.GetUserPlaysets(done));
        Assert.True(userRead);
        Assert.Same(Registered("-mine"), Assert.Single(mine!));
    }

    [Fact]
    public void Nobody_signed_in_has_no_playsets_of_their_own()
    {
        using var signedOut = new AppHost(backend: _backend, player: "nobody");
        (bool, List<Playset>?)? answer = null;
        using (signedOut.Host.Enter())
        {
            Playset.GetUserPlaysets((success, list) => answer = (success, list));
        }

        // The answer is there without running a frame, and the list is null, which sets a refusal
        // apart from an author who simply has no playsets.
        Assert.Equal((false, null), answer);
    }
}
