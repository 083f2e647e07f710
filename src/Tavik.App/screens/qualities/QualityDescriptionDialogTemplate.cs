using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the description dialog: a white card over the shade with the title, the details scrolling under it, and CLOSE.</summary>
public static class QualityDescriptionDialogTemplate
{
    public static QualityDescriptionDialog Build(EngineHost host, string name)
    {
        var dialog = TemplateKit.ScreenRoot<QualityDescriptionDialog>(host, name);
        Controls.Shade(dialog.SceneObject).Tapped += dialog.Close;

        var width = MathF.Min(520, host.CanvasSize.X - 32);
        var card = TemplateKit.Card(dialog.SceneObject, "Card", width, Theme.Colors.Surface, padding: 24, spacing: 14);
        card.SceneObject.PlaceCentre(width, 0);

        var title = TemplateKit.Paragraph(card.SceneObject, "Title", "", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        title.Color = DialogStyle.Ink;
        dialog.TitleLabel = title;

        var scroll = Controls.ScrollView(card.SceneObject, "DetailsScroll", Vector2.Zero);
        var fit = scroll.SceneObject.AddComponent<ContentHeightFit>();
        fit.Content = scroll.Content;
        // Room for the title and CLOSE around it, on any screen.
        fit.MaxHeight = MathF.Max(120, host.CanvasSize.Y - 280);
        var details = TemplateKit.Paragraph(scroll.Content!, "Details", "", Theme.Type.Body);
        details.LineSpacing = 1.45f;
        details.Color = Theme.Colors.Text;
        dialog.DetailsLabel = details;
        dialog.detailsScroll = scroll;

        var close = Controls.Button(card.SceneObject, "Close", "CLOSE", new Vector2(0, 48), DialogStyle.Ink);
        close.Clicked += dialog.Close;
        return dialog;
    }
}
