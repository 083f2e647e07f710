using Tavik.Engine.Scene;

/// <summary>Fixes the frame rate at 60 frames per second.</summary>
public sealed class FPS60 : Component
{
    protected override void Start() => Host.Clock.TargetFrameRate = 60;
}
