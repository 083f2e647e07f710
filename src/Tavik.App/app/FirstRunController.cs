using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The six-page introduction shown to a signed-out user; its last page leads to sign-in. Enter,
/// Space and the right arrow press the next button.
/// </summary>
public sealed class FirstRunController : UIViewController, IKeyHandler
{
    public string page1String = "";
    public string page2String = "To play, you’ll need Tavik’s Story and Challenge card decks, dice, and this companion app.";
    public string page3String = "Someone will act as storyteller while the other players create unique characters.";
    public string page4String = "As storyteller, choose the setting of your game from a library of playsets.";
    public string page5String = "Follow the in-app prompts to scan in story and character creation elements.";
    public string page6String = "Then start playing! Explore diverse worlds. Create dynamic characters. Tell countless stories.";
    public SceneObject? Page1;
    public SceneObject? Page2;
    public SceneObject? Page3;
    public SceneObject? Page5;
    public SceneObject? Page6;
    public SceneObject? ContentContainer;
    public SceneObject? OkayButtonButton;
    public SceneObject? LearnMoreButton;
    public Label? PageDetails;
    public Label? NextButtonText;
    public int currentStep;

    /// <summary>The name of the screen's template in the screen library, as the design gives it.</summary>
    public const string TemplateName = "FirstRunViewController";

    /// <summary>Loads the screen from the library, presenting it when asked.</summary>
    public static FirstRunController? Load(bool present) =>
        ScreenLibrary.LoadPresenting<FirstRunController>(TemplateName, present);

    /// <summary>Bound to the next button: shows the next page, and after the last one the sign-in screen.</summary>
    public void NextSelected()
    {
        var step = currentStep++;
        switch (step)
        {
            case 0: Show(Page1, Page2, page2String); break;
            case 1: Show(Page2, Page3, page3String); break;
            case 2: SetDetails(page4String); break;
            case 3: Show(Page3, Page5, page5String); break;
            case 4:
                Show(Page5, Page6, page6String);
                if (NextButtonText is not null)
                {
                    NextButtonText.Text = "PLAY";
                }

                break;
            case 5:
                if (LoginViewController.Load(false) is { } login)
                {
                    NavigationController?.Present(login, destroyPrevious: true);
                }

                break;
        }
    }

    // The pages only go forward, as the button does: there is no page to go back to with the left arrow.
    public bool OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Space or Key.Right) || modifiers != KeyModifiers.None)
        {
            return false;
        }

        OkayButtonButton?.GetComponent<Button>()?.Click();
        return true;
    }

    /// <summary>Bound to the learn-more button: opens the product's web site, or says why it could not.</summary>
    public void LearnMorePressed() => LinkOpener.Open(Host, TavikRemoteConfig.ProductWebSite);

    private void Show(SceneObject? hide, SceneObject? show, string details)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
        SetDetails(details);
    }

    private void SetDetails(string details)
    {
        if (PageDetails is not null)
        {
            PageDetails.Text = details;
        }
    }
}
