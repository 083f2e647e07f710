/*
 * Builds a sample screen in one call: fixed controls, a pulsing badge, a long list and a particle
 * burst, then the handlers that link them. Place positions the top-level pieces from the canvas
 * size, which is read only during the build, while layout groups arrange what lies inside the
 * controls column. The handlers keep their state in captured locals, report through the shared
 * status and echo labels, and write to the host's log. The badge needs no outside driver, as each
 * finished tween starts the next.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

namespace Tavik.Desktop;

/// <summary>
/// The interface toolkit's sampler, which <c>tavik --demo</c> shows instead of the app: a label,
/// button, input field, toggle, image, a pulsing badge, sparks and a long scrolling list. The
/// window tests and the list benchmark drive it.
/// </summary>
internal static class DemoScene
{
    public const int RowCount = 200;

    public static void Build(EngineHost host)
    {
        host.BackgroundColor = Theme.Colors.Background;
        // Picks the column's width and the list's place below; a square canvas counts as
        // landscape.
        var portrait = host.CanvasSize.X < host.CanvasSize.Y;
        var root = new SceneObject(host, "Demo");
        root.Stretch();

        var title = Controls.Label(root, "Title", "Tavik’s “table” – café élan", Theme.Type.Title, bold: true);
        Place(title.SceneObject, 24, 24, host.CanvasSize.X - 48, 40);

        var controls = Controls.Object(root, "Controls", Vector2.Zero);
        var column = controls.AddComponent<VerticalLayoutGroup>();
        column.Spacing = Theme.Spacing.Medium;
        column.SizeToContent = true;
        // In landscape the column ends at 24 + 420 = 444, which leaves 36 before the list at 480.
        var controlsWidth = portrait ? host.CanvasSize.X - 48 : 420;
        // The height of 0 is only a start: SizeToContent lets the column take its height from its
        // children.
        Place(controls, 24, 88, controlsWidth, 0);

        var status = Controls.Label(controls, "DemoStatus", "Press the button, then type below.", Theme.Type.Body);
        status.AutoSize = AutoSize.Height;
        var button = Controls.Button(controls, "DemoButton", "PRESS ME");
        var field = Controls.InputField(controls, "DemoField", "Your character’s name");
        var echo = Controls.Label(controls, "DemoEcho", "", Theme.Type.Body);
        echo.AutoSize = AutoSize.Height;
        echo.Color = Theme.Colors.TextMuted;

        var toggleRow = Controls.Object(controls, "ToggleRow", new Vector2(controlsWidth, 32));
        var toggles = toggleRow.AddComponent<HorizontalLayoutGroup>();
        toggles.Spacing = Theme.Spacing.Small;
        toggles.ExpandChildren = false;
        var toggle = Controls.Toggle(toggleRow, "DemoToggle", isOn: true);
        Controls.Label(toggleRow, "ToggleLabel", "Storyteller mode", size: new Vector2(220, 28)).VerticalAlignment = VerticalAlignment.Middle;

        var card = Controls.Image(controls, "DemoCard", MakeCardTexture(), new Vector2(controlsWidth, 120), ImageScaleMode.Fill);
        card.CornerRadius = Theme.Spacing.CornerRadius;

        var badge = Controls.Panel(root, "Pulse", Theme.Colors.Accent, new Vector2(18, 18), 9).SceneObject;
        Place(badge, host.CanvasSize.X - 48, 36, 18, 18);
        Pulse(badge);

        var list = Controls.ScrollView(root, "DemoList", Vector2.Zero, spacing: 1);
        if (portrait)
        {
            // Below the controls, with margins of 24: on a 390 × 844 canvas the list is 342 wide
            // and 260 high, ending at 820.
            Place(list.SceneObject, 24, 560, host.CanvasSize.X - 48, host.CanvasSize.Y - 584);
        }
        else
        {
            // Beside the controls: 480 + (width - 504) and 88 + (height - 112) both end 24 short
            // of the canvas edge.
            Place(list.SceneObject, 480, 88, host.CanvasSize.X - 504, host.CanvasSize.Y - 112);
        }

        for (var i = 1; i <= RowCount; i++)
        {
            AddRow(list.Content!, i);
        }

        // Last, so the sparks fly over everything; anchored at the top left, so its position is a screen point.
        var sparks = Controls.Object(root, "Sparks", new Vector2(10, 10)).AddComponent<ParticleBurst>();
        sparks.SceneObject.AnchorMin = sparks.SceneObject.AnchorMax = Vector2.Zero;
        sparks.Palette.AddRange([Theme.Colors.Brand, Theme.Colors.Accent, Color.FromHex("#E0A526")]);

        // Captured by the handler below, so the count lasts between clicks and starts again at 0
        // with each build.
        var clicks = 0;
        button.Clicked += () =>
        {
            clicks++;
            status.Text = clicks == 1 ? "Clicked" : $"Clicked ×{clicks}";
            // Worked out at each click, since the layout may have placed or moved the button after
            // the build, and set before Play so the burst starts from there.
            sparks.SceneObject.LocalPosition = new Vector3(WorldCentre(button.SceneObject), 0);
            sparks.Play();
            host.Log.LogInformation("Demo button clicked");
        };
        field.ValueChanged += text =>
        {
            echo.Text = text.Length == 0 ? "" : $"Hello, {text}!";
            host.Log.LogInformation("Demo field now reads '{Text}'", text);
        };
        // Writes to the same label as the button, so the latest event wins. The toggle was created
        // on before this was attached, so the opening prompt stays until the first change.
        toggle.ValueChanged += on => status.Text = on ? "Storyteller mode on" : "Storyteller mode off";
    }

    /// <summary>
    /// Takes the centre in the target's own coordinates through its full transform, so the position
    /// and scale of its parents count too.
    /// </summary>
    private static Vector2 WorldCentre(SceneObject target) => Vector2.Transform(target.LocalRect.Center, target.LocalToWorld);

    /// <summary>
    /// Zero anchors and pivot make x and y the distance from the parent's top left corner to the
    /// node's own; with other anchors the same numbers would land elsewhere.
    /// </summary>
    private static void Place(SceneObject node, float x, float y, float width, float height)
    {
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(width, height);
    }

    private static void AddRow(SceneObject content, int index)
    {
        // Even rows get Surface and odd rows SurfaceAlt, which gives the list its stripes.
        var row = Controls.Panel(content, $"Row{index}", index % 2 == 0 ? Theme.Colors.Surface : Theme.Colors.SurfaceAlt, new Vector2(0, 40)).SceneObject;
        // The remainder cycles through the names: row 1 is "Ember", row 7 "Dusk" and row 8 "Dawn"
        // again. Names can be added without touching this line.
        var text = Controls.Label(row, "Text", $"Story card {index} — “{CardNames[index % CardNames.Length]}”", Theme.Type.Body);
        text.SceneObject.Stretch(12, 0, 12, 0);
        text.VerticalAlignment = VerticalAlignment.Middle;
        // Rows have a fixed height of 40, so a long title has to stay on one line.
        text.Wrap = false;
    }

    private static readonly string[] CardNames = ["Dawn", "Ember", "Tide", "Hollow", "Crown", "Lantern", "Veil", "Dusk"];

    /// <summary>Swells and settles for ever: shows the frame loop at work.</summary>
    private static void Pulse(SceneObject badge)
    {
        // Each half takes 0.8 seconds, so a full beat is 1.6. The next one begins only when the
        // shrinking tween completes, so two beats never overlap on the badge.
        badge.TweenScale(new Vector3(1.5f, 1.5f, 1), 0.8f).SetEase(Ease.InOutSine)
            .OnComplete(() => badge.TweenScale(Vector3.One, 0.8f).SetEase(Ease.InOutSine).OnComplete(() => Pulse(badge)));
    }

    /// <summary>A crimson-to-violet gradient with a gold stripe across its middle: a stand-in picture for a card.</summary>
    private static Texture MakeCardTexture()
    {
        const int w = 256, h = 96;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Pixels lie row by row, four bytes each in the order red, green, blue, alpha: x =
                // 2, y = 1 starts at (256 + 2) * 4 = 1032.
                var i = (y * w + x) * 4;
                // Runs from 0 to 255/256, so the colour goes from (195, 18, 39) at the left to
                // (115, 77, 138) at the right, within a byte's range throughout.
                var t = x / (float)w;
                // True for rows 43 to 53, eleven in all, around the middle row 48.
                var stripe = Math.Abs(y - h / 2) < 6;
                pixels[i] = (byte)(stripe ? 240 : 195 - 80 * t);
                pixels[i + 1] = (byte)(stripe ? 200 : 18 + 60 * t);
                pixels[i + 2] = (byte)(stripe ? 120 : 39 + 100 * t);
                pixels[i + 3] = 255;
            }
        }

        return Texture.FromRgba(w, h, pixels);
    }
}
