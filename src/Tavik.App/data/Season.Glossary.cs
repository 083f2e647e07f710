namespace Tavik.Data;

/// <summary>The glossary of the season's playset, opened from the season's screens.</summary>
public sealed partial class Season
{
    /// <summary>
    /// Prepares the playset, titles the navigation bar with it, takes away the bar's right button
    /// and pushes the quality list with the playset's keywords. A season without a UID or a playset
    /// opens nothing.
    /// </summary>
    public void PresentGlossary()
    {
        if (string.IsNullOrEmpty(UID) || string.IsNullOrEmpty(PlaysetUID))
        {
            return;
        }

        var glossary = Playset.WithIdentifier(PlaysetUID);
        glossary.Prepare(_ =>
        {
            var navigation = UINavigationController.Instance;
            if (navigation?.navBar is { } bar)
            {
                if (bar.middleLabel is not null)
                {
                    bar.middleLabel.Text = glossary.Title;
                }

                if (bar.rightButtonLabel is not null)
                {
                    bar.rightButtonLabel.Text = "";
                }

                bar.rightButtonAction = () => { };
            }
            if (QualityListViewController.Load(false) is { } list)
            {
                list.NavigationController?.Push(list);
                list.Refresh(glossary.keywords);
            }
        });
    }
}
