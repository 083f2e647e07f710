using Tavik.Engine.Scene;

/// <summary>
/// One tab button of a quality's view: a tap shows its text in the content, its suits in the pool and
/// its name over the text, hides its button while it is the tab shown, and slides the tabs back.
/// </summary>
public sealed class QualityTabController : QualityActionController
{
    public QualityActionController? contentController;
    public QualityActionController? secondaryController;
    public QualityActionController? contextController;
    public ActionData? actionData;
    /// <summary>The word the content and the pool know this tab by ("Details", "Mechanics", …).</summary>
    public string contentType = "";
    public QualityController? view;

    /// <summary>Shows the tab's look in the context.</summary>
    public void TabSelected()
    {
        if (actionData is not null)
        {
            contextController?.SetActionData(actionData);
        }
    }

    /// <summary>Bound to the tab's button.</summary>
    public void TabTapped()
    {
        TabSelected();
        (contentController as QualityTextController)?.SetContentType(contentType);
        (secondaryController as QualityPoolController)?.SetContentState(contentType);
        if (view is null)
        {
            return;
        }

        view.TabSelected(SceneObject);
        if (view.Toggled)
        {
            view.ToggleTabs();
        }
        else
        {
            view.Relayout();
        }
    }
}
