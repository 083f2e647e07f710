namespace Tavik.Vision.Scanning;

/// <summary>One camera frame made small for showing: RGBA pixels, 8 bits a channel, rows without padding, already flipped back when the camera mirrors.</summary>
public sealed record CameraPreview(int Width, int Height, byte[] Rgba, long Frame);
