namespace Tavik.Data;

/// <summary>How the signed-in user takes part in a season, as its badge shows.</summary>
public enum BadgeType
{
    Invited = 0,
    Storyteller = 1,
    Player = 2,
}
