using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the dice roller: over a shade, a dark wooden frame holding the felt tray the dice are
/// thrown into, the strip that reads the throw, and the controls (fewer, the count, more, THROW,
/// CLOSE); beside the tray on a desktop, below it on a phone, the table's roll log, and at the
/// title's right the switch that shares throws with the table. The tray is wide on a desktop and
/// tall on a phone; its box is measured in centimetres.
/// </summary>
public static class DiceTemplate
{
    /// <summary>How tall the box is, between its floor and its ceiling (a clear lid over the rim).</summary>
    private const float BoxHeight = 10f;

    public static DiceViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<DiceViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Shade(root);
        var phone = host.CanvasSize.X < 600;
        var frameSize = phone ? new Vector2(host.CanvasSize.X - 16, host.CanvasSize.Y - 40) : new Vector2(1120, 728);
        var frame = Controls.Panel(root, "Frame", DiceLook.Frame, frameSize, Theme.Spacing.CornerRadius * 1.4f).SceneObject;
        frame.PlaceCentre(frameSize.X, frameSize.Y);

        var inset = phone ? 10f : 20f;
        var title = Controls.Label(frame, "Title", "DICE", Theme.Type.Heading, bold: true);
        title.Color = DiceLook.Ivory;
        title.HorizontalAlignment = HorizontalAlignment.Center;
        title.SceneObject.PlaceTopLeft(inset, phone ? 8 : 14, frameSize.X - 2 * inset, 36);

        const float barHeight = 48, stripHeight = 48;
        var viewTop = phone ? 50f : 60f;
        var inner = frameSize.X - 2 * inset;
        // The roll log takes a column at the right on a desktop, a band below the strip on a phone.
        var logWidth = phone ? inner : 280f;
        var logHeight = phone ? 262f : 0f;
        var trayWidth = phone ? inner : inner - logWidth - inset;
        var viewSize = new Vector2(trayWidth, frameSize.Y - viewTop - stripHeight - barHeight - 3 * inset - (phone ? logHeight + inset : 0));
        var dice = Controls.Object(frame, "DiceContainer", viewSize);
        dice.PlaceTopLeft(inset, viewTop, viewSize.X, viewSize.Y);
        screen._diceContainer = dice;
        screen.tableView = dice.AddComponent<MeshView>();

        // The tray takes the view's shape: centimetres across and down, the floor at z = 0.
        var width = phone ? 14f : 28f;
        var height = width * viewSize.Y / viewSize.X;
        screen._wallReferences =
        [
            new(-width / 2, 0, 0), new(0, height / 2, 0), new(width / 2, 0, 0), new(0, -height / 2, 0),
            new(0, 0, -BoxHeight), new(0, 0, 0),
        ];
        screen.tableView.Camera = DiceLook.Camera(width, height, 0, viewSize.X / viewSize.Y);

        var die = Controls.Object(dice, "DieTemplate", Vector2.Zero).AddComponent<PhysicalDiceControl>();
        die._diceSides = DiceLook.Markers(die.edge);
        die.SceneObject.SetActive(false);
        screen._diceTemplate = die;

        screen.resultStrip = ResultStrip(frame, new Vector2(inset, viewTop + viewSize.Y + inset), new Vector2(viewSize.X, stripHeight), host);
        Bar(screen, frame, new Vector2(inset, frameSize.Y - inset - barHeight), new Vector2(inner, barHeight), phone);
        var logAt = phone ? new Vector2(inset, viewTop + viewSize.Y + stripHeight + 2 * inset) : new Vector2(inset + trayWidth + inset, viewTop);
        RollLog(screen, frame, logAt, new Vector2(logWidth, phone ? logHeight : viewSize.Y + stripHeight + inset), phone);
        ShareSwitch(screen, frame, new Vector2(frameSize.X - inset, phone ? 8 : 14), phone);
        return screen;
    }

    /// <summary>The table's roll log, on a darker panel of the frame; hidden outside a season.</summary>
    private static void RollLog(DiceViewController screen, SceneObject frame, Vector2 at, Vector2 size, bool phone)
    {
        var panel = Controls.Panel(frame, "RollLog", Color.Lerp(DiceLook.Frame, Color.Black, 0.25f), Vector2.Zero, Theme.Spacing.CornerRadius).SceneObject;
        panel.PlaceTopLeft(at.X, at.Y, size.X, size.Y);
        var pad = phone ? 10f : 14f;
        var title = Controls.Label(panel, "Title", RollLogTitle, Theme.Type.Caption, bold: true);
        title.Color = DiceLook.Ivory;
        title.SceneObject.PlaceTopLeft(pad, pad, size.X - 2 * pad, 18);
        var view = RollLogTemplate.Build(panel, "Log", size.X - 2 * pad, phone ? 1 : 6, DiceLook.Ivory, DiceLook.Ivory.WithAlpha(0.65f), Color.White.WithAlpha(0.12f), DiceLook.Wood);
        view.SceneObject.PlaceTopLeft(pad, pad + 24, size.X - 2 * pad, 0);
        if (phone)
        {
            // No room on a phone for the fair die's note: the mark on the bars says it.
            view.SceneObject.FindChild("FairDie")?.SetActive(false);
        }

        screen.rollLogView = view;
        screen.rollLogPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>The switch that shares the throws with the table, right-aligned at <paramref name="topRight"/>; hidden outside a season.</summary>
    private static void ShareSwitch(DiceViewController screen, SceneObject frame, Vector2 topRight, bool phone)
    {
        var width = phone ? 110f : 250f;
        var row = Controls.Object(frame, "Share", Vector2.Zero);
        row.PlaceTopLeft(topRight.X - width, topRight.Y + 2, width, 32);
        var caption = Controls.Label(row, "Caption", phone ? ShareShort : ShareCaption, Theme.Type.Caption, bold: true);
        caption.Color = DiceLook.Ivory;
        caption.Wrap = false;
        caption.HorizontalAlignment = HorizontalAlignment.Right;
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.SceneObject.PlaceTopLeft(0, 0, width - 38, 32);
        var toggle = Controls.Toggle(row, "ShareToggle", isOn: true);
        toggle.Color = Theme.Colors.Brand;
        toggle.SceneObject.PlaceTopLeft(width - 30, 2, 28, 28);
        screen.shareToggle = toggle;
        row.SetActive(false);
    }

    public const string RollLogTitle = "TABLE ROLLS THIS EPISODE";
    public const string ShareCaption = "SHARE WITH THE TABLE";
    public const string ShareShort = "SHARE";

    /// <summary>Six slots, one per face: its art and how many dice show it. Hidden until every die rests.</summary>
    private static DiceResultStrip ResultStrip(SceneObject frame, Vector2 at, Vector2 size, EngineHost host)
    {
        var strip = Controls.Object(frame, "ResultStrip", size);
        strip.PlaceTopLeft(at.X, at.Y, size.X, size.Y);
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = size.X < 600 ? 4 : 8;
        var result = strip.AddComponent<DiceResultStrip>();
        var slotWidth = Math.Min(120, (size.X - 5 * row.Spacing) / 6);
        row.PaddingLeft = (size.X - 6 * slotWidth - 5 * row.Spacing) / 2;
        foreach (var side in new[] { DiceSide.STRIKE, DiceSide.TAVIK, DiceSide.STONES, DiceSide.GALES, DiceSide.FLAMES, DiceSide.BROOKS })
        {
            var slot = Controls.Object(strip, side.ToString(), new Vector2(slotWidth, size.Y));
            slot.AddComponent<CanvasGroup>();
            // On a narrow strip the art shrinks to leave the count its room.
            var artSize = Math.Min(size.Y - 8, slotWidth * 0.45f);
            var art = Controls.Image(slot, "Art", DiceLook.Art(side, host.Log), new Vector2(artSize, artSize));
            art.SceneObject.PlaceTopLeft(0, (size.Y - artSize) / 2, artSize, artSize);
            var count = Controls.Label(slot, "Count", "\u00D70", artSize < size.Y - 8 ? Theme.Type.Body : Theme.Type.Heading, bold: true);
            count.Color = DiceLook.Ivory;
            count.VerticalAlignment = VerticalAlignment.Middle;
            count.Wrap = false;
            count.Ellipsis = false;
            count.SceneObject.PlaceTopLeft(artSize + 4, 0, slotWidth - artSize - 4, size.Y);
            result.counts[side] = count;
        }

        strip.SetActive(false);
        return result;
    }

    /// <summary>The controls: fewer dice, the count, more dice, a new throw, and closing the roller.</summary>
    private static void Bar(DiceViewController screen, SceneObject frame, Vector2 at, Vector2 size, bool phone)
    {
        var bar = Controls.Object(frame, "Bar", size);
        bar.PlaceTopLeft(at.X, at.Y, size.X, size.Y);
        var square = new Vector2(size.Y, size.Y);
        var gap = phone ? 8f : 12f;
        var wide = new Vector2(phone ? (size.X - 3 * square.X - 3 * gap) / 2 : 160, size.Y);

        var remove = Controls.Button(bar, "RemoveButton", "\u2212", square, DiceLook.Wood);
        remove.SceneObject.PlaceTopLeft(0, 0, square.X, square.Y);
        remove.Clicked += screen.RemovePressed;
        var count = Controls.Label(bar, "DiceCount", "3", Theme.Type.Heading, bold: true);
        count.Color = DiceLook.Ivory;
        count.HorizontalAlignment = HorizontalAlignment.Center;
        count.VerticalAlignment = VerticalAlignment.Middle;
        count.SceneObject.PlaceTopLeft(square.X, 0, square.X, square.Y);
        screen.DiceCount = count;
        var add = Controls.Button(bar, "AddButton", "+", square, DiceLook.Wood);
        add.SceneObject.PlaceTopLeft(2 * square.X, 0, square.X, square.Y);
        add.Clicked += screen.AddPressed;

        var close = Controls.Button(bar, "CloseButton", "CLOSE", wide, DiceLook.Wood);
        close.SceneObject.PlaceTopLeft(size.X - wide.X, 0, wide.X, wide.Y);
        close.Clicked += screen.ClosePressed;
        var refresh = Controls.Button(bar, "RefreshButton", "THROW", wide, Theme.Colors.Brand);
        refresh.SceneObject.PlaceTopLeft(size.X - 2 * wide.X - gap, 0, wide.X, wide.Y);
        refresh.Clicked += screen.RefreshPressed;
    }

    /// <summary>The round button at a screen's bottom right that opens the roller; hidden until the screen shows it.</summary>
    public static SceneObject OpenButton(SceneObject root, bool phone, Action pressed)
    {
        var dice = Controls.Button(root, "DiceButton", "\u2684", new Vector2(64, 64), Theme.Colors.Brand);
        dice.SceneObject.GetComponent<Panel>()!.CornerRadius = 32;
        dice.Caption!.FontSize = Theme.Type.Display;
        dice.SceneObject.AnchorMin = dice.SceneObject.AnchorMax = dice.SceneObject.Pivot = Vector2.One;
        dice.SceneObject.LocalPosition = new Vector3(phone ? -16 : -24, phone ? -16 : -24, 0);
        dice.Clicked += pressed;
        dice.SceneObject.SetActive(false);
        return dice.SceneObject;
    }
}
