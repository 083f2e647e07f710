using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>One quality on a screen of its own: its title over its details, with BACK on the bar.</summary>
public sealed class QualityDetailsViewController : UIViewController
{
    public Label? title;
    public Label? details;
    private Action? _back;

    /// <summary>Makes the screen from the library; the caller sets its quality and pushes it.</summary>
    public static QualityDetailsViewController? Load() =>
        ScreenLibrary.Load<QualityDetailsViewController>(nameof(QualityDetailsViewController));

    /// <summary>Shows the quality, its stored "\n" pairs as line breaks, and puts BACK on the bar.</summary>
    public void SetQuality(Quality quality)
    {
        if (title is not null)
        {
            title.Text = quality.Title;
        }

        if (details is not null)
        {
            details.Text = WithLineBreaks(quality.Details);
        }

        _back = QualityNavigation.ShowBack(this);
    }

    /// <summary>The text with every backslash-n pair, as some content stores its line breaks, made a line break.</summary>
    public static string WithLineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    protected override void DropListeners()
    {
        QualityNavigation.DropBack(this, _back);
        _back = null;
    }
}
