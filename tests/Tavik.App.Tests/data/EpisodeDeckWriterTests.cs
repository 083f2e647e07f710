/*
 * Runs overlapping deals, copies, commits and releases of story cards against one episode's stored
 * deck, once for each kind of backend. A deck is an int with one bit per card, so masks show which
 * cards two draws share and which remain. A case seeds the deck, takes a draw with Deal or Copy,
 * and settles it with Commit or Release. Until a deal is settled its cards are held back from
 * other draws, although they may still be in the stored deck.
 */
using System.Numerics;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class EpisodeDeckWriterTests() : EpisodeDeckWriterFlows(onServer: false);

/// <summary>The same cases on a tavik-server, where every read and write crosses the network.</summary>
public sealed class ServerEpisodeDeckWriterTests() : EpisodeDeckWriterFlows(onServer: true);

/// <summary>How flows that overlap take cards from one episode's deck: never one card twice, nothing lost on failure.</summary>
public abstract class EpisodeDeckWriterFlows : IDisposable
{
    private const string Season = "-season";
    private const string Uid = "-episode";
    // Ten cards: numbers 0 to 9.
    private const int TenCards = (1 << 10) - 1;

    private readonly TestBackend _backend;
    private readonly PlayerApp _storyteller;
    private readonly Episode _episode = new(Uid);

    protected EpisodeDeckWriterFlows(bool onServer)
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

    /// <summary>
    /// Looked up anew inside the host's scope on each access. A draw taken through one access is
    /// settled through another, so the cases depend on For reaching the same held cards each time
    /// for this episode.
    /// </summary>
    private EpisodeDeckWriter Writer
    {
        get
        {
            using (_storyteller.Host.Enter())
            {
                return EpisodeDeckWriter.For(_episode);
            }
        }
    }

    /// <summary>
    /// A stored number reads back as a long, hence the pattern and the cast; a missing deck fails
    /// the pattern and gives null, which is distinct from 0, the empty deck.
    /// </summary>
    private int? StoredDeck => _storyteller.Read("episodes/" + Uid + "/CardDeck").Value is long raw ? (int)raw : null;

    /// <summary>
    /// With null the CardDeck key is left out of the record altogether, which is how an episode
    /// without a digital deck is set up.
    /// </summary>
    private void SeedDeck(int? raw) => _backend.Seed("episodes/" + Uid, raw is { } deck
        ? new Dictionary<string, object> { ["Title"] = "The Long Night", ["CardDeck"] = deck }
        : new Dictionary<string, object> { ["Title"] = "The Long Night" });

    /// <summary>
    /// The draw's presence doubles as the success flag, so a deal that yields nothing ends the wait
    /// and comes back as null.
    /// </summary>
    private DeckDraw? Deal(int count) => _storyteller.Await<DeckDraw>(done => Writer.Deal(_episode, count, draw => done(draw is not null, draw))).Value;

    private DeckDraw? Copy() => _storyteller.Await<DeckDraw>(done => Writer.Copy(_episode, draw => done(draw is not null, draw))).Value;

    private bool Commit(DeckDraw draw) => _storyteller.Await(done => Writer.Commit(_episode, draw, done));

    private static int Count(int raw) => BitOperations.PopCount((uint)raw);

    [Fact]
    public void Flows_started_in_one_frame_are_dealt_different_cards_and_both_leave_the_deck()
    {
        // Eight cards for two deals of four: dealing any card twice would leave one undealt.
        const int eightCards = TenCards >> 2;
        SeedDeck(eightCards);
        DeckDraw? first = null, second = null;
        _storyteller.App.On(() =>
        {
            // The second deal is asked for before the first has been read, let alone settled.
            Writer.Deal(_episode, 4, draw => first = draw);
            Writer.Deal(_episode, 4, draw => second = draw);
        });
        _storyteller.RunUntil(() => first is not null && second is not null);

        // No shared bit and four cards on each side use up all eight, which is why the stored deck
        // ends at 0. Committing the second deal first shows that draws need not be settled in the
        // order they were dealt.
        Assert.Equal(0, first!.Deck.RawData & second!.Deck.RawData);
        Assert.Equal((4, 4), (Count(first.Deck.RawData), Count(second.Deck.RawData)));
        Assert.True(Commit(second));
        Assert.True(Commit(first));
        Assert.Equal(0, StoredDeck);
        // A commit brings the deck on the episode object up to date as well as the stored one.
        Assert.Equal(0, _episode.CardDeck!.RawData);
    }

    [Fact]
    public void A_copy_for_a_wizard_leaves_out_cards_dealt_to_a_flow_still_waiting()
    {
        SeedDeck(TenCards);
        var invitation = Deal(4)!;

        var wizard = Copy()!;

        Assert.Equal(TenCards & ~invitation.Deck.RawData, wizard.Deck.RawData);
    }

    [Fact]
    public void A_committed_copy_takes_out_only_the_cards_its_wizard_drew_from_the_deck_as_stored_now()
    {
        SeedDeck(TenCards);
        var wizard = Copy()!;
        var drawn = wizard.Deck.ToList()[3];
        // Removing a card from the copy is what marks it as drawn; the commit takes out just such
        // cards, not the whole copy.
        wizard.Deck.Remove(drawn);
        // Meanwhile another flow settled: card 0 left the stored deck.
        SeedDeck(TenCards & ~1);

        Assert.True(Commit(wizard));

        // If the drawn card's bit is 8, the result is 1023 - 1 - 8 = 1014. Storing the wizard's
        // own copy instead would bring card 0 back.
        Assert.Equal(TenCards & ~1 & ~(int)drawn, StoredDeck);
    }

    [Fact]
    public void A_released_deal_gives_its_cards_back_and_writes_nothing()
    {
        SeedDeck(TenCards);
        var refused = Deal(4)!;

        Writer.Release(refused);

        Assert.Equal(TenCards, StoredDeck);
        Assert.Equal(TenCards, Copy()!.Deck.RawData);
        // Release settles the draw for good, so a later commit is refused even though its cards
        // are still in the deck.
        Assert.False(Commit(refused));
        Assert.Equal(TenCards, StoredDeck);
    }

    [Fact]
    public void A_draw_is_settled_once()
    {
        SeedDeck(TenCards);
        var invitation = Deal(4)!;
        Assert.True(Commit(invitation));
        // The same cards must not be taken from a deck another device has since refilled.
        SeedDeck(TenCards);

        Assert.False(Commit(invitation));
        Assert.Equal(TenCards, StoredDeck);
    }

    [Fact]
    public void An_episode_played_with_physical_cards_deals_no_cards_and_keeps_no_deck()
    {
        SeedDeck(null);

        Assert.Null(Deal(4));
        Assert.Null(Copy());
        Assert.Null(StoredDeck);
        Assert.Null(_episode.CardDeck);
    }

    /// <summary>
    /// In the first row one of three cards is held, leaving two for a deal of four. In the second
    /// the held card is the only one, so the copy would have nothing to show without a reshuffle.
    /// </summary>
    [Theory]
    [InlineData("a deal", 0b111)]
    [InlineData("a copy", 0b1)]
    public void A_deck_that_runs_short_is_reshuffled_whole_less_the_cards_others_hold(string flow, int stored)
    {
        SeedDeck(stored);
        // A waiting invitation holds one card when the deck runs out.
        var held = Deal(1)!.Deck.RawData;
        DeckDraw draw;
        if (flow == "a deal")
        {
            draw = Deal(4)!;
        }
        else
        {
            // Unlike a deal, a copy has drawn nothing yet, so one card is taken from it to give
            // the commit something to remove.
            draw = Copy()!;
            var shown = draw.Deck.Peek();
            draw.Deck.Remove(shown);
        }

        Assert.True(draw.Refilled);
        Assert.Equal(0, draw.Drawn & held);
        Assert.True(Commit(draw));
        // The held card is absent from the refilled deck although its own deal was never
        // committed; otherwise the refill could hand the same card out a second time.
        Assert.Equal(StoryCardDeck.FullRawDeck() & ~draw.Drawn & ~held, StoredDeck);
    }
}
