/*
 * Assembles the introduction in code and returns its controller with the fields filled in. The
 * pictures lie on top of each other in one container with only the first one active; each press of
 * the next button runs the controller's NextSelected, which swaps pictures through those fields
 * and rewrites the one shared text. There are five pictures for six steps, because the fourth step
 * changes the text alone and keeps the third picture. Anchors and positions count downwards from
 * the top, so a negative y on an object anchored to the bottom edge lifts it.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the first-run introduction: the pages of card art over a text, the next button and the learn-more link.</summary>
public static class FirstRunTemplate
{
    public static FirstRunController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<FirstRunController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var art = Controls.Object(root, "ContentContainer", new Vector2(520, 360));
        art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0.4f);
        screen.ContentContainer = art;
        // On a narrow canvas the whole container shrinks, so the pages keep their coordinates in
        // 520 × 360 units; at 0.68 it takes about 354 units of width.
        if (host.CanvasSize.X < 600)
        {
            art.LocalScale = new Vector3(0.68f, 0.68f, 1);
        }

        screen.Page1 = Page(art, "Page1", page =>
        {
            CardArt.StoryCard(page, "Left", "XXI", "DUSK", SuitColors.Gales, new Vector2(150, 220), -120, 20, -14);
            CardArt.StoryCard(page, "Right", "II", "OWL", SuitColors.Brooks, new Vector2(150, 220), 120, 20, 14);
            CardArt.StoryCard(page, "Centre", "0", "DAWN", Theme.Colors.Brand, new Vector2(170, 250), 0, 0, 0);
        });
        screen.Page2 = Page(art, "Page2", page =>
        {
            CardArt.StoryCard(page, "Story", "VII", "INFERNO", SuitColors.Flames, new Vector2(150, 220), -110, -10, -8);
            CardArt.ChallengeCard(page, "Challenge", "GALES", SuitColors.Gales, new Vector2(200, 130), 90, -40, 6);
            CardArt.Die(page, "DieA", SuitColors.Stones, 56, 60, 110, 12);
            CardArt.Die(page, "DieB", SuitColors.Brooks, 56, 140, 95, -18);
        });
        screen.Page3 = Page(art, "Page3", page =>
        {
            CardArt.StoryCard(page, "Storyteller", "IX", "CROWN", Theme.Colors.Brand, new Vector2(150, 220), 0, -40, 0);
            // One token per colour, 90 apart and centred on the page: x is -135, -45, 45 and 135.
            // A fifth colour would need a new starting x to stay centred. The radius of 29 is half
            // the token's size, which makes it round.
            var players = new[] { SuitColors.Stones, SuitColors.Gales, SuitColors.Flames, SuitColors.Brooks };
            for (var i = 0; i < players.Length; i++)
            {
                var token = Controls.Panel(page, $"Player{i}", players[i], new Vector2(58, 58), 29).SceneObject;
                token.LocalPosition = new Vector3(-135 + i * 90, 125, 0);
            }
        });
        screen.Page5 = Page(art, "Page5", page =>
        {
            CardArt.StoryCard(page, "Scanned", "XIV", "WATCHTOWER", SuitColors.Stones, new Vector2(160, 236), 0, 0, 0);
            // Each pair of signs is one corner of the scan frame. Both bars are shifted 17
            // inwards, half their length less half their thickness, so that their outer edges
            // meet: the horizontal one is centred at 93 and reaches 93 + 20 = 113, the vertical
            // one at 110 and reaches 110 + 3 = 113.
            foreach (var (cx, cy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var horizontal = Controls.Panel(page, "Bracket", Theme.Colors.Accent, new Vector2(40, 6), 3).SceneObject;
                horizontal.LocalPosition = new Vector3(cx * 110 - cx * 17, cy * 150, 0);
                var vertical = Controls.Panel(page, "Bracket", Theme.Colors.Accent, new Vector2(6, 40), 3).SceneObject;
                vertical.LocalPosition = new Vector3(cx * 110, cy * 150 - cy * 17, 0);
            }
        });
        screen.Page6 = Page(art, "Page6", page =>
        {
            CardArt.StoryCard(page, "WorldA", "XIII", "WOODS", SuitColors.Brooks, new Vector2(140, 206), -150, 10, -10);
            CardArt.StoryCard(page, "WorldB", "XVIII", "WANDERER", SuitColors.Flames, new Vector2(140, 206), 0, -10, 0);
            CardArt.StoryCard(page, "WorldC", "VI", "STORM", SuitColors.Gales, new Vector2(140, 206), 150, 10, 10);
        });
        // NextSelected hides only the page it leaves, so a page left active here would show
        // through from the start.
        foreach (var page in new[] { screen.Page2, screen.Page3, screen.Page5, screen.Page6 })
        {
            page.SetActive(false);
        }

        // Leaves 24 units free on either side of a narrow canvas: 400 gives 352, while 608 and
        // above give 560.
        var width = Math.Min(560, host.CanvasSize.X - 48);
        // The first page's text is set here because NextSelected writes texts only from the second
        // page on.
        var details = TemplateKit.Paragraph(root, "PageDetails",
            "Tavik turns a deck of cards and a handful of dice into stories told around the table. This app keeps your seasons, characters and cards together.",
            Theme.Type.Heading - 2, alignment: HorizontalAlignment.Center);
        details.SceneObject.AnchorMin = details.SceneObject.AnchorMax = new Vector2(0.5f, 0.72f);
        details.SceneObject.Pivot = new Vector2(0.5f, 0.5f);
        details.SceneObject.Size = new Vector2(width, 60);
        screen.PageDetails = details;

        var next = Controls.Button(root, "OkayButton", "NEXT", new Vector2(Math.Min(320, width), 52));
        next.SceneObject.AnchorMin = next.SceneObject.AnchorMax = new Vector2(0.5f, 1);
        next.SceneObject.Pivot = new Vector2(0.5f, 1);
        // The pivot is the lower edge, so the button ends 86 above the bottom. The learn-more
        // button below it covers 34 to 74, which leaves a gap of 12; moving or resizing one means
        // checking the other.
        next.SceneObject.LocalPosition = new Vector3(0, -86, 0);
        next.Clicked += screen.NextSelected;
        // The controller's key handler looks up the Button on this object and clicks it, so keys
        // and pointer take the same path.
        screen.OkayButtonButton = next.SceneObject;
        // Relies on the button's caption being a child named "Label"; with another name the build
        // fails here. The controller changes this caption to "PLAY" on the last page.
        screen.NextButtonText = next.SceneObject.FindChild("Label")!.GetComponent<Label>();

        var learn = Controls.Button(root, "LearnMoreButton", "LEARN MORE", new Vector2(200, 40), Theme.Colors.Background);
        learn.SceneObject.AnchorMin = learn.SceneObject.AnchorMax = new Vector2(0.5f, 1);
        learn.SceneObject.Pivot = new Vector2(0.5f, 1);
        learn.SceneObject.LocalPosition = new Vector3(0, -34, 0);
        learn.SceneObject.FindChild("Label")!.GetComponent<Label>()!.Color = Theme.Colors.Brand;
        learn.Clicked += screen.LearnMorePressed;
        screen.LearnMoreButton = learn.SceneObject;
        return screen;
    }

    /// <summary>
    /// Stretches the page over its parent before drawing, so the draw callback places its art in a
    /// page that already fills the container. The page is returned active; Build does the hiding.
    /// </summary>
    private static SceneObject Page(SceneObject parent, string name, Action<SceneObject> draw)
    {
        var page = Controls.Object(parent, name, Vector2.Zero);
        page.Stretch();
        draw(page);
        return page;
    }
}
