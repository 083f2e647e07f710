using Tavik.Engine.UI;

/// <summary>
/// What one screen has put on the navigation bar: its left and right captions with their actions
/// and its stars action. <see cref="Release"/> takes off only those no other screen has replaced
/// since, so a screen going away never strips the bar of the screen that came over it.
/// </summary>
public sealed class BarClaims
{
    private Action? _left;
    private Action? _right;
    private Action? _stars;

    /// <summary>Shows the left button with <paramref name="caption"/>, doing <paramref name="action"/>.</summary>
    public void Left(UINavbar bar, string caption, Action action)
    {
        bar.leftNavigationButton?.SetActive(true);
        SetCaption(bar.leftButtonLabel, caption);
        bar.leftButtonAction = _left = action;
    }

    /// <summary>Shows the right button with <paramref name="caption"/>, doing <paramref name="action"/>.</summary>
    public void Right(UINavbar bar, string caption, Action action)
    {
        bar.rightNavigationButton?.SetActive(true);
        SetCaption(bar.rightButtonLabel, caption);
        bar.rightButtonAction = _right = action;
    }

    /// <summary>Gives the stars button <paramref name="action"/> and shows it or not, with <paramref name="image"/> in place of its caption when one is given.</summary>
    public void Stars(UINavbar bar, Action action, bool shown, Texture? image = null)
    {
        bar.starsButtonAction = _stars = action;
        bar.ShowStarsButton(shown);
        bar.ShowStarsImage(image);
    }

    /// <summary>Takes this screen's captions, actions and stars off the bar where they are still its own; safe to repeat.</summary>
    public void Release(UINavbar bar)
    {
        if (_left is not null && ReferenceEquals(bar.leftButtonAction, _left))
        {
            bar.leftButtonAction = null;
            SetCaption(bar.leftButtonLabel, "");
        }
        if (_right is not null && ReferenceEquals(bar.rightButtonAction, _right))
        {
            bar.rightButtonAction = null;
            SetCaption(bar.rightButtonLabel, "");
        }
        if (_stars is not null && ReferenceEquals(bar.starsButtonAction, _stars))
        {
            bar.starsButtonAction = () => { };
            bar.ShowStarsButton(false);
            bar.ShowStarsImage(null);
        }

        _left = _right = _stars = null;
    }

    private static void SetCaption(Label? caption, string text)
    {
        if (caption is null)
        {
            return;
        }

        caption.Text = text;
        caption.SceneObject.SetActive(true);
    }
}
