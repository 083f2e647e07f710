using Microsoft.Extensions.Logging;

/// <summary>
/// IMPORT SEASON: a season archive, chosen in the system's file dialog or typed as a path, made
/// into a new season on the backend the app plays on, told by the signed-in account. The season
/// joins the list when the account's seasons report it.
/// </summary>
public sealed partial class SeasonsViewController
{
    public const string ImportCaption = "IMPORT SEASON";
    public const string ImportFromCaption = "IMPORT A SEASON FROM";
    public const string ImportConfirm = "IMPORT";
    public const string ImportedTitle = "SEASON IMPORTED";
    public const string ImportRefusedTitle = "THE SEASON CANNOT BE IMPORTED";
    public const string UnreadableTitle = "THE FILE CANNOT BE READ";

    /// <summary>What the storyteller is told once <paramref name="title"/> is theirs here.</summary>
    public static string ImportedDetails(string title) =>
        $"“{title}” is yours to tell here. Its players' characters are your local characters: invite a player with one of them and it becomes theirs.";

    /// <summary>Bound to IMPORT SEASON: asks for the archive, reads it and has the backend make the season.</summary>
    public void ImportPressed() =>
        FileDialog.ChooseToOpen(ImportFromCaption, ImportConfirm, SeasonArchives.FileKind, Import);

    private void Import(string path)
    {
        var log = Host.Log;
        SeasonArchives.Read(path).ContinueWith(read =>
        {
            if (read.Exception?.InnerException is { } failure)
            {
                log.LogWarning("The archive at {Path} could not be read: {Reason}", path, failure.Message);
                MessageDialog.Show(UnreadableTitle, failure.Message);
                return;
            }

            SeasonArchives.Import(Completion.ResultOf(read)).Then((bool answered, ArchiveOutcome<ImportedSeason>? outcome) =>
            {
                if (answered && outcome?.Value is { } imported)
                {
                    log.LogInformation("The archive at {Path} is the season {Season} now.", path, imported.SeasonUID);
                    MessageDialog.Show(ImportedTitle, ImportedDetails(imported.Title));
                }
                else
                {
                    MessageDialog.Show(ImportRefusedTitle, outcome?.Refusal);
                }
            });
        }, Host.Scheduler);
    }
}
