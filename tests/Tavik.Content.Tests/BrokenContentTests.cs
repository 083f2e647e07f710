/*
 * Proves that the content checks find each listed fault and word it as expected. Names feeds the
 * case names to the one theory, which copies the bundled content, looks the case up in Cases,
 * applies its break to the copy and collects the problems. The case passes when any problem
 * contains the expected reason, so side effects of a break do no harm. The helpers at the end make
 * the breaks that are too long for a line of the table. Runs share only that table, and its
 * actions work on the fixture they are given.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Tavik.Content.Tests.Support;

namespace Tavik.Content.Tests;

/// <summary>Each case breaks one thing in a copy of the bundled content; the checks must refuse it and say why.</summary>
public sealed class BrokenContentTests
{
    /// <summary>
    /// The playset most cases break. The name serves both to find its card files and as the last
    /// part of keys such as "playsets_cards/lantern-road".
    /// </summary>
    private const string Road = "lantern-road";
    /// <summary>
    /// The second playset, needed to show that a quality title must be unique across playsets and
    /// not only within one.
    /// </summary>
    private const string Bridge = "ninth-bridge";
    /// <summary>
    /// A document whose top-level keys are whole database paths. That is why the cases index it
    /// with "playsets/en_us/lantern-road" as a single key instead of stepping through three levels.
    /// </summary>
    private const string Details = "lantern-road/playset.json";
    private const string Cover = "storage/covers/lantern-road.png";

    /// <summary>
    /// Maps a case name to its break and to a fragment of the problem it must cause. Names must
    /// differ: with this initialiser a repeated name replaces the earlier case without an error.
    /// The fragments are matched with exact case. Nodes are cloned before they are put elsewhere,
    /// because a JsonNode has one parent and attaching it to a second throws. A story card's value
    /// is 1 shifted left by its number, so card 3, the Serpent, must hold 8; after the swap it
    /// holds card 4's 16.
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentFixture> Break, string Reason)> Cases = new()
    {
        // The deck: one card entry per story card, at its card number.
        ["a card is missing"] = (f => f.Delete(f.CardFile(Road, 21)), "missing: 21 (Dusk)"),
        ["two cards swapped places"] = (f => SwapCards(f, 3, 4), "storyCard must be 8, the value of the Serpent"),
        ["a card past the Dusk"] = (f => f.Edit(f.CardFile(Road, 21), doc => doc["playsets_cards/lantern-road/22"] = doc["playsets_cards/lantern-road/21"]!.DeepClone()), "there is no story card 22"),
        ["a card written twice"] = (f => f.Edit(Details, doc => doc["playsets_cards/lantern-road"] = new JsonArray(JsonNode.Parse("{}"))), "playsets_cards/lantern-road/0: is written by more than one entry"),
        ["a card named for another card"] = (f => f.EditCard(Road, 2, card => card["Title"] = "The Serpent's Nest"), "does not name its card, the Owl"),
        ["a card of another playset"] = (f => f.EditCard(Road, 5, card => card["PlaysetUID"] = "ninth-bridge"), "is not the playset it belongs to"),
        ["a card key nobody reads"] = (f => f.EditCard(Road, 5, card => card["Flavour"] = "salty"), "unknown key \"Flavour\""),

        // Every quality a card offers, in the counts of a blank card.
        ["three talents"] = (f => f.EditCard(Road, 6, card => card["Talents"]!.AsArray().RemoveAt(0)), "Talents: holds 3 qualities; a card offers 4"),
        ["three plot twists"] = (f => f.EditCard(Road, 6, card => card["PlotTwists"]!.AsArray().Add(card["PlotTwists"]![0]!.DeepClone())), "PlotTwists: holds 3 qualities; a card offers 2"),
        ["no boss"] = (f => f.EditCard(Road, 7, card => card.Remove("Boss")), "Boss: the quality is missing"),
        ["a boss given as a list"] = (f => f.EditCard(Road, 7, card => card["Boss"] = new JsonArray(card["Boss"]!.DeepClone())), "Boss: the quality must be a JSON object"),
        ["a list of talents with a gap"] = (f => f.EditCard(Road, 8, card => card["Talents"] = new JsonObject { ["0"] = card["Talents"]![0]!.DeepClone(), ["2"] = card["Talents"]![1]!.DeepClone() }), "\"1\" is missing and \"2\" is out of place"),

        // Texts.
        ["an empty title"] = (f => f.EditQuality(Road, 9, "NPCs", 0, q => q["Title"] = ""), "Title is empty"),
        ["a blank title"] = (f => f.EditQuality(Road, 9, "Locations", 1, q => q["Title"] = "   "), "Title is empty"),
        ["details missing"] = (f => f.EditQuality(Road, 9, "Enemies", 1, q => q.Remove("Details")), "Details is missing"),
        ["a title that is not text"] = (f => f.EditQuality(Road, 9, "Theme", 0, q => q["Title"] = 7), "Title must be text"),
        ["a quality key nobody reads"] = (f => f.EditQuality(Road, 9, "Talents", 0, q => q["Mechanics"] = "more"), "unknown key \"Mechanics\""),

        // Mechanics and triggers.
        ["a talent without a mechanic"] = (f => f.EditQuality(Road, 10, "Talents", 0, q => q.Remove("Mechanic")), "Mechanic is missing"),
        ["an item without a mechanic type"] = (f => f.EditQuality(Road, 10, "Inventory", 1, q => q.Remove("MechanicType")), "MechanicType is missing"),
        ["a flaw with the mechanic type None"] = (f => f.EditQuality(Road, 10, "Flaws", 0, q => q["MechanicType"] = "None"), "leaves a quality of this kind without its mechanic"),
        ["an unknown suit"] = (f => f.EditQuality(Road, 11, "Talents", 1, q => q["MechanicSuit"] = "Embers"), "MechanicSuit \"Embers\" is not a suit"),
        ["a suit in the wrong case"] = (f => f.EditQuality(Road, 11, "Talents", 1, q => q["MechanicSuit"] = "gales"), "MechanicSuit \"gales\" is not a suit"),
        ["an unknown mechanic type"] = (f => f.EditQuality(Road, 11, "Inventory", 0, q => q["MechanicType"] = "Sometimes"), "MechanicType \"Sometimes\" is not a mechanic type"),
        ["a lucky mechanic without a trigger"] = (f => f.EditQuality(Road, 12, "Talents", 2, StripTrigger), "a Lucky mechanic always has a trigger"),
        ["a passive mechanic with a trigger"] = (f => f.EditQuality(Road, 12, "Talents", 0, q => { q["TriggerDetails"] = "Something else happens."; q["TriggerTags"] = new JsonArray("GALES", "GALES"); }), "only a Standard or Lucky mechanic has a trigger"),
        ["a trigger that names one suit"] = (f => f.EditQuality(Road, 12, "Talents", 1, q => q["TriggerTags"] = new JsonArray("BROOKS")), "TriggerTags must be two suit tags"),
        ["a trigger that names no suit"] = (f => f.EditQuality(Road, 12, "Talents", 1, q => q["TriggerTags"] = new JsonArray("BROOKS", "Dimfolk")), "TriggerTags must be two suit tags"),
        ["trigger tags without trigger details"] = (f => f.EditQuality(Road, 12, "Talents", 1, q => q.Remove("TriggerDetails")), "TriggerDetails is missing"),

        // Tags.
        ["a tag that is no keyword"] = (f => f.EditQuality(Road, 13, "Backstories", 0, q => q["Tags"]!.AsArray().Add("Pirates")), "tag \"Pirates\" is neither a suit tag nor a keyword of the glossary"),
        ["a suit tag in the wrong case"] = (f => f.EditQuality(Road, 13, "Backstories", 0, q => q["Tags"] = new JsonArray("Stones")), "tag \"Stones\" names a suit"),
        ["a tag that is not text"] = (f => f.EditQuality(Road, 13, "Backstories", 1, q => q["Tags"] = new JsonArray(3)), "every tag must be text"),
        ["backstories all of one suit"] = (f => EveryBackstory(f, q => q["Tags"] = new JsonArray("STONES")), "GALES is on 0 backstories"),
        ["backstories mostly without a suit"] = (f => EveryBackstory(f, q => q.Remove("Tags")), "only 0 of 88 backstories carry a suit tag"),

        // Details, cover and listing.
        ["a missing cover"] = (f => f.Delete(Cover), "names no file in the content's storage folder"),
        ["a cover that is not a picture"] = (f => f.Write(Cover, "not a picture"), "is not a PNG picture"),
        ["a cover of the wrong size"] = (f => f.Write(Cover, PngHeader(512, 768)), "is 512 × 768; covers are 1024 × 1024"),
        ["a cover on the open web"] = (f => f.Edit(Details, doc => doc["playsets/en_us/lantern-road"]!["cover_img_url"] = "https://example.org/cover.png"), "is not a storage URL of the bucket"),
        ["no author"] = (f => f.Edit(Details, doc => doc["playsets/en_us/lantern-road"]!.AsObject().Remove("author")), "author is missing"),
        ["a rating out of range"] = (f => f.Edit(Details, doc => doc["playsets/en_us/lantern-road"]!["RPGRating"] = "1,4,1"), "RPGRating \"1,4,1\" must be three ratings from 0 to 3"),
        ["an unlisted playset"] = (f => f.Edit(Details, doc => doc.Remove("store_playsets/en_us/lantern-road")), "playset lantern-road is not listed"),
        ["a listing marked false"] = (f => f.Edit(Details, doc => doc["store_playsets/en_us/lantern-road"] = false), "a listed playset is marked true"),
        ["a listing of a playset that is not there"] = (f => f.Edit(Details, doc => doc["store_playsets/en_us/ghost-town"] = true), "playsets/en_us/ghost-town: is missing"),
        ["a path outside the content"] = (f => f.Edit(Details, doc => doc["users/somebody/username"] = "x"), "not a content path"),
        ["a path the database refuses"] = (f => f.Edit(Details, doc => doc["playsets_keywords/bad.key"] = new JsonObject()), "the database would refuse this"),
        ["a file that is not JSON"] = (f => f.Write("lantern-road/notes.json", "{ \"title\": "), "not valid JSON"),
        ["a file with half a surrogate"] = (f => f.Write("lantern-road/notes.json", "{ \"title\": \"\\ud800\" }"), "not valid JSON: A string holds an escaped surrogate"),

        // Glossary.
        ["a small glossary"] = (f => f.Edit(Details, doc => Keep(doc["playsets_keywords/lantern-road"]!.AsObject(), 19)), "the glossary holds 19 keywords"),
        ["a keyword defined twice"] = (f => f.Edit(Details, doc => doc["playsets_keywords/lantern-road"]!["again"] = doc["playsets_keywords/lantern-road"]!["dimfolk"]!.DeepClone()), "the glossary already defines \"Dimfolk\""),

        // Titles are used once in all the content.
        ["a quality title used twice"] = (f => f.EditQuality(Road, 20, "Talents", 0, q => q["Title"] = "Night Eyes"), "quality title \"Night Eyes\" is already used at"),
        ["a quality title repeated with other capitals"] = (f => f.EditQuality(Road, 20, "Inventory", 0, q => q["Title"] = "night eyes"), "quality title \"night eyes\" is already used at"),
        ["a quality title borrowed from the other playset"] = (f => f.EditQuality(Bridge, 4, "Talents", 0, q => q["Title"] = "Night Eyes"), "quality title \"Night Eyes\" is already used at lantern-road/cards/02-owl.json: card 2 (Owl), Talents"),

        // Rules.
        ["rules with a gap"] = (f => f.Edit("rules.json", doc => doc["tavik_rules/en_us/2019_1"] = WithGap(doc["tavik_rules/en_us/2019_1"]!.AsArray(), 7)), "\"7\" is missing"),
        ["too few rules"] = (f => f.Edit("rules.json", doc => Keep(doc["tavik_rules/en_us/2019_1"]!.AsArray(), 19)), "the rules hold 19 entries"),
        ["a rule without details"] = (f => f.Edit("rules.json", doc => doc["tavik_rules/en_us/2019_1"]![4]!.AsObject().Remove("Details")), "rule 4 \"Story Cards\": Details is missing"),
        ["no rules"] = (f => f.Delete("rules.json"), "the rules are missing"),

        // Remote configuration.
        ["an unknown configuration key"] = (f => f.Edit("remote_config.json", doc => doc["guide_everything"] = "Read it all."), "unknown key \"guide_everything\""),
        ["a configuration key missing"] = (f => f.Edit("remote_config.json", doc => doc.Remove("help_trigger")), "help_trigger: help_trigger is missing"),
        ["the purchase alert as text"] = (f => f.Edit("remote_config.json", doc => doc["purchase_display_alert"] = "true"), "purchase_display_alert: must be true or false"),
        ["a link that is no web address"] = (f => f.Edit("remote_config.json", doc => doc["videos_url"] = "videos"), "\"videos\" is not a web address"),
        ["the current client not allowed"] = (f => f.Edit("remote_config.json", doc => doc["allowed_clients"] = "2018.4,2019.2"), "does not admit the current client 2019.1"),
        ["no configuration"] = (f => f.Delete("remote_config.json"), "the remote configuration file is missing"),
    };

    /// <summary>
    /// Only the names are theory data: xUnit can serialise strings, but not the delegates, so each
    /// case can be listed and run by itself. The theory fetches the rest from Cases.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void Broken_content_is_refused_with_the_reason(string name)
    {
        // A fresh copy for each case keeps breaks from adding up, and the using disposes of it
        // even when the assertion throws.
        using var fixture = ContentFixture.CopyOfBundledContent();
        var (breakIt, reason) = Cases[name];

        // The break has to come before the problems are collected, or they would describe the
        // intact copy.
        breakIt(fixture);
        var problems = fixture.Problems();

        // One match is enough, since one break can cause several problems: a swap puts two cards
        // in the wrong place. On failure the message lists every problem found, which shows
        // whether the check is silent or only worded differently.
        Assert.True(
            problems.Any(problem => problem.ToString().Contains(reason, StringComparison.Ordinal)),
            $"expected a problem with \"{reason}\"; found:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }

    /// <summary>
    /// Exchanges two cards of the lantern-road playset while their files and keys stay where they
    /// are, so each key ends up with the other card's contents.
    /// </summary>
    private static void SwapCards(ContentFixture fixture, int first, int second)
    {
        // Reads a card by way of Edit. The callback returns nothing, so the card leaves it through
        // the captured variable, and the document is not changed.
        JsonNode? Take(int number)
        {
            JsonNode? card = null;
            // The clone has no parent, so it can be attached to the other file's document later.
            fixture.Edit(fixture.CardFile(Road, number), doc => card = doc[$"playsets_cards/{Road}/{number}"]!.DeepClone());
            return card;
        }
        // Both cards are taken before either is written. Writing the first earlier would lose its
        // card, and both places would end with the same one.
        var (a, b) = (Take(first), Take(second));
        fixture.Edit(fixture.CardFile(Road, first), doc => doc[$"playsets_cards/{Road}/{first}"] = b);
        fixture.Edit(fixture.CardFile(Road, second), doc => doc[$"playsets_cards/{Road}/{second}"] = a);
    }

    /// <summary>
    /// Turns any quality into a Lucky one with no trigger at all. Removing both trigger parts
    /// matters: with one left, the complaint could be about the missing half, as in the case that
    /// removes only TriggerDetails. Remove does nothing when the key is absent, so the quality need
    /// not have had a trigger.
    /// </summary>
    private static void StripTrigger(JsonObject quality)
    {
        quality["MechanicType"] = "Lucky";
        quality.Remove("TriggerDetails");
        quality.Remove("TriggerTags");
    }

    /// <summary>
    /// Applies one change to every backstory of the playset, because the suit checks count over all
    /// its cards. There are 22 cards with 4 backstories each, which gives the 88 in the expected
    /// reason. When all of them are tagged STONES, GALES is left with 0.
    /// </summary>
    private static void EveryBackstory(ContentFixture fixture, Action<JsonObject> change)
    {
        // Card numbers run from 0, the Dawn, to 21, the Dusk.
        for (var number = 0; number < 22; number++)
        {
            fixture.EditCard(Road, number, card =>
            {
                // The change may alter a backstory's own properties, but must not add or remove
                // backstories, since the array is being enumerated.
                foreach (var backstory in card["Backstories"]!.AsArray())
                {
                    change(backstory!.AsObject());
                }
            });
        }
    }

    /// <summary>
    /// Keeps the first entries in document order and removes the rest. An object with no more than
    /// count entries stays as it is, so a case that wants 19 needs more than 19 in the bundled
    /// glossary.
    /// </summary>
    private static void Keep(JsonObject glossary, int count)
    {
        // ToList copies the keys first; removing from the object while enumerating it would throw.
        foreach (var key in glossary.Select(pair => pair.Key).Skip(count).ToList())
        {
            glossary.Remove(key);
        }
    }

    /// <summary>
    /// The same for a list. Cutting from the end leaves the remaining entries at their old
    /// positions, so the result is short but has no gap.
    /// </summary>
    private static void Keep(JsonArray list, int count)
    {
        while (list.Count > count)
        {
            list.RemoveAt(list.Count - 1);
        }
    }

    /// <summary>
    /// Rewrites a list as an object keyed by position and leaves one position out: with gap 7 the
    /// keys run "5", "6", "8". An array cannot express this, as removing an element would move the
    /// later ones down. A gap at or beyond the list's length leaves nothing out.
    /// </summary>
    private static JsonObject WithGap(JsonArray list, int gap)
    {
        var keyed = new JsonObject();
        for (var position = 0; position < list.Count; position++)
        {
            if (position != gap)
            {
                // The key is the old position, not a running count, which is what keeps the gap
                // open. The element still belongs to the list, so a clone is stored.
                keyed[position.ToString(System.Globalization.CultureInfo.InvariantCulture)] = list[position]!.DeepClone();
            }
        }
        return keyed;
    }

    /// <summary>
    /// Builds only the start of a PNG, enough for a check that reads the size from the header. The
    /// 33 bytes are 8 of signature, 4 of length, 4 of chunk type, 13 of data and 4 of checksum. The
    /// checksum and the fields after the height stay zero and there is no image data, so this is
    /// not a picture to decode.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var header = new byte[33];
        // The signature that opens a PNG; the cover must get past the "is not a PNG picture"
        // refusal for its size to be judged.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(header, 0);
        // PNG numbers are big-endian. The 13 is the length of the IHDR data alone, without type or
        // checksum.
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(8), 13);
        "IHDR"u8.CopyTo(header.AsSpan(12));
        // Width and height are the first two fields of the IHDR data, which begins at byte 16.
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        return header;
    }
}
