using Tavik.Engine;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

/// <summary>
/// Objects the app carries built in, by path ("Screens/SignatureMoveViewController"). Each host
/// registers the builders of its templates; loading makes a fresh, inactive copy of the template.
/// </summary>
public static class BuiltInResources
{
    private static readonly HostLocal<Dictionary<string, Func<EngineHost, SceneObject>>> Builders = new();
    private static readonly HostLocal<Dictionary<string, SceneObject>> Templates = new();

    /// <summary>Registers how to build the template at <paramref name="path"/>; see <see cref="TemplateRoot"/>.</summary>
    public static void Register(string path, Func<EngineHost, SceneObject> build) =>
        Builders.GetOrCreate(() => new(StringComparer.Ordinal))[path] = build;

    /// <summary>A copy of the resource at <paramref name="path"/>, not yet shown, or null when there is none.</summary>
    public static SceneObject? Load(string path)
    {
        if (Builders.Value is not { } builders || !builders.TryGetValue(path, out var build))
        {
            return null;
        }

        var templates = Templates.GetOrCreate(() => new(StringComparer.Ordinal));
        if (!templates.TryGetValue(path, out var template) || !template.Exists)
        {
            templates[path] = template = build(EngineHost.Current);
        }

        return SceneObject.Instantiate(template);
    }

    /// <summary>
    /// The root every template starts from: inactive, so that nothing in a template wakes up; only
    /// its copies do, when they are shown.
    /// </summary>
    public static SceneObject TemplateRoot(EngineHost host, string name)
    {
        var root = new SceneObject(host, name);
        root.SetActive(false);
        return root;
    }
}
