using Tavik.Data;

/// <summary>
/// What a screen of the table does while it is shown: when a character of its season uses their
/// signature move in the episode followed, on this device or another, it loads that character and
/// plays the show for it. A screen follows one episode at a time and drops it when it is hidden.
/// </summary>
public sealed class SignatureMoveShows
{
    private Season? _season;
    private Episode? _episode;

    /// <summary>Follows the marks of <paramref name="episode"/>, a season's current one, in place of any followed before; none follows nothing.</summary>
    public void Follow(Season season, Episode? episode)
    {
        if (_season == season && _episode == episode)
        {
            return;
        }

        Drop();
        if (episode is null)
        {
            return;
        }

        _season = season;
        _episode = episode;
        episode.OnChangedSignatureMove += MarkChanged;
        episode.RegisterSignatureMove();
    }

    /// <summary>Stops following; safe any number of times.</summary>
    public void Drop()
    {
        if (_episode is { } episode)
        {
            episode.OnChangedSignatureMove -= MarkChanged;
        }

        _episode = null;
        _season = null;
    }

    private void MarkChanged(TavikModelChange change, string characterUID, bool used)
    {
        if (!used || _season is not { } season || _episode is not { } episode)
        {
            return;
        }

        // An object of its own, so the screens' characters are not reloaded under them.
        var character = new Character(characterUID) { SeasonUID = season.UID };
        character.PrepareDetails(loaded =>
        {
            // A use made here is heard before the backend takes it; one it refused is gone by now.
            if (loaded && episode.GetSignatureMoveUsed(characterUID) && SignatureMoveViewController.Load() is { } show)
            {
                show.Present(character);
            }
        });
    }
}
