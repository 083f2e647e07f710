/*
 * Builds one season's archive as a JSON object from the tree it is handed, without writing to any
 * store. Write reads the season's record, takes the keys under the season's episode and character
 * link nodes, and has Episode and Character look up what is kept under those keys. Each read goes
 * through the same root, so the parts describe one state of the tree. Optional parts are left out
 * when empty.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;
using F = Tavik.Backend.Functions.Game.ArchiveFields;

namespace Tavik.Backend.Functions.Game;

/// <summary>Writes the archive of one season from a tree: what its links reach, in their key order.</summary>
internal static class SeasonArchiveWriter
{
    /// <summary>
    /// The separators and the Z are quoted, so they are written literally and the Z converts
    /// nothing: the value must be in UTC already. A time of 14:05 at offset +02:00 comes out as
    /// 12:05:00.000Z.
    /// </summary>
    private const string TimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'";

    /// <exception cref="SeasonArchiveException">There is no such season, or it has no episode.</exception>
    public static JsonObject Write(DataNode root, string season, DateTimeOffset now)
    {
        var record = GameCalls.Node(root, TreeNodes.Seasons, season);
        if (record.IsEmpty)
        {
            throw new SeasonArchiveException("There is no such season.");
        }
        var episodes = GameCalls.Node(root, TreeNodes.SeasonEpisodes, season).Children.Keys.ToList();
        // Stopping on an empty list is what lets the archive below fall back on episodes[^1].
        if (episodes.Count == 0)
        {
            throw new SeasonArchiveException("The season has no episode to archive.");
        }
        var current = record.GetChild(F.CurrentEpisodeUID).LeafValue as string;
        var playset = record.GetChild(F.PlaysetUID).LeafValue as string ?? "";
        // Characters whose record is gone have nothing to carry; a playset's characters are content, held by every backend with the playset.
        var characters = GameCalls.Node(root, TreeNodes.SeasonCharacters, season).Children.Keys
            .Where(character => !GameCalls.Node(root, TreeNodes.Characters, character).IsEmpty
                && GameCalls.Node(root, TreeNodes.Characters, character, RecordFields.PlaysetCreated).LeafValue is not true)
            .ToList();

        // Only the archived copy loses the link fields; record itself keeps its own and is read
        // again below for the storyteller.
        var seasonPart = new JsonObject { [F.Key] = season, [F.Record] = Json(Without(record, F.SeasonLinks)) };
        AddNote(seasonPart, root, season);
        // The current episode is kept only when the season links it: with episodes e1 and e2, both
        // a missing value and e9 give e2, the last key.
        var archive = new JsonObject
        {
            [F.Format] = SeasonArchive.Format,
            [F.Version] = SeasonArchive.Version,
            [F.ExportedAt] = now.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
            [F.Playset] = new JsonObject
            {
                [F.Uid] = playset,
                [F.Title] = GameCalls.TextAt(root, TreeNodes.Playsets, TreeNodes.Language, playset, F.PlaysetTitle) ?? "",
            },
            [F.Storyteller] = GameCalls.TextAt(root, TreeNodes.Users, record.GetChild(RecordFields.Storyteller).LeafValue as string ?? "", RecordFields.UserName) ?? "",
            [F.Season] = seasonPart,
            [F.CurrentEpisode] = current is not null && episodes.Contains(current) ? current : episodes[^1],
            [F.Episodes] = new JsonArray([.. episodes.Select(episode => Episode(root, episode))]),
            [F.Characters] = new JsonArray([.. characters.Select(character => Character(root, character))]),
        };
        return archive;
    }

    private static JsonObject Episode(DataNode root, string episode)
    {
        // A linked episode whose record is gone still gets a part, with its key and an empty
        // record object.
        var part = new JsonObject { [F.Key] = episode, [F.Record] = Json(GameCalls.Node(root, TreeNodes.Episodes, episode)) };
        AddPresent(part, F.Timeline, GameCalls.Node(root, TreeNodes.EpisodeTimelines, episode));
        AddPresent(part, F.CharacterStates, GameCalls.Node(root, TreeNodes.EpisodeCharacters, episode));
        return part;
    }

    private static JsonObject Character(DataNode root, string character)
    {
        var part = new JsonObject { [F.Key] = character, [F.Record] = Json(GameCalls.Node(root, TreeNodes.Characters, character)) };
        // Each pair holds the property's name in the archive and the tree node that keeps that
        // list by character key.
        foreach (var (name, node) in F.QualityLists)
        {
            AddPresent(part, name, GameCalls.Node(root, node, character));
        }
        AddNote(part, root, character);
        return part;
    }

    private static void AddNote(JsonObject part, DataNode root, string record)
    {
        // Seasons and characters keep their notes under the same tree node, each by its own key.
        if (GameCalls.TextAt(root, TreeNodes.Notes, record) is { } note)
        {
            part[F.Note] = note;
        }
    }

    private static void AddPresent(JsonObject part, string name, DataNode node)
    {
        if (!node.IsEmpty)
        {
            part[name] = Json(node);
        }
    }

    /// <summary>
    /// Each step removes one field from the result of the step before, by putting the empty node in
    /// its place.
    /// </summary>
    private static DataNode Without(DataNode record, IEnumerable<string> fields) =>
        fields.Aggregate(record, (left, field) => left.WithChild(field, DataNode.Empty));

    /// <summary>The node as JSON, an object for a record with nothing in it.</summary>
    private static JsonNode Json(DataNode node) => node.IsEmpty ? new JsonObject() : JsonNode.Parse(JsonCodec.Encode(node))!;
}
