using Tavik.Engine.Scene;

namespace Tavik.App.Tests.ui;

/// <summary>A screen that writes every lifecycle notification it hears into a shared log.</summary>
internal class RecordingScreen : UIViewController
{
    // A delegate, not the list itself: copies of a template get copies of its lists.
    public Action<string>? Record;

    public override void ViewDidLoad() => Record!($"{SceneObject.Name}.DidLoad");
    public override void ViewWillAppear() => Record!($"{SceneObject.Name}.WillAppear");
    public override void ViewDidAppear() => Record!($"{SceneObject.Name}.DidAppear");
    public override void ViewWillDisappear() => Record!($"{SceneObject.Name}.WillDisappear");
    public override void ViewDidDisappear() => Record!($"{SceneObject.Name}.DidDisappear");

    /// <summary>Loads a screen of class T through the navigation controller, as screens load their templates.</summary>
    public static T Make<T>(UINavigationController navigation, string name, List<string> log) where T : RecordingScreen, new()
    {
        var template = BuiltInResources.TemplateRoot(navigation.Host, name);
        var screen = template.AddComponent<T>();
        screen.Record = log.Add;
        var made = (T)navigation.Load(screen)!;
        template.Destroy();
        return made;
    }
}

internal sealed class ScreenA : RecordingScreen;

internal sealed class ScreenB : RecordingScreen;
