using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The season's own fold, first in the season screen's column: the playset's cover across its top,
/// the season's title, its playset's title and the episode being played.
/// </summary>
public sealed class SeasonFoldController : UIViewController
{
    public const string EpisodePrefix = "Episode: ";

    public Image? playsetBackgroundImage;
    /// <summary>Shown where the cover is until it has loaded, and where there is none.</summary>
    public SceneObject? coverPlaceholder;
    public Label? seasonNameLabel;
    public Label? playsetNameLabel;
    public Label? episodeNameLabel;
    public Season? currentSeason;

    /// <summary>Shows the season's and its playset's titles, then the current episode and the playset's cover once they have loaded.</summary>
    public void Refresh(Season season)
    {
        currentSeason = season;
        SetText(seasonNameLabel, season.Title ?? "");
        SetText(playsetNameLabel, season.Playset?.Title ?? "");
        RefreshEpisode(season, LoadCover);
    }

    /// <summary>Reads the current episode again and shows its title: after a new episode has started, say.</summary>
    public void RefreshEpisode(Season season) => RefreshEpisode(season, null);

    private void RefreshEpisode(Season season, Action? then)
    {
        SetText(episodeNameLabel, "");
        if (season.CurrentEpisode is not { } episode)
        {
            then?.Invoke();
            return;
        }

        // Whatever the read gives, the cover loads: a missing episode takes nothing from the season's look.
        episode.PrepareDetails(loaded =>
        {
            if (!Exists || season != currentSeason)
            {
                return;
            }

            if (loaded && season.CurrentEpisode == episode)
            {
                SetText(episodeNameLabel, EpisodePrefix + episode.Title);
            }

            then?.Invoke();
        });
    }

    private void LoadCover()
    {
        var url = currentSeason?.Playset?.CoverImageURL;
        if (string.IsNullOrEmpty(url) || TavikApplication.Instance?.currentImageStore is not { } store)
        {
            return;
        }

        var season = currentSeason;
        store.LoadTexture(url, (loaded, texture) =>
        {
            if (!loaded || texture is null || !Exists || season != currentSeason || playsetBackgroundImage is not { } cover || !cover.SceneObject.Exists)
            {
                return;
            }

            // The whole picture, centred, cropped to cover the fold's top.
            cover.Texture = texture;
            cover.Sprite = null;
            cover.ScaleMode = ImageScaleMode.Fill;
            cover.SceneObject.SetActive(true);
            coverPlaceholder?.SetActive(false);
        });
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
