using Tavik.Engine;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The standard dialog: a title, an optional details text, optional display elements and a column of
/// coloured action buttons. A tapped button first dismisses the dialog, then runs its action. Escape
/// closes it as a tap beside it does; a dialog that must be answered stays.
/// </summary>
public sealed class DialogController : UIViewController, IKeyHandler
{
    public const string DialogTitleName = "DialogTitle";

    public DialogButtonController? titleController;
    public DialogButtonController? smallController;
    public SceneObject? itemsContainer;
    public List<ButtonAction> buttonActions = [];
    public List<SceneObject> displayables = [];
    private bool _chosen;
    private bool _mustChoose;
    public Label? detailsText;
    public Label? titleText;

    public static DialogController? Load(bool present) => ScreenLibrary.Load<DialogController>(nameof(DialogController));

    /// <summary>Sets the title and details (none leaves the details out) and starts with no buttons or elements. Call it first.</summary>
    public void PrepareWithTitle(string? withTitle, string? withDetails)
    {
        if (titleText is not null)
        {
            titleText.Text = withTitle ?? "";
        }

        if (detailsText is not null)
        {
            detailsText.Text = withDetails ?? "";
            // An empty details line would still take its row in the card's column.
            detailsText.SceneObject.SetActive(!string.IsNullOrEmpty(withDetails));
        }

        buttonActions = [];
        displayables = [];
    }

    /// <summary>Adds a button captioned in upper case; a null action makes a button that only closes.</summary>
    public void AddAction(string title, Action? action) => buttonActions.Add(new ButtonAction(title.ToUpperInvariant(), action));

    /// <summary>Adds an element shown between the title block and the buttons.</summary>
    public void AddDisplayable(SceneObject displayable) => displayables.Add(displayable);

    /// <summary>From now on only a button closes the dialog.</summary>
    public void MustChoose() => _mustChoose = true;

    public void Present()
    {
        Reset();
        NavigationController?.PresentModal(this);
    }

    /// <summary>Dismisses the dialog, unless it must be answered and no button was tapped yet.</summary>
    public void Close()
    {
        if (_mustChoose && !_chosen)
        {
            return;
        }

        NavigationController?.DismissModal();
    }

    /// <summary>Escape is the dialog's: it closes (when it may) and goes no further, to the screen behind.</summary>
    public bool OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (key != Key.Escape)
        {
            return false;
        }

        Close();
        return true;
    }

    public static Color ColorForIndex(int index) => index switch
    {
        0 => Color.FromBytes(22, 78, 157),
        1 => Color.FromBytes(13, 110, 181),
        2 => Color.FromBytes(60, 157, 214),
        3 => Color.FromBytes(112, 199, 239),
        _ => Color.FromHex("#e89d36"),
    };

    private void Reset()
    {
        if (itemsContainer is null || smallController is null)
        {
            return;
        }

        foreach (var child in itemsContainer.Children.ToArray())
        {
            if (child.Name != DialogTitleName)
            {
                child.Destroy();
            }
        }

        foreach (var displayable in displayables)
        {
            displayable.SetParent(itemsContainer);
            displayable.SetActive(true);
        }
        for (var i = 0; i < buttonActions.Count; i++)
        {
            var button = SceneObject.Instantiate(smallController, itemsContainer);
            button.SceneObject.SetActive(true);
            button.ButtonAction = buttonActions[i];
            button.OnTap = Choose;
            if (button.backgroundImage is not null)
            {
                button.backgroundImage.Color = ColorForIndex(i);
            }

            button.SceneObject.GetComponent<Button>()?.SetColors(ColorForIndex(i));
        }
    }

    private void Choose(DialogButtonController tapped)
    {
        _chosen = true;
        Close();
        tapped.ButtonAction?.OnTap?.Invoke();
    }
}
