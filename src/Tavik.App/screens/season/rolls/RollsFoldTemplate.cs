/*
 * Adds the controller to the card and gives it a fixed set of hidden face images in the header and
 * a roll log in the list below. The controller then textures, shows and moves those images for the
 * latest throw.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Fills the rolls fold's card: the latest throw's faces at its header's right, and below the header the episode's roll log.</summary>
public static class RollsFoldTemplate
{
    /// <summary>
    /// The card must already have a child named "Header", since the faces are placed in it.
    /// </summary>
    public static RollsFoldController Build(SceneObject card, float headerHeight, float padding, float width)
    {
        var fold = card.AddComponent<RollsFoldController>();
        var header = card.FindChild("Header")!;
        const float face = 26;
        fold.facesInset = padding;
        fold.faceStep = face + 4;
        for (var i = 0; i < DiceViewController.MaximumDice; i++)
        {
            var image = Controls.Image(header, "Latest" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, new Vector2(face, face));
            image.SceneObject.AnchorMin = image.SceneObject.AnchorMax = image.SceneObject.Pivot = new Vector2(1, 0);
            // X counts leftward from the header's right edge: the last image stands at -padding,
            // the one before it 30 further left. The controller later rewrites only X, so this Y,
            // which centres the face, stays.
            image.SceneObject.LocalPosition = new Vector3(-padding - (DiceViewController.MaximumDice - 1 - i) * (face + 4), (headerHeight - face) / 2, 0);
            image.SceneObject.Size = new Vector2(face, face);
            image.RaycastTarget = false;
            image.SceneObject.SetActive(false);
            // List order matters: the controller puts a throw's face i into image i.
            fold.latestFaces.Add(image);
        }

        var content = TemplateKit.FoldList(card, "RollsScroll", headerHeight, padding);
        var track = Color.Lerp(Theme.Colors.Background, Theme.Colors.SurfaceAlt, 0.5f);
        fold.rollLogView = RollLogTemplate.Build(content, "RollLog", width - 2 * padding, 8, Theme.Colors.Text, Theme.Colors.TextMuted, track, Theme.Colors.Brand);
        return fold;
    }
}
