using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>One character's row of the players fold: the focus suit's mark, the character's name and its player's user name. A tap raises <see cref="OnTap"/>.</summary>
public sealed class PlayerBlockController : Component
{
    public QualityActionController? coreSuit;
    public Label? characterName;
    public Label? accountName;
    public ActionData stones = new();
    public ActionData gales = new();
    public ActionData flames = new();
    public ActionData brooks = new();
    public Character? currentCharacter;
    public Action<Character>? OnTap;

    /// <summary>Shows the character; without a player's profile the user name keeps its template text, without a focus suit the mark stays as it is.</summary>
    public void Refresh(Character character)
    {
        currentCharacter = character;
        if (characterName is not null)
        {
            characterName.Text = character.Name ?? "";
        }

        if (accountName is not null && character.associatedAccount is { } account)
        {
            accountName.Text = account.username ?? "";
        }

        var look = character.FocusSuit switch
        {
            Suit.Stones => stones,
            Suit.Gales => gales,
            Suit.Flames => flames,
            Suit.Brooks => brooks,
            _ => null,
        };
        if (look is not null)
        {
            coreSuit?.SetActionData(look);
        }
    }

    /// <summary>Bound to the row.</summary>
    public void Tapped()
    {
        if (currentCharacter is not null)
        {
            OnTap?.Invoke(currentCharacter);
        }
    }
}
