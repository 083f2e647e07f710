namespace Tavik.Engine.UI;

/// <summary>The app's look: colours, type scale and spacing that every control starts from.</summary>
public static class Theme
{
    public static class Colors
    {
        /// <summary>The brand red.</summary>
        public static readonly Color Brand = Color.FromBytes(195, 18, 39);
        public static readonly Color Background = Color.FromHex("#F4EFE6");
        public static readonly Color Surface = Color.FromHex("#FFFFFF");
        public static readonly Color SurfaceAlt = Color.FromHex("#E9E1D3");
        public static readonly Color Text = Color.FromHex("#1E1A17");
        public static readonly Color TextMuted = Color.FromHex("#6B625A");
        public static readonly Color TextOnBrand = Color.FromHex("#FFFFFF");
        public static readonly Color Accent = Color.FromHex("#2F6F8F");
        public static readonly Color Border = Color.FromHex("#CFC4B2");
        public static readonly Color Disabled = Color.FromHex("#B9B0A5");
        public static readonly Color Selection = Color.FromHex("#2F6F8F55");
        public static readonly Color Shade = Color.FromHex("#00000099");
    }

    /// <summary>The contrast ratio that text needs to be read comfortably on its background.</summary>
    public const float MinimumTextContrast = 4.5f;

    /// <summary>
    /// The caption colour for text on an opaque <paramref name="background"/>: white or the theme's dark
    /// text, whichever contrasts more. On the theme's colours and the usual button colours that is at
    /// least <see cref="MinimumTextContrast"/>; only mid-tones near 4:1 either way fall short with both.
    /// </summary>
    public static Color ReadableTextOn(Color background) =>
        Color.ContrastRatio(Color.White, background) >= Color.ContrastRatio(Colors.Text, background) ? Color.White : Colors.Text;

    public static class Type
    {
        public const float Display = 34;
        public const float Title = 26;
        public const float Heading = 20;
        public const float Body = 16;
        public const float Caption = 13;
    }

    public static class Spacing
    {
        public const float Small = 6;
        public const float Medium = 12;
        public const float Large = 20;
        public const float CornerRadius = 10;
        public const float ControlHeight = 44;
    }
}
