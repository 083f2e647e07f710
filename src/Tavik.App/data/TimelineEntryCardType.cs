namespace Tavik.Data;

/// <summary>Where a timeline entry came from; stored as its integer value.</summary>
public enum TimelineEntryCardType
{
    /// <summary>A story card's quality.</summary>
    STORYCARD = 0,

    /// <summary>A challenge of a suit.</summary>
    CHALLENGECARD = 1,

    /// <summary>An entry not taken from a card.</summary>
    CUSTOMSTORY = 2,
}
