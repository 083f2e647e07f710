using System.Collections;
using Tavik.Data;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

/// <summary>
/// The full-screen show that tells the table a character used their signature move: the stage
/// flashes three times with a vibration each, the character's name and the move's title and
/// details type in through a scramble of ones and zeros, stay seven seconds, fade, and the screen
/// closes by itself. It is not in the screen library: it loads from the built-in resources.
/// </summary>
public sealed class SignatureMoveViewController : UIViewController
{
    public const string ResourcePath = "Screens/SignatureMoveViewController";
    public const string Heading = "SIGNATURE MOVE!";
    /// <summary>The only characters the labels' scramble shows while they type in.</summary>
    public const string Scramble = "01";
    /// <summary>When the labels come, after the third flash and a short delay; seconds from the start, as every time below.</summary>
    public const float RevealAt = 2.85f;
    /// <summary>How long each label takes to type its text in, whatever its length.</summary>
    public const float TypingSeconds = 2f;
    public const float HideAt = 9.95f;
    public const float CloseAt = 10.55f;

    private const float FlashSeconds = 0.5f;
    private const float TitleFadeSeconds = 0.25f;
    private const float TextFadeSeconds = 0.5f;
    private const float HideSeconds = 0.25f;
    /// <summary>The vibrations after the one the show opens with.</summary>
    private static readonly float[] VibrateAgainAt = [1, 2];
    // The background's alpha goes to each value over a flash, starting at the time beside it.
    private static readonly (float At, float Alpha)[] Flashes = [(0, 1), (0.5f, 0), (1, 1), (1.5f, 0), (2, 1)];

    public SceneObject? CharacterInfoPanel;
    public SceneObject? SignatureMovePanel;
    /// <summary>The full-screen colour whose alpha flashes; it stays up while the texts show.</summary>
    public Graphic? BackgroundColor;
    public Label? Title;
    public Label? CharacterNameText;
    public Label? SignatureMoveTitleText;
    public Label? SignatureMoveDetailsText;
    /// <summary>Draws the scramble's characters; a fresh source when none is set.</summary>
    public Random? scrambleRandom;

    private readonly List<Tween> _show = [];
    private Coroutine? _waiting;

    /// <summary>A new show from the built-in resources, not yet shown; null when the resource is missing or holds another screen.</summary>
    public static SignatureMoveViewController? Load()
    {
        if (UINavigationController.Instance?.Load(ResourcePath) is not { } screen)
        {
            return null;
        }

        if (screen is SignatureMoveViewController show)
        {
            return show;
        }

        screen.SceneObject.Destroy();
        return null;
    }

    /// <summary>
    /// Fills the labels from <paramref name="character"/> and shows the screen in front of
    /// everything, as soon as no other modal screen is open: a question a player is answering is
    /// never taken away. A character without a signature move has nothing to show: the screen goes
    /// and false is returned.
    /// </summary>
    public bool Present(Character character)
    {
        if (character.SignatureMove is not { } move || NavigationController is not { } navigation)
        {
            SceneObject.Destroy();
            return false;
        }

        // The playset's texts are shown as they are written: the labels draw no markup.
        SetText(CharacterNameText, (character.Name ?? "").ToUpperInvariant());
        SetText(SignatureMoveTitleText, move.Title.ToUpperInvariant());
        SetText(SignatureMoveDetailsText, move.Details);
        _waiting = navigation.StartCoroutine(PresentWhenNoModal(navigation));
        return true;
    }

    /// <summary>True while the show waits for another modal screen to close.</summary>
    public bool IsWaiting => _waiting is { IsDone: false };

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        RunShow();
    }

    /// <summary>Stops what is left of the show: once the screen goes, early or not, it changes nothing more.</summary>
    protected override void DropListeners()
    {
        foreach (var tween in _show)
        {
            tween.Kill();
        }

        _show.Clear();
        _waiting?.Stop();
        _waiting = null;
    }

    private IEnumerator PresentWhenNoModal(UINavigationController navigation)
    {
        yield return new WaitUntil(() => !Exists || navigation.ModalViewController is not { Exists: true });
        if (Exists)
        {
            navigation.PresentModal(this);
        }
    }

    private void RunShow()
    {
        var device = Host.Device;
        device.Vibrate();
        foreach (var at in VibrateAgainAt)
        {
            At(at, device.Vibrate);
        }

        foreach (var (at, alpha) in Flashes)
        {
            Fade(BackgroundColor, alpha, FlashSeconds, at);
        }

        At(RevealAt, Reveal);
        At(HideAt, Hide);
        At(CloseAt, Close);
    }

    private void Reveal()
    {
        var random = scrambleRandom ??= new Random();
        Fade(Title, 1, TitleFadeSeconds);
        foreach (var label in Texts)
        {
            Fade(label, 1, TextFadeSeconds);
            var text = label.Text;
            _show.Add(Host.Tweens.Text(label.SceneObject, typed => label.Text = typed, text, TypingSeconds, Scramble, random));
        }
    }

    private void Hide()
    {
        Fade(Title, 0, HideSeconds);
        foreach (var label in Texts)
        {
            Fade(label, 0, HideSeconds);
        }

        Fade(BackgroundColor, 0, FlashSeconds);
    }

    /// <summary>Dismisses the modal screen only while it is still this one: another that replaced it stays open.</summary>
    private void Close()
    {
        if (NavigationController is { } navigation && navigation.ModalViewController == this)
        {
            navigation.DismissModal();
        }
    }

    private IEnumerable<Label> Texts => new[] { CharacterNameText, SignatureMoveTitleText, SignatureMoveDetailsText }.OfType<Label>();

    /// <summary>A call at <paramref name="seconds"/> from the start, on real time.</summary>
    private void At(float seconds, Action call) => _show.Add(Host.Tweens.Delay(seconds, call, ignoreTimeScale: true));

    /// <summary>Takes the graphic's alpha to <paramref name="alpha"/> over the duration, after <paramref name="delay"/>; its colour stays.</summary>
    private void Fade(Graphic? graphic, float alpha, float seconds, float delay = 0)
    {
        if (graphic is null)
        {
            return;
        }

        _show.Add(Host.Tweens.To(graphic.SceneObject, () => graphic.Color.A, value => graphic.Color = graphic.Color.WithAlpha(value), alpha, seconds).SetDelay(delay));
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
