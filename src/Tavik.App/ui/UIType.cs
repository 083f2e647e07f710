/// <summary>Kinds of screen; carried by templates, read by nothing.</summary>
public enum UIType
{
    Overlay = 0,
    Screen = 1,
}

/// <summary>Background tints of screens; carried by templates, read by nothing.</summary>
public enum UIBackgroundColor
{
    ORANGE = 0,
    PURPLE = 1,
    BROWN = 2,
    BLUE = 3,
}
