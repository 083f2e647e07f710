using System.Numerics;

namespace Tavik.Vision.Recognition;

/// <summary>
/// A card found in one frame: the index of its reference in the recogniser's list, the corners of
/// the card in the frame (top left, top right, bottom right, bottom left of the card's face), and
/// the number of feature points that agree with that placement.
/// </summary>
public sealed record CardDetection(int Card, IReadOnlyList<Vector2> Corners, int Inliers);
