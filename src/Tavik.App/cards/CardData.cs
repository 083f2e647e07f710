/// <summary>One physical card's data; a story card's <see cref="Number"/> is its card number, 0 to 21.</summary>
public sealed class CardData
{
    /// <summary>The card's group; story cards have "Story".</summary>
    public string Group = "";
    public string Type = "";
    public string Tag = "";
    public int Number;
}
