using System.Globalization;
using Brassel.Tavik.Core.Settings;
using Tavik.Vision.Recognition;
using Tavik.Vision.Scanning;
using Tavik.Vision.Sources;

namespace Tavik.Desktop;

/// <summary>
/// <c>tavik scan PATH</c>: the recogniser over a picture, a folder of pictures or a video, one line
/// per frame — its file name or index, a space, then the story card number in view, or "-" when
/// no story card is (a challenge card and the back print "-" too).
/// </summary>
internal static class ScanCommand
{
    public static int Run(string path, bool mirror, TextWriter output, TextWriter errors)
    {
        try
        {
            using var source = new CameraChoice(path, mirror).OpenOnce();
            using var recogniser = CardRecogniser.Learn(RecognisedCards.In(CardTextureCache.Shared.Folder));
            foreach (var frame in FrameScan.Run(source, recogniser, mirror))
            {
                var story = frame.Card is { } card ? RecognisedCards.StoryNumber(card.Card) : null;
                output.WriteLine($"{frame.Label} {(story is { } number ? number.ToString(CultureInfo.InvariantCulture) : "-")}");
            }

            return 0;
        }
        catch (FrameSourceException e)
        {
            errors.WriteLine($"tavik: {e.Message}");
            return 1;
        }
        catch (FileNotFoundException e)
        {
            errors.WriteLine($"tavik: the card art is missing: {e.Message}");
            return 1;
        }
    }
}
