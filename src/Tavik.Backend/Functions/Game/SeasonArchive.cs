using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Content;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// A season as one versioned JSON document, for moving it to another backend: the season's record
/// and note, its episodes with their timelines, decks, signature-move marks and the strikes and
/// wounds taken in each, and its characters with their records (level-up state included),
/// qualities and notes. The playset is named (key and title), not carried: the backend that reads
/// the archive holds it or refuses the archive. Keys in the file only tie its parts together; an
/// import makes the season anew under fresh keys, the importer its storyteller and every character
/// theirs (a local character, which an invitation can hand to a player).
/// </summary>
public static class SeasonArchive
{
    /// <summary>What the document says it is.</summary>
    public const string Format = "tavik-season-archive";

    /// <summary>The version written, and the newest one read.</summary>
    public const int Version = 1;

    /// <summary>The name an archive's file is given by default, after its season's title.</summary>
    public const string FileExtension = ".tavik-season.json";

    private static readonly JsonSerializerOptions Written = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The archive of <paramref name="season"/> as the committed tree of <paramref name="store"/> holds it, as JSON text.</summary>
    /// <exception cref="SeasonArchiveException">There is no such season, or it has no episode.</exception>
    public static string Export(DatabaseStore store, string season, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(time);
        return ToText(SeasonArchiveWriter.Write(store.Root, season, time.GetUtcNow()));
    }

    /// <summary>
    /// Makes the season of the archive <paramref name="text"/> anew in <paramref name="store"/>, in
    /// one update, told by <paramref name="storyteller"/> (a user id), or when none is given by the
    /// user of this backend who has the archive's storyteller's name.
    /// </summary>
    /// <exception cref="SeasonArchiveException">The archive is refused; nothing was written.</exception>
    public static async Task<SeasonImported> ImportAsync(DatabaseStore store, string text, string? storyteller, TimeProvider time, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(time);
        var plan = SeasonArchiveReader.Plan(store.Root, text, storyteller, new PushKeyGenerator(time));
        await ApplyAsync(store, plan, cancellationToken).ConfigureAwait(false);
        return plan.Imported;
    }

    /// <summary>Writes a planned import as one update.</summary>
    /// <exception cref="SeasonArchiveException">The store refused the update; nothing of it was written.</exception>
    internal static async Task ApplyAsync(DatabaseStore store, SeasonImportPlan plan, CancellationToken cancellationToken)
    {
        try
        {
            await AdminUpdate.ApplyAsync(store, plan.Writes, cancellationToken).ConfigureAwait(false);
        }
        catch (DatabaseException refused)
        {
            throw new SeasonArchiveException($"The backend refused the season: {refused.Message} Nothing was imported.", refused);
        }
    }

    /// <summary>The document as the file holds it: indented, with text as it reads.</summary>
    internal static string ToText(JsonObject archive) => archive.ToJsonString(Written);

    /// <summary>The file name an archive of a season of <paramref name="title"/> gets by default: the title's letters and digits in lower case, words joined by dashes.</summary>
    public static string FileNameFor(string? title)
    {
        var name = new StringBuilder();
        foreach (var c in title ?? "")
        {
            if (char.IsLetterOrDigit(c))
            {
                name.Append(char.ToLowerInvariant(c));
            }
            else if (name.Length > 0 && name[^1] != '-')
            {
                name.Append('-');
            }
        }
        var stem = name.ToString().TrimEnd('-');
        return (stem.Length == 0 ? "season" : stem) + FileExtension;
    }
}

/// <summary>A season made from an archive: its new key and its title.</summary>
public sealed record SeasonImported(string SeasonUID, string Title);

/// <summary>The writes of an import, all at once, and what they make.</summary>
internal sealed record SeasonImportPlan(SeasonImported Imported, IReadOnlyList<PathValue> Writes);
