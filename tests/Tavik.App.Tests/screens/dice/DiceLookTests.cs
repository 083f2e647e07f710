/*
 * Renders the dice roller on a desktop and on a handheld and saves a picture at each stage of its
 * use. One run goes from the opening throw in the air, through three dice at rest, to a second
 * throw of six, with a fixed seed for the roller.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.screens.dice;

/// <summary>The roller rendered: three and six dice at rest, a throw in the air, the strip that reads it.</summary>
public sealed class DiceLookTests
{
    private static DiceViewController Open(AppHost app, int seed)
    {
        var dice = DiceViewController.Load(false)!;
        dice.seed = seed;
        app.Navigation.PresentModal(dice);
        return dice;
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "")]
    [InlineData(DeviceType.Handheld, "-phone")]
    public void The_roller_renders_at_rest_and_in_the_air(DeviceType device, string suffix)
    {
        using var app = new AppHost(device);
        var dice = Open(app, 11);
        app.Host.RunFrames(12);
        Assert.False(dice.AllResting);
        app.Save("dice-mid-air" + suffix);

        app.Host.RunUntil(() => dice.AllResting, maxFrames: 900);
        app.Save("dice-three" + suffix);

        // The roller opens with three dice, so three presses bring the count to six.
        for (var i = 0; i < 3; i++)
        {
            app.Host.Click(dice.SceneObject.Find("Frame/Bar/AddButton")!);
            app.Host.Step();
        }

        app.Host.Click(dice.SceneObject.Find("Frame/Bar/RefreshButton")!);
        // The three old dice are already at rest, so the count is awaited too; resting alone could
        // be met before the new throw.
        app.Host.RunUntil(() => dice.Dice.Count == 6 && dice.AllResting, maxFrames: 900);
        app.Save("dice-six" + suffix);
        app.Save("dice-result" + suffix);
    }
}
