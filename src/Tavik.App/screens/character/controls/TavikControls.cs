using Tavik.Data;

/// <summary>
/// The play controls in the character sheet's header, for the character's player or its
/// storyteller. Strikes and wounds are kept per episode: while shown, the controls follow the
/// season's current episode, so after a NEW EPISODE on any device they show and write the new
/// episode's counts.
/// </summary>
public abstract class TavikControls : UIViewController
{
    public Character? CurrentCharacter;
    public bool isGM;

    private Season? _season;

    /// <summary>Takes the character and whether its storyteller is the viewer.</summary>
    public virtual void Refresh(Character newCharacter, bool gm)
    {
        CurrentCharacter = newCharacter;
        isGM = gm;
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        // The counts live in the current episode of the season the account has open.
        if (TavikApplication.Instance?.CurrentAccount?.currentSeason is { } season && season != _season)
        {
            DropEpisode();
            _season = season;
            season.OnChangeCurrentEpisode += CurrentEpisodeChanged;
            season.RegisterCurrentEpisode();
        }
    }

    /// <summary>Another episode became current: attach the character's counts again, which brings the new episode's values.</summary>
    protected abstract void FollowCounts(Character character);

    protected override void DropListeners() => DropEpisode();

    private void CurrentEpisodeChanged(Season season)
    {
        if (Exists && CurrentCharacter is { } character)
        {
            FollowCounts(character);
        }
    }

    private void DropEpisode()
    {
        if (_season is { } season)
        {
            season.OnChangeCurrentEpisode -= CurrentEpisodeChanged;
            _season = null;
        }
    }
}
