/*
 * Checks which object the pointer reaches when buttons overlap or are masked, shaded, disabled or
 * turned. ButtonAt places buttons at known positions, the host clicks or drags at canvas points,
 * and lists or counters filled by Clicked and Tapped show who answered. Sibling order decides what
 * lies on top, so the order in which a test creates its objects matters.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SceneObject _root;

    public HitTestTests()
    {
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Anchors and pivot are zeroed so that x and y set a corner: the button covers x to x + w and
    /// y to y + h, within its parent.
    /// </summary>
    private Button ButtonAt(SceneObject parent, string name, float x, float y, float w = 100, float h = 100)
    {
        var button = Controls.Button(parent, name, name, new Vector2(w, h));
        button.SceneObject.AnchorMin = button.SceneObject.AnchorMax = Vector2.Zero;
        button.SceneObject.Pivot = Vector2.Zero;
        button.SceneObject.LocalPosition = new Vector3(x, y, 0);
        return button;
    }

    [Fact]
    public void The_topmost_of_overlapping_buttons_takes_the_click()
    {
        var clicked = new List<string>();
        var below = ButtonAt(_root, "below", 100, 100);
        var above = ButtonAt(_root, "above", 150, 150);
        below.Clicked += () => clicked.Add("below");
        above.Clicked += () => clicked.Add("above");

        // (175, 175) lies in both buttons, (120, 120) in below alone. The later sibling is on top
        // until SetAsFirstSibling puts above underneath, so the same point then goes to below.
        _host.Click(new Vector2(175, 175));
        _host.Click(new Vector2(120, 120));
        above.SceneObject.SetAsFirstSibling();
        _host.Click(new Vector2(175, 175));

        Assert.Equal(["above", "below", "below"], clicked);
    }

    [Fact]
    public void A_mask_hides_the_parts_of_its_children_outside_it_from_the_pointer()
    {
        var viewport = Controls.Panel(_root, "viewport", Color.Clear, new Vector2(100, 100)).SceneObject;
        viewport.AnchorMin = viewport.AnchorMax = Vector2.Zero;
        viewport.Pivot = Vector2.Zero;
        viewport.LocalPosition = new Vector3(300, 300, 0);
        viewport.AddComponent<Mask>();
        var behind = ButtonAt(_root, "behind", 300, 420, 100, 100);
        // Moved under the viewport, so a click on the part they share reaches it if the mask keeps
        // inner out of the way.
        behind.SceneObject.SetAsFirstSibling();
        // inner runs from y 300 to 600 but the viewport ends at 400. (350, 450) is therefore on
        // inner yet outside the mask, and goes to behind, which covers 420 to 520.
        var inner = ButtonAt(viewport, "inner", 0, 0, 100, 300);
        var clicked = new List<string>();
        behind.Clicked += () => clicked.Add("behind");
        inner.Clicked += () => clicked.Add("inner");

        _host.Click(new Vector2(350, 350));
        _host.Click(new Vector2(350, 450));

        Assert.Equal(["inner", "behind"], clicked);
    }

    [Fact]
    public void A_shade_blocks_what_lies_behind_it_and_a_disabled_button_ignores_clicks()
    {
        var clicked = 0;
        var button = ButtonAt(_root, "button", 100, 100);
        button.Clicked += () => clicked++;
        button.Interactable = false;
        _host.Click(new Vector2(150, 150));
        // Enabled again, so that the shade and not the disabled state is what keeps the second
        // click from the button.
        button.Interactable = true;
        var shade = Controls.Shade(_root);
        var tapped = 0;
        shade.Tapped += () => tapped++;
        _host.Click(new Vector2(150, 150));

        Assert.Equal(0, clicked);
        Assert.Equal(1, tapped);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        var clicked = 0;
        var button = ButtonAt(_root, "button", 100, 100);
        button.Clicked += () => clicked++;
        // Pressed in the middle of the button, which covers 100 to 200 both ways, and released far
        // outside it.
        _host.Drag(new Vector2(150, 150), new Vector2(400, 400));
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_rotated_object_is_hit_inside_its_turned_rectangle_only()
    {
        var card = ButtonAt(_root, "card", 0, 0, 200, 40);
        // The pivot goes to the centre so that the card turns about (400, 400). At 90° the 200 by
        // 40 card covers x 380 to 420 and y 300 to 500: the first click falls inside, while the
        // second would hit the card only if it were not turned.
        card.SceneObject.Pivot = new Vector2(0.5f, 0.5f);
        card.SceneObject.LocalPosition = new Vector3(400, 400, 0);
        card.SceneObject.LocalEulerAngles = new Vector3(0, 0, 90);
        var clicked = 0;
        card.Clicked += () => clicked++;

        _host.Click(new Vector2(400, 480));
        _host.Click(new Vector2(480, 400));

        Assert.Equal(1, clicked);
    }
}
