using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>
/// Builds the friends list control: a scrolling column of friend blocks, as tall as three of them
/// at most, with the block it copies kept hidden beside it.
/// </summary>
public static class FriendsListControlTemplate
{
    private const float RowHeight = 84;
    private const float RowSpacing = 8;

    public static FriendsListControl Build(EngineHost host, string name)
    {
        var root = BuiltInResources.TemplateRoot(host, name);
        root.Size = new Vector2(0, RowHeight);
        var control = root.AddComponent<FriendsListControl>();
        control.rowHeight = RowHeight;
        control.rowSpacing = RowSpacing;

        var scroll = Controls.ScrollView(root, "Friends", Vector2.Zero, spacing: RowSpacing);
        scroll.SceneObject.Stretch();
        control._content = scroll.Content;

        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        templates.SetActive(false);
        control._standardBlockControllerTemplate = StandardBlockTemplate.Build(templates, "FriendBlock", RowHeight);
        return control;
    }
}
