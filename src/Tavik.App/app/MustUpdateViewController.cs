/*
 * Plays the entrance as a chain in which each step starts when the one before completes: the cards
 * come down, they turn, and Reveal activates the explanation and buttons, about 1.5 seconds after
 * the screen appears. MustUpdateTemplate fills the fields and sets the hidden starting state.
 */
using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;

/// <summary>Blocks an outdated client: an entrance animation, then a link to the store and a way out.</summary>
public sealed class MustUpdateViewController : UIViewController
{
    public const float StepSeconds = 0.75f;
    /// <summary>
    /// Where the lower edge of the cards comes to rest, measured from the top; the template also
    /// places the explanation and buttons by it.
    /// </summary>
    public const float CardsHeight = 462;

    public SceneObject? cardsContainer;
    public SceneObject? storyCard;
    public SceneObject? challengeCard;
    public SceneObject? updateButtonObject;
    public SceneObject? quitButtonObject;
    public SceneObject? explanationObject;

    public static MustUpdateViewController? Load(bool present) =>
        ScreenLibrary.LoadPresenting<MustUpdateViewController>(nameof(MustUpdateViewController), present);

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (cardsContainer is null || storyCard is null || challengeCard is null)
        {
            return;
        }

        cardsContainer.TweenLocalY(CardsHeight, StepSeconds).OnComplete(() =>
        {
            storyCard.TweenRotation(new Vector3(0, 0, 11), StepSeconds);
            // Both turns start together and last equally long, so the completion of one stands for
            // both.
            challengeCard.TweenRotation(new Vector3(0, 0, -11), StepSeconds).OnComplete(Reveal);
        });
    }

    private void Reveal()
    {
        if (NavigationController?.Particle is { } particle)
        {
            // Stopping first makes an effect that is already running start over.
            particle.Stop();
            particle.Play();
        }
        updateButtonObject?.SetActive(true);
        quitButtonObject?.SetActive(true);
        explanationObject?.SetActive(true);
    }

    /// <summary>Opens the app's store page; on a desktop, the product's web site; or says why it could not.</summary>
    public void UpdatePressed()
    {
        var config = TavikApplication.Instance?.RemoteConfig;
        // Null, as on a desktop or without an application instance, falls back to the web site; an
        // empty setting does not, and goes to LinkOpener as it is.
        var address = OperatingSystem.IsAndroid() ? config?.StringForKey(TavikRemoteConfig.android_app_url)
            : OperatingSystem.IsIOS() ? config?.StringForKey(TavikRemoteConfig.ios_app_url)
            : null;
        LinkOpener.Open(Host, address ?? TavikRemoteConfig.ProductWebSite);
    }

    public void QuitPressed() => Host.Device.Quit();
}
