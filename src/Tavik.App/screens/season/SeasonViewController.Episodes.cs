using Tavik.Data;

/// <summary>The season screen follows the season's current episode: a NEW EPISODE started on any device of the table shows here.</summary>
public sealed partial class SeasonViewController
{
    private Season? _followedSeason;
    // The episode the folds were last filled for; one that changed while the screen was hidden is caught up on its return.
    private string? _shownEpisode;

    /// <summary>Follows the season's current episode while the screen is shown.</summary>
    private void FollowCurrentEpisode(Season season)
    {
        if (_followedSeason != season)
        {
            DropCurrentEpisode();
            _followedSeason = season;
            season.OnChangeCurrentEpisode += CurrentEpisodeChanged;
            season.RegisterCurrentEpisode();
        }

        if (season.detailsGot && _shownEpisode != season.CurrentEpisodeUID)
        {
            CurrentEpisodeChanged(season);
        }
        else if (_shownEpisode is not null)
        {
            // Back on top with the episode it showed: its marks were dropped when it was hidden.
            FollowSignatureMoves(season.CurrentEpisode);
        }
    }

    private void DropCurrentEpisode()
    {
        if (_followedSeason is { } season)
        {
            season.OnChangeCurrentEpisode -= CurrentEpisodeChanged;
            _followedSeason = null;
        }
        DropSignatureMoves();
    }

    /// <summary>Fills the episode's folds and follows its signature moves; also when the folds were first filled.</summary>
    private void CurrentEpisodeChanged(Season season)
    {
        if (!Exists || season != currentSeason)
        {
            return;
        }

        var first = _shownEpisode is null;
        _shownEpisode = season.CurrentEpisodeUID;
        if (!first)
        {
            seasonFoldController?.RefreshEpisode(season);
            rollsFoldController?.Refresh(season);
            timelineFoldController?.Refresh(season);
        }
        FollowSignatureMoves(season.CurrentEpisode);
    }
}
