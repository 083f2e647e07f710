/// <summary>One entry of the side menu: its title, the screen it opens (none for a link) and what a tap does.</summary>
public sealed class MenuButtonInfo
{
    public string Title;
    /// <summary>The screen library's name of the entry's screen; empty for a link.</summary>
    public string ControllerName;
    /// <summary>The class of the entry's screen, whose presence on top marks the entry; none for a link or a screen still to come.</summary>
    public Type? ControllerType;
    public bool Active;
    public Action<MenuButtonInfo>? OnTap;

    public MenuButtonInfo(string title, string controllerName, Action<MenuButtonInfo>? onTap, bool active, Type? controllerType)
    {
        Title = title;
        ControllerName = controllerName;
        OnTap = onTap;
        Active = active;
        ControllerType = controllerType;
    }
}
