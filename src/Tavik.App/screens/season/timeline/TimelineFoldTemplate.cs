using Tavik.Engine.Scene;

/// <summary>Fills the timeline fold's card below its header.</summary>
public static class TimelineFoldTemplate
{
    public static TimelineFoldController Build(SceneObject card, float headerHeight, float padding) => card.AddComponent<TimelineFoldController>();
}
