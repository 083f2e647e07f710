namespace Tavik.Cloud;

/// <summary>Writes were dropped before the backend got them, because their user left the device.</summary>
public sealed class UnsentWritesDroppedEventArgs(int count) : EventArgs
{
    /// <summary>How many writes were dropped.</summary>
    public int Count { get; } = count;
}
