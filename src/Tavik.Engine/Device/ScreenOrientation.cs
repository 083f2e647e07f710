/*
 * Names four fixed screen orientations and one that fixes none.
 */
namespace Tavik.Engine.Device;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
