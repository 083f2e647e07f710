using Microsoft.Extensions.Logging;
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Owns the screens: a stack of pushed screens, the screen shown in the content container, at most
/// one dialog in front of everything, the navigation bar, the connection strip and the side menu's
/// container. Every change sends the screens' lifecycle notifications in fixed orders.
/// </summary>
public sealed class UINavigationController : Component
{
    private static readonly HostLocal<UINavigationController> SharedInstance = new();

    public UINavbar? navBar;
    public ConnectionBar? connectionBar;
    public ParticleBurst? Particle;
    public SceneObject? MenuContainer;
    public SceneObject? ContentContainer;
    public UIViewController? CurrentViewController;
    public UIViewController? ModalViewController;
    public readonly Stack<UIViewController> viewStack = new();

    /// <summary>The navigation controller of this host.</summary>
    public static UINavigationController? Instance
    {
        get => SharedInstance.Value;
        set => SharedInstance.Value = value;
    }

    /// <summary>True on desktops and large tablets: the side menu stays open beside the screens.</summary>
    public static bool Landscape
    {
        get
        {
            var device = EngineHost.Current.Device;
            return !device.IsEditor && (device.Model.Contains("iPad", StringComparison.Ordinal) || device.Type == DeviceType.Desktop);
        }
    }

    protected override void Awake()
    {
        Instance = this;
        if (navBar is not null)
        {
            navBar.starsButtonAction = () => { };
        }

        Particle?.Stop();
    }

    /// <summary>A new screen from the built-in resource at the path, or null when it is missing or holds no screen.</summary>
    public UIViewController? Load(string controllerNamed)
    {
        var made = BuiltInResources.Load(controllerNamed);
        if (made is null)
        {
            return null;
        }

        var screen = made.GetComponent<UIViewController>();
        if (screen is null)
        {
            made.Destroy();
            return null;
        }
        screen.NavigationController = this;
        return screen;
    }

    /// <summary>A new screen copied from a library template, or null without one. It is neither shown nor stacked.</summary>
    public UIViewController? Load(UIViewController? template)
    {
        if (template is null)
        {
            return null;
        }

        var screen = SceneObject.Instantiate(template);
        screen.NavigationController = this;
        return screen;
    }

    public void Push(UIViewController viewController) => Push(viewController, false);

    public void Push(UIViewController viewController, bool destroyPrevious)
    {
        viewStack.Push(viewController);
        Present(viewController, destroyPrevious);
    }

    public void Present(UIViewController viewController) => Present(viewController, false);

    /// <summary>Shows the screen in place of the current one without touching the stack.</summary>
    public void Present(UIViewController viewController, bool destroyPrevious)
    {
        LoadViewController(viewController);
        if (CurrentViewController is { Exists: true } current)
        {
            current.ViewWillDisappear();
            current.SceneObject.SetActive(false);
            current.ViewDidDisappear();
            if (destroyPrevious)
            {
                current.SceneObject.Destroy();
            }
        }
        AddViewController(viewController);
        CurrentViewController = viewController;
    }

    /// <summary>Goes back one screen: the current one is destroyed and the live screen below it is shown again.</summary>
    public void Pop()
    {
        if (viewStack.Count(v => v.Exists && !v.SceneObject.IsDestroying) < 2)
        {
            Host.Log.LogWarning("Pop ignored: fewer than two screens on the stack.");
            return;
        }
        viewStack.Pop();
        RemoveCurrentViewController(true);
        while (viewStack.Count > 0 && !viewStack.Peek().Exists)
        {
            viewStack.Pop();
        }

        if (viewStack.Count > 0)
        {
            Present(viewStack.Peek(), false);
        }
    }

    /// <summary>
    /// Goes back to the nearest stacked screen of exactly class T, destroying those above it, and
    /// returns it; empties the stack and returns null when there is none.
    /// </summary>
    public T? PopToViewController<T>() where T : UIViewController => (T?)PopToViewController(typeof(T));

    /// <summary>Goes back to the nearest stacked screen of exactly the class <paramref name="screenClass"/>, as <see cref="PopToViewController{T}"/>.</summary>
    public UIViewController? PopToViewController(Type screenClass)
    {
        if (viewStack.Count > 0 && viewStack.Peek() is { Exists: true } top && top.GetType() == screenClass)
        {
            top.SceneObject.SetActive(true);
            return top;
        }
        while (true)
        {
            if (viewStack.Count == 0)
            {
                return null;
            }

            var entry = viewStack.Peek();
            if (entry.Exists && entry.GetType() == screenClass)
            {
                break;
            }

            viewStack.Pop();
            if (entry.Exists)
            {
                entry.SceneObject.Destroy();
            }
        }
        var found = viewStack.Peek();
        Present(found, false);
        return found;
    }

    /// <summary>Shows a dialog in front of everything, dismissing any dialog shown before.</summary>
    public void PresentModal(UIViewController viewController)
    {
        DismissModal();
        viewController.ViewDidLoad();
        viewController.ViewWillAppear();
        viewController.SceneObject.SetParent(SceneObject.Parent);
        viewController.SceneObject.SetAsLastSibling();
        viewController.SceneObject.SetActive(true);
        viewController.ViewDidAppear();
        ModalViewController = viewController;
    }

    /// <summary>Closes and destroys the dialog, if one is shown.</summary>
    public void DismissModal()
    {
        if (ModalViewController is not { } modal)
        {
            return;
        }

        ModalViewController = null;
        if (!modal.Exists)
        {
            return;
        }

        modal.ViewWillDisappear();
        modal.SceneObject.SetActive(false);
        modal.ViewDidDisappear();
        modal.SceneObject.Destroy();
    }

    /// <summary>Sends the current screen away (hidden, and destroyed when <paramref name="replace"/>); it stays current.</summary>
    public void RemoveCurrentViewController(bool replace)
    {
        if (CurrentViewController is not { Exists: true } current)
        {
            return;
        }

        current.ViewWillDisappear();
        current.SceneObject.SetActive(false);
        current.ViewDidDisappear();
        if (replace)
        {
            current.SceneObject.Destroy();
        }
    }

    private void AddViewController(UIViewController viewController)
    {
        viewController.ViewWillAppear();
        viewController.SceneObject.SetParent(ContentContainer);
        viewController.SceneObject.SetAsFirstSibling();
        viewController.SceneObject.SetActive(true);
        viewController.ViewDidAppear();
    }

    private static void LoadViewController(UIViewController viewController) => viewController.ViewDidLoad();
}
