using Tavik.Engine.UI;

/// <summary>One physical card's data; a story card's <see cref="Number"/> is its card number, 0 to 21.</summary>
public sealed class CardData
{
    /// <summary>The card's group: "Story" for the story cards, "Challenge" for the challenge cards.</summary>
    public string Group = "";
    public string Type = "";
    public string Tag = "";
    public int Number;

    private Func<Texture>? _faceSource;
    private Texture? _face;

    /// <summary>
    /// The picture of the card's face that a card view shows, or null for a card made without one.
    /// The library's cards read theirs the first time it is asked for. It may be shared with other
    /// cards and hosts: never dispose it.
    /// </summary>
    public Texture? Face
    {
        get => _face ??= _faceSource?.Invoke();
        set => _face = value;
    }

    /// <summary>Makes <see cref="Face"/> come from <paramref name="source"/> when it is first asked for.</summary>
    internal void FaceFrom(Func<Texture> source)
    {
        _faceSource = source;
        _face = null;
    }
}
