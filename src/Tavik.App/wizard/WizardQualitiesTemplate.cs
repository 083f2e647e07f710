/*
 * Builds the fixed parts of the screen and hands them to the controller, which fills them when the
 * step appears. The prompt is pinned to the top, with the scroll view filling the rest and a
 * hidden note over it. A model row sits under an inactive object, and the controller copies it
 * into the scroll content once per quality.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the quality step: what to choose at the top, the card's qualities in a scrolling column below.</summary>
public static class WizardQualitiesTemplate
{
    private const float ColumnWidth = 720;
    private const float PromptHeight = 56;

    public static WizardQualitiesViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<WizardQualitiesViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();
        var margin = QualityListTemplate.SideMargin(host, ColumnWidth);

        var prompt = Controls.Label(root, "Prompt", "", Theme.Type.Heading, bold: true);
        prompt.SceneObject.AnchorMin = new Vector2(0, 0);
        prompt.SceneObject.AnchorMax = new Vector2(1, 0);
        prompt.SceneObject.Pivot = new Vector2(0.5f, 0);
        // The anchors span the screen, so a negative width insets the label: a margin of 40 makes
        // it 80 narrower.
        prompt.SceneObject.Size = new Vector2(-2 * margin, PromptHeight);
        prompt.VerticalAlignment = VerticalAlignment.Bottom;
        prompt.Color = Theme.Colors.Text;
        screen.promptLabel = prompt;

        var scroll = Controls.ScrollView(root, "Scroll", Vector2.Zero, spacing: 10);
        scroll.SceneObject.Stretch(0, PromptHeight + 8, 0, 0);
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        // Padding the content, not the scroll view, keeps the view as wide as the screen.
        column.PaddingLeft = column.PaddingRight = margin;
        column.PaddingTop = 4;
        column.PaddingBottom = 32;
        screen.qualityList = scroll.Content;

        var note = Controls.Label(root, "Note", "", Theme.Type.Body);
        note.SceneObject.Stretch(24, PromptHeight + 40, 24, 0);
        note.HorizontalAlignment = HorizontalAlignment.Center;
        note.Color = Theme.Colors.TextMuted;
        // Stays hidden until the controller's SetText gives it words.
        note.SceneObject.SetActive(false);
        screen.noteLabel = note;

        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        // Copies are switched on one by one by the controller; the model itself stays hidden.
        templates.SetActive(false);
        screen.qualityControllerTemplate = QualityRowTemplate.Build(templates, "QualityRow");
        return screen;
    }
}
