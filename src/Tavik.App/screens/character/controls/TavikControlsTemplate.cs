/*
 * Lays out the header's play controls as scene objects and wires them to their controllers. Both
 * public builders make a full-width area, add the controller component to it, then fill rows and
 * store the widgets in the controller's fields, so the component must exist before any event is
 * attached. No character is read here: the labels start empty or at zero, and for the advanced
 * controls Refresh fills them in later. Vertical positions count downwards from the top of the
 * parent.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the two kinds of play controls into the character sheet's header, white on its dark
/// cover: rows of a caption and the row's controls, beside it on a desktop and under it on a phone.
/// </summary>
public static class TavikControlsTemplate
{
    /// <summary>
    /// Must hold the tallest layout. The advanced one on a phone ends at 210: its pool row starts
    /// at 86 + 36 + 24 + 8 = 154 and is 32 + 24 = 56 high.
    /// </summary>
    public const float Height = 214;
    /// <summary>
    /// Shared by the slider's height, its handle and the bubble's starting place, so these stay in
    /// step when it changes.
    /// </summary>
    private const float HandleSize = 26;
    private const float CaptionHeight = 22;

    /// <summary>Strikes as a slider with the count left and the bubble over the handle, the wound track with its reset, and the dice pool.</summary>
    public static TavikAdvancedControls Advanced(SceneObject parent, bool phone)
    {
        var root = Area(parent, "AdvancedControls");
        var controls = root.AddComponent<TavikAdvancedControls>();
        // On a desktop the captions fill a 112-wide column and the controls start beside it. On a
        // phone that column is gone and the controls move down by 22 + 2 = 24 instead.
        var captionWidth = phone ? 0f : 112f;
        var below = phone ? CaptionHeight + 2 : 0f;

        Caption(root, "StrikesCaption", "STRIKES", 0, 0, 112);
        var left = Controls.Label(root, "StrikeTrackLabel", "", Theme.Type.Caption + 1, bold: true);
        // Anchors and pivot share the top right corner, so the label ends at the area's right edge
        // and its text grows leftwards, away from the caption.
        left.SceneObject.AnchorMin = left.SceneObject.AnchorMax = left.SceneObject.Pivot = new Vector2(1, 0);
        left.SceneObject.LocalPosition = Vector3.Zero;
        left.SceneObject.Size = new Vector2(160, 22);
        left.HorizontalAlignment = HorizontalAlignment.Right;
        left.Color = Color.White.WithAlpha(0.85f);
        controls.StrikeTrackLabel = left;

        var slider = Controls.Slider(root, "StrikeTrackSlider", Vector2.Zero, 0, 10);
        var track = slider.SceneObject;
        track.AnchorMin = track.Pivot = Vector2.Zero;
        track.AnchorMax = new Vector2(1, 0);
        // Leaves room for the bubble, which ends 4 above the track and is 22 high: it covers 26 to
        // 48, clear of the caption that ends at 22.
        track.LocalPosition = new Vector3(0, 52, 0);
        track.Size = new Vector2(0, HandleSize);
        slider.Color = Color.FromHex("#E5484D");
        slider.HandleSize = HandleSize;
        // The two events differ in weight: a change only moves the bubble and label during a drag,
        // while the release is what stores the strikes or asks about a wound.
        slider.ValueChanged += controls.StrikesTrackValueChanged;
        slider.Released += controls.StrikesTrackReleased;
        controls.StrikeTrackSlider = slider;
        controls.BubbleTrackLabel = Bubble(track);

        var woundsY = phone ? 86f : 92f;
        var wounds = Row(root, "WoundsRow", woundsY, 36 + below);
        Caption(wounds, "WoundsCaption", "WOUNDS", 0, phone ? 0 : 7, 112);
        controls.AdvancedWoundTrack = Track(wounds, captionWidth, below);
        var reset = GhostButton(wounds, "ResetWoundsButton", "RESET", 96);
        // The 32-high button sits 2 down in the 36-high control band, which centres it beside the
        // wound boxes.
        PlaceRight(reset.SceneObject, 2 + below);
        reset.Clicked += controls.ResetWounds;

        // Starts where the wounds row ends plus a gap: 92 + 36 + 12 = 140 on a desktop. Changing
        // the wounds row's height means changing the 36 here too.
        var pool = Row(root, "DicePoolRow", woundsY + 36 + below + (phone ? 8 : 12), 32 + below);
        Caption(pool, "DicePoolCaption", "DICE POOL", 0, phone ? 0 : 5, 112);
        var items = Controls.Object(pool, "Pool", Vector2.Zero);
        // Keeps the pool clear of its caption: to the right of it on a desktop, below it on a
        // phone.
        items.Stretch(captionWidth, below, 0, 0);
        var row = items.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = phone ? 6 : 10;
        row.ExpandChildren = false;
        var host = root.Host;
        controls.Stones = PoolItem(items, Suit.Stones, host);
        controls.Gales = PoolItem(items, Suit.Gales, host);
        controls.Flames = PoolItem(items, Suit.Flames, host);
        controls.Brooks = PoolItem(items, Suit.Brooks, host);
        return controls;
    }

    /// <summary>The wound track alone, with a button that adds a wound and one that clears them.</summary>
    public static TavikStandardControls Standard(SceneObject parent, bool phone)
    {
        var root = Area(parent, "StandardControls");
        var controls = root.AddComponent<TavikStandardControls>();
        // Same caption rule as in the advanced controls, so both kinds line up alike in the
        // header.
        var captionWidth = phone ? 0f : 112f;
        var below = phone ? CaptionHeight + 2 : 0f;
        var wounds = Row(root, "WoundsRow", 0, 36 + below);
        Caption(wounds, "WoundsCaption", "WOUNDS", 0, phone ? 0 : 7, 112);
        controls.StandardTrack = Track(wounds, captionWidth, below);

        // Leaves 12 under the wounds row, which is 36 + below high: the buttons start at 48 on a
        // desktop and 72 on a phone.
        var buttons = Row(root, "WoundButtons", 48 + below, 32);
        var add = Controls.Button(buttons, "AddWoundButton", "+ WOUND", new Vector2(phone ? 100 : 120, 32), Color.FromHex("#E5484D"));
        add.SceneObject.PlaceTopLeft(captionWidth, 0, phone ? 100 : 120, 32);
        add.Clicked += controls.StrikesPressed;
        var reset = GhostButton(buttons, "ResetWoundsButton", "RESET", 96);
        // The offset is the add button's width plus a gap, 100 + 8 or 120 + 10, so it has to
        // follow any change to that width.
        reset.SceneObject.PlaceTopLeft(captionWidth + (phone ? 108 : 130), 0, 96, 32);
        reset.Clicked += controls.ResetStrikesPressed;
        return controls;
    }

    /// <summary>A quiet button on the dark header: a veil of white under a white caption.</summary>
    private static Button GhostButton(SceneObject parent, string name, string caption, float width)
    {
        var button = Controls.Button(parent, name, caption, new Vector2(width, 32), Color.White.WithAlpha(0.14f));
        button.HoverColor = Color.White.WithAlpha(0.24f);
        button.PressedColor = Color.White.WithAlpha(0.32f);
        // Relies on the button having been built with a caption; a null one would throw here.
        button.Caption!.Color = Color.White;
        return button;
    }

    private static SceneObject Area(SceneObject parent, string name)
    {
        // Anchored across the parent's top edge: the width comes from the anchors, so the size
        // gives 0 for it and only the height is fixed.
        var root = Controls.Object(parent, name, Vector2.Zero);
        root.AnchorMin = root.Pivot = Vector2.Zero;
        root.AnchorMax = new Vector2(1, 0);
        root.Size = new Vector2(0, Height);
        return root;
    }

    private static SceneObject Row(SceneObject parent, string name, float y, float height)
    {
        // Spans the parent's width in the same way as the area, with its top edge y below the
        // parent's top.
        var row = Controls.Object(parent, name, Vector2.Zero);
        row.AnchorMin = row.Pivot = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.LocalPosition = new Vector3(0, y, 0);
        row.Size = new Vector2(0, height);
        return row;
    }

    private static void Caption(SceneObject parent, string name, string text, float x, float y, float width)
    {
        var caption = Controls.Label(parent, name, text, Theme.Type.Caption, bold: true);
        caption.SceneObject.PlaceTopLeft(x, y, width, CaptionHeight);
        caption.Color = Color.White.WithAlpha(0.7f);
        caption.Wrap = false;
    }

    private static void PlaceRight(SceneObject node, float y)
    {
        // With the pivot on the node's own top right corner, its right edge meets the parent's
        // whatever its width.
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(1, 0);
        node.LocalPosition = new Vector3(0, y, 0);
    }

    private static WoundTrack Track(SceneObject row, float x, float y)
    {
        var boxes = Controls.Object(row, "WoundTrack", Vector2.Zero);
        // The width starts at 0 because the layout group sizes the track to the boxes it holds.
        boxes.PlaceTopLeft(x, 1 + y, 0, WoundItemTemplate.Side);
        var layout = boxes.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ExpandChildren = false;
        layout.SizeToContent = true;
        return boxes.AddComponent<WoundTrack>();
    }

    /// <summary>The value over the handle: a small white tag that the taps go through.</summary>
    private static Label Bubble(SceneObject track)
    {
        var tag = Controls.Panel(track, "Bubble", Color.White, new Vector2(30, 22), 6);
        // Neither the tag nor its label takes pointer input, so a press on the bubble is left to
        // what lies beneath it.
        tag.RaycastTarget = false;
        var node = tag.SceneObject;
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = new Vector2(0.5f, 1);
        // Matches the controller's formula for the lowest value: 26 * (0.5 - 0) = 13, the handle's
        // centre at the start of the track. The controller later moves the anchors and x but keeps
        // this y.
        node.LocalPosition = new Vector3(HandleSize / 2, -4, 0);
        var label = Controls.Label(node, "BubbleTrackLabel", "0", Theme.Type.Caption, bold: true);
        label.SceneObject.Stretch();
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Theme.Colors.Text;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A suit's share of the pool: its glyph on its colour and "+N".</summary>
    private static SuitPoolItem PoolItem(SceneObject parent, Suit suit, EngineHost host)
    {
        var pill = Controls.Panel(parent, suit.ToString(), Character.ColorForFocus(suit), new Vector2(64, 30), 15);
        var glyph = Controls.Image(pill.SceneObject, "Glyph", SuitActions.Icon(suit, host.Log), new Vector2(20, 20));
        glyph.SceneObject.PlaceTopLeft(7, 5, 20, 20);
        glyph.RaycastTarget = false;
        var amount = Controls.Label(pill.SceneObject, "Modifier", "", Theme.Type.Caption + 1, bold: true);
        // Starts at 30, past the glyph that spans 7 to 27, and stops 6 short of the right edge.
        amount.SceneObject.Stretch(30, 0, 6, 0);
        amount.VerticalAlignment = VerticalAlignment.Middle;
        amount.Color = Theme.ReadableTextOn(Character.ColorForFocus(suit));
        var item = pill.SceneObject.AddComponent<SuitPoolItem>();
        item.ModifierLabel = amount;
        // Shows an empty share until the controller fills in the character's dice pool.
        item.Amount = 0;
        return item;
    }
}
