using Microsoft.Extensions.Logging;

/// <summary>The menu's entries and what each opens.</summary>
public sealed partial class MenuViewController
{
    /// <summary>The screen library's names of the entries' screens.</summary>
    public const string PlaysetsViewController = "PlaysetsViewController";

    private IEnumerable<MenuButtonInfo> Entries() =>
    [
        new("MY SEASONS", nameof(SeasonsViewController), OpenScreen, true, typeof(SeasonsViewController)),
        new("PLAYSETS", PlaysetsViewController, OpenScreen, true, typeof(global::PlaysetsViewController)),
        new("LEARN", nameof(LearnViewController), OpenScreen, true, typeof(LearnViewController)),
        new("FRIENDS", nameof(FriendsViewController), OpenFriends, true, typeof(FriendsViewController)),
        new("PROFILE", nameof(ProfileViewController), OpenProfile, true, typeof(ProfileViewController)),
        new("PURCHASE", "", Purchase, true, null),
    ];

    /// <summary>
    /// Goes back to the entry's screen when it is on the stack, else loads a new one and pushes it;
    /// then closes the menu. A screen the library lacks is logged and nothing moves, so the user
    /// keeps the screen they are on.
    /// </summary>
    private void OpenScreen(MenuButtonInfo info)
    {
        Show(info);
        Close();
    }

    /// <summary>Reads the account's profile first, as the friends screen shows it; opens whatever the outcome.</summary>
    private void OpenFriends(MenuButtonInfo info)
    {
        WithProfile(() =>
        {
            Show(info);
            Close();
        });
        Close();
    }

    /// <summary>Reads the account's profile, then shows it on the profile screen: the one on the stack, or a new one.</summary>
    private void OpenProfile(MenuButtonInfo info)
    {
        WithProfile(() =>
        {
            var navigation = UINavigationController.Instance;
            // Only a signed-in user has a profile to show.
            if (TavikApplication.Instance?.CurrentAccount is not { } account || navigation is null)
            {
                return;
            }
            if (navigation.PopToViewController<ProfileViewController>() is { } shown)
            {
                shown.Refresh(account);
            }
            else if (ProfileViewController.Load(false) is { } profile)
            {
                profile.Refresh(account);
                navigation.Push(profile);
            }
            Close();
        });
        Close();
    }

    /// <summary>
    /// The shop: opened at once, the menu staying open, when the configuration asks for no question;
    /// else after the purchase question.
    /// </summary>
    private void Purchase(MenuButtonInfo info)
    {
        var config = TavikApplication.Instance?.RemoteConfig;
        var address = config?.StringForKey(TavikRemoteConfig.purchase_url) ?? "";
        var ask = config?.ValueForKey(TavikRemoteConfig.purchase_display_alert).BooleanValue ?? true;
        if (!ask)
        {
            LinkOpener.Open(Host, address);
            return;
        }

        Close();
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle("PURCHASE", "Would you like to go to our website to purchase a copy of Tavik?");
        dialog.AddAction("CANCEL", null);
        dialog.AddAction("OK", () => LinkOpener.Open(Host, address));
        dialog.Present();
    }

    private void Show(MenuButtonInfo info)
    {
        var navigation = UINavigationController.Instance;
        var library = TavikApplication.Instance?.UIViewControllerLibrary;
        if (navigation is null || library is null || !library.viewControllers.ContainsKey(info.ControllerName))
        {
            Host.Log.LogError("The menu's {Entry} has no screen yet: the screen library has no template named '{Name}'.", info.Title, info.ControllerName);
            return;
        }
        if (info.ControllerType is { } type && navigation.PopToViewController(type) is not null)
        {
            return;
        }

        if (ScreenLibrary.Load<UIViewController>(info.ControllerName) is { } screen)
        {
            navigation.Push(screen);
        }
    }

    /// <summary>Runs <paramref name="then"/> once the signed-in account's profile answered, whatever it said.</summary>
    private static void WithProfile(Action then)
    {
        var app = TavikApplication.Instance;
        if (app?.CurrentAccount is { } account)
        {
            // A user who signed out meanwhile gets no screen of the session that ended.
            account.GetDetails(_ =>
            {
                if (app.CurrentAccount == account)
                {
                    then();
                }
            });
        }
        else
        {
            then();
        }
    }
}
