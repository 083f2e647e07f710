using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>One text of a quality: its details at first, then whichever its tab buttons ask for.</summary>
public sealed class QualityTextController : QualityActionController
{
    public const string Details = "Details";
    public const string Mechanics = "Mechanics";
    public const string Trigger = "Trigger";
    public const string Tags = "Tags";
    public const string Storyteller = "Storyteller";

    /// <summary>The name of the text shown, as the tab that chose it calls it.</summary>
    public Label? subtitle;
    public Label? details;

    public override void SetQuality(Quality quality, QualityType qualityType)
    {
        base.SetQuality(quality, qualityType);
        SetContentType(Details);
    }

    /// <summary>Shows the quality's text of that kind; any other word shows none.</summary>
    public void SetContentType(string contentType)
    {
        if (details is null)
        {
            return;
        }

        details.Text = contentType switch
        {
            Details => _quality?.Details,
            Mechanics => _quality?.Mechanic,
            Trigger => _quality?.TriggerDetails,
            Storyteller => _quality?.Storyteller,
            _ => null,
        } ?? "";
        // An empty label would still take a line.
        details.SceneObject.SetActive(details.Text.Length > 0);
    }

    /// <summary>Puts the name of the tab that chose the text over it; an empty name takes no line.</summary>
    public override void SetActionData(ActionData actionData)
    {
        base.SetActionData(actionData);
        subtitle?.SceneObject.SetActive(subtitle.Text.Length > 0);
    }
}
