/*
 * Cross-checks the store listing against the playsets in the catalogue, once in each direction.
 * The first loop looks at each listing's value, the second at each playset's listing and its three
 * parts. Problems go straight to the shared list, with an empty file name where something is
 * absent and no file can be blamed.
 */
using System.Text.Json;
using Tavik.Backend.Rules;

namespace Tavik.Backend.Content;

/// <summary>Checks that the store lists exactly the playsets the content holds, and that each is complete.</summary>
internal static class StoreChecks
{
    /// <summary>
    /// The order must match the array of flags built in Check, which is read by the same index.
    /// </summary>
    private static readonly string[] Parts = [TreeNodes.PlaysetDetails, TreeNodes.PlaysetCards, TreeNodes.PlaysetKeywords];

    public static void Check(ContentCatalogue catalogue, List<ContentProblem> all)
    {
        if (catalogue.Listings.Count == 0)
        {
            all.Add(new ContentProblem("", TreeNodes.StoreListing, "the store listing is missing: no playset would be offered"));
        }
        foreach (var (uid, listing) in catalogue.Listings)
        {
            // Only the JSON literal true passes; false, null and the text "true" are reported.
            if (listing.Value?.GetValueKind() != JsonValueKind.True)
            {
                all.Add(new ContentProblem(listing.File, $"{TreeNodes.StoreListing}/{uid}", "a listed playset is marked true"));
            }
        }
        foreach (var uid in catalogue.PlaysetUIDs)
        {
            if (!catalogue.Listings.ContainsKey(uid))
            {
                all.Add(new ContentProblem("", TreeNodes.StoreListing, $"playset {uid} is not listed, so nobody would be offered it"));
            }
            var held = new[] { catalogue.Details.ContainsKey(uid), catalogue.Cards.ContainsKey(uid), catalogue.Keywords.ContainsKey(uid) };
            for (var part = 0; part < Parts.Length; part++)
            {
                if (!held[part])
                {
                    all.Add(new ContentProblem("", $"{Parts[part]}/{uid}", "is missing: a playset has details, cards and a glossary"));
                }
            }
        }
    }
}
