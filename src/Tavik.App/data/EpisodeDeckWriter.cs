using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Engine;
using Tavik.Engine.Loop;

namespace Tavik.Data;

/// <summary>
/// The one writer of an episode's story card deck on this device. Every flow that takes cards
/// (an invitation, a local character, a timeline addition, a level-up) gets them here and settles
/// them here, one operation at a time: each read of the stored deck leaves out the cards other
/// flows still hold, and each settlement re-reads the stored deck and takes out only what its flow
/// drew. Flows that overlap therefore never deal one card twice, and a flow that fails gives its
/// cards back simply by releasing them.
/// </summary>
public sealed class EpisodeDeckWriter
{
    private static readonly HostLocal<Dictionary<string, EpisodeDeckWriter>> Writers = new();

    private readonly string _episodeUID;
    private readonly List<DeckDraw> _held = [];
    private readonly Queue<Action<Action>> _operations = new();
    private bool _running;

    private EpisodeDeckWriter(string episodeUID) => _episodeUID = episodeUID;

    /// <summary>This device's writer of the episode's deck, the same for every object of that episode.</summary>
    /// <exception cref="ArgumentException">The episode has no UID.</exception>
    public static EpisodeDeckWriter For(Episode episode)
    {
        if (string.IsNullOrEmpty(episode.UID))
        {
            throw new ArgumentException("Only a stored episode has a deck to write.", nameof(episode));
        }

        var writers = Writers.GetOrCreate(() => []);
        if (!writers.TryGetValue(episode.UID, out var writer))
        {
            writer = writers[episode.UID] = new EpisodeDeckWriter(episode.UID);
        }

        return writer;
    }

    /// <summary>
    /// A copy of the stored deck, less the cards other flows hold, for a wizard to draw from; none
    /// when the episode has no deck (it is played with physical cards) or the deck cannot be read.
    /// The episode's <see cref="Episode.CardDeck"/> becomes the stored deck.
    /// </summary>
    public void Copy(Episode episode, Action<DeckDraw?> copied) => Enqueue(next => ReadStored(episode, stored =>
    {
        DeckDraw? draw = null;
        if (stored is { } raw)
        {
            var held = HeldMask(null);
            var remaining = raw & ~held;
            // An empty deck is reshuffled here rather than in the wizard, so that held cards stay out.
            draw = remaining != 0 ? DeckDraw.Copied(remaining, refilled: false) : DeckDraw.Copied(StoryCardDeck.FullRawDeck() & ~held, refilled: true);
            _held.Add(draw);
        }

        next();
        copied(draw);
    }));

    /// <summary>
    /// Deals <paramref name="count"/> cards at random from the stored deck, less the cards other
    /// flows hold, and holds them for the caller until it commits or releases them; none when the
    /// episode has no deck or it cannot be read. Too few cards left reshuffles all 22, as a deck does.
    /// </summary>
    public void Deal(Episode episode, int count, Action<DeckDraw?> dealt) => Enqueue(next => ReadStored(episode, stored =>
    {
        DeckDraw? draw = null;
        if (stored is { } raw)
        {
            var held = HeldMask(null);
            var remaining = raw & ~held;
            // Too few left: the deck is reshuffled whole, less the cards other flows hold.
            var refilled = BitOperations.PopCount((uint)remaining) < count;
            var pool = new StoryCardDeck(refilled ? StoryCardDeck.FullRawDeck() & ~held : remaining);
            draw = DeckDraw.Dealt(pool.Draw(count, true), refilled);
            _held.Add(draw);
        }

        next();
        dealt(draw);
    }));

    /// <summary>
    /// The flow succeeded: re-reads the stored deck, takes out the cards <paramref name="draw"/>
    /// drew, and writes it. Reports whether the deck was written; the cards are no longer held
    /// either way. The episode's <see cref="Episode.CardDeck"/> becomes what was written.
    /// </summary>
    public void Commit(Episode episode, DeckDraw draw, Action<bool> committed) => Enqueue(next =>
    {
        if (!_held.Contains(draw))
        {
            next();
            committed(false);
            return;
        }
        ReadStored(episode, stored =>
        {
            _held.Remove(draw);
            if (stored is not { } raw)
            {
                next();
                committed(false);
                return;
            }
            var kept = (draw.Refilled ? StoryCardDeck.FullRawDeck() & ~HeldMask(draw) : raw) & ~draw.Drawn;
            ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes, _episodeUID, "CardDeck").SetValueAsync(kept)).Then(written =>
            {
                if (written)
                {
                    episode.CardDeck = new StoryCardDeck(kept);
                }
                else
                {
                    EngineHost.CurrentOrNull?.Log.LogWarning("The deck of episode {Episode} could not be written; its drawn cards stay in it.", _episodeUID);
                }

                next();
                committed(written);
            });
        });
    });

    /// <summary>The flow was cancelled or failed: its cards go back to the deck, which is not written.</summary>
    public void Release(DeckDraw draw) => _held.Remove(draw);

    private int HeldMask(DeckDraw? except) => _held.Where(held => held != except).Aggregate(0, (mask, held) => mask | held.Drawn);

    private void ReadStored(Episode episode, Action<int?> read) =>
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes, _episodeUID, "CardDeck").GetValueAsync()).Then((bool success, DataSnapshot? deck) =>
        {
            if (!success || deck is null)
            {
                EngineHost.CurrentOrNull?.Log.LogWarning("The deck of episode {Episode} could not be read.", _episodeUID);
                read(null);
                return;
            }
            var raw = deck.Int32();
            episode.CardDeck = raw is { } stored ? new StoryCardDeck(stored) : null;
            read(raw);
        });

    // One operation at a time: each runs when the one before has called its continuation.
    private void Enqueue(Action<Action> operation)
    {
        _operations.Enqueue(operation);
        if (!_running)
        {
            RunNext();
        }
    }

    private void RunNext()
    {
        if (!_operations.TryDequeue(out var operation))
        {
            _running = false;
            return;
        }

        _running = true;
        operation(RunNext);
    }
}
