using System.Collections;
using System.Numerics;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The finish step: the run's cards turn face up one after the other; a tap on a card shows the
/// qualities chosen from it; the name typed in the field is recorded when the step goes, and NEXT
/// shows only while the field holds a name of the user's own.
/// </summary>
public sealed class WizardFinishViewController : WizardViewController
{
    public const string InputFieldText = "InputFieldText";
    public const string InputTextKey = "InputTextKey";
    private const float TurnSeconds = 0.25f;

    public new static readonly IReadOnlyList<string> RequiresKeyData = [InputFieldText, InputTextKey];

    public SceneObject? timelineBlock;
    public SceneObject? qualityBlock;
    public InputField? inputField;
    public Label? selectedQualityLabel;
    public Button? baseCardSelector;
    public QualityController? qualityControllerTemplate;
    public Label? qualityTypeTemplate;
    /// <summary>Where a card sits in its holder; the selected one sits higher.</summary>
    public Vector3 baseOffset = new(0, 16, 0);
    public Vector3 selectedOffset = new(0, -16, 0);
    public readonly List<CardView> instantiatedCards = [];
    public CardView? currentSelection;
    public List<CardData> scannedCards = [];
    public List<string> selectedQualityTypes = [];
    public List<Quality> selectedQualityValues = [];
    /// <summary>The card number of each chosen quality, parallel to <see cref="selectedQualityValues"/>.</summary>
    public List<int> selectedQualityCards = [];

    public override IReadOnlyList<string> RequiredKeyData() => RequiresKeyData;

    private string DefaultText => step?.Config.keyData.GetValueOrDefault(InputFieldText) ?? "";

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        var wizard = CurrentWizard;
        scannedCards = wizard?.GetValueForKey(WizardCardViewController.ScannedCardsKey) as List<CardData> ?? [];
        selectedQualityTypes = wizard?.GetValueForKey(WizardQualitiesViewController.SelectedQualityTypesKey) as List<string> ?? [];
        selectedQualityValues = wizard?.GetValueForKey(WizardQualitiesViewController.SelectedQualityValuesKey) as List<Quality> ?? [];
        selectedQualityCards = wizard?.GetValueForKey(WizardQualitiesViewController.SelectedQualityCardsKey) as List<int> ?? [];
        if (inputField is not null)
        {
            inputField.ValueChanged -= MarkAsCompleteIfValid;
            inputField.Selected -= ClearDefaultSelection;
            inputField.Text = DefaultText;
            inputField.Placeholder = DefaultText;
        }

        if (instantiatedCards.Count == 0)
        {
            Populate();
        }

        if (inputField is not null)
        {
            inputField.ValueChanged += MarkAsCompleteIfValid;
            inputField.Selected += ClearDefaultSelection;
        }

        if (instantiatedCards.Count > 0)
        {
            CardSelected(0);
        }
    }

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        if (CurrentWizard is { } wizard && inputField is not null && step?.Config.keyData.GetValueOrDefault(InputTextKey) is { } key)
        {
            wizard.SetValueForKey(key, inputField.Text);
        }
    }

    /// <summary>One holder with its card for each card of the run, each turning face up in its turn.</summary>
    public void Populate()
    {
        if (timelineBlock is null || baseCardSelector is null)
        {
            return;
        }

        var back = TavikApplication.Instance?.CardLibrary?.Back;
        for (var i = 0; i < scannedCards.Count; i++)
        {
            var holder = SceneObject.Instantiate(baseCardSelector.SceneObject, timelineBlock);
            holder.SetActive(true);
            var card = holder.GetComponentInChildren<CardView>()!;
            card.Face = scannedCards[i].Face;
            card.Back = back;
            card.FlipAngle = 180;
            card.SceneObject.LocalPosition = baseOffset;
            instantiatedCards.Add(card);
            var index = i;
            holder.GetComponent<Button>()!.Clicked += () => CardSelected(index);
            StartCoroutine(SpinCard(card, i, TurnSeconds));
        }
    }

    /// <summary>Raises the card at <paramref name="index"/> and shows the qualities chosen from it.</summary>
    public void CardSelected(int index)
    {
        if (index < 0 || index >= instantiatedCards.Count || instantiatedCards[index] == currentSelection)
        {
            return;
        }

        if (currentSelection is not null)
        {
            currentSelection.SceneObject.LocalPosition = baseOffset;
        }

        currentSelection = instantiatedCards[index];
        currentSelection.SceneObject.LocalPosition = selectedOffset;
        ShowQualitiesOf(scannedCards[index].Number);
    }

    /// <summary>NEXT shows while the field holds a name other than its default text and not only white space.</summary>
    public void MarkAsCompleteIfValid(string _)
    {
        var text = inputField?.Text ?? "";
        var valid = text != DefaultText && !string.IsNullOrWhiteSpace(text);
        CurrentWizard?.SetCompletionState(valid ? WizardStep.CompletionState.COMPLETE : WizardStep.CompletionState.INCOMPLETE);
    }

    /// <summary>A tap on the field empties it while it still holds its default text.</summary>
    public void ClearDefaultSelection(string _)
    {
        if (inputField is not null && inputField.Text == DefaultText)
        {
            inputField.Text = "";
        }
    }

    /// <summary>Turns the card face up after the cards before it: each turn takes <paramref name="turnTime"/> and starts one turn after the one before.</summary>
    public IEnumerator SpinCard(CardView toRotate, int indexOfCard, float turnTime)
    {
        var start = Host.Clock.Time + turnTime * (indexOfCard + 1);
        while (Host.Clock.Time < start)
        {
            yield return null;
        }

        while (Host.Clock.Time < start + turnTime && toRotate.SceneObject.Exists)
        {
            toRotate.FlipAngle = 180 * (1 - (Host.Clock.Time - start) / turnTime);
            yield return null;
        }
        if (toRotate.SceneObject.Exists)
        {
            toRotate.FlipAngle = 0;
        }
    }

    protected override void DropListeners()
    {
        if (inputField is not null)
        {
            inputField.ValueChanged -= MarkAsCompleteIfValid;
            inputField.Selected -= ClearDefaultSelection;
        }
    }

    private void ShowQualitiesOf(int cardNumber)
    {
        if (qualityBlock is null || qualityControllerTemplate is null)
        {
            return;
        }

        foreach (var child in qualityBlock.Children.ToList())
        {
            child.Destroy();
        }

        qualityBlock.SetActive(false);
        for (var i = 0; i < selectedQualityValues.Count; i++)
        {
            if (i >= selectedQualityCards.Count || selectedQualityCards[i] != cardNumber)
            {
                continue;
            }

            var type = Enum.TryParse<QualityType>(selectedQualityTypes.ElementAtOrDefault(i), out var parsed) ? parsed : default;
            if (qualityTypeTemplate is not null)
            {
                var caption = SceneObject.Instantiate(qualityTypeTemplate.SceneObject, qualityBlock);
                caption.GetComponent<Label>()!.Text = QualityTypeWords.Singular(type).ToUpperInvariant();
                caption.SetActive(true);
            }

            var row = SceneObject.Instantiate(qualityControllerTemplate.SceneObject, qualityBlock).GetComponent<QualityController>()!;
            row.SetQuality(selectedQualityValues[i], type);
            row.primary?.SceneObject.SetActive(false);
            row.SceneObject.SetActive(true);
            row.Relayout();
        }

        if (selectedQualityLabel is not null)
        {
            selectedQualityLabel.Text = CardTitle(cardNumber).ToUpperInvariant();
        }

        qualityBlock.SetActive(true);
    }

    /// <summary>The playset's name for the card, or the card's own ("The Owl") while the playset is not read.</summary>
    private string CardTitle(int cardNumber)
    {
        var playsetUID = CurrentWizard?.GetValueForKey(WizardQualitiesViewController.PlaysetUIDKey) as string;
        var cards = string.IsNullOrEmpty(playsetUID) ? [] : Playset.WithIdentifier(playsetUID).Cards;
        return cardNumber >= 0 && cardNumber < cards.Count && cards[cardNumber].Title.Length > 0
            ? cards[cardNumber].Title
            : "The " + StoryCardDeck.StoryCardForIndex(cardNumber);
    }
}
