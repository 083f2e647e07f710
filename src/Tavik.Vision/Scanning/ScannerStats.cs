namespace Tavik.Vision.Scanning;

/// <summary>What a scanner has done so far.</summary>
public sealed record ScannerStats(long Captured, long Dropped, long Analysed, long Searches, TimeSpan SearchTime, TimeSpan FollowTime);
