using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>The first scene: fades to the brand colour, shows the logo and the name, then loads the main scene.</summary>
public sealed class SplashController : Component
{
    public const float FadeSeconds = 1f;
    public static readonly Color BrandColor = new(0.7647059f, 0.07058824f, 0.1529412f);

    public SceneObject? logoAndName;

    /// <summary>How long the logo stays before the splash content calls <see cref="LoadGame"/>.</summary>
    public float logoSeconds = 1.2f;

    protected override void Start()
    {
        if (UINavigationController.Landscape)
        {
            Host.Device.AutoRotateToPortrait = false;
            Host.Device.AutoRotateToPortraitUpsideDown = false;
            Host.Device.Orientation = ScreenOrientation.LandscapeLeft;
        }
        FadeBackground(BrandColor).OnComplete(() =>
        {
            logoAndName?.SetActive(true);
            Host.Tweens.Delay(logoSeconds, LoadGame);
        });
    }

    /// <summary>Fades to black, then loads the main scene.</summary>
    public void LoadGame() => FadeBackground(Color.Black).OnComplete(() => _ = Host.Scenes.LoadAsync(MainScene.Name));

    private Tavik.Engine.Tweening.Tween FadeBackground(Color target) =>
        Host.Tweens.To(SceneObject, () => Host.BackgroundColor, c => Host.BackgroundColor = c, target, FadeSeconds)
            .SetEase(Tavik.Engine.Tweening.Ease.Linear);
}
