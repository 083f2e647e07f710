/// <summary>
/// The learn screen, opened from the side menu: the rules list, the rulebook, the community and
/// the videos. The three outside links come from the remote configuration.
/// </summary>
public sealed class LearnViewController : UIViewController
{
    public const string Title = "LEARN";

    /// <summary>Makes the screen from the library without showing it.</summary>
    public static LearnViewController? Load() => ScreenLibrary.Load<LearnViewController>(nameof(LearnViewController));

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (NavigationController?.navBar is { } bar)
        {
            bar.ShowBottomNavController(false);
            bar.Clear(Title);
            bar.rightNavigationButton?.SetActive(true);
        }
    }

    public void ReadTheRulesPressed() => TavikApplication.Instance?.DisplayRules();

    public void ReadThePDFPressed() => OpenRemote(TavikRemoteConfig.rules_pdf_url);

    public void JoinDiscordPressed() => OpenRemote(TavikRemoteConfig.discord_url);

    public void WatchVideosPressed() => OpenRemote(TavikRemoteConfig.videos_url);

    private void OpenRemote(string key) =>
        LinkOpener.Open(Host, TavikApplication.Instance?.RemoteConfig?.StringForKey(key) ?? "");
}
