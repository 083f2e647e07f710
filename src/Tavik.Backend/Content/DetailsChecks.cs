/*
 * Validates one playset's details record and adds what is wrong to the ProblemList, throwing
 * nothing itself for bad content. Check reads the texts first, then passes on only those that
 * JsonFields accepted, so a missing or blank field is reported once. CheckCover turns the cover's
 * address into a bucket path, finds the local file stored under it and reads that file's pixel
 * size.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;

namespace Tavik.Backend.Content;

/// <summary>Checks a playset's details record and that its cover is a bundled picture of the right size.</summary>
internal static class DetailsChecks
{
    private static readonly string[] Required = ["title", "author", "overview", "extended_overview", "RPGRating", "cover_img_url"];
    /// <summary>
    /// Adds the one optional key, so that OnlyKeys accepts it while its absence goes unreported.
    /// </summary>
    private static readonly string[] Keys = [.. Required, "publisherUID"];

    public static void Check(JsonNode? node, string playsetUID, IReadOnlyList<StorageFile> storage, ProblemList problems)
    {
        var where = $"{TreeNodes.PlaysetDetails}/{playsetUID}";
        var details = JsonFields.Object(node, where, "the playset's details", problems);
        if (details is null)
        {
            return;
        }
        JsonFields.OnlyKeys(details, Keys, where, problems);
        // A field that was reported maps to null here, which makes the pattern tests below skip
        // it.
        var texts = Required.ToDictionary(key => key, key => JsonFields.RequiredText(details, key, where, problems));
        JsonFields.OptionalText(details, "publisherUID", where, problems);
        if (texts["RPGRating"] is { } rating && !IsRating(rating))
        {
            problems.Add(where, $"RPGRating \"{rating}\" must be three ratings from 0 to 3 separated by commas, such as \"1,0,2\"");
        }
        if (texts["cover_img_url"] is { } cover)
        {
            CheckCover(cover, where, storage, problems);
        }
    }

    /// <summary>
    /// Parts are compared untrimmed: "1,0,2" passes, while "1, 0, 2" fails on " 0" and "1,2" has
    /// only two parts.
    /// </summary>
    private static bool IsRating(string rating) =>
        rating.Split(',') is { Length: 3 } parts && parts.All(part => part is "0" or "1" or "2" or "3");

    private static void CheckCover(string address, string where, IReadOnlyList<StorageFile> storage, ProblemList problems)
    {
        if (StorageAddress.PathOf(address) is not { } path)
        {
            problems.Add(where, $"cover_img_url \"{address}\" is not a storage URL of the bucket: write {StorageAddress.Of("covers/name.png")}");
            return;
        }
        // The path is matched exactly, including letter case.
        var file = storage.FirstOrDefault(candidate => candidate.StoragePath == path);
        if (file is null)
        {
            problems.Add(where, $"cover_img_url \"{address}\" names no file in the content's {ContentSource.StorageFolder} folder");
            return;
        }
        var size = PngSize.Read(file.LocalFile);
        if (size is null)
        {
            problems.Add(where, $"the cover {address} is not a PNG picture");
        }
        else if (size != (1024, 1024))
        {
            problems.Add(where, $"the cover {address} is {size.Value.Width} × {size.Value.Height}; covers are 1024 × 1024");
        }
    }
}
