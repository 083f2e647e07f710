/*
 * Checks that `ObjectPool` hides a released copy under its holder and gives that same copy out
 * again, active and under the parent asked for.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Pooling;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Tests.Pooling;

public sealed class ObjectPoolTests
{
    [Fact]
    public void A_released_copy_is_hidden_and_handed_out_again_before_a_new_one_is_made()
    {
        using var host = HeadlessHost.Create();
        var template = new SceneObject("row");
        template.SetActive(false);
        var holder = new SceneObject("pool");
        var list = new SceneObject("list");
        var pool = new ObjectPool(template, holder);

        var first = pool.Get(list);
        var second = pool.Get(list);
        pool.Release(first);
        // A second release must not add the copy again, or two later callers could be given the
        // same object. The free count therefore stays at 1.
        pool.Release(first);

        Assert.False(first.ActiveSelf);
        Assert.Same(holder, first.Parent);
        Assert.Equal(1, pool.FreeCount);

        var reused = pool.Get(list);
        Assert.Same(first, reused);
        Assert.True(reused.ActiveInHierarchy);
        Assert.Same(list, reused.Parent);
        Assert.NotSame(second, reused);
        // Copies are handed out active although the template stays inactive.
        Assert.False(template.ActiveSelf);
    }
}
