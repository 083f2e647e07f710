/*
 * Checks what opening the glossary from a season does to the navigation bar and the view stack,
 * once for each kind of backend. Storytelling supplies the table, and the single case seeds one
 * keyword for its playset, presents the glossary, and inspects the bar, the playset and the list
 * on screen.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class GlossaryTests() : GlossaryFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerGlossaryTests() : GlossaryFlows(onServer: true);

public abstract class GlossaryFlows : IDisposable
{
    private readonly Storytelling _table;

    protected GlossaryFlows(bool onServer) => _table = new Storytelling(onServer);

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_glossary_titles_the_bar_with_its_playset_takes_away_the_right_button_and_pushes_its_keywords()
    {
        _table.Backend.Seed("playsets_keywords/" + Storytelling.PlaysetUID, new Dictionary<string, object>
        {
            ["-k1"] = new Dictionary<string, object> { ["Title"] = "Lantern", ["Details"] = "A light carried for others." },
        });
        var season = _table.NewSeason();
        var app = _table.Storyteller.App;
        var bar = app.Navigation.navBar!;
        var screen = app.Navigation.CurrentViewController;
        var glossaryAction = false;
        // A label and an action are planted on the button so that their removal can be seen;
        // without them the checks below would hold even if nothing had been cleared.
        bar.rightButtonLabel!.Text = "GLOSSARY";
        bar.rightButtonAction = () => glossaryAction = true;

        app.On(season.PresentGlossary);
        // The title is not there at once, so frames run until it appears.
        _table.Storyteller.RunUntil(() => bar.middleLabel!.Text == "The Lantern Road");
        bar.RightButtonTapped();

        Assert.Equal("", bar.rightButtonLabel.Text);
        Assert.False(glossaryAction);
        List<Quality>? keywords = null;
        app.On(() => keywords = Playset.WithIdentifier(Storytelling.PlaysetUID).keywords);
        Assert.Equal(["Lantern"], keywords!.Select(keyword => keyword.Title));
        var list = Assert.IsType<QualityListViewController>(app.Navigation.CurrentViewController);
        Assert.Equal("Lantern", Assert.Single(list.spawnedQualities).GetComponent<QualityBlockController>()!.title!.Text);
        // The stack lists the top screen first, with the earlier screen kept beneath the glossary.
        Assert.Equal([list, screen!], app.Navigation.viewStack);
    }
}
