/*
 * Checks what `SceneObject.Instantiate` does with references held by a copied component. Those
 * that point inside the template must lead to the matching part of the copy, those that point
 * outside stay as they are, and this must be settled before `Awake` runs. `Screen` holds one
 * member for each kind of reference and counts its awakenings.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The references cover a child object, the component itself, an object outside, a list and a
    /// delegate.
    /// </summary>
    private sealed class Screen : Component
    {
        public SceneObject? Title;
        public Screen? Self;
        public SceneObject? Outside;
        public List<SceneObject> Pages = [];
        public Action? Pressed;
        public int Awakened;
        public bool TitleWasCopyAtAwake;

        protected override void Awake()
        {
            Awakened++;
            // Noted during `Awake`, because a check made after the copy could not tell whether the
            // reference was right in time.
            TitleWasCopyAtAwake = Title is not null && Title.Parent == SceneObject;
        }

        public void Press() => Pressed?.Invoke();

        /// <summary>
        /// Adds 100 where `Awake` adds 1, so the total shows which of them ran and on which
        /// instance.
        /// </summary>
        public void Handle() => Awakened += 100;
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_shares_what_lies_outside()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("template");
        // Inactive, so the template never awakes and its count stays 0. The copy awakes only when
        // it is activated.
        template.SetActive(false);
        var title = new SceneObject("title");
        title.SetParent(template);
        var screen = template.AddComponent<Screen>();
        screen.Title = title;
        screen.Self = screen;
        screen.Outside = outside;
        screen.Pages.Add(title);
        screen.Pressed = screen.Handle;

        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        var copied = copy.GetComponent<Screen>()!;

        Assert.NotSame(screen, copied);
        Assert.Same(copy.FindChild("title"), copied.Title);
        Assert.Same(copied, copied.Self);
        Assert.Same(outside, copied.Outside);
        // The list is a new one and its element is exchanged too, so a change to the copy's pages
        // leaves the template alone.
        Assert.NotSame(screen.Pages, copied.Pages);
        Assert.Same(copied.Title, Assert.Single(copied.Pages));
        Assert.True(copied.TitleWasCopyAtAwake);

        copied.Press();
        // 1 from `Awake` and 100 from `Handle`. The template's 0 shows that the copied delegate
        // calls the copy.
        Assert.Equal(101, copied.Awakened);
        Assert.Equal(0, screen.Awakened);
    }

    [Fact]
    public void An_active_copy_awakes_at_once_under_its_new_parent()
    {
        var parent = new SceneObject("parent");
        var template = new SceneObject("template");
        template.AddComponent<Screen>();
        // The template is active and has already awoken, so its count is taken as the base.
        var before = template.GetComponent<Screen>()!.Awakened;

        var copy = SceneObject.Instantiate(template.GetComponent<Screen>()!, parent);

        // The copy takes over the template's count and adds its own awakening, from 1 to 2.
        Assert.Equal(before + 1, copy.Awakened);
        Assert.Same(parent, copy.SceneObject.Parent);
        Assert.Equal(before, template.GetComponent<Screen>()!.Awakened);
    }
}
