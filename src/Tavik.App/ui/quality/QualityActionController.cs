using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The base of every part of a quality's view that shows something of the quality: it keeps the
/// quality and its kind, and shows an <see cref="ActionData"/> in its picture and background.
/// </summary>
public class QualityActionController : Component
{
    protected Quality? _quality;
    protected QualityType _qualityType;
    public Image? iconImage;
    public Graphic? backgroundImage;
    public Graphic? selectedImage;
    /// <summary>A caption, on the parts that have one: shows the look's title.</summary>
    public Label? titleLabel;
    public ActionData? currentData;
    /// <summary>Heard when the part is tapped, with the part itself: a button that says which it is.</summary>
    public Action<QualityActionController>? onTapped;

    public virtual void SetQuality(Quality quality, QualityType qualityType)
    {
        _quality = quality;
        _qualityType = qualityType;
    }

    /// <summary>
    /// Shows the look: the picture in its colour, the background's colour, the selected mark when the
    /// look is a selected one, and the title on a part with a caption (in the picture's colour, when
    /// it has a picture). A part without a picture keeps its colours and mark.
    /// </summary>
    public virtual void SetActionData(ActionData actionData)
    {
        if (titleLabel is not null)
        {
            titleLabel.Text = actionData.title;
        }

        if (iconImage is null)
        {
            return;
        }

        iconImage.Texture = actionData.icon;
        iconImage.Color = actionData.iconColor;
        if (titleLabel is not null)
        {
            titleLabel.Color = actionData.iconColor;
        }

        if (backgroundImage is not null)
        {
            backgroundImage.Color = actionData.baseColor;
        }

        selectedImage?.SceneObject.SetActive(actionData.isSelected);
    }

    /// <summary>Bound to the part's button, where it has one.</summary>
    public void Tapped() => onTapped?.Invoke(this);

    public virtual void SetSelected(bool selected)
    {
        if (currentData is not null)
        {
            currentData.isSelected = selected;
        }

        selectedImage?.SceneObject.SetActive(selected);
    }
}
