using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>One printed side of a card.</summary>
internal interface ICard
{
    /// <summary>Every card is this many pixels wide…</summary>
    const int Width = 750;

    /// <summary>…and this many tall.</summary>
    const int Height = 1050;

    /// <summary>The PNG's file name in the app's card folder.</summary>
    string FileName { get; }

    /// <summary>Paints the whole side on a canvas of <see cref="Width"/> × <see cref="Height"/>.</summary>
    void Draw(SKCanvas canvas);
}
