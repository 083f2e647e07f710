using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>A tag's chip: its text, on the suit's colour when the tag names a suit in any letter case.</summary>
public sealed class TagItemController : Component
{
    public Label? Title;
    public Graphic? Background;

    public string Text
    {
        get => Title?.Text ?? "";
        set
        {
            if (value.Length >= 2 && SuitNamed(char.ToUpperInvariant(value[0]) + value[1..].ToLowerInvariant()) is { } suit && Background is not null)
            {
                var colour = Character.ColorForFocus(suit);
                Background.Color = colour;
                if (Title is not null)
                {
                    Title.Color = Theme.ReadableTextOn(colour);
                }
            }

            if (Title is not null)
            {
                Title.Text = value;
            }
        }
    }

    /// <summary>The suit of that exact name; none for any other text, numbers included.</summary>
    private static Suit? SuitNamed(string name) =>
        Enum.GetValues<Suit>().Where(suit => suit != Suit.None && suit.ToString() == name).Select(suit => (Suit?)suit).FirstOrDefault();
}
