using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The top bar: the menu button, a title, a left and a right caption button and a stars button
/// beside the right one, whose captions and actions screens set while shown. The stars button
/// shows only while a screen asks for it.
/// </summary>
public sealed class UINavbar : Component
{
    public SceneObject? bottomNavControllerContainer;
    /// <summary>Opens the side menu on phones; hidden in landscape, where the menu stays open.</summary>
    public SceneObject? menuButton;
    public SceneObject? leftNavigationButton;
    public SceneObject? rightNavigationButton;
    public SceneObject? starsNavigationButton;
    public Label? leftButtonLabel;
    public Label? middleLabel;
    public Label? rightButtonLabel;
    public Image? leftButtonImage;
    public Image? rightButtonImage;
    public Action? leftButtonAction;
    public Action? rightButtonAction;
    public Action? starsButtonAction;

    /// <summary>A caption button whose label is empty or hidden is no button: it neither lights up under the pointer nor acts.</summary>
    protected override void Update()
    {
        KeepLive(leftButtonLabel);
        KeepLive(rightButtonLabel);
    }

    public void ShowBottomNavController(bool show) => bottomNavControllerContainer?.SetActive(show);

    public void ShowStarsButton(bool show) => starsNavigationButton?.SetActive(show);

    /// <summary>A screen's bar without buttons: the title, both captions empty and doing nothing, no stars button.</summary>
    public void Clear(string title)
    {
        if (middleLabel is not null)
        {
            middleLabel.Text = title;
        }

        if (leftButtonLabel is not null)
        {
            leftButtonLabel.Text = "";
        }

        if (rightButtonLabel is not null)
        {
            rightButtonLabel.Text = "";
        }

        leftButtonAction = null;
        rightButtonAction = null;
        starsButtonAction = () => { };
        ShowStarsButton(false);
    }

    /// <summary>Accepted for the screens that call it; the bar draws no underline.</summary>
    public void ShowLeftUnderline(bool show)
    {
    }

    /// <summary>Accepted for the screens that call it; the bar draws no underline.</summary>
    public void ShowRightUnderline(bool show)
    {
    }

    public void LeftButtonTapped()
    {
        if (IsLive(leftButtonLabel))
        {
            leftButtonAction?.Invoke();
        }
    }

    public void RightButtonTapped()
    {
        if (IsLive(rightButtonLabel))
        {
            rightButtonAction?.Invoke();
        }
    }

    public void StarsButtonTapped() => starsButtonAction?.Invoke();

    private static bool IsLive(Label? caption) => caption is { Text.Length: > 0, SceneObject.ActiveSelf: true };

    private static void KeepLive(Label? caption)
    {
        if (caption?.SceneObject.Parent?.GetComponent<Button>() is not { } button)
        {
            return;
        }

        var live = IsLive(caption);
        if (button.Interactable != live)
        {
            button.Interactable = live;
        }
    }

    /// <summary>Bound to the menu button: opens or closes the side menu.</summary>
    public void HamburgerButtonTapped() => MenuViewController.Instance?.Toggle();
}
