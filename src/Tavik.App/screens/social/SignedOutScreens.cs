/// <summary>Moving between the signed-out screens: each takes the place of the one shown, which is destroyed.</summary>
internal static class SignedOutScreens
{
    /// <summary>Presents <paramref name="next"/>, freshly loaded and not yet shown, in place of <paramref name="current"/>.</summary>
    public static void Replace(UIViewController current, UIViewController? next)
    {
        if (next is not null)
        {
            current.NavigationController?.Present(next, true);
        }
    }
}
