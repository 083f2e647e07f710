namespace Tavik.Vision.Sources;

/// <summary>A camera source cannot be opened: no such device, a file that is not a video, a folder without pictures.</summary>
public sealed class FrameSourceException(string message, Exception? inner = null) : Exception(message, inner);
