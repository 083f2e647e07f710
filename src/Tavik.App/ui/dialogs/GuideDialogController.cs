using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>A speech-bubble hint with an arrow above or below it, pointing left, middle or right; a tap beside it or Escape closes it.</summary>
public sealed class GuideDialogController : UIViewController, IKeyHandler
{
    public enum GuidePosition
    {
        TOP = 0,
        BOTTOM = 1,
    }

    /// <summary>The bubble's width where the screen has room for it, in layout units.</summary>
    public const float DesignWidth = 620;

    /// <summary>The arrow's local horizontal position in layout units, on a bubble of <see cref="DesignWidth"/>.</summary>
    public enum GuideAlignment
    {
        LEFT = -250,
        MIDDLE = 0,
        RIGHT = 250,
    }

    public SceneObject? DialogContainer;
    public SceneObject? ArrowTop;
    public SceneObject? ArrowBottom;
    public Label? DialogText;
    /// <summary>The bubble's width over <see cref="DesignWidth"/>: the arrow keeps its place along a narrower bubble.</summary>
    public float arrowScale = 1;

    public static GuideDialogController? Load(bool present) => ScreenLibrary.Load<GuideDialogController>(nameof(GuideDialogController));

    public void Present(string dialog, GuidePosition guidePosition, GuideAlignment guideAlignment)
    {
        ArrowTop?.SetActive(guidePosition == GuidePosition.TOP);
        ArrowBottom?.SetActive(guidePosition == GuidePosition.BOTTOM);
        foreach (var arrow in new[] { ArrowTop, ArrowBottom })
        {
            if (arrow is not null)
            {
                arrow.LocalPosition = arrow.LocalPosition with { X = (float)guideAlignment * arrowScale };
            }
        }

        if (DialogText is not null)
        {
            DialogText.Text = dialog;
        }

        SceneObject.SetActive(true);
        NavigationController?.PresentModal(this);
    }

    public void Close() => NavigationController?.DismissModal();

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
