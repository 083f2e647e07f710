using Tavik.Data;

/// <summary>The season screen plays the signature move show when a character of the table uses theirs.</summary>
public sealed partial class SeasonViewController
{
    private readonly SignatureMoveShows _signatureMoves = new();

    /// <summary>Listens to <paramref name="episode"/>'s signature-move marks in place of any episode followed before.</summary>
    private void FollowSignatureMoves(Episode? episode)
    {
        if (currentSeason is { } season)
        {
            _signatureMoves.Follow(season, episode);
        }
    }

    /// <summary>Stops listening to the marks; safe any number of times.</summary>
    private void DropSignatureMoves() => _signatureMoves.Drop();
}
