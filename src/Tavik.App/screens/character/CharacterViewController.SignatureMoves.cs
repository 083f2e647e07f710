using Tavik.Data;

/// <summary>
/// While the sheet is shown it plays the table's signature move shows, as the season screen does
/// (a sheet pushed over that screen hides it), and its signature move fold follows the marks: both
/// for the current episode of the account's current season, also after a NEW EPISODE.
/// </summary>
public sealed partial class CharacterViewController
{
    private readonly SignatureMoveShows _signatureMoves = new();
    private Season? _signatureMoveSeason;

    /// <summary>Follows the current episode of the account's current season, and every episode that becomes current.</summary>
    private void FollowSignatureMoves()
    {
        if (TavikApplication.Instance?.CurrentAccount?.currentSeason is not { } season)
        {
            return;
        }

        if (_signatureMoveSeason != season)
        {
            DropSignatureMoves();
            _signatureMoveSeason = season;
            season.OnChangeCurrentEpisode += SignatureMoveEpisodeChanged;
            season.RegisterCurrentEpisode();
        }

        SignatureMoveEpisodeChanged(season);
    }

    private void DropSignatureMoves()
    {
        if (_signatureMoveSeason is { } season)
        {
            season.OnChangeCurrentEpisode -= SignatureMoveEpisodeChanged;
            _signatureMoveSeason = null;
        }

        _signatureMoves.Drop();
    }

    private void SignatureMoveEpisodeChanged(Season season)
    {
        if (!Exists || season != _signatureMoveSeason)
        {
            return;
        }

        _signatureMoves.Follow(season, season.CurrentEpisode);
        signatureMoveFoldController?.FollowEpisode(season.CurrentEpisode);
    }
}
