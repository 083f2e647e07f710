using SkiaSharp;
using Tavik.CardMaker;

// Draws the 22 story faces, the card back and the four challenge cards into the folder given, one
// 750 × 1050 PNG each, and with --sheet a contact sheet of them all.
string? output = null, sheet = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length)
    {
        sheet = args[++i];
    }
    else if (output is null && !args[i].StartsWith("--", StringComparison.Ordinal))
    {
        output = args[i];
    }
    else
    {
        output = null;
        break;
    }
}
if (output is null)
{
    Console.Error.WriteLine("usage: CardMaker OUTPUT_FOLDER [--sheet PATH]");
    return 2;
}

Directory.CreateDirectory(output);
ICard[] cards = [.. StoryArt.Faces, new CardBack(), .. ChallengeCard.All];
var drawn = new List<(string FileName, SKImage Image)>();
foreach (var card in cards)
{
    using var surface = SKSurface.Create(new SKImageInfo(ICard.Width, ICard.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
    card.Draw(surface.Canvas);
    var image = surface.Snapshot();
    drawn.Add((card.FileName, image));
    Save(image, Path.Combine(output, card.FileName));
}
if (sheet is not null)
{
    var folder = Path.GetDirectoryName(Path.GetFullPath(sheet));
    if (folder is not null)
    {
        Directory.CreateDirectory(folder);
    }
    using var contact = ContactSheet.Draw(drawn);
    Save(contact, sheet);
}
foreach (var (_, image) in drawn)
{
    image.Dispose();
}
return 0;

static void Save(SKImage image, string file)
{
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    using (var stream = File.Create(file))
    {
        png.SaveTo(stream);
    }
    Console.WriteLine(file);
}
