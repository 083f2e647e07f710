using System.Text.Json;

namespace Tavik.Data;

/// <summary>Making a playset and writing it under the signed-in account. No screen of the app authors playsets.</summary>
public sealed partial class Playset
{
    /// <summary>
    /// A new playset with a fresh key, published by the signed-in account: "New Playset", rated
    /// "1,1,1", texts "n/a", no cover, and the blank entries of the 22 cards. Nothing is written.
    /// </summary>
    public static Playset Create()
    {
        var account = TavikApplication.Instance?.CurrentAccount;
        return new Playset
        {
            UID = ModelDatabase.At(BackendPaths.playsets).Push().Key,
            Title = "New Playset",
            Author = account?.fullName ?? "",
            PublisherUID = account?.UID ?? "",
            RPGRating = "1,1,1",
            Overview = "n/a",
            ExtendedOverview = "n/a",
            CoverImageURL = "",
            Cards = Enumerable.Range(0, 22).Select(CardInfo.BlankCard).ToList(),
        };
    }

    /// <summary>The details as root paths of the playset's record, published by the signed-in account.</summary>
    public static Dictionary<string, object?> DetailsDictionary(Playset playset)
    {
        var record = BackendPaths.playsets + "/" + playset.UID + "/";
        return new Dictionary<string, object?>
        {
            [record + "title"] = playset.Title,
            [record + "author"] = playset.Author,
            [record + "publisherUID"] = CurrentAccountUID(),
            [record + "overview"] = playset.Overview,
            [record + "extended_overview"] = playset.ExtendedOverview,
            [record + "RPGRating"] = playset.RPGRating,
        };
    }

    /// <summary>Writes the details in one update; false at once without a UID or a signed-in account.</summary>
    public void UpdateDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID) || CurrentAccountUID() is null)
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() => ModelDatabase.Root.UpdateChildrenAsync(DetailsDictionary(this))).Then(action, scheduler);
    }

    /// <summary>
    /// Writes the whole playset in one update: its details, cards and keywords and the signed-in
    /// account's entry for it. A playset without a UID gets a fresh key first. False at once when
    /// nobody is signed in.
    /// </summary>
    public static void AddPlayset(Playset playset, Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (CurrentAccountUID() is not { } account)
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() =>
        {
            if (string.IsNullOrEmpty(playset.UID))
            {
                playset.UID = ModelDatabase.At(BackendPaths.playsets).Push().Key;
            }

            var update = DetailsDictionary(playset);
            update[BackendPaths.playsets_cards + "/" + playset.UID] = StoredRecords(playset.Cards);
            update[BackendPaths.playsets_keywords + "/" + playset.UID] = StoredRecords(playset.keywords);
            update[BackendPaths.users_playsets + "/" + account + "/" + playset.UID] = true;
            return ModelDatabase.Root.UpdateChildrenAsync(update);
        }).Then(action, scheduler);
    }

    /// <summary>
    /// Writes one keyword of the glossary under its UID, giving it a fresh key first when it has
    /// none, and completes with the keyword.
    /// </summary>
    public void SetKeyword(Quality keyword, Action<bool, Quality?> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false, keyword);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() =>
        {
            var glossary = ModelDatabase.At(BackendPaths.playsets_keywords, uid);
            if (string.IsNullOrEmpty(keyword.UID))
            {
                keyword.UID = glossary.Push().Key;
            }

            return glossary.UpdateChildrenAsync(new Dictionary<string, object> { [keyword.UID!] = keyword.ToDictionary() });
        }).Then(success => action(success, keyword), scheduler);
    }

    // Cards and keywords are stored as the records read them back: field by field.
    private static List<JsonElement> StoredRecords<T>(List<T> records) where T : notnull =>
        records.Select(record => RecordJsonWriter.ToElement(record)).ToList();

    private static string? CurrentAccountUID() =>
        TavikApplication.Instance?.CurrentAccount?.UID is { Length: > 0 } uid ? uid : null;
}
