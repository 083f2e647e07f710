using Tavik.Data;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.walkthrough;

/// <summary>
/// The listener audit finds what it is for: a screen gone while the signed-in account's season
/// list still calls it, by a method or by a lambda that captured it; and nothing for a screen that
/// let go, or one still shown.
/// </summary>
public sealed class ListenerAuditTests : IDisposable
{
    private readonly TestBackend _backend = new();
    private readonly AppHost _app;

    public ListenerAuditTests()
    {
        _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        _app = new AppHost(backend: _backend);
        _app.Host.RunUntil(() => _app.Navigation.CurrentViewController is SeasonsViewController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        _app.Dispose();
        _backend.Dispose();
    }

    /// <summary>A screen that follows the account's seasons the way the case says, and how it goes.</summary>
    private sealed class FollowingScreen : UIViewController
    {
        public string How = "";
        private Account? _account;

        public override void ViewWillAppear()
        {
            base.ViewWillAppear();
            _account = TavikApplication.Instance!.CurrentAccount!;
            if (How == "by a lambda, never dropped")
            {
                // A local captured beside the screen: the handler's target is the lambda's closure, not the screen.
                var prefix = How;
                _account.OnChangeSeasons += (_, season) => Named(prefix + season.UID);
            }
            else
            {
                _account.OnChangeSeasons += Heard;
            }
        }

        protected override void DropListeners()
        {
            if (How == "dropped" && _account is not null)
            {
                _account.OnChangeSeasons -= Heard;
            }
        }

        private void Heard(TavikModelChange change, Season season) => Named(season.UID ?? "");

        private void Named(string name) => SceneObject.Name = name;
    }

    public static TheoryData<string, bool, bool> Cases => new()
    {
        // how the screen follows, whether it is gone by the audit, whether a leak is named
        { "by a method, never dropped", true, true },
        { "by a lambda, never dropped", true, true },
        { "dropped", true, false },
        { "by a method, never dropped", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_handler_of_a_destroyed_screen_held_by_a_model_is_named_and_nothing_else_is(string how, bool gone, bool named)
    {
        var (modelsBefore, before) = ListenerAudit.Audit(_app);
        Assert.Empty(before);
        var navigation = _app.Navigation;
        FollowingScreen? screen = null;
        _app.On(() =>
        {
            var template = BuiltInResources.TemplateRoot(navigation.Host, "Following");
            template.AddComponent<FollowingScreen>().How = how;
            screen = (FollowingScreen)navigation.Load(template.GetComponent<FollowingScreen>())!;
            template.Destroy();
            navigation.Push(screen);
        });
        _app.Host.Step();
        if (gone)
        {
            _app.On(() => navigation.Pop());
            _app.Host.Step();
        }

        var (models, leaks) = ListenerAudit.Audit(_app);

        Assert.Equal(!gone, screen!.Exists);
        Assert.Contains(TavikApplication.Instance!.CurrentAccount, models);
        Assert.Equal(modelsBefore.Count, models.Count);
        if (named)
        {
            var leak = Assert.Single(leaks);
            Assert.StartsWith("Account.OnChangeSeasons holds ", leak, StringComparison.Ordinal);
            Assert.EndsWith($" of FollowingScreen on {screen.SceneObject.Name}, destroyed", leak, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(leaks);
        }
    }
}
