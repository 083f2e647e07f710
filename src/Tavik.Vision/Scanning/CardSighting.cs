using Tavik.Vision.Recognition;

namespace Tavik.Vision.Scanning;

/// <summary>A card that came into view: its index in the recogniser's list and its reference, found in camera frame <paramref name="Frame"/> (counted from 0).</summary>
public sealed record CardSighting(int Card, CardReference Reference, long Frame);
