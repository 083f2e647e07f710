using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>The top bar: a title, a left and a right button whose captions and actions screens set while shown.</summary>
public sealed class UINavbar : Component
{
    public SceneObject? bottomNavControllerContainer;
    public SceneObject? leftNavigationButton;
    public SceneObject? rightNavigationButton;
    public Label? leftButtonLabel;
    public Label? middleLabel;
    public Label? rightButtonLabel;
    public Image? leftButtonImage;
    public Image? rightButtonImage;
    public Action? leftButtonAction;
    public Action? rightButtonAction;
    public Action? starsButtonAction;

    public void ShowBottomNavController(bool show) => bottomNavControllerContainer?.SetActive(show);

    /// <summary>Accepted for the screens that call it; the bar draws no underline.</summary>
    public void ShowLeftUnderline(bool show)
    {
    }

    /// <summary>Accepted for the screens that call it; the bar draws no underline.</summary>
    public void ShowRightUnderline(bool show)
    {
    }

    public void LeftButtonTapped() => leftButtonAction?.Invoke();

    public void RightButtonTapped() => rightButtonAction?.Invoke();

    public void StarsButtonTapped() => starsButtonAction?.Invoke();

    /// <summary>Bound to the menu button: opens or closes the side menu.</summary>
    public void HamburgerButtonTapped() => MenuViewController.Instance?.Toggle();
}
