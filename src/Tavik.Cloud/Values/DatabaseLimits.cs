namespace Tavik.Cloud;

/// <summary>The limits every path and value must respect; a write that breaks one is refused whole.</summary>
public static class DatabaseLimits
{
    /// <summary>Longest key, in bytes of UTF-8.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>Deepest path of any stored value, counted in keys from the root.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest string value, in bytes of UTF-8.</summary>
    public const int MaxStringBytes = 10 * 1024 * 1024;

    /// <summary>Largest JSON text of one write.</summary>
    public const int MaxWriteBytes = 64 * 1024 * 1024;
}
