using Tavik.Engine.Scene;

/// <summary>
/// Base of every screen and dialog: a component on a screen object made from a template. The
/// navigation controller sends the five lifecycle notifications in fixed orders; <see cref="ViewDidLoad"/>
/// and the disappear notifications may come more than once and must be safe to repeat.
/// </summary>
public class UIViewController : Component
{
    /// <summary>The navigation controller that loaded this screen.</summary>
    public UINavigationController? NavigationController;

    public event Action? OnViewWillAppear;
    public event Action? OnViewDidAppear;
    public event Action? OnViewWillDisappear;
    public event Action? OnViewDidDisappear;

    public virtual void ViewDidLoad()
    {
    }

    public virtual void ViewWillAppear() => OnViewWillAppear?.Invoke();

    public virtual void ViewDidAppear() => OnViewDidAppear?.Invoke();

    /// <summary>Raises the event, then drops the listeners the screen took while shown.</summary>
    public virtual void ViewWillDisappear()
    {
        OnViewWillDisappear?.Invoke();
        DropListeners();
    }

    public virtual void ViewDidDisappear() => OnViewDidDisappear?.Invoke();

    /// <summary>True until the screen's object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool Exists => IsAttached && SceneObject.Exists;

    /// <summary>
    /// Drops what the screen listens to while shown (model events, database listeners, waiting
    /// callbacks). Runs when it is about to disappear and again when it is destroyed, which can
    /// happen without a disappear notice (going back past it, the host closing): it must be safe
    /// to run any number of times, also on a screen that was never shown.
    /// </summary>
    protected virtual void DropListeners()
    {
    }

    protected override void OnDestroy()
    {
        DropListeners();
        base.OnDestroy();
    }
}
