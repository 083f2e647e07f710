/*
 * Shows the prompt that follows a found friend code, and checks what each button does to the
 * friendships stored in the backend. The constructor seeds a user named bo and a live code of his,
 * so no second app is needed. Found hands a redeemable to the invitation manager, and Prompt then
 * runs frames until a dialog is up. Outcomes are read from the database with an admin client.
 */
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.data;
using Tavik.Data;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.backend;

/// <summary>The prompt a found friend code raises, and the friendship its "YES" has the backend make.</summary>
public sealed class MinglePromptTests : IDisposable
{
    private readonly TestBackend _backend = new();
    private readonly PlayerApp _rowan;

    public MinglePromptTests()
    {
        // The app is started before the seeding, and the tests rely on bo's data only once they
        // call Found.
        _rowan = new PlayerApp(_backend, "rowan");
        _rowan.Host.RunFrames(2);
        _backend.Seed("users/-bo/username", "bo");
        // A live friend code of bo's, as bo's device made it.
        _backend.Seed("redeemables/0a1b2c3d", new Dictionary<string, object>
        {
            ["RedeemableType"] = "FriendInvite",
            ["ReferenceUID"] = "-bo",
            ["createdBy"] = "-bo",
            ["expiresAt"] = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds(),
        });
    }

    public void Dispose()
    {
        _rowan.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// Returns without waiting for any dialog. The code is the seeded one whatever the type and
    /// reference, so a "YES" can redeem it only as bo's friend code.
    /// </summary>
    private void Found(RedemptionType type, string reference) =>
        _rowan.App.On(() => TavikApplication.Instance!.invitationManager!.friendMinglePrompt(new Redeemable { RedeemableType = type, ReferenceUID = reference, RedeemableUID = "0a1b2c3d" }));

    /// <summary>The prompt for a found code, once the look-up of its user's name has answered.</summary>
    private DialogController Prompt(RedemptionType type, string reference)
    {
        Found(type, reference);
        // The name is looked up first, so the dialog is not there at once. Any modal already open
        // would end this wait too.
        _rowan.RunUntil(() => _rowan.App.Navigation.ModalViewController is not null);
        return Assert.IsType<DialogController>(_rowan.App.Navigation.ModalViewController);
    }

    /// <summary>
    /// The read is run on the pool and blocked on, so no app frames pass while it is under way.
    /// </summary>
    private object? ReadAsBackend(string path) => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    [Fact]
    public void A_friend_code_asks_to_mingle_with_its_user_by_name_and_yes_redeems_it_which_befriends_them_both_ways()
    {
        var dialog = Prompt(RedemptionType.FriendInvite, "-bo");
        _rowan.Host.RunFor(1);
        _rowan.App.Save("dialog-mingle");

        Assert.Equal(("MINGLE", "Would you like to Mingle with bo?"), (dialog.titleText!.Text, dialog.detailsText!.Text));
        var buttons = dialog.Buttons();
        Assert.Equal(["YES", "NO"], buttons.Select(button => button.label!.Text));
        _rowan.Host.Click(buttons[0].SceneObject);
        // The wait is on bo's side of the friendship; by then rowan's side must be stored as well,
        // as the next line checks without waiting.
        _rowan.RunUntil(() => ReadAsBackend($"users_friends/-bo/{_rowan.UserId}") is not null);
        Assert.Equal(true, ReadAsBackend($"users_friends/{_rowan.UserId}/-bo"));
    }

    [Fact]
    public void A_user_without_a_name_is_asked_about_with_an_empty_one_and_no_adds_nobody()
    {
        // No username is seeded for "-nameless", so the look-up finds nothing and the question
        // ends in an empty name.
        var dialog = Prompt(RedemptionType.FriendInvite, "-nameless");

        Assert.Equal("Would you like to Mingle with ?", dialog.detailsText!.Text);
        _rowan.Host.Click(dialog.Buttons()[1].SceneObject);
        _rowan.Host.RunFrames(5);
        Assert.Null(_rowan.App.Navigation.ModalViewController);
        // The whole node is read, not just one user's part, so a friendship written on either side
        // would show.
        Assert.Null(ReadAsBackend("users_friends"));
    }

    [Fact]
    public void The_users_own_friend_code_raises_no_prompt()
    {
        Found(RedemptionType.FriendInvite, _rowan.UserId);

        Assert.Equal("Would you like to Mingle with ?", Prompt(RedemptionType.FriendInvite, "-nameless").detailsText!.Text);
    }

    [Fact]
    public void A_season_code_raises_no_prompt()
    {
        // Bo has a name, so a prompt for this code would read "bo" where the text below expects an
        // empty name.
        Found(RedemptionType.SeasonInvite, "-bo");

        // Look-ups answer in order: a prompt for the season code would have come before this one.
        Assert.Equal("Would you like to Mingle with ?", Prompt(RedemptionType.FriendInvite, "-nameless").detailsText!.Text);
    }
}
