using SkiaSharp;
using Tavik.Data;

namespace Tavik.Content.Tests;

/// <summary>The card art that the app carries beside it under Assets/Cards, as the recogniser and the screens load it.</summary>
public sealed class CardArtTests
{
    private const int Width = 750, Height = 1050, Thumb = 32;

    /// <summary>
    /// The least mean difference, in grey levels of 255, between the 32 × 32 thumbnails of two
    /// cards. The frame is common to every card, so a face that kept another's picture under its
    /// own numeral and name differs from it by under 4; faces with pictures of their own differ
    /// by 15 or more. 8 lies between: it fails a copied or barely changed picture and passes
    /// any picture that is really another.
    /// </summary>
    private const float LeastDifference = 8;

    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Cards");

    /// <summary>The 22 story faces, by card number, and the four challenge cards, by suit: the cards a camera has to tell apart.</summary>
    private static readonly string[] Faces =
    [
        .. new StoryCardDeck().ToList().Select(card => $"StoryCard_{StoryCardDeck.IndexForStoryCard(card)}.png"),
        .. Enum.GetValues<Suit>().Where(suit => suit != Suit.None).Select(suit => $"ChallengeCard_{suit}.png"),
    ];

    [Fact]
    public void Every_card_image_is_there_and_is_a_750_by_1050_png()
    {
        var problems = new List<string>();
        foreach (var file in Faces.Append("CardBack.png"))
        {
            var path = Path.Combine(Folder, file);
            if (!File.Exists(path))
            {
                problems.Add($"{file} is missing");
                continue;
            }
            using var codec = SKCodec.Create(path);
            using var bitmap = codec is null ? null : SKBitmap.Decode(codec);
            if (codec?.EncodedFormat != SKEncodedImageFormat.Png || bitmap is null)
            {
                problems.Add($"{file} is not a PNG that decodes");
            }
            else if (bitmap.Width != Width || bitmap.Height != Height)
            {
                problems.Add($"{file} is {bitmap.Width} × {bitmap.Height}");
            }
        }

        Assert.True(Faces.Length == 26 && problems.Count == 0, $"{Faces.Length} faces; " + string.Join("; ", problems));
    }

    [Fact]
    public void No_two_card_faces_are_near_duplicates()
    {
        var thumbs = Faces.ToDictionary(file => file, file => GreyThumbnail(Path.Combine(Folder, file)));

        var closest = Faces.SelectMany((a, i) => Faces.Skip(i + 1), (a, b) => (Pair: $"{a} and {b}", Difference: MeanDifference(thumbs[a], thumbs[b])))
            .MinBy(pair => pair.Difference);

        Assert.True(closest.Difference > LeastDifference, $"{closest.Pair} differ by only {closest.Difference:F1} grey levels on average");
    }

    private static float[] GreyThumbnail(string path)
    {
        using var card = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} does not decode");
        using var small = card.Resize(new SKImageInfo(Thumb, Thumb), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
            ?? throw new InvalidOperationException($"{path} could not be scaled down");
        var grey = new float[Thumb * Thumb];
        for (var y = 0; y < Thumb; y++)
        {
            for (var x = 0; x < Thumb; x++)
            {
                var colour = small.GetPixel(x, y);
                grey[y * Thumb + x] = 0.299f * colour.Red + 0.587f * colour.Green + 0.114f * colour.Blue;
            }
        }
        return grey;
    }

    private static float MeanDifference(float[] a, float[] b) => a.Zip(b, (p, q) => MathF.Abs(p - q)).Average();
}
