using Tavik.Engine.Scene;

/// <summary>Fills the players fold's card below its header.</summary>
public static class PlayersFoldTemplate
{
    public static PlayersFoldController Build(SceneObject card, float headerHeight, float padding) => card.AddComponent<PlayersFoldController>();
}
