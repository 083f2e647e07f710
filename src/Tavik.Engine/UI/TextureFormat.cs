namespace Tavik.Engine.UI;

/// <summary>How a texture's raw pixels are laid out: 8 bits a channel, rows from the top, without padding.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue: 3 bytes a pixel, opaque.</summary>
    RGB24,

    /// <summary>Red, green, blue, alpha (not premultiplied): 4 bytes a pixel.</summary>
    RGBA32,
}
