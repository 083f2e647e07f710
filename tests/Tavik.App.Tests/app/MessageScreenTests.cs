/*
 * Builds the message scene directly on a headless host, with no AppHost or backend, and checks its
 * layout and its ways of quitting. The layout test renders on a desktop and a handheld canvas and
 * compares the bounds of title, text and button. The key tests queue input, run one step and look
 * at the host's QuitRequested flag. Within and Save serve the layout test.
 */
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.app;

/// <summary>The message shown instead of the app when its data folder is in use: what it says, that it fits, and that it quits.</summary>
public sealed class MessageScreenTests
{
    public static TheoryData<DeviceType, string> Devices => new()
    {
        { DeviceType.Desktop, "already-open" },
        { DeviceType.Handheld, "already-open-phone" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_already_open_message_shows_its_title_text_and_quit_button_on_the_screen_one_below_the_other(DeviceType device, string picture)
    {
        using var host = HeadlessHost.Create(deviceType: device);
        using var renderer = new BitmapRenderer(density: 2);
        // The renderer is attached before any frame runs, so that the frames below are drawn to it
        // and Save has a picture to write.
        host.Renderer = renderer;

        var screen = MessageScene.Build(host, MessageScene.AlreadyOpenTitle, MessageScene.AlreadyOpenText);
        host.RunFrames(3);
        Save(renderer, picture);

        Assert.Equal("TAVIK IS ALREADY OPEN", screen.titleText!.Text);
        Assert.Equal("Another Tavik window uses this data folder. Close it, or start this one with --data DIR.", screen.messageText!.Text);
        var canvas = new Rect(0, 0, host.CanvasSize.X, host.CanvasSize.Y);
        var title = screen.titleText.SceneObject.WorldBounds;
        var text = screen.messageText.SceneObject.WorldBounds;
        var quit = screen.quitButtonObject!.WorldBounds;
        // Assert.All checks all three bounds before failing, and the message names the rectangle
        // that sticks out.
        Assert.All(new[] { title, text, quit }, bounds => Assert.True(Within(canvas, bounds), $"{bounds} leaves the screen {canvas}"));
        // Y grows downwards, so a smaller Top is higher up. Edges may touch: a title ending at 40
        // and a text starting at 40 pass.
        Assert.True(title.Bottom <= text.Top && text.Bottom <= quit.Top, $"title {title}, text {text} and button {quit} overlap");
        // Every line of the text is laid out: the label grew to hold them.
        Assert.True(text.Height >= Theme.Type.Body * 2, $"the text is {text.Height} high");
        Assert.Equal(Theme.Colors.Brand, host.BackgroundColor);
    }

    public static TheoryData<string> Quits => new() { "quit button", "enter", "escape" };

    [Theory]
    [MemberData(nameof(Quits))]
    public void The_message_ends_the_app_by_its_button_or_by_enter_or_escape(string how)
    {
        using var host = HeadlessHost.Create();
        var screen = MessageScene.Build(host, MessageScene.AlreadyOpenTitle, MessageScene.AlreadyOpenText);
        host.RunFrames(2);

        // The button goes through a click, while the keys are queued as raw events and wait for
        // the Step below to be handled.
        switch (how)
        {
            case "quit button": host.Click(screen.quitButtonObject!); break;
            case "enter": host.Input.Enqueue(new KeyPressed(Key.Enter)); break;
            default: host.Input.Enqueue(new KeyPressed(Key.Escape)); break;
        }
        host.Step();

        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Other_keys_leave_the_message_up()
    {
        using var host = HeadlessHost.Create();
        MessageScene.Build(host, MessageScene.AlreadyOpenTitle, MessageScene.AlreadyOpenText);
        host.RunFrames(2);

        // The counterpart of the test above: both keys are queued before a single step, and
        // neither may request a quit.
        host.Input.Enqueue(new KeyPressed(Key.Tab));
        host.Input.Enqueue(new KeyPressed(Key.A));
        host.Step();

        Assert.False(host.QuitRequested);
    }

    /// <summary>
    /// Shared edges count as inside: in an outer rectangle 100 wide from 0, an inner Right of 100
    /// passes and 100.5 does not.
    /// </summary>
    private static bool Within(Rect outer, Rect inner) =>
        inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private static void Save(BitmapRenderer renderer, string name)
    {
        // Pictures are written when the variable names a folder. Unset or empty, saving is skipped
        // and the checks run all the same.
        var folder = Environment.GetEnvironmentVariable("TAVIK_SCREENS_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            renderer.SavePng(Path.Combine(folder, name + ".png"));
        }
    }
}
