using System.Globalization;
using System.Text;
using Brassel.Tavik.Core.Settings;
using Tavik.Data;
using Tavik.Engine.Loop;

/// <summary>
/// Tries a workflow file, for whoever writes one: once the user is signed in it runs from the
/// seasons list with a full digital deck and the first playset on offer, and at the end a dialog
/// says what the steps collected. A
/// refused file is shown with the reason. Asked for with <c>tavik --workflow FILE</c>.
/// </summary>
public static class WorkflowTrial
{
    public const string CompleteTitle = "WORKFLOW COMPLETE";
    public const string RefusedTitle = "WORKFLOW REFUSED";

    private static readonly HostLocal<string> pending = new();

    /// <summary>The file to try at this host's next sign-in; null for none.</summary>
    public static string? Pending
    {
        get => pending.Value;
        set => pending.Value = value;
    }

    /// <summary>Starts the pending trial, once; called when the seasons list is shown after a sign-in.</summary>
    public static void StartPending()
    {
        if (Pending is not { } path)
        {
            return;
        }

        Pending = null;
        WizardWorkflow workflow;
        try
        {
            workflow = WorkflowFile.Load(path);
        }
        catch (WorkflowFileException e)
        {
            MessageDialog.Show(RefusedTitle, e.Message);
            return;
        }
        // Quality steps read the cards of a playset: the first one on offer stands in for the one a launcher would give.
        Playset.GetCorePlaysets((_, playsets) =>
        {
            var wizard = new WizardController();
            wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, new StoryCardDeck());
            if (playsets?.FirstOrDefault()?.UID is { } playset)
            {
                wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playset);
            }

            wizard.Begin(workflow, result =>
            {
                BackToSeasons();
                MessageDialog.Show(CompleteTitle, Describe(result));
            }, BackToSeasons);
        });
    }

    /// <summary>Each key and what the steps left under it, one per line, in key order.</summary>
    public static string Describe(IReadOnlyDictionary<string, object?> result)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in result.OrderBy(entry => entry.Key, StringComparer.Ordinal))
        {
            text.Append(key).Append(": ").AppendLine(Describe(value));
        }

        return text.ToString().TrimEnd();
    }

    private static string Describe(object? value) => value switch
    {
        null => "none",
        CardData card => card.Group == CardLibrary.StoryGroup ? $"{card.Tag} ({card.Number})" : card.Tag,
        StoryCardDeck deck => string.Create(CultureInfo.InvariantCulture, $"{deck.ToList().Count} cards"),
        Quality quality => quality.Title,
        IEnumerable<CardData> cards => string.Join(", ", cards.Select(Describe)),
        IEnumerable<Quality> qualities => string.Join(", ", qualities.Select(Describe)),
        IEnumerable<string> texts => string.Join(", ", texts),
        IEnumerable<int> numbers => string.Join(", ", numbers),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static void BackToSeasons()
    {
        var navigation = UINavigationController.Instance;
        if (navigation?.PopToViewController<SeasonsViewController>() is null && SeasonsViewController.Load(false) is { } seasons)
        {
            navigation?.Push(seasons);
        }
    }
}
