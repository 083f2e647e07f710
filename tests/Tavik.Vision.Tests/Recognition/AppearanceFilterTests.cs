using Tavik.Vision.Recognition;

namespace Tavik.Vision.Tests.Recognition;

/// <summary>Per-frame answers turned into appearances: found after k frames in a row, lost after m missed ones, once each.</summary>
public sealed class AppearanceFilterTests
{
    // Frames: a digit is that card in view, '.' none. Found: the card found at each frame, '.' none.
    [Theory]
    [InlineData("1111111111", "·1········")]
    [InlineData("1.1.1.1.1.", "··········")]
    [InlineData("11....11", "·1······")]
    [InlineData("11.....11", "·1······1")]
    [InlineData("11..11..11", "·1········")]
    [InlineData("112222222", "·1·····2·")]
    [InlineData("22333", "·2···")]
    [InlineData(".3.44..44", "····4····")]
    public void A_card_is_found_once_per_appearance(string frames, string found)
    {
        var filter = new AppearanceFilter(foundAfter: 2, lostAfter: 5);
        var reported = string.Concat(frames.Select(frame => filter.Next(frame == '.' ? -1 : frame - '0') is var card and >= 0 ? (char)('0' + card) : '·'));
        Assert.Equal(found, reported);
    }

    [Fact]
    public void With_one_frame_enough_a_card_is_found_at_once()
    {
        var filter = new AppearanceFilter(foundAfter: 1, lostAfter: 1);
        Assert.Equal([7, -1, -1, 7, 8], new[] { 7, 7, -1, 7, 8 }.Select(filter.Next));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AppearanceFilter(0, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AppearanceFilter(2, 0));
    }
}
