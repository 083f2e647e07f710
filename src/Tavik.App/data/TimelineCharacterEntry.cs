namespace Tavik.Data;

/// <summary>A timeline entry that stands for a character.</summary>
public sealed class TimelineCharacterEntry : TimelineEntry;
