using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The quality step: lists the qualities of one kind that the playset gives a card read earlier in
/// the run, and records the one picked when the step goes. A step whose card key names the run's
/// list of cards ("ScannedCards") offers the qualities of every card read so far, each under its
/// card's name. A quality the run has chosen already is not offered again.
/// </summary>
public sealed class WizardQualitiesViewController : WizardViewController
{
    public const string ScannedCardKey = "ScannedCardKey";
    public const string QualityTypeKey = "QualityType";
    public const string CardIndexKey = "CardIndexKey";
    public const string WriteQualityToListKey = "WriteQualityToList";
    public const string PlaysetUIDKey = "PlaysetUID";
    public const string SelectedQualityValuesKey = "SelectedQualityValues";
    public const string SelectedQualityTypesKey = "SelectedQualityTypes";

    /// <summary>The card number each chosen quality came from, parallel to the chosen qualities.</summary>
    public const string SelectedQualityCardsKey = "SelectedQualityCards";

    public const string MissingWarning = "This Wizard didn't have a card, or it didn't have a playset.";
    public const string UnreadableNote = "THE PLAYSET'S CARDS COULD NOT BE READ.\nCANCEL, AND TRY AGAIN ONCE YOU ARE BACK ONLINE.";

    public new static readonly IReadOnlyList<string> RequiresKeyData = [ScannedCardKey, QualityTypeKey, CardIndexKey, WriteQualityToListKey];

    public SceneObject? qualityList;
    public QualityController? qualityControllerTemplate;
    public CardData? scannedCard;
    public QualityController? selectedQualityController;
    public Label? promptLabel;
    public Label? noteLabel;

    private readonly Dictionary<QualityController, int> _cardOfRow = [];
    /// <summary>Where this step wrote its entry in each list it appends to, by the list's key.</summary>
    private readonly Dictionary<string, int> _writtenAt = new(StringComparer.Ordinal);
    private bool _populated;

    public override IReadOnlyList<string> RequiredKeyData() => RequiresKeyData;

    private string TypeName => step?.Config.keyData.GetValueOrDefault(QualityTypeKey) ?? "";

    private QualityType Type => Enum.TryParse<QualityType>(TypeName, out var type) ? type : QualityType._FocusSuit;

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (_populated || CurrentWizard is not { } wizard)
        {
            return;
        }

        _populated = true;
        SetText(promptLabel, "CHOOSE " + QualityTypeWords.WithArticle(Type).ToUpperInvariant());
        var cards = CardsToOffer(wizard);
        scannedCard = cards.FirstOrDefault();
        var playsetUID = Convert.ToString(wizard.GetValueForKey(PlaysetUIDKey), CultureInfo.InvariantCulture);
        if (cards.Count == 0 || string.IsNullOrEmpty(playsetUID))
        {
            Missing(null);
            return;
        }

        var playset = Playset.WithIdentifier(playsetUID);
        if (HasEntries(playset, cards))
        {
            Populate(playset, cards);
            return;
        }
        // A playset opened before it was read, or read while offline: read its cards now.
        playset.PrepareCards(_ =>
        {
            if (!SceneObject.Exists)
            {
                return;
            }

            if (HasEntries(playset, cards))
            {
                Populate(playset, cards);
            }
            else
            {
                Missing(UnreadableNote);
            }
        });
    }

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        FinalizeSelection();
    }

    /// <summary>One row for each quality of the step's kind that <paramref name="cardInfo"/>, the card numbered <paramref name="cardNumber"/>, offers and the run has not chosen yet.</summary>
    public void Populate(CardInfo cardInfo, int cardNumber)
    {
        if (qualityList is null || qualityControllerTemplate is null)
        {
            return;
        }

        var type = Type;
        var chosen = CurrentWizard?.GetValueForKey(SelectedQualityValuesKey) as List<Quality> ?? [];
        foreach (var quality in cardInfo.Qualities(type).Where(quality => !chosen.Any(taken => ReferenceEquals(taken, quality))))
        {
            var copy = SceneObject.Instantiate(qualityControllerTemplate.SceneObject, qualityList);
            var row = copy.GetComponent<QualityController>()!;
            row.SetQuality(quality, type);
            row.onSelect = QualitySelected;
            row.onDeselect = QualityDeselected;
            _cardOfRow[row] = cardNumber;
            copy.SetActive(true);
            row.Relayout();
        }
    }

    /// <summary>Records the quality picked: in the run's lists of choices, under the step's key, and its card's number. A second call replaces what the first wrote.</summary>
    public void FinalizeSelection()
    {
        if (CurrentWizard is not { } wizard || selectedQualityController?.quality is not { } quality || step is null)
        {
            return;
        }

        var typeName = TypeName;
        var card = _cardOfRow.GetValueOrDefault(selectedQualityController, scannedCard?.Number ?? -1);
        WriteOnce(wizard, SelectedQualityValuesKey, quality);
        WriteOnce(wizard, SelectedQualityTypesKey, typeName);
        WriteOnce(wizard, SelectedQualityCardsKey, card);
        WriteQuality(quality, typeName);
        if (step.Config.keyData.GetValueOrDefault(CardIndexKey) is { } indexKey)
        {
            wizard.SetValueForKey(indexKey, card);
        }
    }

    /// <summary>Stores the quality under <paramref name="forKey"/>: appended to the list there when the step writes to a list, in place of what was there otherwise.</summary>
    public void WriteQuality(Quality forQuality, string forKey)
    {
        if (CurrentWizard is not { } wizard)
        {
            return;
        }

        if (step?.Config.keyData.GetValueOrDefault(WriteQualityToListKey) == "YES")
        {
            WriteOnce(wizard, forKey, forQuality);
        }
        else
        {
            wizard.SetValueForKey(forKey, forQuality);
        }
    }

    private void QualitySelected(QualityController row)
    {
        var previous = selectedQualityController;
        selectedQualityController = row;
        if (previous is not null && previous != row && previous.SceneObject.Exists)
        {
            previous.SetSelected(false);
        }

        CurrentWizard?.SetCompletionState(WizardStep.CompletionState.COMPLETE);
    }

    private void QualityDeselected(QualityController row)
    {
        if (row == selectedQualityController)
        {
            CurrentWizard?.SetCompletionState(WizardStep.CompletionState.INCOMPLETE);
        }
    }

    /// <summary>
    /// Appends <paramref name="value"/> to the list under <paramref name="key"/> the first time, and
    /// replaces the same entry afterwards: NEXT pressed again after a failed completion, or the
    /// notices of the pop that ends the run, must not choose the quality twice.
    /// </summary>
    private void WriteOnce<T>(WizardController wizard, string key, T value)
    {
        if (wizard.GetValueForKey(key) is not List<T> list)
        {
            list = [];
            wizard.SetValueForKey(key, list);
            _writtenAt.Remove(key);
        }
        if (_writtenAt.TryGetValue(key, out var at) && at < list.Count)
        {
            list[at] = value;
            return;
        }

        _writtenAt[key] = list.Count;
        list.Add(value);
    }

    private List<CardData> CardsToOffer(WizardController wizard)
    {
        var key = step?.Config.keyData.GetValueOrDefault(ScannedCardKey);
        return (key is null ? null : wizard.GetValueForKey(key)) switch
        {
            CardData card => [card],
            List<CardData> cards => [.. cards],
            _ => [],
        };
    }

    private static bool HasEntries(Playset playset, List<CardData> cards) =>
        cards.All(card => card.Number >= 0 && card.Number < playset.Cards.Count);

    private void Populate(Playset playset, List<CardData> cards)
    {
        var headed = cards.Count > 1;
        foreach (var card in cards)
        {
            var entry = playset.Cards[card.Number];
            if (headed && qualityList is not null && entry.Qualities(Type).Length > 0)
            {
                var heading = Controls.Label(qualityList, "CardHeading", entry.Title.ToUpperInvariant(), Theme.Type.Body, bold: true);
                heading.Color = Theme.Colors.TextMuted;
            }

            Populate(entry, card.Number);
        }

        if (_cardOfRow.Count == 0)
        {
            SetText(noteLabel, "THERE IS NO " + QualityTypeWords.Singular(Type).ToUpperInvariant() + " LEFT TO CHOOSE ON " + (headed ? "THESE CARDS." : "THIS CARD."));
        }
    }

    private void Missing(string? note)
    {
        Host.Log.LogWarning(MissingWarning);
        SetText(noteLabel, note ?? "THIS STEP HAS NO CARD TO READ.");
    }

    private static void SetText(Label? label, string text)
    {
        if (label is null)
        {
            return;
        }

        label.Text = text;
        label.SceneObject.SetActive(text.Length > 0);
    }
}
