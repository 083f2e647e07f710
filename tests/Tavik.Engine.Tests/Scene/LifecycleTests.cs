/*
 * Pins down when components hear their lifecycle calls and how scene objects behave in their tree.
 * `Awake` and `OnEnable` come as soon as a component sits on an active object, `Start` and
 * `Update` come with the frames, and a destroyed object goes only at the end of a frame. The
 * remaining tests cover sibling order, parenting and searches. New objects join the host made for
 * the test, so it has to exist before them.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes down each call by name, so one list comparison checks order, number and absence
    /// together.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Components_hear_their_lifecycle_in_order()
    {
        var recorder = new SceneObject("o").AddComponent<Recorder>();
        // Both calls have come before any frame has run.
        Assert.Equal(["Awake", "OnEnable"], recorder.Calls);

        _host.RunFrames(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], recorder.Calls);

        // `OnDisable` comes once and the frame after it adds no `Update`. Activating again brings
        // `OnEnable`, but no second `Awake` or `Start`.
        recorder.SceneObject.SetActive(false);
        _host.RunFrames(1);
        recorder.SceneObject.SetActive(true);
        // Destroying only marks the object: the next frame still updates it, and `OnDisable` and
        // `OnDestroy` follow at its end.
        recorder.SceneObject.Destroy();
        _host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "Update", "OnDisable", "OnDestroy"], recorder.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_waits_to_awake_until_it_is_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        var recorder = child.AddComponent<Recorder>();
        _host.RunFrames(1);
        // The child is active itself, but its inactive parent holds back even `Awake`.
        Assert.Empty(recorder.Calls);

        parent.SetActive(true);
        _host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], recorder.Calls);
    }

    [Fact]
    public void A_destroyed_object_exists_until_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var sawDuringFrame = false;
        parent.AddComponent<Probe>().OnUpdate = () =>
        {
            parent.Destroy();
            // Destroying the parent during its own update must leave it, the child and the link
            // between them in place until the frame ends.
            sawDuringFrame = parent.Exists && child.Exists && parent.Children.Contains(child);
        };

        _host.RunFrames(1);

        Assert.True(sawDuringFrame);
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.DoesNotContain(parent, _host.Scene.Roots);
    }

    [Fact]
    public void Sibling_index_moves_an_object_among_its_siblings()
    {
        var parent = new SceneObject("parent");
        var children = Enumerable.Range(0, 4).Select(i => new SceneObject($"c{i}")).ToList();
        children.ForEach(c => c.SetParent(parent));

        // From c0 c1 c2 c3 this gives c3 c0 c1 c2, the next line c3 c1 c2 c0, and the last c3 c2
        // c0 c1.
        children[3].SiblingIndex = 0;
        children[0].SetAsLastSibling();
        // An index past the end means the last place and does not throw.
        children[1].SiblingIndex = 99;

        Assert.Equal(["c3", "c2", "c0", "c1"], parent.Children.Select(c => c.Name));
        Assert.Equal(1, children[2].SiblingIndex);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        // Allowing this would make a loop in the tree that no root leads to.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Components_are_found_on_an_object_and_below_it()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.SetParent(root);
        hidden.SetActive(false);
        var inner = new SceneObject("inner");
        inner.SetParent(hidden);
        var probe = inner.AddComponent<Probe>();

        // The inner object is active itself, but the inactive one above it hides it from the plain
        // search.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // A path is followed by name through inactive objects too, and gives null when a part of
        // it is not there.
        Assert.Same(probe, root.Find("hidden/inner")!.GetComponent<Probe>());
        Assert.Null(root.Find("hidden/missing"));
    }
}
