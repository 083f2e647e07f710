using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Reading a playset's details, cards and keywords, and the lists of playsets on offer.</summary>
public sealed partial class Playset
{
    /// <summary>
    /// Reads the details, then the cards, then the keywords, each after the one before whatever it
    /// reported; completes with the result of the cards.
    /// </summary>
    public void Prepare(Action<bool> action) =>
        PrepareDetails(_ => PrepareCards(cards => PrepareKeywords(_ => action(cards))));

    /// <summary>
    /// Reads the details once, the content rating among them; a playset whose details were read
    /// answers true at once. A missing record reports false.
    /// </summary>
    public void PrepareDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (detailsPrepared)
        {
            action(true);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.playsets, uid).GetValueAsync()).Then((bool success, DataSnapshot? record) =>
        {
            if (!success || record is null || !record.Exists)
            {
                action(false);
                return;
            }
            Title = record.Child("title").Text() ?? "";
            Author = record.Child("author").Text() ?? "";
            Overview = record.Child("overview").Text() ?? "";
            ExtendedOverview = record.Child("extended_overview").Text() ?? "";
            RPGRating = record.Child("RPGRating").Text() ?? "";
            CoverImageURL = record.Child("cover_img_url").Text() ?? "";
            detailsPrepared = true;
            action(true);
        }, scheduler);
    }

    /// <summary>Reads the card entries, in card number order, unless some are held already.</summary>
    public void PrepareCards(Action<bool> action, TaskScheduler? scheduler = null) =>
        PrepareList(BackendPaths.playsets_cards, Cards, child =>
        {
            var card = RecordJson.Parse<CardInfo>(child.GetRawJsonValue());
            card.PlaysetUID = UID;
            return card;
        }, cards => Cards = cards, action, scheduler);

    /// <summary>Reads the glossary unless some of it is held already; each keyword's UID is its key.</summary>
    public void PrepareKeywords(Action<bool> action, TaskScheduler? scheduler = null) =>
        PrepareList(BackendPaths.playsets_keywords, keywords, child =>
        {
            var keyword = RecordJson.Parse<Quality>(child.GetRawJsonValue());
            keyword.UID = child.Key;
            return keyword;
        }, glossary => keywords = glossary, action, scheduler);

    /// <summary>Reads the playset's children of a node into a new list, in key order, unless <paramref name="held"/> has some.</summary>
    private void PrepareList<T>(string node, List<T> held, Func<DataSnapshot, T> read, Action<List<T>> store, Action<bool> action, TaskScheduler? scheduler)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (held.Count > 0)
        {
            action(true);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(node, uid).GetValueAsync()).Then((bool success, DataSnapshot? children) =>
        {
            if (success && children is not null)
            {
                store(children.Children.Select(read).ToList());
            }

            action(success && children is not null);
        }, scheduler);
    }

    /// <summary>The playsets offered to everybody, in catalogue order, as the registry's objects.</summary>
    public static void GetCorePlaysets(Action<bool, List<Playset>?> action, TaskScheduler? scheduler = null) =>
        GetListed([BackendPaths.store_playsets, "en_us"], action, scheduler);

    /// <summary>The further playsets of the signed-in account; false at once when nobody is signed in.</summary>
    public static void GetUserPlaysets(Action<bool, List<Playset>?> action, TaskScheduler? scheduler = null)
    {
        if (CurrentAccountUID() is not { } account)
        {
            action(false, null);
            return;
        }
        GetListed([BackendPaths.users_playsets, account], action, scheduler);
    }

    private static void GetListed(string[] listing, Action<bool, List<Playset>?> action, TaskScheduler? scheduler)
    {
        // Taken now, on the host's thread: the completion may run on another scheduler.
        var playsets = AllPlaysets;
        ModelDatabase.Start(() => ModelDatabase.At(listing).GetValueAsync()).Then((bool success, DataSnapshot? entries) =>
        {
            if (!success || entries is null)
            {
                action(false, null);
            }
            else
            {
                action(true, entries.Children.Select(entry => WithIdentifier(playsets, entry.Key!)).ToList());
            }
        }, scheduler);
    }

}
