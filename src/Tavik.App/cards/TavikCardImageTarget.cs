using Tavik.Engine.Scene;

/// <summary>
/// One armed card of the AR session: the target that stands for story card <see cref="Index"/>.
/// The session makes one per card number at each start of tracking and destroys them at its end;
/// when the recogniser sees the card, the target reports its index through <see cref="FoundAction"/>.
/// </summary>
public sealed class TavikCardImageTarget : Component
{
    /// <summary>Called with <see cref="Index"/> each time the card is found.</summary>
    public Action<int>? FoundAction;

    /// <summary>The target's name: "StoryCard_" and its number.</summary>
    public string TargetName = "";

    /// <summary>The reference picture of the card, "StoryCard_" + number + ".png", among the card art.</summary>
    public string ImagePath = "";

    /// <summary>The card's size in the kit's units, and where its picture is looked up (1: the app's own assets).</summary>
    public float TargetSize = 1;
    public int PathKind = 1;

    /// <summary>The story card number this target stands for.</summary>
    public int Index { get; set; }

    /// <summary>The recogniser sees this target's card (again, after it was lost: each sighting is a report).</summary>
    public void Found() => FoundAction?.Invoke(Index);
}
