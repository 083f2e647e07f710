using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The quality's mechanic: the mark of its core suit and the name of its type. A tap on it opens a
/// small web of help dialogs, whose texts come from the remote configuration.
/// </summary>
public sealed class QualityCoreSuitController : QualityActionController
{
    public const string CoreChallengeTitle = "What is a core challenge?";
    public const string TriggerTitle = "What is a trigger?";
    public const string MechanicTitle = "What is a mechanic?";
    public const string MechanicCaption = "A MECHANIC?";
    public const string TriggerCaption = "A TRIGGER?";
    public const string CoreChallengeCaption = "CORE CHALLENGE?";
    public const string CloseCaption = "CLOSE";
    public const string BackCaption = "BACK";

    public QualityActionController? coreSuit;
    public Label? titleHeader;
    /// <summary>The sign that the mechanic can be tapped for help; shown with the mechanic's name.</summary>
    public SceneObject? helpMark;
    public ActionData? stonesSuit;
    public ActionData? galesSuit;
    public ActionData? flamesSuit;
    public ActionData? brooksSuit;
    private string? _mechanicType;

    public static string MechanicTypeTitle(string mechanicType) => "What is a " + mechanicType + " Mechanic?";

    /// <summary>The configuration key of a mechanic type's help: "help_lucky_mechanic" for "Lucky".</summary>
    public static string MechanicTypeKey(string mechanicType) => "help_" + mechanicType.ToLowerInvariant() + "_mechanic";

    public override void SetQuality(Quality quality, QualityType qualityType)
    {
        base.SetQuality(quality, qualityType);
        if (qualityType == QualityType.Backstories)
        {
            SceneObject.SetActive(false);
            return;
        }

        SceneObject.SetActive(true);
        _mechanicType = null;
        // "None" is a name of the enumeration but no mechanic: it has no help to show.
        if (NameOf<MechanicType>(quality.MechanicType) is { } type && type != MechanicType.None)
        {
            _mechanicType = quality.MechanicType;
            var suit = NameOf<Suit>(quality.MechanicSuit);
            // A mechanic of no suit shows no suit's mark rather than one of the four.
            coreSuit?.SceneObject.SetActive(suit is not null and not Suit.None);
            if (coreSuit is not null && Look(suit) is { } look)
            {
                coreSuit.SetActionData(look);
            }
        }
        else
        {
            coreSuit?.SceneObject.SetActive(false);
        }

        if (titleHeader is not null)
        {
            titleHeader.Text = _mechanicType ?? "";
            titleHeader.SceneObject.SetActive(_mechanicType is not null);
        }

        helpMark?.SetActive(_mechanicType is not null);
    }

    private ActionData? Look(Suit? suit) => suit switch
    {
        Suit.Brooks => brooksSuit,
        Suit.Gales => galesSuit,
        Suit.Flames => flamesSuit,
        _ => stonesSuit,
    };

    /// <summary>The value of that exact name; none for anything else, numbers included.</summary>
    private static T? NameOf<T>(string? text) where T : struct, Enum =>
        text is not null && Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<T>(text) : null;

    /// <summary>Bound to the mechanic: what this type of mechanic is.</summary>
    public void ShowMechanicTypeDialog()
    {
        if (_mechanicType is not { } type)
        {
            return;
        }

        Show(MechanicTypeTitle(type), MechanicTypeKey(type),
            (MechanicCaption, ShowMechanicDialog), (TriggerCaption, ShowTriggerDialog), (CoreChallengeCaption, ShowCoreChallenge), (CloseCaption, null));
    }

    private void ShowCoreChallenge() =>
        Show(CoreChallengeTitle, TavikRemoteConfig.help_core_challenge,
            (MechanicCaption, ShowMechanicDialog), (TriggerCaption, ShowTriggerDialog), (BackCaption, ShowMechanicTypeDialog));

    private void ShowTriggerDialog() =>
        Show(TriggerTitle, TavikRemoteConfig.help_trigger,
            (MechanicCaption, ShowMechanicDialog), (CoreChallengeCaption, ShowCoreChallenge), (BackCaption, ShowMechanicTypeDialog));

    private void ShowMechanicDialog() =>
        Show(MechanicTitle, TavikRemoteConfig.help_mechanic,
            (TriggerCaption, ShowTriggerDialog), (CoreChallengeCaption, ShowCoreChallenge), (BackCaption, ShowMechanicTypeDialog));

    private static void Show(string title, string detailsKey, params (string Caption, Action? Action)[] buttons)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(title, TavikApplication.Instance?.RemoteConfig?.StringForKey(detailsKey));
        foreach (var (caption, action) in buttons)
        {
            dialog.AddAction(caption, action);
        }

        dialog.Present();
    }
}
