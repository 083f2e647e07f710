/*
 * Creates the output folder, then renders each cover on its own surface, saves it and prints its
 * path; a wrong argument count exits with 2.
 */
using SkiaSharp;
using Tavik.CoverMaker;

// Draws every playset cover into the folder given, one 1024 × 1024 PNG each.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CoverMaker OUTPUT_FOLDER");
    return 2;
}
Directory.CreateDirectory(args[0]);
ICover[] covers = [new LanternRoadCover(), new NinthBridgeCover()];
foreach (var cover in covers)
{
    using var surface = SKSurface.Create(new SKImageInfo(ICover.Size, ICover.Size, SKColorType.Rgba8888, SKAlphaType.Premul));
    cover.Draw(surface.Canvas);
    using var image = surface.Snapshot();
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    var file = Path.Combine(args[0], cover.FileName);
    // Opened only after drawing and encoding, so a missing font leaves an earlier PNG untouched.
    using (var stream = File.Create(file))
    {
        png.SaveTo(stream);
    }
    Console.WriteLine(file);
}
return 0;
