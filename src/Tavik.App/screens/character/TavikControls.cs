using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>
/// The place of the strike, wound and dice-pool controls in the character sheet's header: for now
/// it only says how many strikes and wounds the character has taken of how many it can.
/// </summary>
public sealed class TavikControls : UIViewController
{
    public Label? strikesLabel;
    public Label? woundsLabel;
    public Character? currentCharacter;
    public bool isGM;

    /// <summary>Shows the character's strikes and wounds taken, for its storyteller when <paramref name="gm"/>.</summary>
    public void Refresh(Character character, bool gm)
    {
        currentCharacter = character;
        isGM = gm;
        if (strikesLabel is not null)
        {
            strikesLabel.Text = $"STRIKES  {character.StrikesTaken} / {character.Strikes}";
        }

        if (woundsLabel is not null)
        {
            woundsLabel.Text = $"WOUNDS  {character.WoundsTaken} / {character.Wounds}";
        }
    }
}
