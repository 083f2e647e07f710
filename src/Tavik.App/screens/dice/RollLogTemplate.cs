/*
 * Creates the scene objects of a roll log once and hands their references to a RollLogView, which
 * later fills them in. Build works from top to bottom: the summary line, one bar row per face, the
 * note on the fair die, then a fixed number of throw rows. It reads no throws itself, so bars
 * start with no width and throw rows start hidden until the view's Refresh is given a log.
 * Positions inside a row are computed from the width passed in, so a new width needs a new build.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds a <see cref="RollLogView"/> of a fixed width: a line that sums the episode up, a bar for
/// each face with the fair die's mark across it, and rows for the latest throws, each a name and
/// time and the faces thrown.
/// </summary>
public static class RollLogTemplate
{
    private const float BarRow = 22;
    private const float ThrowRow = 26;

    /// <param name="ink">The colour of its texts; <paramref name="track"/> that of the bars' tracks, <paramref name="fill"/> of what fills them.</param>
    public static RollLogView Build(SceneObject parent, string name, float width, int latestThrows, Color ink, Color muted, Color track, Color fill)
    {
        var node = Controls.Object(parent, name, new Vector2(width, 0));
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = 6;
        var view = node.AddComponent<RollLogView>();
        var log = node.Host.Log;

        view.summary = Line(node, "Summary", RollLogView.NoThrows, Theme.Type.Caption, bold: true, ink);
        const float icon = 20, countWidth = 64;
        // The track gets what the icon, the count and two gaps of 8 leave over: a width of 400
        // gives 300. The view keeps it because Refresh scales the fills by it, so the width must
        // exceed 100.
        view.trackWidth = width - icon - 8 - countWidth - 8;
        foreach (var face in RollLog.Faces)
        {
            var row = Controls.Object(node, "Bar" + face, new Vector2(width, BarRow));
            Controls.Image(row, "Face", DiceLook.Art(face, log), new Vector2(icon, icon)).SceneObject.PlaceTopLeft(0, 1, icon, icon);
            var left = icon + 8;
            Controls.Panel(row, "Track", track, Vector2.Zero, 4).SceneObject.PlaceTopLeft(left, 5, view.trackWidth, 12);
            var bar = Controls.Panel(row, "Fill", fill, Vector2.Zero, 4).SceneObject.PlaceTopLeft(left, 5, 0, 12);
            // Uses the same scale as the fills: a sixth over a full bar of one half is a third of
            // the track, so a track of 300 puts the mark 100 in. The 1f matters, as 1 / 6 in
            // integers is 0.
            var fair = left + view.trackWidth * (1f / 6 / RollLogView.FullBarShare);
            Controls.Panel(row, "Fair", ink, Vector2.Zero).SceneObject.PlaceTopLeft(fair - 1, 1, 2, 20);
            var count = Controls.Label(row, "Count", "\u2013", Theme.Type.Caption, bold: true);
            count.Color = ink;
            count.Wrap = false;
            count.HorizontalAlignment = HorizontalAlignment.Right;
            count.VerticalAlignment = VerticalAlignment.Middle;
            count.SceneObject.PlaceTopLeft(width - countWidth, 0, countWidth, BarRow);
            view.fills[face] = bar;
            view.counts[face] = count;
        }

        var note = TemplateKit.Paragraph(node, "FairDie", RollLogView.FairDieNote, Theme.Type.Caption);
        note.Color = muted;
        for (var i = 0; i < latestThrows; i++)
        {
            var row = Controls.Object(node, "Throw" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(width, ThrowRow));
            var throwRow = row.AddComponent<RollLogRow>();
            var faceSize = ThrowRow - 4;
            // Space is kept for the largest throw, at 24 a die, so faces line up across rows and
            // the name gets the rest.
            var facesWidth = DiceViewController.MaximumDice * (faceSize + 2);
            var who = Controls.Label(row, "Who", "", Theme.Type.Caption);
            who.Color = ink;
            who.Wrap = false;
            who.VerticalAlignment = VerticalAlignment.Middle;
            who.SceneObject.PlaceTopLeft(0, 0, width - facesWidth - 6, ThrowRow);
            throwRow.who = who;
            for (var f = 0; f < DiceViewController.MaximumDice; f++)
            {
                var image = Controls.Image(row, "Face" + f.ToString(System.Globalization.CultureInfo.InvariantCulture), null, new Vector2(faceSize, faceSize));
                image.SceneObject.PlaceTopLeft(width - facesWidth + f * (faceSize + 2), 2, faceSize, faceSize);
                throwRow.faces.Add(image);
            }

            row.SetActive(false);
            // Refresh shows as many throws as this list holds, the newest in the first row added.
            view.rows.Add(throwRow);
        }

        return view;
    }

    private static Label Line(SceneObject parent, string name, string text, float size, bool bold, Color color)
    {
        var label = Controls.Label(parent, name, text, size, bold, new Vector2(0, size * 1.4f));
        label.Wrap = false;
        label.Color = color;
        return label;
    }
}
