using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>
/// A scene of the message screen alone, which the start-up shows instead of the app when the app
/// cannot start; the texts of each such message.
/// </summary>
public static class MessageScene
{
    public const string AlreadyOpenTitle = "TAVIK IS ALREADY OPEN";
    public const string AlreadyOpenText = "Another Tavik window uses this data folder. Close it, or start this one with --data DIR.";

    /// <summary>Shows the message screen with <paramref name="title"/> and <paramref name="text"/> on <paramref name="host"/>.</summary>
    public static MessageViewController Build(EngineHost host, string title, string text)
    {
        host.BackgroundColor = Theme.Colors.Brand;
        // The screen's own template, shown as it is: no navigation loads copies of it here.
        var screen = MessageTemplate.Build(host, nameof(MessageViewController));
        screen.Show(title, text);
        screen.SceneObject.SetActive(true);
        return screen;
    }
}
