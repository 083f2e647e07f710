namespace Tavik.Cloud;

/// <summary>A value as the backend sent it, and the revision it is current at: every later commit that reaches it came after.</summary>
internal sealed record CachedValue(DataNode Node, long Revision);
