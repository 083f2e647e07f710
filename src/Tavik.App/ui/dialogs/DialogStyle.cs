using Tavik.Engine;

/// <summary>What the three dialog templates share: the card's width and the dialogs' ink.</summary>
public static class DialogStyle
{
    public const float CardWidth = 360;
    public static readonly Color Ink = Color.FromBytes(22, 78, 157);
}
