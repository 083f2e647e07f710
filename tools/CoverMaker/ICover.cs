using SkiaSharp;

namespace Tavik.CoverMaker;

/// <summary>One playset's cover.</summary>
internal interface ICover
{
    /// <summary>Covers are square, this many pixels a side.</summary>
    const int Size = 1024;

    /// <summary>The PNG's file name in the storage bucket's covers folder.</summary>
    string FileName { get; }

    /// <summary>Paints the whole cover on a canvas of <see cref="Size"/> × <see cref="Size"/>.</summary>
    void Draw(SKCanvas canvas);
}
