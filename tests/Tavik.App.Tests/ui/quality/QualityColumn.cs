using System.Numerics;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.ui.quality;

/// <summary>
/// A column of quality rows over the app's screen, as an owner makes one: the row template kept
/// inactive beside the column, and copies of it filled and laid out in the column.
/// </summary>
internal sealed class QualityColumn
{
    private QualityColumn(AppHost app, SceneObject column, QualityController template)
    {
        App = app;
        Column = column;
        Template = template;
    }

    public AppHost App { get; }

    public SceneObject Column { get; }

    public QualityController Template { get; }

    /// <summary>
    /// A column of <paramref name="width"/> points in the middle of the content area, over the screen
    /// shown there and under the dialogs, on the cream background.
    /// </summary>
    public static QualityColumn Over(AppHost app, float width)
    {
        QualityColumn? made = null;
        app.On(() =>
        {
            var content = app.Navigation.ContentContainer!;
            var screen = Controls.Object(content, "QualityScreen", Vector2.Zero);
            screen.Stretch();
            screen.AddComponent<Panel>().Color = Theme.Colors.Background;
            var scroll = Controls.ScrollView(screen, "Scroll", Vector2.Zero, spacing: 10);
            scroll.SceneObject.Stretch();
            var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
            column.PaddingLeft = column.PaddingRight = MathF.Max(0, (content.RectSize.X - width) / 2);
            column.PaddingTop = 24;
            column.PaddingBottom = 24;
            var templates = Controls.Object(screen, "Templates", Vector2.Zero);
            templates.SetActive(false);
            made = new QualityColumn(app, scroll.Content, QualityRowTemplate.Build(templates, "QualityRow"));
        });
        app.Host.Step();
        return made!;
    }

    /// <summary>A copy of the template in the column, showing the quality.</summary>
    public QualityController Add(Quality quality, QualityType type, bool isGM = false)
    {
        QualityController? row = null;
        App.On(() =>
        {
            var copy = SceneObject.Instantiate(Template.SceneObject, Column);
            row = copy.GetComponent<QualityController>()!;
            row.isGM = isGM;
            row.SetQuality(quality, type);
            copy.SetActive(true);
            row.Relayout();
        });
        App.Host.RunFrames(2);
        return row!;
    }
}

/// <summary>Finding the parts of a row.</summary>
internal static class RowParts
{
    /// <summary>The row's part of that kind; fails the test when it has none.</summary>
    public static T GetComponentIn<T>(this QualityController row, bool includeInactive = false) where T : class =>
        row.SceneObject.GetComponentInChildren<T>(includeInactive) ?? throw new Xunit.Sdk.XunitException($"The row has no {typeof(T).Name}.");
}
