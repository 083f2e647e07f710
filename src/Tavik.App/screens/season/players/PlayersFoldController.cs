using Tavik.Data;

/// <summary>The season screen's players fold: the season's characters and pending invitations.</summary>
public sealed class PlayersFoldController : UIViewController
{
    public Season? currentSeason;

    /// <summary>Shows the season's players; <paramref name="controller"/> is the screen that holds the fold.</summary>
    public void Refresh(Season season, SeasonViewController controller) => currentSeason = season;

    /// <summary>The invite dialog.</summary>
    public void InviteTapped()
    {
    }
}
