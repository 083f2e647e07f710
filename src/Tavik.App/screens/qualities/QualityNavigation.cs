/// <summary>
/// The bar as the quality screens show it: its bottom container, and on the left the caption BACK,
/// which goes back one screen and then switches the right button's caption back on.
/// </summary>
internal static class QualityNavigation
{
    public const string BackCaption = "BACK";

    /// <summary>Puts BACK on the bar of the screen's navigation; returns the action it set, for <see cref="DropBack"/>.</summary>
    public static Action? ShowBack(UIViewController screen)
    {
        var navigation = screen.NavigationController;
        if (navigation?.navBar is not { } bar)
        {
            return null;
        }

        bar.ShowBottomNavController(true);
        // Shown whatever hid it before (landscape, at sign-in): BACK must be there on every device.
        bar.leftNavigationButton?.SetActive(true);
        if (bar.leftButtonLabel is not null)
        {
            bar.leftButtonLabel.Text = BackCaption;
        }

        Action back = () =>
        {
            navigation.Pop();
            bar.rightButtonLabel?.SceneObject.SetActive(true);
        };
        bar.leftButtonAction = back;
        return back;
    }

    /// <summary>
    /// Takes BACK off the bar when the screen goes, so the screen shown next does not inherit it;
    /// left alone when another screen has set the left button since.
    /// </summary>
    public static void DropBack(UIViewController screen, Action? back)
    {
        if (back is null || screen.NavigationController?.navBar is not { } bar || !ReferenceEquals(bar.leftButtonAction, back))
        {
            return;
        }

        bar.leftButtonAction = null;
        if (bar.leftButtonLabel is not null)
        {
            bar.leftButtonLabel.Text = "";
        }
    }
}
