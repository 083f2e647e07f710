/*
 * Turns the text of a season archive into the writes that create the season under fresh keys,
 * without touching the store. Plan is the way in: Parse checks the format and version, then PlanOf
 * on a new instance goes through playset, season, episodes and characters. The instance gathers a
 * map from old to new keys and a list of writes, so it serves one archive. That map has to be full
 * before records are copied, because a reference without an entry in it is copied unchanged. A
 * refusal is thrown as a SeasonArchiveException, which abandons the instance along with the writes
 * gathered so far.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;
using F = Tavik.Backend.Functions.Game.ArchiveFields;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// Reads an archive and plans its import against one tree: every check first, then the writes of
/// one update, each value checked against the database's rules at the path it goes to. A refusal
/// says what is wrong in words for the person importing; nothing is planned then.
/// </summary>
internal sealed class SeasonArchiveReader
{
    public const string NotAnArchive = "This file is not a Tavik season archive.";

    /// <summary>
    /// Old key to new key for the season, its episodes and its characters together. Timeline
    /// entries and qualities stay out, since their keys may repeat under different parents.
    /// </summary>
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Handed out in the plan as this same list, not a copy.
    /// </summary>
    private readonly List<PathValue> _writes = [];
    private readonly PushKeyGenerator _newKeys;

    private SeasonArchiveReader(PushKeyGenerator newKeys) => _newKeys = newKeys;

    /// <exception cref="SeasonArchiveException">The archive is refused.</exception>
    public static SeasonImportPlan Plan(DataNode root, string text, string? storyteller, PushKeyGenerator keys) =>
        new SeasonArchiveReader(keys).PlanOf(root, Parse(text), storyteller);

    /// <summary>
    /// The argument is a clause without a full stop: "it holds no episode" becomes "The archive is
    /// damaged: it holds no episode. Nothing was imported."
    /// </summary>
    public static string Damaged(string what) => $"The archive is damaged: {what}. Nothing was imported.";

    private static JsonObject Parse(string text)
    {
        JsonNode? document;
        try
        {
            // Deeper nesting than this raises a JsonException too, and so is reported as text that
            // is not JSON. The bound also limits how deep Remapped can recurse.
            document = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 2 * DatabaseLimits.MaxDepth });
        }
        catch (JsonException e)
        {
            throw new SeasonArchiveException(Damaged($"it is not JSON ({e.Message})"), e);
        }
        // Also catches the JSON literal null, arrays and bare values. It comes before the version
        // check, so that some other JSON file is not called a damaged archive.
        if (document is not JsonObject archive || Text(archive, F.Format) != SeasonArchive.Format)
        {
            throw new SeasonArchiveException(NotAnArchive);
        }
        // Only a whole JSON number counts: a missing version, "1" in quotes, 1.5 and 0 all end
        // here, while 2 passes and is refused below as too new.
        if (archive[F.Version] is not JsonValue version || !version.TryGetValue<long>(out var number) || number < 1)
        {
            throw new SeasonArchiveException(Damaged("its version is not a version number"));
        }
        if (number > SeasonArchive.Version)
        {
            throw new SeasonArchiveException($"The archive was written by a newer Tavik (format version {number}); this backend reads format version {SeasonArchive.Version} and older. Update it, then import again.");
        }
        return archive;
    }

    private SeasonImportPlan PlanOf(DataNode root, JsonObject archive, string? storyteller)
    {
        var playset = Part(archive, F.Playset, "the playset");
        var playsetUID = Text(playset, F.Uid) ?? throw Refused("the playset has no key");
        // The key comes from the file, so its form is checked before it is used to look into the
        // tree.
        if (!IsKey(playsetUID) || GameCalls.Node(root, TreeNodes.Playsets, TreeNodes.Language, playsetUID).IsEmpty)
        {
            throw new SeasonArchiveException($"This backend does not have the playset “{Text(playset, F.Title) ?? playsetUID}” ({playsetUID}) the season is played on. Add the playset, then import again.");
        }
        // A storyteller passed in wins; the name in the archive is looked up, and can cause a
        // refusal, only when none was given.
        storyteller ??= StorytellerNamed(root, Text(archive, F.Storyteller));

        var season = Part(archive, F.Season, "the season");
        var episodes = Parts(archive, F.Episodes, "episode");
        var characters = Parts(archive, F.Characters, "character");
        if (episodes.Count == 0)
        {
            throw Refused("it holds no episode");
        }
        // Every part gets its new key before any record is written, so references resolve whichever comes first.
        var seasonKey = NewKey(Text(season, F.Key) ?? "", "season");
        foreach (var (part, kind) in episodes.Select(part => (part, "episode")).Concat(characters.Select(part => (part, "character"))))
        {
            // Called for the entry it makes in the key map. A missing key is refused here and an
            // empty one in NewKey, which is why later lines may take each part's key as present.
            NewKey(Text(part, F.Key) ?? throw Refused($"an {kind} has no key"), kind);
        }
        var current = Text(archive, F.CurrentEpisode);
        // Compared with the episodes themselves, because the key map would also accept the key of
        // the season or of a character.
        if (current is null || !episodes.Any(part => Text(part, F.Key) == current))
        {
            throw Refused("its current episode is not one of its episodes");
        }
        // The key map cannot tell a character from an episode or the season, so the checks on
        // marks and states need this set.
        var characterKeys = characters.Select(part => Text(part, F.Key)!).ToHashSet(StringComparer.Ordinal);

        var seasonRecord = Record(season, "the season");
        // Set after the copy is made, so these three fields replace whatever the archived record
        // says.
        seasonRecord[RecordFields.Storyteller] = storyteller;
        seasonRecord[F.PlaysetUID] = playsetUID;
        seasonRecord[F.CurrentEpisodeUID] = _keys[current];
        // A title that is missing or not text is no reason to refuse; the result then reports an
        // empty one.
        var title = seasonRecord["Title"] is JsonValue titleValue && titleValue.TryGetValue<string>(out var titleText) ? titleText : "";
        Write(seasonRecord, TreeNodes.Seasons, seasonKey);
        Write(true, TreeNodes.UserSeasons, storyteller, seasonKey);
        WriteNote(season, seasonKey);

        foreach (var part in episodes)
        {
            var episode = _keys[Text(part, F.Key)!];
            var record = Record(part, "an episode");
            // Marks are keyed by character, and Remapped renames values but not property names, so
            // the keys are changed here. With c1 in the archive and c9 not, {c1, c9} becomes one
            // mark under c1's new key. The clone is needed because a JsonNode can have only one
            // parent.
            if (record[RecordFields.SignatureMoves] is JsonObject marks)
            {
                // A mark is its character's: those the archive does not hold go.
                record[RecordFields.SignatureMoves] = new JsonObject([.. marks
                    .Where(mark => characterKeys.Contains(mark.Key))
                    .Select(mark => KeyValuePair.Create(_keys[mark.Key], mark.Value?.DeepClone()))]);
            }
            Write(true, TreeNodes.SeasonEpisodes, seasonKey, episode);
            Write(record, TreeNodes.Episodes, episode);
            foreach (var (entry, value) in Children(part, F.Timeline, "a timeline"))
            {
                var key = _newKeys.Next();
                // The pair of old and new key lets an entry that holds its own key follow the
                // change.
                Write(Remapped(value, (entry, key)), TreeNodes.EpisodeTimelines, episode, key);
            }
            foreach (var (character, state) in Children(part, F.CharacterStates, "an episode's character states"))
            {
                // Unlike a signature-move mark, which is dropped, a state of an unknown character
                // refuses the whole archive.
                if (!characterKeys.Contains(character))
                {
                    throw Refused("an episode keeps the strikes and wounds of a character the archive does not hold");
                }
                Write(state?.DeepClone(), TreeNodes.EpisodeCharacters, episode, _keys[character]);
            }
        }

        foreach (var part in characters)
        {
            var character = _keys[Text(part, F.Key)!];
            var record = Record(part, "a character");
            if (record[F.CharacterName] is not JsonValue name || !name.TryGetValue<string>(out _))
            {
                throw Refused("a character has no name");
            }
            // The season's characters are its own, never a playset's content.
            record.Remove(RecordFields.PlaysetCreated);
            // The value stored is the user who holds the character, so every imported character
            // starts as the storyteller's.
            Write(storyteller, TreeNodes.SeasonCharacters, seasonKey, character);
            Write(record, TreeNodes.Characters, character);
            foreach (var (list, node) in F.QualityLists)
            {
                foreach (var (quality, value) in Children(part, list, "a character's " + list))
                {
                    var key = _newKeys.Next();
                    Write(Remapped(value, (quality, key)), node, character, key);
                }
            }
            WriteNote(part, character);
        }
        return new SeasonImportPlan(new SeasonImported(seasonKey, title), _writes);
    }

    private static string StorytellerNamed(DataNode root, string? name) =>
        name is not null && name.Length > 0 && IsKey(name.ToLowerInvariant()) && GameCalls.UserNamed(root, name) is { } user
            ? user
            : throw new SeasonArchiveException($"No user of this backend is named “{name}”, the archive's storyteller: say whose season it is to be.");

    /// <summary>A new key for a key of the archive; a key given twice is refused.</summary>
    private string NewKey(string key, string kind)
    {
        // One map serves all kinds, so an episode and a character sharing a key are refused just
        // like two episodes.
        if (key.Length == 0 || !_keys.TryAdd(key, _newKeys.Next()))
        {
            throw Refused(key.Length == 0 ? $"a {kind} has no key" : $"the key {key} is given to two of its parts");
        }
        return _keys[key];
    }

    /// <summary>
    /// Season and character notes share one node, told apart by the new key of their record. A
    /// missing or null note writes nothing, while an empty text is still written.
    /// </summary>
    private void WriteNote(JsonObject part, string record)
    {
        switch (part[F.Note])
        {
            case null:
                return;
            case JsonValue note when note.TryGetValue<string>(out var text):
                Write(text, TreeNodes.Notes, record);
                return;
            default:
                throw Refused("a note is not text");
        }
    }

    /// <summary>Checks the value as the store would at its path and adds it to the update.</summary>
    private void Write(JsonNode? value, params string[] keys)
    {
        var path = string.Join('/', keys);
        DataNode node;
        try
        {
            // Decoding at the target path applies the database's rules now, so a bad value is
            // refused as a damaged archive while planning. What joins the update is the decoded
            // value encoded again, not the file's own text.
            node = JsonCodec.Decode(value?.ToJsonString() ?? "null", DatabasePath.Parse(path));
        }
        catch (DatabaseException e)
        {
            throw Refused($"a value cannot be stored ({e.Message})");
        }
        _writes.Add(new PathValue(path, JsonCodec.Encode(node)));
    }

    /// <summary>
    /// A copy of the value whose references to the season, its episodes and characters name their
    /// new keys, and whose references to <paramref name="self"/>'s old key (a record that holds its
    /// own key) its new one. Keys of entries and qualities are unique only below their parent, so
    /// no other record refers to one.
    /// </summary>
    private JsonNode? Remapped(JsonNode? value, (string Old, string New)? self = null)
    {
        switch (value)
        {
            case JsonObject record:
                var copy = new JsonObject();
                foreach (var (key, child) in record)
                {
                    // Only text directly under a listed reference field is renamed. If e1 became
                    // n1, such a field holding e1 gets n1, while a title reading "e1" stays. A
                    // reference with no new key falls through and is copied as it is.
                    copy[key] = F.References.Contains(key) && child is JsonValue reference && reference.TryGetValue<string>(out var old) && NewKeyOf(old, self) is { } now
                        ? now
                        : Remapped(child, self);
                }
                return copy;
            case JsonArray list:
                return new JsonArray([.. list.Select(item => Remapped(item, self))]);
            default:
                return value?.DeepClone();
        }
    }

    /// <summary>
    /// The record's own key is tried first: inside an entry whose old key equals an episode's, that
    /// key means the entry.
    /// </summary>
    private string? NewKeyOf(string old, (string Old, string New)? self) =>
        self is { } record && record.Old == old ? record.New : _keys.GetValueOrDefault(old);

    /// <summary>
    /// Missing, null and not an object are all refused alike.
    /// </summary>
    private static JsonObject Part(JsonObject archive, string name, string what) =>
        archive[name] as JsonObject ?? throw Refused($"{what} is missing");

    /// <summary>
    /// A missing list counts as empty, so the caller decides whether that is allowed: PlanOf
    /// refuses an archive without episodes but accepts one without characters. A null item is
    /// refused.
    /// </summary>
    private static List<JsonObject> Parts(JsonObject archive, string name, string what) => archive[name] switch
    {
        null => [],
        JsonArray parts => [.. parts.Select(part => part as JsonObject ?? throw Refused($"an {what} is not an object"))],
        _ => throw Refused($"its {name} are not a list"),
    };

    /// <summary>A copy of the part's record, whose references to parts of the archive name their new keys.</summary>
    private JsonObject Record(JsonObject part, string what) =>
        (JsonObject)Remapped(part[F.Record] as JsonObject ?? throw Refused($"{what} has no record"))!;

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Children(JsonObject part, string name, string what) => part[name] switch
    {
        null => [],
        JsonObject children => children,
        _ => throw Refused($"{what} is not an object"),
    };

    /// <summary>
    /// Null stands for both a missing field and one that is not a string; the number 5 is not read
    /// as "5".
    /// </summary>
    private static string? Text(JsonObject part, string name) =>
        part[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static bool IsKey(string key)
    {
        try
        {
            DatabasePath.ValidateKey(key);
            return true;
        }
        catch (DatabaseException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Refused(…)"
    /// after ?? and in switch arms.
    /// </summary>
    private static SeasonArchiveException Refused(string what) => new(Damaged(what));
}
