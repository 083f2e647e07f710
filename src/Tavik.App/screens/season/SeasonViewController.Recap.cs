using Microsoft.Extensions.Logging;
using Tavik.Engine.Device;

/// <summary>The storyteller's SAVE RECAP: the current episode's timeline and characters drawn as one picture, saved where the user chooses.</summary>
public sealed partial class SeasonViewController
{
    public const string SaveRecapAction = "SAVE RECAP";
    public const string RecapCaption = "SAVE THE EPISODE'S RECAP AS";
    public const string RecapConfirm = "SAVE";
    public const string RecapSavedTitle = "RECAP SAVED";
    public const string RecapFailedTitle = "THE RECAP COULD NOT BE SAVED";
    public const string RecapUnreadable = "The episode could not be read. Please try again later.";

    /// <summary>The kind of file a recap is saved as.</summary>
    public static readonly FileKind RecapFileKind = new("PNG picture", "png");

    /// <summary>Gathers the current episode's recap, asks where to save its picture, and draws it there.</summary>
    public void RecapPressed()
    {
        if (currentSeason is not { } season)
        {
            return;
        }

        var made = Host.Clock.TimeProvider.GetUtcNow();
        EpisodeRecap.Gather(season, made, recap =>
        {
            if (!Exists)
            {
                return;
            }

            if (recap is null)
            {
                MessageDialog.Show(RecapFailedTitle, RecapUnreadable);
                return;
            }

            FileDialog.ChooseWhereToSave(RecapCaption, RecapConfirm, recap.FileName, RecapFileKind, path => SaveRecap(recap, path));
        });
    }

    private void SaveRecap(EpisodeRecap recap, string path)
    {
        try
        {
            var (width, height) = RecapPicture.Save(recap, path);
            Host.Log.LogInformation("The recap of {Episode} is saved at {Path}, {Width} × {Height} pixels.", recap.EpisodeTitle, path, width, height);
            MessageDialog.Show(RecapSavedTitle, $"The picture is saved at {path}.");
        }
        catch (IOException e)
        {
            MessageDialog.Show(RecapFailedTitle, e.Message);
        }
    }
}
