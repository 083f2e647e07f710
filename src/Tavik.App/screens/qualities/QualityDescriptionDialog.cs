using Microsoft.Extensions.Logging;
using Tavik.Engine.Input;
using Tavik.Engine.UI;

/// <summary>
/// A quality's description as a dialog over the screen: its title and its details, which scroll when
/// they are long. The caller fills both labels, then presents it; a tap beside it, CLOSE or Escape
/// closes it.
/// </summary>
public sealed class QualityDescriptionDialog : UIViewController, IKeyHandler
{
    public const string LinkLogFormat = "LINK: linkId {0}, linkText {1}, linkIndex {2}";

    public Label? TitleLabel;
    public Label? DetailsLabel;
    public ScrollView? detailsScroll;

    public static QualityDescriptionDialog? Load(bool present) =>
        ScreenLibrary.Load<QualityDescriptionDialog>(nameof(QualityDescriptionDialog));

    /// <summary>Shows the dialog in front of everything, its details from the top.</summary>
    public void Present()
    {
        if (detailsScroll is not null)
        {
            detailsScroll.Offset = System.Numerics.Vector2.Zero;
        }

        NavigationController?.PresentModal(this);
    }

    public void Close() => NavigationController?.DismissModal();

    /// <summary>A link of the details was tapped: only logged.</summary>
    public void LinkSelected(string linkId, string linkText, int linkIndex) =>
        Host.Log.LogInformation(LinkLogFormat, linkId, linkText, linkIndex);

    public bool OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (key != Key.Escape)
        {
            return false;
        }

        Close();
        return true;
    }
}
