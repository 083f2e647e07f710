using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>A story card's face: its roman numeral, its own picture and its name in the common frame.</summary>
internal sealed class StoryFace(int number, string name, Action<Art> picture) : ICard
{
    /// <summary>The face colour of every story card: the brand's red.</summary>
    public static readonly SKColor Red = new(0xC3, 0x12, 0x27);

    public string FileName => $"StoryCard_{number}.png";

    public void Draw(SKCanvas canvas) => Frame.Draw(canvas, Red, band => Frame.Lettered(band, Roman(number), 84), name, 7919 * (number + 1), picture);

    /// <summary>The card's numeral as the app writes it: "0" for Dawn, then I, II … XXI.</summary>
    public static string Roman(int number)
    {
        if (number == 0)
        {
            return "0";
        }
        (int Value, string Letters)[] steps = [(10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I")];
        var text = "";
        foreach (var (value, letters) in steps)
        {
            for (; number >= value; number -= value)
            {
                text += letters;
            }
        }
        return text;
    }
}
