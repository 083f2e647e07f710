using Brassel.Tavik.UI.Settings;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

/// <summary>
/// The application root on the main scene's root object: the single instance through which screens
/// reach the session's services and the scene's libraries.
/// </summary>
public sealed class TavikApplication : Component
{
    private static readonly HostLocal<TavikApplication> instance = new();

    public string client = BuildSettings.ClientVersion;
    public string storageBucket = BuildSettings.StorageBucket;
    public UIViewControllerLibrary? uiViewControllerLibrary;
    public TavikRemoteConfig? RemoteConfig;

    /// <summary>
    /// The registered instance of this host. Setting it stores the value only while no live instance
    /// is registered; a destroyed one counts as none.
    /// </summary>
    public static TavikApplication? Instance
    {
        get => instance.Value is { } app && app.SceneObject.Exists ? app : null;
        set
        {
            if (Instance is null)
                instance.Value = value;
        }
    }

    public UIViewControllerLibrary? UIViewControllerLibrary => uiViewControllerLibrary;

    protected override void Awake() => VerifySingletonness();

    /// <summary>Registers this instance, or destroys this object when another live instance is registered.</summary>
    public bool VerifySingletonness()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy();
            return false;
        }
        Instance = this;
        return true;
    }
}
