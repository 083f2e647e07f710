using Tavik.Engine.Scene;

/// <summary>
/// Marks the part of a playset's "more" dialog that the playsets browser adds under the overview:
/// the playset's content rating. It has no behaviour of its own.
/// </summary>
public sealed class PlaysetOverviewViewController : Component
{
}
