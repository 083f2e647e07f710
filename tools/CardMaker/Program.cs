using SkiaSharp;
using Tavik.CardMaker;

// Draws the 22 story faces, the card back and the four challenge cards into the folder given, one
// 750 × 1050 PNG each; with --sheet a contact sheet of them all, with --suits the four suits' white
// glyphs into that folder, with --dice the six faces of a die into that folder.
string? output = null, sheet = null, suits = null, dice = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length)
    {
        sheet = args[++i];
    }
    else if (args[i] == "--suits" && i + 1 < args.Length)
    {
        suits = args[++i];
    }
    else if (args[i] == "--dice" && i + 1 < args.Length)
    {
        dice = args[++i];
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
    Console.Error.WriteLine("usage: CardMaker OUTPUT_FOLDER [--sheet PATH] [--suits FOLDER] [--dice FOLDER]");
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
if (suits is not null)
{
    Directory.CreateDirectory(suits);
    foreach (var glyph in ChallengeCard.All.Select(card => new SuitGlyph(card)))
    {
        using var image = glyph.Draw();
        Save(image, Path.Combine(suits, glyph.FileName));
    }
}
if (dice is not null)
{
    Directory.CreateDirectory(dice);
    foreach (var face in DiceFace.All)
    {
        using var image = face.Draw();
        Save(image, Path.Combine(dice, face.FileName));
    }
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
