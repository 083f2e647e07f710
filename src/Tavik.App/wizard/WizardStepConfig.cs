using Tavik.Engine.Scene;

/// <summary>A step's configuration: the bar's title while it shows, the objects it shows and the keys it writes under.</summary>
public sealed class WizardStepConfig
{
    public string subTitle = "";
    public Dictionary<string, SceneObject> displayableObjects = new(StringComparer.Ordinal);
    public Dictionary<string, string> keyData = new(StringComparer.Ordinal);
}
