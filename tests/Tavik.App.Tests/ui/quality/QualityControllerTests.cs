using Tavik.Data;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.ui.quality;

/// <summary>The item view of a quality: what it shows of the quality and how its own taps change it.</summary>
public sealed class QualityControllerTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    private static Quality Talent() => new()
    {
        Title = "Quick Hands",
        Details = "You can palm a small object in plain sight.",
        Mechanic = "Once per scene, take an item from someone within reach.",
        MechanicType = "Standard",
        MechanicSuit = "Gales",
        Tags = ["GALES", "Thief"],
    };

    [Fact]
    public void A_click_on_the_primary_button_selects_and_a_second_unselects_raising_the_owner_callbacks_and_swapping_the_look()
    {
        var column = QualityColumn.Over(_app, 720);
        var row = column.Add(Talent(), QualityType.Talents);
        var heard = new List<string>();
        row.onSelect = view => heard.Add("select " + view.quality!.Title);
        row.onDeselect = view => heard.Add("deselect " + view.quality!.Title);
        Assert.Equal("Quick Hands", row.titleHeader!.Text);
        Assert.Equal(QualityRowTemplate.AddLook.title, row.primary!.titleLabel!.Text);

        _app.Host.Click(row.primary.SceneObject);
        _app.Host.Step();
        Assert.True(row.selected);
        Assert.Equal(QualityRowTemplate.SelectedLook.title, row.primary.titleLabel.Text);
        Assert.Equal(QualityRowTemplate.SelectedLook.baseColor, row.primary.backgroundImage!.Color);
        Assert.Same(MarkIcons.Tick, row.primary.iconImage!.Texture);

        _app.Host.Click(row.primary.SceneObject);
        _app.Host.Step();
        Assert.False(row.selected);
        Assert.Equal(QualityRowTemplate.AddLook.title, row.primary.titleLabel.Text);
        Assert.Equal(QualityRowTemplate.AddLook.baseColor, row.primary.backgroundImage.Color);
        Assert.Same(MarkIcons.Plus, row.primary.iconImage.Texture);
        Assert.Equal(["select Quick Hands", "deselect Quick Hands"], heard);
    }
}
