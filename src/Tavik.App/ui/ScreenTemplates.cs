using Brassel.Tavik.UI.Settings;
using Tavik.Engine;

/// <summary>
/// The screen library's registration list: every template the app has, under the name screens load
/// it by, each built once per host. A screen's name is its controller's class name, except where the
/// design names it otherwise (then a constant on the class).
/// </summary>
public static class ScreenTemplates
{
    private static readonly (string Name, Func<EngineHost, string, UIViewController> Build)[] Registrations =
    [
        (nameof(DialogController), DialogTemplate.Build),
        (InputDialogController.TemplateName, InputDialogTemplate.Build),
        (nameof(GuideDialogController), GuideDialogTemplate.Build),
        (FirstRunController.TemplateName, FirstRunTemplate.Build),
        (nameof(MustUpdateViewController), MustUpdateTemplate.Build),
        (nameof(MessageViewController), MessageTemplate.Build),
        (nameof(SeasonsViewController), SeasonsTemplate.Build),
        (nameof(SeasonViewController), SeasonTemplate.Build),
        (nameof(CharacterViewController), CharacterTemplate.Build),
        (nameof(PlaysetsViewController), PlaysetsTemplate.Build),
        (nameof(LoginViewController), LoginTemplate.Build),
        (nameof(CreateAccountViewController), CreateAccountTemplate.Build),
        (nameof(ForgotPasswordViewController), ForgotPasswordTemplate.Build),
        (nameof(LearnViewController), LearnTemplate.Build),
        (nameof(QualityListViewController), QualityListTemplate.Build),
        (nameof(QualityDetailsViewController), QualityDetailsTemplate.Build),
        (nameof(QualityDescriptionDialog), QualityDescriptionDialogTemplate.Build),
        (nameof(ProfileViewController), ProfileTemplate.Build),
        (nameof(FriendsViewController), FriendsTemplate.Build),
        (nameof(WizardInfoViewController), WizardInfoTemplate.Build),
        (nameof(WizardCardViewController), WizardCardTemplate.Build),
        (nameof(WizardFocusViewController), WizardFocusTemplate.Build),
        (nameof(WizardQualitiesViewController), WizardQualitiesTemplate.Build),
        (nameof(WizardFinishViewController), WizardFinishTemplate.Build),
        (nameof(DiceViewController), DiceTemplate.Build),
    ];

    /// <summary>A library of every registered template, each built for <paramref name="host"/> with its root named after its name.</summary>
    public static UIViewControllerLibrary BuildLibrary(EngineHost host)
    {
        var library = new UIViewControllerLibrary();
        foreach (var (name, build) in Registrations)
        {
            library.viewControllers.Add(name, build(host, name));
        }

        return library;
    }
}
