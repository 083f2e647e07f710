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

    private const float TitleGap = 12;
    private const float SmallestTitle = 0.7f;
    private float _titleSize;
    private object? _titleFitted;

    /// <summary>A caption button whose label is empty or hidden is no button: it neither lights up under the pointer nor acts.</summary>
    protected override void Update()
    {
        KeepLive(leftButtonLabel);
        KeepLive(rightButtonLabel);
        PlaceStars();
        FitTitle();
    }

    public void ShowBottomNavController(bool show) => bottomNavControllerContainer?.SetActive(show);

    public void ShowStarsButton(bool show) => starsNavigationButton?.SetActive(show);

    /// <summary>Shows <paramref name="image"/> on the stars button in place of its caption; none brings the caption back.</summary>
    public void ShowStarsImage(Texture? image)
    {
        if (rightButtonImage is null)
        {
            return;
        }

        rightButtonImage.Texture = image;
        rightButtonImage.SceneObject.SetActive(image is not null);
        rightButtonImage.SceneObject.Parent?.GetComponent<Button>()?.Caption?.SceneObject.SetActive(image is null);
    }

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
        ShowStarsImage(null);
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

    /// <summary>
    /// Keeps the title clear of what stands beside it: centred on the bar while it fits between the
    /// captions, else centred in the room they leave, and smaller, down to seven tenths, where even
    /// that room is too narrow (a phone's bar with CANCEL and NEXT).
    /// </summary>
    private void FitTitle()
    {
        if (middleLabel is null)
        {
            return;
        }

        if (_titleSize == 0)
        {
            _titleSize = middleLabel.FontSize;
        }

        var width = SceneObject.RectSize.X;
        // Measuring text is not free: fit again only when something beside the title changed.
        var fitting = (width, middleLabel.Text, Width(menuButton), Width(starsNavigationButton), Width(rightNavigationButton), Live(leftButtonLabel), Live(rightButtonLabel));
        if (fitting.Equals(_titleFitted))
        {
            return;
        }

        _titleFitted = fitting;
        var left = Width(menuButton) + CaptionWidth(leftButtonLabel) + TitleGap;
        // The stars stand left of a right caption that shows; without one they stand at the edge.
        var right = (starsNavigationButton is { ActiveSelf: true }
            ? Width(starsNavigationButton) + (IsLive(rightButtonLabel) ? Width(rightNavigationButton) : 0)
            : CaptionWidth(rightButtonLabel)) + TitleGap;
        var centred = MathF.Max(left, right);
        var (leftInset, rightInset) = TextWidth(middleLabel, _titleSize) <= width - 2 * centred ? (centred, centred) : (left, right);
        var room = MathF.Max(0, width - leftInset - rightInset);
        var size = Math.Clamp(_titleSize * room / MathF.Max(1, TextWidth(middleLabel, _titleSize)), _titleSize * SmallestTitle, _titleSize);
        if (middleLabel.FontSize != size)
        {
            middleLabel.FontSize = size;
        }

        middleLabel.SceneObject.Stretch(leftInset, 0, rightInset, 0);
    }

    /// <summary>The stars button stands beside the right caption when it shows, at the bar's edge when it does not.</summary>
    private void PlaceStars()
    {
        if (starsNavigationButton is not { ActiveSelf: true } stars)
        {
            return;
        }

        var index = IsLive(rightButtonLabel) ? 0 : stars.Parent!.Children.Count - 1;
        if (stars.SiblingIndex != index)
        {
            stars.SiblingIndex = index;
        }
    }

    private static string? Live(Label? caption) => IsLive(caption) ? caption!.Text : null;

    private static float Width(SceneObject? node) => node is { ActiveSelf: true } ? node.RectSize.X : 0;

    /// <summary>The room a caption's words take from the bar's edge, with the button's inner margin; none for a caption that is off.</summary>
    private static float CaptionWidth(Label? caption) => IsLive(caption) ? TitleGap + TextWidth(caption!, caption!.FontSize) : 0;

    /// <summary>The width of the label's words at <paramref name="size"/>: text widens in proportion to its size.</summary>
    private static float TextWidth(Label label, float size) =>
        label.Text.Length == 0 ? 0 : label.PreferredSize(float.PositiveInfinity).X * size / label.FontSize;

    /// <summary>Bound to the menu button: opens or closes the side menu.</summary>
    public void HamburgerButtonTapped() => MenuViewController.Instance?.Toggle();
}
