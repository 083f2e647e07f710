/// <summary>Moving between the signed-out screens: each takes the place of the one shown, which is destroyed.</summary>
internal static class SignedOutScreens
{
    public static void Replace<T>(UIViewController current, string name) where T : UIViewController
    {
        if (ScreenLibrary.Load<T>(name) is { } next)
            current.NavigationController?.Present(next, true);
    }
}
