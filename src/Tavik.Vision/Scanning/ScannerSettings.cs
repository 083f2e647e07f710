using Tavik.Vision.Recognition;

namespace Tavik.Vision.Scanning;

/// <summary>How a scanner runs: how sure it must be of an appearance, how large its previews are, how it follows cards.</summary>
public sealed record ScannerSettings
{
    /// <summary>Frames in a row that must show a card before it is reported.</summary>
    public int FoundAfter { get; init; } = 2;

    /// <summary>Frames in a row without the card after which it is gone, and reported again when it comes back.</summary>
    public int LostAfter { get; init; } = 5;

    /// <summary>Width of the previews; 0 for none.</summary>
    public int PreviewWidth { get; init; } = 640;

    public TrackerSettings Tracker { get; init; } = new();
}
