/// <summary>
/// The root screen of a signed-in user. For now it shows the title and says that the user's
/// seasons are not listed yet.
/// </summary>
public sealed class SeasonsViewController : UIViewController
{
    public const string Title = "MY SEASONS";

    /// <summary>Makes the screen from the library, pushing it when asked.</summary>
    public static SeasonsViewController? Load(bool present) =>
        ScreenLibrary.LoadPushing<SeasonsViewController>(nameof(SeasonsViewController), present);

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (NavigationController?.navBar is { } bar)
        {
            bar.ShowBottomNavController(false);
            bar.Clear(Title);
        }
    }
}
