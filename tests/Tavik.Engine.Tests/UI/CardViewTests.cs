/*
 * Draws a CardView into a bitmap and checks what the pixels show as FlipAngle changes. The
 * constructor puts one card with a red face and a blue back on a white canvas of 200 by 200; a
 * test sets or tweens the angle, runs the host so that it draws, then reads the card's properties
 * or the renderer's pixels. At density 1 a canvas unit is one pixel, so the card's measures can be
 * compared with pixel counts.
 */
using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class CardViewTests : IDisposable
{
    private const int CardWidth = 100;
    private const int CardLeft = 50;
    /// <summary>
    /// Half way down the card: 30 + 140 / 2.
    /// </summary>
    private const int MiddleRow = 100;

    private readonly HeadlessHost _host = HeadlessHost.Create(canvasSize: new Vector2(200, 200));
    private readonly BitmapRenderer _renderer = new(density: 1);
    private readonly CardView _card;

    public CardViewTests()
    {
        _host.Renderer = _renderer;
        _host.BackgroundColor = Color.White;
        var root = new SceneObject("root");
        root.Stretch();
        _card = Controls.CardView(root, "card", Solid(SKColors.Red), Solid(SKColors.Blue), new Vector2(CardWidth, 140));
        // With anchors and pivot at zero LocalPosition sets a corner, so the card covers x from 50
        // to 150 and y from 30 to 170.
        _card.SceneObject.AnchorMin = _card.SceneObject.AnchorMax = _card.SceneObject.Pivot = Vector2.Zero;
        _card.SceneObject.LocalPosition = new Vector3(CardLeft, 30, 0);
    }

    public void Dispose()
    {
        // The host goes first, as it still holds the renderer it draws with.
        _host.Dispose();
        _renderer.Dispose();
    }

    /// <summary>
    /// Texture.FromBytes is given an encoded image, so the plain colour goes through a PNG. 10 by
    /// 14 has the card's own proportions.
    /// </summary>
    private static Texture Solid(SKColor colour)
    {
        using var bitmap = new SKBitmap(10, 14);
        bitmap.Erase(colour);
        using var encoded = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
        return Texture.FromBytes(encoded.AsSpan());
    }

    /// <summary>The pixels of the middle row where the face (red) and the back (blue) show, and where the leftmost of either is.</summary>
    private (int Face, int Back, int Left) ProbeMiddleRow()
    {
        var (face, back, left) = (0, 0, -1);
        for (var x = 0; x < 200; x++)
        {
            var c = _renderer.PixelAt(x, MiddleRow);
            // A darkened face or back still counts, but the white background does not, nor does an
            // edge pixel blended evenly with it. Where neither side shows, left stays -1.
            var isFace = c.R > 0.5f && c.G < 0.3f && c.B < 0.3f;
            var isBack = c.B > 0.5f && c.R < 0.3f && c.G < 0.3f;
            face += isFace ? 1 : 0;
            back += isBack ? 1 : 0;
            if ((isFace || isBack) && left < 0)
            {
                left = x;
            }
        }
        return (face, back, left);
    }

    /// <summary>
    /// The scale is the size of the angle's cosine, and the back shows where the cosine is
    /// negative: 120° gives -0.5, so the back at half width. 420° is 60° after a full turn, and
    /// -150° gives -0.866. Edge on, at 90° and 270°, counts as the face.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1.0)]
    [InlineData(60, false, 0.5)]
    [InlineData(90, false, 0.0)]
    [InlineData(120, true, 0.5)]
    [InlineData(180, true, 1.0)]
    [InlineData(270, false, 0.0)]
    [InlineData(360, false, 1.0)]
    [InlineData(420, false, 0.5)]
    [InlineData(-150, true, 0.866)]
    public void The_card_shows_the_side_facing_the_viewer_narrowed_about_its_centre(float angle, bool back, double scale)
    {
        _card.FlipAngle = angle;
        _host.RunFrames(1);

        Assert.Equal(back, _card.ShowsBack);
        Assert.Equal(scale, _card.WidthScale, 3);
        var (faceWidth, backWidth, left) = ProbeMiddleRow();
        var expected = CardWidth * scale;
        // The range reaches further down than up because blended pixels at the two edges fail the
        // colour bounds.
        Assert.InRange(back ? backWidth : faceWidth, expected - 2, expected + 1);
        Assert.Equal(0, back ? faceWidth : backWidth);
        // Edge on there is no left edge to find. At 60° the card is 50 wide and starts at 50 +
        // (100 - 50) / 2 = 75.
        if (expected >= 1)
        {
            Assert.InRange(left, CardLeft + (CardWidth - expected) / 2 - 1, CardLeft + (CardWidth - expected) / 2 + 1);
        }
    }

    [Fact]
    public void A_card_turning_edge_on_darkens_and_keeps_a_shadow_below_it()
    {
        _host.RunFrames(1);
        var flat = _renderer.PixelAt(CardLeft + CardWidth / 2, MiddleRow);
        // Just past the card's edge at 170, where the shadow has to be darker than the white
        // background yet still faint.
        var underneath = _renderer.PixelAt(CardLeft + CardWidth / 2, 30 + 140 + 1);
        _card.FlipAngle = 60;
        _host.RunFrames(1);
        var turned = _renderer.PixelAt(CardLeft + CardWidth / 2, MiddleRow);

        Assert.Equal(Color.FromHex("#FF0000"), flat);
        Assert.InRange(turned.R, 0.75f, 0.95f);
        Assert.True(underneath.R < 0.97f && underneath.R > 0.5f, $"expected a faint shadow under the card, got {underneath}");
    }

    [Fact]
    public void A_side_without_a_texture_is_a_plain_card_of_its_colour()
    {
        _card.Back = null;
        _card.Color = Color.FromHex("#00FF00");
        _card.FlipAngle = 180;
        _host.RunFrames(1);

        var centre = _renderer.PixelAt(CardLeft + CardWidth / 2, MiddleRow);
        Assert.True(centre.G > 0.9f && centre.R < 0.1f && centre.B < 0.1f, $"got {centre}");
    }

    [Fact]
    public void A_new_angle_redraws_the_card_and_the_same_angle_does_not()
    {
        _host.RunFrames(2);
        // Pixel (1, 1) lies outside the card, so the green painted here stays until the host draws
        // a new frame, which brings back the white background.
        _renderer.Bitmap!.Erase(SKColors.Green);
        _card.FlipAngle = 0;
        _host.RunFrames(1);
        Assert.Equal(Color.FromBytes(0, 128, 0), _renderer.PixelAt(1, 1));

        _card.FlipAngle = 180;
        _host.RunFrames(1);
        Assert.Equal(Color.White, _renderer.PixelAt(1, 1));
        var (face, back, _) = ProbeMiddleRow();
        Assert.Equal((0, CardWidth), (face, back));
    }

    [Fact]
    public void A_flip_tween_turns_the_card_from_its_back_to_its_face_and_stops_with_its_object()
    {
        _card.FlipAngle = 180;
        _card.TweenFlipAngle(0, 0.75f).SetEase(Ease.Linear);

        _host.RunFor(0.375);
        // Half of a linear turn from 180 to 0 is 90, give or take 10 for the frame the time falls
        // in.
        Assert.InRange(_card.FlipAngle, 80, 100);
        _host.RunFor(0.375);
        Assert.Equal(0, _card.FlipAngle);
        Assert.False(_card.ShowsBack);

        _card.TweenFlipAngle(180, 0.75f);
        _host.RunFor(0.1);
        // The tween is found by the card's scene object, not by the CardView. The bounds of 1 and
        // 179 below show that it was stopped under way and not sent to either end.
        _host.Tweens.KillTarget(_card.SceneObject);
        var stopped = _card.FlipAngle;
        _host.RunFor(0.5);
        Assert.Equal(stopped, _card.FlipAngle);
        Assert.InRange(stopped, 1, 179);
    }
}
