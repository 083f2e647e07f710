using System.Numerics;
using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>
/// Builders of the common controls in the theme's look, each a new object under a parent. Screen
/// templates are made from these; layout (position, size, anchors) is then set on the returned object.
/// </summary>
public static class Controls
{
    public static SceneObject Object(SceneObject parent, string name, Vector2 size)
    {
        var node = new SceneObject(parent.Host, name) { Size = size };
        node.SetParent(parent);
        return node;
    }

    public static Panel Panel(SceneObject parent, string name, Color color, Vector2 size, float cornerRadius = 0)
    {
        var panel = Object(parent, name, size).AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = cornerRadius;
        return panel;
    }

    public static Label Label(SceneObject parent, string name, string text, float fontSize = Theme.Type.Body, bool bold = false, Vector2? size = null)
    {
        var label = Object(parent, name, size ?? new Vector2(200, fontSize * 1.2f)).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A rounded button with a centred caption in the child "Label" (also <see cref="UI.Button.Caption"/>),
    /// white or dark, whichever reads better on the button's colour; <see cref="UI.Button.SetColors"/>
    /// picks it again for a new colour.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2? size = null, Color? color = null)
    {
        var panel = Panel(parent, name, color ?? Theme.Colors.Brand, size ?? new Vector2(200, Theme.Spacing.ControlHeight), Theme.Spacing.CornerRadius);
        var button = panel.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        var label = Label(panel.SceneObject, "Label", caption, Theme.Type.Body, bold: true);
        label.SceneObject.Stretch(8, 0, 8, 0);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Wrap = false;
        button.Caption = label;
        button.SetColors(panel.Color);
        return button;
    }

    public static InputField InputField(SceneObject parent, string name, string placeholder, Vector2? size = null, bool password = false)
    {
        var field = Object(parent, name, size ?? new Vector2(320, Theme.Spacing.ControlHeight)).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        return field;
    }

    public static Toggle Toggle(SceneObject parent, string name, bool isOn = false)
    {
        var toggle = Object(parent, name, new Vector2(28, 28)).AddComponent<Toggle>();
        toggle.SetWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A slider from <paramref name="min"/> to <paramref name="max"/>, at <paramref name="min"/>; over whole
    /// numbers unless <paramref name="wholeNumbers"/> is false. The handle is as tall as the slider, up to <see cref="UI.Slider.HandleSize"/>.
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 size, float min, float max, bool wholeNumbers = true)
    {
        var slider = Object(parent, name, size).AddComponent<Slider>();
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(min);
        return slider;
    }

    /// <summary>A row of segments captioned <paramref name="segments"/>, the first selected.</summary>
    public static SegmentedControl SegmentedControl(SceneObject parent, string name, IReadOnlyList<string> segments, Vector2 size)
    {
        var control = Object(parent, name, size).AddComponent<SegmentedControl>();
        control.Segments = segments;
        return control;
    }

    public static Image Image(SceneObject parent, string name, Texture? texture, Vector2 size, ImageScaleMode mode = ImageScaleMode.Fit)
    {
        var image = Object(parent, name, size).AddComponent<Image>();
        image.Texture = texture;
        image.ScaleMode = mode;
        return image;
    }

    /// <summary>A card showing its face (<see cref="UI.CardView.FlipAngle"/> 0); it does not catch the pointer.</summary>
    public static CardView CardView(SceneObject parent, string name, Texture? face, Texture? back, Vector2 size)
    {
        var card = Object(parent, name, size).AddComponent<CardView>();
        card.Face = face;
        card.Back = back;
        card.RaycastTarget = false;
        return card;
    }

    /// <summary>
    /// A clipped scrolling view whose child "Content" stacks its children in a column that grows with
    /// them. Add rows under <c>view.Content</c>.
    /// </summary>
    public static ScrollView ScrollView(SceneObject parent, string name, Vector2 size, float spacing = 0)
    {
        var viewport = Panel(parent, name, Color.Clear, size).SceneObject;
        viewport.AddComponent<Mask>();
        var view = viewport.AddComponent<ScrollView>();
        var content = Object(viewport, "Content", Vector2.Zero);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = spacing;
        view.Content = content;
        view.ApplyLayout();
        return view;
    }

    /// <summary>A dimming shade over the whole of <paramref name="parent"/> that takes every press.</summary>
    public static ModalShade Shade(SceneObject parent, string name = "Shade")
    {
        var shade = Object(parent, name, Vector2.Zero);
        shade.Stretch();
        return shade.AddComponent<ModalShade>();
    }
}
