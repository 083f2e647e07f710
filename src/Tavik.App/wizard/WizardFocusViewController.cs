using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>
/// The focus step: the player picks the character's focus suit among four suit buttons, the suit's
/// name goes under "FocusSuit", and the labels say what the suit stands for. NEXT shows once a suit
/// is picked; picking another replaces it.
/// </summary>
public sealed class WizardFocusViewController : WizardViewController
{
    public const string FocusSuitKey = "FocusSuit";
    public const string StonesTitle = "Suit of Stones";
    public const string StonesDescription = "A Stones suit represent physical strength\u2013constitution, athletics, and endurance. This suit can be useful when physically attacking or performing feats of strength.";
    public const string GalesTitle = "Suit of Gales";
    public const string GalesDescription = "Gales represent reactive strength\u2013agility, dexterity, and perception. This suit can be useful for responding quickly and staying aware of a situation.";
    public const string FlamesTitle = "Suit of Flames";
    public const string FlamesDescription = "Flames represent mental strength\u2013intelligence, knowledge, and memory. This suit can be useful for casting spells or recalling information.";
    public const string BrooksTitle = "Suit of Brooks";
    public const string BrooksDescription = "Brooks represent social strength\u2013charisma, charm, and presence. This suit can be useful when interacting with other characters or demonstrating a powerful personality.";

    public Label? titleLabel;
    public Label? descriptionLabel;
    public QualityActionController? currentActionController;

    public void StonesSelected(QualityActionController actionController) => ChangeSuit(Suit.Stones, actionController, StonesTitle, StonesDescription);

    public void GalesSelected(QualityActionController actionController) => ChangeSuit(Suit.Gales, actionController, GalesTitle, GalesDescription);

    public void FlamesSelected(QualityActionController actionController) => ChangeSuit(Suit.Flames, actionController, FlamesTitle, FlamesDescription);

    public void BrooksSelected(QualityActionController actionController) => ChangeSuit(Suit.Brooks, actionController, BrooksTitle, BrooksDescription);

    /// <summary>Takes the suit: NEXT shows, the suit's name is stored, its button alone is selected, the labels tell of it.</summary>
    public void ChangeSuit(Suit newSuit, QualityActionController actionController, string title, string details)
    {
        CurrentWizard?.SetCompletionState(WizardStep.CompletionState.COMPLETE);
        CurrentWizard?.SetValueForKey(FocusSuitKey, newSuit.ToString());
        currentActionController?.SetSelected(false);
        actionController.SetSelected(true);
        currentActionController = actionController;
        if (titleLabel is not null)
        {
            titleLabel.Text = title;
        }

        if (descriptionLabel is not null)
        {
            descriptionLabel.Text = details;
        }
    }
}
