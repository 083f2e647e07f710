using Brassel.Tavik.UI.Settings;
using Tavik.Engine;

/// <summary>Fills the screen library with every template the app has, each built once per host.</summary>
public static class ScreenTemplates
{
    public static UIViewControllerLibrary BuildLibrary(EngineHost host)
    {
        var library = new UIViewControllerLibrary();
        library.viewControllers["DialogController"] = DialogTemplates.Standard(host);
        library.viewControllers["DialogInputController"] = DialogTemplates.Input(host);
        library.viewControllers["GuideDialogController"] = DialogTemplates.Guide(host);
        library.viewControllers["FirstRunViewController"] = IntroTemplates.FirstRun(host);
        library.viewControllers["MustUpdateViewController"] = IntroTemplates.MustUpdate(host);
        library.viewControllers["SeasonsViewController"] = SeasonsTemplate.Build(host);
        library.viewControllers["LoginViewController"] = AccountTemplates.Login(host);
        library.viewControllers["CreateAccountViewController"] = AccountTemplates.CreateAccount(host);
        library.viewControllers["ForgotPasswordViewController"] = AccountTemplates.ForgotPassword(host);
        return library;
    }
}
