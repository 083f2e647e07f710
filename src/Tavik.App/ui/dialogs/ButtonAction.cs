/// <summary>One button of a dialog: its caption and what a tap does (nothing, when none).</summary>
public sealed class ButtonAction(string title, Action? onTap)
{
    public string title = title;
    public Action? OnTap = onTap;
}
