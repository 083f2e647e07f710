using Tavik.Data;

/// <summary>The season screen's timeline fold: the current episode's timeline, followed live.</summary>
public sealed class TimelineFoldController : UIViewController
{
    public Season? currentSeason;

    /// <summary>Remembers the season and rebuilds the list.</summary>
    public void Refresh(Season season) => currentSeason = season;
}
