/*
 * Validates one JSON object in the quality shape that glossary keywords and rules entries share.
 * Check reads the title first, then runs the mechanic, trigger and tag checks in turn.
 * CheckMechanic hands its accepted type to CheckTrigger, because the type decides whether a
 * trigger is required, allowed or forbidden. QualityRules carries what differs by place: whether a
 * mechanic is compulsory and which keywords may be tags. Problems are collected rather than
 * thrown, so one pass reports several.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>Checks one stored quality: its texts, its mechanic, its trigger and its tags.</summary>
internal static class QualityChecks
{
    private static readonly string[] Keys =
    [
        "UID", "Title", "Details", "Mechanic", "MechanicType", "MechanicSuit", "Storyteller",
        "TriggerDetails", "TriggerTags", "Tags", "ReferenceUID", "isAvailable",
    ];

    /// <summary>Checks the quality and returns its title, or null when it has none.</summary>
    public static string? Check(JsonNode? node, string where, QualityRules rules, ProblemList problems)
    {
        var quality = JsonFields.Object(node, where, "the quality", problems);
        if (quality is null)
        {
            return null;
        }
        var title = JsonFields.RequiredText(quality, "Title", where, problems);
        // From here on the title is part of the location, so later problems name the quality and
        // not just its position or key.
        if (title is not null)
        {
            where += $" \"{title}\"";
        }
        JsonFields.OnlyKeys(quality, Keys, where, problems);
        JsonFields.RequiredText(quality, "Details", where, problems);
        foreach (var key in new[] { "UID", "Storyteller", "ReferenceUID" })
        {
            JsonFields.OptionalText(quality, key, where, problems);
        }
        // An absent isAvailable is accepted, but an explicit JSON null is reported, since its kind
        // comes out as null.
        if (quality.TryGetPropertyValue("isAvailable", out var available) && available?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
        {
            problems.Add(where, "isAvailable must be true or false");
        }
        var mechanicType = CheckMechanic(quality, where, rules, problems);
        CheckTrigger(quality, mechanicType, where, problems);
        CheckTags(quality, where, rules, problems);
        return title;
    }

    /// <summary>
    /// Returns the mechanic type when it is a known one, otherwise null after any report.
    /// </summary>
    private static string? CheckMechanic(JsonObject quality, string where, QualityRules rules, ProblemList problems)
    {
        var mechanic = JsonFields.OptionalText(quality, "Mechanic", where, problems);
        var type = JsonFields.OptionalText(quality, "MechanicType", where, problems);
        var suit = JsonFields.OptionalText(quality, "MechanicSuit", where, problems);
        if (type is not null && !GameTerms.MechanicTypes.Contains(type))
        {
            problems.Add(where, $"MechanicType \"{type}\" is not a mechanic type ({string.Join(", ", GameTerms.MechanicTypes)})");
            // An unknown type is treated as no type from here on, so the trigger rules never see a
            // name outside GameTerms.MechanicTypes.
            type = null;
        }
        if (suit is not null && !GameTerms.Suits.Contains(suit))
        {
            problems.Add(where, $"MechanicSuit \"{suit}\" is not a suit ({string.Join(", ", GameTerms.Suits)})");
        }
        // One usable field makes the other two compulsory: a quality with only MechanicSuit
        // "Gales" gets two problems, for Mechanic and MechanicType, even where no mechanic is
        // needed.
        var hasMechanic = mechanic is not null || type is not null || suit is not null;
        if (rules.NeedsMechanic || hasMechanic)
        {
            // Testing for the key keeps a blank or non-text Mechanic, already reported by
            // OptionalText, from being reported as missing too.
            if (mechanic is null && !quality.ContainsKey("Mechanic"))
            {
                problems.Add(where, "Mechanic is missing");
            }
            if (!quality.ContainsKey("MechanicType"))
            {
                problems.Add(where, "MechanicType is missing");
            }
            if (!quality.ContainsKey("MechanicSuit"))
            {
                problems.Add(where, "MechanicSuit is missing");
            }
        }
        // "None" is a valid type in general, so it is refused only where a mechanic is compulsory.
        if (rules.NeedsMechanic && type == "None")
        {
            problems.Add(where, "MechanicType \"None\" leaves a quality of this kind without its mechanic");
        }
        return type;
    }

    private static void CheckTrigger(JsonObject quality, string? mechanicType, string where, ProblemList problems)
    {
        var details = JsonFields.OptionalText(quality, "TriggerDetails", where, problems);
        // A JSON null counts as no tags, but an empty list counts as tags: it makes a trigger and
        // then fails the count of two below.
        var hasTags = quality.TryGetPropertyValue("TriggerTags", out var tagsNode) && tagsNode is not null;
        var hasTrigger = details is not null || hasTags;
        if (hasTrigger && details is null && !quality.ContainsKey("TriggerDetails"))
        {
            problems.Add(where, "TriggerDetails is missing: a trigger says what it does");
        }
        if (hasTrigger && !hasTags)
        {
            problems.Add(where, "TriggerTags is missing: a trigger names the two suits it needs");
        }
        if (hasTags)
        {
            var tags = ReadTags(tagsNode, where + ", TriggerTags", problems);
            // Null means ReadTags has already reported the list. Suit tags must match in exact
            // case, and the same suit may appear twice: "STONES", "STONES" passes.
            if (tags is not null && (tags.Count != 2 || !tags.All(GameTerms.SuitTags.Contains)))
            {
                problems.Add(where, $"TriggerTags must be two suit tags ({string.Join(", ", GameTerms.SuitTags)}), not {Quote(tags)}");
            }
        }
        // Lucky requires a trigger and Standard merely permits one; the next test refuses a
        // trigger for Passive, "None" or a null type.
        if (mechanicType == "Lucky" && !hasTrigger)
        {
            problems.Add(where, "a Lucky mechanic always has a trigger");
        }
        if (hasTrigger && mechanicType is not ("Standard" or "Lucky"))
        {
            problems.Add(where, "only a Standard or Lucky mechanic has a trigger");
        }
    }

    private static void CheckTags(JsonObject quality, string where, QualityRules rules, ProblemList problems)
    {
        if (!quality.TryGetPropertyValue("Tags", out var tagsNode) || tagsNode is null)
        {
            return;
        }
        var tags = ReadTags(tagsNode, where + ", Tags", problems);
        // A list that could not be read was reported by ReadTags, so it is treated as empty here.
        foreach (var tag in tags ?? [])
        {
            // Suit tags are compared exactly, whereas keywords follow the comparer of the set
            // supplied, which ignores letter case for the set GlossaryChecks returns.
            if (GameTerms.SuitTags.Contains(tag) || rules.Keywords.Contains(tag))
            {
                continue;
            }
            // Trimming and upper-casing only picks the clearer message: " gales" is still refused,
            // but as a misspelt suit tag and not as an unknown word.
            problems.Add(where, GameTerms.SuitTags.Contains(tag.Trim().ToUpperInvariant())
                ? $"tag \"{tag}\" names a suit: write suit tags exactly as {string.Join(", ", GameTerms.SuitTags)}"
                : $"tag \"{tag}\" is neither a suit tag nor a keyword of the glossary");
        }
    }

    private static List<string>? ReadTags(JsonNode? node, string where, ProblemList problems)
    {
        var items = JsonLists.Read(node, where, problems);
        if (items is null)
        {
            return null;
        }
        // A null item has no value kind and so fails this test as well, which is what lets the
        // projection below dereference each item.
        if (items.Any(item => item?.GetValueKind() != JsonValueKind.String))
        {
            problems.Add(where, "every tag must be text");
            return null;
        }
        return items.Select(item => item!.GetValue<string>()).ToList();
    }

    private static string Quote(IEnumerable<string> tags) => string.Join(", ", tags.Select(tag => $"\"{tag}\""));
}
