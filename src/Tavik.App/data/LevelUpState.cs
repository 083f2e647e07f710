namespace Tavik.Data;

/// <summary>Where a character stands with its next level-up; stored by name.</summary>
public enum LevelUpState
{
    /// <summary>A playset's pre-made character: it never levels up.</summary>
    Never = 0,

    /// <summary>No level-up is offered: new characters, and those that have just levelled up.</summary>
    Unavailable = 1,

    /// <summary>The storyteller may grant a level-up.</summary>
    Available = 2,

    /// <summary>The storyteller has granted a level-up; the owner may carry it out.</summary>
    Pending = 4,
}
