/*
 * Builds the update screen as it stands before its entrance: the cards above the top edge, the
 * explanation and both buttons inactive. The controller's ViewDidAppear then lowers and turns the
 * cards, and its Reveal activates the rest, all through the fields set here. Texts and buttons are
 * placed relative to the controller's CardsHeight, so they follow when the cards' resting height
 * changes.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the must-update screen: the cards that come down, the explanation, and the update and quit buttons.</summary>
public static class MustUpdateTemplate
{
    public static MustUpdateViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<MustUpdateViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Brand, Vector2.Zero).SceneObject.Stretch();

        var cards = Controls.Object(root, "CardsContainer", new Vector2(360, 300));
        // Anchored to the top of the screen with the pivot on the lower edge, so the local y is
        // the height of that edge: at -40 the container is out of sight, and at 462 it covers 162
        // to 462.
        cards.AnchorMin = cards.AnchorMax = new Vector2(0.5f, 0);
        cards.Pivot = new Vector2(0.5f, 1);
        // Starts above the screen; the entrance brings its lower edge down to the stated height.
        cards.LocalPosition = new Vector3(0, -40, 0);
        screen.cardsContainer = cards;
        // The cards are 170 wide and 120 apart, so they overlap by 50. They start upright because
        // the entrance does the turning.
        screen.storyCard = CardArt.StoryCard(cards, "StoryCard", "XXI", "DUSK", SuitColors.Gales, new Vector2(170, 250), -60, 0, 0);
        screen.challengeCard = CardArt.ChallengeCard(cards, "ChallengeCard", "FLAMES", SuitColors.Flames, new Vector2(170, 250), 60, 0, 0);

        var width = Math.Min(520, host.CanvasSize.X - 48);
        var explanation = Controls.Object(root, "Explanation", new Vector2(width, 0));
        explanation.AnchorMin = explanation.AnchorMax = new Vector2(0.5f, 0);
        explanation.Pivot = new Vector2(0.5f, 0);
        // With the pivot on the upper edge, the column starts at 462 + 30 = 492 and grows
        // downwards.
        explanation.LocalPosition = new Vector3(0, MustUpdateViewController.CardsHeight + 30, 0);
        var column = explanation.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = 8;
        var title = TemplateKit.Paragraph(explanation, "Title", "TIME FOR AN UPDATE", Theme.Type.Title, bold: true, HorizontalAlignment.Center);
        title.Color = Color.White;
        var text = TemplateKit.Paragraph(explanation, "Text", "This version of Tavik can no longer reach your table. Get the latest version to keep playing.", Theme.Type.Body + 1, alignment: HorizontalAlignment.Center);
        text.Color = Color.White.WithAlpha(0.9f);
        explanation.SetActive(false);
        screen.explanationObject = explanation;

        // The update button starts at 622, which leaves the explanation 130 units. This offset is
        // fixed, so a longer explanation needs a larger one. The button ends at 674 and the quit
        // button starts at 686.
        var buttonY = MustUpdateViewController.CardsHeight + 160;
        var update = Controls.Button(root, "UpdateButton", "UPDATE", new Vector2(Math.Min(300, width), 52), Color.White);
        update.SceneObject.FindChild("Label")!.GetComponent<Label>()!.Color = Theme.Colors.Brand;
        update.SceneObject.AnchorMin = update.SceneObject.AnchorMax = new Vector2(0.5f, 0);
        update.SceneObject.Pivot = new Vector2(0.5f, 0);
        update.SceneObject.LocalPosition = new Vector3(0, buttonY, 0);
        update.Clicked += screen.UpdatePressed;
        update.SceneObject.SetActive(false);
        screen.updateButtonObject = update.SceneObject;

        var quit = Controls.Button(root, "QuitButton", "QUIT", new Vector2(Math.Min(300, width), 44), Theme.Colors.Brand);
        quit.SceneObject.AnchorMin = quit.SceneObject.AnchorMax = new Vector2(0.5f, 0);
        quit.SceneObject.Pivot = new Vector2(0.5f, 0);
        quit.SceneObject.LocalPosition = new Vector3(0, buttonY + 64, 0);
        quit.Clicked += screen.QuitPressed;
        quit.SceneObject.SetActive(false);
        screen.quitButtonObject = quit.SceneObject;
        return screen;
    }
}
