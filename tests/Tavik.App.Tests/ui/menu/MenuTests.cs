/*
 * Checks in a headless app how the side menu opens, closes and lies against the content, on a
 * handheld and on a desktop device. Each test builds its own AppHost first and only then reads
 * MenuViewController.Instance. Input goes in as clicks or direct calls, and where layout or a
 * click matters Host.Step() runs a frame before the result is read.
 */
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.ui.menu;

public sealed class MenuTests
{
    [Fact]
    public void On_a_phone_the_menu_button_opens_the_menu_over_a_shade_that_closes_it()
    {
        using var app = new AppHost(DeviceType.Handheld);
        var menu = MenuViewController.Instance!;
        var bar = app.Navigation.navBar!;
        bar.SceneObject.SetActive(true);
        app.Host.Step();

        app.Host.Click(bar.menuButton!);
        app.Host.Step();
        Assert.True(menu.MenuSlideContainer!.ActiveSelf);
        Assert.True(menu.ScreenCloseMenuButton!.ActiveSelf);

        // The shade covers the screen beside the menu; a tap there closes both.
        app.Host.Click(new System.Numerics.Vector2(app.Host.CanvasSize.X - 20, app.Host.CanvasSize.Y / 2));
        app.Host.Step();
        Assert.False(menu.MenuSlideContainer.ActiveSelf);
        Assert.False(menu.ScreenCloseMenuButton.ActiveSelf);
    }

    [Fact]
    public void In_landscape_only_forcing_moves_the_menu()
    {
        using var app = new AppHost(DeviceType.Desktop);
        var menu = MenuViewController.Instance!;

        menu.Toggle();
        Assert.False(menu.MenuSlideContainer!.ActiveSelf);

        menu.ForceOpen();
        // Either call would shut the open menu if it took effect, so one check after both proves
        // that neither does.
        menu.Toggle();
        menu.Close();
        Assert.True(menu.MenuSlideContainer.ActiveSelf);
        Assert.False(menu.ScreenCloseMenuButton!.ActiveSelf);

        menu.ForceClose();
        Assert.False(menu.MenuSlideContainer.ActiveSelf);
    }

    [Fact]
    public void In_landscape_the_open_menu_sits_beside_the_content_instead_of_over_it()
    {
        using var app = new AppHost(DeviceType.Desktop);
        var content = app.Navigation.ContentContainer!;
        app.Host.Step();
        // Taking the corner through LocalToWorld counts a shift made by a parent too, which
        // LocalRect alone would not show.
        float Left() => System.Numerics.Vector2.Transform(new System.Numerics.Vector2(content.LocalRect.Left, content.LocalRect.Top), content.LocalToWorld).X;
        var closedLeft = Left();

        MenuViewController.Instance!.ForceOpen();
        app.Host.Step();

        Assert.Equal(0, closedLeft);
        Assert.Equal(NavigationTemplate.MenuWidth, Left());
    }
}
