/*
 * Compares the running application's screen library with a fixed table of names and controller
 * classes. An entry must match in three ways: its key, the class of its template, and the name of
 * the template's root object, which has to equal the key. Adding, removing or renaming a library
 * entry therefore means changing the table too.
 */
namespace Tavik.App.Tests.ui;

/// <summary>
/// The library's names are the design's, and registration takes them from the class names: a renamed
/// controller must not move its screen to another name.
/// </summary>
public sealed class ScreenLibraryTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Each_screen_is_kept_under_its_design_name_in_a_template_of_its_class_with_its_root_so_named()
    {
        // Rows stand in ordinal order, because the library is sorted that way before the sequences
        // are compared. SeasonViewController precedes SeasonsViewController, since a capital V
        // sorts before a small s. In two rows the name differs from the class:
        // DialogInputController holds an InputDialogController, and FirstRunViewController holds a
        // FirstRunController.
        var expected = new (string Name, Type Class)[]
        {
            ("CharacterViewController", typeof(CharacterViewController)),
            ("CreateAccountViewController", typeof(CreateAccountViewController)),
            ("DialogController", typeof(DialogController)),
            ("DialogInputController", typeof(InputDialogController)),
            ("DiceViewController", typeof(DiceViewController)),
            ("FirstRunViewController", typeof(FirstRunController)),
            ("ForgotPasswordViewController", typeof(ForgotPasswordViewController)),
            ("FriendsViewController", typeof(FriendsViewController)),
            ("GuideDialogController", typeof(GuideDialogController)),
            ("LearnViewController", typeof(LearnViewController)),
            ("LoginViewController", typeof(LoginViewController)),
            ("MessageViewController", typeof(MessageViewController)),
            ("MustUpdateViewController", typeof(MustUpdateViewController)),
            ("PlaysetsViewController", typeof(PlaysetsViewController)),
            ("ProfileViewController", typeof(ProfileViewController)),
            ("QualityDescriptionDialog", typeof(QualityDescriptionDialog)),
            ("QualityDetailsViewController", typeof(QualityDetailsViewController)),
            ("QualityListViewController", typeof(QualityListViewController)),
            ("SeasonViewController", typeof(SeasonViewController)),
            ("SeasonsViewController", typeof(SeasonsViewController)),
            ("WizardCardViewController", typeof(WizardCardViewController)),
            ("WizardFinishViewController", typeof(WizardFinishViewController)),
            ("WizardFocusViewController", typeof(WizardFocusViewController)),
            ("WizardInfoViewController", typeof(WizardInfoViewController)),
            ("WizardQualitiesViewController", typeof(WizardQualitiesViewController)),
        };

        // The application is reached through its static instance, so the AppHost field must have
        // been built first.
        var library = TavikApplication.Instance!.UIViewControllerLibrary!.viewControllers;

        // Root repeats the expected name, so a template whose root object is named otherwise fails
        // even when its key and class are right.
        Assert.Equal(
            expected.Select(e => (e.Name, e.Class, Root: e.Name)),
            library.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.GetType(), Root: e.Value.SceneObject.Name)));
    }
}
