namespace Tavik.Backend.Functions.Game;

/// <summary>The names in a season archive.</summary>
internal static class ArchiveFields
{
    public const string Format = "format";
    public const string Version = "version";
    public const string ExportedAt = "exportedAt";
    public const string Playset = "playset";
    public const string Uid = "uid";
    public const string Title = "title";
    public const string Storyteller = "storyteller";
    public const string Season = "season";
    public const string CurrentEpisode = "currentEpisode";
    public const string Episodes = "episodes";
    public const string Characters = "characters";
    public const string Key = "key";
    public const string Record = "record";
    public const string Note = "note";
    public const string Timeline = "timeline";

    /// <summary>An episode's per-character state, by character: the strikes and wounds taken in it.</summary>
    public const string CharacterStates = "characterStates";

    /// <summary>A character's quality lists, each under the archive's name and the tree's node.</summary>
    public static readonly (string Name, string Node)[] QualityLists =
    [
        ("backstories", Rules.TreeNodes.CharacterBackstories),
        ("talents", Rules.TreeNodes.CharacterTalents),
        ("flaws", Rules.TreeNodes.CharacterFlaws),
        ("inventory", Rules.TreeNodes.CharacterInventory),
    ];

    /// <summary>The season record's fields that name things of one backend; the archive says them in its own terms, and an import sets them anew.</summary>
    public static readonly string[] SeasonLinks = [Rules.RecordFields.Storyteller, PlaysetUID, CurrentEpisodeUID];

    public const string PlaysetUID = "PlaysetUID";
    public const string CurrentEpisodeUID = "CurrentEpisodeUID";
    public const string PlaysetTitle = "title";
    public const string CharacterName = "name";

    /// <summary>Fields inside records that hold the key of another record, which an import points at that record's new key.</summary>
    public static readonly string[] References = ["UID", "ReferenceUID"];
}
