using Tavik.Engine.Scene;

/// <summary>
/// Marks a row that the timeline fold made for an entry: a rebuild takes away exactly these and
/// keeps the list's own parts, its header among them.
/// </summary>
public sealed class TimelineItem : Component
{
}
