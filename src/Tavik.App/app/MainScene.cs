using Tavik.Engine;
using Tavik.Engine.Scene;

/// <summary>The main scene "App": the application root with its libraries, the screen frame and the screen logic.</summary>
public static class MainScene
{
    public const string Name = "App";

    public static void Build(EngineHost host)
    {
        host.BackgroundColor = Tavik.Engine.UI.Theme.Colors.Background;
        var root = new SceneObject(host, "App");
        root.Stretch();
        // Everything is wired before anything wakes; the application root then wakes first.
        root.SetActive(false);
        var app = root.AddComponent<TavikApplication>();
        app.uiViewControllerLibrary = ScreenTemplates.BuildLibrary(host);
        BuiltInResources.Register(SignatureMoveViewController.ResourcePath, built => SignatureMoveTemplate.Build(built, nameof(SignatureMoveViewController)).SceneObject);
        var navigation = NavigationTemplate.Build(root);
        root.AddComponent<ScreenController>().AppScreen = navigation.SceneObject;
        root.SetActive(true);
    }
}
