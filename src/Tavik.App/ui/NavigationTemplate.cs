using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the main scene's screen frame: the navigation bar, the content area with the connection strip over its top, the side menu's container and the particle effect.</summary>
public static class NavigationTemplate
{
    public const float BarHeight = 64;
    public const float MenuWidth = 280;

    public static UINavigationController Build(SceneObject parent)
    {
        var screen = Controls.Object(parent, "AppScreen", Vector2.Zero);
        screen.Stretch();
        // Built inactive, so the controller wakes only once its parts are wired.
        screen.SetActive(false);
        var navigation = screen.AddComponent<UINavigationController>();

        var content = Controls.Object(screen, "ContentContainer", Vector2.Zero);
        navigation.ContentContainer = content;
        navigation.navBar = Bar(screen, phone: parent.Host.CanvasSize.X < 600);

        var menu = MenuTemplate.Build(screen, MenuWidth);
        navigation.MenuContainer = menu.SceneObject;

        var frame = content.AddComponent<ContentFrame>();
        frame.navBar = navigation.navBar.SceneObject;
        frame.menu = menu.MenuSlideContainer;
        frame.barHeight = BarHeight;
        frame.menuWidth = MenuWidth;
        frame.ApplyLayout();
        // Last in the content area, so it lies over the screens, which are put first.
        navigation.connectionBar = ConnectionBarTemplate.Build(content);

        var particle = Controls.Object(screen, "Particle", new Vector2(10, 10)).AddComponent<ParticleBurst>();
        particle.Palette.AddRange([Theme.Colors.Brand, Color.FromHex("#E0A526"), Color.White]);
        navigation.Particle = particle;

        screen.SetActive(true);
        return navigation;
    }

    private static UINavbar Bar(SceneObject parent, bool phone)
    {
        var bar = Controls.Panel(parent, "NavBar", Theme.Colors.Brand, Vector2.Zero).SceneObject;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = Vector2.Zero;
        bar.Size = new Vector2(0, BarHeight);
        var navbar = bar.AddComponent<UINavbar>();

        // The left group, in a row: the menu button (hidden in landscape, where the menu stays open)
        // and the caption button that screens set, which moves to the edge when the menu button hides.
        var left = Controls.Object(bar, "LeftGroup", new Vector2(0, BarHeight));
        left.AnchorMin = left.AnchorMax = left.Pivot = Vector2.Zero;
        left.AddComponent<HorizontalLayoutGroup>().SizeToContent = true;
        navbar.menuButton = MenuButton(left, navbar.HamburgerButtonTapped);
        var caption = BarButton(left, "LeftNavigationButton", Vector2.Zero, navbar.LeftButtonTapped);
        navbar.leftNavigationButton = caption.SceneObject;
        navbar.leftButtonLabel = caption.Caption;
        navbar.leftButtonLabel!.HorizontalAlignment = HorizontalAlignment.Left;

        // The right group, from the right edge: the caption button, and before it the stars button.
        var right = Controls.Object(bar, "RightGroup", new Vector2(0, BarHeight));
        right.AnchorMin = right.AnchorMax = right.Pivot = new Vector2(1, 0);
        right.AddComponent<HorizontalLayoutGroup>().SizeToContent = true;
        var stars = Controls.Button(right, "StarsButton", "\u2605", new Vector2(BarHeight, BarHeight), Theme.Colors.Brand);
        stars.SceneObject.GetComponent<Panel>()!.CornerRadius = 0;
        stars.Caption!.FontSize = Theme.Type.Title;
        stars.Clicked += navbar.StarsButtonTapped;
        // A screen may show a picture on the stars button in place of its caption.
        var starsImage = Controls.Image(stars.SceneObject, "StarsImage", null, Vector2.Zero);
        starsImage.SceneObject.PlaceCentre(28, 28);
        starsImage.Color = Theme.Colors.TextOnBrand;
        starsImage.RaycastTarget = false;
        starsImage.SceneObject.SetActive(false);
        navbar.rightButtonImage = starsImage;
        stars.SceneObject.SetActive(false);
        navbar.starsNavigationButton = stars.SceneObject;
        var rightCaption = BarButton(right, "RightNavigationButton", Vector2.Zero, navbar.RightButtonTapped);
        navbar.rightNavigationButton = rightCaption.SceneObject;
        navbar.rightButtonLabel = rightCaption.Caption;
        navbar.rightButtonLabel!.HorizontalAlignment = HorizontalAlignment.Right;

        var title = Controls.Label(bar, "MiddleLabel", "", Theme.Type.Heading, bold: true);
        // Centred, so a short caption beside it on a phone leaves it clear.
        var inset = phone ? 96 : 140;
        title.SceneObject.Stretch(inset, 0, inset, 0);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        title.VerticalAlignment = VerticalAlignment.Middle;
        title.Color = Theme.Colors.TextOnBrand;
        title.Wrap = false;
        navbar.middleLabel = title;

        var bottom = Controls.Object(bar, "BottomNavControllerContainer", new Vector2(0, 4));
        bottom.AnchorMin = new Vector2(0, 1);
        bottom.AnchorMax = new Vector2(1, 1);
        bottom.Pivot = new Vector2(0.5f, 0);
        navbar.bottomNavControllerContainer = bottom;
        return navbar;
    }

    /// <summary>Three white bars on the brand colour: opens and closes the side menu on phones.</summary>
    private static SceneObject MenuButton(SceneObject group, Action tapped)
    {
        var button = Controls.Button(group, "HamburgerButton", "", new Vector2(BarHeight, BarHeight), Theme.Colors.Brand);
        button.SceneObject.GetComponent<Panel>()!.CornerRadius = 0;
        for (var i = 0; i < 3; i++)
        {
            var line = Controls.Panel(button.SceneObject, $"Bar{i}", Theme.Colors.TextOnBrand, new Vector2(24, 3), 1.5f).SceneObject;
            line.PlaceCentre(24, 3, (i - 1) * 8);
        }
        button.Clicked += tapped;
        return button.SceneObject;
    }

    private static Button BarButton(SceneObject bar, string name, Vector2 anchor, Action tapped)
    {
        // Wide enough for the longest caption, RESHUFFLE.
        var button = Controls.Button(bar, name, "", new Vector2(140, BarHeight), Theme.Colors.Brand);
        button.SceneObject.GetComponent<Panel>()!.CornerRadius = 0;
        button.SceneObject.AnchorMin = button.SceneObject.AnchorMax = anchor;
        button.SceneObject.Pivot = anchor;
        button.SceneObject.FindChild("Label")!.Stretch(12, 0, 12, 0);
        // Without a caption the button is off, and looks like the bar.
        button.DisabledColor = Theme.Colors.Brand;
        button.Clicked += tapped;
        return button;
    }
}
