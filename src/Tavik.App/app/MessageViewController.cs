using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// A screen that only tells: a title, a text and a button that quits. Shown in place of the app
/// when the app cannot start, such as on a data folder another Tavik window holds.
/// </summary>
public sealed class MessageViewController : UIViewController, IKeyHandler
{
    public Label? titleText;
    public Label? messageText;
    public SceneObject? quitButtonObject;

    /// <summary>Sets the title and the text.</summary>
    public void Show(string title, string text)
    {
        if (titleText is not null)
        {
            titleText.Text = title;
        }

        if (messageText is not null)
        {
            messageText.Text = text;
        }
    }

    /// <summary>Bound to the quit button: ends the app.</summary>
    public void QuitPressed() => Host.Device.Quit();

    /// <summary>Enter and Escape quit as the button does: the screen offers nothing else.</summary>
    public bool OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Escape))
        {
            return false;
        }

        QuitPressed();
        return true;
    }
}
