namespace Tavik.Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Which sides of its rectangle a label sizes to its text.</summary>
public enum AutoSize
{
    None,
    Height,
    WidthAndHeight,
}
