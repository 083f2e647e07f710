using System.Numerics;
using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// A verified placement of one card in a frame: the homography from the card's own pixels to the
/// frame, its corners there, and the points that agree with it, in the frame and on the card (the
/// tracker follows these from frame to frame).
/// </summary>
internal sealed record CardMatch(int Card, double[] Homography, Point2f[] Corners, Point2f[] FramePoints, Point2f[] CardPoints)
{
    public int Inliers => FramePoints.Length;

    public CardDetection ToDetection() => new(Card, [.. Corners.Select(corner => new Vector2(corner.X, corner.Y))], Inliers);
}
