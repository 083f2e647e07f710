using System.Text;
using Tavik.Cloud;
using Tavik.Engine.Device;

/// <summary>
/// The client of the backend's season archives, which write and read the archive: a storyteller's
/// season taken away as a file's text, and such a text made into a season anew. And the archive's
/// file on the device, written and read off the main thread. Every result completes off the main
/// thread; a caller that touches screens or models continues on it.
/// </summary>
public static class SeasonArchives
{
    /// <summary>The largest archive read: a season of many episodes is a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The kind of file the file dialogs offer.</summary>
    public static readonly FileKind FileKind = new("Tavik season archive", "json");

    /// <summary>The archive of a season the current user tells, or why there is none.</summary>
    public static async Task<ArchiveOutcome<ExportedSeason>> Export(string seasonUID)
    {
        var answer = await Call(BackendFunctionNames.SeasonExport, new Dictionary<string, object?> { ["seasonUID"] = seasonUID }).ConfigureAwait(false);
        return answer.Package is { } package && package.GetValueOrDefault("archive") is string archive
            ? new(new ExportedSeason(archive, package.GetValueOrDefault("fileName") as string ?? "season.json"), null)
            : new(null, answer.Refusal ?? "The backend gave no archive.");
    }

    /// <summary>The season an archive's text was made into, told by the current user, or why it was refused (then nothing was written).</summary>
    public static async Task<ArchiveOutcome<ImportedSeason>> Import(string archive)
    {
        var answer = await Call(BackendFunctionNames.SeasonImport, new Dictionary<string, object?> { ["archive"] = archive }).ConfigureAwait(false);
        return answer.Package is { } package && package.GetValueOrDefault("seasonUID") is string season
            ? new(new ImportedSeason(season, package.GetValueOrDefault("Title") as string ?? ""), null)
            : new(null, answer.Refusal ?? "The backend made no season.");
    }

    /// <summary>Writes the archive's text to <paramref name="path"/>, making its folder when missing.</summary>
    /// <exception cref="IOException">The file cannot be written; the message says why.</exception>
    public static Task Write(string path, string archive) => Task.Run(async () =>
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await File.WriteAllTextAsync(path, archive + "\n", new UTF8Encoding(false)).ConfigureAwait(false);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    });

    /// <summary>The text of the file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be read or is too large to be an archive; the message says why.</exception>
    public static Task<string> Read(string path) => Task.Run(async () =>
    {
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                throw new IOException($"{path} is larger than any season archive.");
            }

            return await File.ReadAllTextAsync(path).ConfigureAwait(false);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    });

    private static async Task<(IReadOnlyDictionary<string, object?>? Package, string? Refusal)> Call(string function, Dictionary<string, object?> payload)
    {
        IReadOnlyDictionary<string, object?> answer;
        try
        {
            answer = await CloudDefaults.Functions.CallAsync(function, payload).ConfigureAwait(false);
        }
        catch (FunctionException e)
        {
            return (null, e.Message);
        }

        return (answer.GetValueOrDefault("package") as IReadOnlyDictionary<string, object?>, answer.GetValueOrDefault("error") as string);
    }
}

/// <summary>What an archive call gave: its value, or why it gave none.</summary>
public sealed record ArchiveOutcome<T>(T? Value, string? Refusal) where T : class;

/// <summary>A season's archive: the file's text and the name the backend suggests for it.</summary>
public sealed record ExportedSeason(string Archive, string FileName);

/// <summary>A season made from an archive: its key and title.</summary>
public sealed record ImportedSeason(string SeasonUID, string Title);
