using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// One row of the quality list: the quality's title over the opening of its details. A tap on the
/// row hands the quality to <see cref="onSelected"/>.
/// </summary>
public sealed class QualityBlockController : Component
{
    public Label? title;
    /// <summary>The first paragraph of the details, cut to one line, so a long list can be read at a glance.</summary>
    public Label? summary;
    public Action<Quality>? onSelected;
    private Quality? _quality;

    /// <summary>Shows the quality and remembers it for <see cref="Selected"/>.</summary>
    public void Refresh(Quality quality)
    {
        _quality = quality;
        if (title is not null)
        {
            title.Text = quality.Title;
        }

        if (summary is not null)
        {
            summary.Text = FirstParagraph(QualityDetailsViewController.WithLineBreaks(quality.Details));
        }
    }

    private static string FirstParagraph(string text) =>
        text.Split('\n').Select(line => line.Trim()).FirstOrDefault(line => line.Length > 0) ?? "";

    /// <summary>Bound to the row: raises <see cref="onSelected"/> with the quality shown.</summary>
    public void Selected()
    {
        if (_quality is not null)
        {
            onSelected?.Invoke(_quality);
        }
    }
}
