using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>One tag in a quality's tag list: its text, and the same text unseen under it, which sizes the chip.</summary>
public sealed class QualityTagItemController : Component
{
    public Label? title;
    public Label? ghostTitle;

    public void SetTitle(string titleText)
    {
        if (title is not null)
        {
            title.Text = titleText;
        }

        if (ghostTitle is not null)
        {
            ghostTitle.Text = titleText;
        }
    }
}
