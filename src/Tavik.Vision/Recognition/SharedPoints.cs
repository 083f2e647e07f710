using System.Numerics;
using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// Finds the learnt points that cards have in common: a point of one card with a near-identical
/// descriptor at the same place on another (the story cards share their frame, its corners and
/// borders). Such a point cannot tell the cards apart, and a card seen badly (mirrored, mostly
/// covered) would otherwise be matched to whichever card shares most of them; the recogniser
/// forgets them.
/// </summary>
internal static class SharedPoints
{
    // Same place: within this many of the card's pixels. Same look: within this many bits of 256.
    private const float Near = 6;
    private const int Alike = 40;
    private const int Cell = 8;

    /// <summary>For each model, which of its points no other model shares.</summary>
    public static bool[][] Distinct(IReadOnlyList<ReferenceModel> models)
    {
        var words = models.Select(model => HammingIndex.Read(model.Descriptors)).ToArray();
        var cells = new Dictionary<(int, int), List<(int Model, int Point)>>();
        for (var m = 0; m < models.Count; m++)
        {
            for (var p = 0; p < models[m].Points.Length; p++)
            {
                var key = CellOf(models[m].Points[p]);
                if (!cells.TryGetValue(key, out var list))
                {
                    cells[key] = list = [];
                }

                list.Add((m, p));
            }
        }

        var keep = models.Select(model => Enumerable.Repeat(true, model.Points.Length).ToArray()).ToArray();
        for (var m = 0; m < models.Count; m++)
        {
            for (var p = 0; p < models[m].Points.Length; p++)
            {
                var point = models[m].Points[p];
                var (cx, cy) = CellOf(point);
                for (var dx = -1; dx <= 1 && keep[m][p]; dx++)
                {
                    for (var dy = -1; dy <= 1 && keep[m][p]; dy++)
                    {
                        if (!cells.TryGetValue((cx + dx, cy + dy), out var others))
                        {
                            continue;
                        }

                        foreach (var (other, q) in others)
                        {
                            if (other != m && models[other].Points[q].DistanceTo(point) <= Near && Distance(words[m], p, words[other], q) <= Alike)
                            {
                                keep[m][p] = false;
                                break;
                            }
                        }
                    }
                }
            }
        }

        return keep;
    }

    private static (int, int) CellOf(Point2f point) => ((int)MathF.Floor(point.X / Cell), (int)MathF.Floor(point.Y / Cell));

    private static int Distance(ulong[] a, int i, ulong[] b, int j) =>
        BitOperations.PopCount(a[4 * i] ^ b[4 * j]) + BitOperations.PopCount(a[4 * i + 1] ^ b[4 * j + 1])
        + BitOperations.PopCount(a[4 * i + 2] ^ b[4 * j + 2]) + BitOperations.PopCount(a[4 * i + 3] ^ b[4 * j + 3]);
}
