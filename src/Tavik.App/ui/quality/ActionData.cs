using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>
/// One look of a part of a quality's view: the picture and its colour, the colour behind it, a title,
/// and whether it shows as selected. The looks are made once by the templates and shared by every copy.
/// </summary>
public sealed class ActionData
{
    public Texture? icon;
    public Color baseColor;
    public Color iconColor;
    public string title = "";
    public bool isSelected;
}
