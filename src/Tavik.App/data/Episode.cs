using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// One session of play within a season: its title, the story card deck the storyteller draws from,
/// which characters have used their signature move, and the timeline of what entered play.
/// </summary>
public sealed partial class Episode : TavikModel
{
    public Dictionary<string, bool> signatureMoves = [];
    /// <summary>The timeline as far as loaded, in the order the entries arrived.</summary>
    public OrderedDictionary<string, TimelineEntry> Timeline = [];
    public bool isComplete = true;
    public string title = "Episode";
    /// <summary>The episode's remaining story cards; none when the episode has no deck.</summary>
    public StoryCardDeck? CardDeck;

    /// <summary>A character's signature-move mark was reported: (change, character UID, used).</summary>
    public event Action<TavikModelChange, string, bool>? OnChangedSignatureMove;

    /// <summary>The timeline changed: (change, entry).</summary>
    public event Action<TavikModelChange, TimelineEntry>? OnChangedTimeline;

    public bool signatureMoveRegistered;
    public bool timelineRegistered;

    private RollLog? _rolls;

    /// <summary>The table's throws of the dice during the episode, made on first use.</summary>
    public RollLog Rolls => _rolls ??= new RollLog(UID ?? "");

    /// <summary>A new episode: complete, titled "Episode", without a deck, marks or timeline.</summary>
    public Episode(string episodeUID) => UID = episodeUID;

    public bool IsComplete => isComplete;

    public string Title
    {
        get => title;
        set => title = value;
    }

    /// <summary>
    /// Reads the record once: completion, title, deck (none when the record has no "CardDeck") and
    /// signature-move marks. A failed read or a missing record reports false.
    /// </summary>
    public void PrepareDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes, uid).GetValueAsync()).Then((bool success, DataSnapshot? record) =>
        {
            if (!success || record is null || !record.Exists)
            {
                action(false);
                return;
            }
            if (record.Child("isComplete").Value is bool complete)
            {
                isComplete = complete;
            }

            if (record.Child("Title").Text() is { } storedTitle)
            {
                title = storedTitle;
            }

            CardDeck = record.Child("CardDeck").Int32() is { } raw ? new StoryCardDeck(raw) : null;
            foreach (var mark in record.Child("signatureMoves").Children)
            {
                signatureMoves[mark.Key!] = mark.Value is true;
            }

            action(true);
        }, scheduler);
    }

    /// <summary>
    /// Writes the title, and the deck when there is one; completes with the outcome of the title's
    /// write alone.
    /// </summary>
    public void SetDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes, uid, "Title").SetValueAsync(title)).Then(action, scheduler);
        if (CardDeck is { } deck)
        {
            ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes, uid, "CardDeck").SetValueAsync(deck.RawData));
        }
    }

    /// <summary>The stored form: "Title", "isComplete" and, when there is a deck, "CardDeck".</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object> { ["Title"] = title, ["isComplete"] = isComplete };
        if (CardDeck is { } deck)
        {
            stored["CardDeck"] = deck.RawData;
        }

        return stored;
    }
}
