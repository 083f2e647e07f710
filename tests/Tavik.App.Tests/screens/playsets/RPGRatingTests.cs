using Tavik.Engine;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.playsets;

/// <summary>A playset's content rating in its three boxes: each part's text and colour, whatever shape the rating has.</summary>
public sealed class RPGRatingTests : IDisposable
{
    /// <summary>The contrast large bold text needs to be read.</summary>
    private const float LargeTextContrast = 3;

    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, string> Colours => new()
    {
        { "0", "#65c87a" },
        { "1", "#debb41" },
        { "2", "#c45c24" },
        { "3", "#b14334" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Each_part_from_0_to_3_has_its_colour(string part, string colour) =>
        Assert.Equal(Color.FromHex(colour), RPGRatingController.ColorForRating(part));

    [Theory]
    [InlineData("4")]
    [InlineData("")]
    [InlineData("?")]
    [InlineData(" 1")]
    [InlineData("01")]
    [InlineData("-1")]
    public void Anything_else_is_opaque_black(string part) =>
        Assert.Equal(Color.Black, RPGRatingController.ColorForRating(part));

    /// <summary>A rating as stored, and the three parts its boxes show.</summary>
    public static TheoryData<string, string[]> Ratings => new()
    {
        { "0,2,3", ["0", "2", "3"] },
        { "1, 0 ,1", ["1", "0", "1"] },
        { "2", ["2", "?", "?"] },
        { "3,,0", ["3", "?", "0"] },
        { "", ["?", "?", "?"] },
        { "1,1,1,3", ["1", "1", "1"] },
        { "X,2,9", ["X", "2", "9"] },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void A_rating_shows_its_parts_in_the_L_S_and_V_boxes_coloured_by_each_and_readable_in_them(string rating, string[] parts)
    {
        RPGRatingController? controller = null;
        _app.On(() =>
        {
            var library = TavikApplication.Instance!.UIViewControllerLibrary!.viewControllers;
            var template = ((PlaysetsViewController)library[nameof(PlaysetsViewController)]).blockController!.ratingTemplate!;
            controller = Tavik.Engine.Scene.SceneObject.Instantiate(template, _app.Navigation.ContentContainer);
            controller.Refresh(rating);
        });

        var shown = new[] { (controller!.Box_L!, controller.Text_L!), (controller.Box_S!, controller.Text_S!), (controller.Box_V!, controller.Text_V!) };
        Assert.Equal(parts, shown.Select(box => box.Item2.Text));
        Assert.Equal(["L", "S", "V"], shown.Select(box => box.Item1.SceneObject.Parent!.FindChild("Letter")!.GetComponent<Label>()!.Text));
        Assert.Equal(parts.Select(RPGRatingController.ColorForRating), shown.Select(box => box.Item1.Color));
        // The part is large and bold, which reads at 3:1, in whichever of white and dark ink reads better on its box.
        Assert.All(shown, box =>
        {
            Assert.True(box.Item2.FontSize >= 18 && box.Item2.Bold, "The part is large text.");
            Assert.True(Color.ContrastRatio(box.Item2.Color, box.Item1.Color) >= LargeTextContrast, $"{box.Item2.Text} on {box.Item1.Color}");
            Assert.Equal(Theme.ReadableTextOn(box.Item1.Color), box.Item2.Color);
        });
    }
}
