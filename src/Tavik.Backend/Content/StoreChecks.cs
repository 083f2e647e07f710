using System.Text.Json;

namespace Tavik.Backend.Content;

/// <summary>Checks that the store lists exactly the playsets the content holds, each complete.</summary>
internal static class StoreChecks
{
    public static void Check(ContentCatalogue catalogue, List<ContentProblem> all)
    {
        if (catalogue.Store is not { } store)
        {
            all.Add(new ContentProblem("", ContentCatalogue.StoreNode, "the store listing is missing: no playset would be offered"));
            return;
        }
        var problems = new ProblemList(all, store.File);
        var listing = JsonFields.Object(store.Value, ContentCatalogue.StoreNode, "the store listing", problems);
        if (listing is null)
        {
            return;
        }
        foreach (var (uid, flag) in listing)
        {
            if (flag?.GetValueKind() != JsonValueKind.True)
            {
                problems.Add($"{ContentCatalogue.StoreNode}/{uid}", "a listed playset is marked true");
            }
            if (!catalogue.Details.ContainsKey(uid))
            {
                problems.Add($"{ContentCatalogue.StoreNode}/{uid}", "lists a playset that the content does not hold");
            }
        }
        foreach (var uid in catalogue.PlaysetUIDs)
        {
            if (!listing.ContainsKey(uid))
            {
                problems.Add($"{ContentCatalogue.StoreNode}", $"playset {uid} is not listed, so nobody would be offered it");
            }
            foreach (var (node, part) in new[] { (ContentCatalogue.PlaysetsNode, catalogue.Details), (ContentCatalogue.CardsNode, catalogue.Cards), (ContentCatalogue.KeywordsNode, catalogue.Keywords) })
            {
                if (!part.ContainsKey(uid))
                {
                    problems.Add($"{node}/{uid}", "is missing: a playset has details, cards and a glossary");
                }
            }
        }
    }
}
