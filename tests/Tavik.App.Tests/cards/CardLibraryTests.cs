/*
 * Checks the card library from its rows down to the picture cache that its faces and back come
 * from. Tests of the rows and suits build a library of their own; tests of sharing go through
 * running hosts or ask a cache directly, and read the cache's decode count to tell a reused
 * picture from a second decode. A picture that cannot be loaded becomes the shared fallback, so
 * the tests tell success from failure by that instance and by the entries in the recording log.
 */
using Brassel.Tavik.Core.Settings;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.cards;

/// <summary>The card library's rows, its challenge cards and back, and the pictures behind them.</summary>
public sealed class CardLibraryTests
{
    /// <summary>
    /// The order matters: it is compared with the order of the library's challenge card keys.
    /// </summary>
    private static readonly Suit[] Suits = [Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks];

    private static CardLibrary Library(RecordingLog? log = null) => new(log ?? new RecordingLog());

    [Fact]
    public void There_is_one_story_row_per_card_in_card_number_order_with_the_default_texts()
    {
        var library = Library();

        // StoryCardForIndex turns 0 to 21 into the cards, which fixes both the number of rows and
        // their order.
        Assert.Equal(Enumerable.Range(0, 22).Select(StoryCardDeck.StoryCardForIndex), library.Rows.Select(row => row.Key));
        Assert.All(library.Rows.Select((row, number) => (row, number)), entry =>
        {
            var (row, number) = entry;
            Assert.Same(row.Value, library[row.Key]);
            var data = row.Value.CardData;
            Assert.Equal(("Story", "StoryCard", row.Key.ToString(), number), (data.Group, data.Type, data.Tag, data.Number));
            Assert.Equal(("Title", "Quality", "Details"), (row.Value.titleText, row.Value.qualityText, row.Value.detailText));
        });
        Assert.Equal(("Dawn", "Dusk"), (library[StoryCard.Dawn].CardData.Tag, library[StoryCard.Dusk].CardData.Tag));
    }

    /// <summary>
    /// A lookup needs exactly one card: None has no card in it, and Dawn | Stag joins two in one
    /// value.
    /// </summary>
    [Theory]
    [InlineData(StoryCard.None)]
    [InlineData(StoryCard.Dawn | StoryCard.Stag)]
    public void Looking_up_anything_but_a_single_story_card_is_refused(StoryCard card)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Library()[card]);
        Assert.Contains("Dawn to Dusk", error.Message);
    }

    [Fact]
    public void The_four_challenge_cards_are_by_suit_and_no_story_card()
    {
        var library = Library();

        Assert.Equal(Suits, library.ChallengeCards.Keys);
        Assert.All(Suits, suit =>
        {
            var card = library.ChallengeCards[suit];
            Assert.Equal(("Challenge", suit.ToString(), CardLibrary.ChallengeNumber), (card.Group, card.Tag, card.Number));
            // The number shared by the challenge cards must lie outside the story deck, so that
            // looking it up there gives None and not some story card.
            Assert.Equal(StoryCard.None, StoryCardDeck.StoryCardForIndex(card.Number));
        });
    }

    [Fact]
    public void Every_face_and_the_back_are_the_card_art_and_no_two_are_one_picture()
    {
        var log = new RecordingLog();
        var library = Library(log);
        var pictures = library.Rows.Select(row => row.Value.CardData.Face!)
            .Concat(library.ChallengeCards.Values.Select(card => card.Face!))
            .Append(library.Back)
            .ToList();

        Assert.All(pictures, picture => Assert.Equal((750, 1050), (picture.Width, picture.Height)));
        // 22 story faces, 4 challenge faces and 1 back make 27; fewer distinct pictures would mean
        // that two cards share one.
        Assert.Equal(27, pictures.Distinct().Count());
        Assert.DoesNotContain(CardTextureCache.Fallback, pictures);
        // A failed load does not throw but logs and falls back, so an empty log is part of the
        // proof that the art was found.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The count belongs to the shared cache of the whole process, so it stays at 1 even if other
    /// tests have asked for this face before.
    /// </summary>
    [Fact]
    public void Two_hosts_share_each_picture_decoded_once()
    {
        using var first = new AppHost();
        using var second = new AppHost();
        Texture? firstFace = null, secondFace = null;
        first.On(() => firstFace = TavikApplication.Instance!.CardLibrary![StoryCard.Owl].CardData.Face);
        second.On(() => secondFace = TavikApplication.Instance!.CardLibrary![StoryCard.Owl].CardData.Face);

        Assert.NotNull(firstFace);
        Assert.Same(firstFace, secondFace);
        Assert.Equal(1, CardTextureCache.Shared.DecodeCount(CardLibrary.StoryFaceFileName(2)));
    }

    /// <summary>
    /// A cache of its own over a copied picture starts with a count of 0, whatever the shared cache
    /// has already decoded.
    /// </summary>
    [Fact]
    public async Task Threads_asking_for_one_picture_at_once_share_one_decode()
    {
        using var folder = new TempFolder();
        File.Copy(Path.Combine(CardTextureCache.Shared.Folder, "StoryCard_5.png"), folder.File("StoryCard_5.png"));
        var cache = new CardTextureCache(folder.Path);
        var log = new RecordingLog();
        const int threads = 8;
        // Holds every thread until all 8 have arrived, so that their requests for the uncached
        // picture come as close together as possible.
        using var start = new Barrier(threads);

        // LongRunning asks for a thread per task; on pool threads, tasks blocked at the barrier
        // could keep the last ones from starting in time.
        var asking = Enumerable.Range(0, threads)
            .Select(_ => Task.Factory.StartNew(() =>
            {
                Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(10)), "the threads did not all start");
                return cache.Get("StoryCard_5.png", log);
            }, TaskCreationOptions.LongRunning))
            .ToList();
        // The limit turns a deadlock in the cache into a failed test instead of a run that hangs.
        var textures = await Task.WhenAll(asking).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Single(textures.Distinct());
        Assert.Equal(1, cache.DecodeCount("StoryCard_5.png"));
    }

    /// <summary>
    /// Null contents means that the file is not written at all. The reason is a regular expression
    /// whose alternatives allow for different wordings of the error.
    /// </summary>
    [Theory]
    [InlineData("StoryCard_0.png", "not a picture at all", "could not be decoded|not a picture")]
    [InlineData("CardBack.png", null, "Could not find|No such file")]
    public void A_missing_or_broken_picture_is_logged_and_shows_as_a_plain_card(string file, string? contents, string reason)
    {
        using var folder = new TempFolder();
        if (contents is not null)
        {
            File.WriteAllText(folder.File(file), contents);
        }

        var cache = new CardTextureCache(folder.Path);
        var log = new RecordingLog();
        var library = new CardLibrary(cache, log);

        var picture = file == CardLibrary.BackFileName ? library.Back : library[StoryCard.Dawn].CardData.Face;
        // A second library over the same cache asks for the same file, which shows whether a
        // failure is remembered.
        var again = file == CardLibrary.BackFileName ? new CardLibrary(cache, log).Back : new CardLibrary(cache, log)[StoryCard.Dawn].CardData.Face;

        Assert.Same(CardTextureCache.Fallback, picture);
        Assert.Same(picture, again);
        Assert.Equal(1, cache.DecodeCount(file));
        // The file is tried once, but each of the two requests logs its error. The folder lacks
        // all the other pictures too, and no entry names them, so a library loads a picture only
        // when it is asked for.
        Assert.Equal(2, log.Entries.Count);
        Assert.All(log.Entries, entry =>
        {
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Contains(folder.File(file), entry.Message);
            Assert.Matches(reason, entry.Message);
        });
    }
}
