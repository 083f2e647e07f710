/*
 * Clicks the navigation bar's two caption buttons through the input layer and counts the taps that
 * reach their actions. A tap counts only when the caption is non-empty and its label is active;
 * lacking either one, the count stays at zero.
 */
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.ui;

/// <summary>The bar's caption buttons, clicked through the input layer.</summary>
public sealed class NavbarTests
{
    [Theory]
    [InlineData("left", "BACK", true, true)]
    [InlineData("left", "", true, false)]
    [InlineData("left", "BACK", false, false)]
    [InlineData("right", "PDF", true, true)]
    [InlineData("right", "", true, false)]
    [InlineData("right", "NEXT", false, false)]
    public void A_caption_button_acts_only_while_its_caption_shows(string side, string caption, bool labelShown, bool acts)
    {
        using var app = new AppHost();
        var bar = app.Navigation.navBar!;
        bar.SceneObject.SetActive(true);
        var (button, label) = side == "left" ? (bar.leftNavigationButton!, bar.leftButtonLabel!) : (bar.rightNavigationButton!, bar.rightButtonLabel!);
        var taps = 0;
        if (side == "left")
        {
            bar.leftButtonAction = () => taps++;
        }
        else
        {
            bar.rightButtonAction = () => taps++;
        }

        label.Text = caption;
        label.SceneObject.SetActive(labelShown);
        // A frame runs between the label change and the click, so the bar meets the input with the
        // new caption already in place.
        app.Host.Step();
        app.Host.Click(button);
        app.Host.Step();

        Assert.Equal(acts ? 1 : 0, taps);
    }
}
