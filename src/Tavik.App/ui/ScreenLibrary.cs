using Microsoft.Extensions.Logging;
using Tavik.Engine;

/// <summary>Makes screens from the templates of the application's screen library.</summary>
public static class ScreenLibrary
{
    /// <summary>
    /// A new screen from the template stored under <paramref name="name"/>, loaded by the navigation
    /// controller; null, with an error logged, when the library has no such template or it is of
    /// another class.
    /// </summary>
    public static T? Load<T>(string name) where T : UIViewController
    {
        var log = EngineHost.Current.Log;
        var library = TavikApplication.Instance?.UIViewControllerLibrary;
        if (library is null || !library.viewControllers.TryGetValue(name, out var template))
        {
            log.LogError("The screen library has no template named '{Name}'.", name);
            return null;
        }
        if (template is not T)
        {
            log.LogError("The screen library's template '{Name}' is a {Actual}, not a {Expected}.", name, template.GetType().Name, typeof(T).Name);
            return null;
        }
        var navigation = UINavigationController.Instance;
        if (navigation is null)
        {
            log.LogError("No navigation controller is registered to load '{Name}'.", name);
            return null;
        }
        return (T?)navigation.Load(template);
    }

    /// <summary>A new screen from the library, presented in place of the current one when <paramref name="present"/> is set.</summary>
    public static T? LoadPresenting<T>(string name, bool present) where T : UIViewController
    {
        var screen = Load<T>(name);
        if (screen is not null && present)
        {
            screen.NavigationController?.Present(screen);
        }

        return screen;
    }

    /// <summary>A new screen from the library, pushed onto the stack when <paramref name="present"/> is set.</summary>
    public static T? LoadPushing<T>(string name, bool present) where T : UIViewController
    {
        var screen = Load<T>(name);
        if (screen is not null && present)
        {
            screen.NavigationController?.Push(screen);
        }

        return screen;
    }
}
