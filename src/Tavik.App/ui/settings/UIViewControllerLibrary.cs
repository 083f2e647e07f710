using Tavik.Engine.Scene;

namespace Brassel.Tavik.UI.Settings;

/// <summary>
/// The screen templates by name and the reusable control templates by name. A lookup of a missing
/// key fails; there is no fallback.
/// </summary>
public sealed class UIViewControllerLibrary
{
    public readonly Dictionary<string, UIViewController> viewControllers = new(StringComparer.Ordinal);

    public readonly Dictionary<string, SceneObject> controls = new(StringComparer.Ordinal);
}
