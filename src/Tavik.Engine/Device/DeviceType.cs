/*
 * Decides the orientation DeviceServices starts in: LandscapeLeft for Desktop, Portrait otherwise.
 */
namespace Tavik.Engine.Device;

public enum DeviceType
{
    Desktop,
    Handheld,
}
