using Microsoft.Extensions.Logging;

/// <summary>
/// The storyteller's EXPORT SEASON: the backend writes the season's archive, and the device saves
/// it where the user chooses, in the system's file dialog or at a path typed where there is none.
/// </summary>
public sealed partial class SeasonViewController
{
    public const string ExportSeasonAction = "EXPORT SEASON";
    public const string ExportCaption = "SAVE THE SEASON'S ARCHIVE AS";
    public const string ExportConfirm = "EXPORT";
    public const string ExportedTitle = "SEASON EXPORTED";
    public const string ExportFailedTitle = "THE SEASON COULD NOT BE EXPORTED";

    /// <summary>What the storyteller is told once the archive is saved at <paramref name="path"/>.</summary>
    public static string ExportedDetails(string path) =>
        $"The archive is saved at {path}. Open it with IMPORT SEASON on the seasons list of any Tavik, on this backend or another.";

    /// <summary>Asks the backend for the season's archive, then where to save it.</summary>
    public void ExportPressed()
    {
        if (currentSeason?.UID is not { } season)
        {
            return;
        }

        SeasonArchives.Export(season).Then((bool answered, ArchiveOutcome<ExportedSeason>? outcome) =>
        {
            if (!Exists)
            {
                return;
            }

            if (!answered || outcome?.Value is not { } exported)
            {
                MessageDialog.Show(ExportFailedTitle, outcome?.Refusal);
                return;
            }

            FileDialog.ChooseWhereToSave(ExportCaption, ExportConfirm, exported.FileName, SeasonArchives.FileKind, path => Save(path, exported.Archive));
        });
    }

    private void Save(string path, string archive)
    {
        var log = Host.Log;
        SeasonArchives.Write(path, archive).ContinueWith(written =>
        {
            if (written.Exception?.InnerException is { } failure)
            {
                log.LogWarning("The season's archive could not be saved at {Path}: {Reason}", path, failure.Message);
                MessageDialog.Show(ExportFailedTitle, failure.Message);
                return;
            }

            MessageDialog.Show(ExportedTitle, ExportedDetails(path));
        }, Host.Scheduler);
    }
}
